// The two test ad networks: the shared request and result types (this file), the server that reads
// ads.json and fills requests (AdServer), the primary network and its ad kinds (PrimaryAds), the
// secondary network and its scene front (SecondaryAds), the game's own house ads (HouseAds) and the
// full-screen and banner pictures they show (AdScreens).
namespace SmallCity.Platform.Ads;

/// <summary>Why an ad did not load or show.</summary>
public sealed class AdError
{
    public string Message { get; }
    public AdError(string message) { Message = message; }
    public override string ToString() => Message;
}

/// <summary>One ad request; every load takes a fresh one.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; }
    public AdRequest(params string[] keywords) { Keywords = keywords.Where(k => !string.IsNullOrEmpty(k)).ToArray(); }
}

/// <summary>What an ad earned: a currency code and a value in millionths of a unit.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);

/// <summary>What a rewarded ad grants when watched to the end.</summary>
public readonly record struct Reward(string Type, double Amount);

public enum AppState { Foreground, Background }

/// <summary>Standard 320×50, smart (the full width of the window), medium rectangle 300×250.</summary>
public enum BannerSize { Standard, Smart, MediumRectangle }

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

public enum ScreenOrientation { Portrait, LandscapeLeft, LandscapeRight }

/// <summary>Whether requests are to be treated as directed to children.</summary>
public enum ChildDirected { Unspecified, Yes, No }

/// <summary>Applied to every request after it is set: test devices and the child-directed treatment.</summary>
public sealed class RequestConfiguration
{
    public List<string> TestDeviceIds { get; init; } = new();
    public ChildDirected ChildDirected { get; init; } = ChildDirected.Unspecified;
}

/// <summary>The outcome of starting the network.</summary>
public sealed class InitStatus
{
    public IReadOnlyList<string> Adapters { get; init; } = Array.Empty<string>();
}

/// <summary>The kinds of ad the networks serve; the names appear in the log and the inspector.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen }
