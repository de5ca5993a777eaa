using System.Numerics;
using System.Runtime.CompilerServices;

namespace SmallCity.Platform;

/// <summary>
/// Keeps NaN and infinity out of the physics world. Once in, they spread to everything the body
/// touches and never leave: a body whose object is moved to a non-finite pose, or that turns
/// non-finite itself, is put back where it last was finite, at rest, and the log says so once for
/// each object.
/// </summary>
static class PoseGuard
{
    static readonly ConditionalWeakTable<SceneObject, object> told = new();

    static PoseGuard() => ProcessState.OnReset(Reset);

    static void Reset()
    {
        told.Clear();
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>After a step: remembers the body's pose, or puts the body back when the step left it non-finite.</summary>
    public static void AfterStep(PhysicsBody b)
    {
        if (Keep(b)) return;
        var body = b.body!;
        b.lastFinitePosition = body.Position;
        b.lastFiniteRotation = body.Orientation;
        b.hasFinitePose = true;
    }

    /// <summary>Puts back the object or the body of <paramref name="b"/> if either is not finite; true when it did.</summary>
    public static bool Keep(PhysicsBody b)
    {
        var t = b.Transform;
        var body = b.body!;
        bool objectFinite = Finite(t.Position) && Finite(t.Rotation);
        bool bodyFinite = Finite(body.Position) && Finite(body.Orientation) && Finite(body.Velocity) && Finite(body.AngularVelocity);
        if (objectFinite && bodyFinite) return false;
        Vector3 p; Quaternion r;
        if (bodyFinite) { p = body.Position; r = body.Orientation; }
        else if (b.hasFinitePose) { p = b.lastFinitePosition; r = b.lastFiniteRotation; }
        else if (objectFinite) { p = t.Position; r = t.Rotation; }
        else { p = Vector3.Zero; r = Quaternion.Identity; }
        if (!bodyFinite)
        {
            body.Position = p;
            body.Orientation = r;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        t.Position = p;
        t.Rotation = r;
        b.syncedPosition = b.previousStepPosition = b.lastStepPosition = p;
        b.syncedRotation = r;
        Tell(b.Object, objectFinite ? "turned non-finite in the simulation" : "was moved to a pose that is not a finite number");
        return true;
    }

    /// <summary>A collider without a body moved to a non-finite pose stays where it was; true when it was put back.</summary>
    public static bool KeepLoose(Collider c)
    {
        var t = c.Transform;
        if (Finite(t.Position) && Finite(t.Rotation)) return false;
        t.Position = c.syncedPosition;
        t.Rotation = c.syncedRotation;
        Tell(c.Object, "was moved to a pose that is not a finite number");
        return true;
    }

    static void Tell(SceneObject o, string what)
    {
        if (told.TryGetValue(o, out _)) return;
        told.Add(o, told);
        Log.Warning($"Physics: '{o.Path}' {what}; it was put back where it last was finite");
    }
}
