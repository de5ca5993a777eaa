using SmallCity.Game;
using SmallCity.Platform.Ads;

namespace SmallCity.Content;

/// <summary>
/// The game's settings for the outside services: ad units, banner positions, the request keyword,
/// the test device, the secondary network's game identifier and the store pages. The values are
/// placeholders of our test networks; a release puts the real ones here, and nowhere else.
/// </summary>
public static class Services
{
    // Primary network: three units a format (High, Medium, All), one for the app-open ad.
    public const string HighBanner = "sc-banner-high", MediumBanner = "sc-banner-medium", AllBanner = "sc-banner-all";
    public const string HighBigBanner = "sc-bigbanner-high", MediumBigBanner = "sc-bigbanner-medium", AllBigBanner = "sc-bigbanner-all";
    public const string HighInterstitial = "sc-interstitial-high", MediumInterstitial = "sc-interstitial-medium", AllInterstitial = "sc-interstitial-all";
    public const string HighRewarded = "sc-rewarded-high", MediumRewarded = "sc-rewarded-medium", AllRewarded = "sc-rewarded-all";
    public const string HighRewardedInterstitial = "sc-rewardedinter-high", MediumRewardedInterstitial = "sc-rewardedinter-medium", AllRewardedInterstitial = "sc-rewardedinter-all";
    public const string AppOpen = "sc-appopen-all";

    public const AdPosition BannerPosition = AdPosition.Bottom;
    public const AdPosition BigBannerPosition = AdPosition.Center;
    public const string RequestKeyword = "action-game";
    public const string TestDeviceId = "00000000000000000000000000000000";

    // Secondary network.
    public const string SecondaryGameId = "0000000";
    public const SecondaryBannerPosition SecondaryBannerPlace = SecondaryBannerPosition.TopCenter;

    /// <summary>The game's store page (rate us); a placeholder until the game is listed.</summary>
    public const string StorePage = "https://example.com/small-city";
    /// <summary>More apps: empty, so the control only says there is nothing to open yet.</summary>
    public const string MoreAppsPage = "";

    /// <summary>Puts the settings on a scene's primary ad manager.</summary>
    public static void Apply(AdmobAdsManager m)
    {
        m.High_Banner_AdID = HighBanner; m.Medium_Banner_AdID = MediumBanner; m.All_Banner_AdID = AllBanner;
        m.AdmobBannerPosition = BannerPosition;
        m.High_BigBanner_AdID = HighBigBanner; m.Medium_BigBanner_AdID = MediumBigBanner; m.All_BigBanner_AdID = AllBigBanner;
        m.AdmobBigBannerPosition = BigBannerPosition;
        m.High_Interstital_AdID = HighInterstitial; m.Medium_Interstital_AdID = MediumInterstitial; m.All_Interstitial_AdID = AllInterstitial;
        m.High_Rewarded_AdID = HighRewarded; m.Medium_Rewarded_AdID = MediumRewarded; m.All_Rewarded_AdID = AllRewarded;
        m.High_Rewarded_Interstital_AdID = HighRewardedInterstitial; m.Medium_Rewarded_Interstital_AdID = MediumRewardedInterstitial; m.All_Rewarded_Interstital_AdID = AllRewardedInterstitial;
        m.All_AppOpen_AdID = AppOpen;
        m.requestKeyword = RequestKeyword;
        m.testDeviceId = TestDeviceId;
    }
}
