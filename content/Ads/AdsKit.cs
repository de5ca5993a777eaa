// content/Ads: the ad pieces of a scene (AdsKit), the settings for the outside services (Services) and the house ads (HouseAdArt).
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Ads;

namespace SmallCity.Content;

/// <summary>Builds the ad pieces a scene carries: the primary manager with its status line, and the secondary network's front.</summary>
public static class AdsKit
{
    /// <summary>
    /// The scene's primary ad manager. Create it before any component that asks for it when created
    /// (the menu, the dialogue manager): components are created in the order their objects were made.
    /// Its status line sits small at the bottom left of <paramref name="canvas"/> (on the menus; a level hides it).
    /// </summary>
    public static AdmobAdsManager Manager(SceneObject canvas, bool showStatus = true)
    {
        var o = new SceneObject("AdsManager");
        var m = o.AddComponent<AdmobAdsManager>();
        Services.Apply(m);
        var status = UiKit.Label(canvas, "AdStatus", "", Anchor.BottomLeft, new(16, -6), new(640, 26), 17, TextAlign.Left, color: new Color(230, 230, 230, 150));
        status.shadow = new Color(0, 0, 0, 120);
        m.statusText = status;
        // A level keeps the line (and the log) but shows nothing of it over play.
        if (!showStatus) status.Object.Hide();
        return m;
    }

    /// <summary>The secondary network's manager and, under it, its front object; the first one made survives every scene load.</summary>
    public static AdsManagement Secondary()
    {
        var o = new SceneObject("AdsManagement");
        var front = new SceneObject("AdsFront", o).AddComponent<SecondaryAdsFront>();
        front.gameId = Services.SecondaryGameId;
        var m = o.AddComponent<AdsManagement>();
        m.bannerPosition = Services.SecondaryBannerPlace;
        return m;
    }
}
