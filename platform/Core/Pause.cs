namespace SmallCity.Platform;

/// <summary>Why the game stands still. Each is held and let go by the one thing that shows it.</summary>
public enum PauseReason
{
    RewardPanel,
    LevelComplete,
    PausePanel,
    GameOver,
    FullScreenAd,
    VrPause,
    FocusLoss,
    Conversation,
}

/// <summary>
/// The one owner of the pause. The game runs while no reason holds it; game time, game-time waits
/// and physics stand still while any one does. Panels, ads and flows hold and let go of their own
/// reason, so two of them taking turns can neither leave the game running under a panel nor
/// stopped with none: the last one to go starts it again.
/// </summary>
public static class Pause
{
    // A reason tied to a panel counts only while that panel is alive: a panel destroyed while it
    // was shown (alone or with its scene) does not leave the game stopped.
    static readonly Dictionary<PauseReason, SceneObject?> held = new();

    public static void Hold(PauseReason reason) => held[reason] = null;

    /// <summary>Holds <paramref name="reason"/> while <paramref name="panel"/> lives; destroying the panel lets go of it.</summary>
    public static void Hold(PauseReason reason, SceneObject? panel) => held[reason] = panel;

    public static void Release(PauseReason reason) => held.Remove(reason);

    public static void Release(params ReadOnlySpan<PauseReason> reasons)
    {
        foreach (var r in reasons) held.Remove(r);
    }

    public static bool IsHeld(PauseReason reason) =>
        held.TryGetValue(reason, out var panel) && (panel is null || Live.Is(panel));

    /// <summary>True while any reason holds the game still.</summary>
    public static bool Any
    {
        get
        {
            if (held.Count == 0) return false;
            foreach (var (_, panel) in held)
                if (panel is null || Live.Is(panel)) return true;
            return false;
        }
    }

    /// <summary>
    /// A reason held by something that lives above the scenes: a full-screen ad is kept across
    /// loads, so a level starting under it still waits for it to close.
    /// </summary>
    public static bool OutlivesScenes(PauseReason reason) => reason == PauseReason.FullScreenAd;

    /// <summary>Lets go of every reason the scene's panels and flows hold, as leaving the scene does; an ad keeps its own.</summary>
    public static void ReleaseScene()
    {
        foreach (var r in held.Keys.ToArray())
            if (!OutlivesScenes(r)) held.Remove(r);
    }

    /// <summary>Lets go of every reason, as at process start.</summary>
    public static void ReleaseAll() => held.Clear();
}
