/*
 * Drives cars on flat fixture ground and in the garage scene, and checks them by speed, position,
 * gear and lights. Most tests build a hub with Hub and a car with DrivenCar, set the pedals either
 * as GameControl's static fields (touch mode) or as injected keys (simple mode), and then run
 * frames. A frame counts as 1/60 s, so the frame counts are times: 60 * 6 is six seconds. The hub
 * must exist and the car must have the Player status before pedals mean anything to it.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Tests;

/// <summary>The vehicle package and the hub's vehicle side: getting in and out, the controls the cars read, driving physics, traffic.</summary>
public class VehicleTests : EngineTest
{
    /// <summary>
    /// The box is one metre thick and centred half a metre down, which puts its top at y = 0, the
    /// height the cars are placed at.
    /// </summary>
    static void Ground(float size = 2000)
    {
        var g = new SceneObject("Ground", new Vector3(0, -0.5f, 0));
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
    }

    /// <summary>
    /// The mode decides which controls the cars listen to, so each test picks it along with the
    /// hub.
    /// </summary>
    static GameControl Hub(ControlMode mode)
    {
        var hub = new SceneObject("GameControl").AddComponent<GameControl>();
        hub.controlMode = mode;
        return hub;
    }

    [Fact]
    public void HoldingFForFiveSecondsGetsInOnceAndAgainOnlyAfterTheLockOut()
    {
        GameControl hub = null!;
        LoadFixture(_ =>
        {
            hub = Hub(ControlMode.simple);
            var player = new SceneObject("Player");
            player.AddComponent<ThirdPersonInput>().playerTransform = player.Transform;
        });
        var takes = new List<int>();
        // Getting in starts the lock-out by raising drivingTimer, so a rise between two frames is
        // read as one entry; while it runs down or rests nothing is noted.
        float last = hub.drivingTimer;
        Input.Injected.KeyDown(Key.F);
        for (int f = 0; f < 300; f++)
        {
            Frames(1);
            if (hub.drivingTimer > last) takes.Add(f);
            last = hub.drivingTimer;
        }
        Input.Injected.KeyUp(Key.F);
        // Entries fall at frame 0 and near frame 180; a third would come near 360, after the 300
        // frames of this loop.
        Assert.Equal(2, takes.Count);
        Assert.Equal(0, takes[0]);
        Assert.InRange(takes[1], 179, 182);   // 3 s of 1/60 s frames
        Assert.True(GameControl.driving);
    }

    [Fact]
    public void GettingOutIsRefusedForThreeSecondsAfterGettingIn()
    {
        GameControl hub = null!;
        LoadFixture(_ => hub = Hub(ControlMode.touch));
        hub.GetInVehicle();
        Frames(60);
        hub.GetOutVehicle();
        Assert.True(GameControl.driving);
        // 60 + 121 = 181 frames since getting in, just past the three seconds, while the refused
        // try above came after one.
        Frames(121);
        hub.GetOutVehicle();
        Assert.False(GameControl.driving);
    }

    [Fact]
    public void CameraSwitchCyclesTheFollowViewAndEachExtraView()
    {
        GameControl hub = null!;
        LoadFixture(_ =>
        {
            hub = Hub(ControlMode.simple);
            var cam = new SceneObject("VehicleCamera").AddComponent<VehicleCamera>();
            cam.views.Add(new CameraView("Bonnet", Vector3.UnitY, Vector3.UnitZ));
            cam.views.Add(new CameraView("High", Vector3.UnitY * 8, Vector3.UnitZ));
            var m = new SceneObject("VehicleManager").AddComponent<VehicleManager>();
            m.vehicleCamera = cam;
            m.playerCamera = new SceneObject("Main Camera").AddComponent<PlayerCamera>();
        });
        // The fixture gives the camera to the manager and not to the hub, yet the test reads it
        // from the hub, so a frame has to run first.
        Frames(1);
        var seen = new List<int> { hub.vehicleCamera!.Switch };
        // The follow view and two extra views make three, so the third switch wraps round to 0.
        for (int i = 0; i < 3; i++) { hub.CameraSwitch(); seen.Add(hub.vehicleCamera.Switch); }
        Assert.Equal(new[] { 0, 1, 2, 0 }, seen);
    }

    /// <summary>A car on flat ground, driven by the player, with a hub in the given mode.</summary>
    (Car car, GameControl hub) DrivenCar(ControlMode mode)
    {
        Car car = null!; GameControl hub = null!;
        LoadFixture(_ =>
        {
            Ground();
            hub = Hub(mode);
            car = (Car)VehicleModels.Place(VehicleModels.Car(Color.Red), Vector3.Zero, 0);
        });
        Frames(30);   // settle on the springs
        // Handed to the player after half a second of settling, so that the tests start with a car
        // resting on its wheels.
        car.status = VehicleStatus.Player;
        return (car, hub);
    }

    [Theory]
    [InlineData(ControlMode.touch, 0.07f)]
    [InlineData(ControlMode.simple, 0.1f)]
    public void SteeringMovesTowardItsTargetByAFixedStepEachPhysicsStep(ControlMode mode, float step)
    {
        var (car, _) = DrivenCar(mode);
        if (mode == ControlMode.touch) GameControl.steerAmount = 1f; else Input.Injected.KeyDown(Key.D);
        // Stops at the first frame that shows any steering, so that the value read next is a
        // single step and not a sum of several.
        RunUntil(() => car.SteerInput > 0, 5);
        Assert.Equal(step, car.SteerInput, 5);
        // At 0.07 a step, fourteen steps give 0.98 and the fifteenth would overshoot; exact
        // equality below shows that the last one lands on the target.
        Frames(30);
        Assert.Equal(1f, car.SteerInput);   // taken exactly once within one step of it
        // Touch eases back from 1 to 0.5, while the keys swing the whole way from 1 to -1, some
        // twenty steps of 0.1, so both directions of travel are covered.
        if (mode == ControlMode.touch) GameControl.steerAmount = 0.5f; else { Input.Injected.KeyUp(Key.D); Input.Injected.KeyDown(Key.A); }
        Frames(30);
        Assert.Equal(mode == ControlMode.touch ? 0.5f : -1f, car.SteerInput);
    }

    [Fact]
    public void BrakeLightsShowOnlyWhileTheDriverBrakes()
    {
        var (car, _) = DrivenCar(ControlMode.touch);
        var brake = car.Object.FindDescendant("BrakeLights")!.GetComponent<MeshVisual>()!;
        var tail = car.Object.FindDescendant("Lights")!.GetComponent<MeshVisual>()!;
        Assert.False(brake.Enabled);
        GameControl.accelFwd = 1;
        Frames(90);
        Assert.False(brake.Enabled);               // under way on the gas
        // The car has to be rolling forward here, or the back pedal pressed next would ask for
        // reverse and not for braking.
        Assert.True(car.ForwardSpeed > 3f);
        GameControl.accelFwd = 0; GameControl.accelBack = -1;
        Frames(3);
        Assert.True(brake.Enabled);                // the back pedal brakes while it rolls forward
        Assert.True(tail.Enabled);                 // the tail lights glow either way
        GameControl.accelBack = 0;
        Frames(3);
        Assert.False(brake.Enabled);               // coasting
        GameControl.accelBack = -1;
        Frames(3);
        Assert.True(brake.Enabled);
        car.status = VehicleStatus.Empty;          // the driver gets out with the pedal down
        Frames(3);
        Assert.False(brake.Enabled);
        // The pedal is a static field and would outlive this car, so it is let go at the end.
        GameControl.accelBack = 0;
    }

    [Fact]
    public void ForwardWinsOverReverseAndTheKeyboardIsReadOnlyInSimpleMode()
    {
        var (car, hub) = DrivenCar(ControlMode.touch);
        // Both pedals at once: the throttle must come out as 1, not as their sum of 0.
        GameControl.accelFwd = 1; GameControl.accelBack = -1;
        Frames(3);
        Assert.Equal(1f, car.Throttle);
        GameControl.accelFwd = 0;
        Frames(3);
        Assert.Equal(-1f, car.Throttle);
        GameControl.accelBack = 0;
        Input.Injected.KeyDown(Key.W);
        Frames(3);
        Assert.Equal(0f, car.Throttle);        // touch mode: the keys do not drive
        // W is still held from before, so the switch of mode alone must bring the key to life.
        hub.controlMode = ControlMode.simple;
        Frames(3);
        Assert.Equal(1f, car.Throttle);
        Input.Injected.KeyDown(Key.Space);
        Input.Injected.KeyDown(Key.RightShift);
        Frames(3);
        Assert.True(car.HandBrakeOn);
        Assert.True(car.ShiftOn);
    }

    [Fact]
    public void ACarAcceleratesThroughItsGearsBrakesAndReverses()
    {
        var (car, _) = DrivenCar(ControlMode.simple);
        Input.Injected.KeyDown(Key.W);
        // Stays at -1 if 100 km/h is never reached, which then fails the range check below.
        float at100 = -1;
        // Fourteen seconds at full throttle, time enough for the car to get near its top speed and
        // into fourth gear or higher.
        for (int f = 1; f <= 60 * 14; f++)
        {
            Frames(1);
            if (at100 < 0 && car.Speed >= 100) at100 = f / 60f;
        }
        Assert.InRange(at100, 4f, 10f);                       // 0 to 100 km/h like a brisk hatchback
        Assert.InRange(car.Speed, 130f, 180f);
        Assert.True(car.CurrentGear >= 4, $"gear {car.CurrentGear}");
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 1.5f);   // straight on, a few hundred metres down the road
        Assert.InRange(car.Transform.Up.Y, 0.99f, 1f);

        Input.Injected.KeyUp(Key.W);
        Input.Injected.KeyDown(Key.S);
        // Two waits in a row: the first bounds the braking from speed, the second the last crawl
        // to a standstill, from where the hold is measured.
        RunUntil(() => car.Speed < 2, 60 * 6);               // brakes from top speed within a few seconds
        RunUntil(() => car.Speed < 0.3f, 60);
        var stoppedAt = car.Transform.Position;
        Frames(25);                                            // stopped, the pedal still held: the brake holds
        // Gear 0 is reverse. Less than half a second after the stop the box must not have changed
        // down to it yet.
        Assert.NotEqual(0, car.CurrentGear);
        Assert.True(System.Numerics.Vector3.Distance(stoppedAt, car.Transform.Position) < 0.2f, "rolled back at once");
        // Two more seconds with S held are enough for the change to reverse and for gaining speed
        // backwards.
        Frames(120);
        Assert.Equal(0, car.CurrentGear);                      // held back at a standstill: reverse
        Assert.True(car.ForwardSpeed < -2f);
        Assert.True(car.Speed <= car.MaxReverseSpeed + 1);
    }

    [Fact]
    public void TheHandbrakeBreaksTheRearLooseAndTheCarDrifts()
    {
        var (car, hub) = DrivenCar(ControlMode.touch);
        // 22 m/s is about 79 km/h, given at once so that the test need not spend seconds on the
        // run-up.
        car.Body!.Velocity = car.Transform.Forward * 22f;
        Frames(2);
        GameControl.accelFwd = 0.4f; GameControl.steerAmount = 1f; GameControl.brake = true;
        float slip = 0;
        // Keeps the largest slip of the second, since it rises and falls during the slide and the
        // last frame alone could miss the peak.
        for (int f = 0; f < 60; f++) { Frames(1); slip = MathF.Max(slip, MathF.Abs(car.wheels[2].Slip)); }
        Assert.True(slip > 3f, $"rear slip {slip}");
        Assert.True(car.Transform.Up.Y > 0.9f, "the car stays on its wheels");
        _ = hub;
    }

    [Fact]
    public void AtTopSpeedACarStopsAtAThinWallInsteadOfPassingThrough()
    {
        Car car = null!;
        LoadFixture(_ =>
        {
            Ground();
            var wall = new SceneObject("Wall", new Vector3(0, 2, 20));
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 0.3f);
            car = (Car)VehicleModels.Place(VehicleModels.Car(Color.Red), Vector3.Zero, 0);
        });
        Frames(20);
        // At 1/60 s a frame the car covers a metre, over three times the wall's 0.3 m, so checking
        // positions frame by frame could step right over it.
        car.Body!.Velocity = new Vector3(0, 0, 60f);   // 216 km/h
        Frames(120);
        Assert.True(car.Transform.Position.Z < 20f, $"the car went through to z = {car.Transform.Position.Z}");
    }

    [Fact]
    public void TrafficFollowsItsLaneAndStopsBehindACarStandingInIt()
    {
        Traffic traffic = null!; Vehicle parked = null!;
        LoadFixture(_ =>
        {
            Ground(800);
            var g = new StreetGraph();
            // One street, 400 m along z. The parked car stands halfway, shifted by LaneOffset into
            // the lane the traffic car uses.
            int a = g.Add(new Vector3(0, 0, -200)), b = g.Add(new Vector3(0, 0, 200));
            g.Link(a, b);
            traffic = new SceneObject("Traffic").AddComponent<Traffic>();
            traffic.graph = g;
            traffic.Spawn(new[] { VehicleModels.Car(Color.White, "TrafficCar") }, 1);
            parked = VehicleModels.Place(VehicleModels.Car(Color.Red), new Vector3(g.LaneOffset, 0, 0), 0);
        });
        // The parked car is in Vehicle.All as well, so the traffic car is picked by its AI status.
        var car = Vehicle.All.First(v => v.status == VehicleStatus.AI);
        Frames(60 * 6);
        Assert.True(car.Speed > 25f, $"cruising at {car.Speed}");
        Assert.InRange(car.Transform.Position.X, 1.2f, 3.2f);   // the right-hand lane
        Frames(60 * 20);
        // Measured between the cars' centres, so the lower bound of 5 m has to cover half of each
        // car's length.
        float gap = parked.Transform.Position.Z - car.Transform.Position.Z;
        Assert.True(car.Speed < 2f, $"still moving at {car.Speed}");
        Assert.InRange(gap, 5f, 20f);                           // stopped behind, bumpers apart
        // The parked car started at z = 0; had it been nudged from behind, it would have moved on.
        Assert.InRange(parked.Transform.Position.Z, -0.2f, 0.2f);
    }

    [Theory]
    [InlineData(-190f, true)]    // the camera far behind: the car is put on a free lane elsewhere
    [InlineData(-95f, false)]    // the camera beside it: the car stays and keeps trying, never vanishing in view
    public void ATrafficCarWalledInIsPutElsewhereOnlyOutOfSight(float cameraZ, bool moved)
    {
        Vehicle car = null!;
        LoadFixture(_ =>
        {
            Ground(800);
            var g = new StreetGraph();
            int a = g.Add(new Vector3(0, 0, -200)), b = g.Add(new Vector3(0, 0, 200));
            g.Link(a, b);
            var traffic = new SceneObject("Traffic").AddComponent<Traffic>();
            traffic.graph = g;
            car = traffic.Spawn(new[] { VehicleModels.Car(Color.White, "TrafficCar") }, 1)[0];
            // A wall across the whole street 20 m ahead of the car.
            new SceneObject("Wall", new Vector3(0, 1.5f, -60)).AddComponent<BoxCollider>().Size = new Vector3(30, 3, 1);
            new SceneObject("Eye", new Vector3(0, 2, cameraZ)) { Tag = "MainCamera" }.AddComponent<Camera>();
        });
        // Makes sure of the start the two cases rest on: about z = -80, with the wall at -60. The
        // eye is then some 110 m behind the car in one case and 15 m in the other.
        Assert.InRange(car.Transform.Position.Z, -85f, -75f);
        // 45 seconds cover driving up to the wall, giving up on it and, out of sight, being moved.
        Frames(60 * 45);
        var at = car.Transform.Position;
        if (moved)
        {
            Assert.True(at.Z > -55f, $"the car is still behind the wall at z = {at.Z}");
            // The absolute value is taken because the new lane may be on either side of the
            // street.
            Assert.InRange(MathF.Abs(at.X), 0.2f, 2.4f);   // on a lane
            Assert.True(car.Transform.Up.Y > 0.9f);
        }
        else Assert.True(at.Z < -60f, $"the car went from behind the wall to z = {at.Z} in the camera's sight");
    }

    [Fact]
    public void SamWalksToAParkedCarGetsInDrivesAndGetsOutBesideIt()
    {
        LoadGameScene(Garage.SceneName);
        Frames(30);
        var driver = Engine.FindFirst<Driver>()!;
        var hub = GameControl.manager!;
        Input.Injected.KeyDown(Key.W);
        // Sam walks straight on with W until the driver notices a door, at most 120 frames.
        RunUntil(() => driver.AtDoor != null, 120);
        Assert.True(hub.getInVehicle!.ActiveSelf);
        Input.Injected.KeyUp(Key.W);
        Input.Injected.KeyDown(Key.F);
        Frames(2);
        Input.Injected.KeyUp(Key.F);
        var car = driver.Current;
        Assert.NotNull(car);
        Assert.Equal("ParkedCar", car!.Name);
        Assert.False(hub.getInVehicle.ActiveSelf);
        Assert.True(VehicleManager.Instance!.vehicleCamera!.IsActiveAndEnabled);
        Assert.Same(VehicleManager.Instance.vehicleCamera.GetComponent<Camera>(), Camera.Main);

        // Standing still in first gear of an automatic box the dashboard shows a white "N".
        var ui = Engine.FindFirst<GameUI>()!;
        Frames(2);
        Assert.Equal(1, car.CurrentGear);
        Assert.Equal("N", ui.vehicleUI.gearText!.text);
        Assert.Equal(Color.White, ui.vehicleUI.barShiftGUI!.color);

        // F at once does nothing: the lock-out holds the player in for 3 s.
        Input.Injected.KeyDown(Key.F);
        Frames(30);
        Input.Injected.KeyUp(Key.F);
        Assert.Same(car, driver.Current);
        // With the 30 frames of the refused try this makes 190 since getting in, past the 180 of
        // the lock-out.
        Frames(160);
        Input.Injected.KeyDown(Key.F);
        Frames(2);
        Input.Injected.KeyUp(Key.F);
        Assert.Null(driver.Current);
        Assert.False(GameControl.driving);
        Assert.False(VehicleManager.Instance.vehicleCamera.IsActiveAndEnabled);
        var sam = driver.Transform.Position;
        // Beside the car: far enough from its centre to be outside the body, near enough to have
        // stepped out of its door.
        Assert.InRange(Vector3.Distance(sam, car.Transform.Position), 1.2f, 2.6f);
        Assert.InRange(sam.Y, -0.1f, 0.3f);
        Assert.Equal(VehicleStatus.Empty, car.status);
    }
}
