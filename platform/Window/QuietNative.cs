using System.Runtime.InteropServices;

namespace SmallCity.Platform;

/// <summary>
/// Runs a native call with the process's own stderr pointed at /dev/null. The sound library's
/// ALSA back-end writes a screen of lines there when the machine has no sound card, below anything
/// .NET can catch; the game's log says it once in its own words instead.
/// </summary>
static class QuietNative
{
    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] static extern int open(string path, int flags);
    [DllImport("libc")] static extern int fflush(IntPtr stream);

    const int StdErr = 2, WriteOnly = 1;

    public static void WithoutStderr(Action call)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) { call(); return; }
        int saved = -1, sink = -1;
        try
        {
            saved = dup(StdErr);
            sink = open("/dev/null", WriteOnly);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            call();
            return;
        }
        if (saved < 0 || sink < 0 || dup2(sink, StdErr) < 0)
        {
            if (saved >= 0) close(saved);
            if (sink >= 0) close(sink);
            call();
            return;
        }
        try { call(); }
        finally
        {
            fflush(IntPtr.Zero);
            dup2(saved, StdErr);
            close(saved);
            close(sink);
        }
    }
}
