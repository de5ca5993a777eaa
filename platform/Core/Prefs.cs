using System.Globalization;
using System.Text;
using System.Text.Json;

namespace SmallCity.Platform;

/// <summary>
/// Persistent key-value preferences: string keys with 32-bit integer, float or string values,
/// kept in prefs.json in the data folder as readable JSON with one section per value type.
///
/// A commit writes only when something changed since the last one, to a temporary file in the
/// same folder that is flushed to disk and then renamed over prefs.json, so a crash or kill at any
/// moment leaves the old file or the new one, never a broken one. A file that cannot be read (not
/// JSON, not a regular file, too big) is moved aside (prefs.json.corrupt-&lt;time&gt;) and the game
/// starts with every key absent; a folder in its place is left alone. When the file cannot be
/// written the progress is held in memory, the log says so once, and every commit tries again.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    // One dictionary keeps each key to one type: writing a key with another type replaces it.
    static readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    static bool dirty;
    static string? folder;
    // The reason the last commit failed, as logged; null while commits succeed.
    static string? failing;
    const string FolderInTheWay = "a folder in the way";
    static readonly HashSet<string> nonFiniteTold = new(StringComparer.Ordinal);

    /// <summary>Commits that actually wrote the file, since start; for benchmarks and tests.</summary>
    public static int Writes { get; private set; }

    public static string? FilePath => folder == null ? null : Path.Combine(folder, FileName);

    public static int GetInt(string key, int absent = 0) => values.TryGetValue(key, out var v) && v is int i ? i : absent;
    public static float GetFloat(string key, float absent = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : absent;
    public static string GetString(string key, string absent = "") => values.TryGetValue(key, out var v) && v is string s ? s : absent;
    public static bool HasKey(string key) => values.ContainsKey(key);

    // An unchanged value returns before it is boxed, so a component that saves every frame allocates nothing.
    public static void SetInt(string key, int value) { if (values.TryGetValue(key, out var v) && v is int i && i == value) return; Set(key, value); }
    public static void SetFloat(string key, float value)
    {
        if (values.TryGetValue(key, out var v) && v is float f && f.Equals(value)) return;
        // The file has no way to hold NaN or infinity: the key keeps what it had.
        if (!float.IsFinite(value))
        {
            if (nonFiniteTold.Add(key)) Log.Warning($"Preferences: '{key}' was given {value.ToString(CultureInfo.InvariantCulture)}, which cannot be stored; it keeps its value");
            return;
        }
        nonFiniteTold.Remove(key);
        Set(key, value);
    }
    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }

    public static void DeleteAll() { if (values.Count > 0) { values.Clear(); dirty = true; } }

    static void Set(string key, object value)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        if (values.TryGetValue(key, out var old) && old.Equals(value) && old.GetType() == value.GetType()) return;
        values[key] = value;
        dirty = true;
    }

    public static bool HasUncommittedChanges => dirty;

    /// <summary>Every stored key with its value, in key order.</summary>
    public static IReadOnlyList<KeyValuePair<string, object>> All() =>
        values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();

    /// <summary>After every <see cref="Open"/>: the game reads its settings out of the preferences just read.</summary>
    [field: KeptAcrossResets] public static event Action? Opened;

    /// <summary>The stored value of <paramref name="key"/> whatever its type (an int, a float or a string), or null.</summary>
    public static object? GetStored(string key) => values.GetValueOrDefault(key);

    /// <summary>Reads prefs.json from <paramref name="dataFolder"/>; whatever goes wrong, the game starts.</summary>
    public static void Open(string dataFolder)
    {
        Read(dataFolder);
        Opened?.Invoke();
    }

    /// <summary>
    /// Reads the preferences from <paramref name="file"/> and keeps them in memory only: commits write
    /// nothing, and a bad file is reported but never moved. A replay starts from a report's copy so.
    /// </summary>
    public static void OpenReadOnly(string file)
    {
        folder = null;
        values.Clear();
        dirty = false;
        failing = null;
        string? problem = null;
        if (DataFolder.TryRead(file, out var bytes, out problem))
        {
            try { Parse(bytes); }
            catch (Exception e) when (e is JsonException or InvalidDataException) { values.Clear(); problem = $"is not a preferences file ({e.Message})"; }
        }
        else problem ??= "does not exist";
        if (problem != null) Log.Warning($"{file} {problem}; the game starts with fresh preferences");
        Log.Info($"Preferences read from {file}; they are kept in memory only");
        Opened?.Invoke();
    }

    static void Read(string dataFolder)
    {
        folder = dataFolder;
        values.Clear();
        dirty = false;
        failing = null;
        var path = Path.Combine(dataFolder, FileName);
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The data folder {dataFolder} cannot be made: {e.Message}; preferences will not be kept");
            return;
        }
        RemoveStaleTemporary(path + ".tmp");
        var kind = DataFolder.KindOf(path);
        if (kind == FileKind.Missing) return;
        if (kind == FileKind.Folder)
        {
            Log.Warning($"{FileName} in {dataFolder} {DataFolder.Describe(kind)}; it is left as it is and progress is held in memory only");
            failing = FolderInTheWay;   // said once here: the commits that fail for it stay quiet
            return;
        }
        string? problem;
        if (DataFolder.TryRead(path, out var bytes, out problem))
        {
            try { Parse(bytes); return; }
            catch (Exception e) when (e is JsonException or InvalidDataException) { problem = $"is not a preferences file ({e.Message})"; }
        }
        values.Clear();
        MoveAside(path, problem ?? "cannot be read");
    }

    /// <summary>A kill during a commit leaves the temporary file; the commit it belonged to never happened.</summary>
    static void RemoveStaleTemporary(string tmp)
    {
        if (DataFolder.KindOf(tmp) != FileKind.Regular) return;
        try { File.Delete(tmp); Log.Info($"{Path.GetFileName(tmp)}, left by a save that was cut short, was removed"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void MoveAside(string path, string problem)
    {
        var aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (Path.Exists(aside)) aside += "-" + Environment.ProcessId;
            File.Move(path, aside);
            Log.Warning($"{FileName} {problem}; it was moved to {Path.GetFileName(aside)} and the game starts with fresh preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} {problem} and could not be moved aside ({e.Message}); the game starts with fresh preferences");
        }
    }

    static void Parse(ReadOnlyMemory<byte> bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            // The reader checks the structure only: bytes that are not UTF-8 show when a name or text is read.
            if (DataFolder.JsonName(section) is not string sectionName)
            {
                Log.Warning($"{FileName}: a section name is not valid UTF-8 text; the section is ignored");
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{FileName}: section '{sectionName}' is not an object and is ignored");
                continue;
            }
            foreach (var p in section.Value.EnumerateObject())
            {
                if (DataFolder.JsonName(p) is not string name)
                {
                    Log.Warning($"{FileName}: a key in section '{sectionName}' is not valid UTF-8 text; its entry reads as absent");
                    continue;
                }
                object? v;
                try
                {
                    v = sectionName switch
                    {
                        "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i) => i,
                        "float" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f) && float.IsFinite(f) => f,
                        "string" when p.Value.ValueKind == JsonValueKind.String => p.Value.GetString()!,
                        _ => null,
                    };
                }
                catch (InvalidOperationException)
                {
                    Log.Warning($"{FileName}: the value of '{name}' in section '{sectionName}' is not valid UTF-8 text and reads as absent");
                    continue;
                }
                if (v == null) Log.Warning($"{FileName}: '{name}' in section '{sectionName}' is not a valid value and reads as absent");
                else values[name] = v;
            }
        }
    }
    /// <summary>Writes the preferences when they changed since the last commit. True when the file was written.</summary>
    public static bool Commit()
    {
        if (!dirty || folder == null) return false;
        var path = Path.Combine(folder, FileName);
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            dirty = false;
            Writes++;
            if (failing != null) { Log.Info($"Preferences are saved to {path} again"); failing = null; }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the changes in memory and marked, so the next commit tries again; a volume slider
            // commits every frame, so the same trouble is told once, and again only when it changes.
            var reason = DataFolder.KindOf(path) == FileKind.Folder ? FolderInTheWay : e.Message;
            if (reason != failing)
            {
                failing = reason;
                Log.Error($"Preferences could not be saved to {path}: {e.Message}; progress is held in memory and saved when the folder can be written");
            }
            try { if (DataFolder.KindOf(tmp) == FileKind.Regular) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    internal static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("int");
            foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) if (kv.Value is int i) w.WriteNumber(kv.Key, i);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) if (kv.Value is float f) w.WriteNumber(kv.Key, f);
            w.WriteEndObject();
            w.WriteStartObject("string");
            foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) if (kv.Value is string s) w.WriteString(kv.Key, s);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Forgets everything in memory without touching the file.</summary>
    internal static void Reset() { values.Clear(); dirty = false; folder = null; failing = null; nonFiniteTold.Clear(); Writes = 0; }
}
