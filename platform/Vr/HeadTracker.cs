namespace SmallCity.Platform;

/// <summary>
/// The headset's orientation sensor on the desktop: the mouse, moved with no button held, and the
/// arrow keys turn the object it sits on (the head camera). Turning goes on while the game is
/// paused, as a head does, so the keys use real time.
/// </summary>
public sealed class HeadTracker : Component
{
    public float degreesPerPixel = 0.15f;
    public float keyDegreesPerSecond = 90f;
    public float maxPitch = 85f;
    /// <summary>Degrees about the vertical (right positive) and about the sideways axis (down positive).</summary>
    public float yaw, pitch;

    protected internal override void OnCreated()
    {
        var e = Transform.LocalEulerAngles;
        yaw = e.Y;
        pitch = MathX.DeltaAngle(0, e.X);
    }

    protected internal override void OnFrame()
    {
        bool buttonHeld = Input.GetMouse(MouseButton.Left) || Input.GetMouse(MouseButton.Right) || Input.GetMouse(MouseButton.Middle);
        if (!buttonHeld)
        {
            var d = Input.MouseDelta;
            yaw += d.X * degreesPerPixel;
            pitch += d.Y * degreesPerPixel;
        }
        float k = keyDegreesPerSecond * GameTime.UnscaledDelta;
        if (Input.GetKey(Key.Left)) yaw -= k;
        if (Input.GetKey(Key.Right)) yaw += k;
        if (Input.GetKey(Key.Up)) pitch -= k;
        if (Input.GetKey(Key.Down)) pitch += k;
        yaw = MathX.Wrap360(yaw);
        pitch = Math.Clamp(pitch, -maxPitch, maxPitch);
        Transform.LocalRotation = MathX.Euler(pitch, yaw, 0);
    }
}
