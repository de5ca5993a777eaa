namespace SmallCity.Platform;

/// <summary>The frame clock. Game time follows <see cref="Scale"/>; real ("unscaled") time does not.</summary>
public static class GameTime
{
    public const float PhysicsStep = 0.02f;
    /// <summary>No frame counts for more than this, so a stall does not become a long physics burst.</summary>
    public const float MaxFrameTime = 1f / 3f;

    static float scale = 1f;
    internal static float frameDelta, unscaledDelta;
    internal static bool inPhysics;

    /// <summary>Seconds of game time this frame; inside a physics step, the physics step.</summary>
    public static float Delta => inPhysics ? PhysicsStep * Scale : frameDelta;
    public static float UnscaledDelta => unscaledDelta;
    public static float Since { get; internal set; }
    public static float UnscaledSince { get; internal set; }
    public static int Frame { get; internal set; }
    /// <summary>How far the frame is between the last physics step and the next one (0..1): the weight of the newer pose when interpolating.</summary>
    public static float PhysicsFraction { get; internal set; }

    /// <summary>
    /// 0 stops game time, game-time waits and physics; frames and real-time waits go on. It reads 0
    /// while any reason holds the game still (<see cref="Pause"/>); the game's panels, ads and flows
    /// hold their reason instead of writing it, so only the engine and tests set it.
    /// </summary>
    public static float Scale
    {
        get => Pause.Any ? 0f : scale;
        internal set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>
    /// The local date and time. Once a run has started its clock it is the run's start plus the
    /// frames' unscaled time, not the wall clock: a replay that goes faster than real time sees the
    /// same hours pass between the same frames. The clock can be pinned for tests.
    /// </summary>
    public static DateTime Now => FixedNow ?? (clockStart is DateTime start ? start.AddSeconds(UnscaledSince) : DateTime.Now);
    public static DateTime? FixedNow;
    static DateTime? clockStart;

    /// <summary>Starts the game's clock at <paramref name="start"/>, as of the frames run so far.</summary>
    public static void StartClock(DateTime start) => clockStart = start.AddSeconds(-UnscaledSince);

    internal static void Reset()
    {
        Pause.ReleaseAll();
        scale = 1; frameDelta = unscaledDelta = 0; Since = UnscaledSince = 0; Frame = 0; inPhysics = false; FixedNow = null; clockStart = null; PhysicsFraction = 0;
    }
}
