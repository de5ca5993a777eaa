namespace SmallCity.Platform.Ads;

/// <summary>What an ad shows: a picture, a headline, a line of text and the action it invites.</summary>
public sealed record AdCreative(string Headline, string Body, string Action, Func<Sprite>? Picture, Color Accent);

/// <summary>
/// The ads our test networks serve: the game's own ("house ads"), given by the game's content at
/// start. They are taken in turn, so consecutive ads differ.
/// </summary>
public static class HouseAds
{
    public static readonly List<AdCreative> Creatives = new();
    static int next;
    static HouseAds() => ProcessState.OnReset(static () => next = 0);

    static readonly AdCreative fallback = new("Your ad here", "The test network has no house ads to show.", "OK", null, new Color(255, 186, 48));

    internal static AdCreative Next()
    {
        if (Creatives.Count == 0) return fallback;
        var c = Creatives[next % Creatives.Count];
        next = (next + 1) % Creatives.Count;
        return c;
    }
}
