// UI: the canvas and its elements, rects, images, text, sliders and buttons (this file), the system
// that lays them out and dispatches pointer events (UiSystem), colours (Color), sprites (Sprite),
// signals the scene wiring binds (Signal), typewriter text (Typewriter) and pointer panels
// (PointerPanel). The painter that draws them is in Window/UiPainter.cs.
using System.Numerics;

namespace SmallCity.Platform;

public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight, Stretch }

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public enum FontStyle { Regular, Bold }

/// <summary>A rectangle in canvas units (the 1280×720 layout), origin top left.</summary>
public readonly record struct UiBox(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}

/// <summary>
/// The root of a UI tree, laid out for 1280×720 and scaled to the window: the shorter side of the
/// window fits the layout and the longer side gains room, so anchored controls stay at the edges.
/// Canvases draw in <see cref="Order"/>; a higher order is drawn later and gets the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public const float LayoutWidth = 1280, LayoutHeight = 720;
    public int Order;

    /// <summary>The player's interface size (0.75 to 1.5, 1 as laid out).</summary>
    public static float UserScale = 1f;
    public const float MinUserScale = 0.75f, MaxUserScale = 1.5f;
    /// <summary>The smallest layout a larger interface may leave: the widest panels (a conversation, the controls) still fit.</summary>
    public const float RoomWidth = 1180, RoomHeight = 680;

    /// <summary>
    /// Layout units to pixels: the layout fitted to the window, times the player's size. A larger
    /// interface grows only as far as the window has room for the widest panels.
    /// </summary>
    public static float ScaleFor(Vector2 window)
    {
        float fit = MathF.Min(window.X / LayoutWidth, window.Y / LayoutHeight);
        float user = Math.Clamp(UserScale, MinUserScale, MaxUserScale);
        if (user <= 1f) return fit * user;
        float room = MathF.Min(window.X / RoomWidth, window.Y / RoomHeight);
        return MathF.Max(fit, MathF.Min(fit * user, room));
    }
    public static Vector2 SizeFor(Vector2 window) { float s = ScaleFor(window); return s <= 0 ? new(LayoutWidth, LayoutHeight) : window / s; }

    /// <summary>Every enabled canvas on an active object, so the interface is found without walking the whole scene every frame.</summary>
    internal static readonly List<Canvas> all = new();
    static Canvas() => ProcessState.OnReset(static () => { all.Clear(); UserScale = 1f; });
    protected internal override void OnEnabled() => all.Add(this);
    protected internal override void OnDisabled() => all.Remove(this);
}

/// <summary>
/// Where a UI element sits in its parent. For the nine point anchors, <see cref="Offset"/> moves the
/// element's matching point away from the parent's (so BottomRight with offset (−20, −20) sits 20 in
/// from that corner). <see cref="Anchor.Stretch"/> fills the parent less <see cref="Insets"/> (left, top, right, bottom).
/// </summary>
public sealed class UiRect : Component
{
    public Anchor Anchor = Anchor.Center;
    public Vector2 Offset;
    public Vector2 Size = new(100, 100);
    public Vector4 Insets;

    public UiBox Layout(UiBox parent)
    {
        if (Anchor == Anchor.Stretch)
            return new UiBox(parent.X + Insets.X, parent.Y + Insets.Y, parent.W - Insets.X - Insets.Z, parent.H - Insets.Y - Insets.W);
        var (ax, ay) = Anchor switch
        {
            Anchor.TopLeft => (0f, 0f), Anchor.Top => (0.5f, 0f), Anchor.TopRight => (1f, 0f),
            Anchor.Left => (0f, 0.5f), Anchor.Center => (0.5f, 0.5f), Anchor.Right => (1f, 0.5f),
            Anchor.BottomLeft => (0f, 1f), Anchor.Bottom => (0.5f, 1f), _ => (1f, 1f),
        };
        float px = parent.X + parent.W * ax + Offset.X, py = parent.Y + parent.H * ay + Offset.Y;
        return new UiBox(px - Size.X * ax, py - Size.Y * ay, Size.X, Size.Y);
    }

    /// <summary>The element's box in canvas units, from the canvas down through every parent rect.</summary>
    public UiBox Box
    {
        get
        {
            var parentRect = Object.Parent?.GetComponent<UiRect>();
            UiBox parent;
            if (parentRect != null) parent = parentRect.Box;
            else
            {
                var size = Canvas.SizeFor(Input.WindowSize);
                parent = new UiBox(0, 0, size.X, size.Y);
            }
            return Layout(parent);
        }
    }
}

/// <summary>Base of drawn UI elements: each needs a <see cref="UiRect"/> on its object.</summary>
public abstract class UiElement : Component
{
    public UiRect Rect => Object.GetComponent<UiRect>() ?? Object.AddComponent<UiRect>();
    /// <summary>Whether the element takes the pointer (and so hides what lies below it from clicks).</summary>
    public bool blocksPointer = true;
    /// <summary>Opaque over the whole screen (the big map): while it shows, the main view of the world behind it is not drawn.</summary>
    public bool hidesWorld;
}

/// <summary>A filled rectangle, optionally a sprite, optionally rounded; <see cref="fillAmount"/> draws the left part only (bars).</summary>
public sealed class Image : UiElement
{
    public Color color = Color.White;
    public Sprite? sprite;
    public float cornerRadius;
    public float fillAmount = 1f;
    public Color? outline;
    public float outlineWidth = 2f;
    /// <summary>
    /// The point (0..1 across the box) that the object's own scale and turn about the view axis
    /// keep in place: a needle turns about its hub, a bar grows from its left end.
    /// </summary>
    public Vector2 pivot = new(0.5f, 0.5f);
}

