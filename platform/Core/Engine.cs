using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace SmallCity.Platform;

/// <summary>
/// The frame loop and the registry of running components. Process-wide, like the game's statics.
///
/// One frame (<see cref="RunFrame"/>), in this order:
///  1. steps posted from other threads run (<see cref="Post"/>); input is sampled once;
///     focus changes are reported; UI pointer events are dispatched from that input;
///  2. first-frame step of components that became ready since the last frame (so a component's
///     first frame comes before its first physics step); then physics: as many fixed steps of 0.02 s
///     as the accumulated game time allows (none at time scale 0); each runs the components' physics
///     step, then the world step, then contact callbacks; after the steps, bodies that interpolate
///     are shown between their last two poses;
///  3. first-frame step of components that became ready during the physics steps;
///  4. every-frame step, in creation order;
///  5. routines resume, then delayed calls fire, then the engine's frame systems (the typewriter);
///  6. after-frame step (cameras that follow, the minimap);
///  7. the host renders (window host only);
///  8. end of frame: objects destroyed "at the end of the frame" go; an asynchronous load advances
///     one step; a requested scene replaces every object of the loaded scene.
/// </summary>
public static class Engine
{
    static Scene active = new("", true);
    static readonly Scene persistent = new("(kept across loads)", true);
    static Scene? buildTarget;
    static int batchDepth;
    static readonly List<Component> batchQueue = new();

    static readonly List<Component> frameList = new();
    static readonly List<Component> afterList = new();
    static readonly List<Component> physicsList = new();
    static readonly List<Component> focusList = new();
    static readonly List<Component> firstFrameQueue = new();
    static readonly List<Component> firstFrameNext = new();
    static bool listsDirty;
    static int nextOrder;

    static readonly List<Routine> routines = new();
    static readonly List<(SceneObject obj, float at)> destroyQueue = new();
    static readonly List<Component> componentDestroyQueue = new();
    static readonly ConcurrentQueue<Action> posted = new();

    static string? pendingLoad;
    static SceneLoad? asyncLoad;
    static float physicsAccumulator;
    static bool quitRequested;

    /// <summary>The scene that is running now.</summary>
    public static Scene ActiveScene => active;
    public static Scene PersistentScene => persistent;
    public static bool QuitRequested => quitRequested;
    public static int? QuitStatus { get; private set; }

    /// <summary>Hooks filled by the platform's physics, UI and audio; the core knows nothing of them.</summary>
    public static Action? PhysicsWorldStep;
    public static Action? PhysicsContacts;
    /// <summary>After the frame's physics steps (there may have been none): bodies that interpolate show their in-between pose.</summary>
    public static Action? PhysicsStepsDone;
    public static Action? UiDispatch;
    public static Action<Scene>? SceneReplaced;
    public static Action? AudioUpdate;
    /// <summary>Engine systems that update once a frame after the routines (the typewriter, effects).</summary>
    public static readonly List<Action> FrameSystems = new();

    /// <summary>Fills a new scene before its builder runs (for example the default lighting).</summary>
    internal static Scene TargetScene => buildTarget ?? active;

    /// <summary>Ends the run after this frame; the process exits with <paramref name="status"/>.</summary>
    public static void Quit(int status = 0)
    {
        if (!quitRequested) Log.Info("Quit requested");
        quitRequested = true;
        QuitStatus ??= status;
    }

    /// <summary>Runs <paramref name="step"/> on the frame thread at the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action step) => posted.Enqueue(step);

    // ---- registration ----------------------------------------------------------------------

    /// <summary>
    /// While a batch is open (a scene build or a template copy), new components wait: their created
    /// step runs when the batch closes, after the builder has set their fields.
    /// </summary>
    public static void BeginBatch() => batchDepth++;

    public static void EndBatch()
    {
        if (--batchDepth > 0) return;
        batchDepth = 0;
        // Created steps can add components, which then join the queue and run in turn.
        for (int i = 0; i < batchQueue.Count; i++)
        {
            var c = batchQueue[i];
            if (!c.destroyed && c.Object.ActiveInHierarchy) Create(c);
        }
        batchQueue.Clear();
    }

    internal static void Register(Component c)
    {
        if (c.registered) return;
        c.registered = true;
        c.order = nextOrder++;
        c.steps = StepsOf(c.GetType());
        if ((c.steps & StepMask.Frame) != 0) frameList.Add(c);
        if ((c.steps & StepMask.AfterFrame) != 0) afterList.Add(c);
        if ((c.steps & StepMask.Physics) != 0) physicsList.Add(c);
        if ((c.steps & StepMask.Focus) != 0) focusList.Add(c);
        if (batchDepth > 0) batchQueue.Add(c);
        else if (c.Object.ActiveInHierarchy) Create(c);
    }

