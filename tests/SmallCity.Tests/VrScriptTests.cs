/*
 * Plays whole script files through the headless host and judges the run by what it leaves on disk.
 * Run gives the host a working directory of its own and returns that directory with the log's
 * text; Snap, Static, Fields and Active then read single values out of the JSON snapshots. The
 * snapshot names in the tests must match those the scripts write.
 */
using System.Text.Json;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>The VR game's play scripts, run by the headless host as a player would run them, checked through their snapshots and the log.</summary>
public class VrScriptTests : EngineTest
{
    (string work, string log) Run(string scriptName)
    {
        // The scripts are read from beside the test binaries, so they have to be copied to the
        // output directory.
        var script = Path.Combine(AppContext.BaseDirectory, "scripts", scriptName);
        var work = Path.Combine(DataDir, "run");
        Directory.CreateDirectory(work);
        var cwd = Directory.GetCurrentDirectory();
        // Snap looks for the snapshots in "out" below this directory. The current directory
        // belongs to the whole process, hence the finally block that puts it back even if the host
        // throws.
        Directory.SetCurrentDirectory(work);
        int status;
        try
        {
            // Clears what earlier tests left in static state, so that the host starts as a new
            // process would.
            ProcessState.Reset();
            status = HeadlessHost.Run(new RunOptions { Headless = true, Seed = ScriptSeed, DataDir = DataDir, Scene = Scenes.HelloCardboard, Script = PlayScript.Load(script) }, GameContent.FirstScene);
        }
        finally { Directory.SetCurrentDirectory(cwd); }
        Assert.Equal(0, status);
        return (work, File.ReadAllText(Path.Combine(DataDir, "log.txt")));
    }

    static JsonDocument Snap(string work, string name) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(work, "out", name)));

    static JsonElement Static(JsonDocument d, string name) => d.RootElement.GetProperty("statics").GetProperty(name);

    /// <summary>
    /// First throws when the object or component is missing, so a wrong name fails the test at
    /// once.
    /// </summary>
    static JsonElement Fields(JsonDocument d, string obj, string type) =>
        d.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == obj)
            .GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == type).GetProperty("fields");

    /// <summary>
    /// An object missing from the snapshot counts as inactive, and of several with one name a
    /// single active one is enough.
    /// </summary>
    static bool Active(JsonDocument d, string obj) =>
        d.RootElement.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("name").GetString() == obj && o.GetProperty("activeInHierarchy").GetBoolean());

    [Fact]
    public void StartTheRifleThreeKillsDeathAndRetry()
    {
        var (work, log) = Run("vr-fight-and-retry.txt");
        using (var start = Snap(work, "vr-start.json"))
        {
            Assert.True(Static(start, "ScenceChanger.isPaused").GetBoolean());
            Assert.True(Active(start, "InstructionPanel"));
        }
        using (var started = Snap(work, "vr-started.json"))
        {
            Assert.False(Static(started, "ScenceChanger.isPaused").GetBoolean());
            Assert.False(Active(started, "InstructionPanel"));
        }
        using (var armed = Snap(work, "vr-armed.json"))
            Assert.True(Fields(armed, "Player", "WeaponPickupVR").GetProperty("isWeaponPickedUp").GetBoolean());
        using (var three = Snap(work, "vr-three-down.json"))
        {
            // More enemies may fall before the snapshot is taken, so the count is a minimum; the
            // log line checked below shows that the third kill was counted by itself.
            int kills = Static(three, "PlayerMove.killCount").GetInt32();
            Assert.True(kills >= 3, $"{kills} kills");
            Assert.Equal(kills.ToString(), Fields(three, "KillCounter", "Text").GetProperty("text").GetString());
        }
        Assert.Contains("VR kill count: 3", log);
        using (var over = Snap(work, "vr-game-over.json"))
        {
            Assert.True(Static(over, "PlayerMove.gameOver").GetBoolean());
            Assert.True(Active(over, "GameOverUI") && Active(over, "StatesPanel"));
        }
        using var retried = Snap(work, "vr-retried.json");
        Assert.Equal(Scenes.HelloCardboard, retried.RootElement.GetProperty("scene").GetString());
        Assert.Equal(0, Static(retried, "PlayerMove.killCount").GetInt32());
        // The label is checked as well as the static count, since the reloaded scene has to write
        // it afresh.
        Assert.Equal("0", Fields(retried, "KillCounter", "Text").GetProperty("text").GetString());
        Assert.True(Active(retried, "InstructionPanel"));
    }

    [Fact]
    public void HomeFromTheGameOverPanelLandsOnTheStartScreen()
    {
        var (work, log) = Run("vr-home.txt");
        using (var over = Snap(work, "vr-home-game-over.json"))
            Assert.True(Active(over, "GameOverUI"));
        using var home = Snap(work, "vr-home.json");
        // The run began in the headset scene, so this name shows that the button really changed
        // scenes.
        Assert.Equal(Scenes.NewStarting, home.RootElement.GetProperty("scene").GetString());
        Assert.Contains("VR stopped", log);
    }
}
