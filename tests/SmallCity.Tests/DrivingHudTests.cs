/*
 * Checks the level's interface around pausing, maps and driving, in three ways. One class loads
 * the Garage, calls the interface or injects keys, and reads panels, clock and texts; it also runs
 * the whole program in this process from a script and inspects the JSON snapshots it writes.
 * Another plays a script in a real window on a virtual screen and examines the screenshots. The
 * last seats Sam in a car through the on-screen buttons and the F key. Frames have to run between
 * an input and its check, and the game's clock scale, driving flag and sprint flag are static, so
 * they outlive a scene.
 */
using System.Text.Json;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Tests;

/// <summary>The level HUD: pause and resume, the maps, the dashboard, restart, rate us, and the headless drive of the Garage.</summary>
public class DrivingHudTests : EngineTest
{
    /// <summary>
    /// Shares its name with the class that describes the scene, which is why code in this class has
    /// to write Content.Garage to reach that one's constants. The two frames let the scene start
    /// before the interface is used.
    /// </summary>
    GameUI Garage()
    {
        LoadGameScene(Content.Garage.SceneName);
        Frames(2);
        return Engine.FindFirst<GameUI>()!;
    }

    [Theory]
    [InlineData(ControlScheme.Touch, "joystick drag jump crouch inventory sprint")]
    [InlineData(ControlScheme.KeyboardAndMouse, "jump crouch inventory sprint")]   // the stick and the drag field stay away
    public void PausingAndResumingTwiceLeavesTheControlsOnAndSprintAllowed(int scheme, string shownAfter)
    {
        var ui = Garage();
        // Set after the load, so the running level has to rearrange its controls before the first
        // pause.
        ControlScheme.Set(scheme);
        // This list and the names below run in parallel: entry i of one belongs to entry i of the
        // other. The order of words in the expected string does not matter, because it is searched
        // by word.
        var controls = new[] { ui.joystcik, ui.jumpButton, ui.crouch, ui.inventoryButton, ui.touchPad, ui.sprint };
        var names = new[] { "joystick", "jump", "crouch", "inventory", "drag", "sprint" };
        // Two rounds, because a fault in restoring may need a second pause to show: if pausing
        // took the already hidden controls as the state to return to, they would stay off from
        // then on.
        for (int round = 0; round < 2; round++)
        {
            ui.ShowReumePanel();
            Assert.Equal(0f, GameTime.Scale);
            Assert.False(GameUI.isSprintButton);
            Assert.All(controls, c => Assert.False(c!.ActiveSelf));
            // The pause panel needs a pointer to be used, in the keyboard scheme as well as with
            // touch.
            Assert.True(Input.PointerWanted);
            Frames(3);
            ui.HideReumePanel();
        }
        Assert.Equal(1f, GameTime.Scale);
        Assert.True(GameUI.isSprintButton);
        for (int i = 0; i < controls.Length; i++) Assert.Equal(shownAfter.Split(' ').Contains(names[i]), controls[i]!.ActiveSelf);
        Assert.False(ui.resumePanel!.ActiveSelf);
        var player = ThirdPersonInput.Instance!;
        Assert.Equal(scheme == ControlScheme.Touch, player.movementJoystick!.Object.ActiveSelf && player.cameraStick!.Object.ActiveSelf);
    }

    [Theory]
    [InlineData("Restart")]
    [InlineData("Main menu")]
    public void LeavingFromThePausePanelAllowsTheSprintButtonAgain(string how)
    {
        var ui = Garage();
        // Restart loads the recorded scene and not the open one, so a valid name has to be
        // recorded first or the game would stay where it is.
        _DataManager.instance!.SceneName = Content.Garage.SceneName;
        ui.ShowReumePanel();
        if (how == "Restart") ui.Restart(); else ui.GotoMainMenul();
        Frames(2);
        // The flag is static and survives the change of scene. Pausing cleared it, so leaving
        // without the resume button must set it again, or the next level would begin with sprint
        // barred; the stopped clock is the same case.
        Assert.True(GameUI.isSprintButton);
        Assert.Equal(1f, GameTime.Scale);
    }