    static void Create(Component c)
    {
        if (!c.created)
        {
            c.created = true;
            Guard(c, static c => c.OnCreated(), "created");
            if (c.destroyed) return;
        }
        if (c.Enabled && c.Object.ActiveInHierarchy && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Guard(c, static c => c.OnEnabled(), "enabled");
        }
        if (!c.started) firstFrameNext.Add(c);
    }

    internal static void ObjectBecameActive(Component c)
    {
        if (!c.registered || c.destroyed) return;
        if (batchDepth > 0 && !c.created) return; // the batch will create it
        Create(c);
    }

    internal static void ObjectBecameInactive(Component c)
    {
        if (!c.registered || c.destroyed || !c.enabledCalled) return;
        c.enabledCalled = false;
        Guard(c, static c => c.OnDisabled(), "disabled");
    }

    internal static void EnabledChanged(Component c)
    {
        if (c.destroyed || !c.Object.ActiveInHierarchy) return;
        if (!c.created) { if (batchDepth == 0) Create(c); return; }
        if (c.Enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Guard(c, static c => c.OnEnabled(), "enabled");
            if (!c.started && !firstFrameNext.Contains(c) && !firstFrameQueue.Contains(c)) firstFrameNext.Add(c);
        }
        else if (!c.Enabled && c.enabledCalled)
        {
            c.enabledCalled = false;
            Guard(c, static c => c.OnDisabled(), "disabled");
        }
    }

    [KeptAcrossResets] static readonly Dictionary<Type, StepMask> stepCache = new();

    static StepMask StepsOf(Type t)
    {
        if (stepCache.TryGetValue(t, out var m)) return m;
        m = StepMask.None;
        if (Overrides(t, nameof(Component.OnFrame))) m |= StepMask.Frame;
        if (Overrides(t, nameof(Component.OnAfterFrame))) m |= StepMask.AfterFrame;
        if (Overrides(t, nameof(Component.OnPhysicsStep))) m |= StepMask.Physics;
        if (Overrides(t, nameof(Component.OnFocus))) m |= StepMask.Focus;
        if (Overrides(t, nameof(Component.OnFirstFrame))) m |= StepMask.FirstFrame;
        foreach (var n in new[] { "OnPointerDown", "OnPointerUp", "OnPointerClick", "OnPointerEnter", "OnPointerExit", "OnDrag" })
            if (Overrides(t, n)) m |= StepMask.Pointer;
        stepCache[t] = m;
        return m;
    }

