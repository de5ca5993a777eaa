using System.Numerics;

namespace SmallCity.Platform.Rigging;

/// <summary>
/// A rig of constraints laid over what the animators posed: once the frame's animation is done
/// (the after-frame step), each constraint of the rig moves its bones or objects, blended by the
/// rig's <see cref="weight"/> and its own. The weight can follow a driver animator's state: each
/// named state sets the weight it fades toward (states not named give 0), so an equip state of a
/// weapon animator brings the arms onto the gun and its holster state lets them go.
/// </summary>
public sealed class ConstraintRig : Component
{
    public float weight = 1f;
    /// <summary>The animator whose state picks the weight, or none for a weight set by hand.</summary>
    public Animator? driver;
    public int driverLayer;
    /// <summary>Seconds a change of the driver's state takes to fade the weight in or out.</summary>
    public float fadeSeconds = 0.2f;
    readonly Dictionary<string, float> stateWeights = new(StringComparer.Ordinal);
    readonly List<RigConstraint> constraints = new();

    /// <summary>The weight the rig fades to while the driver plays <paramref name="state"/>.</summary>
    public ConstraintRig WeightIn(string state, float w)
    {
        stateWeights[state] = Math.Clamp(w, 0f, 1f);
        return this;
    }

    public IReadOnlyList<RigConstraint> Constraints => constraints;

    /// <summary>Adds a constraint; constraints solve in the order they were added.</summary>
    public T Add<T>(T constraint) where T : RigConstraint
    {
        constraints.Add(constraint);
        constraint.Capture();
        return constraint;
    }

    /// <summary>The weight the driver's current state asks for (the rig's own weight without a driver).</summary>
    public float TargetWeight
    {
        get
        {
            if (driver == null || !Live.Is(driver)) return weight;
            var s = driver.CurrentState(driverLayer);
            return s != null && stateWeights.TryGetValue(s, out var w) ? w : 0f;
        }
    }

    protected internal override void OnAfterFrame()
    {
        if (driver != null && Live.Is(driver))
        {
            float target = TargetWeight;
            float step = fadeSeconds <= 0 ? 1f : GameTime.Delta / fadeSeconds;
            weight = MathX.MoveTowards(weight, target, step);
        }
        Solve();
    }

    /// <summary>Lays every constraint on the current pose (the engine does this after every frame).</summary>
    public void Solve()
    {
        for (int i = 0; i < constraints.Count; i++)
        {
            var c = constraints[i];
            float w = weight * c.weight;
            c.Solve(w);
        }
    }
}

/// <summary>One constraint of a <see cref="ConstraintRig"/>; <see cref="weight"/> scales the rig's weight for it.</summary>
public abstract class RigConstraint
{
    public float weight = 1f;

    /// <summary>Takes what the constraint needs from the pose it was added in (rest poses).</summary>
    internal virtual void Capture() { }

    /// <summary>Moves the constrained bones by <paramref name="w"/> (0 leaves them as animated, 1 fully constrained).</summary>
    internal abstract void Solve(float w);

    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-8f || lt < 1e-8f) return Quaternion.Identity;
        var a = from / lf; var b = to / lt;
        float d = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var n = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(n, MathF.Acos(d));
    }
}

/// <summary>One source of a <see cref="MultiParentConstraint"/>: a transform and how much it counts.</summary>
public struct WeightedSource
{
    public Transform? transform;
    public float weight;

    public WeightedSource(Transform? transform, float weight) { this.transform = transform; this.weight = weight; }
}

/// <summary>
/// Puts an object at a weighted blend of several sources' poses, as if it were parented to each in
/// turn (a weapon held on the back, in the shooting hands or in the sword hand). With the weights
/// all 0, or the constraint weighted out, the object keeps the pose it has under its own parent.
/// The source list is read and written as a copy: change the weights of the copy, then write it back.
/// </summary>
public sealed class MultiParentConstraint : RigConstraint
{
    public Transform? constrained;
    WeightedSource[] sources;
    Vector3 restPosition;
    Quaternion restRotation = Quaternion.Identity;

    public MultiParentConstraint(Transform constrained, params WeightedSource[] sources)
    {
        this.constrained = constrained;
        this.sources = (WeightedSource[])sources.Clone();
    }

    /// <summary>A copy of the sources; write it back with <see cref="SetSources"/>.</summary>
    public WeightedSource[] GetSources() => (WeightedSource[])sources.Clone();

    public void SetSources(WeightedSource[] list) => sources = (WeightedSource[])list.Clone();

    public int SourceCount => sources.Length;

    internal override void Capture()
    {
        if (constrained == null) return;
        restPosition = constrained.LocalPosition;
        restRotation = constrained.LocalRotation;
    }

    internal override void Solve(float w)
    {
        if (constrained == null || !Live.Is(constrained)) return;
        // Each frame starts from the rest pose under the parent, so an object that was held lets go cleanly.
        constrained.LocalPosition = restPosition;
        constrained.LocalRotation = restRotation;
        if (w <= 0) return;
        float total = 0;
        Vector3 pos = Vector3.Zero;
        Quaternion rot = default;
        bool first = true;
        for (int i = 0; i < sources.Length; i++)
        {
            var s = sources[i];
            if (s.weight <= 0 || s.transform == null || !Live.Is(s.transform)) continue;
            total += s.weight;
            pos += s.transform.Position * s.weight;
            var q = s.transform.Rotation;
            if (first) { rot = q * s.weight; first = false; }
            else { if (Quaternion.Dot(rot, q) < 0) q = -q; rot += q * s.weight; }
        }
        if (total <= 0) return;
        pos /= total;
        rot = Quaternion.Normalize(rot);
        var fromPos = constrained.Position;
        var fromRot = constrained.Rotation;
        constrained.Position = Vector3.Lerp(fromPos, pos, Math.Min(1f, w));
        constrained.Rotation = Quaternion.Slerp(fromRot, rot, Math.Min(1f, w));
    }
}

