/*
 * Drives an AdmobAdsManager in simulated frames against scripted answers for each ad unit, and
 * checks which units it asked, what it holds, its tier flags and the lines it logs. A test that
 * scripts answers writes them before it builds the manager, then requests or shows an ad, lets
 * time pass with Seconds or Frames, and reads the outcome from Units, Infos and the manager's
 * fields. Loads and closings take effect only as frames run, so the passing of time before a check
 * is part of the test. Four small helpers let one theory cover the three full-screen formats that
 * fall back through High, Medium and All.
 */
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Ads;
using SmallCity.Platform.AI;

namespace SmallCity.Tests;

/// <summary>The primary ad manager against the test network: the tiers of ad units, showing, banners, the app-open ad.</summary>
public class AdManagerTests : AdTest
{
    /// <summary>
    /// The last arm stands for the rewarded interstitial, but would also catch a banner or app-open
    /// format; this helper and the three below are therefore meant for the three full-screen
    /// formats of the theory only.
    /// </summary>
    static (string high, string medium, string all) UnitsOf(AdFormat f) => f switch
    {
        AdFormat.Interstitial => (Services.HighInterstitial, Services.MediumInterstitial, Services.AllInterstitial),
        AdFormat.Rewarded => (Services.HighRewarded, Services.MediumRewarded, Services.AllRewarded),
        _ => (Services.HighRewardedInterstitial, Services.MediumRewardedInterstitial, Services.AllRewardedInterstitial),
    };

    static void Request(AdmobAdsManager m, AdFormat f)
    {
        if (f == AdFormat.Interstitial) m.RequestAndLoadInterstitialAd();
        else if (f == AdFormat.Rewarded) m.RequestAndLoadRewardedAd();
        else m.RequestAndLoadRewardedInterstitialAd();
    }

    /// <summary>
    /// The two flags together tell how far a request has come: true and false while High is the
    /// last unit tried, true and true after Medium, both false after All. The held ad is typed as
    /// object because the formats share this helper; callers only compare it with null.
    /// </summary>
    static (bool high, bool medium, object? held) State(AdmobAdsManager m, AdFormat f) => f switch
    {
        AdFormat.Interstitial => (m.interstitialHigh, m.interstitialMedium, m.interstitialAd),
        AdFormat.Rewarded => (m.rewardedHigh, m.rewardedMedium, m.rewardedAd),
        _ => (m.rewardedInterstitalHigh, m.rewardedInterstitalMedium, m.rewardedInterstitialAd),
    };

    /// <summary>
    /// These are the openings of the manager's status lines, compared letter for letter, so the
    /// small i in "Rewarded interstitial" matters.
    /// </summary>
    static string Name(AdFormat f) => f switch { AdFormat.Interstitial => "Interstitial", AdFormat.Rewarded => "Rewarded", _ => "Rewarded interstitial" };

