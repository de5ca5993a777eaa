using System.Numerics;

namespace SmallCity.Platform.Vehicles;

/// <summary>A fixed view from a vehicle: where the camera sits and what it looks at, both in the vehicle's frame.</summary>
public sealed record CameraView(string Name, Vector3 Offset, Vector3 LookAt, float FieldOfView = 60f);

/// <summary>
/// The camera while driving. View 0 (<see cref="Switch"/> = 0) is its own follow view: behind and
/// above the vehicle, swinging after it smoothly and widening with speed. Views 1..N are the extra
/// views of <see cref="views"/>, fixed to the vehicle. Enabled only while a vehicle is driven.
/// </summary>
public sealed class VehicleCamera : Component
{
    public Transform? target;
    public readonly List<CameraView> views = new();
    /// <summary>0 the follow view, k the k-th extra view.</summary>
    public int Switch;
    /// <summary>
    /// Far enough back and high enough, and aimed low enough, that the whole vehicle sits in the
    /// middle of the picture, above the dashboard along the bottom edge.
    /// </summary>
    public float distance = 8.4f, height = 2.3f, lookHeight = 1.1f;
    /// <summary>How quickly the follow view swings round after the vehicle (per second).</summary>
    public float turnSpeed = 4.5f;
    public float baseFieldOfView = 60f, fastFieldOfView = 72f;

    /// <summary>Free look: the mouse (or the right stick) swings the follow view round the car; it swings back once let go.</summary>
    public float lookYaw, lookPitch;
    public float lookSpeed = 4f, lookReturnAfter = 1.2f;

    Camera? cam;
    float yaw;
    bool placed;
    double lastLook = double.NegativeInfinity;

    protected internal override void OnCreated() => cam = GetComponent<Camera>();

    protected internal override void OnEnabled() { placed = false; lookYaw = lookPitch = 0; }

    /// <summary>Turns the placed follow view about <paramref name="focus"/> by the player's look, after the look settings.</summary>
    void FreeLook(Vector3 focus)
    {
        bool touch = DriveInput.Touch;
        float dx = Input.GetAxis(touch ? "Camera X" : "Mouse X"), dy = Input.GetAxis(touch ? "Camera Y" : "Mouse Y");
        if (dx != 0 || dy != 0)
        {
            lookYaw = Math.Clamp(lookYaw + dx * lookSpeed, -170f, 170f);
            lookPitch = Math.Clamp(lookPitch - dy * lookSpeed, -10f, 35f);
            lastLook = GameTime.UnscaledSince;
        }
        else if (GameTime.UnscaledSince - lastLook > lookReturnAfter)
        {
            float back = MathX.Clamp01(3f * GameTime.UnscaledDelta);
            lookYaw -= lookYaw * back;
            lookPitch -= lookPitch * back;
        }
        if (MathF.Abs(lookYaw) < 0.01f && MathF.Abs(lookPitch) < 0.01f) return;
        var tr = Transform;
        var offset = Vector3.Transform(tr.Position - focus, Quaternion.CreateFromAxisAngle(Vector3.UnitY, lookYaw * MathX.Deg2Rad));
        var side = Vector3.Cross(Vector3.UnitY, offset);
        if (side.LengthSquared() > 1e-6f) offset = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.Normalize(side), -lookPitch * MathX.Deg2Rad));
        tr.Position = focus + offset;
        tr.LookAt(focus, Vector3.UnitY);
    }

    protected internal override void OnAfterFrame()
    {
        if (!Live.Is(target)) return;
        var t = target!;
        var tr = Transform;
        if (Switch > 0 && Switch <= views.Count)
        {
            var view = views[Switch - 1];
            tr.Position = t.TransformPoint(view.Offset);
            tr.LookAt(t.TransformPoint(view.LookAt), t.Up);
            if (cam != null) cam.FieldOfView = view.FieldOfView;
            placed = false;
            return;
        }

        var vehicle = t.Object.GetComponent<Vehicle>();
        float speed = vehicle?.Speed ?? 0;
        float targetYaw = t.EulerAngles.Y;
        // Reversing keeps the view looking ahead of the car, not over the boot.
        float dt = GameTime.UnscaledDelta;
        if (!placed) { yaw = targetYaw; placed = true; }
        else if (GameTime.Scale > 0) yaw += MathX.DeltaAngle(yaw, targetYaw) * MathX.Clamp01(turnSpeed * dt);
        var back = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
        float k = MathX.Clamp01(speed / 160f);
        var focus = t.Position + Vector3.UnitY * lookHeight;
        var want = focus + back * (distance + k * 1.2f) + Vector3.UnitY * (height - lookHeight + k * 0.3f);
        // Keep the camera out of walls: pull it in front of whatever stands between it and the car.
        var toCam = want - focus;
        float len = toCam.Length();
        if (len > 0.01f && Physics.CastRay(focus, toCam / len, out var hit, len, Layers.DefaultRayCast) && hit.Object?.GetComponentInParent<Vehicle>() == null)
            want = focus + toCam / len * MathF.Max(1.2f, hit.Distance - 0.3f);
        tr.Position = want;
        // Aimed a little ahead of the car at its own height: down at it steeply enough that it sits above the dashboard.
        tr.LookAt(t.Position - back * 2f, Vector3.UnitY);
        FreeLook(focus);
        // The player's field of view, widening with speed as much as the view was tuned to.
        if (cam != null) cam.FieldOfView = MathX.Lerp(LookSettings.FieldOfView, LookSettings.FieldOfView + fastFieldOfView - baseFieldOfView, k);
    }
}

