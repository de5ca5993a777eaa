using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Lays out the UI trees, sends pointer events to the element under the pointer, and lists the
/// elements in draw order for the renderer. Hit-testing follows draw order: the last element drawn
/// under the pointer that takes the pointer wins, and the event goes to the nearest object at or
/// above it that handles pointer events. Hidden objects and disabled elements take nothing.
/// </summary>
public static class UiSystem
{
    public readonly record struct Item(UiElement Element, UiBox Box);

    static readonly List<Item> drawList = new();
    static readonly List<Canvas> canvases = new();
    static SceneObject? hovered, pressedTarget;
    static Vector2 lastPointer;

    [ConnectsToEngine]
    internal static void Install() => Engine.UiDispatch = Dispatch;

    /// <summary>Pointer position in canvas units.</summary>
    public static Vector2 PointerPosition
    {
        get
        {
            float s = Canvas.ScaleFor(Input.WindowSize);
            return s <= 0 ? Input.MousePosition : Input.MousePosition / s;
        }
    }

    /// <summary>Every drawn element with its box, in draw order (canvas order, then tree order).</summary>
    /// <summary>Whether, at the last collection, an element that hides the world covered the whole screen.</summary>
    public static bool WorldHidden { get; private set; }
    /// <summary>
    /// How bright the world is drawn, at the last collection: each dimming backdrop (<see cref="Dims"/>)
    /// takes its share. The world is drawn darker at no cost where a see-through box laid over
    /// every pixel would cost the software rasterizer some 3 ms a frame.
    /// </summary>
    public static float WorldBrightness { get; private set; } = 1f;
    /// <summary>
    /// A camera's picture shown opaque over the whole screen at the last collection (the big map),
    /// or none. Its camera is drawn straight onto the screen in the world's place: laying the
    /// picture over every pixel afterwards cost as much again.
    /// </summary>
    public static RenderTexture? ShownWhole { get; private set; }
    /// <summary>
    /// Big opaque plain boxes of the last collection, in canvas units (a conversation's panel):
    /// the world under them is never seen, so the world renderer leaves those pixels undrawn.
    /// </summary>
    public static IReadOnlyList<(UiBox box, float cornerRadius)> OpaqueBoxes => opaque;
    /// <summary>The screen in canvas units at the last collection.</summary>
    public static UiBox ScreenBox => screenBox;
    static readonly List<(UiBox box, float cornerRadius)> opaque = new();
    static bool hiding;
    static float brightness = 1f;
    static RenderTexture? whole;
    static UiBox screenBox;

    public static IReadOnlyList<Item> Collect()
    {
        drawList.Clear();
        hiding = false;
        brightness = 1f;
        whole = null;
        opaque.Clear();
        canvases.Clear();
        foreach (var c in Canvas.all)
            if (c.IsActiveAndEnabled && (c.Object.Scene == Engine.ActiveScene || c.Object.Scene == Engine.PersistentScene)) canvases.Add(c);
        canvases.Sort(canvasOrder);
        var size = Canvas.SizeFor(Input.WindowSize);
        var screen = new UiBox(0, 0, size.X, size.Y);
        screenBox = screen;
        foreach (var c in canvases) Walk(c.Object, screen, isCanvasRoot: true);
        WorldHidden = hiding;
        WorldBrightness = brightness;
        ShownWhole = whole;
        return drawList;
    }

    static readonly Comparison<Canvas> canvasOrder = static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.order.CompareTo(b.order);

