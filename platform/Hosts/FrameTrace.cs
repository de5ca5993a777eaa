using System.Globalization;
using System.Text;

namespace SmallCity.Platform;

/// <summary>
/// A developer's tool for finding where two runs of the same input part: after every frame one line
/// of the clock, the random numbers drawn, the input recorded, the physics world, Sam and a digest of
/// every object; then the methods that drew random numbers, the pairs of shapes that touch, and the
/// objects whose state changed in that frame, each with its own digest. Two traces compared line by
/// line show the first frame that differs and what in it.
/// </summary>
public static class FrameTrace
{
    static StreamWriter? writer;
    static readonly Dictionary<string, ulong> last = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> seen = new(StringComparer.Ordinal);
    static readonly List<string> drawers = new();
    static readonly StringBuilder line = new(), pairs = new();
    static string lastPairs = "";
    static int fromFrame, toFrame;
    static bool light;

    static FrameTrace() => ProcessState.OnReset(Stop);

    /// <summary>
    /// Starts writing to <paramref name="path"/>. <paramref name="detail"/> "FROM-TO" (frame numbers)
    /// writes the objects of those frames out field by field, not only as digests; "light" writes
    /// only each frame's first line, which costs next to nothing (no object digests).
    /// </summary>
    public static void Start(string path, string? detail = null)
    {
        Stop();
        if (!TryDetail(detail, out fromFrame, out toFrame, out light)) throw new ArgumentException($"'{detail}' is not light, N or FROM-TO", nameof(detail));
        writer = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 16);
        Engine.FrameEnded = Frame;
        if (!light) Rng.Drawing = Drew;
    }

    /// <summary>Reads a detail: "light", a frame number, or FROM-TO; none writes no frame in full.</summary>
    public static bool TryDetail(string? detail, out int from, out int to, out bool light)
    {
        (from, to, light) = (int.MaxValue, -1, false);
        if (detail == null) return true;
        if (detail == "light") { light = true; return true; }
        var parts = detail.Split('-');
        if (parts.Length > 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from)) return false;
        to = from;
        return parts.Length == 1 || int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out to);
    }

    public static void Stop()
    {
        if (Engine.FrameEnded == Frame) Engine.FrameEnded = null;
        if (Rng.Drawing == Drew) Rng.Drawing = null;
        writer?.Dispose();
        writer = null;
        last.Clear(); seen.Clear(); drawers.Clear(); line.Clear(); pairs.Clear();
        lastPairs = "";
        fromFrame = 0; toFrame = 0; light = false;
    }

    static void Drew()
    {
        var f = new System.Diagnostics.StackTrace(2, false);
        // The first frame outside the random numbers' own class is the one that asked.
        for (int i = 0; i < f.FrameCount; i++)
        {
            var m = f.GetFrame(i)?.GetMethod();
            if (m?.DeclaringType == typeof(Rng)) continue;
            drawers.Add(m == null ? "?" : m.DeclaringType?.Name + "." + m.Name);
            return;
        }
    }

    static void Frame()
    {
        if (writer == null) return;
        var sam = Engine.FindWithTag("Player");
        line.Clear();
        line.Append(CultureInfo.InvariantCulture, $"F {GameTime.Frame} u={GameTime.UnscaledSince:R} s={GameTime.Since:R} x={GameTime.Scale:R} {Engine.ActiveScene.Name} rng={Rng.Draws} rec={Recorder.BytesRecorded}");
        pairs.Clear();
        line.Append(' ').Append(Physics.Digest(light ? null : pairs));
        if (sam != null) line.Append(CultureInfo.InvariantCulture, $" sam={sam.Transform.Position.X:R},{sam.Transform.Position.Y:R},{sam.Transform.Position.Z:R}");
        if (light) { writer.WriteLine(line.ToString()); return; }

        bool detail = GameTime.Frame >= fromFrame && GameTime.Frame <= toFrame;
        var changed = new List<string>();
        var now = new HashSet<string>(StringComparer.Ordinal);
        ulong all = 14695981039346656037;
        seen.Clear();
        foreach (var scene in new[] { Engine.ActiveScene, Engine.PersistentScene })
            foreach (var o in scene.AllObjects())
            {
                // Objects of one path (the traffic's cars) are told apart by their place among them.
                var key = o.Path;
                seen[key] = seen.TryGetValue(key, out int n) ? n + 1 : 0;
                if (seen[key] > 0) key += "#" + seen[key];
                now.Add(key);
                var text = Describe(o);
                ulong h = Hash(text);
                all = (all ^ h) * 1099511628211;
                if (detail) changed.Add($"  {key} {text}");
                else if (!last.TryGetValue(key, out var before) || before != h) changed.Add($"  {key} {h:x16}");
                last[key] = h;
            }
        foreach (var k in last.Keys.Where(k => !now.Contains(k)).ToList())
        {
            last.Remove(k);
            changed.Add($"  - {k}");
        }
        line.Append(CultureInfo.InvariantCulture, $" objs={now.Count} all={all:x16}");
        writer.WriteLine(line.ToString());
        if (drawers.Count > 0)
        {
            writer.WriteLine("  rng " + string.Join(" ", drawers.GroupBy(d => d).Select(g => g.Count() > 1 ? $"{g.Key}x{g.Count()}" : g.Key)));
            drawers.Clear();
        }
        var contactLine = pairs.ToString();
        if (contactLine != lastPairs) writer.WriteLine("  contacts" + contactLine);
        lastPairs = contactLine;
        foreach (var c in changed) writer.WriteLine(c);
    }

    /// <summary>An object's state to the last bit: place, turn, activity and every simple field of its components.</summary>
    static string Describe(SceneObject o)
    {
        var b = new StringBuilder();
        var p = o.Transform.Position;
        var r = o.Transform.Rotation;
        b.Append(CultureInfo.InvariantCulture, $"{(o.ActiveSelf ? 1 : 0)} {p.X:R},{p.Y:R},{p.Z:R} {r.X:R},{r.Y:R},{r.Z:R},{r.W:R}");
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            b.Append(' ').Append(c.GetType().Name).Append(c.Enabled ? '{' : '(');
            foreach (var m in Snapshot.InstanceMembers(c.GetType()))
            {
                object? v;
                try { v = m.Get(c); } catch { continue; }
                if (Volatile(m.Name)) continue;
                b.Append(m.Name).Append('=').Append(v switch
                {
                    float f => f.ToString("R", CultureInfo.InvariantCulture),
                    double d => d.ToString("R", CultureInfo.InvariantCulture),
                    IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
                    _ => v?.ToString(),
                }).Append(';');
            }
            b.Append('}');
        }
        return b.ToString();
    }

    // The renderer's own counts differ between a window and no window without touching play.
    static bool Volatile(string name) => name is "lastDrawnFrame" or "LastDrawnFrame";

    static ulong Hash(string s)
    {
        ulong h = 14695981039346656037;
        foreach (char c in s) h = (h ^ c) * 1099511628211;
        return h;
    }
}
