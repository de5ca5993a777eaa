using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// A pose of a rig: for each bone a turn and a shift away from the rig's rest pose. Clips write
/// poses; layers blend them; the animator lays the result on the rig's bones.
/// </summary>
public sealed class Pose
{
    public readonly Quaternion[] Rotations;
    public readonly Vector3[] Offsets;

    public Pose(int bones)
    {
        Rotations = new Quaternion[bones];
        Offsets = new Vector3[bones];
        Reset();
    }

    public int Bones => Rotations.Length;

    public void Reset()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        Array.Clear(Offsets);
    }

    /// <summary>Turns a bone by degrees about its own X (pitch), Y (yaw) and Z (roll) axes, after what it has.</summary>
    public void Turn(int bone, float x, float y = 0, float z = 0)
    {
        if ((uint)bone >= (uint)Rotations.Length) return;
        Rotations[bone] = Quaternion.Normalize(Rotations[bone] * MathX.Euler(x, y, z));
    }

    public void Shift(int bone, Vector3 by)
    {
        if ((uint)bone >= (uint)Offsets.Length) return;
        Offsets[bone] += by;
    }

    public void CopyFrom(Pose other)
    {
        int n = Math.Min(Bones, other.Bones);
        Array.Copy(other.Rotations, Rotations, n);
        Array.Copy(other.Offsets, Offsets, n);
    }

    /// <summary>Moves this pose toward <paramref name="other"/> by <paramref name="weight"/> (0 keeps it, 1 takes the other), on the bones of <paramref name="mask"/> (all when none).</summary>
    public void BlendToward(Pose other, float weight, bool[]? mask = null)
    {
        if (weight <= 0) return;
        weight = MathF.Min(weight, 1f);
        int n = Math.Min(Bones, other.Bones);
        for (int i = 0; i < n; i++)
        {
            if (mask != null && (i >= mask.Length || !mask[i])) continue;
            Rotations[i] = weight >= 1f ? other.Rotations[i] : Nlerp(Rotations[i], other.Rotations[i], weight);
            Offsets[i] = Vector3.Lerp(Offsets[i], other.Offsets[i], weight);
        }
    }

    /// <summary>Adds <paramref name="other"/> scaled by <paramref name="weight"/> (for weighted sums of several clips).</summary>
    internal void Accumulate(Pose other, float weight, bool first)
    {
        int n = Math.Min(Bones, other.Bones);
        for (int i = 0; i < n; i++)
        {
            var q = other.Rotations[i];
            if (first) { Rotations[i] = q * weight; Offsets[i] = other.Offsets[i] * weight; continue; }
            if (Quaternion.Dot(Rotations[i], q) < 0) q = -q;
            Rotations[i] += q * weight;
            Offsets[i] += other.Offsets[i] * weight;
        }
    }

    internal void NormalizeRotations()
    {
        for (int i = 0; i < Rotations.Length; i++)
        {
            var q = Rotations[i];
            Rotations[i] = q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
        }
    }

    static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }
}

/// <summary>What a state plays: one clip, or a blend of clips steered by parameters.</summary>
public abstract class Motion
{
    public string Name { get; }
    protected Motion(string name) { Name = name; }
}

/// <summary>
/// A clip: a pose as a function of the clip's normalized time (0 at its start, 1 at its end), its
/// length in seconds, whether it loops, and the root motion it carries: the velocity (in the
/// character's own frame, units per second) at which the pose moves the character while it plays.
/// </summary>
public sealed class AnimationClip : Motion
{
    public float Length { get; }
    public bool Loops { get; }
    public Vector3 RootVelocity { get; }
    /// <summary>Where in the clip (0..1) a foot comes down: the footsteps are heard there.</summary>
    public float[] FootContacts { get; init; } = Array.Empty<float>();
    readonly Action<Pose, float> sample;