/// <summary>Turns an object so that its forward (+Z) points at a target (a gun at the aim point), keeping its up near the world's.</summary>
public sealed class AimConstraint : RigConstraint
{
    public Transform? constrained;
    public Transform? target;
    /// <summary>The aim turns at most this far (degrees) away from the animated pose; a target behind is not followed round.</summary>
    public float maxAngle = 70f;

    public AimConstraint(Transform constrained, Transform target) { this.constrained = constrained; this.target = target; }

    internal override void Solve(float w)
    {
        if (w <= 0 || constrained == null || target == null || !Live.Is(constrained) || !Live.Is(target)) return;
        var dir = target.Position - constrained.Position;
        if (dir.LengthSquared() < 1e-6f) return;
        var now = constrained.Rotation;
        var aimed = MathX.LookRotation(dir, Vector3.UnitY);
        float angle = MathX.Angle(Vector3.Transform(Vector3.UnitZ, now), dir);
        float k = Math.Min(1f, w);
        if (angle > maxAngle) k *= maxAngle / angle;
        constrained.Rotation = Quaternion.Slerp(now, aimed, k);
    }
}

/// <summary>
/// Bends a limb of two bones (upper arm, forearm, hand) so that its tip reaches a target, the
/// middle joint turned toward a hint (the elbow out and down), and optionally gives the tip the
/// target's rotation (a hand on a grip).
/// </summary>
public sealed class TwoBoneIKConstraint : RigConstraint
{
    public Transform root, mid, tip;
    public Transform? target, hint;
    /// <summary>0..1: how much the tip takes the target's rotation.</summary>
    public float tipRotationWeight = 1f;

    public TwoBoneIKConstraint(Transform root, Transform mid, Transform tip, Transform target, Transform? hint = null)
    {
        this.root = root; this.mid = mid; this.tip = tip; this.target = target; this.hint = hint;
    }

    internal override void Solve(float w)
    {
        if (w <= 0 || target == null || !Live.Is(target) || !Live.Is(root) || !Live.Is(mid) || !Live.Is(tip)) return;
        w = Math.Min(1f, w);
        var root0 = root.LocalRotation; var mid0 = mid.LocalRotation; var tip0 = tip.LocalRotation;

        Vector3 a = root.Position, b = mid.Position, c = tip.Position, t = target.Position;
        float lab = Vector3.Distance(a, b), lbc = Vector3.Distance(b, c);
        if (lab < 1e-5f || lbc < 1e-5f) return;
        float lat = Math.Clamp(Vector3.Distance(a, t), 1e-4f, (lab + lbc) * 0.9999f);

        // 1. Bend the middle joint until the tip is as far from the root as the target is.
        var u = a - b; var v = c - b;
        var n = Vector3.Cross(u, v);
        if (n.LengthSquared() < 1e-10f)
        {
            // A straight limb has no bend plane of its own: take the one toward the hint.
            var h = hint != null && Live.Is(hint) ? hint.Position - a : root.Forward;
            n = Vector3.Cross(u, h);
            if (n.LengthSquared() < 1e-10f) n = Vector3.Cross(u, Vector3.UnitY);
        }
        n = Vector3.Normalize(n);
        float inner0 = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(u), Vector3.Normalize(v)), -1f, 1f));
        float inner1 = MathF.Acos(Math.Clamp((lab * lab + lbc * lbc - lat * lat) / (2 * lab * lbc), -1f, 1f));
        mid.Rotation = Quaternion.CreateFromAxisAngle(n, inner1 - inner0) * mid.Rotation;

        // 2. Swing the whole limb so the tip lies on the line to the target.
        c = tip.Position;
        root.Rotation = FromTo(c - a, t - a) * root.Rotation;

        // 3. Twist it about that line so the middle joint points toward the hint.
        if (hint != null && Live.Is(hint))
        {
            var axis = Vector3.Normalize(t - a);
            var pb = mid.Position - a; pb -= axis * Vector3.Dot(pb, axis);
            var ph = hint.Position - a; ph -= axis * Vector3.Dot(ph, axis);
            if (pb.LengthSquared() > 1e-8f && ph.LengthSquared() > 1e-8f)
                root.Rotation = FromTo(pb, ph) * root.Rotation;
        }
        if (tipRotationWeight > 0) tip.Rotation = Quaternion.Slerp(tip.Rotation, target.Rotation, Math.Min(1f, tipRotationWeight));

        if (w < 1f)
        {
            root.LocalRotation = Quaternion.Slerp(root0, root.LocalRotation, w);
            mid.LocalRotation = Quaternion.Slerp(mid0, mid.LocalRotation, w);
            tip.LocalRotation = Quaternion.Slerp(tip0, tip.LocalRotation, w);
        }
    }
}