    [Fact]
    public void EscapePausesAndResumesAndMOpensAndClosesTheBigMap()
    {
        var ui = Garage();
        Input.Injected.KeyPress(Key.Escape);
        Frames(2);
        Assert.True(ui.resumePanel!.ActiveSelf);
        Input.Injected.KeyPress(Key.Escape);
        Frames(2);
        Assert.False(ui.resumePanel.ActiveSelf);
        // The two maps exclude each other: opening the big one hides the small one, and the same
        // key brings the small one back.
        Input.Injected.KeyPress(Key.M);
        Frames(2);
        Assert.True(ui.panels.bigMap!.ActiveSelf);
        Assert.False(ui.panels.miniMap!.ActiveSelf);
        Input.Injected.KeyPress(Key.M);
        Frames(2);
        Assert.False(ui.panels.bigMap.ActiveSelf);
        Assert.True(ui.panels.miniMap.ActiveSelf);
    }

    /// <summary>
    /// Sizes are negative, and nearer to zero means closer in. The value is held between -321 and
    /// -70: -40 is too close and gives -70, -5000 is too far and gives -321, twice the 160.5 to the
    /// wall. A positive 300 also lies above the upper limit and becomes -70.
    /// </summary>
    [Theory]
    [InlineData(-40f, -70f)]       // in no closer than a few blocks
    [InlineData(-5000f, -321f)]    // out no further than the city (±160.5 m to its wall) filling half the map
    [InlineData(300f, -70f)]
    [InlineData(-200f, -200f)]
    public void TheOpenBigMapKeepsItsSizeInTheNegativeRangeAndFreezesThePanelSwitch(float size, float expected)
    {
        var ui = Garage();
        ui.ShowBigMap(true);
        Assert.True(ui.mapUI.mapPlane!.Object.GetComponent<BigMapDrag>()!.Enabled);
        ui.mapUI.bigMapView!.OrthographicSize = size;
        // Getting into a car while the map is open would switch the controls; the open map holds them.
        var driver = Engine.FindFirst<Driver>()!;
        // Seats Sam by a direct call, without a walk to the door. Normally this would swap the
        // walking controls for the driving ones; with the map open neither set may show.
        driver.GetIn(Vehicle.All.First(v => v.Name == "ParkedCar"));
        Frames(3);
        Assert.Equal(expected, ui.mapUI.bigMapView.OrthographicSize);
        Assert.False(ui.panels.vehicleControl!.ActiveSelf);
        Assert.False(ui.panels.playerControl!.ActiveSelf);
        Assert.False(ui.panels.tachometer!.ActiveSelf);
        ui.ShowBigMap(false);
        // The switch was held back, not lost: one frame after closing, the panels match the car
        // Sam got into meanwhile.
        Frames(1);
        Assert.True(ui.panels.vehicleControl.ActiveSelf);
        Assert.False(ui.panels.playerControl.ActiveSelf);
        Assert.True(ui.panels.tachometer.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false, 1, 0f, "N", 1f, 1f, 1f)]     // automatic, standing in first: neutral on the dial
    [InlineData(true, false, 3, 60f, "3", 0f, 1f, 0f)]
    [InlineData(true, false, 0, 12f, "R", 1f, 0f, 0f)]
    [InlineData(true, false, 0, 0.5f, "N", 1f, 1f, 1f)]
    [InlineData(false, true, 2, 40f, "N", 1f, 1f, 1f)]    // manual in neutral
    [InlineData(false, false, 0, 0f, "R", 1f, 0f, 0f)]
    [InlineData(false, false, 4, 0f, "4", 0f, 1f, 0f)]
    public void GearTextAndShiftBarColour(bool automatic, bool neutral, int gear, float speed, string text, float r, float g, float b)
    {
        // A manual box shows its gear at any speed, so fourth at 0 reads "4", while its neutral
        // flag beats the gear. An automatic shows "N" when all but standing: gear 0 reads "R" at
        // 12 but "N" at 0.5. The bar is white for neutral, red for reverse and green for a forward
        // gear.
        var (colour, shown) = GameUI.GearDisplay(automatic, neutral, gear, speed);
        Assert.Equal(text, shown);
        Assert.Equal(Color.FromFloats(r, g, b, 1), colour);
    }

