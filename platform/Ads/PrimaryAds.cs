namespace SmallCity.Platform.Ads;

/// <summary>
/// Our stand-in for the primary mobile-ads network: configuration, start-up, app-state notices,
/// the six ad formats and the ad inspector, all served by the test <see cref="AdServer"/> and drawn
/// in the game window. Calls come from the frame thread; events are raised on the frame thread
/// when <see cref="RaiseEventsOnFrameThread"/> is set, and on a worker thread otherwise, as the
/// real network would.
/// </summary>
public static class PrimaryAds
{
    public const string Name = "Primary ads";

    public static bool RaiseEventsOnFrameThread;
    /// <summary>The phone build's option to pause the game while it is in the background; the desktop has no such state.</summary>
    public static bool PauseAppInBackground;
    public static RequestConfiguration Configuration { get; private set; } = new();
    public static bool IsInitialized { get; private set; }
    public static int Initializations { get; private set; }

    static readonly List<Action<AppState>> appStateHandlers = new();

    static PrimaryAds()
    {
        ProcessState.OnReset(Reset);
        AdServer.AppStateChanged += state =>
        {
            foreach (var h in appStateHandlers.ToArray()) Raise(() => h(state));
        };
    }

    public static void SetRequestConfiguration(RequestConfiguration configuration)
    {
        Configuration = configuration;
        Log.Info($"{Name}: test devices {string.Join(", ", configuration.TestDeviceIds)}; child-directed treatment {configuration.ChildDirected}");
    }

    /// <summary>Starts the network; <paramref name="done"/> follows a moment later. ads.json is read again here.</summary>
    public static void Initialize(Action<InitStatus> done)
    {
        Initializations++;
        AdServer.Refresh();
        AdServer.Later(0.1f, () =>
        {
            IsInitialized = true;
            Raise(() => done(new InitStatus { Adapters = new[] { "test network" } }));
        }, nextFrame: true);
    }

    public static void AddAppStateHandler(Action<AppState> handler) { if (!appStateHandlers.Contains(handler)) appStateHandlers.Add(handler); }
    public static void RemoveAppStateHandler(Action<AppState> handler) => appStateHandlers.Remove(handler);
    public static int AppStateHandlerCount => appStateHandlers.Count;

    /// <summary>The network's main-thread executor: <paramref name="step"/> runs during the next frame.</summary>
    public static void RunOnFrameThread(Action step) => Engine.Post(step);

    /// <summary>Shows what the test network was asked for and what it answered; <paramref name="closed"/> gets an error when it cannot open.</summary>
    public static void OpenAdInspector(Action<AdError?> closed)
    {
        if (AdScreens.FullScreenOpen)
        {
            Raise(() => closed(new AdError("An ad is on screen; the inspector opens once it is closed.")));
            return;
        }
        var lines = AdServer.Loads.Select(l => $"frame {l.Frame}  {l.Network}  {l.Format}  '{l.Unit}'  → {l.Result}").ToList();
        foreach (var (unit, b) in AdServer.ConfiguredUnits)
            lines.Add($"ads.json  '{unit}': {b.Result} after {b.Delay:0.##} s{(b.Message.Length > 0 ? " — " + b.Message : "")}");
        AdScreens.FullScreen? screen = null;
        screen = AdScreens.ShowInspector(lines, () =>
        {
            screen!.Close();
            Raise(() => closed(null));
        });
    }

    /// <summary>Raises an ad event the way the network is set to.</summary>
    internal static void Raise(Action handler)
    {
        if (RaiseEventsOnFrameThread) { AdServer.Later(0, handler); return; }
        // An event still on its way when the process state is reset belongs to a run that is over.
        int run = ProcessState.Generation;
        ThreadPool.QueueUserWorkItem(_ => ProcessState.WriteIfCurrent(run, () =>
        {
            try { handler(); } catch (Exception e) { Log.Exception(e, "ad event"); }
        }));
    }

    internal static AdError? Unready(AdRequest? request) => request == null ? new AdError("The ad request is missing.") : null;

    // ---- loads -----------------------------------------------------------------------------------

    public static void LoadInterstitial(string unit, AdRequest request, Action<InterstitialAd?, AdError?> done) =>
        Load(AdFormat.Interstitial, unit, request, b => new InterstitialAd(unit, b), done);

    public static void LoadRewarded(string unit, AdRequest request, Action<RewardedAd?, AdError?> done) =>
        Load(AdFormat.Rewarded, unit, request, b => new RewardedAd(unit, b), done);

    public static void LoadRewardedInterstitial(string unit, AdRequest request, Action<RewardedInterstitialAd?, AdError?> done) =>
        Load(AdFormat.RewardedInterstitial, unit, request, b => new RewardedInterstitialAd(unit, b), done);

    public static void LoadAppOpen(string unit, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> done) =>
        Load(AdFormat.AppOpen, unit, request, b => new AppOpenAd(unit, b, orientation), done);

