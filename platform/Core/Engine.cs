// The engine layer's core. The engine is one class in a file per job: the frame (Engine.Frame.cs),
// registering components (Engine.Registration.cs), loading scenes (Engine.Loading.cs), finding
// objects (Engine.Finding.cs), destroying them (Engine.Destroying.cs) and routines
// (Engine.Routines.cs). Beside it: scene objects (SceneObject), components (Component), transforms
// (Transform), scenes and the catalogue (Scene), templates (Template), waits and delayed calls
// (Routine), time (GameTime), preferences (Prefs), the log (Log), random numbers (Rng), the data
// folder (DataFolder), liveness (Live), set-up checks (Setup), maths (MathX), the collider base and
// collision contact (Collider), the rigid-body switches game code flips (RigidBodyState) and the
// reset of process state (ProcessState).
using System.Collections.Concurrent;

namespace SmallCity.Platform;

/// <summary>
/// The frame loop and the registry of running components. Process-wide, like the game's statics.
/// The order of one frame is written down with <see cref="RunFrame"/>.
/// </summary>
public static partial class Engine
{
    static Scene active = new("", true);
    static readonly Scene persistent = new("(kept across loads)", true);
    static readonly ConcurrentQueue<Action> posted = new();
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
    /// <summary>After everything of a frame, the end of frame included (the frame trace reads the state here).</summary>
    public static Action? FrameEnded;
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
}
