namespace SmallCity.Platform.Ads;

public enum SecondaryBannerPosition { TopLeft, TopCenter, TopRight, BottomLeft, BottomCenter, BottomRight, Center }

/// <summary>How a secondary-network ad ended.</summary>
public enum ShowResult { Completed, Skipped, Failed }

/// <summary>
/// Our stand-in for the secondary ads network: started with a game identifier and a test-mode
/// flag, it loads and shows ads by placement, and shows a banner for a placement at a position.
/// Placements are ad units of the same test <see cref="AdServer"/>, so ads.json configures them too.
/// </summary>
public static class SecondaryAds
{
    public const string Name = "Secondary ads";

    public static string GameId { get; private set; } = "";
    public static bool TestMode { get; private set; }
    public static bool IsInitialized { get; private set; }
    public static int Initializations { get; private set; }
    public static SecondaryBannerPosition BannerPosition { get; private set; } = SecondaryBannerPosition.BottomCenter;
    /// <summary>The placement of the banner on screen, or null.</summary>
    public static string? BannerPlacement { get; private set; }

    enum State { Loading, Ready }
    static readonly Dictionary<string, State> placements = new(StringComparer.Ordinal);
    static readonly Dictionary<string, (bool rewarded, Action<string, ShowResult>? done)> showWhenReady = new(StringComparer.Ordinal);
    static SceneObject? banner;
    static Scene? bannerScene;
    static AdsShowing? showing;

    static SecondaryAds() => ProcessState.OnReset(Reset);

    public static void Initialize(string gameId, bool testMode)
    {
        Initializations++;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Log.Warning($"{Name}: no game identifier; the network stays off and its ads do not load");
            return;
        }
        GameId = gameId; TestMode = testMode;
        AdServer.Refresh();
        if (IsInitialized) { Log.Info($"{Name}: already started for game {gameId} (test mode {(testMode ? "on" : "off")})"); return; }
        IsInitialized = true;
        Log.Info($"{Name}: started for game {gameId} (test mode {(testMode ? "on" : "off")})");
    }

    public static bool IsReady(string placement) => placements.TryGetValue(placement, out var s) && s == State.Ready;

    /// <summary>Loads an ad for <paramref name="placement"/>; <paramref name="done"/> gets the placement and the error, or null once it is ready.</summary>
    public static void Load(string placement, Action<string, AdError?>? done = null)
    {
        if (!IsInitialized)
        {
            Log.Warning($"{Name}: '{placement}' not loaded: the network has not been started");
            done?.Invoke(placement, new AdError("The network has not been started."));
            return;
        }
        if (placements.TryGetValue(placement, out var s)) { if (s == State.Ready) done?.Invoke(placement, null); return; }
        placements[placement] = State.Loading;
        AdServer.Serve(Name, placement.StartsWith("Rewarded", StringComparison.OrdinalIgnoreCase) ? AdFormat.Rewarded : AdFormat.Interstitial, placement, b =>
        {
            if (b.Result == UnitBehaviour.Fill)
            {
                placements[placement] = State.Ready;
                Log.Info($"{Name}: '{placement}' is ready");
                done?.Invoke(placement, null);
                if (showWhenReady.Remove(placement, out var wanted)) Show(placement, wanted.rewarded, wanted.done);
            }
            else
            {
                placements.Remove(placement);
                var why = b.Result == UnitBehaviour.Error ? b.Message : "no ad to show";
                Log.Warning($"{Name}: '{placement}' failed to load: {why}");
                done?.Invoke(placement, new AdError(why));
                if (showWhenReady.Remove(placement, out var wanted)) wanted.done?.Invoke(placement, ShowResult.Failed);
            }
        });
    }

    /// <summary>
    /// Shows the ad loaded for <paramref name="placement"/>. One still loading shows as soon as it
    /// is ready (a button that loads and shows at once still shows its ad); with none loaded or
    /// loading, the show fails.
    /// </summary>
    public static void Show(string placement, bool rewarded, Action<string, ShowResult>? done = null)
    {
        bool known = placements.TryGetValue(placement, out var s);
        if (known && s == State.Loading)
        {
            Log.Info($"{Name}: '{placement}' shows once it has loaded");
            showWhenReady[placement] = (rewarded, done);
            return;
        }
        if (!known)
        {
            Log.Warning($"{Name}: '{placement}' cannot be shown: it is not loaded");
            done?.Invoke(placement, ShowResult.Failed);
            return;
        }
        if (AdScreens.FullScreenOpen)
        {
            Log.Warning($"{Name}: '{placement}' cannot be shown: another ad is on screen");
            done?.Invoke(placement, ShowResult.Failed);
            return;
        }
        var b = AdServer.BehaviourOf(placement);
        if (b.ShowError != null)
        {
            placements.Remove(placement);
            Log.Warning($"{Name}: '{placement}' failed to show: {b.ShowError}");
            done?.Invoke(placement, ShowResult.Failed);
            return;
        }
        placements.Remove(placement);   // an ad is shown once; the next show needs a new load
        showing = new AdsShowing(placement, rewarded, done);
    }

    public static void SetBannerPosition(SecondaryBannerPosition position) => BannerPosition = position;

    /// <summary>Shows the banner of <paramref name="placement"/> at <see cref="BannerPosition"/> once it has loaded.</summary>
    public static void ShowBanner(string placement)
    {
        if (!IsInitialized) { Log.Warning($"{Name}: banner '{placement}' not shown: the network has not been started"); return; }
        HideBanner();
        var scene = Engine.ActiveScene;
        var position = BannerPosition;
        BannerPlacement = placement;
        AdServer.Serve(Name, AdFormat.Banner, placement, b =>
        {
            if (BannerPlacement != placement || scene != Engine.ActiveScene) return;
            if (b.Result != UnitBehaviour.Fill)
            {
                BannerPlacement = null;
                Log.Warning($"{Name}: banner '{placement}' failed to load: {(b.Result == UnitBehaviour.Error ? b.Message : "no ad to show")}");
                return;
            }
            banner = AdScreens.ShowBanner(Name, placement, BannerSize.Standard, ToPosition(position), HouseAds.Next(),
                () => Log.Info($"{Name}: banner '{placement}' clicked"));
            bannerScene = scene;
            Log.Info($"{Name}: banner '{placement}' shown at {position}");
        });
    }

    public static void HideBanner()
    {
        if (Live.Is(banner)) banner!.Destroy();
        banner = null;
        BannerPlacement = null;
    }

    /// <summary>The banner's strip on screen, if it has loaded in this scene.</summary>
    public static SceneObject? BannerObject => Live.Is(banner) && bannerScene == Engine.ActiveScene ? banner : null;

    static AdPosition ToPosition(SecondaryBannerPosition p) => p switch
    {
        SecondaryBannerPosition.TopLeft => AdPosition.TopLeft,
        SecondaryBannerPosition.TopCenter => AdPosition.Top,
        SecondaryBannerPosition.TopRight => AdPosition.TopRight,
        SecondaryBannerPosition.BottomLeft => AdPosition.BottomLeft,
        SecondaryBannerPosition.BottomRight => AdPosition.BottomRight,
        SecondaryBannerPosition.Center => AdPosition.Center,
        _ => AdPosition.Bottom,
    };

    /// <summary>One ad on screen: a card with its close control, and a countdown for a rewarded one.</summary>
    sealed class AdsShowing
    {
        readonly string placement;
        readonly bool rewarded;
        readonly Action<string, ShowResult>? done;
        readonly AdScreens.FullScreen screen;
        readonly float ends;
        bool finished;
        readonly Action tick;

        public AdsShowing(string placement, bool rewarded, Action<string, ShowResult>? done)
        {
            this.placement = placement; this.rewarded = rewarded; this.done = done;
            screen = AdScreens.ShowCard(Name, rewarded ? AdFormat.Rewarded : AdFormat.Interstitial, placement, HouseAds.Next(), rewarded, Close,
                () => Log.Info($"{Name}: '{placement}' clicked"));
            Log.Info($"{Name}: showing '{placement}'");
            ends = GameTime.UnscaledSince + FullScreenAd.RewardSeconds;
            tick = Tick;
            if (rewarded) { AdServer.AddTicker(tick); Tick(); }
        }

        void Tick()
        {
            if (!screen.IsOpen) { AdServer.RemoveTicker(tick); return; }
            float left = ends - GameTime.UnscaledSince;
            if (!finished && left <= 1e-4f) { finished = true; Log.Info($"{Name}: '{placement}' watched to the end"); }
            if (screen.Countdown != null) screen.Countdown.text = finished ? "Reward earned — close the ad to carry on" : $"Reward in {Math.Ceiling(Math.Max(0, left)):0} s";
            if (screen.Bar != null) screen.Bar.value = Math.Clamp(1 - left / FullScreenAd.RewardSeconds, 0f, 1f);
            screen.CloseLabel.text = finished ? "×  Close" : "Skip  ×";
        }

        void Close()
        {
            if (!screen.IsOpen) return;
            screen.Close();
            AdServer.RemoveTicker(tick);
            var result = !rewarded || finished ? ShowResult.Completed : ShowResult.Skipped;
            Log.Info($"{Name}: '{placement}' closed ({result})");
            if (showing == this) showing = null;
            done?.Invoke(placement, result);
        }
    }

    static void Reset()
    {
        GameId = ""; TestMode = false; IsInitialized = false; Initializations = 0;
        BannerPosition = SecondaryBannerPosition.BottomCenter;
        BannerPlacement = null;
        placements.Clear(); showWhenReady.Clear();
        banner = null; bannerScene = null; showing = null;
    }
}

