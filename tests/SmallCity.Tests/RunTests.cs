/*
 * Runs the game by its command line and judges it by exit status, error text and the files left in
 * the data folder. RunTests calls it inside the test process through RunGame, mostly with a script
 * from Write, and reads snapshots, dumps, preferences and the log back. ProcessTests starts
 * SmallCity.dll under dotnet for what needs a process of its own: a changed environment, a kill,
 * the real output streams. Runs within one test share DataDir, so a later run meets the files of
 * an earlier one. Status 0 is a completed run, 1 a dump that failed at the end, 2 a refused start.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>The command line, play scripts and whole runs of the real game, headless and in this process.</summary>
public class RunTests : EngineTest
{
    /// <summary>
    /// The numbers fail for different reasons: 1,5 and 7,2 have a comma, 1e400 is beyond a double,
    /// 1e39 fits a double but not a float, and 99999999999 is beyond a 32-bit integer. 1000001 fits
    /// a float and is still refused, and 1e3 is not taken as a width although it would be a whole
    /// number.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene", "Atlantis")]
    [InlineData("--script", "/no/such/script.txt")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seconds", "-1")]
    [InlineData("--width", "0")]
    [InlineData("--seed", "x")]
    [InlineData("--seconds", "1,5")]
    [InlineData("--seconds", "1e400")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "1e39")]
    [InlineData("--seconds", "1000001")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--width", "1e3")]
    [InlineData("--height", "7,2")]
    public void BadCommandLinesExitWithStatusTwoAndOneLine(params string[] args)
    {
        var (status, err) = RunGame(args);
        Assert.Equal(2, status);
        // Trim drops the final line break, which would otherwise count as a second, empty line; a
        // stack trace after the message fails here.
        Assert.Single(err.Trim().Split('\n'));
        Assert.StartsWith("smallcity: ", err);
    }

    /// <summary>
    /// Two kinds of numeric failure have their own messages: 1e39 is a number but outside the float
    /// range, so it is "out of range", while 1e400 and anything with a comma are "not a number".
    /// </summary>
    [Theory]
    [InlineData("jump 3", "line 2: unknown command 'jump'")]
    [InlineData("wait", "line 2: 'wait' takes 1 argument")]
    [InlineData("wait -2", "line 2: wait needs")]
    [InlineData("key press Hyper", "line 2: unknown key 'Hyper'")]
    [InlineData("mouse click back", "line 2: mouse buttons are left, right and middle")]
    [InlineData("scene Atlantis", "line 2: no scene named 'Atlantis'")]
    [InlineData("pref set Volume float loud", "line 2: 'loud' is not a number")]
    [InlineData("call Foo", "line 2: 'Foo' is not CLASS.MEMBER")]
    [InlineData("call A.B \"open", "line 2: unclosed quote")]
    [InlineData("set A.B maybe", "line 2: 'maybe' is not a number")]
    [InlineData("move Player 1e39 0 0", "line 2: '1e39' is out of range")]
    [InlineData("mouse delta 1e39 0", "line 2: '1e39' is out of range")]
    [InlineData("mouse move 0 -1e39", "line 2: '-1e39' is out of range")]
    [InlineData("pref set Volume float 1e39", "line 2: '1e39' is out of range")]
    [InlineData("wait 1e400", "line 2: '1e400' is not a number")]
    [InlineData("wait 0,5", "line 2: '0,5' is not a number")]
    [InlineData("move Player 1,5 0 0", "line 2: '1,5' is not a number")]
    public void AScriptLineThatCannotBeParsedStopsTheRunAndIsNamed(string line, string message)
    {
        var script = Write("bad.txt", "# a comment\n" + line + "\nquit\n");
        var (status, err) = RunGame("--headless", "--data-dir", DataDir, "--script", script);
        Assert.Equal(2, status);
        Assert.Contains(message, err);
    }

    /// <summary>Numbers are read the same on every machine, whatever its language: 0.5 always, 0,5 never.</summary>
    [Theory]
    [InlineData("de-DE", "--seconds", "0,5", 2)]
    [InlineData("de-DE", "--seconds", "0.5", 0)]
    [InlineData("fr-FR", "script", "wait 0,5", 2)]
    [InlineData("fr-FR", "script", "wait 0.5", 0)]
    [InlineData("ar-SA", "--seed", "٣", 2)]
    public void NumbersAreReadInTheInvariantCultureOnAnyMachine(string culture, string where, string number, int status)
    {
        // The culture belongs to the thread, which goes on to run other tests, so the finally
        // block has to put it back even when an assertion throws.
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // The same text is tried as an option or as a script line. The comma cases use
            // cultures where 0,5 is the ordinary way to write a half, and the ar-SA case a digit
            // that is not ASCII; a parser that followed the culture or took any Unicode digit
            // would accept them.
            var args = new List<string> { "--headless", "--data-dir", DataDir, "--scene", "MainScreen" };
            if (where == "script") args.AddRange(new[] { "--script", Write("n.txt", number + "\nquit\n") });
            else args.AddRange(new[] { where, number });
            // Gives the script and seed cases an end of their own. The --seconds cases are left
            // out because a second --seconds would compete with the value under test.
            if (where != "--seconds") args.AddRange(new[] { "--seconds", "0.2" });
            var (got, err) = RunGame(args.ToArray());
            // True with a message instead of Equal, so that a failure shows what the game wrote
            // and not just two numbers.
            Assert.True(got == status, err);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    // what is at the snapshot's path before the run
    [Theory]
    [InlineData("folder")]
    [InlineData("named pipe")]
    [InlineData("link to a device")]
    public void ASnapshotNeverReplacesWhatIsNotARegularFile(string what)
    {
        // The same target is tried twice, by --dump and then by a script's snapshot command,
        // because the two answer differently: the option is refused with status 2, the command
        // logs an error and the run still ends with 0.
        var target = Path.Combine(DataDir, "snap.json");
        switch (what)
        {
            case "folder": Directory.CreateDirectory(target); break;
            // Waiting for mkfifo makes sure the pipe exists before its kind is read below.
            case "named pipe": using (var p = Process.Start("mkfifo", target)) p.WaitForExit(); break;
            case "link to a device": File.CreateSymbolicLink(target, "/dev/null"); break;
        }
        // Taken before both runs and compared after them. Had a snapshot replaced the folder, pipe
        // or link, a regular file would stand there and the kind would differ.
        var kind = DataFolder.KindOf(target);
        var (status, err) = RunGame("--headless", "--data-dir", DataDir, "--seconds", "0.1", "--dump", target);
        Assert.Equal(2, status);
        Assert.StartsWith("smallcity: --dump: ", err);
        // From a script the run goes on; the log says why there is no snapshot.
        var script = Write("snap.txt", $"snapshot {target}\nquit\n");
        Assert.Equal(0, RunGame("--headless", "--data-dir", DataDir, "--script", script).status);
        Assert.Contains("error: Snapshot not written: " + target, File.ReadAllText(Path.Combine(DataDir, "log.txt")));
        Assert.Equal(kind, DataFolder.KindOf(target));
        // Path.Exists sees folders and pipes as well as files, so nothing at all may be left under
        // the temporary name.
        Assert.False(Path.Exists(target + ".tmp"));
    }

    [Fact]
    public void ASnapshotReplacesAFileAndAFailedOneEndsTheRunWithStatusOne()
    {
        var target = Path.Combine(DataDir, "snap.json");
        File.WriteAllText(target, "old");
        // A temporary file left over from an earlier run must not block the next snapshot: the run
        // below has to succeed and leave none behind.
        File.WriteAllText(target + ".tmp", "left by a kill");
        Assert.Equal(0, RunGame("--headless", "--data-dir", DataDir, "--seconds", "0.1", "--dump", target).status);
        // Parsing is the check: "old" is not JSON and would throw, so passing means the content
        // was replaced by a complete document.
        using (JsonDocument.Parse(File.ReadAllText(target))) { }
        Assert.False(File.Exists(target + ".tmp"));
        // A snapshot that cannot be written at the end (its temporary file has a folder in the way): the run says so and does not end with 0.
        Directory.CreateDirectory(target + ".tmp");
        var (status, err) = RunGame("--headless", "--data-dir", DataDir, "--seconds", "0.1", "--dump", target);
        // Status 1 and not 2: the target itself is a regular file and passes the check at the
        // start, so the failure shows only when the dump is written.
        Assert.Equal(1, status);
        Assert.StartsWith("smallcity: --dump: ", err);
        // Cleaning up after the failed write must not remove a folder that the run did not make.
        Assert.True(Directory.Exists(target + ".tmp"));
    }

    [Theory]
    [InlineData("no such folder")]
    [InlineData("a file as the folder")]
    public void ADumpIntoAFolderThatIsNotThereIsRefusedAndMakesNoFolder(string what)
    {
        var folder = Path.Combine(DataDir, "out");
        if (what == "a file as the folder") File.WriteAllText(folder, "not a folder");
        // With no folder there, this records the kind of an absent path, so a folder created by
        // the refused run would show up as a difference below.
        var kind = DataFolder.KindOf(folder);
        var (status, err) = RunGame("--headless", "--data-dir", DataDir, "--seconds", "0.1", "--dump", Path.Combine(folder, "deeper", "end.json"));
        Assert.Equal(2, status);
        Assert.StartsWith("smallcity: --dump: ", err);
        Assert.Equal(kind, DataFolder.KindOf(folder));
        Assert.False(File.Exists(Path.Combine(DataDir, "log.txt")));   // refused before the game started
    }

    [Theory]
    [InlineData("named pipe", "is a named pipe, not a file")]
    [InlineData("device", "is a device, not a file")]
    [InlineData("link to a device", "is a device, not a file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("17 MB", "bytes, more than the 16,777,216 bytes it may have")]
    [InlineData("missing", "does not exist")]
    public async Task AScriptThatIsNoFileOrTooBigIsRefusedAtOnce(string what, string message)
    {
        // Each case could do harm if the script were simply opened and read: a pipe without a
        // writer blocks, and /dev/zero never ends. The 17 MB file is 17 << 20 = 17,825,792 bytes,
        // just over the limit of 16 << 20 = 16,777,216.
        var script = Path.Combine(DataDir, "script.txt");
        switch (what)
        {
            case "named pipe": using (var p = Process.Start("mkfifo", script)) p.WaitForExit(); break;
            // The path variable itself changes here, so the message checked below must name
            // /dev/zero. For the link it must name the link, as given on the command line, and not
            // the device behind it.
            case "device": script = "/dev/zero"; break;
            case "link to a device": File.CreateSymbolicLink(script, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(script); break;
            case "17 MB":
                using (var f = File.Create(script)) f.SetLength(17 << 20);   // sparse: no time spent writing it
                break;
        }
        // Run on another thread so that a blocked read loses to the delay and fails with a message
        // instead of hanging the whole test run. Awaiting the task again afterwards yields its
        // result, or rethrows what it threw.
        var run = Task.Run(() => RunGame("--headless", "--data-dir", DataDir, "--script", script));
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, "the game hung on the script");
        var (status, err) = await run;
        Assert.Equal(2, status);
        Assert.StartsWith($"smallcity: --script: {script} ", err);
        Assert.Contains(message, err);
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void ARestartBeforeTheMenuEverSavedTheVolumeKeepsTheMenusFirstVolume()
    {
        // The script goes to the city directly, without passing the menu that stores a volume. The
        // pref commit matters because the test reads the file on disk, not the values in memory.
        var script = Write("restart.txt", "wait 1\ncall GameUI.Restart\nframes 5\npref commit\nquit\n");
        Assert.Equal(0, RunGame("--headless", "--data-dir", DataDir, "--scene", "3DSmallCity", "--script", script).status);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
        Assert.Equal(0.8, prefs.RootElement.GetProperty("float").GetProperty("Volume").GetDouble(), 5);
    }

    [Fact]
    public void ScriptCommandsDriveTheGame()
    {
        var snap = Path.Combine(DataDir, "snap.json");
        // With two dollar signs only doubled braces insert a value. Three of the commands have no
        // valid target on purpose: they must warn in the log and let the script go on to its
        // snapshot.
        var script = Write("drive.txt", $$"""
            # straight into the start screen
            scene NewStarting
            frames 2
            set LoadingBar.SceneName "MainScreen"
            call LoaderScene.NoSuchOperation 1 2.5 true "x"
            call Nobody.Home
            move Title 5 6 7
            pref set ScriptFloat float 0.5
            pref set ScriptString string "Level Two"
            pref commit
            key press Space
            mouse move 10 20
            mouse delta 3 4
            click NoSuchButton
            click MainScreenButton
            frames 2
            snapshot {{snap}}
            quit
            """);
        var (status, err) = RunGame("--headless", "--data-dir", DataDir, "--script", script);
        Assert.Equal(0, status);
        // The warnings checked below go to log.txt; the error text that RunGame returns stays
        // empty.
        Assert.Equal("", err);
        using var doc = JsonDocument.Parse(File.ReadAllText(snap));
        var root = doc.RootElement;
        Assert.Equal("MainScreen", root.GetProperty("scene").GetString());
        Assert.Equal("MainScreen", root.GetProperty("statics").GetProperty("LoadingBar.SceneName").GetString());
        // Not progress keys: the menu's volume slider saves the progress entries every frame.
        Assert.Equal(0.5, root.GetProperty("prefs").GetProperty("ScriptFloat").GetDouble());
        Assert.Equal("Level Two", root.GetProperty("prefs").GetProperty("ScriptString").GetString());
        var log = File.ReadAllText(Path.Combine(DataDir, "log.txt"));
        // Lines are counted from 1 with the opening comment included, so adding or removing a line
        // in the script above shifts the numbers expected here.
        Assert.Contains("warning: script line 6: no live Nobody to call Home on", log);
        Assert.Contains("warning: script line 5: LoaderScene has no public operation NoSuchOperation", log);
        Assert.Contains("warning: script line 14: no active button named 'NoSuchButton'", log);
    }

    [Fact]
    public void SecondsEndTheRunAndTheDumpFollowsTheSchema()
    {
        var dump = Path.Combine(DataDir, "dump.json");
        var (status, _) = RunGame("--headless", "--data-dir", DataDir, "--seconds", "0.5", "--dump", dump, "--scene", "MainScreen", "--seed", "3");
        Assert.Equal(0, status);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var r = doc.RootElement;
        // Half a second at the headless host's 1/60 s per frame is 0.5 × 60 = 30 frames. The time
        // is compared to three places only, since it is a sum of rounded steps.
        Assert.Equal(30, r.GetProperty("frame").GetInt32());
        Assert.Equal(0.5, r.GetProperty("unscaledTime").GetDouble(), 3);
        Assert.Equal(1.0, r.GetProperty("timeScale").GetDouble());
        Assert.Equal(JsonValueKind.Object, r.GetProperty("prefs").ValueKind);
        // The story test below brings this static to 3 in the same process, so finding 0 whatever
        // the test order depends on each run starting from reset statics.
        Assert.Equal(0, r.GetProperty("statics").GetProperty("SoundManager.dialogueNumber").GetInt32());
        var objects = r.GetProperty("objects").EnumerateArray().ToList();
        // Single also fails when two objects share the name, so the lookups here check that these
        // entries are unique as well as present.
        var back = objects.Single(o => o.GetProperty("name").GetString() == "BackButton");
        Assert.Equal("Canvas/BackButton", back.GetProperty("path").GetString());
        foreach (var key in new[] { "tag", "active", "activeInHierarchy", "position", "eulerAngles" }) Assert.True(back.TryGetProperty(key, out _), key);
        Assert.Equal(3, back.GetProperty("position").GetArrayLength());
        var button = back.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Button");
        Assert.True(button.GetProperty("enabled").GetBoolean());
        Assert.True(button.GetProperty("fields").GetProperty("interactable").GetBoolean());
        var label = objects.Single(o => o.GetProperty("path").GetString() == "Canvas/BackButton/Text");
        var text = label.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Text");
        Assert.Equal("Back", text.GetProperty("fields").GetProperty("text").GetString());
        Assert.Equal("Center", text.GetProperty("fields").GetProperty("alignment").GetString());
    }

    [Fact]
    public void NewStoryPlaysFromTheSplashToTheCity()
    {
        var snap = Path.Combine(DataDir, "city.json");
        // No --scene is given, so the run starts at the splash. The waits leave time for the scene
        // changes; a click that comes before its button is active only logs a warning, and the
        // story would then stop short of the city.
        var script = Write("story.txt", $$"""
            wait 1.2
            click NewStoryButton
            wait 1.5
            click TapToAnswer
            click TapToContinue
            click TapToContinue
            click TapToContinue
            wait 1.5
            snapshot {{snap}}
            quit
            """);
        var (status, err) = RunGame("--headless", "--data-dir", DataDir, "--script", script);
        Assert.Equal((0, ""), (status, err));
        using var doc = JsonDocument.Parse(File.ReadAllText(snap));
        var r = doc.RootElement;
        Assert.Equal("3DSmallCity", r.GetProperty("scene").GetString());
        Assert.Equal(3, r.GetProperty("statics").GetProperty("SoundManager.dialogueNumber").GetInt32());
        Assert.Equal("3DSmallCity", r.GetProperty("statics").GetProperty("LoadingBar.SceneName").GetString());
        // The script has no pref commit, so these two entries are on disk only if the game saved
        // them itself.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("int").GetProperty("CurrentMission").GetInt32());
        Assert.Equal(1, prefs.RootElement.GetProperty("int").GetProperty("isContinueStory").GetInt32());
        var log = File.ReadAllText(Path.Combine(DataDir, "log.txt"));
        var order = new[] { "Scene 'Splash' loaded", "Scene 'NewStarting' loaded", "Scene 'LoadingScreen' loaded", "Scene 'OpeningScene01' loaded", "Scene '3DSmallCity' loaded" };
        int at = 0;
        // Each search starts at the previous match, so the scenes must appear in this order and
        // not merely somewhere in the log. The assertion inside the loop stops a -1 from becoming
        // the next start index.
        foreach (var line in order) { at = log.IndexOf(line, at, StringComparison.Ordinal); Assert.True(at >= 0, line); }
    }
}

/// <summary>Runs the built game as its own process.</summary>
public class ProcessTests : EngineTest
{
    /// <summary>
    /// Builds the start information only; the caller starts the process and reads its redirected
    /// output. ArgumentList passes each argument whole, so a path with spaces needs no quoting.
    /// </summary>
    static ProcessStartInfo Game(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "SmallCity.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The window library ends the process outright without a display; the game must say why first.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    [InlineData(null, "--headless", "false")]
    public async Task TheWindowHostWithoutADisplayExitsWithStatusTwoAndOneLine(string? display, params string[] args)
    {
        // A null display means that DISPLAY is unset, while :987 names one that is expected not to
        // answer. The last case spells out --headless false, which must behave like leaving the
        // option away.
        var psi = Game(new[] { "--data-dir", DataDir, "--seconds", "1" }.Concat(args).ToArray());
        // Removed in every case, because a developer's Wayland session could otherwise provide a
        // screen and the game would start normally.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading them one after the other could deadlock, with the game blocked on the full pipe
        // that nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the game did not end");
        Assert.Equal(2, p.ExitCode);
        var lines = (await err).Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("smallcity: ", lines[0]);
        Assert.Contains(display == null ? "DISPLAY is not set" : $"the display {display} does not answer", lines[0]);
    }

    [Fact]
    public void KillingTheGameDuringCommitsNeverBreaksPrefsJson()
    {
        var script = Path.Combine(DataDir, "commits.txt");
        using (var w = new StreamWriter(script))
        {
            w.WriteLine("scene MainScreen");
            for (int i = 0; i < 20000; i++)
            {
                w.WriteLine($"pref set Counter int {i}");
                // The length of the padding runs from 0 to 499 and starts again, so the file keeps
                // changing size: the commit for 499 is followed by a much shorter one for 500.
                // Writing over the old file in place would leave a tail that breaks the JSON.
                w.WriteLine($"pref set Padding string \"{new string('x', i % 500)}\"");
                w.WriteLine("pref commit");
                if (i % 50 == 0) w.WriteLine("frames 1");
            }
        }
        // The fixed seed repeats the same delays on every test run; where in a commit each kill
        // lands still depends on the machine.
        var rng = new Random(5);
        var path = Path.Combine(DataDir, "prefs.json");
        int lastSeen = -1, killedWhileRunning = 0;
        for (int round = 0; round < 12; round++)
        {
            var started = DateTime.UtcNow;
            // Every round uses the same data folder, so each start also has to cope with the
            // preferences file that the previous kill left.
            using var p = Process.Start(Game("--headless", "--data-dir", DataDir, "--script", script))!;
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            // A busy machine starts the game slowly: the kill waits for this run's first commit,
            // then lands somewhere in the commits that follow, however long the start took.
            var giveUp = Environment.TickCount64 + 60_000;
            while (!p.HasExited && Environment.TickCount64 < giveUp && !(File.Exists(path) && File.GetLastWriteTimeUtc(path) > started)) Thread.Sleep(5);
            Thread.Sleep(rng.Next(0, 600));
            if (!p.HasExited) { p.Kill(entireProcessTree: true); killedWhileRunning++; }
            // The file is read only after the process has gone, so no write can still be under
            // way.
            p.WaitForExit();
            if (!File.Exists(path)) continue;   // killed before the first commit
            // A half-written file would make the parse throw, which is the failure this test looks
            // for.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var counter = doc.RootElement.GetProperty("int").GetProperty("Counter").GetInt32();
            Assert.InRange(counter, 0, 19999);
            lastSeen = Math.Max(lastSeen, counter);
            Assert.Empty(Directory.GetFiles(DataDir, "prefs.json.corrupt-*"));
        }
        // Guards against passing without having tested anything: at least 8 of the 12 rounds must
        // have been cut off while the game was running.
        Assert.True(killedWhileRunning >= 8, $"only {killedWhileRunning} kills landed while the game ran");
        // The highest counter starts at -1 and the first commit stores 0, so a value above 0
        // proves that some run reached its second commit.
        Assert.True(lastSeen > 0, $"no run got past its first commit (highest counter seen {lastSeen})");
    }

    /// <summary>
    /// A player's terminal shows warnings and errors only; --verbose shows every line; log.txt has
    /// every line either way. A script that finds no target writes a warning, which is shown.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task TheConsoleShowsWarningsAndErrorsUnlessVerbose(bool verbose, bool warn)
    {
        var script = Path.Combine(DataDir, "quiet.txt");
        // The wait has to be long enough for the splash to give way to NewStarting, because the
        // log is searched for that scene's info line below.
        File.WriteAllText(script, (warn ? "call NoSuchThing.Anything\n" : "") + "wait 1.2\nquit\n");
        var args = new List<string> { "--headless", "--data-dir", DataDir, "--script", script };
        if (verbose) args.Add("--verbose");
        using var p = Process.Start(Game(args.ToArray()))!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the game did not end");
        Assert.Equal(0, p.ExitCode);
        Assert.Equal("", output);
        // The empty piece after the last line break is dropped, so the count can be compared with
        // ReadAllLines, which does not return one.
        var console = (await err).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var log = File.ReadAllLines(Path.Combine(DataDir, "log.txt"));
        Assert.Contains(log, l => l.Contains("] info: Scene 'NewStarting' loaded"));
        if (verbose)
            Assert.Equal(log.Length, console.Length);
        else
            Assert.All(console, l => Assert.Matches(@"^\[\d+\] (warning|error): ", l));
        Assert.Equal(warn, console.Any(l => l.Contains("warning: ") && l.Contains("NoSuchThing")));
        // Assert.All passes on an empty list and does not demand silence, so the quiet case needs
        // this check of its own.
        if (!verbose && !warn) Assert.Empty(console);
    }

    [Fact]
    public async Task HelpNamesTheDataFolderEverySceneAndTheExitStatus()
    {
        using var p = Process.Start(Game("--help"))!;
        var err = p.StandardError.ReadToEndAsync();
        var help = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the game did not end");
        Assert.Equal(0, p.ExitCode);
        Assert.Equal("", await err);
        // Computed in the test process; the child inherits the same environment, so both should
        // arrive at the same folder.
        Assert.Contains($"Data folder (without --data-dir): {DataFolder.Default()}", help);
        // This process's catalogue holds the tests' fixture scenes as well: the game's own are named here.
        foreach (var s in new[] { "Splash", "NewStarting", "MainScreen", "LoadingScreen", "OpeningScene01", "3DSmallCity", "LevelTwo", "LevelThree", "HelloCardboard", "Garage", "Arena" })
            Assert.Contains(s, help);
        // The line break, the two-space indent and the two spaces after the digit pin the layout
        // of the status table, so that a stray digit elsewhere in the help does not count.
        foreach (var status in new[] { "0  ", "1  ", "2  " }) Assert.Contains("\n  " + status, help);
        Assert.Contains("--verbose", help);
    }
}
