/*
 * Eases the rotation toward a target built from the camera's yaw alone, so looking up or down
 * never tilts that target.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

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
        // The factor is the share of the remaining turn covered per step: 15 with a 0.02 s step
        // gives 0.3.
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, turnSpeed * GameTime.PhysicsStep);
    }
}
