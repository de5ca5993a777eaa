/*
 * Captures how a session starts and, on request, writes a folder from which that session can be
 * replayed. Begin keeps the seed and the bytes of the starting files in memory, since the files on
 * disk may change during play, and adds Watch to the engine's frame systems. Watch only raises a
 * flag; WriteIfAsked lowers it and calls Write, which fills the folder from the session, the
 * recorder, a snapshot and the log. Without a session, Watch and Write do nothing. ReplayLine
 * builds the replay command line for both the README and the recording's header.
 */
using System.Globalization;
using System.Text;

namespace SmallCity.Platform;

/// <summary>
/// A bug report anyone can replay: on the report action (F9 unless the player changed it) the
/// data folder's reports/&lt;date-time&gt;/ gets the recording so far, a snapshot, the log, the
/// preferences as they were when the session began, the data files a replay needs, and a
/// README.txt with the one command line that replays it. The screen says where it went.
/// </summary>
public static class BugReport
{
    /// <summary>The name of the input action that asks for a report.</summary>
    public const string ActionName = "BugReport";
    public const string Folder = "reports";

    /// <summary>How a session started: what a replay has to start from.</summary>
    public sealed record Session(int Seed, string Host, DateTime StartedAt, string? Scene, byte[]? Prefs, byte[]? Ads, byte[]? Analytics)
    {
        /// <summary>
        /// Built lazily, one line at a time. The scene appears only when one was asked for at the
        /// start, and the replay line only when the recording has a file of its own to name.
        /// </summary>
        public IEnumerable<string> HeaderLines(string? recordPath)
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"Small City recording of a {Host} session started {StartedAt:yyyy-MM-dd HH:mm:ss}, seed {Seed}{(Scene != null ? ", first scene " + Scene : "")}.");
            yield return "Input lines belong to the frame after them; 'frame S N' is N frames of S unscaled seconds.";
            // The preferences file named here is the one Begin writes beside the recording, so the
            // ".prefs.json" suffix must stay the same in both places. Full paths let the command
            // work from another folder.
            if (recordPath != null)
                yield return "Replay: " + ReplayLine(Path.GetFullPath(recordPath) + ".prefs.json", Path.GetFullPath(recordPath), null, null);
        }

        /// <summary>
        /// Options the session did not have are left out, so the replay falls back to the same
        /// defaults. Paths and the scene name go through Quote; the seed is written in the
        /// invariant culture so that it reads back the same everywhere.
        /// </summary>
        internal string ReplayLine(string prefs, string script, string? dataDir, string? dump)
        {
            var sb = new StringBuilder("dotnet run --project src/SmallCity -c Release -- --headless");
            if (dataDir != null) sb.Append(" --data-dir ").Append(Quote(dataDir));
            sb.Append(" --prefs ").Append(Quote(prefs));
            sb.Append(" --seed ").Append(Seed.ToString(CultureInfo.InvariantCulture));
            if (Scene != null) sb.Append(" --scene ").Append(Quote(Scene));
            sb.Append(" --script ").Append(Quote(script));
            if (dump != null) sb.Append(" --dump ").Append(Quote(dump));
            return sb.ToString();
        }
    }

    static Session? session;
    static bool asked;
    /// <summary>
    /// One delegate for the whole process: Begin looks for it in the frame systems, so a second
    /// session does not make Watch run twice a frame.
    /// </summary>
    static readonly Action watch = Watch;

    public static Session? Current => session;

    static BugReport() => ProcessState.OnReset(() => { session = null; asked = false; });

    /// <summary>Notes how this session starts (before the preferences are read) and listens for the report action.</summary>
    internal static Session Begin(RunOptions o, string firstScene)
    {
        // A seed is drawn even when none was asked for, and kept in the session, so that a replay
        // can be given the same one.
        int seed = o.Seed ?? Random.Shared.Next();
        // Falls back to an empty preferences document, so a session begun here has preferences to
        // replay from even if the file was missing or unreadable.
        var prefs = ReadStart(o.PrefsFile ?? DataFolder.File(Prefs.FileName)) ?? EmptyPrefs;
        session = new Session(seed, o.Headless ? "headless" : "window", DateTime.Now, o.Scene, prefs,
            ReadStart(DataFolder.File(Ads.AdServer.FileName)), ReadStart(DataFolder.File(Analytics.AnalyticsBackend.SettingsFile)));
        if (!Engine.FrameSystems.Contains(watch)) Engine.FrameSystems.Add(watch);
        // A recording to a file gets its starting preferences at once, without waiting for a
        // report.
        if (o.Record != null) WriteBeside(o.Record + ".prefs.json", prefs);
        return session;
    }

    static readonly byte[] EmptyPrefs = Encoding.UTF8.GetBytes("{\n  \"int\": {},\n  \"float\": {},\n  \"string\": {}\n}\n");

    /// <summary>
    /// Gives null when the file cannot be read, which later means that the report leaves it out.
    /// </summary>
    static byte[]? ReadStart(string path) => DataFolder.TryRead(path, out var bytes, out _) ? bytes.ToArray() : null;

    static void WriteBeside(string path, byte[] bytes)
    {
        // Only a missing path or a regular file is written to; a folder, a pipe or the like is
        // refused with a warning, and the session goes on.
        var kind = DataFolder.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular)) { Log.Warning($"The starting preferences are not written to {path}: it {DataFolder.Describe(kind)}"); return; }
        try { File.WriteAllBytes(path, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"The starting preferences could not be written to {path}: {e.Message}"); }
    }

    /// <summary>The report action went down this frame: the report is written once the frame is over, so its snapshot is the frame's end.</summary>
    static void Watch()
    {
        if (session == null) return;
        // The F9 fallback counts only when no such action is bound; a player who moved the action
        // to another key does not trigger it with F9.
        bool pressed = Bindings.Find(ActionName) is { } a ? a.Pressed : Input.Raw.GetKeyDown(Key.F9);
        if (pressed) asked = true;
    }

    internal static void WriteIfAsked()
    {
        if (!asked) return;
        // Lowered before writing, so a report that fails is not tried again every frame.
        asked = false;
        Write();
    }

    /// <summary>Writes a report now; the folder it went to, or null (the screen and the log say why).</summary>
    public static string? Write()
    {
        if (session == null) return null;
        string? folder = null;
        try
        {
            var root = Path.Combine(DataFolder.Path, Folder);
            var stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
            folder = Path.Combine(root, stamp);
            // Two reports within one second would share a name: the second gets the suffix -2, the
            // third -3, and no earlier report is overwritten.
            for (int n = 2; Path.Exists(folder); n++) folder = Path.Combine(root, $"{stamp}-{n}");
            Directory.CreateDirectory(folder);
            var replay = Directory.CreateDirectory(Path.Combine(folder, "replay")).FullName;
            var recording = Recorder.SoFar();
            File.WriteAllBytes(Path.Combine(folder, "recording.txt"), recording);
            File.WriteAllBytes(Path.Combine(folder, "snapshot.json"), Snapshot.ToJson());
            File.WriteAllBytes(Path.Combine(folder, Prefs.FileName), session.Prefs ?? EmptyPrefs);
            // Copied before the success line below is logged, so the copy ends before the report's
            // own message.
            CopyLog(Path.Combine(folder, "log.txt"));
            // Written only if the session had the file, so the replay's data folder lacks it just
            // as the session's did.
            if (session.Ads != null) File.WriteAllBytes(Path.Combine(replay, Ads.AdServer.FileName), session.Ads);
            if (session.Analytics != null) File.WriteAllBytes(Path.Combine(replay, Analytics.AnalyticsBackend.SettingsFile), session.Analytics);
            File.WriteAllText(Path.Combine(folder, "README.txt"), Readme(folder, replay), new UTF8Encoding(false));
            var shown = $"{Folder}/{Path.GetFileName(folder)}/";
            Log.Info($"Bug report written to {folder}");
            Display.ShowNote($"Bug report saved: {shown}", 5);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The folder is still null if the failure came before its path was built. Files
            // already written stay where they are.
            Log.Warning($"The bug report could not be written{(folder != null ? " to " + folder : "")}: {e.Message}");
            Display.ShowNote("The bug report could not be written (see log.txt)", 5);
            return null;
        }
    }

    static void CopyLog(string to)
    {
        var from = DataFolder.File("log.txt");
        if (DataFolder.KindOf(from) != FileKind.Regular) { File.WriteAllText(to, "(this session's log was not written to a file)\n"); return; }
        // The log may still be open for writing, so the share flags must allow other handles to
        // write or delete; a stricter mode could make the open fail.
        using var src = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var dst = new FileStream(to, FileMode.Create, FileAccess.Write);
        src.CopyTo(dst);
    }

    static string Readme(string folder, string replay)
    {
        var s = session!;
        // The replay runs in the replay folder and dumps its snapshot there, so it does not
        // overwrite the report's own snapshot.json.
        var line = s.ReplayLine(Path.Combine(folder, Prefs.FileName), Path.Combine(folder, "recording.txt"), replay, Path.Combine(replay, "snapshot.json"));
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Small City bug report, written {DateTime.Now:yyyy-MM-dd HH:mm:ss} after {GameTime.UnscaledSince:0.0} s of a {s.Host} session\n");
        sb.Append(CultureInfo.InvariantCulture, $"(frame {GameTime.Frame}, scene {Engine.ActiveScene.Name}, seed {s.Seed}).\n\n");
        sb.Append("recording.txt  the session's input, frame by frame, as a play script\n");
        sb.Append("snapshot.json  the game's state at the end of the frame of the report\n");
        sb.Append("log.txt        the session's log up to the report\n");
        sb.Append("prefs.json     the preferences as they were when the session began\n");
        sb.Append("replay/        the data folder a replay runs in (with ads.json and analytics.json as they were\n");
        sb.Append("               at the start, when the session had them)\n\n");
        // With a record file the warning is left out, even if the part kept in memory has lost its
        // start.
        if (!Recorder.Whole && Recorder.FilePath == null)
            sb.Append(CultureInfo.InvariantCulture, $"The session was longer than the {Recorder.KeptSeconds / 60:0} minutes the game keeps in memory, so the recording lacks its start\nand a replay will not meet the same frames; start the game with --record FILE to keep a long session whole.\n\n");
        sb.Append("Replay it without a window, from the game's source folder; it stops at the frame of the report\n");
        sb.Append("and writes replay/snapshot.json to set beside snapshot.json:\n\n");
        sb.Append("  ").Append(line).Append("\n\n");
        sb.Append("Leave out --headless to watch it in the window.\n");
        return sb.ToString();
    }

    /// <summary>A path for a POSIX shell: single quotes, a single quote inside written '\''.</summary>
    static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";
}
