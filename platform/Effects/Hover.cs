namespace SmallCity.Platform;

/// <summary>Turns its object slowly about the vertical and lets it bob up and down (an item waiting to be picked up).</summary>
public sealed class Hover : Component
{
    public float degreesPerSecond = 60f;
    public float bob = 0.08f;
    /// <summary>The turn it starts from, so a row of them need not all face the same way.</summary>
    public float startDegrees;
    float baseY, phase;

    protected internal override void OnCreated() => baseY = Transform.LocalPosition.Y;

    protected internal override void OnFrame()
    {
        phase += GameTime.Delta;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = baseY + bob * MathF.Sin(phase * 2f) };
        Transform.LocalRotation = MathX.Euler(0, startDegrees + phase * degreesPerSecond, 0);
    }
}
