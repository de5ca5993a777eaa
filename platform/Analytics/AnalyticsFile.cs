using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace SmallCity.Platform.Analytics;

/// <summary>
/// analytics.jsonl in the data folder: both analytics services append one JSON object a line.
/// Any thread may append; the line is made on the caller's thread and written by one writer
/// thread, so no frame waits for the disk and lines from two threads never mix. A write that
/// fails is logged once and the game goes on; those lines are dropped.
/// </summary>
public static class AnalyticsFile
{
    public const string FileName = "analytics.jsonl";
    const int MaxQueued = 10_000;

    static readonly ConcurrentQueue<(string path, string line)> queue = new();
    static readonly object gate = new();
    static readonly AutoResetEvent wake = new(false);
    static int queued;
    static long written;
    static int failureLogged, overflowLogged;
    [KeptAcrossResets] static Thread? writer;

    static AnalyticsFile()
    {
        ProcessState.OnReset(() => { Flush(); Interlocked.Exchange(ref written, 0); failureLogged = 0; overflowLogged = 0; });
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    /// <summary>Lines written to disk since the start (or the last reset).</summary>
    public static long LinesWritten => Interlocked.Read(ref written);

    /// <summary>Queues one event for the file of the current data folder.</summary>
    public static void Append(Action<Utf8JsonWriter> fields)
    {
        string line;
        using (var ms = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                fields(w);
                w.WriteString("time", new DateTimeOffset(GameTime.Now).ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(ms.ToArray());
        }
        if (Interlocked.Increment(ref queued) > MaxQueued)
        {
            Interlocked.Decrement(ref queued);
            if (Interlocked.Exchange(ref overflowLogged, 1) == 0)
                Log.Warning($"{FileName}: the disk cannot keep up; further analytics events are dropped");
            return;
        }
        queue.Enqueue((DataFolder.File(FileName), line));
        EnsureWriter();
        wake.Set();
    }

    /// <summary>A number as JSON that keeps its kind: a double is always written with a decimal point (0.0, not 0).</summary>
    public static void WriteDouble(Utf8JsonWriter w, string name, double value)
    {
        if (!double.IsFinite(value)) { w.WriteNull(name); return; }
        var s = value.ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOfAny(new[] { '.', 'E', 'e' }) < 0) s += ".0";
        w.WritePropertyName(name);
        w.WriteRawValue(s);
    }

    /// <summary>Waits until every queued line is on disk (or dropped); false if that took longer than <paramref name="timeoutMs"/>.</summary>
    public static bool Flush(int timeoutMs = 5000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        lock (gate)
        {
            while (Volatile.Read(ref queued) > 0)
            {
                wake.Set();
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, 50));
            }
        }
        return true;
    }

    static void EnsureWriter()
    {
        if (writer != null) return;
        lock (gate)
        {
            if (writer != null) return;
            writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
            writer.Start();
        }
    }

    static void WriteLoop()
    {
        var batch = new List<(string path, string line)>();
        while (true)
        {
            wake.WaitOne(200);
            while (queue.TryDequeue(out var item)) batch.Add(item);
            if (batch.Count == 0) continue;
            int i = 0;
            while (i < batch.Count)
            {
                var path = batch[i].path;
                int j = i;
                var sb = new StringBuilder();
                while (j < batch.Count && batch[j].path == path) { sb.Append(batch[j].line).Append('\n'); j++; }
                Write(path, sb.ToString(), j - i);
                i = j;
            }
            Interlocked.Add(ref queued, -batch.Count);
            batch.Clear();
            lock (gate) Monitor.PulseAll(gate);
        }
    }

    static void Write(string path, string text, int lines)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            var bytes = Encoding.UTF8.GetBytes(text);
            fs.Write(bytes);
            fs.Flush();
            Interlocked.Add(ref written, lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (Interlocked.Exchange(ref failureLogged, 1) == 0)
                Log.Error($"{FileName} could not be written ({e.Message}); analytics events are dropped, the game goes on");
        }
    }
}
