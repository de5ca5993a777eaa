using System.Collections;
using SmallCity.Platform;
using SmallCity.Platform.Ads;

namespace SmallCity.Game;

/// <summary>
/// The game's front to the secondary ad network: one instance for the whole run (the first one
/// created survives every scene load), which starts the network through the front object and
/// offers an interstitial, a rewarded ad and a banner to the scenes' buttons.
/// </summary>
public class AdsManagement : Component
{
    static AdsManagement? registered;
    public static AdsManagement? Instance => Live.Get(registered);

    public const string BANNER_PLACEMENT = "Banner_Android";
    public SecondaryBannerPosition bannerPosition = SecondaryBannerPosition.TopCenter;
    public static SecondaryAdsFront? adsFront;
    // The secondary network always runs with test mode off.
    bool testMode = false;

    protected override void OnCreated()
    {
        // The first one is kept for the whole run; a later scene's copy goes.
        if (SingleInstance.Register(ref registered, this, SingleRule.NewcomerRemovesItself)) Engine.KeepAcrossLoads(Object);

        // A copy goes on to start the front object again, as the first one did.
        if (!Live.Is(adsFront)) adsFront = Engine.FindFirst<SecondaryAdsFront>(includeHidden: true);
        if (adsFront == null)
        {
            Log.Error($"{nameof(AdsManagement)} on '{Object.Path}' finds no front object of the secondary ad network in the scene");
            return;
        }
        adsFront.testMode = testMode;
        adsFront.Initialize();
    }

    public void ShowInterstitial()
    {
        if (!Front()) return;
        adsFront!.LoadNonRewarded();
        adsFront.ShowNonRewarded();
    }

    public void loadRewarded()
    {
        if (!Front()) return;
        adsFront!.LoadRewarded();
        ShowRewarded();
    }

    /// <summary>
    /// Shows the rewarded ad, then waits 1.5 s. A button (or a script) calls it on its own, so it
    /// starts its timed routine itself: handing back an unstarted routine would do nothing at all.
    /// </summary>
    public void ShowRewarded() => StartRoutine(ShowingRewarded());

    IEnumerator ShowingRewarded()
    {
        if (Front()) adsFront!.ShowRewarded();
        yield return Wait.Seconds(1.5f);
    }

    public void ShowBanner()
    {
        SecondaryAds.SetBannerPosition(bannerPosition);
        SecondaryAds.ShowBanner(BANNER_PLACEMENT);
    }

    static bool Front()
    {
        if (Live.Is(adsFront)) return true;
        Log.Warning("The secondary ad network has no front object; the ad is not requested");
        return false;
    }
}
