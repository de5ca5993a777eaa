using System.Runtime.InteropServices;

namespace SmallCity.Platform;

/// <summary>What a path names, as far as reading and writing the game's files goes.</summary>
public enum FileKind { Missing, Regular, Folder, Pipe, Device, Socket, BrokenLink, Unknown }

/// <summary>Where prefs.json, log.txt and the game's other files live.</summary>
public static partial class DataFolder
{
    static string? path;

    /// <summary>The largest data file the game reads; anything bigger is not one of ours.</summary>
    public const int MaxFileBytes = 4 << 20;

    public static string Path
    {
        get => path ??= Default();
        set => path = System.IO.Path.GetFullPath(value);
    }

    public static string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>The largest play script the game reads.</summary>
    public const int MaxScriptBytes = 16 << 20;

    /// <summary>
    /// The one way the game reads a file from outside (preferences, ads.json, analytics.json, play
    /// scripts): only a regular file, links followed, of at most <paramref name="maxBytes"/>, without a
    /// UTF-8 byte-order mark. False with <paramref name="problem"/> null when nothing is there; false
    /// with a problem ("is a named pipe, not a file") when something is there that is not to be read.
    /// A pipe or a device is never opened: reading one could wait or run for ever.
    /// </summary>
    public static bool TryRead(string file, out ReadOnlyMemory<byte> bytes, out string? problem, int maxBytes = MaxFileBytes)
    {
        bytes = default;
        problem = null;
        var (kind, length) = Inspect(file);
        if (kind == FileKind.Missing) return false;
        if (kind != FileKind.Regular) { problem = Describe(kind); return false; }
        if (length > maxBytes) { problem = TooBig(length, maxBytes); return false; }
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // The length looked at is a hint only (the file may have grown, or the length may be a
            // link's own): read to the end, and one byte past the limit to know it was passed.
            var buffer = new byte[(int)Math.Clamp(length + 1, 4096, (long)maxBytes + 1)];
            int total = 0, n;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) break;
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
                }
                n = fs.Read(buffer, total, buffer.Length - total);
                if (n <= 0) break;
                total += n;
            }
            if (total > maxBytes) { problem = TooBig(Math.Max(total, SafeLength(fs)), maxBytes); return false; }
            int start = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            bytes = buffer.AsMemory(start, total - start);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
            return false;
        }
    }

    static long SafeLength(FileStream fs)
    {
        try { return fs.Length; } catch (IOException) { return 0; }
    }

    /// <summary>
    /// The name of a JSON property, or null when its bytes are not UTF-8: the reader checks only the
    /// structure of a document, and bytes that are not UTF-8 show when a name or a text is read.
    /// </summary>
    internal static string? JsonName(System.Text.Json.JsonProperty p)
    {
        try { return p.Name; } catch (InvalidOperationException) { return null; }
    }

    static string TooBig(long length, int maxBytes) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"is {length:N0} bytes, more than the {maxBytes:N0} bytes it may have");

    /// <summary>How a path that is not a regular file is described in the log: "is a folder, not a file".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "is a folder, not a file",
        FileKind.Pipe => "is a named pipe, not a file",
        FileKind.Device => "is a device, not a file",
        FileKind.Socket => "is a socket, not a file",
        FileKind.BrokenLink => "is a link to nothing",
        FileKind.Unknown => "is empty or not a regular file",
        FileKind.Missing => "does not exist",
        _ => "is a file",
    };

    public static FileKind KindOf(string file) => Inspect(file).kind;

    /// <summary>What <paramref name="file"/> names after following links, and its length when it is a regular file.</summary>
    public static (FileKind kind, long length) Inspect(string file)
    {
        try
        {
            if (Directory.Exists(file)) return (FileKind.Folder, 0);
            var info = new FileInfo(file);
            if (!info.Exists)
                return info.LinkTarget != null ? (FileKind.BrokenLink, 0) : (FileKind.Missing, 0);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true })
                return (FileKind.BrokenLink, 0);
            var stat = UnixStat(file);
            if (stat is not { } st)
            {
                // Without the file's type, a length of 0 is what pipes and devices show: such a file is not opened.
                // A link's own length is that of the name it holds: the length is the final target's.
                long length = info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target ? target.Length : info.Length;
                return length > 0 ? (FileKind.Regular, length) : (FileKind.Unknown, 0);
            }
            return st.type switch
            {
                0x8000 => (FileKind.Regular, st.size),
                0x1000 => (FileKind.Pipe, 0),
                0x2000 or 0x6000 => (FileKind.Device, 0),
                0xC000 => (FileKind.Socket, 0),
                0x4000 => (FileKind.Folder, 0),
                _ => (FileKind.Unknown, 0),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (FileKind.Unknown, 0);
        }
    }

    // ---- the file's type, from the system ------------------------------------------------------

    static bool noStatx = !OperatingSystem.IsLinux();

    /// <summary>The S_IFMT bits of the file's mode and its size (links followed), or null when the system cannot tell.</summary>
    static (int type, long size)? UnixStat(string file)
    {
        if (noStatx) return null;
        try
        {
            // struct statx has one layout on every Linux architecture: stx_mode is the u16 at offset 28, stx_size the u64 at 40.
            var buffer = new byte[256];
            const int AtFdCwd = -100;
            const uint StatxType = 0x1, StatxSize = 0x200;
            if (statx(AtFdCwd, file, 0, StatxType | StatxSize, buffer) != 0) return null;
            return (BitConverter.ToUInt16(buffer, 28) & 0xF000, (long)Math.Min(BitConverter.ToUInt64(buffer, 40), long.MaxValue));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            noStatx = true;
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, [Out] byte[] buffer);
}
