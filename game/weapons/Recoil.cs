using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>A short rotational kick of a gun pivot toward a fixed pose, started by <see cref="Fire"/>; it does not swing back.</summary>
public class Recoil : Component
{
    public Transform? gunPivot;
    public float recoilDuration = 0.1f;
    public Quaternion originalRotation = Quaternion.Identity;

    static readonly Quaternion kickPose = MathX.Euler(4.055f, -90f, 0f);

    // One kick at a time, stepped every frame: a rifle fires 25 times a second, and a routine per
    // shot was garbage per shot. A new shot's kick starts again from the rest pose, as it must anyway.
    float elapsed = float.PositiveInfinity;
    long firedOnFrame = -1;

    protected override void OnFirstFrame()
    {
        if (gunPivot != null) originalRotation = gunPivot.LocalRotation;
    }

    public void Fire()
    {
        elapsed = 0f;
        firedOnFrame = GameTime.Frame;
        Pose();
    }

    protected override void OnFrame()
    {
        // The kick moves on from the frame after the shot.
        if (elapsed >= recoilDuration || GameTime.Frame == firedOnFrame) return;
        Pose();
    }

    void Pose()
    {
        if (gunPivot != null) gunPivot.LocalRotation = Quaternion.Slerp(originalRotation, kickPose, elapsed / recoilDuration);
        elapsed += GameTime.Delta;
    }
}
