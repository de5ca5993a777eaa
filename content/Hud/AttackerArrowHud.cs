using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>The red arrow at the screen's edge that points to an enemy attacking from outside the view.</summary>
public static class AttackerArrowHud
{
    static Sprite? picture;

    /// <summary>A red arrowhead pointing up, with a dark rim so that it reads over the sky and the street alike.</summary>
    static Sprite Picture()
    {
        if (picture != null) return picture;
        const int n = 64;
        var s = new Sprite("attacker arrow", n, n);
        var rim = new Color(20, 10, 10, 230);
        var fill = new Color(235, 50, 40, 255);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // A chevron: inside the triangle from the tip (top middle) to the bottom corners, outside a notch at the bottom.
                float u = (x + 0.5f) / n - 0.5f, v = (y + 0.5f) / n;
                float halfWidth = v * 0.5f;
                float notch = MathF.Max(0, v - 0.62f) * 1.2f;
                bool inside = MathF.Abs(u) <= halfWidth && !(MathF.Abs(u) < notch) && v <= 0.98f;
                bool core = MathF.Abs(u) <= halfWidth - 0.06f && !(MathF.Abs(u) < notch + 0.06f) && v > 0.1f && v <= 0.92f;
                if (core) s.Set(x, y, fill);
                else if (inside) s.Set(x, y, rim);
            }
        s.Changed();
        return picture = s;
    }

    public static AttackerArrow Build(SceneObject canvas)
    {
        var img = UiKit.Box(canvas, "AttackerArrow", Anchor.Center, Vector2.Zero, new Vector2(58, 58), Color.White);
        img.sprite = Picture();
        img.blocksPointer = false;
        img.Object.Hide();
        var arrow = canvas.AddComponent<AttackerArrow>();
        arrow.arrow = img.Object;
        return arrow;
    }
}
