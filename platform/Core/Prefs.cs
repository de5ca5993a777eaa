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
/// moment leaves the old file or the new one, never a broken one. Before the rename the file being
/// replaced is kept as prefs.json.bak (linked, then renamed into place), so there is always a last
/// good copy one commit old. A file that cannot be read (not JSON, not a regular file, too big) is
/// moved aside (prefs.json.corrupt-&lt;time&gt;) and the game starts from prefs.json.bak, saying so
/// once in the log and through <see cref="TakeNotice"/>; with no good copy either, every key starts
/// absent. A folder in its place is left alone. A prefs.json that is a link is read and written
/// through the link. When the file cannot be written the progress is held in memory, the log says
/// so once, and every commit tries again.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    public const string BackupName = FileName + ".bak";

    // One dictionary keeps each key to one type: writing a key with another type replaces it.
    static readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);

    /// <summary>
    /// A stored int, float or text, kept unboxed: a number saved as it changes (the seconds of the key
    /// help, a volume slider being dragged) makes no garbage.
    /// </summary>
    readonly record struct Value(TypeCode Type, int Int, float Float, string? Text)
    {
        public static Value Of(int i) => new(TypeCode.Int32, i, 0, null);
        public static Value Of(float f) => new(TypeCode.Single, 0, f, null);
        public static Value Of(string s) => new(TypeCode.String, 0, 0, s);
        public static Value Of(object o) => o switch { int i => Of(i), float f => Of(f), _ => Of((string)o) };
        public object Boxed => Type switch { TypeCode.Int32 => Int, TypeCode.Single => Float, _ => Text! };
    }
    static bool dirty;
    static string? folder;
    // The reason the last commit failed, as logged; null while commits succeed.
    static string? failing;
    const string FolderInTheWay = "a folder in the way";
    static readonly HashSet<string> nonFiniteTold = new(StringComparer.Ordinal);
    static readonly HashSet<string> typeTold = new(StringComparer.Ordinal);
    // The file as it was last read or written, and its stamp then: only that file is kept as the
    // last good copy, never one changed behind the game's back.
    static byte[]? lastGood;
    static (long length, DateTime written)? lastGoodStamp;
    // Entries of the file as read that could not be read: the file as it was is kept once before it is first replaced.
    static byte[]? keepBeforeRewrite;
    static string? notice;

    /// <summary>Commits that actually wrote the file, since start; for benchmarks and tests.</summary>
    public static int Writes { get; private set; }

    public static string? FilePath => folder == null ? null : Path.Combine(folder, FileName);

    /// <summary>The int under <paramref name="key"/>; a whole number stored as a float (3.0) is that int; anything else reads as absent, told once.</summary>
    public static int GetInt(string key, int absent = 0)
    {
        if (!values.TryGetValue(key, out var v)) return absent;
        if (v.Type == TypeCode.Int32) return v.Int;
        if (v.Type == TypeCode.Single && v.Float is var f && f == MathF.Floor(f) && f >= int.MinValue && f < 2147483648f) return (int)f;
        TellType(key, v.Boxed, "a whole number");
        return absent;
    }

    /// <summary>The float under <paramref name="key"/>; an int stored there is that number; a text reads as absent, told once.</summary>
    public static float GetFloat(string key, float absent = 0f)
    {
        if (!values.TryGetValue(key, out var v)) return absent;
        if (v.Type == TypeCode.Single) return v.Float;
        if (v.Type == TypeCode.Int32) return v.Int;
        TellType(key, v.Boxed, "a number");
        return absent;
    }

    public static string GetString(string key, string absent = "")
    {
        if (!values.TryGetValue(key, out var v)) return absent;
        if (v.Type == TypeCode.String) return v.Text!;
        TellType(key, v.Boxed, "a text");
        return absent;
    }

    static void TellType(string key, object v, string wanted)
    {
        if (!typeTold.Add(key)) return;
        var shown = v is string s ? $"the text \"{s}\"" : Convert.ToString(v, CultureInfo.InvariantCulture);
        Log.Warning($"Preferences: '{key}' holds {shown}, which is not {wanted}; it reads as absent");
    }
    public static bool HasKey(string key) => values.ContainsKey(key);

    public static void SetInt(string key, int value) { if (values.TryGetValue(key, out var v) && v.Type == TypeCode.Int32 && v.Int == value) return; Set(key, Value.Of(value)); }
    public static void SetFloat(string key, float value)
    {
        if (values.TryGetValue(key, out var v) && v.Type == TypeCode.Single && v.Float.Equals(value)) return;
        // The file has no way to hold NaN or infinity: the key keeps what it had.
        if (!float.IsFinite(value))
        {
            if (nonFiniteTold.Add(key)) Log.Warning($"Preferences: '{key}' was given {value.ToString(CultureInfo.InvariantCulture)}, which cannot be stored; it keeps its value");
            return;
        }
        nonFiniteTold.Remove(key);
        Set(key, Value.Of(value));
    }
    public static void SetString(string key, string value) => Set(key, Value.Of(value ?? ""));

    public static void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }

    public static void DeleteAll() { if (values.Count > 0) { values.Clear(); dirty = true; } }

    static void Set(string key, Value value)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        typeTold.Remove(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    public static bool HasUncommittedChanges => dirty;

    /// <summary>Every stored key with its value, in key order.</summary>
    public static IReadOnlyList<KeyValuePair<string, object>> All() =>
        values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => KeyValuePair.Create(kv.Key, kv.Value.Boxed)).ToList();

    /// <summary>After every <see cref="Open"/>: the game reads its settings out of the preferences just read.</summary>
    [field: KeptAcrossResets] public static event Action? Opened;

    /// <summary>The stored value of <paramref name="key"/> whatever its type (an int, a float or a string), or null.</summary>
    public static object? GetStored(string key) => values.TryGetValue(key, out var v) ? v.Boxed : null;

    /// <summary>
    /// What the player should be told once on the start screen about how the preferences were
    /// opened (the game went back to the last good copy), or null; taking it clears it.
    /// </summary>
    public static string? TakeNotice()
    {
        var n = notice;
        notice = null;
        return n;
    }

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
        ForgetWhatWasRead();
        string? problem = null;
        if (DataFolder.TryRead(file, out var bytes, out problem))
        {
            try { Parse(bytes, Path.GetFileName(file)); }
            catch (Exception e) when (e is JsonException or InvalidDataException) { values.Clear(); problem = $"is not a preferences file ({e.Message})"; }
        }
        else problem ??= "does not exist";
        if (problem != null) Log.Warning($"{file} {problem}; the game starts with fresh preferences");
        Log.Info($"Preferences read from {file}; they are kept in memory only");
        Opened?.Invoke();
    }

    /// <summary>Everything learnt from the last file read, so a new one starts clean.</summary>
    static void ForgetWhatWasRead()
    {
        values.Clear();
        dirty = false;
        failing = null;
        lastGood = null;
        lastGoodStamp = null;
        keepBeforeRewrite = null;
        notice = null;
        typeTold.Clear();
    }

    static void Read(string dataFolder)
    {
        folder = dataFolder;
        ForgetWhatWasRead();
        var path = Path.Combine(dataFolder, FileName);
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The data folder {dataFolder} cannot be made: {e.Message}; preferences will not be kept");
            return;
        }
        var real = RealPath(path);
        RemoveStaleTemporary(real + ".tmp");
        if (real != path) RemoveStaleTemporary(path + ".tmp");
        RemoveStaleTemporary(Path.Combine(dataFolder, BackupName + ".tmp"));
        var kind = DataFolder.KindOf(path);
        if (kind == FileKind.Missing) return;
        if (kind == FileKind.Folder)
        {
            failing = FolderInTheWay;   // said once here: the commits that fail for it stay quiet
            bool restored = TryBackup(dataFolder, out _);
            Log.Warning($"{FileName} in {dataFolder} {DataFolder.Describe(kind)}; it is left as it is and progress is held in memory only" +
                        (restored ? $", starting from the last good copy ({BackupName})" : ""));
            return;
        }
        string? problem;
        if (DataFolder.TryRead(path, out var bytes, out problem))
        {
            try
            {
                if (Parse(bytes, FileName)) keepBeforeRewrite = bytes.ToArray();
                Remember(real, bytes.ToArray());
                return;
            }
            catch (Exception e) when (e is JsonException or InvalidDataException) { problem = $"is not a preferences file ({e.Message})"; }
        }
        values.Clear();
        var aside = MoveAside(path);
        bool fromBackup = TryBackup(dataFolder, out var backupProblem);
        var start = fromBackup ? $"the game starts from the last good copy ({BackupName})"
            : backupProblem != null ? $"the last good copy ({BackupName}) {backupProblem} too, so the game starts with fresh preferences"
            : "the game starts with fresh preferences";
        Log.Warning(aside.moved
            ? $"{FileName} {problem ?? "cannot be read"}; it was moved to {Path.GetFileName(aside.to)} and {start}"
            : $"{FileName} {problem ?? "cannot be read"} and could not be moved aside ({aside.why}); {start}");
        if (fromBackup) notice = "Your saved progress could not be read; the game goes on from the copy kept one save earlier.";
    }

    /// <summary>Puts the values of the last good copy in memory, to be written at the next commit.</summary>
    static bool TryBackup(string dataFolder, out string? problem)
    {
        var bak = Path.Combine(dataFolder, BackupName);
        if (!DataFolder.TryRead(bak, out var bytes, out problem)) return false;
        try
        {
            Parse(bytes, BackupName);
            dirty = values.Count > 0;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            values.Clear();
            problem = $"is not a preferences file ({e.Message})";
            return false;
        }
    }

    /// <summary>The file a commit replaces: prefs.json, or the file it links to, so a link the player made stays.</summary>
    static string RealPath(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo { Exists: true } target ? target.FullName : path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return path; }
    }

    static (long, DateTime)? StampOf(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static void Remember(string real, byte[] bytes)
    {
        lastGood = bytes;
        lastGoodStamp = StampOf(real);
    }

    /// <summary>A kill during a commit leaves the temporary file; the commit it belonged to never happened.</summary>
    static void RemoveStaleTemporary(string tmp)
    {
        if (DataFolder.KindOf(tmp) != FileKind.Regular) return;
        try { File.Delete(tmp); Log.Info($"{Path.GetFileName(tmp)}, left by a save that was cut short, was removed"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static (bool moved, string to, string why) MoveAside(string path)
    {
        var aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (Path.Exists(aside)) aside += "-" + Environment.ProcessId;
            File.Move(path, aside);
            return (true, aside, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (false, aside, e.Message);
        }
    }

    /// <summary>Reads the sections into memory; true when an entry could not be read and was left out.</summary>
    static bool Parse(ReadOnlyMemory<byte> bytes, string fileName)
    {
        bool lossy = false;
        // NaN and Infinity are no JSON: left as they are, one such value would throw the whole file away.
        var text = NonFiniteAsNull(bytes, out bool hadNonFinite);
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            // The reader checks the structure only: bytes that are not UTF-8 show when a name or text is read.
            if (DataFolder.JsonName(section) is not string sectionName)
            {
                Log.Warning($"{fileName}: a section name is not valid UTF-8 text; the section is ignored");
                lossy = true;
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{fileName}: section '{sectionName}' is not an object and is ignored");
                lossy = true;
                continue;
            }
            foreach (var p in section.Value.EnumerateObject())
            {
                if (DataFolder.JsonName(p) is not string name)
                {
                    Log.Warning($"{fileName}: a key in section '{sectionName}' is not valid UTF-8 text; its entry reads as absent");
                    lossy = true;
                    continue;
                }
                object? v;
                try { v = ReadValue(sectionName, p.Value); }
                catch (InvalidOperationException)
                {
                    Log.Warning($"{fileName}: the value of '{name}' in section '{sectionName}' is not valid UTF-8 text and reads as absent");
                    lossy = true;
                    continue;
                }
                if (v == null)
                {
                    var why = hadNonFinite && p.Value.ValueKind == JsonValueKind.Null ? "is not a finite number" : "is not a valid value";
                    Log.Warning($"{fileName}: '{name}' in section '{sectionName}' {why} and reads as absent");
                    lossy = true;
                }
                else values[name] = Value.Of(v);
            }
        }
        return lossy;
    }

    /// <summary>A value as its section types it; a whole number written with a point (3.0, 3e0) is an int all the same.</summary>
    static object? ReadValue(string section, JsonElement e) => section switch
    {
        "int" when e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) => i,
        "int" when e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue => (int)d,
        "float" when e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f) => f,
        "string" when e.ValueKind == JsonValueKind.String => e.GetString()!,
        _ => null,
    };

    /// <summary>
    /// The bytes with every NaN, Infinity and -Infinity outside strings and comments written as null,
    /// so the entry alone reads as absent. The same bytes when there are none.
    /// </summary>
    internal static ReadOnlyMemory<byte> NonFiniteAsNull(ReadOnlyMemory<byte> bytes, out bool found)
    {
        found = false;
        var b = bytes.Span;
        List<(int at, int length)>? hits = null;
        for (int i = 0; i < b.Length; i++)
        {
            byte c = b[i];
            if (c == (byte)'"')
            {
                for (i++; i < b.Length && b[i] != (byte)'"'; i++) if (b[i] == (byte)'\\') i++;
                continue;
            }
            if (c == (byte)'/' && i + 1 < b.Length && b[i + 1] == (byte)'/') { while (i < b.Length && b[i] != (byte)'\n') i++; continue; }
            if (c == (byte)'/' && i + 1 < b.Length && b[i + 1] == (byte)'*')
            {
                for (i += 2; i + 1 < b.Length && !(b[i] == (byte)'*' && b[i + 1] == (byte)'/'); i++) { }
                i++;
                continue;
            }
            int start = i;
            if (c is (byte)'-' or (byte)'+') i++;
            int word = Word(b, i);
            if (word > 0 && (b.Slice(i, word).SequenceEqual("NaN"u8) || b.Slice(i, word).SequenceEqual("Infinity"u8)))
            {
                (hits ??= new()).Add((start, i + word - start));
                i += word - 1;
            }
            else i = start;
        }
        if (hits == null) return bytes;
        found = true;
        var result = new List<byte>(b.Length);
        int from = 0;
        foreach (var (at, length) in hits)
        {
            result.AddRange(b[from..at]);
            result.AddRange("null"u8);
            from = at + length;
        }
        result.AddRange(b[from..]);
        return result.ToArray();

        static int Word(ReadOnlySpan<byte> s, int at)
        {
            int n = 0;
            while (at + n < s.Length && (char.IsAsciiLetterOrDigit((char)s[at + n]) || s[at + n] == (byte)'_')) n++;
            // Only a whole word counts: "NaNa" is not NaN.
            return at > 0 && char.IsAsciiLetterOrDigit((char)s[at - 1]) ? 0 : n;
        }
    }

    /// <summary>Writes the preferences when they changed since the last commit. True when the file was written.</summary>
    public static bool Commit()
    {
        if (!dirty || folder == null) return false;
        var path = Path.Combine(folder, FileName);
        var real = RealPath(path);
        var tmp = real + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            KeepOriginalOnce(real);
            KeepLastGood(real);
            File.Move(tmp, real, overwrite: true);
            dirty = false;
            Writes++;
            Remember(real, bytes);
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

    /// <summary>
    /// Makes prefs.json.bak the file about to be replaced, when it is the one the game last read or
    /// wrote: a hard link renamed into place, so the copy appears whole or not at all and costs no
    /// writing; where links cannot be made, the same bytes are written out. A file changed outside the
    /// game since is not kept: the copy stays the last good one.
    /// </summary>
    static void KeepLastGood(string real)
    {
        if (lastGood == null || lastGoodStamp == null || StampOf(real) != lastGoodStamp) return;
        var bak = Path.Combine(folder!, BackupName);
        var bakTmp = bak + ".tmp";
        try
        {
            if (Path.Exists(bakTmp)) File.Delete(bakTmp);
            if (!HardLink(real, bakTmp))
            {
                using var fs = new FileStream(bakTmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
                fs.Write(lastGood);
                fs.Flush(flushToDisk: true);
            }
            File.Move(bakTmp, bak, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save itself matters more than its copy: it goes on, and the old copy stays.
            if (backupTold.Add(e.Message)) Log.Warning($"The last good copy {BackupName} could not be kept: {e.Message}");
            try { if (DataFolder.KindOf(bakTmp) == FileKind.Regular) File.Delete(bakTmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static readonly HashSet<string> backupTold = new(StringComparer.Ordinal);

    /// <summary>Entries were left out when the file was read: the file as it was is kept beside it before it is first replaced.</summary>
    static void KeepOriginalOnce(string real)
    {
        if (keepBeforeRewrite == null) return;
        var original = keepBeforeRewrite;
        keepBeforeRewrite = null;
        var kept = Path.Combine(folder!, FileName + ".unread-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        try
        {
            if (Path.Exists(kept)) kept += "-" + Environment.ProcessId;
            File.WriteAllBytes(kept, original);
            Log.Info($"{FileName} had entries that could not be read; the file as it was is kept as {Path.GetFileName(kept)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} had entries that could not be read, and the file as it was could not be kept ({e.Message})");
        }
    }

    static bool noLink = !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD();

    static bool HardLink(string existing, string link)
    {
        if (noLink) return false;
        try { return link_(existing, link) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { noLink = true; return false; }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    static extern int link_([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string existing,
                            [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string link);

    internal static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("int");
            foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) if (kv.Value.Type == TypeCode.Int32) w.WriteNumber(kv.Key, kv.Value.Int);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) if (kv.Value.Type == TypeCode.Single) w.WriteNumber(kv.Key, kv.Value.Float);
            w.WriteEndObject();
            w.WriteStartObject("string");
            foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) if (kv.Value.Type == TypeCode.String) w.WriteString(kv.Key, kv.Value.Text);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Forgets everything in memory without touching the file.</summary>
    internal static void Reset()
    {
        values.Clear(); dirty = false; folder = null; failing = null; nonFiniteTold.Clear(); typeTold.Clear(); backupTold.Clear(); Writes = 0;
        lastGood = null; lastGoodStamp = null; keepBeforeRewrite = null; notice = null;
    }
}