    // results of the High, Medium and All units; how many units are tried; the flags after; whether an ad is held
    [Theory]
    [InlineData(AdFormat.Interstitial, "fill,fill,fill", 1, true, false, true)]
    [InlineData(AdFormat.Interstitial, "error,fill,fill", 2, true, true, true)]
    [InlineData(AdFormat.Interstitial, "error,error,fill", 3, false, false, true)]
    [InlineData(AdFormat.Interstitial, "error,error,error", 3, false, false, false)]
    [InlineData(AdFormat.Interstitial, "nofill,fill,fill", 1, true, false, false)]
    [InlineData(AdFormat.Rewarded, "error,error,fill", 3, false, false, true)]
    [InlineData(AdFormat.Rewarded, "error,error,error", 3, false, false, false)]
    [InlineData(AdFormat.Rewarded, "nofill,fill,fill", 2, true, true, true)]
    [InlineData(AdFormat.Rewarded, "nofill,nofill,nofill", 3, false, false, false)]
    [InlineData(AdFormat.RewardedInterstitial, "error,fill,fill", 2, true, true, true)]
    [InlineData(AdFormat.RewardedInterstitial, "nofill,error,fill", 3, false, false, true)]
    public void ARequestFallsBackFromHighToMediumToAllAtMost(AdFormat format, string results, int tried, bool high, bool medium, bool held)
    {
        // Take the row "error,fill,fill" with 2 tried: High fails, Medium delivers, both flags end
        // true and an ad is held. The rows also fix a difference between formats: after "nofill"
        // at High an interstitial stops with nothing held, while the two rewarded formats go on to
        // the next unit.
        var (h, me, a) = UnitsOf(format);
        var r = results.Split(',');
        AdsJson(0.1f, (h, r[0]), (me, r[1]), (a, r[2]));
        var m = Manager(fresh: true);
        Request(m, format);
        Assert.Equal((true, false), (State(m, format).high, State(m, format).medium));   // a request sets only High
        // Long enough for up to three loads, one after another, to end.
        Seconds(2);
        // Compares order and number at once: a unit asked too often, or one asked after a tier
        // delivered, makes the sequences differ.
        Assert.Equal(new[] { h, me, a }.Take(tried), Units(format));
        var s = State(m, format);
        Assert.Equal((high, medium, held), (s.high, s.medium, s.held != null));

        // the last status line tells how the last load ended
        var name = Name(format);
        // The last unit tried has index tried - 1. With "error,error,error" and 3 tried that is
        // index 2, so the line must name the All unit.
        string last = r[tried - 1] switch
        {
            "fill" => $"{name} ad loaded.",
            "error" => $"{name} ad failed to load with error: no ad for {new[] { h, me, a }[tried - 1]}",
            _ => $"{name} ad failed to load.",
        };
        Assert.Equal(last, m.statusText!.text);
    }

    [Fact]
    public void AfterMediumDeliversTheNextHighFailureGoesStraightToAll()
    {
        // Only High is scripted to fail; Medium and All are not listed and deliver.
        AdsJson(0.1f, (Services.HighInterstitial, "error"));
        var m = Manager(fresh: true);
        m.RequestAndLoadInterstitialAd();
        Seconds(1);
        Assert.Equal((true, true), (m.interstitialHigh, m.interstitialMedium));
        Assert.NotNull(m.interstitialAd);
        // The new request starts at High again but leaves the Medium flag true from the first
        // round. When High fails, that flag makes the manager take Medium as already tried and ask
        // All, which clears both flags.
        m.RequestAndLoadInterstitialAd();
        Seconds(1);
        Assert.Equal(new[] { Services.HighInterstitial, Services.MediumInterstitial, Services.HighInterstitial, Services.AllInterstitial }, Units(AdFormat.Interstitial));
        Assert.Equal((false, false), (m.interstitialHigh, m.interstitialMedium));
    }

    [Fact]
    public void ShowingAnInterstitialDropsItAndRequestsANewOne()
    {
        var m = Manager(fresh: true);
        m.ShowInterstitialAd();   // nothing held: only a request
        Assert.Equal("Requesting Interstitial ad.", Infos().Last(l => l.StartsWith("Requesting")));
        Assert.Null(Engine.FindObject("AdClose"));
        Seconds(1);
        // Kept in a local, because showing the ad empties the manager's field.
        var first = m.interstitialAd!;
        m.ShowInterstitialAd();
        Assert.Null(m.interstitialAd);
        Assert.True(first.IsShowing);
        // One request from the first call, which had nothing to show, and one from the second,
        // which replaces the ad at the moment it is shown.
        Assert.Equal(2, Units(AdFormat.Interstitial).Length);
        Frames(1);
        Assert.True(m.isInterstitalLoadedBelow);
        // The replacement loads while the first ad is open, so its "loaded" line can fall between
        // these three and is filtered out; its "Requesting" line does not match the prefix.
        Assert.Equal(new[] { "Interstitial ad opening.", "Interstitial ad recorded an impression.", "Interstitial ad received a paid event. (currency: USD, value: 1200" },
            InfosFrom("Interstitial ad opening.").Where(l => l.StartsWith("Interstitial ad") && !l.Contains("loaded")).Take(3));
        Assert.True(Engine.FindObject("AdClose")!.GetComponent<Button>()!.Tap());
        // The closing reaches the manager with the next frame, so the flag and the log are read
        // only after it.
        Frames(1);
        Assert.False(m.isInterstitalLoadedBelow);
        Assert.Contains("Interstitial ad closed.", Infos());
        Assert.Null(Engine.FindObject("AdClose"));
    }