    [Theory]
    // Standing still with the pedal held (pushed against a wall): the automatic box is in gear, and shows it.
    [InlineData(1, 0f, 1f, "1", 0f, 1f, 0f)]
    [InlineData(0, 0f, -1f, "R", 1f, 0f, 0f)]
    [InlineData(1, 0f, 0f, "N", 1f, 1f, 1f)]      // the pedal let go: neutral on the dial again
    [InlineData(2, 0.5f, 0.4f, "2", 0f, 1f, 0f)]
    public void AnAutomaticHeldBackWithThePedalDownShowsItsGear(int gear, float speed, float pedal, string text, float r, float g, float b)
    {
        // The fifth argument is the pedal, negative for backwards. Any push in these rows keeps
        // the gear on the dial at a standstill: gear 1 at speed 0 reads "1" with the pedal at 1
        // and "N" with it at 0.
        var (colour, shown) = GameUI.GearDisplay(true, false, gear, speed, pedal);
        Assert.Equal(text, shown);
        Assert.Equal(Color.FromFloats(r, g, b, 1), colour);
    }

    [Fact]
    public void RidingIntoAParkedCarWithTheGasHeldTheDashboardShowsFirstGear()
    {
        var ui = Garage();
        // The motorbike stands at the kerb a few metres behind the red car.
        var driver = Engine.FindFirst<Driver>()!;
        // Takes the bike nearest to the parked car, as it is the one that will run into that car
        // when driven straight on.
        var bike = Vehicle.All.OfType<Bike>().MinBy(b => System.Numerics.Vector3.Distance(b.Transform.Position, Content.Garage.ParkedCarAt))!;
        driver.GetIn(bike);
        Input.Injected.KeyDown(Key.W);
        // Six seconds cover both the ride up to the car and the pushing against it, with the gas
        // held throughout.
        Frames(60 * 6);
        // Checks the situation before the dashboard: if the bike had slipped past the car it would
        // be moving, and a "1" on the dial would prove nothing about being held back.
        Assert.True(bike.Speed < 1f, $"the bike is not held back: {bike.Speed} km/h");
        Assert.Equal("0", ui.vehicleUI.speedText!.text);
        Assert.Equal("1", ui.vehicleUI.gearText!.text);
        Input.Injected.KeyUp(Key.W);
        Frames(30);
        Assert.Equal("N", ui.vehicleUI.gearText.text);
    }

    /// <summary>
    /// The rows fit (rpm - 3500) / 20 degrees, held between -180 and 90. So 0 gives -175 and 5300
    /// gives 90 unclamped, while -200 would give -185 and stops at -180, and 9000 would give 275
    /// and stops at 90.
    /// </summary>
    [Theory]
    [InlineData(0f, -175f)]
    [InlineData(-200f, -180f)]
    [InlineData(3500f, 0f)]
    [InlineData(5300f, 90f)]
    [InlineData(9000f, 90f)]
    public void TheNeedleAngleIsClamped(float rpm, float angle) => Assert.Equal(angle, GameUI.NeedleAngle(rpm));

    /// <summary>
    /// An empty or unknown name must not leave the player without a level: the restart is refused
    /// with a log line, and the pause panel and the stopped clock stay as they were.
    /// </summary>
    [Theory]
    [InlineData("3DSmallCity", "3DSmallCity")]
    [InlineData("", "Garage")]          // a fresh installation records no scene: the game stays
    [InlineData("Atlantis", "Garage")]
    public void RestartLoadsTheRecordedSceneNotTheOpenOne(string recorded, string after)
    {
        var ui = Garage();
        _DataManager.instance!.SceneName = recorded;
        ui.ShowReumePanel();
        ui.Restart();
        Frames(2);
        Assert.Equal(after, Engine.ActiveScene.Name);
        if (after == "Garage")
        {
            Assert.Contains(Log.Recent, l => l.text.Contains($"the recorded scene '{recorded}' is not in the scene catalogue"));
            Assert.Equal(0f, GameTime.Scale);   // still paused, panel open
        }
        else
        {
            Assert.Equal(1f, GameTime.Scale);
            // A restart that goes through also stores the scene's name in the preferences, beside
            // setting the clock going again.
            Assert.Equal(recorded, Prefs.GetString(PrefKeys.CurrentScene));
        }
    }

