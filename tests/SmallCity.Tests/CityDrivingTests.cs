/*
 * Plays one long run with injected keys and checks how control passes between walking and driving.
 * Each stage depends on the one before: reaching the door sets the driver's AtDoor, F then fills
 * Current, and a later F empties it again. At both changes the driving flag, the player's input
 * component, the vehicle camera and the on-screen controls must have swapped over.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Tests;

/// <summary>Driving in the real city: from the level's start to the parked car at the kerb, a drive through the traffic, and out again.</summary>
public class CityDrivingTests : EngineTest
{
    [Fact]
    public void SamWalksToTheCarAtTheStartDrivesOffAndGetsOutAfterTheLockOut()
    {
        LoadGameScene(Scenes.City);
        Frames(30);
        var player = ThirdPersonInput.Instance!;
        var sam = player.Object;
        var driver = sam.GetComponent<Driver>()!;
        var ui = Engine.FindFirst<GameUI>()!;
        var vehicleCamera = VehicleManager.Instance!.vehicleCamera!;
        var car = Vehicle.All.Where(v => v.Name == "ParkedCar").MinBy(v => Vector3.Distance(v.Transform.Position, sam.Transform.Position))!;
        Assert.True(Vector3.Distance(car.Transform.Position, sam.Transform.Position) < 12f, "no car parked near the start");
        Assert.Single(Engine.FindAll<MiniMap>());
        Assert.True(Engine.FindAll<Traffic>().Single().Count >= 12);

        // Face the car and walk to its door.
        var toCar = car.Transform.Position - sam.Transform.Position;
        // Yaw 0 looks along +Z and 90 along +X, so X goes first: a car at offset (5, 0, 0) gives
        // Atan2(5, 0), which is 90 degrees.
        player.CameraHorizontalAngle = MathF.Atan2(toCar.X, toCar.Z) * MathX.Rad2Deg;
        Input.Injected.KeyDown(Key.W);
        RunUntil(() => driver.AtDoor == car, 300);
        Input.Injected.KeyUp(Key.W);
        Assert.True(ui.panels.playerControl!.ActiveSelf);

        Input.Injected.KeyDown(Key.F);
        RunUntil(() => driver.Current == car, 30);
        Input.Injected.KeyUp(Key.F);
        var from = car.Transform.Position;
        Input.Injected.KeyDown(Key.W);
        Frames(180);
        Assert.True(GameControl.driving);
        Assert.True(car.Speed > 5f, $"the car is at {car.Speed} km/h after three seconds");
        // The label has to hold a bare integer, because int.Parse throws on a unit or a decimal
        // point.
        Assert.True(int.Parse(ui.vehicleUI.speedText!.text) > 0);
        Assert.True(vehicleCamera.IsActiveAndEnabled);
        Assert.True(ui.panels.vehicleControl!.ActiveSelf);
        Assert.False(ui.panels.playerControl.ActiveSelf);
        Assert.False(player.Enabled);
        Assert.True(Vector3.Distance(from, car.Transform.Position) > 8f, "the car hardly moved");

        // Stop, then hold F: the lock-out since getting in has run out, so Sam gets out beside the car.
        Input.Injected.KeyUp(Key.W);
        Input.Injected.KeyDown(Key.Space);
        // Together with the 180 frames of driving, this puts at least 270 frames between getting
        // in and the next F.
        Frames(90);
        Input.Injected.KeyUp(Key.Space);
        Input.Injected.KeyDown(Key.F);
        RunUntil(() => driver.Current == null, 30);
        Input.Injected.KeyUp(Key.F);
        Frames(10);
        Assert.False(GameControl.driving);
        Assert.Null(sam.Parent);
        Assert.True(player.Enabled);
        Assert.False(vehicleCamera.IsActiveAndEnabled);
        Assert.True(ui.panels.playerControl.ActiveSelf);
        var flat = car.Transform.Position - sam.Transform.Position;
        // Dropping the height leaves only the distance along the ground.
        flat.Y = 0;
        Assert.InRange(flat.Length(), 1f, 3f);
    }
}
