/*
 * Checks the generated city at two levels. The first tests read the plan alone, as data:
 * repeatability, spacing of buildings, and open ground at the named places. The later ones load a
 * scene, run some frames so that bodies settle, and compare the live objects with that same plan.
 * Plan points are Vector2 values whose Y is the world's Z, so positions are flattened before they
 * are handed to the plan's checks.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Locomotion;

namespace SmallCity.Tests;

public class CityTests : EngineTest
{
    /// <summary>
    /// Shared by all the tests here, which only read it. It must come from the default seed, or the
    /// comparison with a fresh Generate() fails.
    /// </summary>
    static readonly CityPlan plan = CityGround.Plan;

    /// <summary>
    /// Joins the values in list order, so the same items in another order count as a different
    /// city. Street lights, hydrants and named places are not part of it.
    /// </summary>
    static string Fingerprint(CityPlan p) =>
        string.Join(";", p.Buildings.Select(b => $"{b.Min}{b.Max}{b.Height}{b.Facade}")) + "|" +
        string.Join(";", p.Trees.Select(t => t.Position)) + "|" + string.Join(";", p.Cars.Select(c => c.At));

    [Fact]
    public void TheSameSeedGivesTheSameCity()
    {
        Assert.Equal(Fingerprint(plan), Fingerprint(CityPlan.Generate()));
        // The next seed must change the result, which shows that the seed really reaches the
        // generator.
        Assert.NotEqual(Fingerprint(plan), Fingerprint(CityPlan.Generate(CityPlan.Seed + 1)));
    }

    [Fact]
    public void EveryDistrictIsThereAndBuildingsKeepOffTheRoadsAndEachOther()
    {
        foreach (var d in new[] { District.Downtown, District.Residential, District.Warehouses })
            Assert.True(plan.Buildings.Count(b => b.District == d) >= 8, $"{d}");
        Assert.Single(plan.Buildings, b => b.IsDiner);
        Assert.True(plan.Buildings.Where(b => b.District == District.Downtown).Max(b => b.Height) > 30f, "towers downtown");
        Assert.True(plan.Trees.Count > 60 && plan.Cars.Count > 20 && plan.StreetLights.Count == 60 && plan.Hydrants.Count == 25);
        for (int i = 0; i < plan.Buildings.Count; i++)
        {
            var a = plan.Buildings[i];
            // Five points stand for the whole footprint: its four corners and its centre.
            foreach (var corner in new[] { a.Min, a.Max, new Vector2(a.Min.X, a.Max.Y), new Vector2(a.Max.X, a.Min.Y), a.Center })
                Assert.False(CityPlan.OnRoad(corner), $"building {i} stands on a road at {corner}");
            // Starting at i + 1 compares each pair once and never a building with itself.
            for (int k = i + 1; k < plan.Buildings.Count; k++)
            {
                var b = plan.Buildings[k];
                // Rectangles overlap only if they do so on both axes. The 0.01 lets neighbours
                // share a wall: with a.Max.X and b.Min.X both 10, 10 < 9.99 is false, so they
                // pass.
                bool overlap = a.Min.X < b.Max.X - 0.01f && b.Min.X < a.Max.X - 0.01f && a.Min.Y < b.Max.Y - 0.01f && b.Min.Y < a.Max.Y - 0.01f;
                Assert.False(overlap, $"buildings {i} and {k} overlap");
            }
        }
        foreach (var l in plan.StreetLights.Concat(plan.Hydrants))
        {
            var p = new Vector2(l.Position.X, l.Position.Z);
            Assert.False(CityPlan.OnRoad(p), $"a street light or hydrant in the road at {p}");
            Assert.False(plan.InsideBuilding(p, 0.3f), $"a street light or hydrant in a building at {p}");
        }
        // Cars are the opposite case: their positions must lie on a road.
        foreach (var c in plan.Cars) Assert.True(CityPlan.OnRoad(new Vector2(c.At.Position.X, c.At.Position.Z)));
    }

    [Theory]
    [InlineData("3DSmallCity")]
    [InlineData("LevelTwo")]
    [InlineData("LevelThree")]
    [InlineData("Jemmy")]
    [InlineData("Smuggler")]
    public void PlacesAreOpenPavementInsideTheWall(string place)
    {
        // The keys of Places are scene names as well as character names, so the strings above must
        // match them exactly.
        var p = plan.Places[place].Position;
        var flat = new Vector2(p.X, p.Z);
        Assert.False(plan.InsideBuilding(flat, 0.6f), $"{place} is in a building");
        Assert.False(CityPlan.OnRoad(flat), $"{place} is in the road");
        Assert.True(MathF.Abs(p.X) < CityPlan.WallAt - 2 && MathF.Abs(p.Z) < CityPlan.WallAt - 2);
    }

    [Theory]
    [InlineData("3DSmallCity")]
    [InlineData("LevelTwo")]
    [InlineData("LevelThree")]
    public void EachLevelPutsSamOnItsOwnStartStandingOnThePavement(string scene)
    {
        LoadGameScene(scene);
        Frames(60);
        var player = ThirdPersonInput.Instance!;
        var start = plan.Places[scene].Position;
        var at = player.Transform.Position;
        // Height is left out here and checked on the next line with a much tighter tolerance.
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(at.X, at.Z)) < 0.2f, $"{scene}: {at} vs {start}");
        Assert.InRange(at.Y, CityPlan.Kerb - 0.03f, CityPlan.Kerb + 0.03f);
        Assert.True(player.GetComponent<CharacterMover>()!.IsGrounded);
        Assert.Equal(3.5f, Vector3.Distance(Camera.Main!.Transform.Position, player.playerTransform!.Position), 2);
        Assert.False(player.isMobile); // keyboard and mouse by default
        Assert.Equal(ControlMode.simple, GameControl.manager!.controlMode);
        // Jemmy belongs to the first city level only. Hidden objects are included, so he counts
        // there even while he is not showing, and a hidden copy in another level would fail the
        // test.
        Assert.Equal(scene == Scenes.City, Engine.FindObject("Jemmy", includeHidden: true) != null);
        Assert.True(Engine.FindAllWithTag("streetlight").Count == plan.StreetLights.Count);
    }

    [Fact]
    public void JemmyAndTheSmugglerStandAtTheirPlacesWithTheirTags()
    {
        Prefs.SetInt(PrefKeys.CurrentMission, 1);   // Jemmy waits for the story's first step
        LoadGameScene(Scenes.City);
        Frames(30);
        var jemmy = Engine.FindObject("Jemmy")!;
        var smuggler = Engine.FindObject("Smuggler")!;
        Assert.Equal("Level", jemmy.Tag);
        Assert.Equal("Level_", smuggler.Tag);
        Assert.True(Vector3.Distance(plan.Places["Jemmy"].Position, jemmy.Transform.Position) < 0.05f);
        Assert.NotNull(jemmy.GetComponent<Collider>());
        // The player can talk to them: a sphere round the player finds Jemmy when close.
        var p = ThirdPersonInput.Instance!.Object;
        // The sphere below is centred 1 above the player's position, so Jemmy's own position is
        // about 1.8 from it (the root of 1.5² + 1²), well within the radius of 2.5.
        p.Transform.Position = jemmy.Transform.Position + new Vector3(1.5f, 0, 0);
        Frames(5);
        Assert.Contains(Physics.CollidersInSphere(p.Transform.Position + Vector3.UnitY, 2.5f), c => c.Object == jemmy);
    }

    [Fact]
    public void TheVrGroundIsTheParkWithPropsReadyToFall()
    {
        LoadGameScene(Scenes.HelloCardboard);
        Frames(5);
        var cam = Camera.Main!;
        var park = plan.Places[Scenes.HelloCardboard].Position;
        // The head of the VR player, whose body rests on the park's ground.
        Assert.True(Vector3.Distance(park + Vector3.UnitY * HelloCardboardScene.EyeHeight, cam.Transform.Position) < 0.05f);
        var lights = Engine.FindAllWithTag("streetlight");
        // Assert.All passes on an empty list, so this line is what proves there are lights to
        // check.
        Assert.NotEmpty(lights);
        Assert.All(lights, l => Assert.True(l.GetComponent<PhysicsBody>()!.IsKinematic));
        Assert.All(Engine.FindAllWithTag("FireHydrant"), h =>
        {
            Assert.True(h.GetComponent<PhysicsBody>()!.IsKinematic);
            // The water has to stay the hydrant's first child, because it is found by index.
            Assert.False(h.Children[0].ActiveSelf);   // the water, until the hydrant is knocked over
        });
    }

    [Fact]
    public void TheWallKeepsThePlayerInside()
    {
        // The city's own level: the others open paused behind their reward panel.
        LoadGameScene(Scenes.City);
        var player = ThirdPersonInput.Instance!;
        var body = player.GetComponent<PhysicsBody>()!;
        // Starts 4 short of the wall, so the final check, within 1.2 of it, also proves a run of
        // at least 2.8.
        body.MoveTo(new Vector3(CityPlan.WallAt - 4f, CityPlan.Kerb, 10f)); // on the pavement outside the ring road
        player.CameraHorizontalAngle = 90f; // face east, toward the wall
        Frames(30);
        Input.Injected.KeyDown(Key.W);
        Input.Injected.KeyDown(Key.LeftShift);
        // Run at it, and keep jumping against it.
        for (int i = 0; i < 300; i++)
        {
            // Jumps at frames 60, 120, 180 and 240; the first condition only rules out frame 0.
            if (i > 50 && i % 60 == 0) Input.Injected.KeyPress(Key.Space);
            Frames(1);
        }
        Assert.True(player.Transform.Position.X < CityPlan.WallAt, $"x = {player.Transform.Position.X}");
        Assert.True(player.Transform.Position.X > CityPlan.WallAt - 1.2f, $"ran up to the wall: {player.Transform.Position}");
    }

    [Fact]
    public void ARayFromAboveFindsTheGroundAndTheBuildings()
    {
        // This level opens paused, which does not matter here: the rays are cast without running a
        // frame.
        LoadGameScene(Scenes.LevelTwo);
        foreach (var b in plan.Buildings.Take(20))
        {
            Assert.True(Physics.CastRay(new Vector3(b.Center.X, 200, b.Center.Y), -Vector3.UnitY, out var hit));
            // For a building 30 high, a hit from 29.95 to 33 above the kerb passes.
            Assert.InRange(hit.Point.Y, CityPlan.Kerb + b.Height - 0.05f, CityPlan.Kerb + b.Height + 3f); // a roof, a parapet or plant on it
        }
        // A point on a road line, 30 along from where two lines cross. The road surface lies at
        // height 0, below the pavement at Kerb.
        var road = new Vector3(CityPlan.Line(2), 50, CityPlan.Line(2) + 30);
        Assert.True(Physics.CastRay(road, -Vector3.UnitY, out var ground));
        Assert.Equal(0f, ground.Point.Y, 3);
    }
}
