// content/UI: the UI building blocks every scene's builder uses (UiKit).
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>Builds the game's UI pieces in one look: dark translucent panels, warm accent, rounded buttons.</summary>
public static class UiKit
{
    public static readonly Color Accent = new(255, 186, 48);
    public static readonly Color Panel = new(16, 18, 26, 215);
    /// <summary>The face of a box that stands over other controls (a question, a pause menu): nothing behind shows through its text.</summary>
    public static readonly Color SolidPanel = new(22, 24, 34, 255);
    public static readonly Color ButtonFace = new(40, 44, 58, 235);
    public static readonly Color Ink = new(240, 240, 235);

    public static SceneObject Canvas(string name, int order = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().Order = order;
        return o;
    }

    public static UiRect Place(SceneObject o, Anchor anchor, Vector2 offset, Vector2 size)
    {
        var r = o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();
        r.Anchor = anchor; r.Offset = offset; r.Size = size;
        return r;
    }

    public static SceneObject Stretch(SceneObject parent, string name, float inset = 0)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.Anchor = Anchor.Stretch; r.Insets = new Vector4(inset);
        return o;
    }

    public static Image Box(SceneObject parent, string name, Anchor anchor, Vector2 offset, Vector2 size, Color color, float radius = 0)
    {
        var o = new SceneObject(name, parent);
        Place(o, anchor, offset, size);
        var img = o.AddComponent<Image>();
        img.color = color; img.cornerRadius = radius;
        return img;
    }

    public static Image Backdrop(SceneObject parent, string name, Color color, Sprite? sprite = null)
    {
        var o = Stretch(parent, name);
        var img = o.AddComponent<Image>();
        img.color = color; img.sprite = sprite;
        return img;
    }

    public static Text Label(SceneObject parent, string name, string text, Anchor anchor, Vector2 offset, Vector2 size,
                             float fontSize = 28, TextAlign align = TextAlign.Center, FontStyle style = FontStyle.Regular, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        Place(o, anchor, offset, size);
        var t = o.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.alignment = align; t.fontStyle = style; t.color = color ?? Ink;
        return t;
    }

    public static Text Fill(SceneObject parent, string name, string text, float fontSize = 28, TextAlign align = TextAlign.Center, float inset = 0)
    {
        var o = Stretch(parent, name, inset);
        var t = o.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.alignment = align; t.color = Ink;
        return t;
    }

    /// <summary>A rounded button with a centred label; the label is its child "Text".</summary>
    public static Button Button(SceneObject parent, string name, string label, Anchor anchor, Vector2 offset, Vector2 size, Action? onClick = null, Color? face = null, float fontSize = 26)
    {
        var o = new SceneObject(name, parent);
        Place(o, anchor, offset, size);
        var img = o.AddComponent<Image>();
        img.color = face ?? ButtonFace; img.cornerRadius = Math.Min(14, size.Y / 2); img.outline = new Color(255, 255, 255, 40); img.outlineWidth = 2;
        var b = o.AddComponent<Button>();
        if (onClick != null) b.Clicked.Add(onClick);
        if (label.Length > 0) Fill(o, "Text", label, fontSize).fontStyle = FontStyle.Bold;
        return b;
    }

    /// <summary>Escape does <paramref name="close"/> while <paramref name="panel"/> is shown (and no panel shown after it is).</summary>
    public static BackKey BackCloses(SceneObject panel, Action close)
    {
        var b = panel.AddComponent<BackKey>();
        b.Pressed.Add(close);
        return b;
    }

    /// <summary>
    /// "QuitQuestion", hidden, over the rest of <paramref name="parent"/>: "Leave Small City?" with
    /// Quit (<paramref name="quit"/>) and Stay. The panel's own Quit button shows it; Escape or Stay closes it.
    /// </summary>
    public static SceneObject QuitQuestion(SceneObject parent, Action quit)
    {
        var panel = Stretch(parent, "QuitQuestion");
        panel.AddComponent<Image>().color = new Color(0, 0, 0, 170);
        panel.AddComponent<PointerPanel>().blocksGame = true;
        var box = Box(panel, "Box", Anchor.Center, Vector2.Zero, new(560, 260), SolidPanel, 18).Object;
        Label(box, "Question", "Leave Small City?", Anchor.Top, new(0, 34), new(500, 60), 40, style: FontStyle.Bold);
        Label(box, "Note", "Your progress is saved at the last step.", Anchor.Top, new(0, 98), new(500, 36), 24, color: new Color(210, 210, 210));
        Button(box, "QuitYesButton", "Quit", Anchor.BottomLeft, new(40, -30), new(220, 58), quit, face: new Color(150, 40, 36, 240));
        Button(box, "QuitNoButton", "Stay", Anchor.BottomRight, new(-40, -30), new(220, 58), () => panel.SetActive(false));
        BackCloses(panel, () => panel.SetActive(false));
        panel.SetActive(false);
        return panel;
    }

    public static Slider Bar(SceneObject parent, string name, Anchor anchor, Vector2 offset, Vector2 size, bool interactable = false)
    {
        var o = new SceneObject(name, parent);
        Place(o, anchor, offset, size);
        var s = o.AddComponent<Slider>();
        s.minValue = 0; s.maxValue = 1; s.interactable = interactable; s.showHandle = interactable; s.fillColor = Accent;
        return s;
    }
}
