/*
 * Checks the on-screen joystick and the drag field on a small canvas, driven by injected mouse
 * events or by a direct call. Tests call Hud() for a fresh pair of controls, inject input, then
 * run Frames before reading a value, since the controls take up the mouse only when a frame runs.
 * The dead-zone theory skips the mouse and hands Track a canvas point, so its numbers hold only
 * for the pad placed by Hud().
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests;

public class ControlsTests : EngineTest
{
    /// <summary>
    /// The controls are created inside the LoadFixture callback and leave it through the captured
    /// locals, so the callback must have run before the return; the null! values only satisfy the
    /// compiler until then.
    /// </summary>
    static (Joystick stick, DragField drag) Hud()
    {
        Joystick stick = null!;
        DragField drag = null!;
        LoadFixture(_ =>
        {
            var canvas = new SceneObject("HUD");
            canvas.AddComponent<Canvas>();
            var field = new SceneObject("Field", canvas);
            // The left inset of 640 leaves the field the right half of the 1280-wide canvas: x =
            // 900 lies on it, x = 400 does not.
            var fr = field.AddComponent<UiRect>(); fr.Anchor = Anchor.Stretch; fr.Insets = new Vector4(640, 0, 0, 0);
            field.AddComponent<Image>();
            drag = field.AddComponent<DragField>();
            var pad = new SceneObject("Stick", canvas);
            // Spans x 100 to 300 and y 400 to 600, which gives the centre (200, 500) and the
            // radius of 100 that the tests below reckon with.
            var r = pad.AddComponent<UiRect>(); r.Anchor = Anchor.TopLeft; r.Offset = new Vector2(100, 400); r.Size = new Vector2(200, 200);
            pad.AddComponent<Image>();
            stick = pad.AddComponent<Joystick>();
            var knob = new SceneObject("Knob", pad).AddComponent<UiRect>();
            knob.Size = new Vector2(80, 80);
            stick.Knob = knob;
        });
        return (stick, drag);
    }

    [Fact]
    public void TheStickFollowsTheMouseAndSpringsBack()
    {
        var (stick, _) = Hud();
        // The pad's centre is (200, 500) in canvas units, which are window pixels at 1280 × 720.
        Input.Injected.MoveMouse(new Vector2(200, 500));
        Input.Injected.MouseDown(MouseButton.Left);
        Frames(1);
        Assert.True(stick.IsHeld);
        Input.Injected.MoveMouse(new Vector2(250, 500)); // half way to the right edge
        Frames(1);
        Assert.Equal(0.5f, stick.Horizontal, 3);
        Assert.Equal(0f, stick.Vertical, 3);
        Input.Injected.MoveMouse(new Vector2(200, 200)); // far above: clamped to the rim
        Frames(1);
        Assert.Equal(1f, stick.Vertical, 3);
        // Offset.Y grows downwards while Vertical grows upwards, hence the minus sign.
        Assert.Equal(new Vector2(0, -75), stick.Knob!.Offset); // 100 × 0.75 up on screen
        Input.Injected.MouseUp(MouseButton.Left);
        Frames(1);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, stick.Knob.Offset);
    }

    /// <summary>
    /// Values past the dead zone come through unscaled (0.3 stays 0.3), and snapping goes to the
    /// full end by sign, so -0.4 becomes -1 and not the nearer 0.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.02f, StickAxes.Both, false, 0f, 0f)]        // inside the dead zone
    [InlineData(0.3f, 0.4f, StickAxes.Both, false, 0.3f, 0.4f)]
    [InlineData(0.3f, -0.4f, StickAxes.Both, true, 1f, -1f)]          // snapped
    [InlineData(0.3f, 0.4f, StickAxes.HorizontalOnly, false, 0.3f, 0f)]
    [InlineData(0.3f, 0.4f, StickAxes.VerticalOnly, false, 0f, 0.4f)]
    public void DeadZoneSnappingAndAxes(float x, float y, StickAxes axes, bool snap, float h, float v)
    {
        var (stick, _) = Hud();
        stick.Axes = axes; stick.SnapX = snap; stick.SnapY = snap;
        // Turns the wanted deflection back into a canvas point: (0.3, 0.4) becomes (230, 460),
        // with y subtracted because the canvas counts downwards.
        stick.Track(new Vector2(200 + x * 100, 500 - y * 100));
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
    }

    [Fact]
    public void TheDragFieldReportsMotionOnlyWhileHeldOnIt()
    {
        var (_, drag) = Hud();
        Input.Injected.MoveMouse(new Vector2(900, 300));
        Frames(1);
        Input.Injected.MoveMouse(new Vector2(950, 300)); // moving, not pressed
        Frames(1);
        Assert.Equal(Vector2.Zero, drag.Drag);
        Input.Injected.MouseDown(MouseButton.Left);
        Frames(1);
        Assert.Equal(Vector2.Zero, drag.Drag); // the press itself moves nothing
        Input.Injected.MoveMouse(new Vector2(980, 280));
        Frames(1);
        Assert.Equal(new Vector2(30, 20), drag.Drag); // up counts as positive
        // With the mouse still and the button down the value drops to zero: Drag is the motion of
        // one frame, not the sum since the press.
        Frames(1);
        Assert.Equal(Vector2.Zero, drag.Drag);
        Input.Injected.MouseUp(MouseButton.Left);
        // Release and motion fall into the same frame, and the motion must not count.
        Input.Injected.MoveMouse(new Vector2(1000, 200));
        Frames(1);
        Assert.Equal(Vector2.Zero, drag.Drag);
        // A press on the left half (not on the field) does not drag.
        Input.Injected.MoveMouse(new Vector2(400, 100));
        Input.Injected.MouseDown(MouseButton.Left);
        Frames(1);
        Input.Injected.MoveMouse(new Vector2(450, 100));
        Frames(1);
        Assert.False(drag.IsHeld);
        Assert.Equal(Vector2.Zero, drag.Drag);
    }
}