    [Fact]
    public void RateUsOpensTheStorePageAndLaterClosesThePanel()
    {
        var ui = Garage();
        string? opened = null;
        // The launcher is swapped for one that keeps the address, so the test sees what would be
        // opened and no browser starts.
        WebPage.Launcher = a => opened = a;
        ui.rateUsPanel!.SetActive(true);
        ui.RateUs();
        Assert.Equal(Services.StorePage, opened);
        ui.RateLater();
        Assert.False(ui.rateUsPanel.ActiveSelf);
    }

    [Fact]
    public void TheMinimapMarkersStayInsideItsSquare()
    {
        Garage();
        Frames(5);
        var cam = Engine.FindObject("MiniMapCamera")!.Transform.Position;
        foreach (var dot in Engine.FindAll<StayInside>())
        {
            var p = dot.Transform.Position;
            // The square is centred on the minimap's camera and reaches MinimapSize to each side
            // along X and Z. Height is left out, and the extra 0.01 allows for rounding.
            Assert.InRange(p.X, cam.X - dot.MinimapSize - 0.01f, cam.X + dot.MinimapSize + 0.01f);
            Assert.InRange(p.Z, cam.Z - dot.MinimapSize - 0.01f, cam.Z + dot.MinimapSize + 0.01f);
        }
    }

    [Fact]
    public void HeadlessPlayScriptWalksToACarDrivesAndGetsOut()
    {
        // This local function hides the Path class by name, so its body has to spell out
        // System.IO.Path.
        string Path(string n) => System.IO.Path.Combine(DataDir, n);
        // Walks up to the car, gets in with F, drives, brakes with Space and gets out with F. The
        // first snapshot is taken while W is still held, so the speed read from it is above zero;
        // the second follows half a second after F is let go, when Sam stands outside.
        File.WriteAllText(Path("drive.txt"), $"""
            frames 30
            key down W
            wait 1.0
            key up W
            key down F
            wait 0.2
            key up F
            key down W
            wait 3
            snapshot {Path("driving.json")}
            key up W
            key down Space
            wait 1.5
            key up Space
            key down F
            wait 0.2
            key up F
            wait 0.5
            snapshot {Path("out.json")}
            quit
            """);
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int status;
        // Main runs inside the test process, so what it leaves in static state would reach later
        // tests. The finally block gives back the error stream and resets that state even when the
        // run throws.
        try { status = SmallCity.Program.Main(new[] { "--headless", "--data-dir", DataDir, "--scene", "Garage", "--script", Path("drive.txt") }); }
        finally { Console.SetError(old); ProcessState.Reset(); Log.ToConsole = false; }
        // Status and error text are compared as one pair, so a failing run shows its message
        // together with its exit code.
        Assert.Equal((0, ""), (status, err.ToString()));

        using (var doc = JsonDocument.Parse(File.ReadAllText(Path("driving.json"))))
        {
            var r = doc.RootElement;
            Assert.True(r.GetProperty("statics").GetProperty("GameControl.driving").GetBoolean());
            var objects = r.GetProperty("objects").EnumerateArray().ToList();
            // Takes the first object of that name, and First throws if there is none, so a missing
            // object fails the test as surely as a wrong value.
            JsonElement Obj(string name) => objects.First(o => o.GetProperty("name").GetString() == name);
            JsonElement Comp(JsonElement o, string type) => o.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == type);
            Assert.True(int.Parse(Comp(Obj("SpeedText"), "Text").GetProperty("fields").GetProperty("text").GetString()!) > 0);
            Assert.True(Comp(Obj("VehicleCamera"), "VehicleCamera").GetProperty("enabled").GetBoolean());
            Assert.True(Obj("VehicleCamera").GetProperty("activeInHierarchy").GetBoolean());
            Assert.True(Obj("VehicleControls").GetProperty("active").GetBoolean());
            Assert.False(Obj("PlayerControls").GetProperty("active").GetBoolean());
            // The path shows who an object's parent is. While driving, Sam hangs under the car and
            // moves with it; in the second snapshot his path is his name alone, so he is back at
            // the top of the scene.
            Assert.Equal("Vehicles/ParkedCar/Sam", Obj("Sam").GetProperty("path").GetString());
        }
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path("out.json"))))
        {
            var r = doc.RootElement;
            Assert.False(r.GetProperty("statics").GetProperty("GameControl.driving").GetBoolean());
            var objects = r.GetProperty("objects").EnumerateArray().ToList();
            var sam = objects.First(o => o.GetProperty("name").GetString() == "Sam");
            Assert.Equal("Sam", sam.GetProperty("path").GetString());
            var car = objects.First(o => o.GetProperty("path").GetString() == "Vehicles/ParkedCar");
            float Dist(JsonElement a, JsonElement b)
            {
                // Positions are arrays of x, y and z. The distance uses entries 0 and 2, so a
                // difference in height between Sam and the car does not count.
                var pa = a.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
                var pb = b.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
                return MathF.Sqrt((pa[0] - pb[0]) * (pa[0] - pb[0]) + (pa[2] - pb[2]) * (pa[2] - pb[2]));
            }
            Assert.InRange(Dist(sam, car), 1f, 3f);   // beside the car
            var carZ = car.GetProperty("position")[2].GetSingle();
            Assert.True(carZ > -10f, $"the car moved forward (z = {carZ})");
        }
    }
}