    [Fact]
    public void AFullScreenAdKeepsThePointerFromTheGameBeneath()
    {
        int taps = 0;
        // The button is as large as a 1280 by 720 screen, so a click that got through the ad would
        // count wherever it landed.
        var m = Manager(fresh: true, canvas => UiKit.Button(canvas, "Beneath", "Beneath", Anchor.Center, System.Numerics.Vector2.Zero, new(1280, 720), () => taps++));
        m.RequestAndLoadInterstitialAd();
        Seconds(1);
        m.ShowInterstitialAd();
        // One point near a corner and one in the middle, so that the whole area is covered by the
        // check and not just the centre of the ad.
        foreach (var p in new[] { new System.Numerics.Vector2(20, 20), new System.Numerics.Vector2(640, 360) })
        {
            Input.Injected.MoveMouse(p);
            Input.Injected.MouseClick(MouseButton.Left);
            Frames(2);
        }
        Assert.Equal(0, taps);
        Engine.FindObject("AdClose")!.GetComponent<Button>()!.Tap();
        Frames(2);
        // The pointer still rests at 640, 360 from the loop. This click does count, which proves
        // that the button works and that the earlier zero was the ad's doing.
        Input.Injected.MouseClick(MouseButton.Left);
        Frames(2);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void ARewardedAdRevivesWhenClosedAndOnlyAnEarnedRewardRequestsAnother()
    {
        var m = Manager(fresh: true);
        // Unlike the interstitial, a rewarded ad that is not held is only reported as not ready;
        // no unit is asked.
        m.ShowRewardedAd();
        Assert.Equal("Rewarded ad is not ready yet.", Infos().Last());
        Assert.Empty(Units(AdFormat.Rewarded));

        // The revival needs a player to act on: an object named Player with health and its
        // display. The frame that follows lets both components run once before the ad is loaded.
        var hud = new SceneObject("Player").AddComponent<Health>();
        hud.Object.AddComponent<PlayerHealthUI>();
        Frames(1);
        m.RequestAndLoadRewardedAd();
        Seconds(1);
        var ad = m.rewardedAd!;
        // Death is noticed when the frame runs, not when the health is set.
        hud.currentHealth = 0;
        Frames(1);
        Assert.True(hud.isDead);

        // closed before the end: revived, no new request, the same ad stays held
        m.ShowRewardedAd();
        // Shorter than FullScreenAd.RewardSeconds, so the ad is closed with no reward earned.
        Seconds(2);
        Engine.FindObject("AdClose")!.GetComponent<Button>()!.Tap();
        Frames(1);
        Assert.Equal(100f, hud.currentHealth);
        Assert.False(hud.isDead);
        Assert.Single(Units(AdFormat.Rewarded));
        Assert.Same(ad, m.rewardedAd);

        // shown again: the same ad object; watched to the end, a new one is requested
        m.ShowRewardedAd();
        Assert.Equal(2, ad.TimesShown);
        // The extra 0.2 s carries the ad safely past the reward mark. The second request is
        // checked before the ad is closed, so it is the earned reward that causes it, not the
        // closing.
        Seconds(FullScreenAd.RewardSeconds + 0.2f);
        Assert.Equal(2, Units(AdFormat.Rewarded).Length);
        Engine.FindObject("AdClose")!.GetComponent<Button>()!.Tap();
        Frames(1);
        Assert.Equal(2, Infos().Count(l => l == "Rewarded ad closed."));
    }

    [Fact]
    public void ABigBannerFailureMovesTheSharedFlagsSoTheBannerGoesStraightToAll()
    {
        // Both High units fail, the big banner's Medium delivers, and the ordinary banner's Medium
        // is left unlisted: it would deliver if it were asked.
        AdsJson(0.1f, (Services.HighBigBanner, "error"), (Services.HighBanner, "error"), (Services.MediumBigBanner, "fill"));
        var m = Manager(fresh: true);
        m.RequestReactBannerAd();
        Seconds(1);
        // The big banner has no flags of its own. Its fall to Medium leaves bannerHigh and
        // bannerMedium true, and the ordinary banner starts from there.
        Assert.Equal((true, true), (m.bannerHigh, m.bannerMedium));
        Assert.Equal(Services.MediumBigBanner, m.rectBannerView!.UnitId);
        Assert.Equal(BannerSize.MediumRectangle, m.rectBannerView.Size);
        Assert.Contains("Banner ad failed to load with error: no ad for " + Services.HighBigBanner, Infos());

        // High fails again, but the Medium flag is already true, so All is asked next and both
        // flags are cleared.
        m.RequestBannerAd();
        Seconds(1);
        Assert.Equal((false, false), (m.bannerHigh, m.bannerMedium));
        Assert.Equal(Services.AllBanner, m.bannerView!.UnitId);
        Assert.Equal(BannerSize.Smart, m.bannerView.Size);
        // MediumBanner is absent from the list: that is the tier skipped because of the shared
        // flags.
        Assert.Equal(new[] { Services.HighBigBanner, Services.MediumBigBanner, Services.HighBanner, Services.AllBanner }, Units(AdFormat.Banner));
        Assert.True(m.bannerView.IsVisible);
        Assert.Contains("Banner ad loaded.", Infos());
        Assert.Contains("Banner ad recorded an impression.", Infos());
        Assert.Contains("Banner ad received a paid event. (currency: USD, value: 1200", Infos());
        Assert.True(m.rectBannerView.IsLoaded);   // its Medium unit delivered
    }

    [Theory]
    [InlineData("error", "no ad for " + Services.HighBanner)]
    [InlineData("nofill", "No fill.")]   // an empty answer is a failure too: a line, and the next tier
    public void ABannerUnitWithoutAnAdReportsAndFallsBack(string result, string message)
    {
        // Only High is scripted; Medium is left to deliver, which ends the chain after two units.
        AdsJson(0.1f, (Services.HighBanner, result));
        var m = Manager(fresh: true);
        m.RequestBannerAd();
        Seconds(1);
        Assert.Contains("Banner ad failed to load with error: " + message, Infos());
        Assert.Equal(new[] { Services.HighBanner, Services.MediumBanner }, Units(AdFormat.Banner));
        Assert.True(m.bannerView!.IsLoaded);
    }

    [Fact]
    public void ABannerEndsWithItsScene()
    {
        var m = Manager(fresh: true);
        m.RequestBannerAd();
        Seconds(1);
        // Held in a local, so that the view can still be examined after its scene is gone.
        var view = m.bannerView!;
        Assert.True(view.IsVisible);
        Assert.NotNull(Engine.FindObject("AdBanner"));
        // Loading another scene is the only thing done to the banner here; the test never asks the
        // manager to destroy it.
        LoadFixture(_ => { }, "Elsewhere");
        Frames(2);
        Assert.True(view.IsDestroyed);
        Assert.Null(Engine.FindObject("AdBanner"));
    }

    [Fact]
    public void TheAppOpenAdShowsOnReturnUnlessTheGameLeftDuringAnInterstitial()
    {
        // Built without fresh, because this test needs the ads that the manager loads by itself at
        // its start.
        var m = Manager();
        Seconds(1.5f);   // started: an app-open and a rewarded ad are loaded
        Assert.NotNull(m.appOpenAd);
        Assert.True(m.IsAppOpenAdAvailable);

        // the first gain of focus after the start shows nothing
        Input.Injected.HasFocus = false; Frames(1);
        // Leaving with no interstitial on screen sets the flag that permits the ad on return;
        // leaving during one clears it, as the last part of this test shows.
        Assert.True(m.canOpenAdOpen);

        // Cleared by hand, so that this return is one on which the ad is not permitted.
        m.canOpenAdOpen = false;
        Input.Injected.HasFocus = true; Frames(1);
        Assert.Null(Engine.FindObject("AdClose"));

        // left for a glance at another window: nothing on return
        Input.Injected.HasFocus = false; Seconds(5);
        Input.Injected.HasFocus = true; Frames(1);
        Assert.Null(Engine.FindObject("AdClose"));
        Assert.Contains(Infos(), l => l.StartsWith("Back after 5") && l.EndsWith("the app open ad waits for 30 s"));

        // left for half a minute and back outside an interstitial: the app-open ad shows
        Input.Injected.HasFocus = false; Seconds(AdServer.DefaultAppOpenAwaySeconds);
        Input.Injected.HasFocus = true; Frames(1);
        Assert.True(Infos().Contains("Showing app open ad."), string.Join("\n", Log.Recent.Select(l => l.text)));
        Assert.Contains("App State is Background", Infos());
        Assert.Contains("App State is Foreground", Infos());
        Engine.FindObject("AdClose")!.GetComponent<Button>()!.Tap();
        Frames(1);
        // Entry 0 is the closing line itself, so entry 1 shows that the next ad is requested
        // straight after it.
        Assert.Equal("Requesting App Open ad.", InfosFrom("App open ad closed.")[1]);
        Seconds(1);

        // left during an interstitial: nothing on return
        m.RequestAndLoadInterstitialAd();
        Seconds(1);
        m.ShowInterstitialAd();
        Frames(1);
        Input.Injected.HasFocus = false; Frames(1);
        Assert.False(m.canOpenAdOpen);
        Input.Injected.HasFocus = true; Frames(1);
        // The one line is from the earlier return; a second would mean that the ad also appeared
        // over the interstitial.
        Assert.Single(Infos(), l => l == "Showing app open ad.");
    }

    [Fact]
    public void WithoutAnAppOpenAdTheReturnLogsAnErrorAndRequestsOne()
    {
        // A wait of 0 makes an absence of a single frame long enough, so the returns below need no
        // 30 s each.
        AdsJson(0.1f, appOpenAway: 0, (Services.AppOpen, "nofill"));
        var m = Manager();
        Seconds(1);
        Assert.Contains("App open ad failed to load.", Infos());
        Input.Injected.HasFocus = false; Frames(1);
        Input.Injected.HasFocus = true; Frames(1);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text == "App open ad is not ready yet.");
        // One request at the start, which got no fill, and one from this return.
        Assert.Equal(2, Units(AdFormat.AppOpen).Length);
        // Each later return asks again, and says so without another error.
        for (int i = 0; i < 3; i++)
        {
            // Lets the request from the previous return fail before the next one, so that each
            // return makes a request of its own.
            Seconds(1);
            Input.Injected.HasFocus = false; Frames(1);
            Input.Injected.HasFocus = true; Frames(1);
        }
        Assert.Single(Log.Recent, l => l.level == LogLevel.Error && l.text == "App open ad is not ready yet.");
        Assert.Equal(3, Log.Recent.Count(l => l.level == LogLevel.Info && l.text == "App open ad is not ready yet."));
        // The two from above and one for each of the three later returns.
        Assert.Equal(5, Units(AdFormat.AppOpen).Length);
    }

