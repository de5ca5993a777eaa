using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>Recording a session's input, replaying it, and the bug reports made of it.</summary>
public class RecordReplayTests(Xunit.Abstractions.ITestOutputHelper output) : EngineTest
{
    // Only input: walking, turning, sprinting, a jump, punches, the pause panel and its resume by the pointer, the wheel.
    const string Session = """
        wait 1.5
        key down W
        wait 1.2
        mouse delta 60 -4
        frames 2
        mouse delta -25 8
        key down LeftShift
        wait 0.8
        key press Space
        wait 0.7
        key up LeftShift
        mouse click left
        wait 0.4
        mouse click left
        key up W
        key press Escape
        wait 0.5
        mouse move 640 360
        mouse wheel 2
        key press Escape
        wait 0.3
        key down A
        pad axis LeftY -0.9
        wait 0.6
        pad axis LeftY 0
        key up A
        wait 0.3
        """;

    internal record Shot(int Frame, double Unscaled, string Scene, JsonElement Root)
    {
        public JsonElement Object(string path) => Root.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == path);
        public System.Numerics.Vector3 Position(string path)
        {
            var p = Object(path).GetProperty("position");
            return new(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
        }
    }

    internal static Shot Read(string file)
    {
        var root = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        return new(root.GetProperty("frame").GetInt32(), root.GetProperty("unscaledTime").GetDouble(), root.GetProperty("scene").GetString()!, root);
    }

    /// <summary>Every object's position and every component's fields, by path: what a replay must meet.</summary>
    static Dictionary<string, string> State(Shot s) =>
        s.Root.GetProperty("objects").EnumerateArray().GroupBy(o => o.GetProperty("path").GetString()!)
            .ToDictionary(g => g.Key, g => string.Join("|", g.Select(o => o.GetProperty("position").GetRawText() + o.GetProperty("components").GetRawText())));

    /// <summary>The options the recording's header gives for its replay, with this test's data folder and dump.</summary>
    static string[] ReplayArgs(string recording, string dataDir, string dump)
    {
        var header = File.ReadLines(recording).First(l => l.StartsWith("# Replay: "));
        return Args(header[(header.IndexOf("-- ", StringComparison.Ordinal) + 3)..]).Concat(new[] { "--data-dir", dataDir, "--dump", dump }).ToArray();
    }

    /// <summary>Splits a command line the way a POSIX shell does with the single quotes the game writes.</summary>
    internal static List<string> Args(string line)
    {
        var list = new List<string>();
        foreach (Match m in Regex.Matches(line, @"(?:'(?:[^']|'\\'')*'|[^\s'])+"))
            list.Add(Regex.Replace(m.Value, @"'((?:[^']|'\\'')*)'", x => x.Groups[1].Value.Replace("'\\''", "'")));
        return list;
    }

    [Fact]
    public void AHeadlessRecordingReplaysToTheSameFrameAndState()
    {
        var script = Write("session.txt", Session + "\nsnapshot " + Path.Combine(DataDir, "played.json") + "\nquit\n");
        var recording = Path.Combine(DataDir, "rec.txt");
        Directory.CreateDirectory(Path.Combine(DataDir, "play"));
        var (status, err) = RunGame("--headless", "--data-dir", Path.Combine(DataDir, "play"), "--scene", "3DSmallCity", "--script", script, "--record", recording,
                                    "--dump", Path.Combine(DataDir, "played-end.json"));
        Assert.True(status == 0, err);
        var text = File.ReadAllText(recording);
        // What the session did is there as input, frame by frame, and nothing else drives it.
        foreach (var line in new[] { "key down W", "mouse delta 60 -4", "key down LeftShift", "key down Space", "mouse down left", "key down Escape", "mouse move 640 360", "mouse wheel 2", "pad plug", "pad axis LeftY -0.9", "frame 0.016666668", "quit" })
            Assert.Contains(line + "\n", text);
        Assert.DoesNotContain("snapshot", text.Split('\n').Where(l => !l.StartsWith('#')));

        var (again, err2) = RunGame(ReplayArgs(recording, Path.Combine(DataDir, "replay"), Path.Combine(DataDir, "replayed.json")));
        Assert.True(again == 0, err2);
        var played = Read(Path.Combine(DataDir, "played-end.json"));
        var replayed = Read(Path.Combine(DataDir, "replayed.json"));
        Assert.Equal(("3DSmallCity", played.Frame, played.Unscaled), (replayed.Scene, replayed.Frame, replayed.Unscaled));
        Assert.True(System.Numerics.Vector3.Distance(played.Position("Player"), replayed.Position("Player")) < 0.001f);
        // Sam walked, and so did everything else: every object and every field comes back the same.
        Assert.True(System.Numerics.Vector3.Distance(played.Position("Player"), Read(Path.Combine(DataDir, "played.json")).Position("Player")) < 0.001f);
        var a = State(played);
        var b = State(replayed);
        var differ = a.Keys.Where(k => !b.TryGetValue(k, out var v) || v != a[k]).ToList();
        Assert.True(differ.Count == 0, "differ after the replay: " + string.Join(", ", differ.Take(10)));
        Assert.Equal(played.Root.GetProperty("statics").GetRawText(), replayed.Root.GetProperty("statics").GetRawText());
    }

