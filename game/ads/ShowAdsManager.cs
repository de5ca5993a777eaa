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
