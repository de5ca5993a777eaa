/*
 * Plays story scripts through the headless host, then checks what the run left on disk. A script
 * has to run before a snapshot can be opened: Run moves the working directory to a folder under
 * the test's data folder, and Load reads JSON from the "out" folder inside it. The log and the
 * analytics are read from the data folder itself. Both tests end in the same level three checks,
 * which take a prefix because the two scripts name their snapshots differently.
 */
using System.Text.Json;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>Level three played through by its play script, and the whole story by the one script that checks it end to end.</summary>
public class LevelThreeScriptTests : EngineTest
{
    string Work => Path.Combine(DataDir, "run");

    /// <summary>
    /// Returns the host's exit code, which the tests expect to be 0. The working directory belongs
    /// to the whole process, so it is put back even when the host throws; otherwise later relative
    /// paths would resolve inside this run's folder.
    /// </summary>
    int Run(string scriptName, string? scene)
    {
        Directory.CreateDirectory(Work);
        var script = PlayScript.Load(Path.Combine(AppContext.BaseDirectory, "scripts", scriptName));
        var cwd = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(Work);
        try
        {
            ProcessState.Reset();
            return HeadlessHost.Run(new RunOptions { Headless = true, Seed = ScriptSeed, DataDir = DataDir, Scene = scene, Script = script }, GameContent.FirstScene);
        }
        finally { Directory.SetCurrentDirectory(cwd); }
    }

    /// <summary>
    /// The caller disposes the document. A snapshot the script never wrote throws here and so fails
    /// the test.
    /// </summary>
    JsonDocument Load(string name) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Work, "out", name)));

    static int Mission(JsonDocument d) => d.RootElement.GetProperty("prefs").GetProperty("CurrentMission").GetInt32();
    static string Scene(JsonDocument d) => d.RootElement.GetProperty("scene").GetString()!;

    /// <summary>
    /// First throws when no object has the name, so a missing panel fails the test instead of
    /// passing for a hidden one.
    /// </summary>
    static bool Shown(JsonDocument d, string name) =>
        d.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == name).GetProperty("activeInHierarchy").GetBoolean();

    /// <summary>The snapshots of level three's part of a run, by their prefix: each mission saved in turn, the last panel, the start screen.</summary>
    void AssertLevelThree(string prefix, string end)
    {
        (string file, int mission)[] steps = { ("m1", 1), ("m2", 2), ("driving", 2), ("m3", 3), ("fight", 3), ("boss", 4), ("m4", 4) };
        foreach (var (file, mission) in steps)
        {
            using var d = Load($"{prefix}{file}.json");
            Assert.Equal(Scenes.LevelThree, Scene(d));
            Assert.True(mission == Mission(d), $"{file}: mission {Mission(d)}, expected {mission}");
        }
        using (var m1 = Load(prefix + "m1.json")) Assert.False(Shown(m1, "RewardUI"));
        using (var m4 = Load(prefix + "m4.json"))
        {
            Assert.True(Shown(m4, "LevelCompletedUI"));
            Assert.Equal(0, m4.RootElement.GetProperty("timeScale").GetSingle());
        }
        using var start = Load(end);
        Assert.Equal(Scenes.NewStarting, Scene(start));
        // The end of the story sets the mission back to 1 but leaves the saved scene at level
        // three.
        Assert.Equal(1, Mission(start));
        Assert.Equal(Scenes.LevelThree, start.RootElement.GetProperty("prefs").GetProperty("CurrentScene").GetString());
        var analytics = File.ReadAllText(Path.Combine(DataDir, "analytics.jsonl"));
        // Matched as raw text, so spelling, quotes and the absence of spaces must equal what is
        // written.
        Assert.Contains("\"Secene04\",\"Level3\",\"Completed\"", analytics);
    }

    [Fact]
    public void LevelThreePlaysFromTheWeaponsToTheEndOfTheStory()
    {
        Assert.Equal(0, Run("story-level-three.txt", Scenes.LevelThree));
        AssertLevelThree("l3-", "l3-start.json");
        var log = File.ReadAllText(Path.Combine(DataDir, "log.txt"));
        Assert.Contains("Shot Gun Enenmy Deaths: 2", log);
        Assert.Contains("Riffle Enemy Deaths: 1", log);
        Assert.DoesNotContain("error:", log);
        Assert.DoesNotContain("Player is dead", log);
    }

    [SkippableFact]
    public void TheWholeStoryPlaysFromAFreshDataFolderToTheStartScreen()
    {
        // Looked up by name, so this test compiles without the type and is skipped when it is
        // absent.
        Skip.If(typeof(LevelThreeFlow).Assembly.GetType("SmallCity.Game.LevelTwoObjectives") == null,
                "level two's flow is not in this build yet");
        Assert.Equal(0, Run("whole-story.txt", null));
        using (var city = Load("whole-city-m5.json")) Assert.Equal(5, Mission(city));
        (string file, int mission)[] two = { ("whole-l2-m1.json", 1), ("whole-l2-m2.json", 2), ("whole-l2-m3.json", 3), ("whole-l2-m4.json", 4) };
        foreach (var (file, mission) in two)
        {
            using var d = Load(file);
            Assert.Equal(Scenes.LevelTwo, Scene(d));
            Assert.True(mission == Mission(d), $"{file}: mission {Mission(d)}, expected {mission}");
        }
        AssertLevelThree("whole-l3-", "whole-end.json");
        Assert.DoesNotContain("error:", File.ReadAllText(Path.Combine(DataDir, "log.txt")));
    }
}
