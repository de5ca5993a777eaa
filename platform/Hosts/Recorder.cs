using System.Globalization;
using System.Numerics;
using System.Text;

namespace SmallCity.Platform;

/// <summary>
/// Writes down the input of a session as a play script: every frame the keys, mouse, wheel, pad,
/// focus and window size that changed, then a "frame" line with the frame's length, so that a
/// replay meets the same frames with the same input. Lines go into chunks of memory made up front;
/// a file, when there is one, gets them every couple of seconds. Memory holds at most the last
/// <see cref="KeptSeconds"/> of the session: older chunks are used again once they are on disk (or
/// dropped, when the file is gone).
/// </summary>
public static class Recorder
{
    /// <summary>How much of the session the memory keeps, in unscaled seconds.</summary>
    public const double KeptSeconds = 600;
    /// <summary>How often the lines go to the file, in unscaled seconds (a full chunk goes at once).</summary>
    public const double WriteEverySeconds = 2;
    const int ChunkBytes = 16 * 1024;
    // Room for the longest line; a chunk holds whole lines only.
    const int LineRoom = 128;
    // Ten minutes at 60 frames a second and 35 bytes a frame (the mouse moving all the time): made
    // before the first frame, so that recording makes no garbage in a frame until a session outruns them.
    const int ChunksUpFront = (int)(KeptSeconds * 60 * 35 / ChunkBytes) + 1;

    sealed class Chunk
    {
        public readonly byte[] Bytes = new byte[ChunkBytes];
        public int Length, Written;
        public double Start;
    }

    static readonly List<Chunk> chunks = new();
    static readonly Stack<Chunk> spare = new();
    static Chunk? current;
    static string header = "";
    static double droppedUntil;

    static readonly bool[] keys = new bool[(int)Key.Count];
    static readonly bool[] mouse = new bool[3];
    static readonly bool[] padButtons = new bool[(int)PadButton.Count];
    static readonly float[] padAxes = new float[(int)PadAxis.Count];
    static Vector2 position, size;
    static bool focus, padConnected, first;
    static float pendingLength;
    static int pendingCount;

    static Stream? file;
    /// <summary>Opens the recording's file; tests put a disk that fills up in its place.</summary>
    internal static Func<string, Stream> OpenStream = path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
    static string? filePath;
    static double lastWrite;

    /// <summary>True while a session is being recorded.</summary>
    public static bool On { get; internal set; }

    /// <summary>The file the recording goes to, while it does.</summary>
    public static string? FilePath => file != null ? filePath : null;

    /// <summary>Bytes of recording held in memory now (chunks in use), for the benchmark.</summary>
    public static long BytesInMemory => (long)chunks.Count * ChunkBytes;

    /// <summary>Bytes of chunks made and not in use, waiting for lines.</summary>
    public static long BytesSpare => (long)spare.Count * ChunkBytes;

    /// <summary>Bytes of recording made so far (in memory or not), for the benchmark.</summary>
    public static long BytesRecorded => droppedBytes + chunks.Sum(c => (long)c.Length);
    static long droppedBytes;

    static Recorder() => ProcessState.OnReset(Reset);

    /// <summary>
    /// Starts recording with <paramref name="headerLines"/> as the script's opening comments. With a
    /// <paramref name="path"/> the lines also go to that file, which is replaced only when it is a
    /// regular file; when it cannot be written the log says so and the recording stays in memory.
    /// </summary>
    public static void Start(IEnumerable<string> headerLines, string? path)
    {
        Reset();
        var sb = new StringBuilder();
        foreach (var line in headerLines) sb.Append("# ").Append(line.Replace('\n', ' ').Replace('\r', ' ')).Append('\n');
        header = sb.ToString();
        On = true;
        first = true;
        while (spare.Count < ChunksUpFront) spare.Push(new Chunk());
        focus = true;
        lastWrite = GameTime.UnscaledSince;
        // The first chunk is made now, so that the first frame allocates nothing either.
        Begin();
        if (path != null) OpenFile(path);
    }

