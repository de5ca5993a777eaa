/*
 * Gives the game bad data and checks that it keeps running, reports the trouble and saves what it
 * can. The file tests put damage into DataDir before anything opens it, then either start the game
 * with RunGame and read its log and leftover files, or open the file within the test process.
 * Damage builds the bad file, RunStartScreen demands a clean run and returns the log, and Troubles
 * picks out the lines about one file. The later classes check that outside text reaches the log
 * escaped, and that NaN and infinity do not spread through the scene.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json;
using SmallCity.Platform;
using SmallCity.Platform.Ads;
using SmallCity.Platform.Analytics;

namespace SmallCity.Tests;

/// <summary>
/// The data folder's files as players' machines have them: damaged, replaced by something that is
/// not a file, unwritable. Every case starts the real game, which must run, tell the trouble once
/// and lose nothing it can keep.
/// </summary>
public class DamagedFileTests : EngineTest
{
    /// <summary>
    /// BAD marks the spot for the damage, right after a good entry, so neither template is valid
    /// JSON until it is replaced. The good entries, mission 2 and the "HIGH says no" message, are
    /// what the tests look for afterwards to see whether the file was read.
    /// </summary>
    const string GoodPrefs = """{"int": {"CurrentMission": 2}, "string": {"CurrentScene": "LevelTwo"BAD}}""";
    const string GoodAds = """{"units": {"sc-interstitial-high": {"result": "error", "message": "HIGH says no"}BAD}}""";

    static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>Puts <paramref name="damage"/> in place of <paramref name="file"/> in the data folder.</summary>
    void Damage(string file, string damage)
    {
        var path = Path.Combine(DataDir, file);
        // Files other than the prefs get the ads template; analytics.json comes here only with
        // damage kinds that write no text, so the template does not matter for it.
        var good = file == Prefs.FileName ? GoodPrefs : GoodAds;
        // A '~' in a template stands for a lone 0xFF byte, which no UTF-8 text may hold.
        static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text).SelectMany(b => b == (byte)'~' ? new byte[] { 0xFF } : new[] { b }).ToArray();
        // The insert goes in while the file is still text and the byte swap comes last, because a
        // string cannot carry a lone 0xFF through the encoder. An empty insert yields the
        // undamaged file.
        byte[] Utf8(string insert) => Bytes(good.Replace("BAD", insert));
        switch (damage)
        {
            case "not UTF-8 in a value":
                // The insert starts with a comma because it follows the good entry inside the same
                // section. With a good and a bad entry side by side, the test can tell losing one
                // entry from losing the whole file.
                File.WriteAllBytes(path, Utf8(file == Prefs.FileName ? """, "Bad": "a~b" """ : """, "sc-rewarded-high": {"message": "a~b"}"""));
                break;
            case "not UTF-8 in a key":
                File.WriteAllBytes(path, Utf8(file == Prefs.FileName ? """, "K~ey": "v" """ : """, "sc-~": {"result": "nofill"}"""));
                break;
            case "not UTF-8 in a section name":
                // Cutting the last brace reopens the outermost object, so the badly named section
                // is added beside the good one and the insert closes the object again.
                File.WriteAllBytes(path, Bytes(good.Replace("BAD", "")[..^1] + """, "s~": {"k": 1}}"""));
                break;
            case "byte-order mark":
                File.WriteAllBytes(path, Bom.Concat(Utf8("")).ToArray());
                break;
            case "named pipe":
                // Opening a pipe that nobody writes to blocks, so the game has to recognise it
                // before opening it. The wait makes sure the pipe exists before the game starts.
                using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
                break;
            case "link to a device":
                // Reading this device never reaches an end, so code that reads the whole file
                // without checking its kind would not return.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to a good file":
                // Relative, as people make them, and to a file longer than the link's own text.
                Directory.CreateDirectory(Path.Combine(DataDir, "kept"));
                // The trailing spaces leave the JSON valid while making the file longer.
                File.WriteAllBytes(Path.Combine(DataDir, "kept", file), Utf8("").Concat(Encoding.UTF8.GetBytes(new string(' ', 200))).ToArray());
                File.CreateSymbolicLink(path, Path.Combine("kept", file));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "oversize":
                // The JSON itself is valid. The spaces alone reach the limit and the text before
                // them goes over it, so size is the only reason to refuse this file.
                File.WriteAllText(path, good.Replace("BAD", "") + new string(' ', DataFolder.MaxFileBytes));
                break;
        }
    }

    /// <summary>
    /// Runs the start screen in the given data folder and returns the log it wrote there. The
    /// seconds are text because they go straight onto the command line.
    /// </summary>
    static string RunStartScreen(string dataDir, string seconds = "1", params string[] more)
    {
        var (status, err) = RunGame(new[] { "--headless", "--data-dir", dataDir, "--scene", "NewStarting", "--seconds", seconds }.Concat(more).ToArray());
        // Comparing both at once shows the error output when the exit code is wrong, and also
        // fails a run that ends well but wrote to standard error.
        Assert.Equal((0, ""), (status, err));
        return File.ReadAllText(Path.Combine(dataDir, "log.txt"));
    }

    /// <summary>
    /// Matches by plain text, so a line about prefs.json.tmp or a moved-aside copy counts for
    /// prefs.json as well.
    /// </summary>
    static string[] Troubles(string log, string file) =>
        log.Split('\n').Where(l => (l.Contains("] warning: ") || l.Contains("] error: ")) && l.Contains(file)).ToArray();

    // file, damage, what becomes of the file (kept where it is, or moved aside), whether its good entries are read
    [Theory]
    [InlineData("prefs.json", "not UTF-8 in a value", "kept", true)]
    [InlineData("prefs.json", "not UTF-8 in a key", "kept", true)]
    [InlineData("prefs.json", "not UTF-8 in a section name", "kept", true)]
    [InlineData("prefs.json", "byte-order mark", "kept", true)]
    [InlineData("prefs.json", "link to a good file", "kept", true)]
    [InlineData("prefs.json", "named pipe", "moved aside", false)]
    [InlineData("prefs.json", "link to a device", "moved aside", false)]
    [InlineData("prefs.json", "folder", "kept", false)]
    [InlineData("prefs.json", "oversize", "moved aside", false)]
    [InlineData("ads.json", "not UTF-8 in a value", "kept", true)]
    [InlineData("ads.json", "not UTF-8 in a key", "kept", true)]
    [InlineData("ads.json", "not UTF-8 in a section name", "kept", true)]
    [InlineData("ads.json", "byte-order mark", "kept", true)]
    [InlineData("ads.json", "link to a good file", "kept", true)]
    [InlineData("ads.json", "named pipe", "kept", false)]
    [InlineData("ads.json", "link to a device", "kept", false)]
    [InlineData("ads.json", "folder", "kept", false)]
    [InlineData("ads.json", "oversize", "kept", false)]
    public void ADamagedOrSpecialFileIsToldOnceAndTheGameStarts(string file, string damage, string fate, bool goodEntriesRead)
    {
        Damage(file, damage);
        var path = Path.Combine(DataDir, file);
        // Taken before the run, because the game may move or rewrite the file. Bytes are read from
        // a regular file only, since reading the pipe or the device here would hang the test.
        var kindBefore = DataFolder.KindOf(path);
        var bytesBefore = kindBefore == FileKind.Regular ? File.ReadAllBytes(path) : null;

        var log = RunStartScreen(DataDir);

        var troubles = Troubles(log, file);
        // A byte-order mark and a link to a good file are no trouble and must pass in silence; the
        // other kinds of damage give exactly one line.
        Assert.True(troubles.Length == (damage is "byte-order mark" or "link to a good file" ? 0 : 1), string.Join("\n", troubles));
        var aside = Directory.GetFileSystemEntries(DataDir, file + ".corrupt-*");
        if (fate == "kept")
        {
            Assert.Empty(aside);
            // The game saves over prefs.json, so there the kind is compared only for the folder,
            // which a save cannot replace. The ads file must keep its kind in every case.
            if (file != Prefs.FileName || damage == "folder") Assert.Equal(kindBefore, DataFolder.KindOf(path));
            // The ads file is the player's to edit: the game reads it and must leave even its
            // damaged bytes as they are.
            if (file == AdServer.FileName && bytesBefore != null) Assert.Equal(bytesBefore, File.ReadAllBytes(path));
            // LinkTarget is null for a plain file, so this fails if saving put a new file in the
            // link's place instead of keeping the link.
            if (damage == "link to a good file") Assert.NotNull(new FileInfo(path).LinkTarget);
        }
        else
        {
            Assert.Single(aside);
            // The one line has to name the new file, or the player could not find what was moved.
            Assert.Contains(Path.GetFileName(aside[0]), troubles[0]);
            // The same kind under the new name means the entry was renamed as it stood; a pipe is
            // still a pipe and was not read into a copy.
            Assert.Equal(kindBefore, DataFolder.KindOf(aside[0]));
        }
        if (file == Prefs.FileName && damage != "folder")
        {
            // The menu saved on its first frame: what could be read is in the new file.
            using var saved = JsonDocument.Parse(File.ReadAllBytes(path));
            // 2 comes from the good entry in the template; 0 is what gets saved when nothing could
            // be read.
            Assert.Equal(goodEntriesRead ? 2 : 0, saved.RootElement.GetProperty("int").GetProperty("CurrentMission").GetInt32());
        }
        // Compared both ways: the message must appear when the good unit was read and must be
        // missing when the file was refused.
        if (file == AdServer.FileName)
            Assert.Equal(goodEntriesRead, log.Contains("Interstitial ad failed to load with error: HIGH says no"));
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.tmp")]
    public void AnUnwritableDataFolderIsToldOnceInAMinuteOfTheStartScreen(string folderInTheWay)
    {
        // A folder under either name makes saving fail, at the finished file in one case and at
        // the temporary file in the other.
        Directory.CreateDirectory(Path.Combine(DataDir, folderInTheWay));
        var dump = Path.Combine(DataDir, "end.json");
        // A minute on the start screen leaves time for repeated saves, so a warning given at each
        // failure would show up as more than one line.
        var log = RunStartScreen(DataDir, "60", "--dump", dump);
        var troubles = Troubles(log, "prefs.json");
        Assert.True(troubles.Length == 1, string.Join("\n", troubles.Take(5)));
        // The game played on with its progress in memory.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dump));
        // No prefs file could be written, so the value in the dump can only come from memory.
        Assert.Equal(0.8, doc.RootElement.GetProperty("prefs").GetProperty("Volume").GetDouble(), 5);
        Assert.True(Directory.Exists(Path.Combine(DataDir, folderInTheWay)));
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("link to a device")]
    [InlineData("folder")]
    public async Task TheAnalyticsSettingReadsOnlyAFile(string damage)
    {
        Damage("analytics.json", damage);
        var status = AnalyticsBackend.CheckAndFixDependencies();
        // Racing the check against ten seconds turns a read stuck on the pipe or the device into a
        // failed test instead of a test run that hangs.
        Assert.True(await Task.WhenAny(status, Task.Delay(10_000)) == status, "the check never answered");
        Assert.Equal(DependencyStatus.Available, await status);
        // The prefix stops before the kind of thing found, so one check serves all three cases;
        // Single also fails if the warning is repeated.
        Assert.Single(Log.Recent, l => l.level == LogLevel.Warning && l.text.StartsWith("analytics.json is a"));
    }

    [Fact]
    public void ALogThatIsAPipeIsNotOpenedAndTheGameRuns()
    {
        // Opening a pipe for writing blocks until someone reads it, so a game that opened its log
        // here would never get going.
        using (var p = Process.Start("mkfifo", Path.Combine(DataDir, "log.txt"))) p.WaitForExit();
        // Calls RunGame directly because RunStartScreen demands an empty error output and reads
        // log.txt, and neither fits here.
        var (status, err) = RunGame("--headless", "--data-dir", DataDir, "--scene", "NewStarting", "--seconds", "0.5");
        Assert.Equal(0, status);
        Assert.Contains("log.txt is a named pipe, not a file; the log goes to the console only", err);
    }

    [Fact]
    public void AnAdMessageOfAMegabyteIsCutInTheLog()
    {
        // The message is one M and 1,048,576 x's; the raw string stops inside the quoted value,
        // and the last piece closes it and the three braces.
        File.WriteAllText(Path.Combine(DataDir, "ads.json"), """{"units": {"sc-interstitial-high": {"result": "error", "message": "M""" + new string('x', 1 << 20) + "\"}}}");
        var log = RunStartScreen(DataDir);
        Assert.Contains("characters in all)", log);
        // The shift binds before the comparison, so the limit is 65,536 characters, a sixteenth of
        // the message alone.
        Assert.True(log.Length < 64 << 10, $"the log is {log.Length:N0} characters");
    }

    [Fact]
    public void TheStartScreenSaysOnceThatTheGameWentBackToTheLastGoodCopy()
    {
        // The last brace is missing, so this file cannot be parsed, while the .bak beside it is
        // whole. Missions 3 and 2 show which of them was used.
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), """{"int": {"CurrentMission": 3, "GameState": 2, "isContinueStory": 1}""");
        File.WriteAllText(Path.Combine(DataDir, "prefs.json.bak"), """{"int": {"CurrentMission": 2, "GameState": 2, "isContinueStory": 1}}""");
        Prefs.Open(DataDir);
        LoadGameScene("NewStarting");
        Assert.StartsWith("Your saved progress could not be read", Display.CurrentNote);
        Assert.Equal(2, Prefs.GetInt("CurrentMission"));
        Frames(30);
        Assert.True(Engine.FindObject("ContinueButton")!.GetComponent<Button>()!.interactable);
        // Back on the start screen later, nothing is said again.
        Display.ShowNote("", 0);
        // The note was blanked just before, so a note found after this load would have to be a new
        // one.
        LoadGameScene("NewStarting");
        Assert.Null(Display.CurrentNote);
    }

    [Fact]
    public void ATemporaryFileLeftByAKillIsRemovedAtStartAndTheSavedFileKept()
    {
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), """{"int": {"CurrentMission": 3}}""");
        // Cut off in the middle of a key, as an interrupted write leaves it. It must be neither
        // read nor kept, and mission 3 comes from the finished file.
        File.WriteAllText(Path.Combine(DataDir, "prefs.json.tmp"), """{"int": {"Curr""");
        Prefs.Open(DataDir);
        Assert.Equal(3, Prefs.GetInt("CurrentMission"));
        Assert.False(File.Exists(Path.Combine(DataDir, "prefs.json.tmp")));
    }
}

/// <summary>Text from outside goes into the log escaped, so it can never forge a line of its own.</summary>
public class LogEscapeTests : EngineTest
{
    [Theory]
    [InlineData("plain text stays", "plain text stays")]
    [InlineData("key\n[0] error: forged", "key\\n[0] error: forged")]
    [InlineData("a\r\tb", "a\\r\\tb")]
    [InlineData("\u001b[31mred", "\\u001b[31mred")]
    [InlineData("line\u2028separator\u0085", "line\\u2028separator\\u0085")]
    public void ControlCharactersAreEscaped(string text, string logged)
    {
        // Escape is checked alone and then through Log.Warning, which must apply it without the
        // caller's help; the newest entry is the last in Recent.
        Assert.Equal(logged, Log.Escape(text));
        Log.Warning(text);
        Assert.Equal(logged, Log.Recent[^1].text);
    }

    // where the text comes from, and how it gets there
    [Theory]
    [InlineData("prefs.json", """{"int": {"bad\n[0] error: forged": "not a number"}}""")]
    [InlineData("ads.json", """{"units": {"x\n[0] error: forged": 5}}""")]
    [InlineData("ads.json", """{"units": {"sc-interstitial-high": {"result": "error", "message": "no\n[0] error: forged"}}}""")]
    [InlineData("script", "click \"Nobody\\n[0] error: forged\"")]
    public void NothingFromOutsideForgesALogLine(string source, string content)
    {
        var args = new List<string> { "--headless", "--data-dir", DataDir, "--scene", "NewStarting", "--seconds", "1" };
        // The content holds a backslash and an n, which the game's own reader turns into a real
        // line break. JSON allows no raw line break inside a string, so the other branch writes
        // one in that same form.
        if (source == "script") args.AddRange(new[] { "--script", Write("s.txt", content) });
        else Write(source, content.Replace("\n", "\\n"));
        var (status, _) = RunGame(args.ToArray());
        Assert.Equal(0, status);
        var lines = File.ReadAllLines(Path.Combine(DataDir, "log.txt"));
        Assert.DoesNotContain(lines, l => l.StartsWith("[0] error: forged"));
        // Without this a game that logged nothing at all would pass; the text must be there,
        // inside a longer line.
        Assert.Contains(lines, l => l.Contains("\\n[0] error: forged"));
    }
}

/// <summary>NaN and infinity from anywhere stay out of the world.</summary>
public class NonFinitePoseTests : EngineTest
{
    /// <summary>
    /// Tries three ways in: the transform, the body's MoveTo and its velocity. One component is bad
    /// each time, and the player must end near where he stood.
    /// </summary>
    [Theory]
    [InlineData("position", float.PositiveInfinity)]
    [InlineData("position", float.NaN)]
    [InlineData("body", float.NegativeInfinity)]
    [InlineData("velocity", float.NaN)]
    public void ANonFiniteMoveOfSamLeavesNoNaNInASnapshotASecondLater(string what, float bad)
    {
        LoadGameScene("3DSmallCity");
        Frames(30);
        var player = Engine.FindObject("Player")!;
        var before = player.Transform.Position;
        switch (what)
        {
            case "position": player.Transform.Position = new Vector3(bad, 0, 0); break;
            case "body": player.GetComponent<PhysicsBody>()!.MoveTo(new Vector3(0, bad, 0)); break;
            case "velocity": player.GetComponent<PhysicsBody>()!.Velocity = new Vector3(bad, 0, 0); break;
        }
        Frames(60);
        using var doc = JsonDocument.Parse(Snapshot.ToJson());
        // JSON has no NaN or infinity and the snapshot writes them as null, so a null inside a
        // number array gives one away. Nulls outside arrays are not counted, as a field may
        // rightly be empty.
        var nulls = new List<string>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            var path = o.GetProperty("path").GetString();
            foreach (var key in new[] { "position", "eulerAngles" })
                if (o.GetProperty(key).EnumerateArray().Any(v => v.ValueKind == JsonValueKind.Null)) nulls.Add($"{path} {key}");
            foreach (var c in o.GetProperty("components").EnumerateArray())
                foreach (var f in c.GetProperty("fields").EnumerateObject())
                    if (f.Value.ValueKind == JsonValueKind.Array && f.Value.EnumerateArray().Any(v => v.ValueKind == JsonValueKind.Null))
                        nulls.Add($"{path} {c.GetProperty("type").GetString()}.{f.Name}");
        }
        Assert.True(nulls.Count == 0, string.Join("\n", nulls.Take(10)));
        // A comparison with NaN is false, so a position that is still NaN fails here as well as
        // one that is too far away.
        Assert.True(Vector3.Distance(before, player.Transform.Position) < 5, $"Sam went from {before} to {player.Transform.Position}");
        // Sixty frames have run since the bad value, and it must have been reported once, not once
        // a frame.
        Assert.Single(Log.Recent, l => l.text.StartsWith("Physics: 'Player'"));
    }

    [Fact]
    public void ASnapshotWritesNonFiniteNumbersAsNull()
    {
        // The finite 1 in the middle shows that only the bad components are replaced, not the
        // whole vector.
        LoadFixture(_ => new SceneObject("Far").Transform.Position = new Vector3(float.NaN, 1, float.PositiveInfinity));
        using var doc = JsonDocument.Parse(Snapshot.ToJson());
        var far = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Far");
        Assert.Equal("[null,1,null]", far.GetProperty("position").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
    }
}