/// <summary>The driving HUD in the real window: the dashboard while driving through traffic, the big map, the pause panel.</summary>
public class DrivingHudWindowTests : EngineTest
{
    [SkippableFact]
    public void DrivingTheBigMapAndThePausePanelAreDrawn()
    {
        // Fetched before the try block: if no screen can be had there is no server to stop yet.
        // Once there is one, the finally block stops it whether the checks pass or not.
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            // Maps each picture's name to its file. The script writes to these paths and the loop
            // at the end reads them, so the two cannot drift apart.
            var shots = new[] { "driving", "bigmap", "pause" }.ToDictionary(n => n, n => Path.Combine(DataDir, n + ".png"));
            var script = Path.Combine(DataDir, "shots.txt");
            // M is pressed a second time before Escape, so the big map is closed when the pause
            // panel is photographed. The short waits let a panel appear before its picture is
            // taken.
            File.WriteAllText(script, $"""
                wait 0.5
                set ThirdPersonInput.CameraHorizontalAngle -90
                set ThirdPersonInput.CameraVerticalAngle 8
                key down W
                wait 1.0
                key up W
                key down F
                wait 0.3
                key up F
                key down W
                wait 3
                screenshot {shots["driving"]}
                key press M
                wait 0.5
                screenshot {shots["bigmap"]}
                key press M
                wait 0.3
                key press Escape
                wait 0.3
                screenshot {shots["pause"]}
                quit
                """);
            WindowSmokeTests.RunWindowed(display, 120_000, "the windowed game did not finish", "--data-dir", DataDir, "--scene", "Garage", "--script", script);
            foreach (var (name, path) in shots)
            {
                Assert.True(File.Exists(path), $"no screenshot of {name}");
                // An empty or one-coloured window would still give a valid file, so the picture
                // must hold more than 20 different colours to count as drawn.
                Assert.True(WindowSmokeTests.DistinctColours(path) > 20, $"the {name} screenshot looks blank");
            }
            var log = File.ReadAllText(Path.Combine(DataDir, "log.txt"));
            // The pictures may look right although something went wrong on the way, so the log has
            // to be free of error lines as well.
            Assert.DoesNotContain("error:", log);
        }
        finally
        {
            WindowSmokeTests.StopScreen(server);
        }
    }
}

