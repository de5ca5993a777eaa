using System.Numerics;

namespace SmallCity.Platform.AI;

/// <summary>
/// A small bar over a hurt character (the world renderer draws it, facing the camera): shown while
/// the character is alive and below full health, in the colours of <see cref="fill"/> and <see cref="back"/>.
/// </summary>
public sealed class HealthBar : Component, IBarSource
{
    internal static readonly List<HealthBar> all = new();

    static HealthBar() => ProcessState.OnReset(Reset);

    public Health? health;
    /// <summary>Height of the bar above the object's origin.</summary>
    public float height = 2.15f;
    public float width = 0.8f;
    public Color fill = new(230, 60, 50);
    public Color back = new(20, 20, 24, 200);

    public static IReadOnlyList<HealthBar> All => all;

    public bool Showing => health != null && Live.Is(health) && !health.isDead && health.currentHealth < health.maxHealth && Object.ActiveInHierarchy;

    public Vector3 Anchor => Transform.Position + Vector3.UnitY * height;

    protected internal override void OnCreated() => health ??= GetComponent<Health>();
    protected internal override void OnEnabled() { all.Add(this); WorldPrimitives.Add(this); }
    protected internal override void OnDisabled() { all.Remove(this); WorldPrimitives.Remove(this); }

    bool IBarSource.TryGetBar(out BarOverHead bar)
    {
        bar = Showing ? new BarOverHead(Anchor, width, health!.Fraction, back, fill) : default;
        return Showing;
    }

    internal static void Reset() => all.Clear();
}
