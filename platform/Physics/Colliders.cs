using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SmallCity.Platform;

/// <summary>One convex piece of a collider, placed in the collider object's own frame (its scale already applied).</summary>
internal readonly record struct ShapePiece(RigidBodyShape Shape, Vector3 Offset, Quaternion Rotation);

public abstract partial class Collider
{
    /// <summary>Registration order: results that list several colliders list them in this order.</summary>
    internal int serial;
    internal readonly List<RigidBodyShape> shapes = new();
    /// <summary>The static body of a collider that no <see cref="PhysicsBody"/> carries.</summary>
    internal JBody? ownBody;
    internal PhysicsBody? carrier;
    internal bool inWorld;
    internal Vector3 syncedPosition, syncedScale;
    internal Quaternion syncedRotation;

    /// <summary>The body that moves this collider, or none for a collider that stays put.</summary>
    public PhysicsBody? AttachedBody => inWorld ? carrier : null;

    /// <summary>Offset of the shape's centre from the object's origin, in the object's frame.</summary>
    public Vector3 Center;

    protected internal override void OnEnabled() => Physics.AddCollider(this);
    protected internal override void OnDisabled() => Physics.RemoveCollider(this);

    internal abstract void MakePieces(Vector3 scale, List<ShapePiece> into);

    /// <summary>The collider's box in world space (empty until it is in the physics world).</summary>
    public (Vector3 min, Vector3 max) WorldBounds
    {
        get
        {
            if (shapes.Count == 0) return (Transform.Position, Transform.Position);
            var b = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++) b = JBoundingBox.CreateMerged(b, shapes[i].WorldBoundingBox);
            return (b.Min, b.Max);
        }
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override void MakePieces(Vector3 scale, List<ShapePiece> into)
    {
        var s = Vector3.Max(Abs(Size * scale), new Vector3(1e-3f));
        into.Add(new ShapePiece(new BoxShape(s), Center * scale, Quaternion.Identity));
    }
}

/// <summary>A ball of <see cref="Radius"/>; the object's largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override void MakePieces(Vector3 scale, List<ShapePiece> into)
    {
        var a = Abs(scale);
        float r = MathF.Max(1e-3f, Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        into.Add(new ShapePiece(new SphereShape(r), Center * scale, Quaternion.Identity));
    }
}

/// <summary>An upright capsule: <see cref="Height"/> from the bottom of the lower cap to the top of the upper one.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;

    internal override void MakePieces(Vector3 scale, List<ShapePiece> into)
    {
        var a = Abs(scale);
        float r = MathF.Max(1e-3f, Radius * MathF.Max(a.X, a.Z));
        float h = Height * a.Y;
        float length = MathF.Max(0, h - 2 * r);
        into.Add(new ShapePiece(new CapsuleShape(r, length), Center * scale, Quaternion.Identity));
    }
}

/// <summary>
/// Many boxes that never move, as one collider: the streets, kerbs and buildings of a city are
/// registered once with the physics world and cost nothing per step. A ray that hits any of the
/// boxes reports this collider.
/// </summary>
public sealed class BoxSetCollider : Collider
{
    readonly List<(Vector3 center, Vector3 size, Quaternion rotation)> boxes = new();

    public int Count => boxes.Count;

    /// <summary>Adds a box in the object's frame. Boxes added after the collider is in the world take effect when it is next enabled.</summary>
    public void Add(Vector3 center, Vector3 size) => boxes.Add((center, size, Quaternion.Identity));

    public void Add(Vector3 center, Vector3 size, Quaternion rotation) => boxes.Add((center, size, rotation));

    internal override void MakePieces(Vector3 scale, List<ShapePiece> into)
    {
        foreach (var (c, s, r) in boxes)
            into.Add(new ShapePiece(new BoxShape(Vector3.Max(Abs(s * scale), new Vector3(1e-3f))), (c + Center) * scale, r));
    }
}