/// <summary>
/// Text in a box. Line breaks come from "\n" (and "\r\n"). <see cref="visibleCharacters"/> is a mask
/// for the typewriter: only that many characters are drawn, the rest keep their place, invisible
/// (−1 shows all).
/// </summary>
public sealed class Text : UiElement
{
    public string text = "";
    public float fontSize = 28;
    public Color color = Color.White;
    public TextAlign alignment = TextAlign.Center;
    public FontStyle fontStyle = FontStyle.Regular;
    public bool wrap = true;
    public int visibleCharacters = -1;
    public Color? shadow = new Color(0, 0, 0, 160);

    public Text() { blocksPointer = false; }

    /// <summary>The text as drawn: "\r\n" becomes one line break.</summary>
    public string DisplayText => text.Replace("\r\n", "\n");

    /// <summary>
    /// The pieces between the hard line breaks of <paramref name="s"/>, as (first character, length)
    /// in <paramref name="s"/> itself. A break with spaces round it ("here's \r\n the kicker") is one
    /// clean break: the spaces that end a piece before a break, and that start one after it, are left
    /// out of the pieces (the text keeps them), so no line starts indented or wraps on them.
    /// </summary>
    public static List<(int start, int length)> Paragraphs(string s)
    {
        var list = new List<(int, int)>();
        int at = 0;
        while (NextParagraph(s, ref at, out int start, out int length)) list.Add((start, length));
        return list;
    }

    /// <summary>
    /// The piece of <see cref="Paragraphs"/> that begins the search at <paramref name="at"/> (0 for the
    /// first), moving <paramref name="at"/> on past it; false once the last piece has been given.
    /// </summary>
    public static bool NextParagraph(string s, ref int at, out int start, out int length)
    {
        start = length = 0;
        if (at > s.Length) return false;
        int nl = s.IndexOf('\n', at);
        int end = nl < 0 ? s.Length : nl;
        int a = at, b = end;
        if (b > a && s[b - 1] == '\r') b--;
        if (at > 0) while (a < b && s[a] == ' ') a++;
        if (nl >= 0) while (b > a && s[b - 1] == ' ') b--;
        start = a; length = b - a;
        at = nl < 0 ? s.Length + 1 : nl + 1;
        return true;
    }
}

/// <summary>A bar with a value in [<see cref="minValue"/>, <see cref="maxValue"/>], draggable when interactable.</summary>
public sealed class Slider : UiElement
{
    public float minValue = 0, maxValue = 1;
    float current;
    public bool interactable = true;
    public Color backgroundColor = new(30, 30, 36, 220);
    public Color fillColor = new(255, 190, 40);
    public Color handleColor = Color.White;
    public bool showHandle = true;
    public readonly Signal<float> ValueChanged = new();

    public float value
    {
        get => current;
        set
        {
            float v = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
            if (v == current) return;
            current = v;
            ValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => maxValue == minValue ? 0 : (current - minValue) / (maxValue - minValue);

    protected internal override void OnPointerDown(PointerEvent e) => DragTo(e.Position);
    protected internal override void OnDrag(PointerEvent e) => DragTo(e.Position);

    void DragTo(Vector2 p)
    {
        if (!interactable) return;
        var b = Rect.Box;
        if (b.W <= 0) return;
        value = minValue + Math.Clamp((p.X - b.X) / b.W, 0f, 1f) * (maxValue - minValue);
    }
}

/// <summary>
/// A pressable control. <see cref="Clicked"/> fires on release over the button; <see cref="Pressed"/>
/// and <see cref="Released"/> on the pointer going down and up (for hold buttons). A button that is
/// not interactable is drawn greyed and ignores the pointer.
/// </summary>
public sealed class Button : UiElement
{
    public bool interactable = true;
    public readonly Signal Clicked = new();
    public readonly Signal Pressed = new();
    public readonly Signal Released = new();
    public bool IsHeld { get; private set; }
    public bool IsHovered { get; private set; }
    /// <summary>Chosen by the keyboard or the pad (<see cref="UiNavigator"/>): drawn lit, with a ring.</summary>
    public bool Focused { get; set; }
    /// <summary>The way back out of its panel: pad B presses it.</summary>
    public bool goesBack;

    protected internal override void OnPointerDown(PointerEvent e) => Press();
    protected internal override void OnPointerUp(PointerEvent e) => Release();
    protected internal override void OnPointerClick(PointerEvent e) { if (interactable) Clicked.Invoke(); }
    protected internal override void OnPointerEnter(PointerEvent e) => IsHovered = true;
    protected internal override void OnPointerExit(PointerEvent e) => IsHovered = false;
    protected internal override void OnDisabled() { if (IsHeld) Release(); IsHovered = false; }

    public void Press()
    {
        if (!interactable || IsHeld) return;
        IsHeld = true;
        Pressed.Invoke();
    }

    public void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        Released.Invoke();
    }

    /// <summary>What a player's tap does: press, release, click. False when the button cannot be used now.</summary>
    public bool Tap()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        Press();
        Release();
        Clicked.Invoke();
        return true;
    }
}