    static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return mi != null && mi.DeclaringType != typeof(Component);
    }

    internal static bool HandlesPointer(Component c) => (StepsOf(c.GetType()) & StepMask.Pointer) != 0;

    static void Guard(Component c, Action<Component> step, string what)
    {
        try { step(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.Object.Name}' ({what})"); }
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> of real time. Render is the host's, between steps 6 and 8.</summary>
    public static void RunFrame(float unscaledSeconds, Action? render = null)
    {
        float raw = Math.Clamp(unscaledSeconds, 0f, GameTime.MaxFrameTime);
        GameTime.Frame++;
        GameTime.unscaledDelta = raw;
        GameTime.frameDelta = raw * GameTime.Scale;
        GameTime.UnscaledSince += raw;
        GameTime.Since += GameTime.frameDelta;

        // 1. posted steps, input, focus, UI events
        while (posted.TryDequeue(out var step))
        {
            try { step(); } catch (Exception e) { Log.Exception(e, "posted step"); }
        }
        Input.BeginFrame();
        if (Input.FocusChanged(out bool focus))
        {
            int n = focusList.Count;
            for (int i = 0; i < n; i++)
            {
                var c = focusList[i];
                if (c.created && !c.destroyed && c.IsActiveAndEnabled) { try { c.OnFocus(focus); } catch (Exception e) { Log.Exception(e, c.ToString()); } }
            }
        }
        UiDispatch?.Invoke();

        // 2. first frames, then physics
        RunFirstFrames();
        physicsAccumulator += GameTime.frameDelta;
        int guard = 0;
        while (physicsAccumulator >= GameTime.PhysicsStep - 1e-6f && guard++ < 16)
        {
            physicsAccumulator -= GameTime.PhysicsStep;
            GameTime.inPhysics = true;
            int n = physicsList.Count;
            for (int i = 0; i < n; i++)
            {
                var c = physicsList[i];
                if (c.started && c.Enabled && !c.destroyed && c.Object.ActiveInHierarchy)
                {
                    try { c.OnPhysicsStep(); } catch (Exception e) { Log.Exception(e, c.ToString()); }
                }
            }
            try { PhysicsWorldStep?.Invoke(); PhysicsContacts?.Invoke(); }
            catch (Exception e) { Log.Exception(e, "physics"); }
            GameTime.inPhysics = false;
        }
        if (physicsAccumulator < 0) physicsAccumulator = 0;
        GameTime.PhysicsFraction = Math.Clamp(physicsAccumulator / GameTime.PhysicsStep, 0f, 1f);
        try { PhysicsStepsDone?.Invoke(); } catch (Exception e) { Log.Exception(e, "physics"); }

        // 3. first frames
        RunFirstFrames();

        // 4. every frame
        {
            int n = frameList.Count;
            for (int i = 0; i < n; i++)
            {
                var c = frameList[i];
                if (c.started && c.Enabled && !c.destroyed && c.Object.ActiveInHierarchy)
                {
                    try { c.OnFrame(); } catch (Exception e) { Log.Exception(e, c.ToString()); }
                }
            }
        }

        // 5. routines and delayed calls
        RunRoutines();
        DelayedCalls.Run();
        for (int i = 0; i < FrameSystems.Count; i++)
        {
            try { FrameSystems[i](); } catch (Exception e) { Log.Exception(e, "frame system"); }
        }

        // 6. after frame
        {
            int n = afterList.Count;
            for (int i = 0; i < n; i++)
            {
                var c = afterList[i];
                if (c.started && c.Enabled && !c.destroyed && c.Object.ActiveInHierarchy)
                {
                    try { c.OnAfterFrame(); } catch (Exception e) { Log.Exception(e, c.ToString()); }
                }
            }
        }
        AudioUpdate?.Invoke();

        // 7. render
        render?.Invoke();

        // 8. end of frame
        EndOfFrame();
    }

    static void RunFirstFrames()
    {
        if (firstFrameNext.Count == 0) return;
        firstFrameQueue.AddRange(firstFrameNext);
        firstFrameNext.Clear();
        for (int i = 0; i < firstFrameQueue.Count; i++)
        {
            var c = firstFrameQueue[i];
            if (c.started || c.destroyed) continue;
            if (!c.Enabled || !c.Object.ActiveInHierarchy)
            {
                // Not ready: it gets its first frame when it is next enabled and active.
                continue;
            }
            c.started = true;
            if ((c.steps & StepMask.FirstFrame) != 0)
            {
                try { c.OnFirstFrame(); } catch (Exception e) { Log.Exception(e, c.ToString()); }
            }
        }
        firstFrameQueue.Clear();
    }

    static void EndOfFrame()
    {
        if (destroyQueue.Count > 0)
        {
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                var (o, at) = destroyQueue[i];
                if (o.IsDestroyed) { destroyQueue.RemoveAt(i--); continue; }
                if (at <= GameTime.Since) { destroyQueue.RemoveAt(i--); DestroyObjectNow(o); }
            }
        }
        if (componentDestroyQueue.Count > 0)
        {
            foreach (var c in componentDestroyQueue) DestroyComponentNow(c);
            componentDestroyQueue.Clear();
        }

        if (pendingLoad != null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            if (asyncLoad != null) { CancelStaging(asyncLoad); asyncLoad = null; }
            var load = new SceneLoad(name, new Scene(name, false));
            while (!load.Built) AdvanceBuild(load);
            Activate(load);
        }
        else if (asyncLoad != null)
        {
            var load = asyncLoad;
            if (!load.Built) AdvanceBuild(load);
            float timeShare = MinimumLoadSeconds <= 0 ? 1f : Math.Clamp((GameTime.UnscaledSince - load.StartedAt) / MinimumLoadSeconds, 0f, 1f);
            float buildShare = load.Built ? 1f : load.StepsDone / (load.StepsDone + 2f);
            load.Progress = Math.Min(0.9f, 0.9f * Math.Min(timeShare, buildShare));
            if (load.Built && timeShare >= 1f && load.AllowActivation)
            {
                asyncLoad = null;
                Activate(load);
            }
        }

        if (listsDirty) Compact();
        Input.EndFrame();
    }

    static void Compact()
    {
        listsDirty = false;
        frameList.RemoveAll(static c => c.destroyed);
        afterList.RemoveAll(static c => c.destroyed);
        physicsList.RemoveAll(static c => c.destroyed);
        focusList.RemoveAll(static c => c.destroyed);
        routines.RemoveAll(static r => !r.IsRunning);
    }

    // ---- scenes --------------------------------------------------------------------------------

    /// <summary>
    /// The shortest time an asynchronous load takes, in real seconds, so that a loading screen and
    /// its tip can be read even when the next scene builds in a frame.
    /// </summary>
    public static float MinimumLoadSeconds = 1.0f;

    /// <summary>Replaces the loaded scene with <paramref name="name"/> at the end of this frame.</summary>
    public static bool LoadScene(string name)
    {
        if (!SceneCatalogue.Contains(name))
        {
            Log.Error($"Scene '{name}' is not in the scene catalogue; staying in '{active.Name}'");
            return false;
        }
        pendingLoad = name;
        return true;
    }

    /// <summary>Builds <paramref name="name"/> over the coming frames; when built it replaces the loaded scene.</summary>
    public static SceneLoad? LoadSceneAsync(string name)
    {
        if (!SceneCatalogue.Contains(name))
        {
            Log.Error($"Scene '{name}' is not in the scene catalogue; staying in '{active.Name}'");
            return null;
        }
        if (asyncLoad != null) CancelStaging(asyncLoad);
        asyncLoad = new SceneLoad(name, new Scene(name, false)) { StartedAt = GameTime.UnscaledSince };
        return asyncLoad;
    }

    static void AdvanceBuild(SceneLoad load)
    {
        var previous = buildTarget;
        buildTarget = load.Staging;
        try
        {
            load.Steps ??= SceneCatalogue.Get(load.SceneName)(load.Staging).GetEnumerator();
            if (load.Steps.MoveNext()) load.StepsDone++;
            else load.Built = true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene '{load.SceneName}'");
            load.Built = true;
        }
        finally { buildTarget = previous; }
    }

    static void CancelStaging(SceneLoad load)
    {
        load.Cancelled = true;
        foreach (var r in load.Staging.Roots.ToArray()) MarkDestroyed(r, callSteps: false);
        load.Staging.Roots.Clear();
    }

    static void Activate(SceneLoad load)
    {
        var old = active;
        foreach (var root in old.Roots.ToArray()) DestroyObjectNow(root);
        old.Roots.Clear();
        old.IsRunning = false;
        foreach (var (o, _) in destroyQueue) if (o.Scene == old) MarkDestroyed(o, false);
        destroyQueue.RemoveAll(d => d.obj.IsDestroyed);
        firstFrameNext.RemoveAll(static c => c.destroyed);

        active = load.Staging;
        active.IsRunning = true;
        Log.Info($"Scene '{active.Name}' loaded");
        BeginBatch();
        foreach (var root in active.Roots.ToArray()) root.Wake();
        EndBatch();
        load.Progress = 1f;
        load.IsDone = true;
        listsDirty = true;
        SceneReplaced?.Invoke(active);
    }

    /// <summary>Moves a root object into the scene of objects kept across loads.</summary>
    public static void KeepAcrossLoads(SceneObject root)
    {
        if (root.Parent != null) root.SetParent(null);
        root.Scene.Roots.Remove(root);
        root.MoveToScene(persistent);
        persistent.Roots.Add(root);
    }

    // ---- finding -------------------------------------------------------------------------------

    /// <summary>First live component of type T in the loaded scene (and the kept objects), on an active object unless asked.</summary>
    public static T? FindFirst<T>(bool includeHidden = false) where T : class
    {
        foreach (var s in new[] { active, persistent })
            foreach (var root in s.Roots)
            {
                var c = root.GetComponentInChildren<T>(includeHidden);
                if (c != null) return c;
            }
        return null;
    }

    public static List<T> FindAll<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in new[] { active, persistent })
            foreach (var root in s.Roots) list.AddRange(root.GetComponentsInChildren<T>(includeHidden));
        return list;
    }

    /// <summary>First object with this name, active ones only unless asked.</summary>
    public static SceneObject? FindObject(string name, bool includeHidden = false)
    {
        foreach (var s in new[] { active, persistent })
            foreach (var o in s.AllObjects())
                if (o.Name == name && (includeHidden || o.ActiveInHierarchy)) return o;
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var s in new[] { active, persistent })
            foreach (var o in s.AllObjects())
                if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var s in new[] { active, persistent })
            foreach (var o in s.AllObjects())
                if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    // ---- destruction ---------------------------------------------------------------------------

    internal static void DestroyLater(SceneObject o, float delay)
    {
        if (o.IsDestroyed) return;
        destroyQueue.Add((o, GameTime.Since + Math.Max(0, delay)));
    }

    internal static void DestroyComponentLater(Component c)
    {
        if (!c.destroyed && !componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
    }

    internal static void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.DetachFromParent();
        MarkDestroyed(o, callSteps: true);
    }

    static void MarkDestroyed(SceneObject o, bool callSteps)
    {
        if (o.IsDestroyed) return;
        // Children go first, so a parent's destroyed step still sees a consistent (emptied) tree.
        foreach (var child in o.ChildList.ToArray()) MarkDestroyed(child, callSteps);
        foreach (var c in o.ComponentList.ToArray()) Finish(c, callSteps);
        StopRoutinesOf(o);
        o.IsDestroyed = true;
        listsDirty = true;
    }

    internal static void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        Finish(c, true);
        c.Object.ComponentList.Remove(c);
    }

    static void Finish(Component c, bool callSteps)
    {
        if (c.destroyed) return;
        if (callSteps && c.enabledCalled) { c.enabledCalled = false; Guard(c, static c => c.OnDisabled(), "disabled"); }
        StopRoutinesOf(c);
        DelayedCalls.Cancel(c, null);
        c.destroyed = true;
        if (callSteps && c.created) Guard(c, static c => c.OnDestroyed(), "destroyed");
        listsDirty = true;
    }

    // ---- routines ------------------------------------------------------------------------------

    internal static Routine StartRoutine(Component owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps);
        if (owner.destroyed || !owner.Object.ActiveInHierarchy)
        {
            Log.Warning($"Routine of {owner.GetType().Name} not started: '{owner.Object.Name}' is not active");
            r.IsRunning = false;
            return r;
        }
        routines.Add(r);
        Step(r);
        return r;
    }

    internal static void StopRoutine(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        listsDirty = true;
    }

    internal static void StopRoutinesOf(Component c)
    {
        for (int i = 0; i < routines.Count; i++) if (routines[i].owner == c) StopRoutine(routines[i]);
    }

    internal static void StopRoutinesOf(SceneObject o)
    {
        for (int i = 0; i < routines.Count; i++) if (routines[i].owner.Object == o) StopRoutine(routines[i]);
    }

    static void RunRoutines()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            if (Ready(r)) Step(r);
        }
    }

    static bool Ready(Routine r)
    {
        switch (r.waiting)
        {
            case null: return GameTime.Frame > r.waitFrame;
            case Wait w:
                return w.kind switch
                {
                    Wait.Kind.Seconds => GameTime.Since >= r.waitUntil,
                    Wait.Kind.RealSeconds => GameTime.UnscaledSince >= r.waitUntil,
                    Wait.Kind.Until => SafeCondition(r, w.condition!),
                    _ => true,
                };
            case Routine other: return !other.IsRunning;
            case SceneLoad load: return load.IsDone || load.Cancelled;
            default: return true;
        }
    }

    static bool SafeCondition(Routine r, Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e) { Log.Exception(e, $"routine of {r.owner}"); r.IsRunning = false; return false; }
    }

    static void Step(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.owner.destroyed) { r.IsRunning = false; return; }
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {r.owner}");
                r.IsRunning = false;
                return;
            }
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { r.IsRunning = false; listsDirty = true; return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.stack.Push(nested); continue; }
            r.waiting = y;
            r.waitFrame = GameTime.Frame;
            if (y is Wait w)
            {
                if (w.kind == Wait.Kind.Seconds) r.waitUntil = GameTime.Since + w.seconds;
                else if (w.kind == Wait.Kind.RealSeconds) r.waitUntil = GameTime.UnscaledSince + w.seconds;
                else if (w.kind == Wait.Kind.Until && SafeCondition(r, w.condition!)) continue;
            }
            return;
        }
    }

    // ---- process state -------------------------------------------------------------------------

    /// <summary>Destroys every object and forgets every registration, as at process start.</summary>
    internal static void Reset()
    {
        foreach (var root in active.Roots.ToArray()) MarkDestroyed(root, false);
        foreach (var root in persistent.Roots.ToArray()) MarkDestroyed(root, false);
        active = new Scene("", true);
        persistent.Roots.Clear();
        buildTarget = null;
        batchDepth = 0;
        batchQueue.Clear();
        frameList.Clear(); afterList.Clear(); physicsList.Clear(); focusList.Clear();
        firstFrameQueue.Clear(); firstFrameNext.Clear();
        routines.Clear(); destroyQueue.Clear(); componentDestroyQueue.Clear();
        while (posted.TryDequeue(out _)) { }
        pendingLoad = null; asyncLoad = null;
        physicsAccumulator = 0;
        quitRequested = false; QuitStatus = null;
        MinimumLoadSeconds = 1.0f;
        DelayedCalls.Clear();
        listsDirty = false;
        nextOrder = 0;
    }

    internal static int ComponentCount => frameList.Count;
}