    static void Walk(SceneObject o, UiBox parent, bool isCanvasRoot)
    {
        if (!o.ActiveInHierarchy) return;
        if (!isCanvasRoot && o.GetComponent<Canvas>() != null) return; // a nested canvas draws in its own order
        var rect = o.GetComponent<UiRect>();
        var box = rect != null ? rect.Layout(parent) : parent;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiElement e && e.Enabled && !e.IsDestroyed)
            {
                drawList.Add(new Item(e, box));
                // What lies under a whole-screen cover or picture is never seen: a backdrop there dims nothing.
                if (e.hidesWorld && Covers(box, screenBox)) { hiding = true; brightness = 1f; whole = null; opaque.Clear(); }
                if (e is RenderImage ri && ShowsWhole(ri, box)) { hiding = true; brightness = 1f; whole = ri.texture; opaque.Clear(); }
                if (e is Image img)
                {
                    if (Dims(img, box)) brightness *= 1f - img.color.A / 255f;
                    else if (HidesWhatIsUnder(img, box)) opaque.Add((box, img.cornerRadius));
                }
            }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], box, false);
    }

    /// <summary>
    /// A backdrop that only darkens what lies behind it: a plain black see-through box over the
    /// whole screen, unturned, unscaled and no button's face. The painter leaves it out and draws
    /// everything before it darker instead, the world included (<see cref="WorldBrightness"/>).
    /// </summary>
    public static bool Dims(Image img, UiBox box)
    {
        var c = img.color;
        if (c.R != 0 || c.G != 0 || c.B != 0 || c.A == 0 || c.A == 255) return false;
        if (img.sprite != null || img.cornerRadius > 0 || img.outline != null || img.fillAmount < 1) return false;
        if (!DrawsInItsBox(img)) return false;
        return Covers(box, screenBox) && !ButtonsFace(img);
    }

    /// <summary>A plain opaque box, unturned and unscaled, no button's face, over at least a fortieth of the screen.</summary>
    static bool HidesWhatIsUnder(Image img, UiBox box)
    {
        if (img.color.A != 255 || img.sprite != null || img.fillAmount < 1 || box.W * box.H < screenBox.W * screenBox.H / 40f) return false;
        if (!DrawsInItsBox(img)) return false;
        return !ButtonsFace(img);
    }

    /// <summary>A camera's picture shown opaque, square-cornered, unturned and unscaled over the whole screen.</summary>
    public static bool ShowsWhole(RenderImage ri, UiBox box)
    {
        var c = ri.color;
        if (ri.texture == null || ri.round || c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return false;
        if (!DrawsInItsBox(ri)) return false;
        return Covers(box, screenBox) && !ButtonsFace(ri);
    }

    /// <summary>Neither scaled nor turned by its own object: it draws inside its box.</summary>
    public static bool DrawsInItsBox(UiElement e)
    {
        var t = e.Object.Transform;
        return t.LocalScale.X == 1 && t.LocalScale.Y == 1 && MathF.Abs(t.LocalRotation.Z) <= 1e-4f;
    }

    /// <summary>Part of a button (its face or its label), which the button tints as it is pressed, lit or turned off.</summary>
    static bool ButtonsFace(UiElement e) => e.Object.GetComponent<Button>() != null || e.Object.Parent?.GetComponent<Button>() != null;

    static bool Covers(UiBox b, UiBox screen) =>
        b.X <= screen.X + 0.5f && b.Y <= screen.Y + 0.5f && b.X + b.W >= screen.X + screen.W - 0.5f && b.Y + b.H >= screen.Y + screen.H - 0.5f;

    /// <summary>The object that would get a pointer event at <paramref name="p"/> (canvas units), or none.</summary>
    public static SceneObject? HitTarget(Vector2 p)
    {
        var items = Collect();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.Element.blocksPointer || !it.Box.Contains(p)) continue;
            for (var o = it.Element.Object; o != null; o = o.Parent)
                if (HandlesPointer(o)) return o;
            return null; // something that blocks the pointer but wants nothing of it (a panel, an ad card)
        }
        return null;
    }

    static bool HandlesPointer(SceneObject o)
    {
        foreach (var c in o.Components)
            if (!c.IsDestroyed && c.Enabled && Engine.HandlesPointer(c)) return true;
        return false;
    }

    static void Send(SceneObject? target, Action<Component, PointerEvent> step, PointerEvent e)
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed || !c.Enabled || !Engine.HandlesPointer(c)) continue;
            try { step(c, e); } catch (Exception ex) { Log.Exception(ex, $"{c} (pointer)"); }
        }
    }

    static void Dispatch()
    {
        // A held cursor turns the camera: it points at nothing, so no button under it is pressed (and fired twice with the mouse).
        if (Input.CursorHeld) return;
        var p = PointerPosition;
        var delta = p - lastPointer;
        lastPointer = p;
        bool down = Input.Raw.GetMouseDown(MouseButton.Left), up = Input.Raw.GetMouseUp(MouseButton.Left), held = Input.Raw.GetMouse(MouseButton.Left);
        bool anyDown = down || up || held || delta != Vector2.Zero || hovered != null;
        if (!anyDown) return;

        var target = HitTarget(p);
        var e = new PointerEvent(p, delta, 0);
        if (target != hovered)
        {
            Send(hovered, static (c, e) => c.OnPointerExit(e), e);
            hovered = target;
            Send(hovered, static (c, e) => c.OnPointerEnter(e), e);
        }
        if (down)
        {
            pressedTarget = target;
            Send(target, static (c, e) => c.OnPointerDown(e), e);
        }
        else if (held && pressedTarget != null && delta != Vector2.Zero)
        {
            Send(pressedTarget, static (c, e) => c.OnDrag(e), e);
        }
        if (up && pressedTarget != null)
        {
            var pressed = pressedTarget;
            pressedTarget = null;
            Send(pressed, static (c, e) => c.OnPointerUp(e), e);
            if (pressed == target) Send(pressed, static (c, e) => c.OnPointerClick(e), e);
        }
    }

    /// <summary>True when a pointer press this frame landed on a UI element (so the game world should ignore it).</summary>
    public static bool PointerOverUi => HitTargetOrBlocker(PointerPosition);

    static bool HitTargetOrBlocker(Vector2 p)
    {
        var items = Collect();
        for (int i = items.Count - 1; i >= 0; i--)
            if (items[i].Element.blocksPointer && items[i].Box.Contains(p)) return true;
        return false;
    }

    static UiSystem() => ProcessState.OnReset(Reset);
    internal static void Reset()
    {
        hovered = pressedTarget = null;
        lastPointer = Vector2.Zero;
        drawList.Clear(); canvases.Clear();
        WorldHidden = hiding = false;
        WorldBrightness = brightness = 1f;
        ShownWhole = whole = null;
        opaque.Clear();
        screenBox = default;
    }
}
