using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>
/// The on-foot controls on screen: the movement stick (bottom left), the camera drag field (the
/// right of the screen), the sprint, jump and crouch buttons (bottom right, each with its key shown
/// in keyboard-and-mouse mode), the crosshair and a line of the
/// keyboard controls.
/// </summary>
public static class PlayerHud
{
    public sealed record Parts(SceneObject Root, Joystick Joystick, DragField DragField, SceneObject Sprint, SceneObject Jump, SceneObject Crouch, SceneObject CrossHair);

    
    public static Parts Build()
    {
        var canvas = UiKit.Canvas("HUD", 5);

        // The drag field sits under everything else on the right side of the screen.
        var dragObject = new SceneObject("CameraStick", canvas);
        var dr = dragObject.AddComponent<UiRect>();
        dr.Anchor = Anchor.Stretch; dr.Insets = new Vector4(520, 0, 0, 0);
        dragObject.AddComponent<Image>().color = Color.Clear;
        var drag = dragObject.AddComponent<DragField>();

        var pad = UiKit.Box(canvas, "MovementJoystick", Anchor.BottomLeft, new(60, -50), new(220, 220), new Color(255, 255, 255, 46), 110);
        pad.outline = new Color(255, 255, 255, 110); pad.outlineWidth = 3;
        var knob = UiKit.Box(pad.Object, "Knob", Anchor.Center, Vector2.Zero, new(96, 96), new Color(255, 255, 255, 150), 48);
        knob.blocksPointer = false;
        var stick = pad.Object.AddComponent<Joystick>();
        stick.Knob = knob.Rect;

        // The round buttons are for thumbs: the desktop has Shift, Space and C.
        var buttons = UiKit.Stretch(canvas, "TouchButtons");
        SchemeLayout.TouchOnly(buttons);
        var sprint = RoundButton(buttons, "SprintButton", "Sprint", new(-190, -60), "{Sprint}");
        var jump = RoundButton(buttons, "JumpButton", "Jump", new(-60, -170), "{Jump}");
        var crouch = RoundButton(buttons, "CrouchButton", "Crouch", new(-190, -190), "{Crouch}");

        var cross = UiKit.Box(canvas, "CrossHair", Anchor.Center, Vector2.Zero, new(10, 10), new Color(255, 255, 255, 220), 5).Object;
        var crossRing = UiKit.Box(cross, "Ring", Anchor.Center, Vector2.Zero, new(34, 34), Color.Clear, 17);
        crossRing.outline = new Color(255, 255, 255, 200); crossRing.outlineWidth = 2; crossRing.blocksPointer = false;

        // Two lines at a size that still reads in an 800 × 600 window (the layout shrinks with it); the keys follow the binding table.
        // The strip shows for a new player's first minute and on the help key; it is the box, its text the hint.
        var keys = UiKit.Box(canvas, "KeyboardHelp", Anchor.TopLeft, new(20, 16), new(740, 64), new Color(0, 0, 0, 130), 10).Object;
        const string help = "{Move} move · {Look} look · {Sprint} sprint · {Jump} jump · {Crouch} crouch · {EnterExit} car\n{Interact} talk, take · {Inventory} bag · {DrawPrimary} {DrawPistol} draw · {Fire} fire · {Reload} reload · {Kick} kick · {Help} keys";
        var text = UiKit.Stretch(keys, "Text");
        var keysHint = text.AddComponent<KeyHint>();
        keysHint.format = help;
        keysHint.label = UiKit.Fill(text, "Line", KeyHint.Resolve(help, false), 20, TextAlign.Center);
        canvas.AddComponent<KeyStrip>().strip = keys;

        return new Parts(canvas, stick, drag, sprint, jump, crouch, cross);
    }

    static SceneObject RoundButton(SceneObject canvas, string name, string label, Vector2 offset, string format)
    {
        var key = KeyHint.Resolve(format, false);
        var b = UiKit.Button(canvas, name, label, Anchor.BottomRight, offset, new(112, 112), face: new Color(20, 24, 34, 170), fontSize: 22);
        var img = b.GetComponent<Image>()!;
        img.cornerRadius = 56;
        var hint = UiKit.Label(b.Object, "Key", key, Anchor.Bottom, new(0, 24), new(112, 24), 16, color: UiKit.Accent);
        var keyHint = hint.Object.AddComponent<KeyHint>();
        keyHint.format = format; keyHint.label = hint;
        return b.Object;
    }
}
