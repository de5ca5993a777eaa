// game/ads: the game's fronts to the two ad networks, each component in the file named after it
// (AdmobAdsManager.cs, AdsManagement.cs, ShowAdsManager.cs, InterstitialPreloader.cs).
using SmallCity.Platform;
using SmallCity.Platform.Ads;

namespace SmallCity.Game;

/// <summary>
/// The game's front to the primary ad network: one ad of each of six formats, requested from a High
/// unit first and, after a failed load, from the Medium and then the All unit; the app-open ad on
/// return to the game. Every step reports a status line to the log and to <see cref="statusText"/>.
/// Each scene that uses ads carries its own manager.
/// </summary>
public class AdmobAdsManager : Component
{
    /// <summary>
    /// Static, so it outlasts the scene whose manager filled it; SingleInstance.Register takes it
    /// by reference in OnCreated, and readers go through Instance, not this field.
    /// </summary>
    static AdmobAdsManager? registered;
    /// <summary>The scene's manager, or none (one destroyed with its scene counts as none).</summary>
    public static AdmobAdsManager? Instance => Live.Get(registered);

    // Ad units and positions: settings of the scene.
    public string High_Banner_AdID = "", Medium_Banner_AdID = "", All_Banner_AdID = "";
    public AdPosition AdmobBannerPosition = AdPosition.Bottom;
    public string High_BigBanner_AdID = "", Medium_BigBanner_AdID = "", All_BigBanner_AdID = "";
    public AdPosition AdmobBigBannerPosition = AdPosition.Center;
    public string High_Interstital_AdID = "", Medium_Interstital_AdID = "", All_Interstitial_AdID = "";
    public string High_Rewarded_AdID = "", Medium_Rewarded_AdID = "", All_Rewarded_AdID = "";
    public string High_Rewarded_Interstital_AdID = "", Medium_Rewarded_Interstital_AdID = "", All_Rewarded_Interstital_AdID = "";
    /// <summary>
    /// The app-open format has this one unit, so its failed load goes through no Fallback.
    /// </summary>
    public string All_AppOpen_AdID = "";
    /// <summary>The keyword every request carries.</summary>
    public string requestKeyword = "";
    /// <summary>The one test device besides the simulator (32 hexadecimal digits).</summary>
    public string testDeviceId = "";

