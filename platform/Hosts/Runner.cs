// The two hosts' shared run and the headless host (this file: RunOptions, Runner, HeadlessHost), the
// play scripts that drive a run (PlayScript) and the state dump at its end (Snapshot). The window
// host is in Window/WindowHost.cs.
namespace SmallCity.Platform;

/// <summary>What the command line asked for.</summary>
public sealed record RunOptions
{
    public bool Headless;
    public string? DataDir;
    public string? Scene;
    public string? ScriptPath;
    public PlayScript? Script;
    public double? Seconds;
    public string? Dump;
    public int? Seed;
    public int Width = 1280, Height = 720;
    /// <summary>The command line named a window size: it wins over the size the window had last time.</summary>
    public bool SizeGiven;
    public bool Fullscreen;
    /// <summary>Write the session's input to this file as a play script.</summary>
    public string? Record;
    /// <summary>Start from the preferences in this file, kept in memory only (a replay).</summary>
    public string? PrefsFile;
    /// <summary>The frame trace's file and the frames it writes out in full ("FROM-TO"), a developer's tool.</summary>
    public string? Trace, TraceDetail;

    /// <summary>The longest run --seconds asks for (about eleven days); a longer one is a typing mistake, not a plan.</summary>
    public const double MaxSeconds = 1_000_000;
}

/// <summary>The part of a run that both hosts share: set-up, the script and the end of the run.</summary>
public static class Runner
{
    /// <summary>Opens the data folder, log and preferences, seeds the random numbers and asks for the first scene.</summary>
    public static void Start(RunOptions o, string firstScene)
    {
        ProcessState.Install();
        var (moved, movedBadly) = o.DataDir != null ? (null, false) : DataFolder.UseDefault();
        if (o.DataDir != null) DataFolder.Path = o.DataDir;
        Log.OpenFile(DataFolder.Path);
        Log.Info($"Small City starting ({(o.Headless ? "headless" : "window")}); data folder {DataFolder.Path}");
        if (moved != null) { if (movedBadly) Log.Warning(moved); else Log.Info(moved); }
        // What a bug report needs to start a replay where this session started, read before anything changes it.
        var session = BugReport.Begin(o, firstScene);
        if (o.PrefsFile != null) Prefs.OpenReadOnly(o.PrefsFile); else Prefs.Open(DataFolder.Path);
        // Every run is seeded, with a seed of its own when none is given, so that any session can be replayed.
        Rng.Seed(session.Seed);
        GameTime.StartClock(session.StartedAt);
        Log.Info($"Random numbers seeded with {session.Seed}");
        Recorder.Start(session.HeaderLines(o.Record), o.Record);
        if (o.Trace != null)
        {
            try { FrameTrace.Start(o.Trace, o.TraceDetail); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { Log.Error($"The frame trace could not be written to {o.Trace}: {e.Message}"); }
        }
        Engine.LoadScene(o.Scene ?? firstScene);
    }

    /// <summary>After every frame of either host: a bug report asked for during the frame is written now, at its end.</summary>
    public static void AfterFrame() => BugReport.WriteIfAsked();

    /// <summary>True when the run should end after this frame.</summary>
    public static bool ShouldStop(RunOptions o) =>
        Engine.QuitRequested || (o.Seconds.HasValue && GameTime.UnscaledSince + 1e-6 >= o.Seconds.Value);

    public static int Finish(RunOptions o)
    {
        // Progress set but not yet committed is not thrown away by closing the game.
        Prefs.Commit();
        int status = Engine.QuitStatus ?? 0;
        // A snapshot asked for on the command line that is not there must not look like a good run.
        if (o.Dump != null && !Snapshot.Write(o.Dump, makeFolder: false))
        {
            Console.Error.WriteLine($"smallcity: --dump: the snapshot could not be written to {Log.Escape(o.Dump)} (see log.txt)");
            if (status == 0) status = 1;
        }
        Recorder.Stop();
        FrameTrace.Stop();
        Log.Info("Small City stopped");
        Log.CloseFile();
        return status;
    }
}

/// <summary>No window and no sound: frames of exactly 1/60 s, as fast as the machine runs them.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public static int Run(RunOptions o, string firstScene)
    {
        Runner.Start(o, firstScene);
        AudioSource.Device = null;
        Input.Device = new HeadlessInput(o.Width, o.Height);
        var script = o.Script;
        while (true)
        {
            script?.Step();
            if (Engine.QuitRequested) break;
            Engine.RunFrame(script?.FrameLength ?? FrameTime);
            Runner.AfterFrame();
            if (Runner.ShouldStop(o)) break;
        }
        return Runner.Finish(o);
    }

    sealed class HeadlessInput(int w, int h) : IInputDevice
    {
        public void Sample(InputSample into) => into.WindowSize = new(w, h);
    }
}
