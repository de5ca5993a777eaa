// Checks a Windows build of the game: the executable must be a GUI program (no console window
// opens beside the game) and carry every picture of the game's .ico as its icon.
// Usage: dotnet run --project packaging/ExeCheck -- SmallCity.exe packaging/SmallCity.ico
using System.Buffers.Binary;

// Exit codes: 0 when the build passes, 1 when it has problems or cannot be read, 2 for wrong
// arguments.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: ExeCheck GAME.exe ICON.ico");
    return 2;
}
try
{
    var exe = File.ReadAllBytes(args[0]);
    var ico = File.ReadAllBytes(args[1]);
    var problems = Pe.Check(exe, ico);
    foreach (var p in problems) Console.Error.WriteLine($"{args[0]}: {p}");
    if (problems.Count == 0) Console.WriteLine($"{args[0]}: a GUI program with the {Pe.IcoImages(ico).Count} pictures of {Path.GetFileName(args[1])} as its icon");
    return problems.Count == 0 ? 0 : 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or FormatException)
{
    // A truncated or malformed file ends up here too, because reading past the end of the array
    // throws ArgumentOutOfRangeException.
    Console.Error.WriteLine($"{args[0]}: cannot be checked: {e.Message}");
    return 1;
}

static class Pe
{
    const ushort GuiSubsystem = 2, ConsoleSubsystem = 3;
    const uint IconType = 3, GroupIconType = 14;

    /// <summary>
    /// Returns the shortcomings of a readable executable, empty when it passes; a file whose
    /// structure cannot be followed throws instead.
    /// </summary>
    public static List<string> Check(byte[] exe, byte[] ico)
    {
        var problems = new List<string>();
        if (exe.Length < 0x40 || exe[0] != 'M' || exe[1] != 'Z') throw new FormatException("not a Windows executable (no MZ header)");
        // The four bytes at 0x3C point to the PE header; 0x4550 is "PE" and two zero bytes read as
        // a little-endian number.
        int pe = I32(exe, 0x3C);
        if (pe <= 0 || pe + 24 > exe.Length || I32(exe, pe) != 0x4550) throw new FormatException("not a Windows executable (no PE header)");
        // The optional header starts after the 4-byte signature and the 20-byte file header, hence
        // 24.
        int sections = U16(exe, pe + 6), optionalSize = U16(exe, pe + 20), opt = pe + 24;
        // 0x20B marks the 64-bit layout. The subsystem sits at 68 in both layouts, but the data
        // directories start 16 bytes later in the 64-bit one.
        bool plus = U16(exe, opt) == 0x20B;
        ushort subsystem = U16(exe, opt + 68);
        if (subsystem != GuiSubsystem)
            problems.Add(subsystem == ConsoleSubsystem ? "is a console program: a console window would open beside the game" : $"has subsystem {subsystem}, not a GUI program");
        int dirs = opt + (plus ? 112 : 96);
        // Directory 2, at 8 bytes each, is the resource table.
        uint resRva = U32(exe, dirs + 2 * 8);
        var table = opt + optionalSize;
        var map = Enumerable.Range(0, sections).Select(i => table + 40 * i)
            .Select(s => (va: U32(exe, s + 12), size: Math.Max(U32(exe, s + 8), U32(exe, s + 16)), raw: U32(exe, s + 20))).ToList();
        // Turns an address in the loaded image into a file offset: with va 0x5000 and raw 0x3000,
        // address 0x5120 gives 0x3120.
        int Offset(uint rva)
        {
            foreach (var (va, size, raw) in map)
                if (rva >= va && rva < va + size) return checked((int)(raw + (rva - va)));
            throw new FormatException($"address {rva:x} is in no section");
        }
        if (resRva == 0) { problems.Add("has no resources, so no icon"); return problems; }
        int root = Offset(resRva);
        var found = new Dictionary<uint, List<byte[]>>();
        // Resources nest three levels deep: type, name, language. Directory offsets count from the
        // root, but a data entry holds an image address, so it goes through Offset.
        foreach (var (type, typeDir) in Entries(exe, root, root))
            foreach (var (_, nameDir) in Entries(exe, root, typeDir))
                foreach (var (_, dataEntry) in Entries(exe, root, nameDir))
                {
                    int at = Offset(U32(exe, dataEntry));
                    var blob = exe.AsSpan(at, (int)U32(exe, dataEntry + 4)).ToArray();
                    (found.TryGetValue(type, out var list) ? list : found[type] = new()).Add(blob);
                }
        if (!found.ContainsKey(GroupIconType)) problems.Add("has no icon group");
        var icons = found.GetValueOrDefault(IconType) ?? new();
        // Pictures are compared byte for byte, so a re-encoded one counts as missing.
        var missing = IcoImages(ico).Count(img => !icons.Any(i => i.AsSpan().SequenceEqual(img)));
        if (missing > 0) problems.Add($"lacks {missing} of the {IcoImages(ico).Count} pictures of the icon file");
        return problems;
    }

    /// <summary>The entries of a resource directory: their id and where their subdirectory or data entry is.</summary>
    static IEnumerable<(uint id, int at)> Entries(byte[] b, int root, int dir)
    {
        // Named and numbered entries are counted separately but follow each other after the
        // 16-byte header.
        int n = U16(b, dir + 12) + U16(b, dir + 14);
        for (int i = 0; i < n; i++)
        {
            int e = dir + 16 + 8 * i;
            uint id = U32(b, e), to = U32(b, e + 4);
            // The top bit only marks a subdirectory, so it is masked off the offset.
            yield return (id, root + (int)(to & 0x7FFFFFFF));
        }
    }

    public static List<byte[]> IcoImages(byte[] ico)
    {
        if (ico.Length < 6 || U16(ico, 2) != 1) throw new FormatException("the icon file is not an .ico");
        // Each 16-byte entry holds size at +8 and offset at +12; the second picture's entry starts
        // at 22.
        return Enumerable.Range(0, U16(ico, 4)).Select(i => 6 + 16 * i)
            .Select(e => ico.AsSpan((int)U32(ico, e + 12), (int)U32(ico, e + 8)).ToArray()).ToList();
    }

    static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
    static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
    static int I32(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
}
