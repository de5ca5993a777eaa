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
}
