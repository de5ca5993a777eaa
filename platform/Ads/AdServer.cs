using System.Text.Json;

namespace SmallCity.Platform.Ads;

/// <summary>How one ad unit answers a load, as ads.json sets it.</summary>
public sealed record UnitBehaviour(string Result, float Delay, string Message, string? ShowError, double Reward, string Currency, long Value)
{
    public const string Fill = "fill", Error = "error", NoFill = "nofill";
    public static readonly UnitBehaviour Default = new(Fill, 0.5f, "", null, 1, "USD", 1200);
}

/// <summary>A load as the test networks saw it: when, which network, which format and unit.</summary>
public readonly record struct LoadRecord(int Frame, string Network, AdFormat Format, string Unit, string Result);

/// <summary>
/// The ad server behind our two test networks. It answers loads as ads.json in the data folder
/// says, after each unit's delay in real time (ads go on while the game stands still), and it runs
/// the networks' timed work once a frame: deliveries, countdowns of rewarded ads, the app state.
///
/// ads.json: {"units": {"UNIT": {"result": "fill"|"error"|"nofill", "delay": S, "message": "..."}}},
/// optionally per unit "showError" (the ad fails to show with that message), "reward", "currency"
/// and "value" (of the paid event), and at the top "appOpenAwaySeconds". A unit not listed fills after 0.5 s. A file that cannot be read
/// (not JSON, not a regular file, too big) is reported once and every unit uses the defaults; a bad
/// entry is reported and that unit does. The file is never changed.
/// </summary>
public static class AdServer
{
    public const string FileName = "ads.json";

    static readonly object gate = new();
    static Dictionary<string, UnitBehaviour> units = new(StringComparer.Ordinal);
    static (string path, DateTime written, long length)? readFrom;
    static readonly List<LoadRecord> loads = new();
    static readonly List<Pending> pending = new();
    static readonly List<Action> tickers = new();
    static bool focusSeen = true;

    /// <summary>
    /// How long the window must have been away before its return shows the app-open ad
    /// ("appOpenAwaySeconds" in ads.json, 0 to 86400): a desktop player switches windows often.
    /// </summary>
    public static float AppOpenAwaySeconds { get; private set; } = DefaultAppOpenAwaySeconds;
    public const float DefaultAppOpenAwaySeconds = 30f;

    sealed class Pending
    {
        public float Due;
        public int NotBefore;
        public Action Run = null!;
    }

    /// <summary>App state changes from the window's focus, for both networks.</summary>
    internal static event Action<AppState>? AppStateChanged;

    static AdServer()
    {
        Engine.FrameSystems.Add(Tick);
        ProcessState.OnReset(Reset);
        focusSeen = Input.HasFocus;
    }

    /// <summary>Every load since the start (or the last reset), oldest first.</summary>
    public static IReadOnlyList<LoadRecord> Loads { get { lock (gate) return loads.ToArray(); } }

    /// <summary>Units named in ads.json as last read.</summary>
    public static IReadOnlyDictionary<string, UnitBehaviour> ConfiguredUnits { get { lock (gate) return new Dictionary<string, UnitBehaviour>(units); } }

    public static UnitBehaviour BehaviourOf(string unit)
    {
        lock (gate) return units.TryGetValue(unit ?? "", out var b) ? b : UnitBehaviour.Default;
    }

    /// <summary>Reads ads.json again if it changed since the last read (or appeared, or went away).</summary>
    public static void Refresh()
    {
        var path = DataFolder.File(FileName);
        var stamp = Stamp(path);
        lock (gate)
        {
            if (readFrom == stamp && (stamp != null || units.Count == 0)) return;
            readFrom = stamp;
            AppOpenAwaySeconds = DefaultAppOpenAwaySeconds;
            units = stamp == null ? new(StringComparer.Ordinal) : Parse(path);
        }
    }