    [Fact]
    public void TwoRunsOfOneSessionWriteTheSameFrameTraceAndTheFirstPartingIsNamed()
    {
        var script = Write("session.txt", Session + "\nquit\n");
        string Trace(string name, string seed = "5", params string[] more)
        {
            var dir = Path.Combine(DataDir, name + ".data");
            Directory.CreateDirectory(dir);
            var trace = Path.Combine(DataDir, name);
            var (status, err) = RunGame(new[] { "--headless", "--data-dir", dir, "--scene", "3DSmallCity", "--seed", seed, "--script", script, "--trace", trace }.Concat(more).ToArray());
            Assert.True(status == 0, err);
            return trace;
        }
        var a = Trace("a.trace");
        var b = Trace("b.trace");
        // The second run, after a reset of everything the first touched, is the first again, frame by frame.
        Assert.Null(FirstParting(a, b));
        var lines = File.ReadAllLines(a);
        Assert.InRange(lines.Count(l => l.StartsWith("F ")), 300, 600);
        Assert.Contains(lines, l => l.StartsWith("  Player "));
        Assert.Contains(lines, l => l.StartsWith("  rng Traffic."));
        // Another seed places the traffic elsewhere: the runs part at once.
        Assert.Matches(@"^the runs part at\nF 1 .*\nF 1 ", FirstParting(a, Trace("other.trace", "6")));

        var light = Trace("light.trace", "5", "--trace-detail", "light");
        Assert.All(File.ReadAllLines(light), l => Assert.StartsWith("F ", l));
        var (bad, err) = RunGame("--headless", "--data-dir", DataDir, "--seconds", "0.1", "--trace", Path.Combine(DataDir, "t"), "--trace-detail", "5-x");
        Assert.Equal(2, bad);
        Assert.Contains("--trace-detail: '5-x' is not light, a frame number or FROM-TO", err);
    }

