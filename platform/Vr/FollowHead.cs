using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Keeps its object near a walking player and in front of where the head points: <see cref="offset"/>
/// (sideways, up, ahead) from <see cref="body"/>, turned to the level heading of <see cref="head"/>.
/// The heading follows the head lazily, at <see cref="turnSpeed"/> degrees a second of game time, so
/// the object can be looked at, and it stands still while the game is paused.
/// </summary>
public sealed class FollowHead : Component
{
    public Transform? body;
    public Transform? head;
    public Vector3 offset = new(0, 0.7f, 2.2f);
    /// <summary>Tilt about the sideways axis, so a panel below the eye faces up toward it.</summary>
    public float tilt;
    public float turnSpeed = 90f;
    /// <summary>Heading turns only once the head is this far off it (degrees): a glance down does not drag the object along.</summary>
    public float deadZone = 25f;
    public float heading;
    bool placed;

    protected internal override void OnEnabled()
    {
        // Appears straight ahead of the head, wherever it was pointing.
        if (Live.Is(head)) heading = MathX.ToEuler(head!.Rotation).Y;
        placed = true;
        Place();
    }

    protected internal override void OnAfterFrame()
    {
        if (!Live.Is(head) || !Live.Is(body)) return;
        float target = MathX.ToEuler(head!.Rotation).Y;
        float off = MathX.DeltaAngle(heading, target);
        float dt = GameTime.Delta;
        if (MathF.Abs(off) > deadZone && dt > 0)
            heading += Math.Clamp(off - MathF.CopySign(deadZone, off), -turnSpeed * dt, turnSpeed * dt);
        if (dt > 0 || !placed) Place();
    }

    void Place()
    {
        if (!Live.Is(body)) return;
        var turn = MathX.Euler(0, heading, 0);
        Transform.Position = body!.Position + Vector3.Transform(offset, turn);
        Transform.Rotation = MathX.Euler(tilt, heading, 0);
    }
}
