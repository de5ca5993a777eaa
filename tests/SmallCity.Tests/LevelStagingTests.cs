using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Tests;

/// <summary>
/// How each level is set out for a player who just plays: the car he is to take waits at the kerb
/// pointing the way he has to go, with the street ahead of it open as far as the turn.
/// </summary>
public class LevelStagingTests : EngineTest
{
    const float ClearRun = 30f;

    static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    static float Bearing(Vector3 d) => MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;

    static float Off(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    /// <summary>Where the level's car is to be driven: the destination trigger, or in the city (where no drive is asked for) the smuggler's yard.</summary>
    static Vector3 DriveTo(string scene) => scene == Scenes.City
        ? Engine.FindObject("Smuggler", includeHidden: true)!.Transform.Position
        : DrivingDestination.instance!.Transform.Position;

    [Theory]
    [InlineData(Scenes.City)]
    [InlineData(Scenes.LevelTwo)]
    [InlineData(Scenes.LevelThree)]
    public void TheLevelsCarWaitsAtTheKerbFacingItsDestinationWithThirtyMetresOfOpenStreetAhead(string scene)
    {
        LoadGameScene(scene);
        Frames(5);
        var sam = ThirdPersonInput.Instance!.Transform.Position;
        var car = Vehicle.All.Where(v => v is Car && v.status == VehicleStatus.Empty).MinBy(v => Vector3.Distance(v.Transform.Position, sam))!;
        var t = car.Transform;
        var forward = Vector3.Normalize(Flat(t.Forward));
        var right = Vector3.Normalize(Flat(t.Right));

        // Pointing the way: the destination lies ahead, not behind or off to a side street.
        float off = Off(Bearing(forward), Bearing(Flat(DriveTo(scene) - t.Position)));
        Assert.True(off < 60f, $"the car at {t.Position} faces {Bearing(forward):0}°, {off:0}° away from its destination");

        // Against the kerb on its right (the near side for the traffic): a low ray from its flank meets the kerb's face within a step.
        var flank = t.Position with { Y = 0.07f } + right * 0.95f;
        Assert.True(Physics.CastRay(flank, right, out var kerb, 1.2f) && kerb.Collider?.Object.GetComponentInParent<Vehicle>() == null && MathF.Abs(kerb.Normal.Y) < 0.3f,
            $"no kerb beside the car at {t.Position} on its right");

        // The car's own width swept ahead of its nose meets nothing standing (no parked car, post or wall):
        // 30 m at least, and on as far as the street the destination lies on, where the drive turns.
        float run = MathF.Max(ClearRun, Vector3.Dot(Flat(DriveTo(scene) - t.Position), forward) - CityPlan.Road);
        var from = t.Position with { Y = 0.75f } + forward * 2.6f;
        var mask = Layers.DefaultRayCast & ~(1 << Layers.Characters);
        float gone = 0;
        while (gone < run && Physics.CastSphere(from + forward * gone, 0.8f, forward, out var hit, run - gone, mask, car.GetComponent<PhysicsBody>()))
        {
            // Traffic passes; it is no part of the staging.
            Assert.True(hit.Collider?.Object.GetComponentInParent<Vehicle>() is { status: VehicleStatus.AI },
                $"{hit.Collider?.Object.Name} stands {gone + hit.Distance:0.0} m ahead of the car at {t.Position}, in its way to {DriveTo(scene)}");
            gone += hit.Distance + 5f;
        }
    }

    // ---- the ways on foot ----

    /// <summary>What stands in the straight way from <paramref name="a"/> to <paramref name="b"/> for a walker (a body's width at knee to chest height), short of the last <paramref name="shortBy"/> metres; traffic aside.</summary>
    static string? InTheWay(Vector3 a, Vector3 b, float shortBy = 1.5f)
    {
        var d = Flat(b - a);
        float len = d.Length() - shortBy;
        if (len <= 0) return null;
        d /= d.Length();
        var mask = Layers.DefaultRayCast & ~(1 << Layers.Characters);
        foreach (float h in new[] { 0.75f, 1.3f })
        {
            float gone = 0;
            var from = a + new Vector3(0, h, 0);
            while (gone < len && Physics.CastSphere(from + d * gone, 0.3f, d, out var hit, len - gone, mask))
            {
                // A weapon is walked into (and so taken); traffic passes.
                if (hit.Collider?.Object.Tag == WeaponWalkOver.PickUpTag) break;
                if (hit.Collider?.Object.GetComponentInParent<Vehicle>() is not { status: VehicleStatus.AI })
                    return $"{hit.Collider?.Object.Name} at {hit.Point}, {gone + hit.Distance:0.0} m along";
                gone += hit.Distance + 5f;
            }
        }
        return null;
    }

    static void Put(Vector3 at)
    {
        var sam = ThirdPersonInput.Instance!;
        sam.Transform.Position = at;
        sam.GetComponent<PhysicsBody>()!.MoveTo(at);
    }

    static Vector3 Ground(Vector3 p) => Physics.CastRay(p with { Y = 5f }, -Vector3.UnitY, out var g, 10f) ? g.Point : p with { Y = 0 };

    static Vector3 Place(string name) => name == "car"
        ? Vehicle.All.Where(v => v is Car && v.status == VehicleStatus.Empty).MinBy(v => Vector3.Distance(v.Transform.Position, CityGround.Plan.Places[Engine.ActiveScene.Name].Position))!.Transform.Position
        : Engine.FindObject(name, includeHidden: true)?.Transform.Position ?? throw new InvalidOperationException("no " + name + " in the level");

    /// <summary>
    /// Each objective from where Sam stands when its step begins (the level's start, or beside what
    /// the step before ended at): what leads him there (a waymark on a corner, the arrow pointing at
    /// it, or, with neither, the objective itself) is always a straight walk away.
    /// </summary>
    [Theory]
    [InlineData(Scenes.City, 1, "start", "Jemmy")]
    [InlineData(Scenes.City, 2, "Jemmy", "BoxerFight")]
    [InlineData(Scenes.City, 3, "BoxerFight", "Smuggler")]
    [InlineData(Scenes.City, 4, "Smuggler", "ShotGunFight")]
    [InlineData(Scenes.LevelTwo, 1, "start", "RedCar")]
    [InlineData(Scenes.LevelTwo, 1, "JonasPlace", "Jonas")]   // out of the car at the end of the drive
    [InlineData(Scenes.LevelTwo, 2, "Jonas", "Spawner")]
    [InlineData(Scenes.LevelThree, 1, "start", "Weapons")]
    [InlineData(Scenes.LevelThree, 2, "Weapons", "car")]
    [InlineData(Scenes.LevelThree, 3, "Destination", "Boss")]
    public void EveryObjectiveIsAStraightWalkAwayOrTheWayLeadsRoundWhatStandsBetween(string scene, int mission, string from, string goal)
    {
        Prefs.SetInt(PrefKeys.CurrentMission, mission);
        Prefs.SetString(PrefKeys.CurrentScene, scene);
        Prefs.Commit();
        LoadGameScene(scene);
        Frames(3);
        Engine.FindObject("RewardContinueButton")?.GetComponent<Button>()?.Tap();
        Frames(2);
        var arrow = Engine.FindFirst<ObjectiveIndicator>(includeHidden: true)!;
        if (from == "JonasPlace")
        {
            // The drive, cut short: in the red car, at Jonas' place, and out.
            var driver = ThirdPersonInput.Instance!.GetComponent<Driver>()!;
            var red = Engine.FindObject("RedCar")!.GetComponent<Vehicle>()!;
            driver.GetIn(red);
            Frames(2);
            red.GetComponent<PhysicsBody>()!.MoveTo(Place(from) with { Y = 0.6f });
            Frames(3);
            driver.GetOut();
            Frames(3);
        }
        var target = Place(goal);
        // Beside what the step before ended at, on the side toward this step's objective.
        var at = from == "start" ? ThirdPersonInput.Instance!.Transform.Position : Place(from);
        if (from is not ("start" or "JonasPlace" or "Destination")) at += Vector3.Normalize(Flat(target - at)) * 2f;
        at = Ground(at);
        Put(at);
        Frames(8);

        for (int leg = 0; leg < 12; leg++)
        {
            // What leads: the arrow where it shows, or a waymark, or with neither the objective in sight.
            var waymark = Engine.FindObject("Waymark")?.Transform.Position;
            Vector3? arrowAt = arrow.Object.ActiveInHierarchy && mission <= arrow.target.Length ? arrow.target[mission - 1]?.Position : null;
            if (arrowAt != null && waymark != null)
                Assert.True(Vector3.Distance(Flat(arrowAt.Value), Flat(waymark.Value)) < 0.5f, $"the arrow points at {arrowAt}, the waymark stands at {waymark}");
            var pointed = arrowAt ?? waymark ?? target;
            bool atGoal = Vector3.Distance(Flat(pointed), Flat(target)) < 0.5f;
            // A car is got into from beside its door, within 3 m of it.
            bool car = atGoal && (goal == "car" || goal == "RedCar");
            var blocked = InTheWay(at, pointed, car ? 3.2f : 1.5f);
            Assert.True(blocked == null, $"{scene} mission {mission}: the way from {at} to {(atGoal ? goal + " at " : "the corner at ")}{pointed} is shut by {blocked}");
            if (atGoal) return;
            // He walks there, and looks for the next.
            at = Ground(pointed);
            Put(at);
            Frames(8);
        }
        Assert.Fail($"{scene} mission {mission}: the waymarks never lead to {goal}");
    }
}
