// Animation: the animator that plays a controller on a rig (this file), clips, states, layers,
// blend spaces and controllers (Clips), the rig of bones (Rig), and rigging constraints that aim and
// reach on top of the pose (Rigging: ConstraintRig, MultiParentConstraint, AimConstraint, TwoBoneIKConstraint).
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>When an animator moves on: every frame (game time), every physics step, or every frame in real time.</summary>
public enum AnimationClock { Frame, PhysicsStep, RealTime }

/// <summary>What an animator does while none of its character's meshes was drawn: carry on, keep time without posing the bones, or stand still.</summary>
public enum HiddenAnimation { KeepPosing, SkipPoses, Pause }

/// <summary>Where a layer is: its state's name and tag, and how far through the state it is (1 = one full length).</summary>
public readonly record struct AnimationStateInfo(string Name, string Tag, float NormalizedTime, float Length, bool Loops)
{
    public bool IsName(string name) => Name == name;
    public bool IsTag(string tag) => Tag == tag;
}

/// <summary>
/// Plays a controller's layers on a rig: float, bool and trigger parameters; layer weights (layer
/// 0 always counts fully); states played by name or reached by transitions, cross-faded; clips
/// swapped by override controllers. Each update blends the layers in order, lays the pose on the
/// <see cref="Rig"/> on the same object, and works out the root motion (<see cref="RootVelocity"/>)
/// that a character mover turns into movement.
///
/// Without a controller it still keeps its parameters, weights and the state names played on it.
/// </summary>
public class Animator : Component
{
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, bool> bools = new();
    readonly HashSet<string> triggers = new();
    readonly Dictionary<int, float> layerWeights = new() { [0] = 1f };
    readonly Dictionary<int, (string state, float startedAt)> playing = new();
    readonly HashSet<string> warned = new();

    AnimatorController? controller;
    LayerRun[] runs = Array.Empty<LayerRun>();
    Rig? rig;
    Pose? final;
    Quaternion lastRotation = Quaternion.Identity;
    bool haveLastRotation;
    float clock;

    public float speed = 1f;
    public AnimationClock UpdateOn = AnimationClock.Frame;
    public HiddenAnimation WhenHidden = HiddenAnimation.SkipPoses;

