using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Puts its object (a panel of the headset view) in front of the main camera whenever it is shown:
/// <see cref="distance"/> ahead along the camera's level heading, <see cref="height"/> above or
/// below the eye, facing the camera. A panel that appears is then always where the player looks,
/// whichever way the head was turned.
/// </summary>
public sealed class InFrontOfView : Component
{
    public float distance = 3f;
    public float height;
    /// <summary>Degrees to the side of the heading (right positive), for panels shown side by side.</summary>
    public float sideways;

    protected internal override void OnEnabled() => Place();

    public void Place()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var t = cam.Transform;
        var f = t.Forward;
        f.Y = 0;
        f = f.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(f);
        f = Vector3.Transform(f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, sideways * MathX.Deg2Rad));
        Transform.Position = t.Position + f * distance + Vector3.UnitY * height;
        Transform.Rotation = MathX.LookRotation(f, Vector3.UnitY);
    }
}
