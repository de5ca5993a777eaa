using System.Runtime.InteropServices;

namespace SmallCity.Platform;

/// <summary>
/// When the X server goes away under a running game (the session ends, a remote display drops),
/// the X library calls its fatal-error handler and then ends the process. Ours takes that moment to
/// end the run as a quit would: progress committed, the snapshot asked for, the "stopped" line in
/// the log. The process then ends with status 1, as it must without a window.
/// </summary>
static class DisplayLoss
{
    static RunOptions? run;
    static bool installed;

    public static void Watch(RunOptions o)
    {
        run = o;
        if (installed || !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            unsafe { XSetIOErrorHandler(&Lost); }
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static void Stop() => run = null;

    [UnmanagedCallersOnly]
    static int Lost(IntPtr display)
    {
        try
        {
            var o = run;
            run = null;
            if (o != null)
            {
                Log.Error("The display went away; the game stops");
                Runner.Finish(o);
                Console.Error.WriteLine("smallcity: the display went away; the game stopped with its progress saved");
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"smallcity: the display went away and the game could not stop cleanly: {e.Message}");
        }
        return 0;
    }

    [DllImport("libX11.so.6")]
    static extern unsafe IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);
}