/// <summary>
/// The on-foot camera: orbits <see cref="target"/>, turned by the mouse in keyboard mode and by the
/// drag axes ("Camera X", "Camera Y") in touch mode. With <see cref="Follow"/> off something else
/// (the player controller) places the camera and this only names the target.
/// </summary>
public sealed class PlayerCamera : Component
{
    public Transform? target;
    public bool Follow = true;
    public float distance = 4f, height = 1.6f, speed = 3f;
    public float yaw, pitch = 12f;

    protected internal override void OnAfterFrame()
    {
        if (!Follow || !Live.Is(target)) return;
        bool touch = DriveInput.Touch;
        yaw += Input.GetAxis(touch ? "Camera X" : "Mouse X") * speed;
        pitch = Math.Clamp(pitch - Input.GetAxis(touch ? "Camera Y" : "Mouse Y") * speed, -20f, 60f);
        var r = Quaternion.CreateFromYawPitchRoll(yaw * MathX.Deg2Rad, pitch * MathX.Deg2Rad, 0);
        var focus = target!.Position + Vector3.UnitY * height;
        Transform.Position = focus + Vector3.Transform(new Vector3(0, 0, -distance), r);
        Transform.LookAt(focus, Vector3.UnitY);
    }
}

/// <summary>
/// The scene's vehicle manager: owns the vehicle camera and the player camera and swaps the view
/// between them as the player gets in and out. The first one of a scene registers itself.
/// </summary>
public sealed class VehicleManager : Component
{
    static VehicleManager? current;
    static VehicleManager() => ProcessState.OnReset(static () => current = null);
    public static VehicleManager? Instance => Live.Get(current);

    public VehicleCamera? vehicleCamera;
    public PlayerCamera? playerCamera;

    protected internal override void OnCreated()
    {
        SingleInstance.Register(ref current, this, SingleRule.FirstWins);
        Setup.Require(this, vehicleCamera, nameof(vehicleCamera));
        Setup.Require(this, playerCamera, nameof(playerCamera));
        if (vehicleCamera != null) ShowVehicleCamera(false);
    }

    /// <summary>The vehicle camera takes over, following <paramref name="vehicle"/>.</summary>
    public void ViewFrom(Vehicle vehicle)
    {
        if (vehicleCamera == null) return;
        vehicleCamera.target = vehicle.Transform;
        vehicleCamera.Switch = 0;
        if (playerCamera != null) playerCamera.Object.Hide();
        ShowVehicleCamera(true);
    }

    public void ViewOnFoot()
    {
        ShowVehicleCamera(false);
        if (playerCamera != null) playerCamera.Object.Show();
    }

    void ShowVehicleCamera(bool on)
    {
        vehicleCamera!.Object.SetActive(on);
        vehicleCamera.Enabled = on;
    }
}
