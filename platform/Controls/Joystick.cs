// On-screen controls: the joystick and the drag field that turns the camera, both in this file.
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>Which axes an on-screen joystick reports.</summary>
public enum StickAxes { Both, HorizontalOnly, VerticalOnly }

/// <summary>
/// An on-screen joystick: a round pad (this object's UI rectangle) with a knob (<see cref="Knob"/>)
/// that the pointer drags. <see cref="Horizontal"/> and <see cref="Vertical"/> run from −1 to 1
/// (right and up positive); inside <see cref="DeadZone"/> they read 0; with snapping an axis
/// reads only −1, 0 or 1. Works with the mouse and with a touch that the window reports as the pointer.
/// </summary>
public sealed class Joystick : Component
{
    public UiRect? Knob;
    /// <summary>How far the knob travels, as a share of the pad's radius.</summary>
    public float KnobTravel = 0.75f;
    public float DeadZone = 0.08f;
    public StickAxes Axes = StickAxes.Both;
    public bool SnapX, SnapY;

    Vector2 raw;
    bool held;

    public float Horizontal => Snap(Axes == StickAxes.VerticalOnly ? 0 : Value.X, SnapX);
    public float Vertical => Snap(Axes == StickAxes.HorizontalOnly ? 0 : Value.Y, SnapY);
    public Vector2 Direction => new(Horizontal, Vertical);
    public bool IsHeld => held;

    /// <summary>The stick's position after the dead zone, before snapping.</summary>
    Vector2 Value => raw.Length() < DeadZone ? Vector2.Zero : raw;

    float Snap(float v, bool snap)
    {
        if (!snap || v == 0) return v;
        return v > 0 ? 1f : -1f;
    }

    protected internal override void OnPointerDown(PointerEvent e) { held = true; Track(e.Position); }
    protected internal override void OnDrag(PointerEvent e) { if (held) Track(e.Position); }
    protected internal override void OnPointerUp(PointerEvent e) => Let();
    protected internal override void OnDisabled() => Let();

    /// <summary>Puts the stick where a pointer at <paramref name="canvasPoint"/> (canvas units) would hold it, as a drag does.</summary>
    public void Track(Vector2 canvasPoint)
    {
        var rect = Object.GetComponent<UiRect>();
        if (rect == null) return;
        var box = rect.Box;
        float radius = MathF.Max(1f, MathF.Min(box.W, box.H) * 0.5f);
        var d = (canvasPoint - box.Center) / radius;
        d.Y = -d.Y; // screen y grows downward; the stick's up is positive
        if (d.Length() > 1f) d = Vector2.Normalize(d);
        raw = d;
        MoveKnob();
    }

    /// <summary>Lets go: the stick springs back to the middle.</summary>
    public void Let()
    {
        held = false;
        raw = Vector2.Zero;
        MoveKnob();
    }

    void MoveKnob()
    {
        var rect = Object.GetComponent<UiRect>();
        if (Knob == null || rect == null) return;
        float radius = MathF.Min(rect.Size.X, rect.Size.Y) * 0.5f;
        Knob.Offset = new Vector2(raw.X, -raw.Y) * radius * KnobTravel;
    }
}

/// <summary>
/// A touch-drag field: a stretch of screen (this object's UI rectangle) where dragging turns the
/// camera. <see cref="Drag"/> is how far the pointer moved since the previous frame, in window
/// pixels with up positive (as the stick and the mouse axes count), while it is held down on the
/// field; zero otherwise.
/// </summary>
public sealed class DragField : Component
{
    bool held;
    Vector2 last, drag;
    int frame = -1;

    public bool IsHeld => held;

    public Vector2 Drag
    {
        get
        {
            if (frame != GameTime.Frame)
            {
                frame = GameTime.Frame;
                var now = Input.MousePosition;
                var d = held && Input.GetMouse(MouseButton.Left) ? now - last : Vector2.Zero;
                drag = new Vector2(d.X, -d.Y);
                if (held && !Input.GetMouse(MouseButton.Left)) held = false;
                last = now;
            }
            return drag;
        }
    }

    protected internal override void OnPointerDown(PointerEvent e)
    {
        held = true;
        last = Input.MousePosition;
        frame = GameTime.Frame; // the press itself moves nothing
        drag = Vector2.Zero;
    }

    protected internal override void OnPointerUp(PointerEvent e) => held = false;
    protected internal override void OnDisabled() { held = false; drag = Vector2.Zero; }
}
