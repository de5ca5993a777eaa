namespace SmallCity.Platform;

/// <summary>A key that does what a button does: <see cref="Pressed"/> fires when <see cref="key"/> goes down, unless a panel has the pointer.</summary>
public sealed class KeyShortcut : Component
{
    public Key key;
    public readonly Signal Pressed = new();

    protected internal override void OnFrame()
    {
        if (Input.GetKeyDown(key) && !Input.PointerWanted) Pressed.Invoke();
    }
}
