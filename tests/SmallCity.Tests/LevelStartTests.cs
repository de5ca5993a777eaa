using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Tests;

/// <summary>What a new player meets in the first seconds of a level: the view, the camera, and the car and motorbike waiting at the kerb.</summary>
public class LevelStartTests : EngineTest
{
    static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    /// <summary>The vehicles standing in <paramref name="v"/>'s lane within <paramref name="reach"/> ahead of it (centre to centre).</summary>
    static IEnumerable<Vehicle> InLaneAhead(Vehicle v, float reach)
    {
        var fwd = Vector3.Normalize(Flat(v.Transform.Forward));
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        foreach (var other in Vehicle.All)
        {
            if (other == v) continue;
            var rel = Flat(other.Transform.Position - v.Transform.Position);
            float along = Vector3.Dot(rel, fwd);
            if (along > 0 && along < reach && MathF.Abs(Vector3.Dot(rel, right)) < 1.6f) yield return other;
        }
    }

    static bool InsideAVehicle(Vector3 p) =>
        Physics.CollidersInSphere(p, 0.05f, Layers.DefaultRayCast).Any(c => c.Object.GetComponentInParent<Vehicle>() != null);

    [Theory]
    [InlineData(Scenes.City)]
    [InlineData(Scenes.LevelTwo)]
    [InlineData(Scenes.LevelThree)]
    [InlineData(Garage.SceneName)]
    public void TheFirstViewIsOpenAndTheCameraStaysOutOfTheCarsAndTheStreet(string scene)
    {
        LoadGameScene(scene);
        Frames(20);
        // Levels two and three open paused behind their reward panel: the player's first view is the one after it.
        var reward = Engine.FindObject("RewardContinueButton")?.GetComponent<Button>();
        if (reward != null && reward.Object.ActiveInHierarchy)
        {
            Assert.True(reward.Tap());
            Frames(2);
        }
        var player = ThirdPersonInput.Instance!;
        var cam = Camera.Main!.Transform;
        var eye = player.playerTransform!.Position;
        // Level with Sam's head or a little above, not staring down at his feet.
        Assert.InRange(MathF.Asin(-cam.Forward.Y) * MathX.Rad2Deg, 0f, 20f);
        Assert.False(InsideAVehicle(cam.Position), $"the camera starts inside a vehicle at {cam.Position}");
        // Sam looks down a street or a square, not at a wall or a container an arm's length away.
        var facing = Flat(player.Transform.Forward);
        bool blocked = Physics.CastRay(eye, Vector3.Normalize(facing), out var hit, 12f, Layers.DefaultRayCast & ~(1 << Layers.Characters));
        Assert.False(blocked, $"the view is shut by {hit.Object?.Name} {hit.Distance:0.0} m ahead");

        // Moving the mouse up as far as it goes looks up from low down: the camera stays above the street and out of the cars.
        float lowest = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            Input.Injected.MouseMotion(new Vector2(0, -40));
            Frames(1);
            var p = cam.Position;
            Assert.False(InsideAVehicle(p), $"the camera went into a vehicle at {p}");
            Assert.True(Physics.CastRay(p + Vector3.UnitY * 3f, -Vector3.UnitY, out var ground, 20f), $"no street under the camera at {p}");
            lowest = MathF.Min(lowest, p.Y - ground.Point.Y);
        }
        Assert.Equal(player.MinVerticalAngle, player.CameraVerticalAngle);
        Assert.True(lowest > 0.1f, $"the camera went down to {lowest:0.00} above the street");
    }

    [Theory]
    [InlineData(Scenes.City)]
    [InlineData(Scenes.LevelTwo)]
    [InlineData(Scenes.LevelThree)]
    public void TheRedCarAndTheMotorbikeWaitAtTheKerbWithAClearRunAhead(string scene)
    {
        LoadGameScene(scene);
        Frames(5);
        var sam = ThirdPersonInput.Instance!.Transform.Position;
        var parked = Vehicle.All.Where(v => v.status == VehicleStatus.Empty).ToList();
        var car = parked.Where(v => v is Car).MinBy(v => Vector3.Distance(v.Transform.Position, sam))!;
        var bike = parked.OfType<Bike>().Single();
        float toCar = Vector3.Distance(Flat(car.Transform.Position), Flat(sam));
        // Near enough to find at once, far enough that the orbit camera (3.5 m round Sam) never reaches it from the start.
        Assert.True(toCar is >= 6.5f and <= 16f, $"the start car stands {toCar:0.0} m from Sam, at {car.Transform.Position}");
        Assert.InRange(Vector3.Distance(Flat(bike.Transform.Position), Flat(sam)), 6.5f, 23f);
        foreach (var v in new Vehicle[] { car, bike })
        {
            var ahead = InLaneAhead(v, 14f + 5f).ToList();
            Assert.True(ahead.Count == 0, $"{v.Name} at {v.Transform.Position} has {string.Join(", ", ahead.Select(a => $"{a.Name} at {a.Transform.Position}"))} in its lane just ahead");
        }
    }

    [Theory]
    [InlineData("ParkedCar")]
    [InlineData("Motorbike")]
    public void TheChaseCameraShowsTheWholeVehicleAboveTheDashboardWithItsRiderOnABike(string name)
    {
        LoadGameScene(Garage.SceneName);
        Frames(5);
        var driver = Engine.FindFirst<Driver>()!;
        var vehicle = Vehicle.All.Where(v => v.Name == name).MinBy(v => Vector3.Distance(v.Transform.Position, driver.Transform.Position))!;
        driver.GetIn(vehicle);
        Frames(60);
        var cam = Camera.Main!;
        Assert.Same(VehicleManager.Instance!.vehicleCamera!.GetComponent<Camera>(), cam);
        float dashTop = Engine.FindFirst<GameUI>()!.panels.tachometer!.GetComponent<UiRect>()!.Box.Y;
        // The rear corners at the road and the top of the vehicle (or of its rider's head).
        var t = vehicle.Transform;
        bool bike = vehicle is Bike;
        float halfWidth = bike ? 0.25f : 0.9f, halfLength = bike ? 0.95f : 2.15f, top = bike ? 1.25f : 0.85f;
        foreach (var corner in new[] { new Vector3(-halfWidth, -vehicle.RideHeight, -halfLength), new Vector3(halfWidth, -vehicle.RideHeight, -halfLength) })
        {
            var p = cam.WorldToScreenPoint(t.TransformPoint(corner));
            Assert.True(p.Y < dashTop - 4, $"the {name}'s rear at the road shows at y {p.Y:0}, behind the dashboard (its top at {dashTop:0})");
        }
        var roof = cam.WorldToScreenPoint(t.TransformPoint(new Vector3(0, top, 0)));
        Assert.InRange(roof.Y, 150f, dashTop);
        Assert.InRange(roof.X, 500f, 780f);

        // On a bike the rider is seen, sitting astride; in a car's cabin he is not drawn.
        var body = driver.Body;
        Assert.NotEmpty(body);
        Assert.All(body, c => Assert.Equal(bike, c.Enabled));
        Assert.Equal(bike, driver.GetComponent<Animator>()!.GetBool("Riding"));
        driver.GetOut();
        Frames(2);
        Assert.All(body, c => Assert.True(c.Enabled));
        Assert.False(driver.GetComponent<Animator>()!.GetBool("Riding"));
    }
}
