/*
 * Turns the command line into a RunOptions and hands it, with the game's first scene, to the
 * headless host or the window host, whose return value becomes the exit status. Main goes in
 * stages: parse, answer help or version, read the numbers, check scene, paths and script, then
 * start a host. Each stage may end the run through Fail, which prints one line and yields 2, so a
 * refused command line never reaches a host. The number readers share one problem string, passed
 * by reference, which keeps the first complaint.
 */
using System.CommandLine;
using System.Globalization;
using SmallCity.Content;
using SmallCity.Platform;

namespace SmallCity;

public static class Program
{
    public static int Main(string[] args)
    {
        // The Windows build is a GUI program, which has no console of its own: started from a
        // terminal it writes --help, its errors and warnings to that terminal.
        if (OperatingSystem.IsWindows()) AttachConsole(-1);
        // Runs before the two readers of SceneCatalogue here: the help text and the check of
        // --scene.
        GameContent.Register();

        var headless = new Option<bool>("--headless") { Description = "no window and no sound; frames of exactly 1/60 s" };
        var dataDir = new Option<string>("--data-dir") { Description = "folder for prefs.json, log.txt and other data (default below)", HelpName = "DIR" };
        var scene = new Option<string>("--scene") { Description = "start in this scene instead of the splash", HelpName = "NAME" };
        var script = new Option<string>("--script") { Description = "play this script", HelpName = "FILE" };
        // Numbers are taken as text and read here, in the invariant culture: "1,5" is refused, never read as 15.
        var seconds = new Option<string>("--seconds") { Description = "end the run after S seconds of unscaled frame time", HelpName = "S" };
        var dump = new Option<string>("--dump") { Description = "when the run ends, write a snapshot", HelpName = "FILE" };
        var seed = new Option<string>("--seed") { Description = "seed the game's random numbers", HelpName = "N" };
        var width = new Option<string>("--width") { Description = "window width (window host)", HelpName = "W" };
        var height = new Option<string>("--height") { Description = "window height (window host)", HelpName = "H" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "fullscreen window (window host)" };
        var record = new Option<string>("--record") { Description = "write the session's input to FILE as a play script (and the starting preferences to FILE.prefs.json)", HelpName = "FILE" };
        var prefs = new Option<string>("--prefs") { Description = "start from the preferences in FILE and keep them in memory only (for replays)", HelpName = "FILE" };
        // A developer's tool, not in the help: a line a frame of the state, to find where two runs part.
        var trace = new Option<string>("--trace") { Hidden = true };
        // Checked even when --trace is absent, so a malformed value is refused either way.
        var traceDetail = new Option<string>("--trace-detail") { Hidden = true };
        var verbose = new Option<bool>("--verbose") { Description = "every log line on the console, not only warnings and errors" };

        // An option takes effect only when it is listed here and also read into RunOptions below;
        // one declared but not listed would be refused by the parser as unknown.
        var root = new RootCommand("Small City: a story-driven 3D action game")
        {
            headless, dataDir, scene, script, seconds, dump, seed, width, height, fullscreen, record, prefs, verbose, trace, traceDetail,
        };
        var parsed = root.Parse(args);
        // Only the first parse error is printed, to keep a refusal to one line.
        if (parsed.Errors.Count > 0) return Fail(parsed.Errors[0].Message);
        // The command is given no action of its own, so an ordinary run passes this test by and
        // goes on below; only a help or version token is answered here.
        if (parsed.Action != null && parsed.Tokens.Any(t => t.Value is "--help" or "-h" or "-?" or "--version"))
        {
            int shown = parsed.Invoke();
            // The extra text follows the library's own option list; --version prints the version
            // alone.
            if (!parsed.Tokens.Any(t => t.Value == "--version")) Console.Out.Write(MoreHelp());
            return shown;
        }

        Log.ConsoleLevel = parsed.GetValue(verbose) ? LogLevel.Info : LogLevel.Warning;
        // Filled by Seconds and Whole. The initializer below runs in written order, so with both
        // --seconds and --width wrong, the message is about --seconds.
        string? problem = null;
        // Whole returns null for an absent number and for a bad one alike, so a bad --width
        // briefly becomes 1280 here; the test of problem after the initializer stops the run
        // before that value is used.
        var o = new RunOptions
        {
            Headless = parsed.GetValue(headless),
            DataDir = parsed.GetValue(dataDir),
            Scene = parsed.GetValue(scene),
            ScriptPath = parsed.GetValue(script),
            Seconds = Seconds(parsed.GetValue(seconds), ref problem),
            Dump = parsed.GetValue(dump),
            Seed = Whole("--seed", parsed.GetValue(seed), int.MinValue, ref problem),
            Width = Whole("--width", parsed.GetValue(width), 64, ref problem) ?? 1280,
            Height = Whole("--height", parsed.GetValue(height), 64, ref problem) ?? 720,
            SizeGiven = parsed.GetValue(width) != null || parsed.GetValue(height) != null,
            Fullscreen = parsed.GetValue(fullscreen),
            Record = parsed.GetValue(record),
            PrefsFile = parsed.GetValue(prefs),
            Trace = parsed.GetValue(trace),
            TraceDetail = parsed.GetValue(traceDetail),
        };
        if (problem != null) return Fail(problem);

        if (o.Scene != null && !SceneCatalogue.Contains(o.Scene))
            return Fail($"--scene: there is no scene named '{o.Scene}' (scenes: {string.Join(", ", SceneCatalogue.Names)})");
        if (o.DataDir != null)
        {
            // The folder is made now, so that an unusable path is refused before a host starts. A
            // folder that already exists is left as it is.
            try { Directory.CreateDirectory(o.DataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            { return Fail($"--data-dir: {o.DataDir} cannot be used: {e.Message}"); }
        }
        // "not" binds only to the parenthesis, so kind is set exactly when the path is neither
        // missing nor a regular file, and the message can say what is there instead. A missing
        // file passes, as the run is to create it.
        if (o.Dump != null && DataFolder.KindOf(o.Dump) is not (FileKind.Missing or FileKind.Regular) and var kind)
            return Fail($"--dump: {o.Dump} {DataFolder.Describe(kind)}; a snapshot only replaces a regular file");
        // The array is built even without --record, when the second path is just ".prefs.json";
        // the null test inside the loop keeps that from being checked.
        foreach (var (option, path) in new[] { ("--record", o.Record), ("--record", o.Record + ".prefs.json") })
            if (o.Record != null && DataFolder.KindOf(path!) is not (FileKind.Missing or FileKind.Regular) and var recordKind)
                return Fail($"{option}: {path} {DataFolder.Describe(recordKind)}; a recording only replaces a regular file");
        // Only the form of the value is tested; the parsed results are thrown away.
        if (!FrameTrace.TryDetail(o.TraceDetail, out _, out _, out _))
            return Fail($"--trace-detail: '{o.TraceDetail}' is not light, a frame number or FROM-TO");
        if (o.Trace != null && DataFolder.KindOf(o.Trace) is not (FileKind.Missing or FileKind.Regular) and var traceKind)
            return Fail($"--trace: {o.Trace} {DataFolder.Describe(traceKind)}; a trace only replaces a regular file");
        // This file is read, not written, so a missing one is refused here, unlike the output
        // files above.
        if (o.PrefsFile != null && DataFolder.KindOf(o.PrefsFile) is not FileKind.Regular and var prefsKind)
            return Fail($"--prefs: {o.PrefsFile} {(prefsKind == FileKind.Missing ? "does not exist" : DataFolder.Describe(prefsKind))}");
        // The snapshot goes into a folder that is there: a mistyped path must not make folders.
        if (o.Dump != null && Snapshot.FolderProblem(o.Dump) is string noFolder)
            return Fail($"--dump: {noFolder}");
        if (o.ScriptPath != null)
        {
            // A ScriptException already carries a full message and is passed on as it stands; a
            // read failure gets the option and the path put in front.
            try { o.Script = PlayScript.Load(o.ScriptPath); }
            catch (ScriptException e) { return Fail(e.Message); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Fail($"--script: {o.ScriptPath} cannot be read: {e.Message}"); }
        }

        // Returns before the display check, so a headless run also works where there is no
        // display.
        if (o.Headless) return HeadlessHost.Run(o, GameContent.FirstScene);
        if (WindowHost.DisplayProblem() is string noDisplay) return Fail(noDisplay);
        WindowHost.IconPngs = Icons();
        return WindowHost.Run(o, GameContent.FirstScene);
    }

    /// <summary>The icon's pictures built into the game, smallest first.</summary>
    static List<byte[]> Icons()
    {
        var icons = new List<byte[]>();
        foreach (var size in new[] { 16, 32, 48, 64, 128 })
        {
            using var s = typeof(Program).Assembly.GetManifestResourceStream($"icon-smallcity-{size}.png");
            // A size that is not built in is left out, so the list can be shorter than the five
            // sizes, or empty.
            if (s == null) continue;
            var bytes = new byte[s.Length];
            // A plain Read may return fewer bytes than asked for; ReadExactly fills the array or
            // throws.
            s.ReadExactly(bytes);
            icons.Add(bytes);
        }
        return icons;
    }

    /// <summary>What the option list cannot say: where the game keeps its files, what --scene takes, and what the exit status means.</summary>
    static string MoreHelp()
    {
        var scenes = string.Join(", ", SceneCatalogue.Names);
        return $"""
            Data folder (without --data-dir): {DataFolder.Default()}
              prefs.json (progress and settings), log.txt, screenshots/, ads.json, analytics.jsonl

            Scenes for --scene: {scenes}

            Exit status:
              0  the game was quit, the window closed, or --seconds ran out
              1  the run went well but the --dump snapshot could not be written
              2  the command line was refused (an option, a number, a scene, a file, a play script
                 that cannot be read or parsed) or the window found no display; nothing was started

            """.Replace("\n", Environment.NewLine);
    }

    /// <summary>
    /// A process id of -1 means the console of the parent process. The call returns false when
    /// there is none, and Main ignores that, so a start from the desktop simply goes on. It exists
    /// only on Windows, hence the test before the call.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("kernel32.dll")]
    static extern bool AttachConsole(int processId);

    /// <summary>
    /// Null with problem untouched means the option was absent; null with problem set means the
    /// text was refused. Both ends of the range, 0 and MaxSeconds, are accepted.
    /// </summary>
    static double? Seconds(string? text, ref string? problem)
    {
        if (text == null) return null;
        // The Float style allows a sign, a decimal point and an exponent, so 1e1 reads as 10. It
        // also lets NaN and Infinity parse, which IsFinite turns away.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0 && s <= RunOptions.MaxSeconds) return s;
        problem ??= $"--seconds: '{text}' is not a number of seconds from 0 to {RunOptions.MaxSeconds.ToString(CultureInfo.InvariantCulture)} (write it like 1.5)";
        return null;
    }

    /// <summary>
    /// The lower limit also chooses the kind of number: int.MinValue means any int, as for --seed,
    /// while another value means a size in pixels with 16384 as its upper limit. With 64, "63" and
    /// "16385" are refused, "64" and "16384" taken.
    /// </summary>
    static int? Whole(string option, string? text, int least, ref string? problem)
    {
        if (text == null) return null;
        int most = least == int.MinValue ? int.MaxValue : 16384;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= least && n <= most) return n;
        problem ??= least == int.MinValue
            ? $"{option}: '{text}' is not a whole number from {int.MinValue} to {int.MaxValue}"
            : $"{option}: '{text}' is not a size from {least} to {most} pixels";
        return null;
    }

    /// <summary>
    /// The 2 returned is the status that the help text gives for a refused command line, so the two
    /// must change together. The message often quotes what the user typed, so it goes through
    /// Log.Escape first.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine("smallcity: " + Log.Escape(message));
        return 2;
    }
}
