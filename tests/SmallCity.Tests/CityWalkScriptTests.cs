/*
 * Runs a play script from start to end inside the test process, then judges the run only by what
 * it left on disk. The script writes JSON snapshots at four moments: at the start, after the walk,
 * after the turn and while aiming. The helpers dig positions and component fields out of them by
 * object and type name, and the test compares each snapshot with an earlier one or with fixed
 * camera distances.
 */
using System.Numerics;
using System.Text.Json;
using SmallCity.Content;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>The city play script, run by the headless host as a player would run it, checked through its snapshots.</summary>
public class CityWalkScriptTests : EngineTest
{
    /// <summary>
    /// Takes the first object of that name and throws if there is none, so a missing object fails
    /// the test here.
    /// </summary>
    static JsonElement Object(JsonDocument d, string name) =>
        d.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == name);

    static JsonElement Fields(JsonDocument d, string obj, string type) =>
        Object(d, obj).GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == type).GetProperty("fields");

    static Vector3 Position(JsonDocument d, string name)
    {
        // The snapshot stores a position as an array in the order x, y, z.
        var p = Object(d, name).GetProperty("position");
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    [Fact]
    public void SamWalksTheCameraFollowsTurnsAndZoomsForAim()
    {
        var script = Path.Combine(AppContext.BaseDirectory, "scripts", "walk-the-city.txt");
        var work = Path.Combine(DataDir, "run");
        Directory.CreateDirectory(work);
        var cwd = Directory.GetCurrentDirectory();
        // The snapshots are read back from "out" under this folder, so the host has to run with it
        // as the current directory. That setting belongs to the whole process, so the finally
        // block restores it even when the run throws.
        Directory.SetCurrentDirectory(work);
        int status;
        try
        {
            ProcessState.Reset();
            status = HeadlessHost.Run(new RunOptions { Headless = true, Seed = ScriptSeed, DataDir = DataDir, Scene = "3DSmallCity", Script = PlayScript.Load(script) }, GameContent.FirstScene);
        }
        finally { Directory.SetCurrentDirectory(cwd); }
        Assert.Equal(0, status);
        JsonDocument Load(string n) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(work, "out", n)));
        // The documents stay open to the end of the test, because elements taken from them cannot
        // be read after disposal.
        using var start = Load("walk-start.json");
        using var moved = Load("walk-moved.json");
        using var turned = Load("walk-turned.json");
        using var aiming = Load("walk-aiming.json");

        var a = Position(start, "Player");
        var b = Position(moved, "Player");
        Assert.Equal(CityGround.Plan.Places["3DSmallCity"].Position.X, a.X, 1);
        float walked = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        Assert.InRange(walked, 4f, 9f); // two seconds at a run
        // The camera follows 3.5 behind the orbit point, at the same angles as before the walk.
        var target = Position(moved, "CameraTarget");
        Assert.Equal(3.5f, Vector3.Distance(Position(moved, "Main Camera"), target), 2);
        var tpi0 = Fields(start, "Player", "ThirdPersonInput");
        var tpi1 = Fields(moved, "Player", "ThirdPersonInput");
        // Compared without a tolerance: walking must not touch the angle at all.
        Assert.Equal(tpi0.GetProperty("CameraHorizontalAngle").GetSingle(), tpi1.GetProperty("CameraHorizontalAngle").GetSingle());
        // 200 px of mouse to the right: 20 units of "Mouse X" at 5° each.
        var tpi2 = Fields(turned, "Player", "ThirdPersonInput");
        // The angle is expected to run on without wrapping, so a start at 300 would have to give
        // 400 and not 40.
        Assert.Equal(tpi1.GetProperty("CameraHorizontalAngle").GetSingle() + 100f, tpi2.GetProperty("CameraHorizontalAngle").GetSingle(), 2);
        // The right mouse button aims: the camera closes to 2.5.
        var tpi3 = Fields(aiming, "Player", "ThirdPersonInput");
        Assert.Equal(2.5f, tpi3.GetProperty("CameraDistance").GetSingle());
        Assert.Equal(5, tpi3.GetProperty("count").GetInt32());
        // The field above is the setting; this measures where the camera really ended up.
        Assert.Equal(2.5f, Vector3.Distance(Position(aiming, "Main Camera"), Position(aiming, "CameraTarget")), 2);
        Assert.False(tpi3.GetProperty("isMobile").GetBoolean());
        Assert.Contains("Aim", File.ReadAllText(Path.Combine(DataDir, "log.txt")));
    }
}
