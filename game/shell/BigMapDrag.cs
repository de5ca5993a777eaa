using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Drags the big map: the pointer moves the map under it, as a finger on paper would.</summary>
public class BigMapDrag : Component
{
    public Camera? view;

    protected override void OnDrag(PointerEvent e)
    {
        if (view == null) return;
        var rect = GetComponent<UiRect>();
        float h = rect != null ? MathF.Max(1, rect.Box.H) : Canvas.LayoutHeight;
        // World units per canvas unit; a negative size turns the view, and the same sign turns the drag.
        float k = 2f * view.OrthographicSize / h;
        var t = view.Transform;
        t.Position -= t.Right * (e.Delta.X * k) - t.Up * (e.Delta.Y * k);
    }
}
