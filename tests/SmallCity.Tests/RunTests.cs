using System.Diagnostics;
using System.Text.Json;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>The command line, play scripts and whole runs of the real game, headless and in this process.</summary>
public class RunTests : EngineTest
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene", "Atlantis")]
    [InlineData("--script", "/no/such/script.txt")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seconds", "-1")]
    [InlineData("--width", "0")]
    [InlineData("--seed", "x")]
    public void BadCommandLinesExitWithStatusTwoAndOneLine(params string[] args)
    {
        var (status, err) = RunGame(args);
        Assert.Equal(2, status);
        Assert.Single(err.Trim().Split('\n'));
        Assert.StartsWith("smallcity: ", err);
    }

    [Theory]
    [InlineData("jump 3", "line 2: unknown command 'jump'")]
    [InlineData("wait", "line 2: 'wait' takes 1 argument")]
    [InlineData("wait -2", "line 2: wait needs")]
    [InlineData("key press Hyper", "line 2: unknown key 'Hyper'")]
    [InlineData("mouse click middle", "line 2: mouse buttons are left and right")]
    [InlineData("scene Atlantis", "line 2: no scene named 'Atlantis'")]
    [InlineData("pref set Volume float loud", "line 2: 'loud' is not a number")]
    [InlineData("call Foo", "line 2: 'Foo' is not CLASS.MEMBER")]
    [InlineData("call A.B \"open", "line 2: unclosed quote")]
    [InlineData("set A.B maybe", "line 2: 'maybe' is not a number")]
    public void AScriptLineThatCannotBeParsedStopsTheRunAndIsNamed(string line, string message)
    {
        var script = Write("bad.txt", "# a comment\n" + line + "\nquit\n");
        var (status, err) = RunGame("--headless", "--data-dir", DataDir, "--script", script);
        Assert.Equal(2, status);
        Assert.Contains(message, err);
    }

    [Fact]
    public void ScriptCommandsDriveTheGame()
    {
        var snap = Path.Combine(DataDir, "snap.json");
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
        Assert.Equal("", err);
        using var doc = JsonDocument.Parse(File.ReadAllText(snap));
        var root = doc.RootElement;
        Assert.Equal("MainScreen", root.GetProperty("scene").GetString());
        Assert.Equal("MainScreen", root.GetProperty("statics").GetProperty("LoadingBar.SceneName").GetString());
        // Not progress keys: the menu's volume slider saves the progress entries every frame.
        Assert.Equal(0.5, root.GetProperty("prefs").GetProperty("ScriptFloat").GetDouble());
        Assert.Equal("Level Two", root.GetProperty("prefs").GetProperty("ScriptString").GetString());
        var log = File.ReadAllText(Path.Combine(DataDir, "log.txt"));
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
        Assert.Equal(30, r.GetProperty("frame").GetInt32());
        Assert.Equal(0.5, r.GetProperty("unscaledTime").GetDouble(), 3);
        Assert.Equal(1.0, r.GetProperty("timeScale").GetDouble());
        Assert.Equal(JsonValueKind.Object, r.GetProperty("prefs").ValueKind);
        Assert.Equal(0, r.GetProperty("statics").GetProperty("SoundManager.dialogueNumber").GetInt32());
        var objects = r.GetProperty("objects").EnumerateArray().ToList();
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
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("int").GetProperty("CurrentMission").GetInt32());
        Assert.Equal(1, prefs.RootElement.GetProperty("int").GetProperty("isContinueStory").GetInt32());
        var log = File.ReadAllText(Path.Combine(DataDir, "log.txt"));
        var order = new[] { "Scene 'Splash' loaded", "Scene 'NewStarting' loaded", "Scene 'LoadingScreen' loaded", "Scene 'OpeningScene01' loaded", "Scene '3DSmallCity' loaded" };
        int at = 0;
        foreach (var line in order) { at = log.IndexOf(line, at, StringComparison.Ordinal); Assert.True(at >= 0, line); }
    }
}

/// <summary>Runs the built game as its own process.</summary>
public class ProcessTests : EngineTest
{
    static ProcessStartInfo Game(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "SmallCity.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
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
                w.WriteLine($"pref set Padding string \"{new string('x', i % 500)}\"");
                w.WriteLine("pref commit");
                if (i % 50 == 0) w.WriteLine("frames 1");
            }
        }
        var rng = new Random(5);
        int lastSeen = -1, killedWhileRunning = 0;
        for (int round = 0; round < 12; round++)
        {
            using var p = Process.Start(Game("--headless", "--data-dir", DataDir, "--script", script))!;
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            Thread.Sleep(700 + rng.Next(0, 900));
            if (!p.HasExited) { p.Kill(entireProcessTree: true); killedWhileRunning++; }
            p.WaitForExit();
            var path = Path.Combine(DataDir, "prefs.json");
            if (!File.Exists(path)) continue;   // killed before the first commit
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var counter = doc.RootElement.GetProperty("int").GetProperty("Counter").GetInt32();
            Assert.InRange(counter, 0, 19999);
            lastSeen = Math.Max(lastSeen, counter);
            Assert.Empty(Directory.GetFiles(DataDir, "prefs.json.corrupt-*"));
        }
        Assert.True(killedWhileRunning >= 8, $"only {killedWhileRunning} kills landed while the game ran");
        Assert.True(lastSeen > 0);
    }
}
