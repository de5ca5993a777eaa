using System.Diagnostics;
using System.Numerics;
using SmallCity.Platform;

/// <summary>
/// What recording the input costs a frame: the frame's input is sampled in blocks of frames with
/// the recorder on and off by turns, and the difference of the blocks' medians is the recorder's
/// (turns, so that the load of a shared machine weighs on both alike). The frames are a window's:
/// a length that is never quite the same twice and the mouse moving all the time (the worst common
/// case: every frame writes two lines), and then an idle game whose frames fold into one line. The
/// lines go to a file every two seconds, as in a game; the time and the bytes allocated are those
/// of the frames between those writes, the writes are counted apart.
/// </summary>
static class RecordBench
{
    public static void Run()
    {
        Console.WriteLine($"recording the session's input (load average {SmallCity.Bench.Rounds.LoadAverage()}):");
        var file = Path.Combine(Path.GetTempPath(), $"smallcity-bench-record-{Environment.ProcessId}.txt");
        try
        {
            foreach (var (title, moving) in new[] { ("a window's frames, the mouse moving every frame", true), ("an idle game, frames of one length", false) })
            {
                const int frames = 216_000;   // an hour at 60 frames a second
                Measure(frames / 8, moving, file);   // warm-up
                var m = Measure(frames, moving, file);
                Console.WriteLine($"  {title}:");
                Console.WriteLine($"    {m.onNs - m.offNs,6:F0} ns a frame between writes to disk for the recorder ({m.onNs:F0} ns sampling the input with it, {m.offNs:F0} without); " +
                                  $"{m.quietBytes} bytes allocated in {m.quietFrames} such frames; {m.writes} writes to disk, {m.writeBytes} bytes allocated in them");
                double perFrame = m.recorded / (double)(frames / 2);   // every other block was recorded
                Console.WriteLine($"    {perFrame:F1} bytes of recording a frame: an hour at 60 frames a second is {perFrame * frames / 1e6:F2} MB, " +
                                  $"of which memory holds at most the last {Recorder.KeptSeconds / 60:0} minutes ({perFrame * 36_000 / 1e6:F2} MB; {m.held / 1e6:F2} MB of chunks held at the end of this half-recorded hour)");
            }
        }
        finally { if (File.Exists(file)) File.Delete(file); }
    }

    static (double onNs, double offNs, long quietBytes, int quietFrames, long writeBytes, int writes, long recorded, long held) Measure(int frames, bool moving, string file)
    {
        ProcessState.Reset();
        Log.ToConsole = false;
        Input.Device = null;
        Recorder.Start(new[] { "benchmark" }, file);
        var inj = Input.Injected;
        const int block = 1000;
        var on = new List<double>();
        var off = new List<double>();
        long quiet = 0, writing = 0;
        int quietFrames = 0, writes = 0;
        for (int b = 0; b * block < frames; b++)
        {
            bool recording = b % 2 == 0;
            Recorder.On = recording;
            long elapsed = 0;
            int counted = 0;
            for (int i = b * block; i < (b + 1) * block; i++)
            {
                float dt = moving ? 1f / 60f + (i * 7919 % 101 - 50) * 1e-6f : 1f / 60f;
                GameTime.unscaledDelta = dt;
                GameTime.UnscaledSince += dt;
                if (moving) inj.MouseMotion(new Vector2(i % 13 - 6, i % 5 - 2));
                int w = Recorder.Writes;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long t = Stopwatch.GetTimestamp();
                Input.BeginFrame();
                t = Stopwatch.GetTimestamp() - t;
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                Input.EndFrame();
                if (Recorder.Writes != w) { writing += bytes; writes += Recorder.Writes - w; continue; }
                elapsed += t;
                counted++;
                if (recording) { quiet += bytes; quietFrames++; }
            }
            (recording ? on : off).Add(elapsed * 1e9 / Stopwatch.Frequency / Math.Max(1, counted));
        }
        Recorder.On = true;
        long recorded = Recorder.BytesRecorded, held = Recorder.BytesInMemory + Recorder.BytesSpare;
        Recorder.Stop();
        return (SmallCity.Bench.Rounds.Median(on), SmallCity.Bench.Rounds.Median(off), quiet, quietFrames, writing, writes, recorded, held);
    }
}
