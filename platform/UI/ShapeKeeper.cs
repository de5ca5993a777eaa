using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Keeps its rect the largest box of <see cref="aspect"/> (width over height) centred in its parent,
/// so a picture made for a wide window (the big map) is not stretched in a squarer one.
/// </summary>
public sealed class ShapeKeeper : Component
{
    public float aspect = 16f / 9f;
    UiRect? rect;

    protected internal override void OnFrame() => Fit();

    public void Fit()
    {
        rect ??= Object.GetComponent<UiRect>();
        if (rect == null || aspect <= 0) return;
        var parentRect = Object.Parent?.GetComponent<UiRect>();
        var screen = Canvas.SizeFor(Input.WindowSize);
        var parent = parentRect != null ? parentRect.Box : new UiBox(0, 0, screen.X, screen.Y);
        float w = parent.W, h = w / aspect;
        if (h > parent.H) { h = parent.H; w = h * aspect; }
        rect.Anchor = Anchor.Center;
        rect.Offset = Vector2.Zero;
        rect.Size = new Vector2(w, h);
    }
}
