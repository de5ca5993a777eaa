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
    /// 0 stops game time, game-time waits and physics; frames and real-time waits go on. While
    /// something holds the game still (<see cref="Hold"/>) it reads 0, and a value set meanwhile
    /// applies once the last hold is let go.
    /// </summary>
    public static float Scale
    {
        get => holds.Count > 0 ? 0f : scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    static readonly List<object> holds = new();

    /// <summary>
    /// Stops the game under something that covers it (a full-screen ad) until <see cref="Release"/>,
    /// whatever the game sets the scale to meanwhile: a level starting under an ad still waits for it.
    /// </summary>
    public static void Hold(object holder)
    {
        if (!holds.Contains(holder)) holds.Add(holder);
    }

    public static void Release(object holder) => holds.Remove(holder);

    /// <summary>True while something holds the game still.</summary>
    public static bool Held => holds.Count > 0;

    /// <summary>The local date and time; the clock can be pinned for tests.</summary>
    public static DateTime Now => FixedNow ?? DateTime.Now;
    public static DateTime? FixedNow;

    internal static void Reset()
    {
        holds.Clear();
        scale = 1; frameDelta = unscaledDelta = 0; Since = UnscaledSince = 0; Frame = 0; inPhysics = false; FixedNow = null; PhysicsFraction = 0;
    }
}
