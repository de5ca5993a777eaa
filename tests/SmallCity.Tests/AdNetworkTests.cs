/*
 * Exercises the simulated ad networks by writing ads.json, building a scene, asking for ads and
 * running frames, then reading the log, the recorded loads and requests, and the objects on
 * screen. Time passes only through Frames and Seconds, so a delayed ad cannot arrive between two
 * plain statements. Settings, load records and the secondary front are static, so a step sees what
 * earlier steps of the same test left there. AdNetworkTests calls the managers directly;
 * AdButtonsTests loads the main screen and mostly goes through its buttons.
 */
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Ads;

namespace SmallCity.Tests;

/// <summary>ads.json, the secondary network with its front object, and the ad buttons.</summary>
public class AdNetworkTests : AdTest
{
    /// <summary>
    /// Each row pairs a broken file with the start of the warning it must log. The rows go from
    /// unparsable text, through a wrong root or "units" type, to single bad values. In each case
    /// the settings fall back to their defaults: a fill after half a second and 30 seconds away.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "ads.json could not be read")]
    [InlineData("[1, 2]", "ads.json is not a JSON object")]
    [InlineData("{\"units\": 3}", "ads.json: \"units\" is not an object")]
    [InlineData("{\"units\": {\"sc-interstitial-high\": {\"result\": \"maybe\"}}}", "ads.json: unit 'sc-interstitial-high': \"result\" must be")]
    [InlineData("{\"units\": {\"sc-interstitial-high\": {\"result\": \"error\", \"delay\": -1}}}", "ads.json: unit 'sc-interstitial-high': \"delay\" must be")]
    [InlineData("{\"appOpenAwaySeconds\": -4}", "ads.json: \"appOpenAwaySeconds\" is not a number of seconds from 0 to 86400; the app-open ad waits for 30 s away")]
    [InlineData("{\"appOpenAwaySeconds\": \"soon\"}", "ads.json: \"appOpenAwaySeconds\" is not a number")]
    public void ABadAdsJsonIsReportedAndTheUnitFillsAfterHalfASecond(string json, string warning)
    {
        File.WriteAllText(Path.Combine(DataDir, "ads.json"), json);
        var m = Manager(fresh: true);
        m.RequestAndLoadInterstitialAd();
        // Checked before more frames run, so the warning has to be logged by the time the load
        // request returns, not when the ad arrives. StartsWith leaves the rest of the message
        // free.
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.StartsWith(warning));
        // Seconds runs 60 frames per second plus one: 0.45 gives 28 frames, still short of the 30
        // that make half a second. The following 0.1 adds 7, and 35 is past it.
        Seconds(0.45f);
        Assert.Null(m.interstitialAd);
        Seconds(0.1f);
        Assert.NotNull(m.interstitialAd);
        Assert.Equal(json, File.ReadAllText(Path.Combine(DataDir, "ads.json")));   // left as the player wrote it
        Assert.Equal(AdServer.DefaultAppOpenAwaySeconds, AdServer.AppOpenAwaySeconds);
    }

    /// <summary>
    /// A null stored value leaves the key out of the file, which must give the 30 second default
    /// without a warning. Zero is a valid setting and must not be taken for a missing one.
    /// </summary>
    [Theory]
    [InlineData(null, 30f)]
    [InlineData(0f, 0f)]
    [InlineData(120f, 120f)]
    public void AdsJsonSetsHowLongTheWindowMustBeAwayForTheAppOpenAd(float? stored, float used)
    {
        AdsJson(0.1f, stored, (Services.HighInterstitial, "fill"));
        // No ad is requested here, so the file is applied by this explicit call.
        AdServer.Refresh();
        Assert.Equal(used, AdServer.AppOpenAwaySeconds);
        Assert.DoesNotContain(Log.Recent, l => l.level == LogLevel.Warning);
    }

    [Fact]
    public void AnEditedAdsJsonAppliesToTheNextLoad()
    {
        var m = Manager(fresh: true);
        m.RequestAndLoadInterstitialAd();
        Seconds(1);
        Assert.NotNull(m.interstitialAd);
        // The file changes while an ad is already held. The second request must both use the new
        // result and drop the held ad, or interstitialAd would still be non-null below.
        AdsJson(0, (Services.HighInterstitial, "nofill"));
        m.RequestAndLoadInterstitialAd();
        Seconds(1);
        Assert.Null(m.interstitialAd);
        Assert.Contains("Interstitial ad failed to load.", Infos());
    }

    [Fact]
    public void EventsLeaveTheFrameThreadUnlessTheNetworkIsToldOtherwise()
    {
        var m = Manager(fresh: true);
        // Has to come after Manager, which sets this flag to true for a fresh manager.
        PrimaryAds.RaiseEventsOnFrameThread = false;
        var frameThread = Environment.CurrentManagedThreadId;
        int? handlerThread = null;
        var done = new ManualResetEventSlim();
        PrimaryAds.LoadInterstitial(Services.HighInterstitial, new AdRequest(), (ad, _) => { handlerThread = Environment.CurrentManagedThreadId; done.Set(); });
        Seconds(1);
        // The handler runs on another thread, so running frames does not prove it has finished;
        // this waits up to two real seconds. Without it a handler that never ran would leave null,
        // which also passes the NotEqual check.
        Assert.True(done.Wait(2000));
        Assert.NotEqual(frameThread, handlerThread);
        PrimaryAds.RaiseEventsOnFrameThread = true;
        PrimaryAds.LoadInterstitial(Services.HighInterstitial, new AdRequest(), (ad, _) => handlerThread = Environment.CurrentManagedThreadId);
        Seconds(1);
        // handlerThread still held the other thread's id from the first load, so equality also
        // proves that the second handler ran.
        Assert.Equal(frameThread, handlerThread);
    }

    /// <summary>
    /// Loads a scene holding one secondary manager, renamed so that a test can tell which scene's
    /// manager survived.
    /// </summary>
    static void SecondaryScene(string name, string objectName) => LoadFixture(_ =>
    {
        AdsKit.Secondary().Object.Name = objectName;
    }, name);

    [Fact]
    public void TheFirstSecondaryManagerSurvivesAndACopyStartsTheFrontAgain()
    {
        SecondaryScene("One", "first");
        var front = AdsManagement.adsFront!;
        Assert.Equal(1, front.Initializations);
        Assert.False(front.testMode);
        Assert.Equal(Services.SecondaryGameId, SecondaryAds.GameId);
        // The first manager is still there when the second scene brings its own. One of the two
        // must go, yet the shared front is initialized again, so its count rises from 1 to 2 on
        // the same instance.
        SecondaryScene("Two", "second");
        Frames(1);
        Assert.Single(Engine.FindAll<AdsManagement>());
        Assert.Equal("first", AdsManagement.Instance!.Object.Name);
        Assert.Same(front, AdsManagement.adsFront);
        Assert.Equal(2, front.Initializations);
    }

    [Fact]
    public void LoadRewardedLoadsAndShowsInOneFrameThenWaits()
    {
        SecondaryScene("One", "ads");
        var ads = AdsManagement.Instance!;
        var front = AdsManagement.adsFront!;
        int frame = GameTime.Frame;
        ads.loadRewarded();
        // Skip(1) passes over the request recorded before this call. The load and the show both
        // carry the frame number taken above, so the show does not wait for the load to finish.
        Assert.Equal(new[] { (frame, "load Rewarded_Android"), (frame, "show Rewarded_Android") }, front.Requests.Skip(1));
        Assert.True(Engine.FindAll<AdsManagement>().Count == 1);
        // the ad loaded after the show request still shows
        Seconds(1);
        Assert.NotNull(Engine.FindObject("AdClose"));
        Seconds(1);
        // One earlier request plus the load and the show make three. The count staying there after
        // two seconds shows that nothing is asked for again while the ad is open.
        Assert.Equal(3, front.Requests.Count);
        (string, ShowResult)? ended = null;
        front.ShowEnded.Add(e => ended = e);
        // The close button is tapped after the full reward time, which is what makes the result
        // Completed.
        Seconds(FullScreenAd.RewardSeconds);
        Engine.FindObject("AdClose")!.GetComponent<Button>()!.Tap();
        Assert.Equal(("Rewarded_Android", ShowResult.Completed), ended);
    }

    [Fact]
    public void TheSecondaryInterstitialAndBannerUseTheirPlacements()
    {
        SecondaryScene("One", "ads");
        var ads = AdsManagement.Instance!;
        ads.ShowInterstitial();
        Seconds(1);
        Assert.NotNull(Engine.FindObject("AdClose"));
        Assert.Contains(AdServer.Loads, l => l.Network == SecondaryAds.Name && l.Unit == "Inter_android");
        // The full-screen ad is closed, and a frame run, before the banner is requested.
        Engine.FindObject("AdClose")!.GetComponent<Button>()!.Tap();
        Frames(1);

        ads.ShowBanner();
        Seconds(1);
        Assert.Equal(SecondaryBannerPosition.TopCenter, SecondaryAds.BannerPosition);
        Assert.Equal("Banner_Android", SecondaryAds.BannerPlacement);
        var strip = SecondaryAds.BannerObject!.FindChild("AdBanner")!.GetComponent<UiRect>()!;
        Assert.Equal(Anchor.Top, strip.Anchor);
    }

    [Fact]
    public void TheRewardedButtonWithNothingHeldOnlySaysSo()
    {
        var m = Manager(fresh: true, canvas => canvas.AddComponent<ShowAdsManager>());
        // Remembers the log length so that the lines written by the button call can be separated
        // from those of the scene set-up.
        var before = Log.Recent.Count;
        Engine.FindFirst<ShowAdsManager>()!.ShowRewarded();
        Assert.Equal(new[] { "Rewarded ad is not ready yet." }, Log.Recent.Skip(before).Select(l => l.text));
        // The rewarded button must not start a load when nothing is held, whereas ShowInter below
        // answers the same situation by requesting the interstitial unit. The empty list relies on
        // the fresh manager having requested nothing at start-up.
        Assert.Empty(AdServer.Loads);
        Engine.FindFirst<ShowAdsManager>()!.ShowInter();
        Assert.Equal(new[] { Services.HighInterstitial }, Units(AdFormat.Interstitial));
    }

    /// <summary>
    /// The test itself never requests an ad: building the level's ads must do it. After one second
    /// the ad is held, and showing it opens the full-screen view at once, without another frame.
    /// </summary>
    [Fact]
    public void ALevelAsksForItsInterstitialAtTheStartSoTheEndCanShowIt()
    {
        LoadFixture(_ => LevelHud.Ads(UiKit.Canvas("Canvas")));
        Seconds(1);
        var m = AdmobAdsManager.Instance!;
        Assert.NotNull(m.interstitialAd);
        m.ShowInterstitialAd();
        Assert.NotNull(Engine.FindObject("AdClose"));
    }
}

