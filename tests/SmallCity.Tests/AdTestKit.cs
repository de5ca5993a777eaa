using System.Text.Json;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Ads;

namespace SmallCity.Tests;

/// <summary>Shared steps of the ad tests: ads.json, a scene with a manager, real seconds of frames, the loads seen.</summary>
public abstract class AdTest : EngineTest
{
    /// <summary>Writes ads.json: each unit with its result; errors carry the message "no ad for UNIT".</summary>
    protected void AdsJson(float delay, params (string unit, string result)[] units) => AdsJson(delay, null, units);

    /// <summary>ads.json with these units and, unless null, the seconds away before the app-open ad shows.</summary>
    protected void AdsJson(float delay, float? appOpenAway, params (string unit, string result)[] units)
    {
        var doc = new Dictionary<string, object>
        {
            ["units"] = units.ToDictionary(u => u.unit, u => (object)new Dictionary<string, object> { ["result"] = u.result, ["delay"] = delay, ["message"] = "no ad for " + u.unit }),
        };
        if (appOpenAway is float away) doc["appOpenAwaySeconds"] = away;
        File.WriteAllText(Path.Combine(DataDir, AdServer.FileName), JsonSerializer.Serialize(doc));
    }

    protected static void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60) + 1);

    /// <summary>
    /// A scene holding a manager with the game's unit settings and a status line. A fresh manager
    /// is left without its first frame, so that the network's start-up requests nothing and every
    /// load seen is the test's own.
    /// </summary>
    protected static AdmobAdsManager Manager(bool fresh = false, Action<SceneObject>? more = null)
    {
        AdmobAdsManager? m = null;
        LoadFixture(_ =>
        {
            var canvas = UiKit.Canvas("Canvas");
            m = AdsKit.Manager(canvas);
            if (fresh) m.Enabled = false;
            more?.Invoke(canvas);
        }, "AdFixture" + Guid.NewGuid().ToString("N"));
        if (fresh) PrimaryAds.RaiseEventsOnFrameThread = true;
        return m!;
    }

    protected static string[] Units(AdFormat format) =>
        AdServer.Loads.Where(l => l.Format == format && l.Network == PrimaryAds.Name).Select(l => l.Unit).ToArray();

    protected static List<string> Infos() => Log.Recent.Where(l => l.level == LogLevel.Info).Select(l => l.text).ToList();

    /// <summary>The log lines from the first one equal to <paramref name="from"/> on.</summary>
    protected static List<string> InfosFrom(string from)
    {
        var all = Infos();
        int i = all.IndexOf(from);
        Assert.True(i >= 0, $"'{from}' was not logged");
        return all.Skip(i).ToList();
    }
}
