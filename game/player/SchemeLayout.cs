using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// A part of the HUD that differs between the control schemes: shown in one scheme only, or placed
/// elsewhere on the desktop (keyboard, mouse and pad), where nothing needs to sit under a thumb.
/// A group marked touch-only hides every round button under it at once, whatever the game shows
/// or hides inside it meanwhile. Applied by <see cref="ControlScheme.Apply"/>.
/// </summary>
public class SchemeLayout : Component
{
    public bool touchOnly, desktopOnly;
    /// <summary>Moves the element to <see cref="desktopAnchor"/> and <see cref="desktopOffset"/> on the desktop; the touch scheme keeps the place it was built with.</summary>
    public bool movesOnDesktop;
    public Anchor desktopAnchor;
    public Vector2 desktopOffset;

    Anchor touchAnchor;
    Vector2 touchOffset;
    bool captured;

    public void Apply(bool touch)
    {
        if (touchOnly || desktopOnly)
        {
            bool shown = touch ? !desktopOnly : !touchOnly;
            if (Object.ActiveSelf != shown) Object.SetActive(shown);
        }
        if (!movesOnDesktop || Object.GetComponent<UiRect>() is not { } rect) return;
        if (!captured) { touchAnchor = rect.Anchor; touchOffset = rect.Offset; captured = true; }
        rect.Anchor = touch ? touchAnchor : desktopAnchor;
        rect.Offset = touch ? touchOffset : desktopOffset;
    }

    public static SchemeLayout TouchOnly(SceneObject o)
    {
        var l = o.AddComponent<SchemeLayout>();
        l.touchOnly = true;
        return l;
    }

    public static SchemeLayout DesktopOnly(SceneObject o)
    {
        var l = o.AddComponent<SchemeLayout>();
        l.desktopOnly = true;
        return l;
    }

    public static SchemeLayout OnDesktopAt(SceneObject o, Anchor anchor, Vector2 offset)
    {
        var l = o.AddComponent<SchemeLayout>();
        l.movesOnDesktop = true; l.desktopAnchor = anchor; l.desktopOffset = offset;
        return l;
    }
}