    static void Load<T>(AdFormat format, string unit, AdRequest request, Func<UnitBehaviour, T> make, Action<T?, AdError?> done) where T : FullScreenAd
    {
        if (Unready(request) is AdError bad) { Raise(() => done(null, bad)); return; }
        AdServer.Serve(Name, format, unit ?? "", b =>
        {
            switch (b.Result)
            {
                case UnitBehaviour.Fill: var ad = make(b); Raise(() => done(ad, null)); break;
                case UnitBehaviour.Error: Raise(() => done(null, new AdError(b.Message))); break;
                default: Raise(() => done(null, null)); break;   // no fill: neither an ad nor an error
            }
        });
    }

    static void Reset()
    {
        RaiseEventsOnFrameThread = false;
        PauseAppInBackground = false;
        Configuration = new();
        IsInitialized = false;
        Initializations = 0;
        appStateHandlers.Clear();
        FullScreenAd.Showing = null;
        AdScreens.Reset();
    }
}

/// <summary>An ad that covers the window until the player closes it.</summary>
public abstract class FullScreenAd
{
    public string UnitId { get; }
    public AdFormat Format { get; }
    internal readonly UnitBehaviour behaviour;
    public bool IsDestroyed { get; private set; }
    public int TimesShown { get; private set; }
    /// <summary>Interstitials and app-open ads show once; the rewarded formats may be shown again.</summary>
    protected virtual bool ShowsOnce => true;

    public event Action? Opened, Closed, Impression, Clicked;
    public event Action<AdError>? ShowFailed;
    public event Action<AdValue>? Paid;

    internal static FullScreenAd? Showing;
    AdScreens.FullScreen? screen;
    Action<Reward>? rewardHandler;
    float countdownEnds;
    bool rewarded;
    Action? ticker;

    protected FullScreenAd(string unit, AdFormat format, UnitBehaviour b) { UnitId = unit; Format = format; behaviour = b; }

    public bool IsShowing => screen?.IsOpen == true;

    /// <summary>Why the ad cannot be shown now, or null.</summary>
    protected AdError? WhyNot()
    {
        if (IsDestroyed) return new AdError("The ad has been destroyed.");
        if (ShowsOnce && TimesShown > 0) return new AdError("The ad has already been shown.");
        if (AdScreens.FullScreenOpen) return new AdError("Another full-screen ad is on screen.");
        if (behaviour.ShowError != null) return new AdError(behaviour.ShowError);
        return null;
    }

    protected void ShowNow(Action<Reward>? onReward)
    {
        if (WhyNot() is AdError err) { Raise(() => ShowFailed?.Invoke(err)); return; }
        TimesShown++;
        Showing = this;
        rewardHandler = onReward;
        rewarded = false;
        bool counts = onReward != null;
        screen = AdScreens.ShowCard(PrimaryAds.Name, Format, UnitId, HouseAds.Next(), counts, Close, () => Raise(() => Clicked?.Invoke()));
        Log.Info($"{PrimaryAds.Name}: showing {AdServer.Describe(Format)} from unit '{UnitId}'");
        Raise(() => Opened?.Invoke());
        Raise(() => Impression?.Invoke());
        Raise(() => Paid?.Invoke(new AdValue(behaviour.Currency, behaviour.Value)));
        if (counts)
        {
            countdownEnds = GameTime.UnscaledSince + RewardSeconds;
            ticker = Tick;
            AdServer.AddTicker(ticker);
            Tick();
        }
    }

    public const float RewardSeconds = 5f;

    void Tick()
    {
        if (screen == null || !screen.IsOpen) return;
        float left = countdownEnds - GameTime.UnscaledSince;
        if (!rewarded && left <= 1e-4f)
        {
            rewarded = true;
            var handler = rewardHandler;
            var reward = new Reward("reward", behaviour.Reward);
            if (handler != null) Raise(() => handler(reward));
        }
        if (screen.Countdown != null)
            screen.Countdown.text = rewarded ? "Reward earned — close the ad to carry on" : $"Reward in {Math.Ceiling(Math.Max(0, left)):0} s";
        if (screen.Bar != null) screen.Bar.value = Math.Clamp(1 - left / RewardSeconds, 0f, 1f);
        screen.CloseLabel.text = rewarded ? "×  Close" : "Skip  ×";
    }

    void Close()
    {
        if (screen == null || !screen.IsOpen) return;
        StopScreen();
        Raise(() => Closed?.Invoke());
    }

    void StopScreen()
    {
        screen?.Close();
        screen = null;
        if (ticker != null) { AdServer.RemoveTicker(ticker); ticker = null; }
        if (Showing == this) Showing = null;
    }

    /// <summary>Frees the ad; one on screen goes away without a closed event.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        StopScreen();
    }

    protected static void Raise(Action a) => PrimaryAds.Raise(a);
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(string unit, UnitBehaviour b) : base(unit, AdFormat.Interstitial, b) { }
    public void Show() => ShowNow(null);
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(string unit, UnitBehaviour b) : base(unit, AdFormat.Rewarded, b) { }
    protected override bool ShowsOnce => false;
    /// <summary>Shows the ad; <paramref name="onReward"/> runs once the player has watched it to the end.</summary>
    public void Show(Action<Reward> onReward) => ShowNow(onReward ?? (_ => { }));
}

