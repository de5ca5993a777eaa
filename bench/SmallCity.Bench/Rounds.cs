using System.Diagnostics;

namespace SmallCity.Bench;

/// <summary>
/// Figures taken in rounds, each printed with the machine's load average: on a shared machine a
/// figure that moves with the load is noise, one that moves against it is change.
/// </summary>
static class Rounds
{
    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    public static double Median(IList<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>Frame times in milliseconds of <paramref name="frames"/> headless frames, the bytes they allocated on this thread, and how many frames allocated at all.</summary>
    public static (double[] ms, long bytes, int allocating) TimeFrames(int frames, Action<int>? beforeFrame = null)
    {
        var times = new double[frames];
        long bytes = 0;
        int allocating = 0;
        for (int f = 0; f < frames; f++)
        {
            // The injected input is the benchmark's, not the game's: neither its time nor its bytes count.
            beforeFrame?.Invoke(f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            SmallCity.Platform.Engine.RunFrame(1f / 60f);
            times[f] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            if (b > 0) allocating++;
        }
        return (times, bytes, allocating);
    }
}
