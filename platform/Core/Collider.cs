using System.Numerics;

namespace SmallCity.Platform;

/// <summary>Base of every collider shape; the physics layer fills in the shapes and bodies.</summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger reports overlaps and has no physical response.</summary>
    public bool IsTrigger;
}

/// <summary>A collision contact handed to <see cref="Component.OnCollisionEnter"/>.</summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
    public SceneObject Object => Collider.Object;
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 RelativeVelocity { get; init; }
}
