/*
 * Captures the running game as indented JSON and puts it on disk so that the target path never
 * holds a half-written file. Write checks the path, has ToJson build the document in memory,
 * writes that to a temporary file and renames it. ToJson reads live state and finds members by
 * reflection: IsSimple decides which types qualify and WriteSimple encodes their values, so a type
 * added to one needs a matching case in the other. Instance members are looked up once per type
 * and cached, while static members are looked up on each call.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace SmallCity.Platform;

/// <summary>
/// Writes the state of one frame as JSON: clock, scene, preferences, the statics of the game's own
/// classes and every object of the loaded scene with its components' simple public values.
/// The format is fixed: tools outside the game read it.
/// </summary>
public static class Snapshot
{
    /// <summary>
    /// Writes the snapshot through a temporary file renamed over <paramref name="path"/>. Only a
    /// regular file is replaced: a folder, a device or a pipe at the path is refused, and a failed
    /// write leaves nothing behind. The folder is made when missing, unless <paramref name="makeFolder"/>
    /// is false. True when the snapshot was written.
    /// </summary>
    public static bool Write(string path, bool makeFolder = true)
    {
        // Non-null only while a temporary file may need deleting; the catch block relies on this,
        // so it goes back to null once the rename has succeeded.
        string? tmp = null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Refused(full) is string why) { Log.Error($"Snapshot not written: {full} {why}"); return false; }
            var dir = Path.GetDirectoryName(full);
            // Must come before CreateDirectory, which would otherwise make the missing folder that
            // the caller wanted reported.
            if (!makeFolder && FolderProblem(full) is string noFolder) { Log.Error($"Snapshot not written: {noFolder}"); return false; }
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            tmp = full + ".tmp";
            // The temporary name is fixed, so a regular file left there is overwritten, while a
            // folder or device of that name stops the write.
            if (Refused(tmp) is string tmpWhy) { tmp = null; Log.Error($"Snapshot not written: its temporary file {full}.tmp {tmpWhy}"); return false; }
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(ToJson());
                // Forces the bytes to disk before the rename, so the final name is not given to
                // contents still waiting in a system buffer.
                fs.Flush(flushToDisk: true);
            }
            // Runs after the using block has closed the stream. Both names are in one folder, so
            // this is a rename within a volume, and true lets it replace an older snapshot.
            File.Move(tmp, full, true);
            tmp = null;
            Log.Info($"Snapshot written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Snapshot could not be written to {path}: {e.Message}");
            // The kind is checked again so that only a regular file is deleted. A failed delete is
            // ignored because the error that matters is already logged.
            try { if (tmp != null && DataFolder.KindOf(tmp) == FileKind.Regular) File.Delete(tmp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Why the folder that would hold <paramref name="path"/> cannot take a snapshot as it is, or null.</summary>
    public static string? FolderProblem(string path)
    {
        string? dir;
        try { dir = Path.GetDirectoryName(Path.GetFullPath(path)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"{path} is not a usable path ({e.Message})"; }
        // A root path has no parent folder to judge, so no problem is reported here; in Write,
        // Refused has already looked at the path itself.
        if (string.IsNullOrEmpty(dir)) return null;
        return DataFolder.KindOf(dir) switch
        {
            FileKind.Folder => null,
            FileKind.Missing => $"the folder {dir} does not exist",
            var kind => $"{dir} {DataFolder.Describe(kind)}, so no snapshot can go in it",
        };
    }

    /// <summary>
    /// Null means the path may be written: nothing is there yet, or a regular file is. The var
    /// pattern matches any kind and only names it for the message.
    /// </summary>
    static string? Refused(string path) =>
        DataFolder.KindOf(path) is var kind && kind is FileKind.Missing or FileKind.Regular ? null : DataFolder.Describe(kind);

    public static byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", GameTime.Frame);
            w.WriteNumber("time", Math.Round(GameTime.Since, 6));
            w.WriteNumber("unscaledTime", Math.Round(GameTime.UnscaledSince, 6));
            w.WriteNumber("timeScale", GameTime.Scale);
            w.WriteString("scene", Engine.ActiveScene.Name);

            w.WriteStartObject("prefs");
            foreach (var (k, v) in Prefs.All())
            {
                // Each case writes name and value together, so a preference of another type leaves
                // no trace instead of a name without a value. Floats go through WriteSimple
                // because the writer throws on NaN and infinity.
                switch (v)
                {
                    case int i: w.WriteNumber(k, i); break;
                    case float f: w.WritePropertyName(k); WriteSimple(w, f); break;
                    case string s: w.WriteString(k, s); break;
                }
            }
            w.WriteEndObject();

            w.WriteStartObject("statics");
            // Reflection promises no order, so assemblies and types are sorted to keep the
            // output's order steady.
            foreach (var asm in ProcessState.GameAssemblies.OrderBy(a => a.GetName().Name))
                foreach (var t in ProcessState.SafeTypes(asm).OrderBy(t => t.FullName, StringComparer.Ordinal))
                {
                    // Statics of an open generic type cannot be read without type arguments, and a
                    // name containing '<' cannot come from C# source.
                    if (t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
                    foreach (var m in StaticMembers(t))
                    {
                        object? v;
                        // The value is fetched before its name is written: a getter that throws
                        // then skips the member, where a name already written would leave the JSON
                        // broken.
                        try { v = m.Get(); } catch { continue; }
                        if (!IsSimple(m.Type)) continue;
                        w.WritePropertyName($"{t.Name}.{m.Name}");
                        WriteSimple(w, v);
                    }
                }
            w.WriteEndObject();

            w.WriteStartArray("objects");
            foreach (var o in Engine.ActiveScene.AllObjects()) WriteObject(w, o);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Read only after the writer is disposed, since disposing flushes its last buffered bytes
        // into the stream.
        return ms.ToArray();
    }

    static void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteBoolean("active", o.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        w.WritePropertyName("position"); WriteVector(w, o.Transform.Position);
        w.WritePropertyName("eulerAngles"); WriteVector(w, o.Transform.EulerAngles);
        w.WriteStartArray("components");
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            w.WriteBoolean("enabled", c.Enabled);
            w.WriteStartObject("fields");
            // Uses the runtime type, so members declared by a derived component are included.
            foreach (var m in InstanceMembers(c.GetType()))
            {
                object? v;
                try { v = m.Get(c); } catch { continue; }
                w.WritePropertyName(m.Name);
                WriteSimple(w, v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    internal sealed record InstanceMember(string Name, Func<object, object?> Get);
    sealed record StaticMember(string Name, Type Type, Func<object?> Get);

    /// <summary>
    /// Holds accessors, not values, so an entry stays valid from one snapshot to the next.
    /// </summary>
    static readonly Dictionary<Type, List<InstanceMember>> instanceCache = new();

    /// <summary>Public fields and properties of simple type. Platform components name them in camelCase; the game's keep their own names.</summary>
    internal static List<InstanceMember> InstanceMembers(Type t)
    {
        if (instanceCache.TryGetValue(t, out var list)) return list;
        list = new List<InstanceMember>();
        bool platform = t.Assembly == typeof(Component).Assembly;
        // Compares names in their written form: a platform field "speed" and property "Speed" both
        // become "speed", and the field wins because fields are read first.
        var seen = new HashSet<string>();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (IsSimple(f.FieldType) && seen.Add(Key(f.Name, platform))) list.Add(new(Key(f.Name, platform), f.GetValue));
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod == null || !IsSimple(p.PropertyType)) continue;
            if (p.DeclaringType == typeof(Component)) continue; // the base's own bookkeeping is already in "enabled"
            var key = Key(p.Name, platform);
            if (seen.Add(key)) list.Add(new(key, p.GetValue));
        }
        instanceCache[t] = list;
        return list;
    }

    /// <summary>
    /// Only the first letter changes: "WindowSize" becomes "windowSize", but "FOV" becomes "fOV".
    /// </summary>
    static string Key(string name, bool platform) => platform && name.Length > 0 ? char.ToLowerInvariant(name[0]) + name[1..] : name;

    static IEnumerable<StaticMember> StaticMembers(Type t)
    {
        // Fields are taken whether public or private, properties below only when public.
        // DeclaredOnly keeps a base class's statics under the base's own name.
        foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            // Skips the hidden backing fields of auto-properties, whose names contain '<', and
            // constants, which cannot change during a run.
            if (f.Name.Contains('<') || f.IsLiteral) continue;
            yield return new(f.Name, f.FieldType, () => f.GetValue(null));
        }
        foreach (var p in t.GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.DeclaredOnly))
        {
            if (p.GetMethod == null || p.GetIndexParameters().Length > 0) continue;
            yield return new(p.Name, p.PropertyType, () => p.GetValue(null));
        }
    }

    static bool IsSimple(Type t)
    {
        // A nullable counts as its inner type; boxing an int? gives a plain int or null, so
        // WriteSimple needs no nullable case.
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color);
    }

    static void WriteSimple(Utf8JsonWriter w, object? v)
    {
        // Order matters: bool, string, enum and char are also IConvertible, so they must be
        // matched before the general number case.
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case float f: if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteNullValue(); break;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteNullValue(); break;
            case char c: w.WriteStringValue(c.ToString()); break;
            case Vector2 v2: w.WriteStartArray(); Num(w, v2.X); Num(w, v2.Y); w.WriteEndArray(); break;
            case Vector3 v3: WriteVector(w, v3); break;
            case Vector4 v4: w.WriteStartArray(); Num(w, v4.X); Num(w, v4.Y); Num(w, v4.Z); Num(w, v4.W); w.WriteEndArray(); break;
            case Quaternion q: w.WriteStartArray(); Num(w, q.X); Num(w, q.Y); Num(w, q.Z); Num(w, q.W); w.WriteEndArray(); break;
            case Color c: w.WriteStartArray(); w.WriteNumberValue(c.R); w.WriteNumberValue(c.G); w.WriteNumberValue(c.B); w.WriteNumberValue(c.A); w.WriteEndArray(); break;
            // Takes the remaining number types, such as int, long and decimal, through double,
            // which holds whole numbers exactly up to 2^53.
            case IConvertible n: w.WriteNumberValue(Convert.ToDouble(n, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: w.WriteNullValue(); break;
        }
    }

    /// <summary>
    /// For example (1.234567, NaN, 0) is written as [1.23457, null, 0]; the array keeps three
    /// entries even when one is not finite.
    /// </summary>
    static void WriteVector(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray(); Num(w, v.X); Num(w, v.Y); Num(w, v.Z); w.WriteEndArray();
    }

    // A non-finite number is written as null, so the fault a snapshot is taken to find shows in it.
    static void Num(Utf8JsonWriter w, float f) { if (float.IsFinite(f)) w.WriteNumberValue(MathF.Round(f, 5)); else w.WriteNullValue(); }
}
