using SmallCity.Platform;

namespace SmallCity.Game;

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
