using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Keeps its object on the point the main camera looks at: the aim target of the player's firearms.</summary>
public class CrossHairTarget : Component
{
    public Camera? mainCamera;
    public Ray ray;
    public RayHit hitInfo;

    protected override void OnFirstFrame() => mainCamera = Camera.Main;

    protected override void OnFrame()
    {
        if (mainCamera == null || !Live.Is(mainCamera)) return;
        var ct = mainCamera.Transform;
        var f = ct.Forward;
        float len = f.Length();
        var dir = len > 0.00001f ? f / len : Vector3.Zero;
        ray = new Ray(ct.Position, dir);
        if (Physics.CastRay(ray.Origin, ray.Direction, out hitInfo)) Transform.Position = hitInfo.Point;
        else Transform.Position = ray.Origin + 1000f * dir;
    }
}

/// <summary>Moves a marker to the point under the centre of the screen, for the chosen layers.</summary>
public class ThirdPersonShootingController : Component
{
    public int aimColliderLayerMask = Layers.DefaultRayCast;
    public Transform? debugTransform;

    protected override void OnFrame()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var size = cam.PixelSize;
        var centre = new Vector3((float)((int)size.X / 2), (float)((int)size.Y / 2), 0f);
        var r = cam.ScreenPointToRay(centre);
        if (Physics.CastRay(r, out var hit, 999f, aimColliderLayerMask) && debugTransform != null) debugTransform.Position = hit.Point;
    }
}

/// <summary>Turns a character toward the main camera's heading, every physics step.</summary>
public class CharaterAiming : Component
{
    public float turnSpeed = 15f;
    public Camera? mainCamera;

    protected override void OnFirstFrame() => mainCamera = Camera.Main;

    protected override void OnPhysicsStep()
    {
        if (mainCamera == null || !Live.Is(mainCamera)) return;
        float yaw = mainCamera.Transform.EulerAngles.Y;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * 0.017453292f);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, turnSpeed * GameTime.PhysicsStep);
    }
}

/// <summary>Feeds the keyboard axes to an animator's "Horizontal" and "Vertical".</summary>
public class CharacterLocomotion : Component
{
    public Animator? animator;
    public Vector2 input;

    protected override void OnFirstFrame() => animator = GetComponent<Animator>();

    protected override void OnFrame()
    {
        input = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (animator == null) return;
        animator.SetLayerWeight(1, 1f);
        animator.SetFloat("Horizontal", input.X);
        animator.SetFloat("Vertical", input.Y);
    }
}

/// <summary>Keeps its object at a height above and a distance along the target's level facing, turning with it about the vertical only.</summary>
public class FollowPlayer : Component
{
    public Transform? player;
    public Vector3 offset;
    public float x;
    public float z;

    protected override void OnFrame()
    {
        if (!Live.Is(player)) return;
        var f = player!.Forward;
        f.Y = 0;
        float len = f.Length();
        f = len > 0.00001f ? f / len : Vector3.Zero;
        Transform.Position = player.Position + f * offset.Z + Vector3.UnitY * offset.Y;
        Transform.EulerAngles = new Vector3(x, player.EulerAngles.Y, z);
    }
}

/// <summary>Keeps the minimap camera above the player, looking straight down, the player's facing up on the map.</summary>
public class MiniMap : Component
{
    public Transform? player;

    protected override void OnAfterFrame()
    {
        if (!Live.Is(player)) return;
        var p = player!.Position;
        Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        Transform.EulerAngles = new Vector3(90f, player.EulerAngles.Y, 0f);
    }
}

/// <summary>Keeps a minimap marker over its parent, but inside the square the minimap camera shows.</summary>
public class StayInside : Component
{
    public Transform? MinimapCam;
    public float MinimapSize;
    public Vector3 TempV3;

    protected override void OnFrame()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        TempV3 = parent.Position;
        TempV3.Y = Transform.Position.Y;
        Transform.Position = TempV3;
    }

    protected override void OnAfterFrame()
    {
        if (!Live.Is(MinimapCam)) return;
        var c = MinimapCam!.Position;
        var p = Transform.Position;
        p.X = MathF.Min(MathF.Max(p.X, c.X - MinimapSize), c.X + MinimapSize);
        p.Z = MathF.Min(MathF.Max(p.Z, c.Z - MinimapSize), c.Z + MinimapSize);
        Transform.Position = p;
    }
}
