using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Menus without the mouse: the arrow keys, the d-pad or the left stick move a focus from button to
/// button (to the nearest one that way), Enter or pad A presses the focused one, pad B presses the
/// shown button marked <see cref="Button.goesBack"/>. Only buttons a click could reach count: shown,
/// usable and not covered. A screen that owns the back key (<see cref="Input.BackOwner"/>) does its
/// own navigation, and this one waits.
/// </summary>
public sealed class UiNavigator : Component
{
    /// <summary>Only while a panel wants the pointer (in a level, where the arrows move Sam otherwise).</summary>
    public bool onlyWithPanel;

    Button? focused;
    readonly List<(Button button, Vector2 center)> candidates = new();
    int stickX, stickY;

    public Button? Focused => Live.Is(focused) ? focused : null;

    protected internal override void OnFrame()
    {
        if (Input.BackOwned || (onlyWithPanel && !Input.PointerWanted)) { Unfocus(); return; }
        int sx = Flick(Input.GetPadAxis(PadAxis.LeftX), ref stickX), sy = Flick(Input.GetPadAxis(PadAxis.LeftY), ref stickY);
        int dx = (Input.Raw.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DpadRight) ? 1 : 0) - (Input.Raw.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.DpadLeft) ? 1 : 0) + sx;
        int dy = (Input.Raw.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.DpadDown) ? 1 : 0) - (Input.Raw.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.DpadUp) ? 1 : 0) + sy;
        bool ok = (Input.Raw.GetKeyDown(Key.Enter) && !Input.Raw.GetKey(Key.LeftAlt)) || Input.GetPadButtonDown(PadButton.A);
        bool back = Input.GetPadButtonDown(PadButton.B);
        if (dx == 0 && dy == 0 && !ok && !back) return;

        Gather();
        if (back)
        {
            foreach (var (b, _) in candidates) if (b.goesBack) { b.Tap(); break; }
            return;
        }
        var current = Focused;
        int at = -1;
        for (int i = 0; i < candidates.Count && current != null; i++) if (candidates[i].button == current) { at = i; break; }
        if (at < 0)
        {
            // The first press only shows where the focus is.
            if (candidates.Count > 0) Focus(candidates[0].button);
            return;
        }
        if (ok) { current!.Tap(); return; }
        var from = candidates[at].center;
        var dir = Vector2.Normalize(new Vector2(Math.Sign(dx), Math.Sign(dy)));
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var (b, c) in candidates)
        {
            if (b == current) continue;
            var v = c - from;
            float along = Vector2.Dot(v, dir);
            if (along < 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) Focus(best);
    }

    /// <summary>Moves the focus to <paramref name="b"/> (a menu opening can put it on its first button).</summary>
    public void Focus(Button? b)
    {
        if (Live.Is(focused)) focused!.Focused = false;
        focused = b;
        if (b != null) b.Focused = true;
    }

    void Unfocus() { if (focused != null) Focus(null); }

    protected internal override void OnDisabled() => Unfocus();

    /// <summary>A stick pushed past half way counts once, like a key, until it comes back.</summary>
    public static int Flick(float v, ref int state)
    {
        int now = v > 0.5f ? 1 : v < -0.5f ? -1 : 0;
        if (now == state) return 0;
        state = now;
        return now;
    }

    void Gather()
    {
        candidates.Clear();
        foreach (var item in UiSystem.Collect())
            if (item.Element is Button b && b.interactable && b.IsActiveAndEnabled) candidates.Add((b, item.Box.Center));
        // Covered buttons (under a panel, an ad) cannot be clicked, so they cannot be chosen either.
        candidates.RemoveAll(c => UiSystem.HitTarget(c.center) != c.button.Object);
        // With a panel in front (a conversation, the pause panel, a question) the keys are for its own
        // buttons: the HUD's map and pause buttons that stay on top of a conversation are not chosen.
        if (PointerPanel.AnyShown) candidates.RemoveAll(c => !UnderShownPanel(c.button.Object));
    }

    static bool UnderShownPanel(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<PointerPanel>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }
}
