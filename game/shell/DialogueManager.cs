using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Asks the ad manager on <see cref="banner"/> for a banner when its scene starts.</summary>
public class DialogueManager : Component
{
    public SceneObject? banner;

    protected override void OnCreated()
    {
        var ads = banner?.GetComponent<AdmobAdsManager>();
        if (!Setup.Require(this, ads, "ad manager on its banner object")) return;
        ads!.RequestBannerAd();
    }
}