    [Fact]
    public void TheGamesClockMovesWithTheFramesNotTheWallClock()
    {
        var start = new DateTime(2026, 3, 4, 22, 59, 0);
        GameTime.StartClock(start);
        // Three hours of frames take a moment here: the clock shows the three hours.
        for (int i = 0; i < 32400; i++) Engine.RunFrame(1f / 3f);
        Assert.Equal(start.AddHours(3), GameTime.Now, TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void FrameLinesSetTheLengthOfTheFramesTheyHold()
    {
        var snap = Path.Combine(DataDir, "s.json");
        var script = Write("f.txt", $"frame 0.05 3\nframe 0.25\nframes 2\nwindow 800 600\nsnapshot {snap}\nquit\n");
        Assert.Equal(0, RunGame("--headless", "--data-dir", DataDir, "--scene", "MainScreen", "--script", script).status);
        var s = Read(snap);
        // Three frames of 0.05 s and one of 0.25 s, then two of the host's own 1/60 s.
        Assert.Equal(6, s.Frame);
        Assert.Equal(0.4 + 2.0 / 60, s.Unscaled, 4);
    }

    [Theory]
    [InlineData("frame", "line 1: frame takes SECONDS")]
    [InlineData("frame -0.1", "line 1: frame needs a length of 0 seconds or more")]
    [InlineData("frame 0.1 0", "line 1: frame takes a whole COUNT of 1 or more")]
    [InlineData("frame 0.1 two", "line 1: frame takes a whole COUNT")]
    [InlineData("frame 0,1", "line 1: '0,1' is not a number")]
    [InlineData("window 0 720", "line 1: window takes a width and a height from 1 to 16384")]
    [InlineData("mouse wheel up", "line 1: 'up' is not a number")]
    [InlineData("pad plug in", "line 1: pad takes")]
    public void NewScriptLinesThatCannotBeParsedAreNamed(string line, string message)
    {
        var (status, err) = RunGame("--headless", "--data-dir", DataDir, "--script", Write("bad.txt", line + "\nquit\n"));
        Assert.Equal(2, status);
        Assert.Contains(message, err);
    }

    [Theory]
    [InlineData("--record", "folder")]
    [InlineData("--record", "named pipe")]
    [InlineData("--trace", "folder")]
    [InlineData("--prefs", "folder")]
    [InlineData("--prefs", "missing")]
    public void ARecordingReplacesOnlyARegularFileAndReplayPrefsMustBeOne(string option, string what)
    {
        var target = Path.Combine(DataDir, "target");
        if (what == "folder") Directory.CreateDirectory(target);
        if (what == "named pipe") using (var p = System.Diagnostics.Process.Start("mkfifo", target)) p.WaitForExit();
        var kind = DataFolder.KindOf(target);
        var (status, err) = RunGame("--headless", "--data-dir", DataDir, "--seconds", "0.1", option, target);
        Assert.Equal(2, status);
        Assert.StartsWith($"smallcity: {option}: ", err);
        Assert.Equal(kind, DataFolder.KindOf(target));
    }

    /// <summary>A disk that takes so many bytes and then is full, as a file of the recording.</summary>
    sealed class FillingDisk(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > room) throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }

    [Fact]
    public void AFullDiskStopsTheRecordingWithOneWarningAndTheGameGoesOn()
    {
        var old = Recorder.OpenStream;
        Recorder.OpenStream = _ => new FillingDisk(2000);
        try
        {
            var snap = Path.Combine(DataDir, "end.json");
            // Long enough to fill the little disk many times over: one frame line after another.
            var lines = string.Concat(Enumerable.Range(0, 600).Select(i => $"mouse delta {i % 7} 1\nframe 0.0{i % 9 + 1}\n"));
            var script = Write("s.txt", "key down W\n" + lines + "quit\n");
            var (status, err) = RunGame("--headless", "--data-dir", DataDir, "--scene", "3DSmallCity", "--script", script, "--record", Path.Combine(DataDir, "rec.txt"), "--dump", snap);
            Assert.True(status == 0, err);
            Assert.Equal(600, Read(snap).Frame);
            var log = File.ReadAllLines(Path.Combine(DataDir, "log.txt"));
            Assert.Single(log, l => l.Contains("warning: The recording to") && l.Contains("No space left on device"));
        }
        finally { Recorder.OpenStream = old; }
    }

    [Fact]
    public void MemoryKeepsTheLastTenMinutesAndSaysWhenTheStartIsGone()
    {
        LoadFixture(_ => new SceneObject("Ground"));
        Recorder.Start(new[] { "test session" }, null);
        Input.Device = null;
        // Twenty minutes of frames a third of a second long, the mouse moving all the time.
        for (int i = 0; i < 3600; i++)
        {
            Input.Injected.MouseMotion(new(i % 11 + 1, -(i % 5)));
            Engine.RunFrame(1f / 3f);
        }
        Assert.False(Recorder.Whole);
        var text = System.Text.Encoding.UTF8.GetString(Recorder.SoFar());
        Assert.StartsWith("# test session\n# The first ", text);
        Assert.EndsWith("quit\n", text);
        // What is kept reaches back ten minutes at most, and not much less.
        int frames = text.Split('\n').Count(l => l.StartsWith("frame "));
        Assert.InRange(frames, 1200, 1801);
        Assert.True(Recorder.BytesInMemory < Recorder.BytesRecorded, $"{Recorder.BytesInMemory} bytes held of {Recorder.BytesRecorded}");
        PlayScript.Parse(text);
    }

    [Fact]
    public void F9WritesABugReportWhoseCommandLineReplaysIt()
    {
        var play = Path.Combine(DataDir, "play");
        Directory.CreateDirectory(play);
        File.WriteAllText(Path.Combine(play, "prefs.json"), """{"int": {"currentMission": 1}, "float": {"Volume": 0.5}, "string": {"SceneName": "3DSmallCity"}}""");
        File.WriteAllText(Path.Combine(play, "ads.json"), """{"units": {"sc-interstitial-high": {"result": "nofill"}}}""");
        var script = Write("s.txt", Session + "\nkey press F9\nwait 0.5\nquit\n");
        var (status, err) = RunGame("--headless", "--data-dir", play, "--scene", "3DSmallCity", "--script", script);
        Assert.True(status == 0, err);
        var report = Assert.Single(Directory.GetDirectories(Path.Combine(play, "reports")));
        Assert.Matches(@"^\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d$", Path.GetFileName(report));
        foreach (var f in new[] { "recording.txt", "snapshot.json", "log.txt", "prefs.json", "README.txt", "replay/ads.json" })
            Assert.True(File.Exists(Path.Combine(report, f)), f + " is missing");
        // The preferences as the session began, not as it left them.
        Assert.Contains("\"currentMission\": 1", File.ReadAllText(Path.Combine(report, "prefs.json")));
        Assert.Contains("info: Bug report written to " + report, File.ReadAllText(Path.Combine(play, "log.txt")));
        Assert.Contains("info: Small City starting", File.ReadAllText(Path.Combine(report, "log.txt")));

        var readme = File.ReadAllText(Path.Combine(report, "README.txt"));
        var line = readme.Split('\n').Single(l => l.Contains("dotnet run --project src/SmallCity"));
        var args = Args(line.Trim()).SkipWhile(a => a != "--").Skip(1).ToArray();
        var (again, err2) = RunGame(args);
        Assert.True(again == 0, err2);
        var reported = Read(Path.Combine(report, "snapshot.json"));
        var replayed = Read(Path.Combine(report, "replay", "snapshot.json"));
        Assert.Equal((reported.Scene, reported.Frame), (replayed.Scene, replayed.Frame));
        Assert.True(System.Numerics.Vector3.Distance(reported.Position("Player"), replayed.Position("Player")) < 0.001f);
        Assert.Equal(State(reported), State(replayed));
        // A replay reads the report's preferences and leaves them as they were.
        Assert.False(File.Exists(Path.Combine(report, "replay", "prefs.json")));
    }

    /// <summary>
    /// Two minutes in the city with the keyboard and the mouse only: north across the plaza until
    /// the two boxers come, fists and kicks until they are down, back to the red car at the kerb,
    /// and a drive out of the plaza and along the streets.
    /// </summary>
    static string FightAndDrive()
    {
        var s = new System.Text.StringBuilder("wait 1\nmouse delta -40 0\nwait 0.3\nkey down W\nwait 6\nkey up W\nmouse delta -180 0\nwait 0.5\n");
        for (int i = 0; i < 30; i++) s.Append("mouse click left\nwait 0.5\n");
        for (int i = 0; i < 10; i++) s.Append("key press Q\nwait 0.6\n");
        s.Append("""
            mouse delta -180 0
            wait 0.3
            key down W
            wait 8.5
            key up W
            wait 0.3
            key down F
            wait 1.5
            key up F
            wait 1
            key down W
            wait 6
            key down D
            wait 1.5
            key up D
            wait 8
            key up W
            key down S
            wait 2
            key up S
            key down A
            key down W
            wait 1.2
            key up A
            wait 10
            key down D
            wait 1
            key up D
            wait 10
            key up W
            key down Space
            wait 2
            key up Space
            key down W
            wait 12
            key down A
            wait 1
            key up A
            wait 14
            key up W
            key down S
            wait 3
            key up S
            key down D
            key down W
            wait 1.5
            key up D
            wait 10
            key up W
            wait 3
            quit

            """);
        return s.ToString();
    }

    /// <summary>
    /// The first frame at which two frame traces part, both lines, leaving out the bytes recorded (a
    /// window session's recording has a header of its own); null when they never do.
    /// </summary>
    internal static string? FirstParting(string a, string b)
    {
        static string Plain(string line) => Regex.Replace(line, @" rec=\S*", "");
        using var x = File.OpenText(a);
        using var y = File.OpenText(b);
        while (true)
        {
            var (l1, l2) = (x.ReadLine(), y.ReadLine());
            if (l1 == null || l2 == null) return l1 == l2 ? null : $"one trace ends first:\n{l1}\n{l2}";
            if (Plain(l1) != Plain(l2)) return $"the runs part at\n{l1}\n{l2}";
        }
    }

    [SkippableFact]
    public void AWindowSessionThroughAFightAndADriveReplaysHeadless()
    {
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            var play = Path.Combine(DataDir, "play");
            Directory.CreateDirectory(play);
            File.WriteAllText(Path.Combine(play, "prefs.json"), """{"int": {"CurrentMission": 2}, "float": {}, "string": {}}""");
            var recording = Path.Combine(DataDir, "window.txt");
            var played = Path.Combine(DataDir, "window.json");
            WindowSmokeTests.RunWindowed(display, 400_000, "the window session did not end", "--data-dir", play, "--scene", "3DSmallCity",
                "--script", Write("session.txt", FightAndDrive()), "--record", recording, "--dump", played, "--trace", Path.Combine(DataDir, "window.trace"), "--trace-detail", "light");
            // The window's own frames, of the lengths the window gave them.
            Assert.Contains("# Small City recording of a window session", File.ReadAllText(recording));

            // Each frame's clock, random numbers, physics and Sam, in both runs: a replay that goes astray says where.
            var (status, err) = RunGame(ReplayArgs(recording, Path.Combine(DataDir, "replay"), Path.Combine(DataDir, "replayed.json"))
                .Concat(new[] { "--trace", Path.Combine(DataDir, "replay.trace"), "--trace-detail", "light" }).ToArray());
            Assert.True(status == 0, err);
            var parting = FirstParting(Path.Combine(DataDir, "window.trace"), Path.Combine(DataDir, "replay.trace"));
            var a = Read(played);
            var b = Read(Path.Combine(DataDir, "replayed.json"));
            Assert.True(a.Unscaled >= 120, $"the session lasted {a.Unscaled:0.0} s");
            int Mission(Shot s) => s.Root.GetProperty("prefs").GetProperty("CurrentMission").GetInt32();
            string Sam(Shot s) => s.Root.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()!).First(p => p == "Player" || p.EndsWith("/Player"));
            // The session went through a fight (a boxer was hit or killed) and a drive (Sam ended at the wheel).
            var components = a.Root.GetProperty("objects").EnumerateArray().SelectMany(o => o.GetProperty("components").EnumerateArray().Select(c => (path: o.GetProperty("path").GetString()!, c))).ToList();
            int killed = components.First(x => x.c.GetProperty("type").GetString() == "EnemyManager").c.GetProperty("fields").GetProperty("BoxerDeaths").GetInt32();
            bool hit = components.Any(x => x.path.StartsWith("Enemies/BoxerEnemies/Boxer") && x.c.GetProperty("type").GetString() == "Health" && x.c.GetProperty("fields").GetProperty("currentHealth").GetSingle() < 60);
            Assert.True(killed > 0 || hit, "the boxers were never hit");
            var sam = Sam(a);
            Assert.True(sam.StartsWith("Vehicles/"), $"Sam ended on foot at {a.Position(sam)} after {a.Frame} frames ({a.Unscaled:0.0} s), boxers killed {killed}");
            Assert.True((a.Scene, Mission(a), a.Frame, sam) == (b.Scene, Mission(b), b.Frame, Sam(b)),
                $"the window ended at {(a.Scene, Mission(a), a.Frame, sam)}, the replay at {(b.Scene, Mission(b), b.Frame, Sam(b))}; {parting}");
            var distance = System.Numerics.Vector3.Distance(a.Position(sam), b.Position(sam));
            Assert.True(distance < 1f, $"Sam is {distance:0.000} m from where the window left him; {parting}");
            output.WriteLine(FormattableString.Invariant($"window session of {a.Frame} frames ({a.Unscaled:0.0} s) replayed headless: Sam {distance:0.000000} m from the window's place"));
            // In practice the replay meets every frame of the session to the last bit.
            Assert.True(parting == null, parting);
        }
        finally { WindowSmokeTests.StopScreen(server); }
    }
}
