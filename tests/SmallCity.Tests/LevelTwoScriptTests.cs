/*
 * Plays level two from start to finish by scripts, with no window, and judges the run by the JSON
 * scene dumps and the log it leaves in the data folder. Each test calls Run once, which picks the
 * work folder and waits for the host to finish, and only then Load, which reads a dump from that
 * folder's "out" directory. The static helpers dig one object, its visibility, its text or the
 * mission number out of a dump. Nothing is checked while the game runs, so a moment the script
 * does not dump can only be judged through the log.
 */
using System.Text.Json;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>Level two played through by its play scripts, headless: to level three, and a chase the clock wins.</summary>
public class LevelTwoScriptTests : EngineTest
{
    /// <summary>
    /// Empty until Run sets it; Load builds its paths from it, so Run has to come first.
    /// </summary>
    string work = "";

    /// <summary>
    /// Returns the host's exit code, which the tests expect to be 0 before they look at a dump.
    /// </summary>
    int Run(string scriptName)
    {
        work = Path.Combine(DataDir, "run");
        Directory.CreateDirectory(work);
        var script = PlayScript.Load(Path.Combine(AppContext.BaseDirectory, "scripts", scriptName));
        // The current directory belongs to the whole process, so it is kept here and put back in
        // the finally block even when the run throws. Relative paths used during the run resolve
        // inside the work folder.
        var cwd = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(work);
        try
        {
            ProcessState.Reset();
            return HeadlessHost.Run(new RunOptions { Headless = true, Seed = ScriptSeed, DataDir = DataDir, Scene = Scenes.LevelTwo, Script = script }, GameContent.FirstScene);
        }
        finally { Directory.SetCurrentDirectory(cwd); }
    }

    /// <summary>
    /// The caller owns the document and has to dispose it; elements taken from it are unusable
    /// afterwards, hence the using around each group of checks.
    /// </summary>
    JsonDocument Load(string name) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(work, "out", name)));

    /// <summary>
    /// Takes the first object of that name in the dump and throws when there is none, so a misspelt
    /// name fails the test instead of passing as hidden.
    /// </summary>
    static JsonElement Obj(JsonDocument d, string name) =>
        d.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == name);

    /// <summary>
    /// Asks for the state in the hierarchy, so an object under a switched-off parent counts as not
    /// shown.
    /// </summary>
    static bool Shown(JsonDocument d, string name) => Obj(d, name).GetProperty("activeInHierarchy").GetBoolean();

    static string Text(JsonDocument d, string name) =>
        Obj(d, name).GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "Text")
            .GetProperty("fields").GetProperty("text").GetString()!;

    static int Mission(JsonDocument d) => d.RootElement.GetProperty("prefs").GetProperty("CurrentMission").GetInt32();

    [Fact]
    public void LevelTwoPlaysFromTheRewardThroughTheDriveTheFightAndTheChaseIntoLevelThree()
    {
        Assert.Equal(0, Run("level-two.txt"));

        using (var m1 = Load("level-two-m1.json"))
        {
            Assert.Equal(1, Mission(m1));
            Assert.True(Shown(m1, "RewardUI"));
            Assert.Equal(0, m1.RootElement.GetProperty("timeScale").GetSingle());
            Assert.Equal(2, m1.RootElement.GetProperty("prefs").GetProperty("GameState").GetInt32());
        }
        using (var drive = Load("level-two-drive.json"))
        {
            Assert.Equal(LevelTwoObjectives.ObjectiveDrive, Text(drive, "ObjectiveText"));
            Assert.True(Shown(drive, "Jonas"));
            Assert.True(Shown(drive, "VehicleControls"));
        }
        // Arriving changes the objective from driving to finding, while the mission number moves
        // on only with the next dump.
        using (var arrived = Load("level-two-arrived.json")) Assert.Equal(LevelTwoObjectives.ObjectiveFind, Text(arrived, "ObjectiveText"));
        using (var m2 = Load("level-two-m2.json"))
        {
            Assert.Equal(2, Mission(m2));
            Assert.Equal(LevelTwoObjectives.ObjectiveFight, Text(m2, "ObjectiveText"));
            Assert.False(Shown(m2, "DialogueBg"));
            Assert.True(Shown(m2, "Spawner"));
        }
        using (var fight = Load("level-two-fight.json")) Assert.Equal("Kills: 3/5", Text(fight, "KillCount"));
        using (var m3 = Load("level-two-m3.json"))
        {
            Assert.Equal(3, Mission(m3));
            Assert.Equal(LevelTwoObjectives.ObjectiveChase, Text(m3, "ObjectiveText"));
            Assert.False(Shown(m3, "Spawner"));
            Assert.True(Shown(m3, "Johnas"));
        }
        // The chase clock starts at 01:30, so this prefix accepts 01:20 to 01:29 and leaves the
        // script ten seconds of play.
        using (var chase = Load("level-two-chase.json")) Assert.StartsWith("01:2", Text(chase, "timeText"));
        using (var m4 = Load("level-two-m4.json"))
        {
            Assert.Equal(4, Mission(m4));
            Assert.True(Shown(m4, "LevelCompletedUI"));
            Assert.True(Shown(m4, "RateUsPanel"));
            Assert.Equal(0, m4.RootElement.GetProperty("timeScale").GetSingle());
        }
        using (var three = Load("level-three.json"))
        {
            Assert.Equal(Scenes.LevelThree, three.RootElement.GetProperty("scene").GetString());
            // Missions are counted afresh in each level: 4 at the end of level two, 1 again here.
            Assert.Equal(1, Mission(three));
            Assert.Equal(Scenes.LevelThree, three.RootElement.GetProperty("prefs").GetProperty("CurrentScene").GetString());
        }
        var log = File.ReadAllText(Path.Combine(DataDir, "log.txt"));
        Assert.Contains("Level 1 completed!", log);
        Assert.Contains("Boxer Enemy Deaths_____: 5", log);
        // Exactly one match is allowed, so a closing talk that started a second time would fail
        // here.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(log, "Dialogue mission: 3"));
        Assert.Contains("Interstitial ad opening.", log);
        Assert.DoesNotContain("error:", log);
    }

    /// <summary>
    /// The losing path: nobody catches Johnas, the clock reaches zero, and the mission must stay at
    /// 3.
    /// </summary>
    [Fact]
    public void LettingTheClockRunOutOpensTheGameOverPanelAtZero()
    {
        Assert.Equal(0, Run("level-two-timeout.txt"));
        using (var start = Load("timeout-start.json"))
        {
            Assert.Equal(LevelTwoObjectives.ObjectiveChase, Text(start, "ObjectiveText"));
            // An exact reading: the dump has to fall within the first second of the countdown,
            // with 89 to just under 90 seconds left.
            Assert.Equal("01:29", Text(start, "timeText"));
            Assert.False(Shown(start, "GameOverUI"));
        }
        using var over = Load("timeout-over.json");
        Assert.True(Shown(over, "GameOverUI"));
        Assert.Equal("00:00", Text(over, "timeText"));
        Assert.Equal(3, Mission(over));
        Assert.Contains("Time has run out!", File.ReadAllText(Path.Combine(DataDir, "log.txt")));
    }
}
