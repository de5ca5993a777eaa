using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>
/// The panels of the headset view: UI trees on flat panels in the world, sized in metres, and the
/// gaze buttons, each a small panel of its own with a collider the gaze ray finds, named as the
/// gaze menu knows it and tagged "Button".
/// </summary>
public static class VrPanels
{
    /// <summary>Layout units a metre: 400 gives a sharp picture at the distances panels are read from.</summary>
    const float UnitsPerMetre = 400f;

    public static readonly Color Face = new(18, 22, 32, 225);
    public static readonly Color ButtonFace = new(34, 96, 160, 245);
    public static readonly Color Danger = new(170, 50, 44, 245);

    /// <summary>A panel <paramref name="width"/> × <paramref name="height"/> metres, its face dark and rounded.</summary>
    public static WorldCanvas Panel(SceneObject? parent, string name, float width, float height, Color? face = null, bool onTop = false)
    {
        var o = new SceneObject(name, parent);
        var wc = o.AddComponent<WorldCanvas>();
        wc.Size = new Vector2(width, height) * UnitsPerMetre;
        wc.Width = width;
        wc.OnTop = onTop;
        if (face is not { A: 0 })
        {
            var bg = UiKit.Backdrop(o, "Face", face ?? Face);
            bg.cornerRadius = 24;
            bg.outline = new Color(255, 255, 255, 50);
        }
        return wc;
    }

    /// <summary>
    /// A gaze button: a panel with a bold label and a thin box collider over its face, named
    /// <paramref name="name"/>. Local position is the button's centre; it stands a little in front of its parent.
    /// </summary>
    public static SceneObject GazeButton(SceneObject parent, string name, string label, Vector3 at, float width = 0.6f, float height = 0.18f,
                                          Color? face = null, string tag = "Button")
    {
        var wc = Panel(parent, name, width, height, face ?? ButtonFace);
        var o = wc.Object;
        o.Tag = tag;
        o.Transform.LocalPosition = at + new Vector3(0, 0, -0.02f);
        UiKit.Fill(o, "Label", label, fontSize: height * UnitsPerMetre * 0.42f).fontStyle = FontStyle.Bold;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, height, 0.04f);
        return o;
    }

    /// <summary>A line of text on a panel, in metres from the panel's top left.</summary>
    public static Text Line(WorldCanvas panel, string name, string text, float x, float y, float w, float h, float size,
                            TextAlign align = TextAlign.Left, FontStyle style = FontStyle.Regular, Color? color = null) =>
        UiKit.Label(panel.Object, name, text, Anchor.TopLeft, new Vector2(x, y) * UnitsPerMetre, new Vector2(w, h) * UnitsPerMetre,
            size * UnitsPerMetre, align, style, color);

    /// <summary>A bar on a panel, in metres from the panel's top left, spanning 0 to <paramref name="max"/>.</summary>
    public static Slider Bar(WorldCanvas panel, string name, float x, float y, float w, float h, float max, Color fill)
    {
        var s = UiKit.Bar(panel.Object, name, Anchor.TopLeft, new Vector2(x, y) * UnitsPerMetre, new Vector2(w, h) * UnitsPerMetre);
        s.maxValue = max;
        s.fillColor = fill;
        return s;
    }

    /// <summary>A plain picture on a panel (an icon), in metres from the panel's top left.</summary>
    public static Image Icon(WorldCanvas panel, string name, Sprite sprite, float x, float y, float w, float h, Color? tint = null)
    {
        var img = UiKit.Box(panel.Object, name, Anchor.TopLeft, new Vector2(x, y) * UnitsPerMetre, new Vector2(w, h) * UnitsPerMetre, tint ?? Color.White);
        img.sprite = sprite;
        return img;
    }

    static Sprite? play, pause;

    /// <summary>A white "play" triangle.</summary>
    public static Sprite PlaySign => play ??= Sign("play", (x, y) => x >= 0.2f && x <= 0.85f && MathF.Abs(y - 0.5f) <= (0.85f - x) * 0.5f / 0.65f * 0.7f);

    /// <summary>Two white "pause" bars.</summary>
    public static Sprite PauseSign => pause ??= Sign("pause", (x, y) => y > 0.15f && y < 0.85f && ((x > 0.22f && x < 0.42f) || (x > 0.58f && x < 0.78f)));

    static Sprite Sign(string name, Func<float, float, bool> inside)
    {
        const int n = 64;
        var sp = new Sprite(name, n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Four samples a pixel, for a smooth edge.
                int hits = 0;
                for (int s = 0; s < 4; s++)
                    if (inside((x + 0.25f + 0.5f * (s & 1)) / n, (y + 0.25f + 0.5f * (s >> 1)) / n)) hits++;
                sp.Set(x, y, new Color(255, 255, 255, (byte)(hits * 255 / 4)));
            }
        return sp;
    }
}
