namespace SmallCity.Platform;

/// <summary>
/// The headset's orientation sensor on the desktop: the mouse, moved with no button held, and the
/// arrow keys turn the object it sits on (the head camera). Turning goes on while the game is
/// paused, as a head does, so the keys use real time and the device's own reads (a pause panel
/// stops the game's input, never the headset).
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
        bool buttonHeld = Input.Raw.GetMouse(MouseButton.Left) || Input.Raw.GetMouse(MouseButton.Right) || Input.Raw.GetMouse(MouseButton.Middle);
        if (!buttonHeld)
        {
            // The player's look settings turn the head as they turn every other view.
            var d = Input.MouseDelta;
            yaw += LookSettings.TurnX(d.X) * degreesPerPixel;
            pitch -= LookSettings.TurnY(-d.Y) * degreesPerPixel;
        }
        float k = keyDegreesPerSecond * GameTime.UnscaledDelta;
        if (Input.Raw.GetKey(Key.Left)) yaw -= k;
        if (Input.Raw.GetKey(Key.Right)) yaw += k;
        if (Input.Raw.GetKey(Key.Up)) pitch -= k;
        if (Input.Raw.GetKey(Key.Down)) pitch += k;
        yaw = MathX.Wrap360(yaw);
        pitch = Math.Clamp(pitch, -maxPitch, maxPitch);
        Transform.LocalRotation = MathX.Euler(pitch, yaw, 0);
    }
}