/// <summary>
/// Moves Sam beside a car in the Garage and gets him in and out as a player would, by tapping the
/// interface's buttons or holding F. He is placed through his physics body, and frames must then
/// run before the door is noticed and the button offered.
/// </summary>
public class DriveButtonsTests : EngineTest
{
    [Theory]
    [InlineData(ControlScheme.KeyboardAndMouse)]
    [InlineData(ControlScheme.Touch)]
    public void TheGetInAndGetOutButtonsSeatAndUnseatSamInEitherScheme(int scheme)
    {
        LoadGameScene(Content.Garage.SceneName);
        Frames(2);
        ControlScheme.Set(scheme);
        var sam = ThirdPersonInput.Instance!.Object;
        var driver = sam.GetComponent<Driver>()!;
        var car = Vehicle.All.MinBy(v => System.Numerics.Vector3.Distance(v.Transform.Position, sam.Transform.Position))!;
        // The handle is found by its tag, hidden parts included. It tells which side of the car a
        // door is on, so the test does not depend on how the car is turned.
        var handle = car.Object.GetComponentsInChildren<Collider>(includeHidden: true).First(c => c.Object.CompareTag(Driver.HandleTag));
        var side = handle.Transform.Position - car.Transform.Position;
        // The height is dropped before normalising, so that the full 1.6 lies along the ground,
        // measured from the car's centre towards the handle. Sam keeps his own height and is not
        // sunk or lifted.
        sam.GetComponent<PhysicsBody>()!.MoveTo((car.Transform.Position + System.Numerics.Vector3.Normalize(side with { Y = 0 }) * 1.6f) with { Y = sam.Transform.Position.Y });
        // The button can be tapped once the driver has noticed the door, which takes some frames
        // after the move; the wait ends as soon as it has.
        RunUntil(() => driver.AtDoor == car, 60);
        Assert.True(Engine.FindObject("GetInButton")!.GetComponent<Button>()!.Tap());
        Frames(2);
        Assert.Same(car, driver.Current);
        Frames(200);   // past the lock-out
        var player = ThirdPersonInput.Instance!;
        // 130 degrees is far outside the 3 allowed below, so the final check cannot pass just
        // because the view happened to point the right way already.
        player.CameraHorizontalAngle = car.Transform.EulerAngles.Y + 130f;   // where the view was left before the drive
        Assert.True(Engine.FindObject("GetOutButton")!.GetComponent<Button>()!.Tap());
        Frames(2);
        Assert.Null(driver.Current);
        Assert.False(GameControl.driving);
        // Out of the car the view looks the way Sam stands facing, which is the car's way.
        float off = MathF.Abs(((player.CameraHorizontalAngle - sam.Transform.EulerAngles.Y) % 360f + 540f) % 360f - 180f);
        Assert.True(off < 3f, $"the camera looks {off:0}° away from Sam's facing");
        // Brings a difference of two angles into the range -180 to 180, so that headings on either
        // side of north compare as close. A difference of 350 gives 890, then 170, then -10: ten
        // degrees apart. Adding 540 keeps the value positive, since % keeps the sign of a negative
        // number.
        Assert.True(MathF.Abs(((sam.Transform.EulerAngles.Y - car.Transform.EulerAngles.Y) % 360f + 540f) % 360f - 180f) < 3f);
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(2.9f, true)]
    [InlineData(3.6f, false)]
    public void GetInIsOfferedAndFWorksWithinThreeMetresOfADoor(float fromSide, bool offered)
    {
        LoadGameScene(Content.Garage.SceneName);
        Frames(2);
        ControlScheme.Set(ControlScheme.KeyboardAndMouse);
        var sam = ThirdPersonInput.Instance!.Object;
        var driver = sam.GetComponent<Driver>()!;
        // Bikes are passed over, because the distance used below is measured from the side of a
        // car.
        var car = Vehicle.All.Where(v => v is Car).MinBy(v => System.Numerics.Vector3.Distance(v.Transform.Position, sam.Transform.Position))!;
        // The 0.9 takes the point from the car's centre out to its side, so fromSide counts from
        // there: 2.9 puts Sam 3.8 from the centre. The 0.25 moves him slightly forward along the
        // car.
        var at = car.Transform.Position + car.Transform.Right * (0.9f + fromSide) + car.Transform.Forward * 0.25f;
        sam.GetComponent<PhysicsBody>()!.MoveTo(at with { Y = sam.Transform.Position.Y });
        Frames(10);
        Assert.Equal(offered, Engine.FindObject("GetInButton", includeHidden: true)!.ActiveInHierarchy);
        Input.Injected.KeyDown(Key.F);
        // F is held for a full second. Out of reach that must still do nothing, so the driver's
        // current vehicle stays null, in step with the button that was not offered.
        Frames(60);
        Input.Injected.KeyUp(Key.F);
        Frames(2);
        Assert.Equal(offered ? car : null, driver.Current);
    }
}