    /// <summary>What is at <paramref name="path"/> as of its last change (a folder or a pipe too, so that it is told once); null when nothing is there.</summary>
    static (string, DateTime, long)? Stamp(string path)
    {
        try
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (!info.Exists && info.LinkTarget == null) return null;
            // A link's own time and length do not change when the file it names does.
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true } target) info = target;
            return (path, info.LastWriteTimeUtc, info is FileInfo f && f.Exists ? f.Length : -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    static Dictionary<string, UnitBehaviour> Parse(string path)
    {
        var result = new Dictionary<string, UnitBehaviour>(StringComparer.Ordinal);
        const string defaults = "every ad unit fills after 0.5 s";
        JsonDocument doc;
        try
        {
            if (!DataFolder.TryRead(path, out var bytes, out var problem))
            {
                Log.Warning($"{FileName} in {DataFolder.Path} {problem ?? "is gone"}; {defaults}");
                return result;
            }
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Warning($"{FileName} could not be read ({e.Message}); {defaults}");
            return result;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{FileName} is not a JSON object; {defaults}");
                return result;
            }
            foreach (var p in root.EnumerateObject())
                if (!p.NameEquals("units") && !p.NameEquals("appOpenAwaySeconds")) Log.Warning($"{FileName}: unknown setting '{DataFolder.JsonName(p) ?? "(not UTF-8)"}' is ignored");
            if (root.TryGetProperty("appOpenAwaySeconds", out var away))
            {
                if (away.ValueKind == JsonValueKind.Number && away.TryGetDouble(out var secs) && secs >= 0 && secs <= 86400) AppOpenAwaySeconds = (float)secs;
                else Log.Warning($"{FileName}: \"appOpenAwaySeconds\" is not a number of seconds from 0 to 86400; the app-open ad waits for {DefaultAppOpenAwaySeconds:0} s away");
            }
            if (!root.TryGetProperty("units", out var list)) return result;
            if (list.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{FileName}: \"units\" is not an object; {defaults}");
                return result;
            }
            foreach (var u in list.EnumerateObject())
            {
                // The reader checks the structure only: bytes that are not UTF-8 show when a name or text is read.
                var name = DataFolder.JsonName(u);
                UnitBehaviour? b;
                string problem = "";
                try { b = name == null ? null : ParseUnit(name, u.Value, out problem); }
                catch (InvalidOperationException) { b = null; problem = "a text in it is not valid UTF-8"; }
                if (name == null) Log.Warning($"{FileName}: a unit's name is not valid UTF-8 text; that entry is ignored");
                else if (b == null) Log.Warning($"{FileName}: unit '{name}': {problem}; this unit fills after 0.5 s");
                else result[name] = b;
            }
        }
        return result;
    }

    static UnitBehaviour? ParseUnit(string name, JsonElement e, out string problem)
    {
        problem = "";
        if (e.ValueKind != JsonValueKind.Object) { problem = "is not an object"; return null; }
        var b = UnitBehaviour.Default;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (DataFolder.JsonName(p))
            {
                case "result":
                    var r = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                    if (r is not (UnitBehaviour.Fill or UnitBehaviour.Error or UnitBehaviour.NoFill)) { problem = "\"result\" must be \"fill\", \"error\" or \"nofill\""; return null; }
                    b = b with { Result = r };
                    break;
                case "delay":
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || d < 0 || d > 3600) { problem = "\"delay\" must be a number of seconds from 0 to 3600"; return null; }
                    b = b with { Delay = (float)d };
                    break;
                case "message":
                    if (v.ValueKind != JsonValueKind.String) { problem = "\"message\" must be a string"; return null; }
                    b = b with { Message = v.GetString()! };
                    break;
                case "showError":
                    if (v.ValueKind != JsonValueKind.String) { problem = "\"showError\" must be a string"; return null; }
                    b = b with { ShowError = v.GetString()! };
                    break;
                case "reward":
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var rw) || !double.IsFinite(rw)) { problem = "\"reward\" must be a number"; return null; }
                    b = b with { Reward = rw };
                    break;
                case "currency":
                    if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0) { problem = "\"currency\" must be a currency code"; return null; }
                    b = b with { Currency = v.GetString()! };
                    break;
                case "value":
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var val)) { problem = "\"value\" must be a whole number"; return null; }
                    b = b with { Value = val };
                    break;
                default:
                    Log.Warning($"{FileName}: unit '{name}': unknown setting '{DataFolder.JsonName(p) ?? "(not UTF-8)"}' is ignored");
                    break;
            }
        }
        if (b.Result == UnitBehaviour.Error && b.Message.Length == 0) b = b with { Message = "The test network has no ad for this unit." };
        return b;
    }

    /// <summary>
    /// Answers a load of <paramref name="unit"/>: after the unit's delay, on the frame thread and never
    /// within the call, <paramref name="answer"/> gets the behaviour to act out.
    /// </summary>
    internal static void Serve(string network, AdFormat format, string unit, Action<UnitBehaviour> answer)
    {
        Refresh();
        var b = BehaviourOf(unit);
        lock (gate) loads.Add(new LoadRecord(GameTime.Frame, network, format, unit, b.Result));
        Log.Info($"{network}: loading {Describe(format)} from unit '{unit}'");
        Later(b.Delay, () => answer(b), nextFrame: true);
    }

    internal static string Describe(AdFormat f) => f switch
    {
        AdFormat.Banner => "a banner",
        AdFormat.Interstitial => "an interstitial",
        AdFormat.Rewarded => "a rewarded ad",
        AdFormat.RewardedInterstitial => "a rewarded interstitial",
        _ => "an app-open ad",
    };

    /// <summary>Runs <paramref name="step"/> on the frame thread after <paramref name="seconds"/> of real time.</summary>
    internal static void Later(float seconds, Action step, bool nextFrame = false)
    {
        lock (gate)
            pending.Add(new Pending { Due = GameTime.UnscaledSince + Math.Max(0, seconds), NotBefore = GameTime.Frame + (nextFrame ? 1 : 0), Run = step });
    }

    /// <summary>Work that runs once a frame while something is on screen (countdowns).</summary>
    internal static void AddTicker(Action tick) { lock (gate) if (!tickers.Contains(tick)) tickers.Add(tick); }
    internal static void RemoveTicker(Action tick) { lock (gate) tickers.Remove(tick); }

    static readonly List<Pending> due = new();

    static void Tick()
    {
        bool focus = Input.HasFocus;
        if (focus != focusSeen)
        {
            focusSeen = focus;
            var state = focus ? AppState.Foreground : AppState.Background;
            try { AppStateChanged?.Invoke(state); } catch (Exception e) { Log.Exception(e, "app state handler"); }
        }
        // Steps may queue further steps that are due at once (an event raised by a handler); they run in this pass.
        for (int pass = 0; pass < 32; pass++)
        {
            due.Clear();
            lock (gate)
            {
                for (int i = 0; i < pending.Count; i++)
                {
                    var p = pending[i];
                    if (p.Due <= GameTime.UnscaledSince + 1e-6f && p.NotBefore <= GameTime.Frame) { due.Add(p); pending.RemoveAt(i--); }
                }
            }
            if (due.Count == 0) break;
            foreach (var p in due)
            {
                try { p.Run(); } catch (Exception e) { Log.Exception(e, "ad network step"); }
            }
        }
        Action[] ticks;
        lock (gate) ticks = tickers.ToArray();
        foreach (var t in ticks)
        {
            try { t(); } catch (Exception e) { Log.Exception(e, "ad network"); }
        }
    }

    static void Reset()
    {
        lock (gate)
        {
            units = new(StringComparer.Ordinal);
            readFrom = null;
            loads.Clear();
            pending.Clear();
            tickers.Clear();
            AppOpenAwaySeconds = DefaultAppOpenAwaySeconds;
        }
        focusSeen = true;
    }
}