/// <summary>
/// The secondary network's front object in a scene: it holds the game identifier and the two
/// placements, and is what the game asks to start the network and to load and show its ads.
/// Results go to the log and to the signals below.
/// </summary>
public sealed class SecondaryAdsFront : Component
{
    public string gameId = "";
    public bool testMode;
    public string interstitialPlacement = "Inter_android";
    public string rewardedPlacement = "Rewarded_Android";

    public int Initializations { get; private set; }
    /// <summary>The placement and how its ad ended.</summary>
    public readonly Signal<(string placement, ShowResult result)> ShowEnded = new();
    /// <summary>Every request the front passed on, in order ("initialize", "load Inter_android", "show Rewarded_Android", …).</summary>
    public readonly List<(int frame, string request)> Requests = new();

    public void Initialize()
    {
        Initializations++;
        Requests.Add((GameTime.Frame, "initialize"));
        SecondaryAds.Initialize(gameId, testMode);
    }

    public void LoadNonRewarded() { Requests.Add((GameTime.Frame, "load " + interstitialPlacement)); SecondaryAds.Load(interstitialPlacement); }
    public void ShowNonRewarded() { Requests.Add((GameTime.Frame, "show " + interstitialPlacement)); SecondaryAds.Show(interstitialPlacement, false, Ended); }
    public void LoadRewarded() { Requests.Add((GameTime.Frame, "load " + rewardedPlacement)); SecondaryAds.Load(rewardedPlacement); }
    public void ShowRewarded() { Requests.Add((GameTime.Frame, "show " + rewardedPlacement)); SecondaryAds.Show(rewardedPlacement, true, Ended); }

    void Ended(string placement, ShowResult result) => ShowEnded.Invoke((placement, result));
}
