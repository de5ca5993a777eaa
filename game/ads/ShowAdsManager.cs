using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Button targets that show the primary network's interstitial or rewarded ad through the scene's manager.</summary>
public class ShowAdsManager : Component
{
    public void ShowInter() => Manager()?.ShowInterstitialAd();

    /// <summary>The revive control: when the rewarded ad is closed, the manager revives the player.</summary>
    public void ShowRewarded() => Manager()?.ShowRewardedAd();

    AdmobAdsManager? Manager()
    {
        var m = AdmobAdsManager.Instance;
        if (m == null) Log.Warning($"{nameof(ShowAdsManager)} on '{Object.Path}': this scene has no ad manager");
        return m;
    }
}

/// <summary>
/// Asks the scene's ad manager for an interstitial on the scene's first frame. A level's manager is
/// its own (managers do not outlive their scene) and holds no interstitial of the menu's, so without
/// this the interstitial due when the level completes would only be requested, never shown.
/// </summary>
public class InterstitialPreloader : Component
{
    protected override void OnFirstFrame()
    {
        var m = AdmobAdsManager.Instance;
        if (m == null) { Log.Warning($"{nameof(InterstitialPreloader)} on '{Object.Path}': this scene has no ad manager"); return; }
        if (m.interstitialAd == null) m.RequestAndLoadInterstitialAd();
    }
}