    [Fact]
    public void AnAppOpenAdOlderThanFourHoursIsNotAvailableButStillShows()
    {
        var m = Manager();
        Seconds(1);
        // The ad was loaded under the ordinary clock; moving the clock 4.1 hours ahead afterwards
        // makes it too old without waiting.
        GameTime.FixedNow = DateTime.Now + TimeSpan.FromHours(4.1);
        Assert.False(m.IsAppOpenAdAvailable);
        // Showing does not consult IsAppOpenAdAvailable: a held ad is shown whatever its age.
        m.ShowAppOpenAd();
        Assert.True(m.appOpenAd!.IsShowing);
    }

    [Fact]
    public void StatusLinesGoToTheLogAtOnceAndToTheScreenNextFrame()
    {
        var m = Manager(fresh: true);
        // Emptied first, so that text left by the manager's start cannot pass for the new line.
        m.statusText!.text = "";
        m.ShowRewardedInterstitialAd();
        Assert.Equal("Rewarded interstitial ad is not ready yet.", Infos().Last());
        // The log has the line already, while the screen text changes only when a frame runs; the
        // two checks around Frames pin both halves.
        Assert.Equal("", m.statusText.text);
        Frames(1);
        Assert.Equal("Rewarded interstitial ad is not ready yet.", m.statusText.text);
    }

