namespace SmallCity.Platform;

/// <summary>
/// What the back key (Escape) does while this component's object is shown: a sub-panel closes
/// itself, a screen goes back to the one before it. Of all shown ones, the one shown last takes the
/// key, so Escape closes the panel in front first, then the one under it, then leaves the screen.
/// A scene's own rule for Escape (quitting from the start screen, pausing a level) asks
/// <see cref="Handled"/> first and applies only when nothing shown took the key.
/// </summary>
public sealed class BackKey : Component
{
    static readonly List<BackKey> shown = new();
    static int resolvedFrame = -1;
    static bool resolvedResult;

    /// <summary>Run when Escape goes down while this is the back key of the panel in front.</summary>
    public readonly Signal Pressed = new();

    protected internal override void OnEnabled()
    {
        shown.Remove(this);
        shown.Add(this);
    }

    protected internal override void OnDisabled() => shown.Remove(this);

    protected internal override void OnFrame()
    {
        if (Input.Back) Handled();
    }

    /// <summary>
    /// Whether the back key went down this frame and a shown panel or screen took it (its action has
    /// then run, once, however many components ask in the frame).
    /// </summary>
    public static bool Handled()
    {
        if (!Input.Back) return false;
        if (resolvedFrame == GameTime.Frame) return resolvedResult;
        resolvedFrame = GameTime.Frame;
        resolvedResult = false;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var b = shown[i];
            if (!b.IsActiveAndEnabled) continue;
            resolvedResult = true;
            b.Pressed.Invoke();
            break;
        }
        return resolvedResult;
    }

    static BackKey() => ProcessState.OnReset(Reset);
    internal static void Reset()
    {
        shown.Clear();
        resolvedFrame = -1;
        resolvedResult = false;
    }
}
