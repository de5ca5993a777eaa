/*
 * Plays the headset game through injected input, head turns and direct calls, and checks its
 * flags, panels, timings and lens picture. Most tests call Scene for a fresh load and a Vr handle,
 * Start to begin play, and Look or LookAt to aim the gaze; Armed adds a gun in hand and a target.
 * The kill count, pause and game-over flags are static and outlive a scene load, which several
 * tests rely on. A Vr handle belongs to one load, so it must be fetched again after a reload. The
 * last tests check the lens grid by arithmetic and a real window by its pixels.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Tests;

/// <summary>
/// The VR game: the gaze shooter, the gaze menu, the props, the VR mode controller and the headset
/// stand-in, in the real "HelloCardboard" scene (the head turned by setting the tracker, as the
/// mouse would) and in small fixture scenes where the real one hides the fault.
/// </summary>
public class VrTests : EngineTest
{
    // ---- the real scene and how to look around in it ----------------------------------------------

    sealed class Vr
    {
        public SceneObject Player = null!;
        public Camera Cam = null!;
        public HeadTracker Head = null!;
        public ScenceChanger Menu = null!;
        public PlayerMove Move = null!;
        public Health Health = null!;
        public RayCastWeapon Gun = null!;
        public VrModeController Controller = null!;
        /// <summary>
        /// Read through the menu at each use, so it follows whatever bar the menu holds.
        /// </summary>
        public Slider Bar => Menu.progressBar!;
        /// <summary>
        /// The text on show and not PlayerMove.killCount, so that tests catch a counter which is
        /// right but not displayed.
        /// </summary>
        public string Kills => Move.KillCounter!.text;
    }

    /// <summary>
    /// Loads the scene anew on each call and lets two frames run before looking anything up. The
    /// gun is searched for among hidden objects too, because it stays hidden until the weapon is
    /// picked up.
    /// </summary>
    static Vr Scene()
    {
        LoadGameScene(Scenes.HelloCardboard);
        Frames(2);
        var p = Engine.FindObject("Player")!;
        return new Vr
        {
            Player = p,
            Cam = Camera.Main!,
            Head = Camera.Main!.GetComponent<HeadTracker>()!,
            Menu = p.GetComponent<ScenceChanger>()!,
            Move = p.GetComponent<PlayerMove>()!,
            Health = p.GetComponent<Health>()!,
            Gun = p.GetComponentInChildren<RayCastWeapon>(includeHidden: true)!,
            Controller = Engine.FindFirst<VrModeController>()!,
        };
    }

    /// <summary>Turns the head onto a world point, as the mouse would, and lets the turn show.</summary>
    static void Look(Vr vr, Vector3 at)
    {
        var d = at - vr.Cam.Transform.Position;
        // Yaw is 0 along +Z and grows toward +X; pitch is negative upward. A point 10 up and 1
        // ahead gives yaw 0 and pitch of about -84 degrees.
        vr.Head.yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        vr.Head.pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
        Frames(2);
    }

    static void LookAt(Vr vr, string name) => Look(vr, Engine.FindObject(name)!.Transform.Position);

    /// <summary>
    /// Without a level an entry of whatever level matches.
    /// </summary>
    static bool Logged(string part, LogLevel? level = null) => Log.Recent.Any(e => e.text.Contains(part) && (level == null || e.level == level));

    static void Start(Vr vr)
    {
        // The argument names the gaze button being chosen, not a scene, so this does what a
        // completed hold on START would do.
        vr.Menu.ChangeScene("StartGameButton");
        Frames(1);
    }

    // ---- the gaze menu ----------------------------------------------------------------------------

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void AHoldTakesTheSameTimeAtAnyFrameRateAndCompletesWhilePaused(int fps)
    {
        var vr = Scene();
        Start(vr);
        vr.Menu.ChangeScene("FollowPlayer");       // paused: time stands still, the pause panel shows
        Frames(1);
        Assert.Equal((true, 0f), (ScenceChanger.isPaused, GameTime.Scale));
        // With the time scale at 0, a hold measured in game time would never fill; the bar has to
        // run on real frame time.
        LookAt(vr, "ResumeButton");
        Assert.True(vr.Menu.isHolding);
        int frames = 0;
        // The bound of 1000 frames turns a hold that never completes into a failed assertion
        // instead of an endless loop.
        while (ScenceChanger.isPaused && frames < 1000) { Engine.RunFrame(1f / fps); frames++; }
        Assert.False(ScenceChanger.isPaused);
        Assert.Equal(1f, GameTime.Scale);
        // Frames over the rate give seconds: a two-second hold, for example, would take 120 frames
        // at 60 and 288 at 144.
        Assert.InRange(frames / (float)fps, vr.Menu.holdSeconds - 0.1f, vr.Menu.holdSeconds + 0.1f);
        Assert.True(Engine.FindObject("playButton")!.ActiveSelf);   // resumed by RESUME: both signs show
    }

    [Fact]
    public void LookingAwayForOneFrameEmptiesTheBar()
    {
        var vr = Scene();
        LookAt(vr, "StartGameButton");
        Frames(40);
        // 42 frames of holding counting the two in Look, so the bar is well under way but not
        // full.
        Assert.InRange(vr.Bar.value, 30f, 60f);
        Look(vr, vr.Cam.Transform.Position + new Vector3(0, 10, 1));   // the sky for a moment
        Assert.Equal(0f, vr.Bar.value);
        LookAt(vr, "StartGameButton");
        // Two frames of holding are worth a few points at most; a bar that had kept its old value
        // would stand at 30 or more.
        Assert.InRange(vr.Bar.value, 0.1f, 4f);                        // starting again from nothing
    }

    [Fact]
    public void TheFollowPlayerSignPausesOnlyALivingPlayer()
    {
        var vr = Scene();
        Start(vr);
        Frames(2);
        LookAt(vr, "FollowPlayer");
        Assert.True(vr.Menu.isHolding);                                // a gaze button without the tag
        // The player dies in the middle of a hold that is already running, so the pause must be
        // refused during the hold and not just at its start.
        vr.Health.currentHealth = 0;
        // Long enough for the bar to have filled, had the hold gone on.
        Frames(200);
        Assert.False(vr.Menu.isHolding);
        Assert.False(ScenceChanger.isPaused);
        Assert.True(Engine.FindObject("GameOverUI")!.ActiveInHierarchy);
        Assert.False(Engine.FindObject("playButton", true)!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RetryReloadsWithNoKillsAndThePauseAsItWas(bool paused)
    {
        var vr = Scene();
        // Loading the scene does not clear the count, as the test of the HOME button shows, so the
        // "0" below must come from RETRY itself.
        PlayerMove.killCount = 4;
        ScenceChanger.isPaused = paused;
        vr.Menu.ChangeScene("RetryButton");
        vr = Scene();
        Assert.Equal(Scenes.HelloCardboard, Engine.ActiveScene.Name);
        Assert.Equal("0", vr.Kills);
        Assert.Equal(paused, ScenceChanger.isPaused);
    }

    [Fact]
    public void HomeLeavesVrForTheStartScreenAndTheKillsWaitForTheNextVisit()
    {
        var vr = Scene();
        PlayerMove.killCount = 3;
        vr.Menu.ChangeScene("HomeButton");
        Assert.False(VrKit.IsVrOn);
        // 60 degrees is the view outside the headset; the same camera object has been switched
        // back.
        Assert.Equal(60f, vr.Cam.FieldOfView);
        // The scene change is not expected at once, so frames run until it shows.
        RunUntil(() => Engine.ActiveScene.Name == Scenes.NewStarting);
        vr = Scene();
        // The count set before leaving is neither cleared by HOME nor by loading the scene again.
        Assert.Equal("3", vr.Kills);
        Assert.True(VrKit.IsVrOn);
    }

    [Fact]
    public void TheBarMustReachAHundred()
    {
        LoadFixture(_ =>
        {
            var p = new SceneObject("VRPlayer");
            p.AddComponent<Health>();
            var bar = new SceneObject("Bar").AddComponent<Slider>();
            // The hold counts up to 100, which a bar ending at 1 could never show, so the menu
            // reports the set-up as an error while the fixture loads.
            bar.maxValue = 1;
            p.AddComponent<ScenceChanger>().progressBar = bar;
        });
        Assert.True(Logged("it must reach 100", LogLevel.Error));
    }

    // ---- the weapon, the shooter and the kills ------------------------------------------------------

    [Fact]
    public void WalkingIntoTheFloatingRiflePutsItInTheHands()
    {
        var vr = Scene();
        Start(vr);
        Assert.False(WeaponPickupVR.WeaponHeld);
        // No key is pressed: after START the player moves by himself and the rifle floats in his
        // way.
        RunUntil(() => WeaponPickupVR.WeaponHeld, 400);   // walking on along the view
        Frames(1);
        // The search includes hidden objects, so null means that the floating rifle is destroyed
        // and not merely hidden.
        Assert.Null(Engine.FindObject("Weapon", true));
        Assert.True(vr.Gun.Object.ActiveInHierarchy);
        // Damage has to be put down to the player, not to the gun object that deals it.
        Assert.Same(vr.Player.Transform, vr.Gun.vObjectDamage!.damageSender);
    }

    /// <summary>A gun pointing at a box tagged "Enemy" ten metres ahead, with the weapon in the hands.</summary>
    static Vr Armed()
    {
        // Takes the short way to a held weapon, without the walk, so that the distance to the
        // target is the same in each test.
        var vr = Scene();
        Start(vr);
        vr.Player.GetComponent<WeaponPickupVR>()!.EnableWeapon();
        Engine.FindObject("Weapon")!.Destroy();   // taken, as walking into it would
        PlayerMove.idle = true;
        // Twelve metres along +Z from the camera and 0.6 m below it, set after START so that it
        // fits where the player stands.
        var at = vr.Cam.Transform.Position + new Vector3(0, -0.6f, 12f);
        // Made as a copy, so that its collider takes its size before it joins the world.
        new Template("Target", _ =>
        {
            var target = new SceneObject("Target", at) { Tag = "Enemy" };
            target.AddComponent<BoxCollider>().Size = new Vector3(2, 3, 0.5f);
            var h = target.AddComponent<Health>();
            // So much health that a long burst cannot kill the target and end the firing half way
            // through a test.
            h.maxHealth = h.currentHealth = 1e6f;
            return target;
        }).Copy();
        Frames(2);
        return vr;
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void TheGazeFiresAtTheGunsOwnRateWhateverTheFrameRate(int fps)
    {
        var vr = Armed();
        Look(vr, Engine.FindObject("Target")!.Transform.Position);
        Assert.True(PlayerMove.isWatchEnemy);
        int before = vr.Gun.ammoCount, fired = 0;
        for (int i = 0; i < fps; i++)
        {
            Engine.RunFrame(1f / fps);
            // The drop in ammunition since the last frame is the number of shots. A rise means a
            // reload, which adds a clip: with a clip of 30, going from 1 to 30 gives 1 - 30 + 30 =
            // 1 shot.
            fired += before - vr.Gun.ammoCount + (vr.Gun.ammoCount > before ? vr.Gun.clipSize : 0);
            before = vr.Gun.ammoCount;
        }
        // One second of fire: at most the rate (25 a second) plus the first shot, never two a frame.
        Assert.InRange(fired, 15, vr.Gun.fireRate + 1);
    }

    [Fact]
    public void FromAnEnemyIntoTheSkyTheFiringGoesOnUntilTheGazeHitsSomethingElse()
    {
        var vr = Armed();
        var sound = vr.Move.audioSource!;
        Look(vr, Engine.FindObject("Target")!.Transform.Position);
        Assert.True(vr.Gun.isFiring && sound.isPlaying);
        // Almost straight up, where the gaze meets nothing. Hitting nothing leaves the last answer
        // standing, so the firing carries on.
        Look(vr, vr.Cam.Transform.Position + new Vector3(0, 100, 1));
        Frames(10);
        Assert.True(PlayerMove.isWatchEnemy);
        Assert.True(vr.Gun.isFiring && sound.isPlaying);
        // About 37 degrees down: a hit on something that is no enemy, which is what ends the
        // firing.
        Look(vr, vr.Cam.Transform.Position + new Vector3(0, -1.5f, 2));   // the ground
        Assert.False(PlayerMove.isWatchEnemy);
        Assert.False(vr.Gun.isFiring || sound.isPlaying);
    }

    [Fact]
    public void TheGunfireSoundStartsOncePerGaze()
    {
        var device = new CountingAudio();
        // Set before the scene loads, so that it hears the first shot. The field is static, so the
        // finally block clears it for later tests.
        AudioSource.Device = device;
        try
        {
            var vr = Armed();
            var target = Engine.FindObject("Target")!.Transform.Position;
            Look(vr, target);
            Frames(30);
            // Half a second of steady fire must not start the looped sound again.
            Assert.Equal(1, device.Starts);
            Look(vr, vr.Cam.Transform.Position + new Vector3(0, -1.5f, 2));
            // The glance at the ground stopped the sound, so looking back is a new gaze and a
            // second start.
            Look(vr, target);
            Frames(30);
            Assert.Equal(2, device.Starts);
        }
        finally { AudioSource.Device = null; }
    }

    [Fact]
    public void ADeadPlayersGunPutsItselfAwayAndStopsFiring()
    {
        var vr = Armed();
        Look(vr, Engine.FindObject("Target")!.Transform.Position);
        Assert.True(vr.Gun.isFiring);
        vr.Health.currentHealth = 0;
        Frames(2);
        // Read after the two frames in which the gun puts itself away, so that it is the final
        // count; half a second later it must be unchanged.
        int ammo = vr.Gun.ammoCount;
        Frames(30);
        Assert.True(PlayerMove.gameOver);
        Assert.False(vr.Gun.isFiring || WeaponPickupVR.WeaponHeld || vr.Gun.Object.ActiveInHierarchy);
        Assert.Equal(ammo, vr.Gun.ammoCount);
    }

    [Fact]
    public void OnAFullHdScreenTheCrosshairComesFromTheMiddleAHundredPixelsUp()
    {
        // The window size has to be in place before the scene loads, so that its first frames
        // already work with it.
        Input.Device = new FixedWindow(new Vector2(1920, 1080));
        var vr = Scene();
        var cam = vr.Cam;
        // (960, 640) counted from the bottom is (960, 440) from the top.
        var expected = cam.ScreenToWorldPoint(new Vector3(960, 440, cam.NearClip)) + cam.Transform.Forward * 10;
        // The point lies on the near plane moved ten metres along the view; the tolerance of a
        // millimetre allows for rounding.
        Assert.True(Vector3.Distance(expected, vr.Move.crosshair!.Position) < 1e-3f);
        Assert.Same(vr.Move.crosshair, vr.Gun.CrossHair);
    }

    [Fact]
    public void EachEnemyIsCountedOnceAsItIsRemoved()
    {
        var vr = Scene();
        Start(vr);
        var spawner = Engine.FindFirst<EnemySpawner>()!;
        var enemy = spawner.Spawn(spawner.Group("ShotGunEnemy")!)!;
        Frames(1);
        Assert.Equal("Enemy", enemy.Tag);
        enemy.GetComponent<Health>()!.TakeDamage(1000);
        // Ten frames short of the removal: the enemy is dead but still there, and the kill must
        // not be counted yet.
        Frames((int)(VrEnemies.RemoveAfter * 60) - 10);
        Assert.Equal(0, PlayerMove.killCount);
        // Now ten frames past it, so removal and count have both happened.
        Frames(20);
        // The spawner may have put out another enemy of this name by now, so what is asserted is
        // that the very object killed above is not found.
        Assert.Null(Engine.FindObject("ShotGunEnemy", true) is { } o && o == enemy ? o : null);
        Assert.Equal((1, "1"), (PlayerMove.killCount, vr.Kills));
        Assert.True(Log.Contains("VR kill count: 1"));
    }

    // ---- the props ---------------------------------------------------------------------------------

    /// <summary>The prop trigger of the player and two hydrants and a street light on kinematic bodies, each hydrant with its water.</summary>
    static (SceneObjects touch, SceneObject light, SceneObject h1, SceneObject h2) Props()
    {
        SceneObjects? touch = null;
        SceneObject? light = null, h1 = null, h2 = null;
        LoadFixture(_ =>
        {
            // Starts 20 m away from the row of props, so that nothing is touched before a test
            // moves it.
            var t = new SceneObject("PropTrigger", new Vector3(0, 0, -20));
            t.AddComponent<PhysicsBody>().IsKinematic = true;
            var box = t.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            touch = t.AddComponent<SceneObjects>();
            // The props start kinematic, which keeps them standing still; a hit is seen by this
            // flag turning false. The water becomes a child of its hydrant.
            SceneObject Prop(string name, string tag, float x)
            {
                var o = new SceneObject(name, new Vector3(x, 0, 0)) { Tag = tag };
                o.AddComponent<PhysicsBody>().IsKinematic = true;
                o.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1, 0.3f);
                if (tag == "FireHydrant") VrProps.Water(o);
                return o;
            }
            // Ten metres apart, so that the trigger can rest on one without reaching the next.
            light = Prop("StreetLight", "streetlight", 0);
            h1 = Prop("Hydrant1", "FireHydrant", 10);
            h2 = Prop("Hydrant2", "FireHydrant", 20);
        });
        return (touch!, light!, h1!, h2!);
    }

    static void Touch(SceneObjects touch, SceneObject prop)
    {
        // Moved as a physics body rather than by its transform, and given three frames for the
        // overlap to be noticed.
        touch.GetComponent<PhysicsBody>()!.MoveTo(prop.Transform.Position);
        Frames(3);
    }

    [Fact]
    public void AStreetLightsRemovalTakesTheWaterOfAHydrantHitAfterIt()
    {
        var (touch, light, h1, _) = Props();
        Touch(touch, light);
        Assert.False(light.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.True(Log.Contains("streetlight"));
        Frames(60);
        var water = h1.Children[0];
        Touch(touch, h1);
        // The trigger keeps one water object at a time in this field. The light's removal, still
        // pending, takes whatever stands here when it comes due.
        Assert.Same(water, touch.particleSys);
        // Cut loose from the hydrant, so that each can be destroyed at its own time.
        Assert.Null(water.Parent);
        Assert.True(water.ActiveSelf);
        // 3 + 60 + 3 + 180 = 246 frames, or 4.1 s since the light was hit but just 3 s since the
        // hydrant was, so the water goes by the light's clock.
        Frames(60 * 3);                               // just over four seconds after the light
        Assert.True(light.IsDestroyed && water.IsDestroyed);
        Assert.False(h1.IsDestroyed);                 // the hydrant itself stays its own second or so
        // Brings the hydrant to about 4.5 s since its own hit.
        Frames(90);
        Assert.True(h1.IsDestroyed);
    }

    [Fact]
    public void ASecondHydrantWithinFourSecondsIsIgnored()
    {
        var (touch, _, h1, h2) = Props();
        Touch(touch, h1);
        // Three frames after the first hit, while hasCollide still holds further hydrants off.
        Touch(touch, h2);
        Assert.True(touch.hasCollide);
        Assert.True(h2.GetComponent<PhysicsBody>()!.IsKinematic);
        // Left alone altogether: its body is still kinematic and its water was not turned on.
        Assert.False(h2.Children[0].ActiveSelf);
        // Just over four seconds, after which the block lifts; the second hydrant must not have
        // been queued for removal meanwhile.
        Frames(250);
        Assert.False(touch.hasCollide);
        Assert.False(h2.IsDestroyed);
    }

    // ---- the VR mode controller and the headset ------------------------------------------------------

    [Fact]
    public void TheViewKeyLeavesVrAndAClickComesBack()
    {
        var vr = Scene();
        // Taken from the profile and not written as a number, so the test holds for whichever
        // headset is the default.
        float vrFov = VrKit.Profile.FieldOfView;
        Assert.True(VrKit.IsVrOn && PlayerMove.vrMode);
        Assert.Equal(vrFov, vr.Cam.FieldOfView);
        Input.Injected.KeyPress(Key.V);
        Frames(2);
        Assert.False(VrKit.IsVrOn);
        Assert.Equal(60f, vr.Cam.FieldOfView);
        Assert.True(Engine.FindObject("Hint")!.ActiveInHierarchy);
        Input.Injected.MouseClick(MouseButton.Left);
        Frames(2);
        Assert.True(VrKit.IsVrOn);
        Assert.Equal(vrFov, vr.Cam.FieldOfView);
    }

    [Theory]
    [InlineData(95.5f, "96")]
    [InlineData(61.75f, "62")]
    [InlineData(0.25f, "1")]
    [InlineData(100f, "100")]
    public void VrHealthReadsAsAWholeNumber(float health, string shown)
    {
        var vr = Scene();
        // The value is rounded up: 95.5 reads 96, and 0.25 reads 1 where plain rounding would show
        // a living player 0.
        vr.Health.currentHealth = health;
        Frames(2);
        Assert.Equal(shown, Engine.FindObject("HealthText", includeHidden: true)!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void TheNormalViewHasItsPanelsInsideTheScreenAndClearOfTheRifle()
    {
        var vr = Scene();
        Start(vr);
        Input.Injected.KeyPress(Key.V);
        Frames(3);
        Assert.False(VrKit.IsVrOn);
        // Levels the head, since the panels' places on the screen depend on the view.
        vr.Head.pitch = 0;
        Frames(60);
        var window = Input.WindowSize;
        foreach (var name in new[] { "HUD", "FollowPlayer", "StopAndRun" })
        {
            var o = Engine.FindObject(name)!;
            var p = vr.Cam.WorldToScreenPoint(o.Transform.Position);
            // Z above 0 means in front of the camera. Y counts from the top, so the factor of 0.92
            // keeps the lowest strip of the window free.
            Assert.True(p.Z > 0 && p.X > 0 && p.X < window.X && p.Y > 0 && p.Y < window.Y * 0.92f, $"{name} at {p}");
            // The held rifle fills the bottom right quarter.
            Assert.False(p.X > window.X * 0.58f && p.Y > window.Y * 0.6f, $"{name} at {p} lies over the rifle");
        }
        // Back in the headset, everything is where the headset has it.
        Input.Injected.MouseClick(MouseButton.Left);
        Frames(2);
        Assert.True(VrKit.IsVrOn);
        Assert.Equal(0.4f, Engine.FindObject("StopAndRun")!.Transform.LocalPosition.X, 0.001f);
    }

    [Fact]
    public void TheCloseControlLeavesForTheModeChoiceAndTheNextVisitIsNotStuck()
    {
        var vr = Scene();
        Start(vr);
        vr.Menu.ChangeScene("FollowPlayer");   // paused: the pointer is free, so the corner can be clicked
        Frames(1);
        // The close control sits in the top left corner of the window.
        Input.Injected.MoveMouse(new Vector2(20, 20));
        Input.Injected.MouseClick(MouseButton.Left);
        Frames(2);
        Assert.Equal(Scenes.MainScreen, Engine.ActiveScene.Name);
        Assert.True(PlayerMove.gameOver);
        Assert.False(PlayerMove.vrMode || VrKit.IsVrOn);

        vr = Scene();
        // The last visit ended paused, with time at a standstill; without a reset the new scene
        // would be frozen.
        Assert.Equal(1f, GameTime.Scale);
        Assert.True(Engine.FindObject("StartGameButton")!.ActiveInHierarchy);
        LookAt(vr, "StartGameButton");
        // Both flags were left set by the way out, so a completed hold on START has to clear the
        // two of them.
        RunUntil(() => !PlayerMove.gameOver && !ScenceChanger.isPaused, 200);
    }

    [Fact]
    public void DyingAndRetryingEndsAtTheStartButtonAgain()
    {
        var vr = Scene();
        Start(vr);
        vr.Health.currentHealth = 0;
        Frames(2);
        Assert.True(Engine.FindObject("GameOverUI")!.ActiveInHierarchy);
        LookAt(vr, "RetryButton");
        // The reload is seen by a new Player object; the pattern also passes over frames in which
        // there is none.
        RunUntil(() => Engine.FindObject("Player") is { } p && p != vr.Player, 200);
        vr = Scene();
        Assert.True(PlayerMove.gameOver);                      // kept until START, as the flags are
        LookAt(vr, "StartGameButton");
        RunUntil(() => !PlayerMove.gameOver, 200);
        // The new player has full health, although the last one died with 0.
        Assert.Equal(100f, vr.Health.currentHealth);
    }

    [Theory]
    [InlineData(null, "basic")]
    [InlineData("wide", "wide")]
    [InlineData("cardboard-9000", "basic")]
    public void TheHeadsetComesFromTheSettingWithASoundDefault(string? setting, string used)
    {
        // Written before the scene loads, because that is when the headset is chosen.
        if (setting != null) Prefs.SetString(VrKit.HeadsetSetting, setting);
        Scene();
        Assert.Equal(used, VrKit.Profile.Name);
        // Compares two truths, so it also fails if the warning appears for a good setting.
        Assert.Equal(setting == "cardboard-9000", Logged("Unknown headset 'cardboard-9000'", LogLevel.Warning));
        Assert.Equal(setting ?? "basic", Prefs.GetString(VrKit.HeadsetSetting));   // a bad setting is left for the player to see
        Input.Injected.KeyPress(Key.Tab);                                        // the settings control scans the next viewer
        Frames(2);
        // The next viewer is counted from the one in use, so a bad setting moves on from "basic".
        Assert.Equal(HeadsetProfile.Named(used)!.Next().Name, VrKit.Profile.Name);
        Assert.Equal(VrKit.Profile.Name, Prefs.GetString(VrKit.HeadsetSetting));
        Assert.Equal(VrKit.Profile.FieldOfView, Camera.Main!.FieldOfView);
    }

    [Fact]
    public void TheMouseTurnsTheHeadOnlyWithNoButtonHeld()
    {
        var vr = Scene();
        Input.Injected.MouseMotion(new Vector2(100, -40));
        Frames(1);
        // 100 pixels turn the head 15 degrees, or 0.15 a pixel; the -40 of the other axis give -6
        // by the same factor.
        Assert.Equal(15f, vr.Head.yaw, 3);
        Assert.Equal(-6f, vr.Head.pitch, 3);
        Input.Injected.MouseDown(MouseButton.Left);
        Input.Injected.MouseMotion(new Vector2(100, 0));
        Frames(1);
        // The second movement of 100 pixels came with the button held and must have added nothing.
        Assert.Equal(15f, vr.Head.yaw, 3);
        Input.Injected.MouseUp(MouseButton.Left);
        Assert.True(Logged("Screen sleep") && Logged("Screen brightness"));
    }

    [Theory]
    [InlineData(1f, false, 15f, -6f)]
    [InlineData(2f, false, 30f, -12f)]
    [InlineData(1f, true, 15f, 6f)]
    public void TheLookSettingsTurnTheHeadAsTheyTurnEveryView(float sensitivity, bool invertY, float yaw, float pitch)
    {
        var vr = Scene();
        // Changed after the scene has loaded, so the tracker must read the settings at each
        // movement. Sensitivity scales both axes, while the inversion turns the sign of the pitch
        // alone.
        LookSettings.Sensitivity = sensitivity;
        LookSettings.InvertY = invertY;
        Input.Injected.MouseMotion(new Vector2(100, -40));
        Frames(1);
        Assert.Equal(yaw, vr.Head.yaw, 3);
        Assert.Equal(pitch, vr.Head.pitch, 3);
    }

    // ---- the headset view's lens -----------------------------------------------------------------

    [Theory]
    [InlineData("basic")]
    [InlineData("wide")]
    [InlineData("flat")]
    public void TheLensGridShowsEachPixelThePointOfThePictureTheLensPutsThere(string headset)
    {
        var p = HeadsetProfile.Named(headset)!;
        // One eye's half of a 1280 by 720 window, with the picture given the same size, so that a
        // texel and a pixel are equally large.
        const int w = 640, h = 720;
        var g = StereoView.Grid(w, h, w, h, p.K1, p.K2);
        float ax = w / (float)h, worst = 0;
        // Inside each triangle the rasterizer blends its corners: there the picture read must stay
        // within a fraction of a texel of the exact distortion of that window point.
        for (int t = 0; t < g.Indices.Length; t += 3)
            foreach (var (a, b, c) in new[] { (1 / 3f, 1 / 3f, 1 / 3f), (0.5f, 0.5f, 0f), (0f, 0.5f, 0.5f), (0.5f, 0f, 0.5f) })
            {
                int i0 = g.Indices[t], i1 = g.Indices[t + 1], i2 = g.Indices[t + 2];
                // The weights blend the corners as the rasterizer does: the centroid first, then
                // the middles of the three edges, where straight interpolation strays furthest
                // from a curve.
                var at = g.Positions[i0] * a + g.Positions[i1] * b + g.Positions[i2] * c;
                var read = g.Uvs[i0] * a + g.Uvs[i1] * b + g.Uvs[i2] * c;
                // Measured from the middle in half heights: y runs from -1 to 1 and x from -ax to
                // ax, about 0.89 here, so that the lens is round and not stretched.
                var d = new Vector2((at.X / w - 0.5f) * 2 * ax, (at.Y / h - 0.5f) * 2);
                float r2 = d.LengthSquared();
                // The distortion grows with the squared radius. At the middle r2 is 0 and the
                // point stays put, whatever K1 and K2 are.
                var s = d * (1 + p.K1 * r2 + p.K2 * r2 * r2);
                // Back to texture coordinates from 0 to 1, with V turned over: the window counts
                // down from the top, the picture up from the bottom.
                var exact = new Vector2(s.X / (2 * ax) + 0.5f, 1 - (s.Y / 2 + 0.5f));
                worst = MathF.Max(worst, MathF.Max(MathF.Abs(exact.X - read.X) * w, MathF.Abs(exact.Y - read.Y) * h));
            }
        Assert.True(worst < 0.3f, $"{headset}: the picture is read {worst:F2} texels off");
        // The whole picture shows, inside the eye's half, its middle in the middle.
        Assert.All(g.Positions, q => Assert.True(q.X >= 0 && q.X <= w && q.Y >= 0 && q.Y <= h, $"{q} is off the half"));
        // FindIndex gives -1 when no grid point carries the picture's middle, which the next
        // assertion catches before the index is used.
        int mid = Array.FindIndex(g.Uvs, uv => MathF.Abs(uv.X - 0.5f) < 1e-4f && MathF.Abs(uv.Y - 0.5f) < 1e-4f);
        Assert.True(mid >= 0);
        Assert.True(Vector3.Distance(new Vector3(w / 2f, h / 2f, 0), g.Positions[mid]) < 0.01f, $"the picture's middle shows at {g.Positions[mid]}");
    }

    [SkippableFact]
    public void TheHeadsetViewShowsBothEyesInsideTheirLensesOnBlack()
    {
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            var shot = Path.Combine(DataDir, "headset.png");
            var script = Path.Combine(DataDir, "headset.txt");
            // The wait lets the scene come up before the picture is taken, and quit ends the
            // process so that the run need not time out.
            File.WriteAllText(script, $"wait 1\nscreenshot {shot}\nquit\n");
            WindowSmokeTests.RunWindowed(display, 120_000, "the headset view did not finish", "--data-dir", DataDir, "--scene", Scenes.HelloCardboard, "--script", script);
            var (w, h, px) = WindowSmokeTests.Pixels(shot);
            Color At(int x, int y) => px[y * w + x];
            // The strongest channel, so that a pure red or blue point does not pass for black.
            static int Light(Color c) => Math.Max(c.R, Math.Max(c.G, c.B));
            int half = w / 2;
            for (int eye = 0; eye < 2; eye++)
            {
                int x0 = eye * half;
                // Beyond the lens: the middle of the outer edge and the corners away from the controls.
                foreach (var (x, y) in new[] { (eye == 0 ? 2 : w - 3, h / 2), (x0 + half / 2, 3), (x0 + (eye == 0 ? 12 : half - 12), h - 4) })
                    Assert.True(Light(At(x, y)) < 8, $"eye {eye}: ({x}, {y}) shows {At(x, y)} outside the lens");
                // Around the lens's middle: the picture, hardly a black pixel.
                int lit = 0, all = 0;
                // Every fifth pixel of a square of 300, which makes 60 * 60 = 3600 points for each
                // eye; a tenth of them may be dark.
                for (int y = h / 2 - 150; y < h / 2 + 150; y += 5)
                    for (int x = x0 + half / 2 - 150; x < x0 + half / 2 + 150; x += 5, all++)
                        if (Light(At(x, y)) > 20) lit++;
                Assert.True(lit > all * 0.9, $"eye {eye}: only {lit} of {all} points lit inside the lens");
            }
        }
        finally
        {
            // The virtual screen is a server of its own and must be stopped even when an assertion
            // fails.
            WindowSmokeTests.StopScreen(server);
        }
    }

    /// <summary>
    /// Reports the same window size at each sample and no other input.
    /// </summary>
    sealed class FixedWindow(Vector2 size) : IInputDevice
    {
        public void Sample(InputSample s) => s.WindowSize = size;
    }

    sealed class CountingAudio : IAudioDevice
    {
        public int Starts;
        /// <summary>
        /// Counts the gunfire clip and leaves other sounds out, so that they cannot disturb the
        /// number.
        /// </summary>
        public void Start(AudioSource source, AudioClip clip, AudioMix mix, bool loop) { if (clip == VrProps.Gunfire) Starts++; }
        public void Stop(AudioSource source) { }
        public void SetMix(AudioSource source, AudioMix mix) { }
        public int PlayOneShot(AudioClip clip, AudioMix mix) => 0;
        public void StopOneShot(int voice) { }
        public void Update() { }
    }
}