/// <summary>The ad buttons where a player meets them: the mode choice, and the secondary network's rewarded ad on its own.</summary>
public class AdButtonsTests : AdTest
{
    /// <summary>
    /// The text before ": " picks where to look for the effect: the primary network's log, the
    /// secondary front's requests or the banners on screen. For the banner row the part after it is
    /// not compared.
    /// </summary>
    [Theory]
    [InlineData("ShowInterButton", "primary: Requesting Interstitial ad.")]
    [InlineData("PartnerAdButton", "front: show Inter_android")]
    [InlineData("PartnerRewardButton", "front: show Rewarded_Android")]
    [InlineData("PartnerBannerButton", "banner: AdBanner")]
    public void EachAdButtonOfTheModeChoiceReachesItsNetwork(string button, string expected)
    {
        LoadGameScene(Scenes.MainScreen);
        Frames(2);
        Seconds(1);   // the mode choice's own banner has come
        static int Banners() => Engine.FindAll<Image>().Count(i => i.Object.Name == "AdBanner");
        // Counted before the tap, because the scene's own banner is an AdBanner too; the tap must
        // add exactly one more.
        int banners = Banners();
        Assert.True(Engine.FindObject(button)!.GetComponent<Button>()!.Tap(), button);
        Frames(2);
        var (where, what) = (expected.Split(": ")[0], expected.Split(": ")[1]);
        // Takes the last such line, since the scene may have logged requests of its own before the
        // tap.
        if (where == "primary") Assert.Equal(what, Infos().Last(l => l.StartsWith("Requesting")));
        if (where == "front") Assert.Contains(what, AdsManagement.adsFront!.Requests.Select(r => r.request));
        if (where == "banner") { Seconds(1); Assert.Equal(banners + 1, Banners()); }
    }

    /// <summary>
    /// Calls the routine without the button and without a loadRewarded call before it. The show
    /// request must be recorded by the time the call returns, as no frame runs in between.
    /// </summary>
    [Fact]
    public void TheSecondaryRewardedAdShowsWhenItsRoutineIsCalledOnItsOwn()
    {
        LoadGameScene(Scenes.MainScreen);
        Frames(2);
        AdsManagement.Instance!.ShowRewarded();
        Assert.Contains("show Rewarded_Android", AdsManagement.adsFront!.Requests.Select(r => r.request));
    }
}