    [Fact]
    public void ARewardedInterstitialGrantsItsRewardAsAStatusLine()
    {
        var m = Manager(fresh: true);
        m.RequestAndLoadRewardedInterstitialAd();
        Seconds(1);
        m.ShowRewardedInterstitialAd();
        Seconds(FullScreenAd.RewardSeconds + 0.2f);
        // The text is compared as the manager writes it, spelling included.
        Assert.Contains("Rewarded interstitial granded a reward: 1", Infos());
        // Still one request: earning this reward does not ask for another ad, unlike the plain
        // rewarded format.
        Assert.Single(Units(AdFormat.RewardedInterstitial));
    }

    [Fact]
    public void AFailedShowIsOnlyReported()
    {
        // Written by hand because the failure belongs to showing, not loading: the unit has a
        // showError and no load result, so the ad loads normally and fails only when it is shown.
        File.WriteAllText(Path.Combine(DataDir, "ads.json"), "{\"units\": {\"" + Services.HighInterstitial + "\": {\"showError\": \"the screen is busy\"}}}");
        var m = Manager(fresh: true);
        m.RequestAndLoadInterstitialAd();
        Seconds(1);
        m.ShowInterstitialAd();
        Frames(1);
        Assert.Contains("Interstitial ad failed to show with error: the screen is busy", Infos());
        Assert.Null(Engine.FindObject("AdClose"));
        // The flag follows an ad that really opened, so a failed show must leave it false.
        Assert.False(m.isInterstitalLoadedBelow);
    }

