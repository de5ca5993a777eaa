using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Turns a pick-up's model slowly and bobs it up and down, so that it reads as something to take.</summary>
public class Hover : Component
{
    public float turnSpeed = 70f;
    public float bob = 0.08f;
    public float bobSpeed = 2.2f;
    Vector3 rest;
    float phase;

    protected override void OnFirstFrame() => rest = Transform.LocalPosition;

    protected override void OnFrame()
    {
        phase += GameTime.Delta;
        Transform.LocalPosition = rest + new Vector3(0, MathF.Sin(phase * bobSpeed) * bob, 0);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, phase * turnSpeed * MathF.PI / 180f);
    }
}
