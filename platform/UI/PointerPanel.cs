namespace SmallCity.Platform;

/// <summary>
/// Marks a panel that needs the pointer (pause, conversations, rewards, game over, inventory,
/// ads). While one is shown, a cursor the game has locked is let go, and mouse motion no longer
/// turns the camera, so the player can click the panel.
/// </summary>
public sealed class PointerPanel : Component
{
    static readonly List<PointerPanel> all = new();

    /// <summary>
    /// The panel stands in front of the game (pause, game over, a confirmation): while it is shown
    /// no key, button or axis reaches the game beneath (<see cref="Input.GameBlocked"/>).
    /// </summary>
    public bool blocksGame;

    protected internal override void OnEnabled() => all.Add(this);
    protected internal override void OnDisabled() => all.Remove(this);

    /// <summary>True while any marked panel is shown.</summary>
    public static bool AnyShown
    {
        get
        {
            for (int i = 0; i < all.Count; i++) if (all[i].IsActiveAndEnabled) return true;
            return false;
        }
    }

    /// <summary>True while a shown panel stands in front of the game.</summary>
    public static bool AnyBlocking
    {
        get
        {
            for (int i = 0; i < all.Count; i++) if (all[i].blocksGame && all[i].IsActiveAndEnabled) return true;
            return false;
        }
    }

    static PointerPanel() => ProcessState.OnReset(Reset);
    internal static void Reset() => all.Clear();
}