    [Fact]
    public void TheInspectorReportsItsOpeningAndClosing()
    {
        var m = Manager(fresh: true);
        m.OpenAdInspector();
        Assert.Equal("Opening Ad inspector.", Infos().Last());
        Assert.NotNull(Engine.FindObject("AdInspector"));
        Engine.FindObject("AdClose")!.GetComponent<Button>()!.Tap();
        Frames(1);
        // The success line comes when the inspector is closed, not when it appears; until then the
        // last line is "Opening Ad inspector."
        Assert.Equal("Ad inspector opened successfully.", Infos().Last());
        m.RequestAndLoadInterstitialAd();
        Seconds(1);
        // An open interstitial is what makes the second opening fail.
        m.ShowInterstitialAd();
        m.OpenAdInspector();
        Frames(1);
        // Other lines may be logged in the same frame, so the last one about the inspector is
        // picked out; the reason after the colon is left open.
        Assert.StartsWith("Ad inspector failed to open with error: ", Infos().Last(l => l.StartsWith("Ad inspector")));
    }

    [Fact]
    public void ASecondManagerInTheSceneRemovesItsOwnObject()
    {
        // Both managers are made in one scene load and named, so that the survivor can be told
        // apart.
        LoadFixture(_ =>
        {
            var canvas = UiKit.Canvas("Canvas");
            AdsKit.Manager(canvas).Object.Name = "first";
            AdsKit.Manager(canvas).Object.Name = "second";
        });
        Frames(1);
        Assert.Equal("first", AdmobAdsManager.Instance!.Object.Name);
        Assert.Single(Engine.FindAll<AdmobAdsManager>());
        // The app-state handlers live outside the scene, so a second manager that had left its own
        // behind would show here as a count of 2.
        Assert.Equal(1, PrimaryAds.AppStateHandlerCount);
    }
}