    public AnimationClip(string name, float length, bool loops, Vector3 rootVelocity, Action<Pose, float> sample) : base(name)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), $"clip '{name}' needs a length above 0");
        Length = length; Loops = loops; RootVelocity = rootVelocity; this.sample = sample;
    }

    /// <summary>A clip that holds the rest pose (an empty state, an upper-body layer with nothing to do).</summary>
    public static AnimationClip Still(string name) => new(name, 1f, true, Vector3.Zero, static (_, _) => { });

    public void Sample(Pose into, float normalizedTime) => sample(into, normalizedTime);
}

/// <summary>
/// Clips placed on a plane of two parameters (or a line of one): each clip weighs by how close the
/// parameters are to its place. The parameters are followed smoothly so that a jump from 0 to 1
/// (a key pressed) passes through the clips in between (idle, walk, run). All clips share one
/// normalized time, so the feet stay in step while they blend.
/// </summary>
public sealed class BlendSpace : Motion
{
    public string ParameterX { get; }
    public string? ParameterY { get; }
    /// <summary>Seconds the followed parameters take to cover most (63%) of a change.</summary>
    public float Smoothing = 0.12f;
    internal readonly List<(Vector2 at, AnimationClip clip)> points = new();

    public BlendSpace(string name, string parameterX, string? parameterY = null) : base(name)
    {
        ParameterX = parameterX; ParameterY = parameterY;
    }

    public BlendSpace Add(float x, AnimationClip clip) => Add(x, 0, clip);

    public BlendSpace Add(float x, float y, AnimationClip clip)
    {
        points.Add((new Vector2(x, y), clip));
        return this;
    }

    public IReadOnlyList<(Vector2 at, AnimationClip clip)> Points => points;

    /// <summary>Weights of the clips at <paramref name="at"/>: inverse squared distance, summing to 1.</summary>
    internal void Weigh(Vector2 at, float[] weights)
    {
        float sum = 0;
        for (int i = 0; i < points.Count; i++)
        {
            float d2 = Vector2.DistanceSquared(at, points[i].at);
            if (d2 < 1e-6f)
            {
                Array.Clear(weights, 0, points.Count);
                weights[i] = 1;
                return;
            }
            weights[i] = 1f / (d2 * d2);
            sum += weights[i];
        }
        for (int i = 0; i < points.Count; i++) weights[i] /= sum;
    }
}

/// <summary>A named state of a layer: the motion it plays, a tag, and its speed.</summary>
public sealed class AnimatorState
{
    public string Name { get; }
    public Motion? Motion;
    public string Tag = "";
    public float Speed = 1f;

    public AnimatorState(string name, Motion? motion) { Name = name; Motion = motion; }
}

/// <summary>
/// A change of state on a layer: from a state (or from any state, "*") to another, over
/// <see cref="Duration"/> seconds of cross-fade, when its trigger is set (and is then taken), its
/// condition holds, and (if given) the current state has reached <see cref="ExitTime"/>.
/// </summary>
public sealed class Transition
{
    public const string AnyState = "*";
    public string From { get; }
    public string To { get; }
    public float Duration = 0.15f;
    /// <summary>Normalized time of the current state from which the transition may happen.</summary>
    public float? ExitTime;
    public string? Trigger;
    public Func<Animator, bool>? When;

    public Transition(string from, string to) { From = from; To = to; }
}

/// <summary>
/// One layer of an animator: its states and transitions, its default state, the bones it may move
/// (all when no mask), and whether its motion moves the character (root motion).
/// </summary>
public sealed class AnimatorLayer
{
    public string Name { get; }
    public float DefaultWeight;
    public bool[]? Mask;
    public bool MovesRoot;
    /// <summary>When the layer's weight rises from 0, its state starts again from the beginning (a death that plays once it is weighted in).</summary>
    public bool RestartWhenWeightedIn;
    public string? DefaultState;
    internal readonly List<AnimatorState> states = new();
    internal readonly List<Transition> transitions = new();

    public AnimatorLayer(string name, float defaultWeight = 0f) { Name = name; DefaultWeight = defaultWeight; }

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<Transition> Transitions => transitions;