public sealed class RewardedInterstitialAd : FullScreenAd
{
    internal RewardedInterstitialAd(string unit, UnitBehaviour b) : base(unit, AdFormat.RewardedInterstitial, b) { }
    protected override bool ShowsOnce => false;
    public void Show(Action<Reward> onReward) => ShowNow(onReward ?? (_ => { }));
}

public sealed class AppOpenAd : FullScreenAd
{
    public ScreenOrientation Orientation { get; }
    internal AppOpenAd(string unit, UnitBehaviour b, ScreenOrientation o) : base(unit, AdFormat.AppOpen, b) { Orientation = o; }
    /// <summary>True while the ad is loaded, not yet shown, and nothing else covers the window.</summary>
    public bool CanShow() => WhyNot() == null;
    public void Show() => ShowNow(null);
}

/// <summary>A banner strip at a position of the window; it shows itself once loaded unless hidden.</summary>
public sealed class BannerView
{
    public string UnitId { get; }
    public BannerSize Size { get; }
    public AdPosition Position { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsLoaded => Live.Is(strip);
    public bool IsVisible => IsLoaded && strip!.ActiveSelf;

    public event Action? Loaded, Impression, Clicked, Opened, Closed;
    public event Action<AdError>? LoadFailed;
    public event Action<AdValue>? Paid;

    readonly Scene scene;
    bool hidden;
    int loadGeneration;
    SceneObject? strip;
    bool impressionSent;
    UnitBehaviour behaviour = UnitBehaviour.Default;
    static readonly List<BannerView> live = new();
    static readonly Action watch = Watch;

    static BannerView() => ProcessState.OnReset(() => live.Clear());

    public BannerView(string unit, BannerSize size, AdPosition position)
    {
        UnitId = unit ?? ""; Size = size; Position = position;
        scene = Engine.ActiveScene;
        live.Add(this);
        AdServer.AddTicker(watch);
    }

    public void Load(AdRequest request)
    {
        if (IsDestroyed) return;
        int generation = ++loadGeneration;
        AdServer.Serve(PrimaryAds.Name, AdFormat.Banner, UnitId, b =>
        {
            if (IsDestroyed || generation != loadGeneration) return;
            if (scene != Engine.ActiveScene) { Destroy(); return; }
            behaviour = b;
            switch (b.Result)
            {
                case UnitBehaviour.Fill:
                    if (Live.Is(strip)) strip!.Destroy();
                    strip = AdScreens.ShowBanner(PrimaryAds.Name, UnitId, Size, Position, HouseAds.Next(), OnClick);
                    strip.SetActive(!hidden);
                    impressionSent = false;
                    PrimaryAds.Raise(() => Loaded?.Invoke());
                    SendImpression();
                    break;
                case UnitBehaviour.Error:
                    PrimaryAds.Raise(() => LoadFailed?.Invoke(new AdError(b.Message)));
                    break;
                default:
                    // A banner has only the one failure callback: an empty answer is a failure too,
                    // so the status line says so and the next unit is tried.
                    PrimaryAds.Raise(() => LoadFailed?.Invoke(new AdError(NoFillMessage)));
                    break;
            }
        });
    }

    /// <summary>The error a banner view reports when its unit had no ad to give.</summary>
    public const string NoFillMessage = "No fill.";

    void SendImpression()
    {
        if (impressionSent || !IsVisible) return;
        impressionSent = true;
        PrimaryAds.Raise(() => Impression?.Invoke());
        PrimaryAds.Raise(() => Paid?.Invoke(new AdValue(behaviour.Currency, behaviour.Value)));
    }

    void OnClick()
    {
        PrimaryAds.Raise(() => Clicked?.Invoke());
        if (AdScreens.FullScreenOpen) return;
        // A tapped banner opens its ad over the game, as a landing page would; closing it comes back.
        AdScreens.FullScreen? card = null;
        card = AdScreens.ShowCard(PrimaryAds.Name, AdFormat.Banner, UnitId, HouseAds.Next(), false, () =>
        {
            card!.Close();
            PrimaryAds.Raise(() => Closed?.Invoke());
        }, () => { });
        PrimaryAds.Raise(() => Opened?.Invoke());
    }

    public void Show() { hidden = false; if (Live.Is(strip)) { strip!.SetActive(true); SendImpression(); } }
    public void Hide() { hidden = true; if (Live.Is(strip)) strip!.SetActive(false); }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (Live.Is(strip)) strip!.Destroy();
        strip = null;
        live.Remove(this);
    }

    /// <summary>A banner ends with the scene that asked for it.</summary>
    static void Watch()
    {
        for (int i = live.Count - 1; i >= 0; i--)
            if (live[i].scene != Engine.ActiveScene) live[i].Destroy();
        if (live.Count == 0) AdServer.RemoveTicker(watch);
    }
}