    /// <summary>
    /// Added to the load time in OnAppOpenLoaded: an ad loaded at 10:00 stops counting as available
    /// at 14:00.
    /// </summary>
    public readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);
    public DateTime appOpenExpireTime;
    public AppOpenAd? appOpenAd;
    /// <summary>
    /// The banner now in use. A request or a fallback puts a new view here after destroying the one
    /// before it, so don't keep a copy of the reference elsewhere.
    /// </summary>
    public BannerView? bannerView;
    public BannerView? rectBannerView;
    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardedAd;
    public RewardedInterstitialAd? rewardedInterstitialAd;

    /// <summary>
    /// Read the pair together when a load fails: High on and Medium off sends the Medium unit next,
    /// both on sends the All unit, and High off sends nothing. The pairs for the other formats
    /// below work the same way through Fallback.
    /// </summary>
    public bool bannerHigh, bannerMedium;
    public bool interstitialHigh, interstitialMedium;
    public bool rewardedHigh, rewardedMedium;
    public bool rewardedInterstitalHigh, rewardedInterstitalMedium;
    /// <summary>
    /// True from the interstitial's Opened event to its Closed event, so it tells that one is on
    /// screen, not that one is loaded. OnFocus reads it.
    /// </summary>
    public bool isInterstitalLoadedBelow;
    /// <summary>
    /// Decided anew at each loss of focus and read on the return; it stays as it is after an ad was
    /// shown.
    /// </summary>
    public bool canOpenAdOpen;

    public Text? statusText;

    /// <summary>
    /// Held in a field so that adding and removing the handler pass the same delegate object. It is
    /// set in the constructor because a field initializer cannot refer to an instance method.
    /// </summary>
    readonly Action<AppState> appStateHandler;

    public AdmobAdsManager() { appStateHandler = OnAppStateChanged; }

    /// <summary>
    /// When Register returns false this manager did not take the scene's slot, so its missing
    /// settings are not checked.
    /// </summary>
    protected override void OnCreated()
    {
        if (!SingleInstance.Register(ref registered, this, SingleRule.NewcomerRemovesItself)) return;
        Setup.Require(this, statusText, nameof(statusText));
    }

    /// <summary>
    /// The settings go in before Initialize, because its completion handler starts the first loads
    /// at once and those must already run under them.
    /// </summary>
    protected override void OnFirstFrame()
    {
        PrimaryAds.RaiseEventsOnFrameThread = true;
        PrimaryAds.PauseAppInBackground = true;
        PrimaryAds.SetRequestConfiguration(new RequestConfiguration
        {
            TestDeviceIds = new List<string> { "SIMULATOR", testDeviceId },
            ChildDirected = ChildDirected.Unspecified,
        });
        PrimaryAds.Initialize(HandleInitCompleteAction);
        PrimaryAds.AddAppStateHandler(appStateHandler);
    }

    /// <summary>
    /// PrimaryAds is static and outlives the scene; a handler left with it could still be called
    /// for a destroyed manager.
    /// </summary>
    protected override void OnDestroyed() => PrimaryAds.RemoveAppStateHandler(appStateHandler);

    /// <summary>
    /// Initialization can finish after the scene is gone, hence the check first. Only the app-open
    /// and rewarded ads are loaded from here; banners, interstitials and rewarded interstitials
    /// wait for a caller to request them.
    /// </summary>
    void HandleInitCompleteAction(InitStatus status)
    {
        if (IsDestroyed) return;
        Log.Info("Initialization complete.");
        if (Live.Is(statusText)) statusText!.text = "Initialization complete.";
        RequestAndLoadAppOpenAd();
        RequestAndLoadRewardedAd();
    }

    public void OnAppStateChanged(AppState state) => Log.Info("App State is " + state);

    /// <summary>
    /// Negative infinity until the first loss of focus: subtracting it gives an infinite time away,
    /// which passes any finite threshold.
    /// </summary>
    float awaySince = float.NegativeInfinity;

    /// <summary>
    /// Leaving the window outside an interstitial arms the app-open ad for the return; it shows only
    /// after the window was away at least <see cref="AdServer.AppOpenAwaySeconds"/>, so a glance at
    /// another window does not bring a full-screen ad.
    /// </summary>
    protected override void OnFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            // Judged at the moment of leaving: if an interstitial is open then, the flag goes off
            // and the return shows nothing, even if the interstitial has closed by that time.
            canOpenAdOpen = !isInterstitalLoadedBelow;
            // Unscaled time, so a paused or slowed game doesn't shorten the time away.
            awaySince = GameTime.UnscaledSince;
            AdServer.Refresh();
            return;
        }
        if (!canOpenAdOpen) return;
        // If the window was left at 100 s and comes back at 112 s, away is 12: a threshold of 10
        // shows the ad, one of 15 only logs the wait. A time equal to the threshold shows it.
        float away = GameTime.UnscaledSince - awaySince, needed = AdServer.AppOpenAwaySeconds;
        if (away >= needed) ShowAppOpenAd();
        else Log.Info($"Back after {away:0.#} s away: the app open ad waits for {needed:0.#} s");
    }

    /// <summary>
    /// Builds a new request for each load, so a changed requestKeyword takes effect from the next
    /// load on.
    /// </summary>
    AdRequest CreateAdRequest() => new(requestKeyword);

    /// <summary>
    /// The log gets the line at once, while the text is written through the frame thread, so
    /// callers need not care which thread they are on. The text is checked inside the queued action
    /// because it may be destroyed before that runs.
    /// </summary>
    void PrintStatus(string message)
    {
        Log.Info(message);
        PrimaryAds.RunOnFrameThread(() =>
        {
            if (Live.Is(statusText)) statusText!.text = message;
        });
    }

    // ---- banners -------------------------------------------------------------------------------

    public void RequestBannerAd()
    {
        PrintStatus("Requesting Banner ad.");
        // The old view is destroyed before its reference is overwritten; afterwards nothing here
        // could reach it to remove it.
        bannerView?.Destroy();
        bannerView = new BannerView(High_Banner_AdID, BannerSize.Standard, AdmobBannerPosition);
        bannerHigh = true;
        // Handlers and bannerHigh are in place before Load, so even an immediate failure finds its
        // handler and can move on to the next unit.
        AttachBannerHandlers(bannerView, big: false);
        bannerView.Load(CreateAdRequest());
    }

    public void RequestReactBannerAd()
    {
        PrintStatus("Requesting Banner ad.");
        rectBannerView?.Destroy();
        rectBannerView = new BannerView(High_BigBanner_AdID, BannerSize.MediumRectangle, AdmobBigBannerPosition);
        bannerHigh = true;
        AttachBannerHandlers(rectBannerView, big: true);
        rectBannerView.Load(CreateAdRequest());
    }

    /// <summary>
    /// Calls Show right after starting the load, without waiting for the Loaded event.
    /// </summary>
    public void CallRectBanner()
    {
        RequestReactBannerAd();
        rectBannerView?.Show();
    }

    public void ShowReactBannerAd() => rectBannerView?.Show();
    public void HideReactBannerAd() => rectBannerView?.Hide();

    /// <summary>
    /// Applies to the standard banner alone. Clearing the field makes a second call do nothing.
    /// </summary>
    public void DestroyBannerAd()
    {
        if (bannerView == null) return;
        bannerView.Destroy();
        bannerView = null;
    }

    /// <summary>
    /// The failure handler passes on the very view it was attached to, so BannerLoadFailed destroys
    /// the one that failed. The big flag selects the rectangle's units, size, position and field.
    /// The IsDestroyed checks silence events that arrive after the scene has gone.
    /// </summary>
    void AttachBannerHandlers(BannerView view, bool big)
    {
        view.Loaded += () => { if (!IsDestroyed) PrintStatus("Banner ad loaded."); };
        view.LoadFailed += error => { if (!IsDestroyed) BannerLoadFailed(view, big, error); };
        view.Impression += () => { if (!IsDestroyed) PrintStatus("Banner ad recorded an impression."); };
        view.Clicked += () => { if (!IsDestroyed) PrintStatus("Banner ad recorded a click."); };
        view.Opened += () => { if (!IsDestroyed) PrintStatus("Banner ad opening."); };
        view.Closed += () => { if (!IsDestroyed) PrintStatus("Banner ad closed."); };
        view.Paid += value => { if (!IsDestroyed) PrintStatus(PaidText("Banner ad received a paid event.", value)); };
    }

    /// <summary>
    /// With bannerHigh on and bannerMedium off, the first failure loads Medium and sets
    /// bannerMedium; the second loads All and clears both; a third finds bannerHigh off and only
    /// reports. Banners don't use Fallback because each step must also swap the view on screen.
    /// </summary>
    void BannerLoadFailed(BannerView failed, bool big, AdError error)
    {
        if (bannerHigh)
        {
            string unit;
            BannerSize size;
            if (bannerMedium)
            {
                unit = big ? All_BigBanner_AdID : All_Banner_AdID;
                // The standard banner's fallback views are Smart size, while its first request
                // uses Standard; the rectangle keeps its size throughout.
                size = big ? BannerSize.MediumRectangle : BannerSize.Smart;
                bannerHigh = false;
                bannerMedium = false;
            }
            else
            {
                unit = big ? Medium_BigBanner_AdID : Medium_Banner_AdID;
                size = big ? BannerSize.MediumRectangle : BannerSize.Smart;
                bannerMedium = true;
            }
            // The next unit's view takes the failed one's place, with the same handlers, and loads,
            // so that a further failure can still reach the All unit.
            var position = big ? AdmobBigBannerPosition : AdmobBannerPosition;
            failed.Destroy();
            var next = new BannerView(unit, size, position);
            if (big) rectBannerView = next; else bannerView = next;
            AttachBannerHandlers(next, big);
            next.Load(CreateAdRequest());
        }
        // Reached in every case, so the error is reported after the next unit's load has been
        // started.
        PrintStatus("Banner ad failed to load with error: " + error.Message);
    }

    // ---- interstitial --------------------------------------------------------------------------

    public void RequestAndLoadInterstitialAd()
    {
        PrintStatus("Requesting Interstitial ad.");
        // An ad still held here was never shown, since ShowInterstitialAd clears the field; it is
        // destroyed before its replacement is loaded.
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        PrimaryAds.LoadInterstitial(High_Interstital_AdID, CreateAdRequest(), OnInterstitialLoaded);
        interstitialHigh = true;
    }

    /// <summary>
    /// Receives the result of all three units, so a failure of Medium comes back here and leads on
    /// to All.
    /// </summary>
    void OnInterstitialLoaded(InterstitialAd? ad, AdError? error)
    {
        // An ad that arrives for a destroyed manager has no other owner here, so it is destroyed
        // at once.
        if (IsDestroyed) { ad?.Destroy(); return; }
        if (ad != null)
        {
            PrintStatus("Interstitial ad loaded.");
            interstitialAd = ad;
            // These two events drive the flag that keeps OnFocus from arming the app-open ad while
            // the interstitial covers the game.
            ad.Opened += () => { PrintStatus("Interstitial ad opening."); isInterstitalLoadedBelow = true; };
            ad.Closed += () => { PrintStatus("Interstitial ad closed."); isInterstitalLoadedBelow = false; };
            ad.Impression += () => PrintStatus("Interstitial ad recorded an impression.");
            ad.Clicked += () => PrintStatus("Interstitial ad recorded a click.");
            ad.ShowFailed += e => PrintStatus("Interstitial ad failed to show with error: " + e.Message);
            ad.Paid += v => PrintStatus(PaidText("Interstitial ad received a paid event.", v));
            return;
        }
        if (error != null)
        {
            PrintStatus("Interstitial ad failed to load with error: " + error.Message);
            // The loads are passed as lambdas so that Fallback runs just the one it chooses; the
            // flags go by reference so that it can advance them.
            Fallback(ref interstitialHigh, ref interstitialMedium,
                () => PrimaryAds.LoadInterstitial(Medium_Interstital_AdID, CreateAdRequest(), OnInterstitialLoaded),
                () => PrimaryAds.LoadInterstitial(All_Interstitial_AdID, CreateAdRequest(), OnInterstitialLoaded));
            return;
        }
        // Reached when neither an ad nor an error came back: the round ends here without trying
        // another unit.
        PrintStatus("Interstitial ad failed to load.");
    }

    public void ShowInterstitialAd()
    {
        Log.Info("Interstitial ad held: " + (interstitialAd != null ? $"{nameof(InterstitialAd)} from '{interstitialAd.UnitId}'" : "none"));
        if (interstitialAd != null)
        {
            interstitialAd.Show();
            // Cleared before the new request, which would otherwise destroy the ad that has just
            // been shown. With no ad held, the call shows nothing and only loads one for next
            // time.
            interstitialAd = null;
        }
        RequestAndLoadInterstitialAd();
    }

    // ---- rewarded ------------------------------------------------------------------------------

    public void RequestAndLoadRewardedAd()
    {
        PrintStatus("Requesting Rewarded ad.");
        PrimaryAds.LoadRewarded(High_Rewarded_AdID, CreateAdRequest(), OnRewardedLoaded);
        rewardedHigh = true;
    }

    void OnRewardedLoaded(RewardedAd? ad, AdError? error)
    {
        if (IsDestroyed) { ad?.Destroy(); return; }
        if (ad != null)
        {
            PrintStatus("Rewarded ad loaded.");
            rewardedAd = ad;
            ad.Opened += () => PrintStatus("Rewarded ad opening.");
            ad.Closed += () =>
            {
                PrintStatus("Rewarded ad closed.");
                // A scene without a player has nobody to revive.
                Live.Get(PlayerHealthUI.instance)?.Revive();
            };
            ad.Impression += () => PrintStatus("Rewarded ad recorded an impression.");
            ad.Clicked += () => PrintStatus("Rewarded ad recorded a click.");
            ad.ShowFailed += e => PrintStatus("Rewarded ad failed to show with error: " + e.Message);
            ad.Paid += v => PrintStatus(PaidText("Rewarded ad received a paid event.", v));
            return;
        }
        PrintStatus(error != null ? "Rewarded ad failed to load with error: " + error.Message : "Rewarded ad failed to load.");
        // Runs with or without an error object, unlike the interstitial's handler, which needs one
        // to go on to the next unit.
        Fallback(ref rewardedHigh, ref rewardedMedium,
            () => PrimaryAds.LoadRewarded(Medium_Rewarded_AdID, CreateAdRequest(), OnRewardedLoaded),
            () => PrimaryAds.LoadRewarded(All_Rewarded_AdID, CreateAdRequest(), OnRewardedLoaded));
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd == null)
        {
            PrintStatus("Rewarded ad is not ready yet.");
            return;
        }
        // The reward itself is ignored: this callback only requests the next ad, and the player's
        // revival hangs on the ad's Closed event in OnRewardedLoaded.
        rewardedAd.Show(_ => RequestAndLoadRewardedAd());
    }

    // ---- rewarded interstitial -----------------------------------------------------------------

    public void RequestAndLoadRewardedInterstitialAd()
    {
        PrintStatus("Requesting Rewarded Interstitial ad.");
        PrimaryAds.LoadRewardedInterstitial(High_Rewarded_Interstital_AdID, CreateAdRequest(), OnRewardedInterstitialLoaded);
        rewardedInterstitalHigh = true;
    }

    void OnRewardedInterstitialLoaded(RewardedInterstitialAd? ad, AdError? error)
    {
        if (IsDestroyed) { ad?.Destroy(); return; }
        if (ad != null)
        {
            PrintStatus("Rewarded interstitial ad loaded.");
            rewardedInterstitialAd = ad;
            ad.Opened += () => PrintStatus("Rewarded interstitial ad opening.");
            ad.Closed += () => PrintStatus("Rewarded interstitial ad closed.");
            ad.Impression += () => PrintStatus("Rewarded interstitial ad recorded an impression.");
            ad.Clicked += () => PrintStatus("Rewarded interstitial ad recorded a click.");
            ad.ShowFailed += e => PrintStatus("Rewarded interstitial ad failed to show with error: " + e.Message);
            ad.Paid += v => PrintStatus(PaidText("Rewarded interstitial ad received a paid event.", v));
            return;
        }
        PrintStatus(error != null ? "Rewarded interstitial ad failed to load with error: " + error.Message : "Rewarded interstitial ad failed to load.");
        Fallback(ref rewardedInterstitalHigh, ref rewardedInterstitalMedium,
            () => PrimaryAds.LoadRewardedInterstitial(Medium_Rewarded_Interstital_AdID, CreateAdRequest(), OnRewardedInterstitialLoaded),
            () => PrimaryAds.LoadRewardedInterstitial(All_Rewarded_Interstital_AdID, CreateAdRequest(), OnRewardedInterstitialLoaded));
    }

    public void ShowRewardedInterstitialAd()
    {
        if (rewardedInterstitialAd == null)
        {
            PrintStatus("Rewarded interstitial ad is not ready yet.");
            return;
        }
        // The reward is only reported on the status line; nothing is given to the player here.
        rewardedInterstitialAd.Show(reward => PrintStatus("Rewarded interstitial granded a reward: " + reward.Amount));
    }

    /// <summary>After a failed load: nothing when High is off; else Medium once, then All, which ends the round.</summary>
    static void Fallback(ref bool high, ref bool medium, Action loadMedium, Action loadAll)
    {
        // Starting from high on and medium off, the first failure calls loadMedium and leaves both
        // on, the second calls loadAll and leaves both off, and a third returns here. A new
        // request turns high on again.
        if (!high) return;
        if (!medium)
        {
            loadMedium();
            medium = true;
        }
        else
        {
            loadAll();
            high = false;
            medium = false;
        }
    }

    // ---- app open ------------------------------------------------------------------------------

    public bool IsAppOpenAdAvailable => appOpenAd != null && appOpenAd.CanShow() && GameTime.Now < appOpenExpireTime;

    public void RequestAndLoadAppOpenAd()
    {
        PrintStatus("Requesting App Open ad.");
        // Destroys the ad held before, including one that has just closed, and leaves the field
        // null until the new load succeeds.
        if (appOpenAd != null) DestroyAppOpenAd();
        PrimaryAds.LoadAppOpen(All_AppOpen_AdID, ScreenOrientation.LandscapeRight, CreateAdRequest(), OnAppOpenLoaded);
    }

    void OnAppOpenLoaded(AppOpenAd? ad, AdError? error)
    {
        if (IsDestroyed) { ad?.Destroy(); return; }
        // No retry here: the next ShowAppOpenAd finds no ad and requests one.
        if (ad == null)
        {
            PrintStatus(error != null ? "App open ad failed to load with error: " + error.Message : "App open ad failed to load.");
            return;
        }
        PrintStatus("App Open ad loaded. Please background the app and return.");
        appOpenAd = ad;
        // Uses the same clock that IsAppOpenAdAvailable compares against; the two must change
        // together.
        appOpenExpireTime = GameTime.Now + APPOPEN_TIMEOUT;
        ad.Opened += () => PrintStatus("App open ad opened.");
        // Requests a replacement as soon as the ad closes, so that one can be ready for a later
        // return to the game.
        ad.Closed += () => { PrintStatus("App open ad closed."); RequestAndLoadAppOpenAd(); };
        ad.Impression += () => PrintStatus("App open ad recorded an impression.");
        ad.Clicked += () => PrintStatus("App open ad recorded a click.");
        ad.ShowFailed += e => PrintStatus("App open ad failed to show with error: " + e.Message);
        ad.Paid += v => PrintStatus(PaidText("App open ad received a paid event.", v));
    }

    public void ShowAppOpenAd()
    {
        // A missing ad and one that cannot be shown take the same path below: report, then load a
        // new one.
        if (appOpenAd != null && appOpenAd.CanShow())
        {
            Log.Info("Showing app open ad.");
            appOpenAd.Show();
        }
        else
        {
            // Every return of the focus asks again: the first miss of a run is an error, the rest
            // would fill the console with the same line, so they are kept to log.txt.
            if (appOpenMissTold) Log.Info("App open ad is not ready yet.");
            else Log.Error("App open ad is not ready yet.");
            appOpenMissTold = true;
            RequestAndLoadAppOpenAd();
        }
    }

    /// <summary>
    /// Static, so the first miss is told as an error once per run, not once for each scene's
    /// manager.
    /// </summary>
    static bool appOpenMissTold;

    public void DestroyAppOpenAd()
    {
        if (appOpenAd == null) return;
        appOpenAd.Destroy();
        // Null is how the show and availability checks recognise that there is no ad, so a
        // destroyed one must not stay in the field.
        appOpenAd = null;
    }

    // ---- inspector -----------------------------------------------------------------------------

    public void OpenAdInspector()
    {
        PrintStatus("Opening Ad inspector.");
        // The callback gets null when the inspector opened and an error when it did not.
        PrimaryAds.OpenAdInspector(error =>
        {
            if (error != null) PrintStatus("Ad inspector failed to open with error: " + error.Message);
            else PrintStatus("Ad inspector opened successfully.");
        });
    }

    /// <summary>The paid line keeps the network's template, which has no closing parenthesis.</summary>
    static string PaidText(string what, AdValue value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", what, value.CurrencyCode, value.Value);
}