    static void OpenFile(string path)
    {
        var full = Path.GetFullPath(path);
        var kind = DataFolder.KindOf(full);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            Log.Warning($"The recording is not written to {full}: it {DataFolder.Describe(kind)}, and a recording only replaces a regular file");
            return;
        }
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = OpenStream(full);
            filePath = full;
            var bytes = Encoding.UTF8.GetBytes(header);
            file.Write(bytes);
            file.Flush();
            Log.Info($"Recording the session to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            FileFailed(full, e);
        }
    }

    static void FileFailed(string path, Exception e)
    {
        Log.Warning($"The recording to {path} stopped: {e.Message}; the game goes on, and the last {KeptSeconds / 60:0} minutes stay in memory for a bug report");
        try { file?.Dispose(); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        file = null;
    }

    /// <summary>Notes this frame's input; called once a frame, right after the input is sampled.</summary>
    internal static void Capture()
    {
        bool changed = false;
        if (first)
        {
            first = false;
            changed = true;
            size = Input.WindowSize;
            position = Input.MousePosition;
            Begin();
            Put("window "); Put(size.X); Put(' '); Put(size.Y); End();
            Begin();
            Put("mouse move "); Put(position.X); Put(' '); Put(position.Y); End();
        }
        // Most frames change no key: one comparison of the whole keyboard says so.
        var held = Input.HeldKeys;
        if (!held.SequenceEqual(keys))
            for (int i = 1; i < keys.Length; i++)
            {
                bool h = held[i];
                if (h == keys[i]) continue;
                keys[i] = h;
                Change(ref changed);
                Put(h ? "key down " : "key up "); Put(PlayScript.KeyName((Key)i)); End();
            }
        var buttons = Input.HeldMouse;
        if (!buttons.SequenceEqual(mouse))
            for (int i = 0; i < mouse.Length; i++)
            {
                bool h = buttons[i];
                if (h == mouse[i]) continue;
                mouse[i] = h;
                Change(ref changed);
                Put(h ? "mouse down " : "mouse up "); Put(i switch { 0 => "left", 1 => "right", _ => "middle" }); End();
            }
        if (Input.WindowSize != size)
        {
            size = Input.WindowSize;
            Change(ref changed);
            Put("window "); Put(size.X); Put(' '); Put(size.Y); End();
        }
        if (Input.MousePosition != position)
        {
            position = Input.MousePosition;
            Change(ref changed);
            Put("mouse move "); Put(position.X); Put(' '); Put(position.Y); End();
        }
        if (Input.MouseDelta != Vector2.Zero)
        {
            var d = Input.MouseDelta;
            Change(ref changed);
            Put("mouse delta "); Put(d.X); Put(' '); Put(d.Y); End();
        }
        if (Input.Wheel != 0)
        {
            Change(ref changed);
            Put("mouse wheel "); Put(Input.Wheel); End();
        }
        if (Input.HasFocus != focus)
        {
            focus = Input.HasFocus;
            Change(ref changed);
            Put(focus ? "focus gained" : "focus lost"); End();
        }
        if (Input.PadConnected != padConnected)
        {
            padConnected = Input.PadConnected;
            Change(ref changed);
            Put(padConnected ? "pad plug" : "pad unplug"); End();
            if (!padConnected) { Array.Clear(padButtons); Array.Clear(padAxes); }
        }
        if (padConnected && !Input.HeldPadButtons.SequenceEqual(padButtons))
        {
            for (int i = 0; i < padButtons.Length; i++)
            {
                bool h = Input.PadButtonAt((PadButton)i, false);
                if (h == padButtons[i]) continue;
                padButtons[i] = h;
                Change(ref changed);
                Put("pad button "); Put(PlayScript.PadButtonName((PadButton)i)); Put(h ? " down" : " up"); End();
            }
        }
        if (padConnected && !Input.RawPadAxes.SequenceEqual(padAxes))
        {
            for (int i = 0; i < padAxes.Length; i++)
            {
                float v = Input.PadAxisRawAt((PadAxis)i);
                if (v.Equals(padAxes[i])) continue;
                padAxes[i] = v;
                Change(ref changed);
                Put("pad axis "); Put(PlayScript.PadAxisName((PadAxis)i)); Put(' '); Put(v); End();
            }
        }

        float length = GameTime.UnscaledDelta;
        if (!changed && pendingCount > 0 && length.Equals(pendingLength)) pendingCount++;
        else
        {
            if (!changed) FlushFrames();
            pendingLength = length;
            pendingCount = 1;
        }
        if (GameTime.UnscaledSince - lastWrite >= WriteEverySeconds) WriteToFile();
    }

    /// <summary>The first change of a frame closes the run of frames before it.</summary>
    static void Change(ref bool changed)
    {
        if (!changed) { changed = true; FlushFrames(); }
        Begin();
    }

    static void FlushFrames()
    {
        if (pendingCount == 0) return;
        Begin();
        Put("frame "); Put(pendingLength);
        if (pendingCount > 1) { Put(' '); Put(pendingCount); }
        End();
        pendingCount = 0;
    }

    // ---- lines into chunks ---------------------------------------------------------------------

    static void Begin()
    {
        if (current != null && current.Length + LineRoom <= ChunkBytes) return;
        bool rolled = current != null;
        current = spare.Count > 0 ? spare.Pop() : new Chunk();
        current.Length = current.Written = 0;
        current.Start = GameTime.UnscaledSince;
        chunks.Add(current);
        if (rolled) WriteToFile();
        DropOld();
    }

    /// <summary>Chunks that reach back past the kept time go back to the spares, once the file has them (or there is no file).</summary>
    static void DropOld()
    {
        double cut = GameTime.UnscaledSince - KeptSeconds;
        while (chunks.Count > 1 && chunks[0].Start < cut)
        {
            var old = chunks[0];
            if (file != null && old.Written < old.Length) break;
            chunks.RemoveAt(0);
            droppedUntil = chunks[0].Start;
            droppedBytes += old.Length;
            spare.Push(old);
        }
    }

    static void Put(char c) => current!.Bytes[current.Length++] = (byte)c;

    static void Put(string s)
    {
        var c = current!;
        for (int i = 0; i < s.Length; i++) c.Bytes[c.Length + i] = (byte)s[i];
        c.Length += s.Length;
    }

    // The shortest text that reads back as the same float: a replay gets the very same bits.
    static void Put(float v)
    {
        var c = current!;
        // Whole numbers (mouse motion, window sizes) read the same as integers, and are much quicker written so.
        if (v == MathF.Floor(v) && MathF.Abs(v) < 1e7f && !(v == 0 && float.IsNegative(v))) { Put((int)v); return; }
        v.TryFormat(c.Bytes.AsSpan(c.Length, 48), out int n, default, CultureInfo.InvariantCulture);
        c.Length += n;
    }

    static void Put(int v)
    {
        var c = current!;
        v.TryFormat(c.Bytes.AsSpan(c.Length, 16), out int n, default, CultureInfo.InvariantCulture);
        c.Length += n;
    }

    static void End() => Put('\n');

    // ---- out to the file and to reports --------------------------------------------------------

    /// <summary>How many times the lines went to the file, for the benchmark.</summary>
    internal static int Writes { get; private set; }

    /// <summary>Sends what the file does not have yet.</summary>
    static void WriteToFile()
    {
        lastWrite = GameTime.UnscaledSince;
        if (file == null) return;
        Writes++;
        try
        {
            foreach (var c in chunks)
            {
                if (c.Written >= c.Length) continue;
                file.Write(c.Bytes, c.Written, c.Length - c.Written);
                c.Written = c.Length;
            }
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            FileFailed(filePath!, e);
        }
    }

    /// <summary>Whether the memory still holds the whole session (it keeps only the last <see cref="KeptSeconds"/>).</summary>
    public static bool Whole => droppedUntil <= 0;

    /// <summary>
    /// The recording so far as a play script that ends with "quit": the file's whole session while
    /// the file is sound, else what the memory holds (which says so when its start is gone).
    /// </summary>
    public static byte[] SoFar()
    {
        using var ms = new MemoryStream();
        WriteSoFar(ms);
        return ms.ToArray();
    }

    static void WriteSoFar(Stream to)
    {
        if (file != null && !Whole)
        {
            // The memory no longer starts at the beginning, the file does: what it has, then the rest.
            WriteToFile();
            if (file != null)
            {
                using var read = new FileStream(filePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                read.CopyTo(to);
                WriteTail(to, fromFile: true);
                return;
            }
        }
        var head = Encoding.UTF8.GetBytes(header);
        to.Write(head);
        if (!Whole)
        {
            var note = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
                $"# The first {droppedUntil:0} s of the session are not kept (memory holds the last {KeptSeconds / 60:0} minutes): a replay starts where the session started and will not meet the same frames.\n"));
            to.Write(note);
        }
        WriteTail(to, fromFile: false);
    }

    static void WriteTail(Stream to, bool fromFile)
    {
        foreach (var c in chunks)
        {
            int from = fromFile ? c.Written : 0;
            if (c.Length > from) to.Write(c.Bytes, from, c.Length - from);
        }
        var frames = pendingCount == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
            $"frame {pendingLength.ToString(CultureInfo.InvariantCulture)}{(pendingCount > 1 ? " " + pendingCount : "")}\n");
        to.Write(Encoding.ASCII.GetBytes(frames + "quit\n"));
    }

    /// <summary>Ends the recording: the last frames and a "quit" go to the file, which is closed.</summary>
    public static void Stop()
    {
        if (!On) return;
        On = false;
        FlushFrames();
        Begin();
        Put("quit"); End();
        WriteToFile();
        if (file != null)
        {
            try { file.Dispose(); Log.Info($"Recording written to {filePath}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"The recording to {filePath} could not be finished: {e.Message}"); }
            file = null;
        }
    }

    internal static void Reset()
    {
        On = false;
        try { file?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        file = null; filePath = null;
        chunks.Clear();
        spare.Clear();
        current = null;
        header = "";
        droppedUntil = 0; droppedBytes = 0;
        Array.Clear(keys); Array.Clear(mouse); Array.Clear(padButtons); Array.Clear(padAxes);
        position = size = Vector2.Zero;
        focus = true; padConnected = false; first = false;
        pendingLength = 0; pendingCount = 0;
        lastWrite = 0;
    }
}
