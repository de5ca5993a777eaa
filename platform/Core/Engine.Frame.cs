
namespace SmallCity.Platform;

public static partial class Engine
{
    static readonly List<Component> frameList = new();
    static readonly List<Component> afterList = new();
    static readonly List<Component> physicsList = new();
    static readonly List<Component> focusList = new();
    static readonly List<Component> firstFrameQueue = new();
    static readonly List<Component> firstFrameNext = new();
    static bool listsDirty;
    static float physicsAccumulator;

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> of real time. Render is the host's, between steps 6 and 8.</summary>
    /// <remarks>
    /// One frame, in this order:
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
    /// </remarks>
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
        FrameEnded?.Invoke();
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
}
