using System.Diagnostics;
using SmallCity.Platform;

namespace SmallCity.Bench;

/// <summary>Runs headless frames of 1/60 s and measures them: time, bytes allocated on the frame thread, gen-0 collections.</summary>
static class FrameMeter
{
    public readonly record struct Figures(int Frames, TimeSpan Elapsed, long Bytes, int Collections)
    {
        public double MicrosPerFrame => Elapsed.TotalMilliseconds * 1000 / Frames;
        public double BytesPerFrame => Bytes / (double)Frames;
    }

    /// <summary>Collects first, so the set-up's garbage is not counted. <paramref name="beforeFrame"/> runs inside the timing, before each frame (input, sampling).</summary>
    public static Figures Run(int frames, Action<int>? beforeFrame = null)
    {
        GC.Collect();
        int gcs = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { beforeFrame?.Invoke(i); Engine.RunFrame(1f / 60f); }
        sw.Stop();
        return new Figures(frames, sw.Elapsed, GC.GetAllocatedBytesForCurrentThread() - before, GC.CollectionCount(0) - gcs);
    }
}