    public AnimatorState AddState(string name, Motion? motion, string tag = "")
    {
        var s = new AnimatorState(name, motion) { Tag = tag };
        states.Add(s);
        DefaultState ??= name;
        return s;
    }

    public Transition AddTransition(string from, string to, Func<Animator, bool>? when = null, float duration = 0.15f, string? trigger = null, float? exitTime = null)
    {
        var t = new Transition(from, to) { When = when, Duration = duration, Trigger = trigger, ExitTime = exitTime };
        transitions.Add(t);
        return t;
    }

    public AnimatorState? Find(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].Name == name) return states[i];
        return null;
    }
}

/// <summary>
/// The layers, states and parameters an animator runs. An override controller shares the layers
/// and states of its base but plays other clips in place of some of the base's clips.
/// </summary>
public sealed class AnimatorController
{
    public string Name { get; }
    public AnimatorController? Base { get; }
    readonly List<AnimatorLayer> layers = new();
    internal readonly Dictionary<string, float> floats = new();
    internal readonly Dictionary<string, bool> bools = new();
    internal readonly HashSet<string> triggers = new();
    readonly Dictionary<AnimationClip, AnimationClip> swaps = new(ReferenceEqualityComparer.Instance);

    public AnimatorController(string name) { Name = name; }

    AnimatorController(string name, AnimatorController source) { Name = name; Base = source; }

    /// <summary>A controller like <paramref name="source"/> whose clips can be swapped for others (<see cref="Swap"/>).</summary>
    public static AnimatorController OverrideOf(AnimatorController source, string name) => new(name, source);

    public IReadOnlyList<AnimatorLayer> Layers => Base != null ? Base.Layers : layers;

    public AnimatorLayer AddLayer(string name, float defaultWeight = 0f)
    {
        if (Base != null) throw new InvalidOperationException($"'{Name}' overrides '{Base.Name}': add layers to the base");
        var l = new AnimatorLayer(name, layers.Count == 0 ? 1f : defaultWeight);
        layers.Add(l);
        return l;
    }

    public AnimatorController Float(string name, float value = 0) { Root.floats[name] = value; return this; }
    public AnimatorController Bool(string name, bool value = false) { Root.bools[name] = value; return this; }
    public AnimatorController TriggerParameter(string name) { Root.triggers.Add(name); return this; }

    AnimatorController Root => Base != null ? Base.Root : this;

    internal bool HasParameter(string name) => Root.floats.ContainsKey(name) || Root.bools.ContainsKey(name) || Root.triggers.Contains(name);
    internal IEnumerable<KeyValuePair<string, float>> FloatDefaults => Root.floats;
    internal IEnumerable<KeyValuePair<string, bool>> BoolDefaults => Root.bools;

    /// <summary>Plays <paramref name="replacement"/> wherever the base plays <paramref name="original"/>.</summary>
    public void Swap(AnimationClip original, AnimationClip replacement)
    {
        if (Base == null) throw new InvalidOperationException($"'{Name}' is not an override controller");
        swaps[original] = replacement;
    }

    /// <summary>Swaps the base's clip named <paramref name="originalName"/>; false when the base has no clip of that name.</summary>
    public bool Swap(string originalName, AnimationClip replacement)
    {
        foreach (var l in Layers)
            foreach (var s in l.states)
                foreach (var c in ClipsOf(s.Motion))
                    if (c.Name == originalName) { Swap(c, replacement); return true; }
        return false;
    }

    static IEnumerable<AnimationClip> ClipsOf(Motion? m)
    {
        if (m is AnimationClip c) yield return c;
        else if (m is BlendSpace b) foreach (var p in b.points) yield return p.clip;
    }

    internal AnimationClip Resolve(AnimationClip c)
    {
        if (swaps.TryGetValue(c, out var r)) return r;
        return Base != null ? Base.Resolve(c) : c;
    }
}
