/*
 * Runs the third-person controller inside a small built level and checks what the player, orbit
 * camera, animator and cursor do over whole frames. PlayerScene.Build makes the objects in code,
 * Scene loads them and picks touch or desktop mode, and a test then injects input or calls the
 * controller, runs Frames and reads the state. Injected input takes effect in the frame that
 * follows, so the order is inject, run frames, assert. The expected values rest on a few shared
 * numbers: an orbit distance of 3.5 m (2.5 m when aiming), a pitch kept within −25° to 60°, 0.2°
 * per pixel of drag and 5° per mouse unit.
 */
using System.Numerics;
using SmallCity.Game;
using SmallCity.Content;
using SmallCity.Platform;
using SmallCity.Platform.Locomotion;

namespace SmallCity.Tests;

/// <summary>A player on a floor: controller, animator, mover, camera, hub, joystick and drag field, as a level has them.</summary>
public sealed class PlayerScene
{
    /// <summary>
    /// These stay null until Build has run, so a test may read them only after LoadFixture has been
    /// given that method.
    /// </summary>
    public ThirdPersonInput Player = null!;
    public Animator Anim = null!;
    public Camera Camera = null!;
    public Joystick Stick = null!;
    public DragField Drag = null!;
    public GameControl Hub = null!;
    public SceneObject Jump = null!, Crouch = null!, Sprint = null!;

    /// <summary>
    /// The parameter is unused and is there so that the method can be passed straight to
    /// LoadFixture.
    /// </summary>
    public void Build(Scene _)
    {
        // The slab is 1 m thick and centred at y −0.5, which puts its top at y 0, the level the
        // player's feet and the camera heights are measured from.
        var floor = new SceneObject("Floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        Camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var canvas = new SceneObject("HUD");
        canvas.AddComponent<Canvas>();
        var pad = new SceneObject("Stick", canvas);
        // The size matters to the stick test: half the width, 100 units, is what it takes as a
        // full push.
        var r = pad.AddComponent<UiRect>(); r.Anchor = Anchor.BottomLeft; r.Offset = new Vector2(40, -40); r.Size = new Vector2(200, 200);
        pad.AddComponent<Image>();
        Stick = pad.AddComponent<Joystick>();
        var field = new SceneObject("Field", canvas);
        // The drag test presses at (900, 400), so that point has to fall on this field and not on
        // the stick at the lower left.
        var fr = field.AddComponent<UiRect>(); fr.Anchor = Anchor.Stretch; fr.Insets = new Vector4(640, 0, 0, 0);
        field.AddComponent<Image>();
        Drag = field.AddComponent<DragField>();
        Jump = new SceneObject("JumpButton", canvas);
        Crouch = new SceneObject("CrouchButton", canvas);
        Sprint = new SceneObject("SprintButton", canvas);

        var sam = new SceneObject("Player") { Tag = "Player", Layer = Layers.IgnoreRayCast };
        Humanoid.BuildRig(sam);
        Anim = sam.AddComponent<Animator>();
        Anim.Controller = CharacterAnimator.Controller();
        var cap = sam.AddComponent<CapsuleCollider>();
        // Half the height equals the centre's y, so the capsule's lowest point is at y 0 and Sam
        // starts standing on the floor, neither sunk in nor falling.
        cap.Radius = 0.3f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        var body = sam.AddComponent<PhysicsBody>();
        body.LockRotation = true; body.Interpolate = true; body.Friction = 0; body.Mass = 70;
        sam.AddComponent<CharacterMover>();
        var target = new SceneObject("CameraTarget", sam);
        target.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        Hub = new SceneObject("GameControl").AddComponent<GameControl>();
        Player = sam.AddComponent<ThirdPersonInput>();
        // The controller's playerTransform is this child 1.5 m above the feet, not the player's
        // root. Camera distances are taken from it, while walking distance and facing are read
        // from Player.Transform.
        Player.playerTransform = target.Transform;
        Player.movementJoystick = Stick;
        Player.cameraStick = Drag;
        Player.jumpButton = Jump; Player.crouchButton = Crouch; Player.sprintButton = Sprint;
    }
}

public class PlayerTests : EngineTest
{
    /// <summary>
    /// The mode is set after the load because creating the controller sets a mode of its own, which
    /// would overwrite an earlier choice.
    /// </summary>
    PlayerScene Scene(bool touch)
    {
        var s = new PlayerScene();
        LoadFixture(s.Build);
        s.Player.isMobile = touch;
        return s;
    }

