namespace SmallCity.Platform;

/// <summary>
/// A key for an on-screen button: when <see cref="key"/> goes down, the button is tapped, but only
/// where a click on its middle would land on it. A button that is hidden, not interactable, or
/// covered (by a panel, a conversation, an ad) is not pressed, so the key never reaches past
/// what the player sees. It works while the game stands still, for the panels shown then.
/// </summary>
public sealed class ButtonKey : Component
{
    public Key key;
    /// <summary>A second key for the same button (I and Tab for the inventory), or none.</summary>
    public Key? otherKey;
    /// <summary>An action of the binding table in place of the keys: the button follows its keys as the player sets them.</summary>
    public InputAction? action;
    public Button? button;

    protected internal override void OnFrame()
    {
        bool down = action != null ? action.PressedBehindPanels : Input.Raw.GetKeyDown(key) || (otherKey is { } k && Input.Raw.GetKeyDown(k));
        if (!down) return;
        var b = button;
        if (b == null || b.IsDestroyed || !b.interactable || !b.IsActiveAndEnabled) return;
        if (UiSystem.HitTarget(b.Rect.Box.Center) != b.Object) return;
        b.Tap();
    }
}
