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

    /// <summary>Frame times in milliseconds of <paramref name="frames"/> headless frames, and the bytes they allocated on this thread.</summary>
    public static (double[] ms, long bytes) TimeFrames(int frames, Action<int>? beforeFrame = null)
    {
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            beforeFrame?.Invoke(f);
            long t0 = Stopwatch.GetTimestamp();
            SmallCity.Platform.Engine.RunFrame(1f / 60f);
            times[f] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        return (times, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
