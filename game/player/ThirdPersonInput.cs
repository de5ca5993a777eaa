// game/player: Sam's controls, camera and fight. Each component is in the file named after it
// (CombatControls.cs, CombatHud.cs, Armoury.cs, MiniMap.cs, ...); the controller's combat side is
// in ThirdPersonInput.Combat.cs, the hub's vehicle side in GameControl.Vehicles.cs. CharacterLayers.cs
// names the character animator's layers; ControlScheme.cs the control choice (and GameControl.cs ControlMode).
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The on-foot player controller. Every frame it reads the movement input (the on-screen joystick
/// in touch mode, the keyboard axes in desktop mode) into the character animator's "Turn" and
/// "Forward", turns the body toward the camera's heading, and places the main camera on an orbit
/// around <see cref="playerTransform"/>, steered by the drag field or by the mouse. The animator's
/// root motion, applied by the character mover, moves the character; this component never does.
/// The combat side (weapon slots, shooting, melee) hooks into the frame at its two places.
/// </summary>
public partial class ThirdPersonInput : Component
{
    static ThirdPersonInput? registered;

    /// <summary>The scene's player controller, or none (a controller destroyed with its scene counts as none).</summary>
    public static ThirdPersonInput? Instance => Live.Get(registered);

    public RayCastWeapon?[] equipedWeapons = new RayCastWeapon?[2];
    public int activeWeaponIndex = -1;
    public Animator? RigController;
    public Animator? anim;
    public SceneObject? CrossHair;
    public AudioSource? audioSource;
    public SceneObject? fireButton;

    public bool isMobile;
    public Joystick? movementJoystick;
    public DragField? cameraStick;
    public Vector2 input;
    public Transform? playerTransform;
    public float CameraHorizontalAngle;
    public float CameraVerticalAngle;
    public float CameraAngleSpeed = 0.2f;
    public float MaxVerticalAngle = 60f;
    public float MinVerticalAngle = -25f;
    public float CameraDistance = 3.5f;
    public float x;
    public float y;
    public int count;
    public bool issprinting;
    public SceneObject? sprintButton;
    public SceneObject? jumpButton;
    public SceneObject? crouchButton;
    /// <summary>The aim point every equipped firearm is handed (kept under the view's centre line).</summary>
    public Transform? crossHairTarget;

    const float DegToRad = 0.017453292f;

    protected override void OnCreated()
    {
        isMobile = true;
        if (!SingleInstance.Register(ref registered, this, SingleRule.NewcomerRemovesItself)) return;
        Setup.Require(this, playerTransform, nameof(playerTransform));
    }

    protected override void OnFirstFrame()
    {
        CrossHair?.Hide();
        anim = GetComponent<Animator>();
        var found = FindFirearm();
        if (found != null) EquipFound(found);
        audioSource = GetComponent<AudioSource>();
        if (RigController != null)
        {
            RigController.UpdateOn = AnimationClock.Frame;
            RigController.WhenHidden = HiddenAnimation.KeepPosing;
        }
    }

    RayCastWeapon? FindFirearm()
    {
        foreach (var w in GetComponentsInChildren<RayCastWeapon>())
            if (w.IsActiveAndEnabled) return w;
        return null;
    }

    /// <summary>The firearm in slot <paramref name="index"/>, or none for a negative or too large index or an empty slot.</summary>
    public RayCastWeapon? GetWeapon(int index)
    {
        if (index < 0 || index >= equipedWeapons.Length) return null;
        var w = equipedWeapons[index];
        return Live.Is(w) ? w : null;
    }

    /// <summary>The current weapon, drawn or not, or none while <see cref="activeWeaponIndex"/> is −1 or its slot is empty.</summary>
    public RayCastWeapon? ActiveWeapon => GetWeapon(activeWeaponIndex);

    protected override void OnFrame()
    {
        CombatFrameStart();

        var weapon = GetWeapon(activeWeaponIndex);
        var hub = Live.Get(GameControl.manager);
        if (hub != null) hub.Gun = weapon;

        // The body turns toward the heading the camera had when last placed (it is placed again below).
        var cam = Camera.Main;
        if (cam != null)
        {
            // The heading the player chose, not where a swing round a wall has put the camera.
            float yaw = placedOnce ? Heading : cam.Transform.EulerAngles.Y;
            var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * DegToRad);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, 15f * GameTime.PhysicsStep);
        }

        if (GameActions.EnterExit.Held) hub?.GetInVehicle();

        if (isMobile) TouchStep();
        else DesktopStep();

        CombatFrame(weapon);
    }

    void TouchStep()
    {
        input = movementJoystick != null ? new Vector2(movementJoystick.Horizontal, movementJoystick.Vertical) : Vector2.Zero;
        if (input.Y > 0 || input.X > 0)
        {
            anim?.SetLayerWeight(CharacterLayers.Sprint, 0f);
            anim?.SetLayerWeight(CharacterLayers.Base, 1f);
            jumpButton?.Show();
            crouchButton?.Show();
        }
        anim?.SetFloat("Turn", input.X);
        anim?.SetFloat("Forward", input.Y);
        var d = cameraStick != null ? cameraStick.Drag : Vector2.Zero;
        CameraHorizontalAngle += d.X * CameraAngleSpeed;
        float pitch = ClampPitch(CameraVerticalAngle - d.Y * CameraAngleSpeed);
        PlaceCamera(pitch);
    }

    void DesktopStep()
    {
        CameraAngleSpeed = 5f;
        input = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        // Holding Ctrl walks: the keys give only full strides, and walking pace is the stick's half push.
        if (GameActions.Walk.Held) input *= 0.5f;
        anim?.SetFloat("Turn", input.X);
        anim?.SetFloat("Forward", input.Y);
        float mouseX = Input.GetAxis("Mouse X");
        // A player who turns the view himself takes it back from a turn toward a fight.
        if (MathF.Abs(mouseX) > 0.5f) lookYaw = null;
        CameraHorizontalAngle += mouseX * CameraAngleSpeed;
        float pitch = ClampPitch(CameraVerticalAngle - Input.GetAxis("Mouse Y") * CameraAngleSpeed);
        PlaceCamera(pitch);
        Input.CursorLocked = true;
        Input.CursorVisible = false;
        if (GameActions.Jump.Pressed) GameControl.jump = true;
    }

    /// <summary>Below the minimum gives the minimum, above the maximum the maximum (limits set the wrong way round do not throw).</summary>
    float ClampPitch(float v)
    {
        if (v < MinVerticalAngle) return MinVerticalAngle;
        if (v > MaxVerticalAngle) return MaxVerticalAngle;
        return v;
    }

    void PlaceCamera(float pitch)
    {
        CameraVerticalAngle = pitch;
        var cam = Camera.Main;
        if (cam == null || !Live.Is(playerTransform)) return;
        var target = playerTransform!.Position;
        if (lookYaw is { } want)
        {
            float left = ((want - CameraHorizontalAngle) % 360f + 540f) % 360f - 180f;
            float step = LookTurnSpeed * GameTime.UnscaledDelta;
            if (MathF.Abs(left) <= step) { CameraHorizontalAngle += left; lookYaw = null; }
            else CameraHorizontalAngle += MathF.Sign(left) * step;
        }
        var offset = Orbit(CameraHorizontalAngle, pitch);
        Heading = MathF.Atan2(-offset.X, -offset.Z) / DegToRad;
        placedOnce = true;
        // Beside a wall or a container the camera swings round Sam, to where it can stand back, instead
        // of closing in on his shoulder until the wall fills the screen; it swings back once it is clear.
        float wanted = 0;
        float full = offset.Length();
        // Not with a gun up: the crosshair is the middle of the view, and it must stay where Sam faces.
        if (!WeaponDrawn && ClearLength(target, offset) < full * SwingBelow)
        {
            float best = -1;
            foreach (float a in SwingAngles)
            {
                float clear = ClearLength(target, Orbit(CameraHorizontalAngle + a, pitch));
                if (clear > best + 0.3f) { best = clear; wanted = a; }
                if (clear >= full * SwingBelow) break;
            }
        }
        swing = MathX.MoveTowards(swing, wanted, SwingSpeed * GameTime.UnscaledDelta);
        if (MathF.Abs(swing) > 0.01f) offset = Orbit(CameraHorizontalAngle + swing, pitch);
        cam.Transform.Position = target + KeepClear(target, offset);
        cam.Transform.LookAt(target, Vector3.UnitY);
        cam.FieldOfView = LookSettings.FieldOfView;
    }

    /// <summary>The way the camera looks when no wall has swung it aside: the heading Sam turns to.</summary>
    public float Heading { get; private set; }
    bool placedOnce;
    float swing;
    /// <summary>The camera swings when less than this share of its distance is clear behind Sam.</summary>
    const float SwingBelow = 0.6f;
    const float SwingSpeed = 140f;
    static readonly float[] SwingAngles = { 0f, 25f, -25f, 50f, -50f, 75f, -75f };

    Vector3 Orbit(float yaw, float pitch) =>
        Vector3.Transform(new Vector3(x, y, -CameraDistance), Quaternion.CreateFromYawPitchRoll(yaw * DegToRad, pitch * DegToRad, 0f));

    float ClearLength(Vector3 target, Vector3 offset)
    {
        float length = offset.Length();
        if (length < 1e-4f) return 0;
        return Physics.CastSphere(target, CameraClearance, offset / length, out var hit, length, CameraBlockers, GetComponent<PhysicsBody>()) ? hit.Distance : length;
    }

    float? lookYaw;
    const float LookTurnSpeed = 260f;

    /// <summary>Turns the view (and so Sam) toward <paramref name="point"/> over a moment: a fight that starts behind him is seen.</summary>
    public void LookToward(Vector3 point)
    {
        var from = Transform.Position;
        var d = point - from;
        if (d.X * d.X + d.Z * d.Z < 0.01f) return;
        lookYaw = MathF.Atan2(d.X, d.Z) / DegToRad;
    }

    /// <summary>True while the view is still turning toward what <see cref="LookToward"/> asked for.</summary>
    public bool IsTurningToLook => lookYaw != null;

    protected override void OnEnabled()
    {
        // Back on foot (out of a car): the view turns to where Sam stands facing, not where it was left before the drive.
        if (!placedOnce) return;
        CameraHorizontalAngle = Heading = Transform.EulerAngles.Y;
        swing = 0;
    }

    /// <summary>Ball kept round the camera: the near plane's corners stay inside it, so no wall is seen cut open.</summary>
    const float CameraClearance = 0.22f;
    /// <summary>What the camera may not pass through: the world and the vehicles, not people walking by.</summary>
    const int CameraBlockers = Layers.DefaultRayCast & ~(1 << Layers.Characters);

    /// <summary>
    /// The orbit offset, pulled in along its ray to just before the first solid thing between the
    /// orbit point and the camera (a wall, a car, the ground when looking up), so the camera never
    /// sits inside anything or looks through it. With nothing in the way it is the full offset.
    /// </summary>
    Vector3 KeepClear(Vector3 target, Vector3 offset)
    {
        float length = offset.Length();
        if (length < 1e-4f) return offset;
        var own = GetComponent<PhysicsBody>();
        if (!Physics.CastSphere(target, CameraClearance, offset / length, out var hit, length, CameraBlockers, own)) return offset;
        return offset * (MathF.Max(hit.Distance, 0.05f) / length);
    }

    protected override void OnDisabled()
    {
        // A controller that stops (game over, a scene that ends) gives the pointer back.
        Input.CursorLocked = false;
        Input.CursorVisible = true;
    }

    /// <summary>Toggles sprinting. Bound to the sprint button (and to Shift in keyboard-and-mouse mode).</summary>
    public void Sprint()
    {
        bool was = issprinting;
        issprinting = !was;
        if (!was)
        {
            anim?.SetLayerWeight(CharacterLayers.Sprint, 1f);
            jumpButton?.Hide();
            crouchButton?.Hide();
            anim?.SetBool("sprintfalse", false);
        }
        else
        {
            anim?.SetLayerWeight(CharacterLayers.Sprint, 0f);
            jumpButton?.Show();
            crouchButton?.Show();
            anim?.SetBool("sprintfalse", true);
        }
    }

    /// <summary>Toggles the aiming zoom of the orbit camera. Bound to the aim button (and to the right mouse button).</summary>
    public void Aim()
    {
        if (count < 2)
        {
            CameraDistance = 2.5f;
            CameraAngleSpeed = isMobile ? 0.1f : 5f;
            count = 5;
            Log.Info("Aim");
        }
        else
        {
            CameraDistance = 3.5f;
            CameraAngleSpeed = isMobile ? 0.2f : 10f;
            count = 0;
            Log.Info("not Aim");
        }
    }

    /// <summary>Start of the frame for the combat side: the sword's idle time-out.</summary>
    partial void CombatFrameStart();

    /// <summary>End of the frame for the combat side: weapon HUD, firing and melee input.</summary>
    partial void CombatFrame(RayCastWeapon? weapon);

    /// <summary>The combat side equips the firearm found on the player's first frame.</summary>
    partial void EquipFound(RayCastWeapon weapon);
}