    /// <summary>World velocity the current motion gives the character (units per second).</summary>
    public Vector3 RootVelocity { get; private set; }
    /// <summary>How fast the character turns about the vertical, degrees per second, smoothed (read by turning poses as "AngularSpeed").</summary>
    public float AngularSpeed { get; private set; }

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            var old = runs;
            controller = value;
            BuildRuns(old);
        }
    }

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    /// <summary>Takes a set trigger (true once per set), as a state transition does.</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);

    public void SetLayerWeight(int layer, float weight) => layerWeights[layer] = Math.Clamp(weight, 0f, 1f);
    public float GetLayerWeight(int layer) => layerWeights.TryGetValue(layer, out var w) ? w : 0f;
    public int LayerCount => runs.Length;

    /// <summary>
    /// Switches <paramref name="layer"/> to <paramref name="state"/> at once. Without a time, a state that is
    /// already playing goes on where it is; with one, it (re)starts from that normalized time.
    /// </summary>
    public void Play(string state, int layer = 0, float normalizedTime = float.NaN) => Start(state, layer, normalizedTime, 0f);

    /// <summary>Fades over <paramref name="seconds"/> from the layer's state into <paramref name="state"/>.</summary>
    public void CrossFade(string state, float seconds, int layer = 0) => Start(state, layer, float.NaN, seconds);

    void Start(string state, int layer, float normalizedTime, float fade)
    {
        playing[layer] = (state, GameTime.Since);
        if (layer < 0 || layer >= runs.Length) return;
        var run = runs[layer];
        var s = run.layer.Find(state);
        if (s == null)
        {
            if (warned.Add(layer + "/" + state)) Log.Warning($"Animator on '{Object.Name}': layer {layer} has no state '{state}'");
            return;
        }
        if (float.IsNaN(normalizedTime))
        {
            if (run.current == s) return;
            normalizedTime = 0;
        }
        run.Enter(s, normalizedTime * LengthOf(run, s), fade);
    }

    public string? CurrentState(int layer = 0)
    {
        if (layer >= 0 && layer < runs.Length && runs[layer].current != null) return runs[layer].current!.Name;
        return playing.TryGetValue(layer, out var p) ? p.state : null;
    }

    /// <summary>Seconds the layer's state has been playing.</summary>
    public float StateTime(int layer = 0)
    {
        if (layer >= 0 && layer < runs.Length && runs[layer].current != null) return runs[layer].time;
        return playing.TryGetValue(layer, out var p) ? (GameTime.Since - p.startedAt) * speed : 0f;
    }

    public AnimationStateInfo GetState(int layer = 0)
    {
        if (layer < 0 || layer >= runs.Length || runs[layer].current == null)
            return new AnimationStateInfo(CurrentState(layer) ?? "", "", 0, 0, false);
        var run = runs[layer];
        var s = run.current!;
        float len = LengthOf(run, s);
        return new AnimationStateInfo(s.Name, s.Tag, len > 0 ? run.time / len : 0, len, LoopsOf(s));
    }

    public bool IsInTransition(int layer = 0) => layer >= 0 && layer < runs.Length && runs[layer].previous != null;

    // ---- running ----------------------------------------------------------------------------

    sealed class LayerRun
    {
        public AnimatorLayer layer = null!;
        public AnimatorState? current, previous;
        public float time, prevTime, fade = 1f, fadeSeconds;
        // Where each blend state's parameters have got to: a state left and entered again picks up from there.
        public readonly Dictionary<AnimatorState, Vector2> blendAt = new(ReferenceEqualityComparer.Instance);
        public float phase, prevPhase, lastClipTime;
        public float lastWeight;
        public Pose pose = null!, fromPose = null!, scratch = null!, sum = null!;
        public float[] weights = Array.Empty<float>();

        public void Enter(AnimatorState s, float atSeconds, float fadeOver)
        {
            if (fadeOver > 0 && current != null && current != s)
            {
                previous = current; prevTime = time; prevPhase = phase;
                fade = 0; fadeSeconds = fadeOver;
            }
            else { previous = null; fade = 1; }
            current = s;
            time = atSeconds;
            phase = 0;
        }
    }

    void BuildRuns(LayerRun[] old)
    {
        int bones = rig?.BoneCount ?? 0;
        var layers = controller?.Layers;
        if (layers == null) { runs = Array.Empty<LayerRun>(); return; }
        var next = new LayerRun[layers.Count];
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            var r = new LayerRun
            {
                layer = l,
                pose = new Pose(bones), fromPose = new Pose(bones), scratch = new Pose(bones), sum = new Pose(bones),
            };
            int most = 0;
            foreach (var s in l.states) if (s.Motion is BlendSpace b) most = Math.Max(most, b.points.Count);
            r.weights = new float[Math.Max(1, most)];
            // A new controller keeps each layer in the state of the same name, where it has one.
            var keep = i < old.Length && old[i].current != null ? l.Find(old[i].current!.Name) : null;
            if (keep != null)
            {
                r.current = keep; r.time = old[i].time; r.phase = old[i].phase;
                foreach (var (st, at) in old[i].blendAt) if (l.states.Contains(st)) r.blendAt[st] = at;
            }
            else if (l.DefaultState != null) r.current = l.Find(l.DefaultState);
            if (!layerWeights.ContainsKey(i)) layerWeights[i] = i == 0 ? 1f : l.DefaultWeight;
            r.lastWeight = GetLayerWeight(i);
            next[i] = r;
        }
        runs = next;
        foreach (var (k, v) in controller!.FloatDefaults) floats.TryAdd(k, v);
        foreach (var (k, v) in controller.BoolDefaults) bools.TryAdd(k, v);
        final = new Pose(bones);
    }

    protected internal override void OnCreated()
    {
        rig = GetComponent<Rig>();
        BuildRuns(runs);
    }

    protected internal override void OnFrame()
    {
        if (UpdateOn == AnimationClock.Frame) Advance(GameTime.Delta);
        else if (UpdateOn == AnimationClock.RealTime) Advance(GameTime.UnscaledDelta);
    }

    protected internal override void OnPhysicsStep()
    {
        if (UpdateOn == AnimationClock.PhysicsStep) Advance(GameTime.Delta);
    }

    /// <summary>
    /// Within the view of a camera that draws on the screen, or there is no such camera (a scene
    /// without one poses everything). Asked of the cameras, not of what the window last drew, so
    /// that a run without a window poses exactly what the window would: the hands that land a
    /// punch are where they are in both, and a recorded session replays the same.
    /// </summary>
    bool Seen()
    {
        var visuals = visualsCache ??= GetComponentsInChildren<MeshVisual>(true);
        if (visuals.Count == 0) return true;
        return Camera.AnyScreenCameraSees(visuals);
    }
    List<MeshVisual>? visualsCache;

    /// <summary>Moves the animator on by <paramref name="dt"/> seconds (the engine calls this by <see cref="UpdateOn"/>).</summary>
    public void Advance(float dt)
    {
        dt *= speed;
        clock += dt;
        TrackTurning(dt);
        if (runs.Length == 0) { RootVelocity = Vector3.Zero; return; }
        bool seen = WhenHidden == HiddenAnimation.KeepPosing || Seen();
        if (!seen && WhenHidden == HiddenAnimation.Pause) { RootVelocity = Vector3.Zero; return; }

        bool pose = seen && rig != null && final != null && rig.BoneCount > 0;
        if (pose) final!.Reset();
        gaitLayer = -1;
        Vector3 root = Vector3.Zero;
        for (int i = 0; i < runs.Length; i++)
        {
            var run = runs[i];
            float w = i == 0 ? 1f : GetLayerWeight(i);
            if (run.layer.RestartWhenWeightedIn && w > 0 && run.lastWeight <= 0 && run.current != null) run.Enter(run.current, 0, 0);
            run.lastWeight = w;
            TakeTransitions(run);
            StepTime(run, dt);
            if (w <= 0 || run.current == null) continue;
            // A state without a motion lets the layers below show through; fading into or out of one fades the layer.
            bool emptyNow = run.current.Motion == null, emptyBefore = run.previous != null && run.previous.Motion == null;
            if (emptyNow && (run.previous == null || emptyBefore)) continue;
            if (emptyNow) w *= 1f - run.fade; else if (emptyBefore) w *= run.fade;
            evalLayer = i; evalWeight = w;
            var v = Evaluate(run, pose);
            if (run.layer.MovesRoot) root = i == 0 ? v : Vector3.Lerp(root, v, w);
            if (pose) final!.BlendToward(run.pose, w, run.layer.Mask);
        }
        RootVelocity = Vector3.Transform(root, Transform.Rotation);
        if (pose) rig!.Apply(final!);
        if (contactPending && contactLayer == gaitLayer) FootContact.Invoke(contactPace);
        contactPending = false;
        gaitLayer = -1;
    }

    void TrackTurning(float dt)
    {
        var r = Transform.Rotation;
        if (!haveLastRotation || dt <= 0) { lastRotation = r; haveLastRotation = true; return; }
        float yawNow = MathX.ToEuler(r).Y, yawThen = MathX.ToEuler(lastRotation).Y;
        float rate = MathX.DeltaAngle(yawThen, yawNow) / dt;
        AngularSpeed += (rate - AngularSpeed) * MathX.Clamp01(dt / 0.15f);
        lastRotation = r;
        floats["AngularSpeed"] = AngularSpeed;
    }

    void TakeTransitions(LayerRun run)
    {
        var list = run.layer.transitions;
        var cur = run.current;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            bool fromAny = t.From == Transition.AnyState;
            if (!fromAny && (cur == null || t.From != cur.Name)) continue;
            if (cur != null && cur.Name == t.To && fromAny) continue; // "any state" does not restart the state it leads to
            if (t.Trigger != null && !triggers.Contains(t.Trigger)) continue;
            if (t.ExitTime is float exit && cur != null)
            {
                float len = LengthOf(run, cur);
                if (len > 0 && run.time / len < exit) continue;
            }
            if (t.When != null && !t.When(this)) continue;
            var to = run.layer.Find(t.To);
            if (to == null) continue;
            if (t.Trigger != null) triggers.Remove(t.Trigger);
            run.Enter(to, 0, t.Duration);
            return;
        }
    }

    void StepTime(LayerRun run, float dt)
    {
        if (run.current != null) run.time += dt * run.current.Speed;
        if (run.previous != null)
        {
            run.prevTime += dt * run.previous.Speed;
            run.fade += run.fadeSeconds > 0 ? dt / run.fadeSeconds : 1f;
            if (run.fade >= 1f) { run.fade = 1f; run.previous = null; }
        }
    }

    /// <summary>Samples the layer into its pose; returns the layer's root velocity in the character's frame.</summary>
    Vector3 Evaluate(LayerRun run, bool pose)
    {
        if (run.current!.Motion == null)
            return Sample(run, run.previous!, run.prevTime, ref run.prevPhase, run.pose, pose);
        var v = Sample(run, run.current!, run.time, ref run.phase, run.pose, pose);
        if (run.previous != null && run.previous.Motion != null)
        {
            var pv = Sample(run, run.previous, run.prevTime, ref run.prevPhase, run.fromPose, pose);
            float k = run.fade;
            if (pose)
            {
                run.fromPose.BlendToward(run.pose, k);
                run.pose.CopyFrom(run.fromPose);
            }
            v = Vector3.Lerp(pv, v, k);
        }
        return v;
    }

    Vector3 Sample(LayerRun run, AnimatorState s, float time, ref float phase, Pose into, bool pose)
    {
        if (pose) into.Reset();
        switch (s.Motion)
        {
            case AnimationClip c:
            {
                var clip = controller!.Resolve(c);
                float t = clip.Loops ? Frac(time / clip.Length) : MathX.Clamp01(time / clip.Length);
                if (s == run.current && evalWeight >= 0.5f)
                {
                    if (clip.Loops && clip.FootContacts.Length > 0) NoteContacts(clip.FootContacts, run.lastClipTime, t, clip.RootVelocity);
                    run.lastClipTime = t;
                }
                if (pose) clip.Sample(into, t);
                return clip.RootVelocity;
            }
            case BlendSpace b when b.points.Count > 0:
            {
                var target = new Vector2(GetFloat(b.ParameterX), b.ParameterY != null ? GetFloat(b.ParameterY) : 0);
                // The blend follows its parameters smoothly; time steps are the layer's, so a paused layer holds.
                float dt = GameTime.Delta * speed;
                if (!run.blendAt.TryGetValue(s, out var blendAt)) blendAt = target;
                blendAt += (target - blendAt) * MathX.Clamp01(b.Smoothing <= 0 ? 1 : dt / b.Smoothing);
                run.blendAt[s] = blendAt;
                b.Weigh(blendAt, run.weights);
                float length = 0;
                Vector3 root = Vector3.Zero;
                for (int i = 0; i < b.points.Count; i++)
                {
                    var clip = controller!.Resolve(b.points[i].clip);
                    length += run.weights[i] * clip.Length;
                    root += run.weights[i] * clip.RootVelocity;
                }
                float before = phase;
                phase = Frac(phase + (length > 0 ? dt * s.Speed / length : 0));
                if (s == run.current && evalWeight >= 0.5f) NoteContacts(b, run.weights, before, phase, root);
                if (pose)
                {
                    bool first = true;
                    for (int i = 0; i < b.points.Count; i++)
                    {
                        float w = run.weights[i];
                        if (w < 0.001f) continue;
                        var clip = controller!.Resolve(b.points[i].clip);
                        run.scratch.Reset();
                        clip.Sample(run.scratch, phase);
                        into.Accumulate(run.scratch, w, first);
                        first = false;
                    }
                    into.NormalizeRotations();
                }
                return root;
            }
            default:
                return Vector3.Zero;
        }
    }

    // ---- foot contacts ------------------------------------------------------------------------

    /// <summary>A foot of the base layer's gait came down; the value is the pace in m/s (walking about 1.5, sprinting 6).</summary>
    public readonly Signal<float> FootContact = new();
    bool contactPending;
    float contactPace;
    // The layer being sampled and its weight; the uppermost layer that walks decides the steps (a sprint layer over the base one).
    int evalLayer, gaitLayer, contactLayer;
    float evalWeight;

    void NoteContacts(BlendSpace b, float[] weights, float before, float now, Vector3 root)
    {
        // The clip that weighs most decides where the feet come down; a blend mostly of idle has none.
        float best = 0.35f;
        float[]? contacts = null;
        for (int i = 0; i < b.points.Count; i++)
        {
            var clip = controller!.Resolve(b.points[i].clip);
            if (weights[i] >= best && clip.FootContacts.Length > 0) { best = weights[i]; contacts = clip.FootContacts; }
        }
        if (contacts != null) NoteContacts(contacts, before, now, root);
    }

    void NoteContacts(float[] contacts, float before, float now, Vector3 root)
    {
        gaitLayer = evalLayer;
        if (before == now) return;
        foreach (var c in contacts)
        {
            bool crossed = now >= before ? before < c && c <= now : c > before || c <= now;
            if (!crossed) continue;
            contactPending = true;
            contactLayer = evalLayer;
            contactPace = root.Length();
        }
    }

    float LengthOf(LayerRun run, AnimatorState s) => s.Motion switch
    {
        AnimationClip c => controller!.Resolve(c).Length,
        BlendSpace b when b.points.Count > 0 => WeightedLength(run, s, b),
        _ => 1f,
    };

    float WeightedLength(LayerRun run, AnimatorState s, BlendSpace b)
    {
        b.Weigh(run.blendAt.TryGetValue(s, out var at) ? at : Vector2.Zero, run.weights);
        float len = 0;
        for (int i = 0; i < b.points.Count; i++) len += run.weights[i] * controller!.Resolve(b.points[i].clip).Length;
        return len;
    }

    static bool LoopsOf(AnimatorState s) => s.Motion switch { AnimationClip c => c.Loops, BlendSpace => true, _ => true };

    static float Frac(float x) => x - MathF.Floor(x);
}
