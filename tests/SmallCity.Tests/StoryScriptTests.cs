/*
 * Plays the game headless from text scripts, which drive it and write JSON snapshots that the
 * tests read back once the run is over. Run works inside a given folder, where the snapshots land
 * under "out", while the data folder is the same for each run in a test. That shared folder is how
 * a second run can continue the story the first one saved.
 */
using System.Text.Json;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>The city's story played through by its play script, headless, and a second run that continues where the first left off.</summary>
public class StoryScriptTests : EngineTest
{
    /// <summary>
    /// Returns the host's exit code, 0 for success. Scripts name their snapshots by relative path,
    /// so the current directory has to be the work folder during the run. It belongs to the whole
    /// process, hence the restore in finally.
    /// </summary>
    int Run(string work, PlayScript script, string? scene = null)
    {
        var cwd = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(work);
        try
        {
            // Two runs can share one test process, so state is reset first and the second run has
            // to rely on what was saved.
            ProcessState.Reset();
            return HeadlessHost.Run(new RunOptions { Headless = true, Seed = ScriptSeed, DataDir = DataDir, Scene = scene, Script = script }, GameContent.FirstScene);
        }
        finally { Directory.SetCurrentDirectory(cwd); }
    }

    /// <summary>
    /// Takes the first object of that name and throws if there is none, so a missing object fails
    /// the test at once.
    /// </summary>
    static JsonElement Obj(JsonDocument d, string name) =>
        d.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == name);

    static JsonElement Fields(JsonDocument d, string obj, string type) =>
        Obj(d, obj).GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == type).GetProperty("fields");

    /// <summary>
    /// Reads the mission from the preferences in the snapshot, so it checks recorded progress and
    /// not a value held by a scene object.
    /// </summary>
    static int Mission(JsonDocument d) => d.RootElement.GetProperty("prefs").GetProperty("CurrentMission").GetInt32();

    /// <summary>
    /// One run writes all these snapshots at successive points of the story. The checks come after
    /// it has ended, so a failed one does not cut the story short.
    /// </summary>
    [Fact]
    public void TheStoryPlaysFromANewStoryThroughTheFiveMissionsIntoLevelTwo()
    {
        var work = Path.Combine(DataDir, "run");
        Directory.CreateDirectory(work);
        var script = PlayScript.Load(Path.Combine(AppContext.BaseDirectory, "scripts", "story-city.txt"));
        Assert.Equal(0, Run(work, script));
        JsonDocument Load(string n) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(work, "out", n)));

        using var m1 = Load("story-m1.json");
        Assert.Equal(Scenes.City, m1.RootElement.GetProperty("scene").GetString());
        Assert.Equal(1, Mission(m1));
        Assert.Equal(Scenes.City, m1.RootElement.GetProperty("prefs").GetProperty("CurrentScene").GetString());
        Assert.Equal(LevelManagerScript.Objective1, Fields(m1, "ObjectiveText", "Text").GetProperty("text").GetString());

        using var m2 = Load("story-m2.json");
        Assert.Equal(2, Mission(m2));
        Assert.False(Obj(m2, "DialogueBg").GetProperty("activeInHierarchy").GetBoolean());
        Assert.Equal("Kills: 0/1", Fields(m2, "KillCount", "Text").GetProperty("text").GetString());

        using var m3 = Load("story-m3.json");
        Assert.Equal(3, Mission(m3));

        using var bag = Load("story-inventory.json");
        Assert.Equal(4, Mission(bag));
        // Picks the label of each inventory slot by its path. Index 1 relies on the text being the
        // label's second component, and the expected array relies on slots being listed in order,
        // with unused ones blank.
        var names = bag.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("path").GetString()!.Contains("InventoryPanel/Box/Items/Slot") && o.GetProperty("name").GetString() == "Name")
            .Select(o => o.GetProperty("components")[1].GetProperty("fields").GetProperty("text").GetString()).ToArray();
        Assert.Equal(new[] { "Rifle", "Pistol", "", "", "", "" }, names);

        using var m4 = Load("story-m4.json");
        Assert.Equal(4, Mission(m4));
        using var m5 = Load("story-m5.json");
        Assert.Equal(5, Mission(m5));
        Assert.True(Obj(m5, "LevelCompletedUI").GetProperty("activeInHierarchy").GetBoolean());
        // Time stands still while the completion panel is up.
        Assert.Equal(0, m5.RootElement.GetProperty("timeScale").GetSingle());

        using var two = Load("story-level-two.json");
        Assert.Equal(Scenes.LevelTwo, two.RootElement.GetProperty("scene").GetString());
        // Missions are counted per level, so entering level two sets the number back from 5 to 1.
        Assert.Equal(1, Mission(two));
        Assert.Equal(Scenes.LevelTwo, two.RootElement.GetProperty("prefs").GetProperty("CurrentScene").GetString());
        // The text must match the log exactly, odd spelling included. The last check catches
        // errors that were logged without changing the exit code.
        var log = File.ReadAllText(Path.Combine(DataDir, "log.txt"));
        Assert.Contains("Boxer Enemy Deaths: 1", log);
        Assert.Contains("Shot Gun Enenmy Deaths: 3", log);
        Assert.DoesNotContain("error:", log);
    }

    [Fact]
    public void QuittingAtTheSmugglersStepAndContinuingComesBackToIt()
    {
        var work = Path.Combine(DataDir, "run");
        Directory.CreateDirectory(work);
        // The first run plays up to the smuggler's step and quits there.
        var full = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "scripts", "story-city.txt"));
        // The script is cut just after the line that writes this snapshot: Take(end + 1) keeps
        // that line and "quit" follows. If the line were missing, the index would be -1, nothing
        // would be kept, and reading the snapshot would fail.
        int end = Array.FindIndex(full, l => l.StartsWith("snapshot out/story-m3.json"));
        File.WriteAllLines(Path.Combine(work, "to-three.txt"), full.Take(end + 1).Append("quit"));
        Assert.Equal(0, Run(work, PlayScript.Load(Path.Combine(work, "to-three.txt"))));
        using (var quit = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(work, "out", "story-m3.json")))) Assert.Equal(3, Mission(quit));

        // The second script uses the menu's continue button, with waits on both sides of the
        // click, so the saved story is picked up the way a player would.
        File.WriteAllText(Path.Combine(work, "continue.txt"), "wait 1.2\nclick ContinueButton\nwait 1.5\nsnapshot out/continued.json\nquit\n");
        Assert.Equal(0, Run(work, PlayScript.Load(Path.Combine(work, "continue.txt"))));
        using var d = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(work, "out", "continued.json")));
        Assert.Equal(Scenes.City, d.RootElement.GetProperty("scene").GetString());
        Assert.Equal(3, Mission(d));
        Assert.Equal(LevelManagerScript.Objective3, Fields(d, "ObjectiveText", "Text").GetProperty("text").GetString());
        // Fields cannot be used here, because "enabled" sits on the component itself and not among
        // its fields.
        var collider = Obj(d, "Smuggler").GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "CapsuleCollider");
        Assert.True(collider.GetProperty("enabled").GetBoolean());   // he can be talked to again
        // Sam is back where he finished the fight.
        var at = Obj(d, "Player").GetProperty("position");
        // Precision 0 rounds both numbers to whole metres. -4.9 becomes -5, so an x between -5.5
        // and -4.5 passes.
        Assert.Equal(-4.9, at[0].GetDouble(), 0);
    }
}
