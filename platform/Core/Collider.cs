using System.Numerics;

namespace SmallCity.Platform;

/// <summary>Base of every collider shape; the physics layer fills in the shapes and bodies.</summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger reports overlaps and has no physical response.</summary>
    public bool IsTrigger;
}

/// <summary>
/// A collision contact handed to <see cref="Component.OnCollisionEnter"/>. It holds for that call
/// only: the physics fills the same record in for the next contact (a new one for every contact
/// was the garbage of a frame on foot), so copy out what is kept.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public SceneObject Object => Collider.Object;
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }

    internal Collision Fill(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
        return this;
    }

    /// <summary>Lets go of the last contact's collider once the step's contacts are told.</summary>
    internal void Clear() => Fill(null!, default, default, default);
}