    /// <summary>
    /// Measured to the target point at chest height, so it equals CameraDistance when nothing
    /// stands in the way.
    /// </summary>
    static float Distance(PlayerScene s) => Vector3.Distance(s.Camera.Transform.Position, s.Player.playerTransform!.Position);

    [Fact]
    public void CreationSetsTouchModeAndASecondControllerRemovesItsOwnObject()
    {
        var s = Scene(touch: true);
        Assert.True(s.Player.isMobile);
        Assert.Same(s.Player, ThirdPersonInput.Instance);
        var second = new SceneObject("Player2");
        var other = second.AddComponent<ThirdPersonInput>();
        // The surplus object is looked at only after a frame has run, which leaves room for a
        // removal that is not immediate.
        Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(s.Player, ThirdPersonInput.Instance);

        // After the scene goes, the next scene's controller registers.
        LoadFixture(_ => new SceneObject("Next").AddComponent<ThirdPersonInput>(), "Next");
        Assert.Equal("Next", ThirdPersonInput.Instance!.Object.Name);
    }

    /// <summary>
    /// The last row has a yaw of 725°, two full turns plus 5°, so angles beyond one turn must give
    /// the same orbit as their remainder. The lowest row, −20°, puts the camera 3.5 × sin 20° = 1.2
    /// m under the target, about 0.3 m above the floor, so the street does not shorten the
    /// distance.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 200f)]
    [InlineData(-20f, -90f)]
    [InlineData(60f, 725f)]
    public void CameraSitsOnTheOrbitAndLooksAtTheTarget(float pitch, float yaw)
    {
        var s = Scene(touch: true);
        s.Player.CameraVerticalAngle = pitch;
        s.Player.CameraHorizontalAngle = yaw;
        Frames(1);
        // Read after the frame, since the player may have moved in it and the camera is placed
        // around the new position.
        var target = s.Player.playerTransform!.Position;
        var cam = s.Camera.Transform;
        Assert.Equal(3.5f, Distance(s), 3);
        // Above the target for a positive pitch; behind it along the yaw.
        Assert.Equal(target.Y + 3.5f * MathF.Sin(pitch * MathX.Deg2Rad), cam.Position.Y, 3);
        // Worked through: yaw 0 gives (0, 0, −1), straight behind a player facing +Z, and yaw −90
        // gives (1, 0, 0), so the camera stands at +X and looks toward −X.
        var flatBack = new Vector3(-MathF.Sin(yaw * MathX.Deg2Rad), 0, -MathF.Cos(yaw * MathX.Deg2Rad));
        var flat = cam.Position - target; flat.Y = 0;
        // Near 90° the camera would be right above the target and the flat offset would have
        // almost no length to normalize. The rows here stay below that.
        if (pitch < 89) Assert.True(Vector3.Dot(Vector3.Normalize(flat), flatBack) > 0.999f);
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(target - cam.Position)) > 0.9999f);
    }

    [Fact]
    public void DragTurnsTheOrbitWithPitchClampedAndYawUnbounded()
    {
        var s = Scene(touch: true);
        Frames(1);
        // Pointer down on the drag field, then moved: the drag of each frame turns the camera.
        Input.Injected.MoveMouse(new Vector2(900, 400));
        Input.Injected.MouseDown(MouseButton.Left);
        // The press needs a frame of its own at the starting point, so that the first move is
        // measured from there.
        Frames(1);
        for (int i = 0; i < 30; i++)
        {
            // Each step is 100 px right and 20 px up, y growing downward. The last one ends at
            // (3900, −200), far off the field, so a drag that began on it has to go on for as long
            // as the button is held.
            Input.Injected.MoveMouse(new Vector2(900 + (i + 1) * 100, 400 - (i + 1) * 20));
            Frames(1);
        }
        // 30 frames of 100 px right at 0.2 °/px: 600° of yaw, never wrapped.
        Assert.Equal(600f, s.Player.CameraHorizontalAngle, 2);
        // Dragging up lowers the pitch: 600 px × 0.2 would be far past the lower limit.
        Assert.Equal(-25f, s.Player.CameraVerticalAngle);
        // And 2000 px down far past the upper one.
        Input.Injected.MoveMouse(new Vector2(900 + 3000, 400 - 600 + 2000));
        // Only y changes here: 2000 px × 0.2 = 400° down from −25°, which the clamp cuts to 60°.
        Frames(1);
        Assert.Equal(60f, s.Player.CameraVerticalAngle);
        Input.Injected.MouseUp(MouseButton.Left);
        Frames(1);
        // Taken after the release has had its frame, so the later move is compared with a yaw that
        // no drag can still change.
        float yaw = s.Player.CameraHorizontalAngle;
        Input.Injected.MoveMouse(new Vector2(100, 100));
        Frames(2);
        Assert.Equal(yaw, s.Player.CameraHorizontalAngle); // a pointer that is not held turns nothing
    }

    [Fact]
    public void MouseTurnsTheOrbitInDesktopModeAtFiveDegreesPerUnitWhateverAimSet()
    {
        var s = Scene(touch: false);
        // Two calls switch aiming on and off again and leave the speed at 10, which the next
        // desktop frame must put back to 5. With 2 mouse units that gives 10° of yaw, where the
        // leftover speed would give 20°.
        s.Player.Aim();
        Assert.Equal(5f, s.Player.CameraAngleSpeed);
        s.Player.Aim();
        Assert.Equal(10f, s.Player.CameraAngleSpeed);
        Input.Injected.MouseMotion(new Vector2(20, 0)); // 2 units of "Mouse X"
        Frames(1);
        Assert.Equal(5f, s.Player.CameraAngleSpeed);
        Assert.Equal(10f, s.Player.CameraHorizontalAngle, 3);
        Input.Injected.MouseMotion(new Vector2(0, 10)); // mouse down: "Mouse Y" −1, pitch rises by 5
        Frames(1);
        Assert.Equal(5f, s.Player.CameraVerticalAngle, 3);
        Assert.True(Input.CursorLocked);
        Assert.False(Input.CursorVisible);
    }

    [Fact]
    public void WithoutDragTheCameraKeepsFollowingTheWalkingPlayer()
    {
        var s = Scene(touch: false);
        s.Player.CameraVerticalAngle = 10;
        // The first frames let the player and camera settle, so that the start position does not
        // include that movement.
        Frames(10);
        var start = s.Player.Transform.Position;
        Input.Injected.KeyDown(Key.W);
        for (int i = 0; i < 90; i++)
        {
            Frames(1);
            // Checked in each frame of the walk, not just at the end, so a camera that trails the
            // player and catches up later fails as well.
            Assert.Equal(3.5f, Distance(s), 2);
        }
        Input.Injected.KeyUp(Key.W);
        Assert.True(Vector3.Distance(start, s.Player.Transform.Position) > 3f, "root motion moved the player");
        Assert.Equal(10f, s.Player.CameraVerticalAngle);
    }

    [Theory]
    // What stands 2 m behind Sam, where the orbit camera would be, and whether the camera must come in front of it.
    [InlineData("wall", true)]
    [InlineData("car", true)]        // a body of its own, as vehicles are
    [InlineData("person", false)]    // people walking by do not shove the camera about
    [InlineData("trigger", false)]
    [InlineData("floor", true)]      // looking up from low: the street would be under the camera
    public void TheOrbitCameraComesInFrontOfSolidThingsAndHoldsItsDistanceOtherwise(string what, bool blocks)
    {
        var s = Scene(touch: false);
        s.Player.CameraHorizontalAngle = 0;   // the camera sits toward −Z
        // At the lower limit of −25° the full orbit would put the camera 3.5 × sin 25° = 1.48 m
        // below the target, 0.02 m above the street. That is close enough for the floor to count
        // as an obstacle.
        s.Player.CameraVerticalAngle = what == "floor" ? s.Player.MinVerticalAngle : 5f;
        SceneObject? thing = null;
        if (what != "floor")
        {
            // The box fills z −3 to −2 and y 0 to 2.4. At a pitch of 5° the free camera would be
            // near z −3.49 and y 1.8, just past the far face, so the line from Sam to the camera
            // runs through the box.
            thing = new SceneObject(what, new Vector3(0, 1.2f, -2.5f)) { Layer = what == "person" ? Layers.Characters : Layers.Default };
            var box = thing.AddComponent<BoxCollider>();
            box.Size = new Vector3(4, 2.4f, 1);
            box.IsTrigger = what == "trigger";
            // Kinematic, so the box stays where it was put while still having a body of its own.
            if (what == "car") thing.AddComponent<PhysicsBody>().IsKinematic = true;
        }
        Frames(2);
        var cam = s.Camera.Transform.Position;
        if (!blocks) { Assert.Equal(3.5f, Distance(s), 3); return; }
        // The limit of 3.3 m serves the floor and the box alike. The next checks then ask for the
        // side that matters: in front of the face at z −2, or clear of the street.
        Assert.True(Distance(s) < 3.3f, $"the camera stayed {Distance(s)} from Sam, inside the {what}");
        if (thing != null) Assert.True(cam.Z > -2f, $"the camera is at z {cam.Z}, in or behind the {what} (its face at z −2)");
        else Assert.True(cam.Y > 0.15f, $"the camera is {cam.Y} above the street");
        // Still looking at Sam from the same angles, only nearer.
        Assert.True(Vector3.Dot(s.Camera.Transform.Forward, Vector3.Normalize(s.Player.playerTransform!.Position - cam)) > 0.9999f);

        // Once nothing is in the way the distance is the full one again at once.
        if (thing != null) thing.Destroy(); else s.Player.CameraVerticalAngle = 5f;
        // For the floor case there is nothing to destroy, so the pitch goes up to 5° instead,
        // which lifts the camera to about 1.8 m.
        Frames(2);
        Assert.Equal(3.5f, Distance(s), 3);
    }

    [Fact]
    public void LookingTowardAFightTurnsTheViewAndSamOverAMomentAndTheMouseTakesItBack()
    {
        var s = Scene(touch: false);
        s.Player.CameraHorizontalAngle = 0;
        Frames(5);
        s.Player.LookToward(new Vector3(-10, 0, -10));   // behind him, to the left: a heading of −135°
        // The turn is sampled twice: still running after 10 frames, so it was no jump, and
        // finished after 60. The 30 frames further on give Sam's body time to come round to the
        // view's heading.
        Frames(10);
        Assert.True(s.Player.IsTurningToLook);
        Frames(50);
        Assert.False(s.Player.IsTurningToLook);
        Assert.Equal(-135f, s.Player.CameraHorizontalAngle, 1);
        Frames(30);
        Assert.True(Vector3.Dot(s.Player.Transform.Forward, Vector3.Normalize(new Vector3(-1, 0, -1))) > 0.99f);

        s.Player.LookToward(new Vector3(10, 0, 0));
        // Two frames let the second turn begin before the mouse moves against it by 40 px, which
        // is 4 units or 20° to the right.
        Frames(2);
        Input.Injected.MouseMotion(new Vector2(40, 0));
        Frames(60);
        Assert.False(s.Player.IsTurningToLook);
        Assert.True(s.Player.CameraHorizontalAngle < 0f, $"the turn went on against the mouse: {s.Player.CameraHorizontalAngle}");
    }

    /// <summary>
    /// The look angles and the place the camera stands are separate here: the camera may go round
    /// an obstacle while Heading, which steers Sam, stays at 0.
    /// </summary>
    [Fact]
    public void BesideAWallTheCameraSwingsRoundToStandBackAndSamKeepsHisHeading()
    {
        var s = Scene(touch: false);
        s.Player.CameraHorizontalAngle = 0;   // the camera sits toward −Z
        s.Player.CameraVerticalAngle = 5f;
        var wall = new SceneObject("Container", new Vector3(0.8f, 1.3f, -1.2f));
        // The wall spans x −0.3 to 1.9 and z −1.5 to −0.9, so it cuts the line straight back from
        // Sam but ends 0.3 m to his left. A modest swing to that side finds the room for more than
        // 3 m.
        wall.AddComponent<BoxCollider>().Size = new Vector3(2.2f, 2.6f, 0.6f);   // close behind Sam and a little to his right
        Frames(60);
        Assert.True(Distance(s) > 3f, $"the camera closed in to {Distance(s):0.00} m instead of swinging round the wall");
        var sam = s.Player.playerTransform!.Position;
        var cam = s.Camera.Transform.Position;
        Assert.True(Vector3.Dot(s.Camera.Transform.Forward, Vector3.Normalize(sam - cam)) > 0.999f);
        // A dot product of 0.4 allows a swing of up to about 66° from the direction Sam faces.
        Assert.True(Vector3.Dot(s.Camera.Transform.Forward, Vector3.UnitZ) > 0.4f, "the camera no longer looks the way Sam faces");
        Assert.InRange(s.Player.Heading, -1f, 1f);
        Assert.True(Vector3.Dot(s.Player.Transform.Forward, Vector3.UnitZ) > 0.999f, $"Sam turned with the camera: {s.Player.Transform.Forward}");

        wall.Destroy();
        // The swing lasts only while the wall is there; the camera must come back over these
        // frames without any input.
        Frames(60);
        Assert.InRange(s.Camera.Transform.Position.X, -0.05f, 0.05f);   // back behind him
        Assert.Equal(3.5f, Distance(s), 2);
    }

    [Theory]
    // Forward or right (strictly): layer 1 goes to 0 and the buttons show; backward or left alone does nothing.
    [InlineData(0f, 1f, true)]
    [InlineData(1f, 0f, true)]
    [InlineData(0.4f, -0.8f, true)]
    [InlineData(0f, -1f, false)]
    [InlineData(-1f, 0f, false)]
    [InlineData(-0.6f, -0.6f, false)]
    [InlineData(0f, 0f, false)]
    public void PushingTheStickForwardOrRightResetsSprintLayerAndShowsButtons(float h, float v, bool resets)
    {
        var s = Scene(touch: true);
        Frames(1);
        s.Player.Sprint(); // layer 1 up, jump and crouch hidden
        Assert.False(s.Jump.ActiveSelf);
        // Hold the stick at (h, v) on the pad: its centre plus the push, in canvas units (up is −y).
        var box = s.Stick.Object.GetComponent<UiRect>()!.Box;
        // Half the pad is 100 units, so a push of (0.4, −0.8) is tracked at 40 right and 80 below
        // the centre. The rows lie within the unit circle, so limiting the push to the pad's
        // radius would not alter the values expected below.
        s.Stick.Track(box.Center + new Vector2(h, -v) * box.W * 0.5f);
        Frames(1);
        Assert.Equal(h, s.Anim.GetFloat("Turn"), 3);
        Assert.Equal(v, s.Anim.GetFloat("Forward"), 3);
        Assert.Equal(resets ? 0f : 1f, s.Anim.GetLayerWeight(1));
        Assert.Equal(resets, s.Jump.ActiveSelf);
        Assert.Equal(resets, s.Crouch.ActiveSelf);
        // The stick resets the layer and the buttons but leaves the flag alone, so issprinting and
        // the layer weight may differ after this.
        Assert.True(s.Player.issprinting);
    }

    [Fact]
    public void SprintAndAimToggleBackAndForth()
    {
        var s = Scene(touch: true);
        Frames(1);
        s.Player.Sprint();
        Assert.True(s.Player.issprinting);
        Assert.Equal(1f, s.Anim.GetLayerWeight(1));
        // The animator's bool runs opposite to issprinting: false while sprinting, true once the
        // second call ends it.
        Assert.False(s.Anim.GetBool("sprintfalse"));
        s.Player.Sprint();
        Assert.False(s.Player.issprinting);
        Assert.Equal(0f, s.Anim.GetLayerWeight(1));
        Assert.True(s.Jump.ActiveSelf && s.Crouch.ActiveSelf);
        Assert.True(s.Anim.GetBool("sprintfalse"));

        s.Player.Aim();
        Assert.Equal((2.5f, 0.1f, 5), (s.Player.CameraDistance, s.Player.CameraAngleSpeed, s.Player.count));
        // Aim changes only the settings; the camera itself moves in the next frame.
        Frames(1);
        Assert.Equal(2.5f, Distance(s), 3);
        s.Player.Aim();
        Assert.Equal((3.5f, 0.2f, 0), (s.Player.CameraDistance, s.Player.CameraAngleSpeed, s.Player.count));
        s.Player.Aim();
        Assert.Equal(2.5f, s.Player.CameraDistance);
        // The filter catches both messages, as "not Aim" contains "Aim" too, so this checks their
        // number and order over three calls.
        Assert.Equal(new[] { "Aim", "not Aim", "Aim" }, Log.Recent.Where(l => l.text.Contains("Aim")).Select(l => l.text));
    }

    [Fact]
    public void SpaceSetsTheHubJumpFlagAndFHeldGetsInAtMostEveryThreeSeconds()
    {
        var s = Scene(touch: false);
        Frames(1);
        Input.Injected.KeyPress(Key.Space);
        Frames(1);
        Assert.True(GameControl.jump);
        Input.Injected.KeyDown(Key.F);
        int entries = 0;
        bool was = false;
        for (int i = 0; i < 300; i++)
        {
            Frames(1);
            // Getting in sets the timer to about 3 s and it then runs down. It can stay above 2.98
            // for more than one frame, so only the rise past that mark is counted. The 300 frames
            // have to last over 3 s and under 6 s for the count to be two.
            if (s.Hub.drivingTimer > 2.98f && !was) entries++;
            was = s.Hub.drivingTimer > 2.98f;
        }
        Assert.True(GameControl.driving);
        Assert.Equal(2, entries); // at once, and again when the lock-out of 3 s has run out
    }

    [Fact]
    public void ADisabledControllerStopsFollowingAndFreesTheCursor()
    {
        var s = Scene(touch: false);
        Frames(2);
        Assert.True(Input.CursorHeld);
        var cam = s.Camera.Transform.Position;
        s.Player.Enabled = false;
        // No frame has run since the controller was switched off, so disabling it must free the
        // cursor by itself.
        Assert.False(Input.CursorLocked);
        Input.Injected.MouseMotion(new Vector2(50, 0));
        Frames(2);
        Assert.Equal(cam, s.Camera.Transform.Position);
    }

    [Fact]
    public void APanelThatNeedsThePointerFreesTheCursorAndStopsMouseLook()
    {
        var s = Scene(touch: false);
        var panel = new SceneObject("PausePanel");
        panel.AddComponent<PointerPanel>();
        // Hidden before the first frame, so that the controller gets to take the cursor before the
        // panel asks for it.
        panel.Hide();
        Frames(2);
        Assert.True(Input.CursorHeld);
        panel.Show();
        Input.Injected.MouseMotion(new Vector2(40, 0));
        float yaw = s.Player.CameraHorizontalAngle;
        Frames(1);
        Assert.False(Input.CursorHeld);
        Assert.Equal(yaw, s.Player.CameraHorizontalAngle);
        panel.Hide();
        Input.Injected.MouseMotion(new Vector2(40, 0));
        Frames(1);
        Assert.True(Input.CursorHeld);
        // Only the second motion counts: 40 px are 4 units, × 5 = 20°. The motion made while the
        // panel was open must be dropped, not saved up, or the yaw would have grown by 40°.
        Assert.Equal(yaw + 20f, s.Player.CameraHorizontalAngle, 3);
    }

    [Fact]
    public void KeyboardModeSprintsWhileShiftIsHeldAndCToggleCrouch()
    {
        var s = Scene(touch: false);
        new SceneObject("Keys").AddComponent<KeyboardControls>();
        Frames(1);
        Input.Injected.KeyDown(Key.LeftShift);
        Frames(1);
        Assert.True(s.Player.issprinting);
        Input.Injected.KeyUp(Key.LeftShift);
        Frames(1);
        Assert.False(s.Player.issprinting);
        Input.Injected.KeyPress(Key.C);
        Frames(1);
        Assert.True(CharacterMover.crouch);
        Input.Injected.MouseClick(MouseButton.Right);
        Frames(1);
        Assert.Equal(2.5f, s.Player.CameraDistance);
        // The on-screen toggle holds without Shift, and Shift still sprints and stops.
        s.Player.Sprint();
        // Shift is up in these frames, so the keyboard code may end a sprint only when the key is
        // released, not whenever it is not held. The press that follows must also leave the sprint
        // on, which a plain toggle would not.
        Frames(10);
        Assert.True(s.Player.issprinting);
        Input.Injected.KeyDown(Key.LeftShift);
        Frames(1);
        Assert.True(s.Player.issprinting);
        Input.Injected.KeyUp(Key.LeftShift);
        Frames(1);
        Assert.False(s.Player.issprinting);
    }

    [Theory]
    [InlineData(null, false, ControlMode.simple)]
    [InlineData(1, false, ControlMode.simple)]
    [InlineData(2, true, ControlMode.touch)]
    [InlineData(7, false, ControlMode.simple)]
    public void TheControlSchemePreferenceIsAppliedOnTheFirstFrameWhereverTheSetupStandsInTheScene(int? stored, bool touch, ControlMode mode)
    {
        // Stored before the scene is loaded, so that the setup finds it. Null leaves the key
        // absent, and 7 stands for a number that no scheme has; both end in desktop mode, but 7 is
        // logged too.
        if (stored is int v) Prefs.SetInt(ControlScheme.PrefKey, v);
        PlayerScene s = new();
        // Made before the player and the hub, whose own creation would undo a scheme put on them earlier.
        LoadFixture(scene => { new SceneObject("Scheme").AddComponent<ControlSchemeSetup>(); s.Build(scene); });
        Frames(1);
        Assert.Equal(touch, s.Player.isMobile);
        Assert.Equal(mode, s.Hub.controlMode);
        Assert.Equal(touch, s.Stick.Object.ActiveSelf);
        if (stored == 7) Assert.Contains(Log.Recent, l => l.text.Contains("no control scheme"));
        ControlScheme.Toggle();
        Assert.Equal(!touch, s.Player.isMobile);
        // The toggle acts on the live player and stores its choice: touch (2) becomes 1, and the
        // three desktop rows become 2, including the one that held 7.
        Assert.Equal(touch ? 1 : 2, Prefs.GetInt(ControlScheme.PrefKey));
    }
}
