/*
 * Builds the on-foot HUD as one canvas and hands its live pieces back in a Parts record, so the
 * caller can read the stick and drag field and reach the buttons. Children are added back to
 * front, and later ones lie over earlier ones. The round shapes are boxes whose corner radius is
 * half their side. The map arrow and rim are drawn pixel by pixel on the first build, then kept in
 * static fields for later builds.
 */
using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>
/// The on-foot controls on screen: the movement stick (bottom left), the camera drag field (the
/// right of the screen), the sprint, jump and crouch buttons (bottom right, each with its key shown
/// in keyboard-and-mouse mode), the crosshair, the round minimap (top right) and a line of the
/// keyboard controls.
/// </summary>
public static class PlayerHud
{
    public sealed record Parts(SceneObject Root, Joystick Joystick, DragField DragField, SceneObject Sprint, SceneObject Jump, SceneObject Crouch, SceneObject CrossHair, RenderImage Minimap);

    static Sprite? arrow, ring;

    public static Parts Build(RenderTexture minimap)
    {
        var canvas = UiKit.Canvas("HUD", 5);

        // The drag field sits under everything else on the right side of the screen.
        var dragObject = new SceneObject("CameraStick", canvas);
        var dr = dragObject.AddComponent<UiRect>();
        dr.Anchor = Anchor.Stretch; dr.Insets = new Vector4(520, 0, 0, 0);
        dragObject.AddComponent<Image>().color = Color.Clear;
        var drag = dragObject.AddComponent<DragField>();

        // Offsets count y downward from the anchor: -50 lifts the pad off the bottom edge, while
        // the minimap's +24 lowers it from the top.
        var pad = UiKit.Box(canvas, "MovementJoystick", Anchor.BottomLeft, new(60, -50), new(220, 220), new Color(255, 255, 255, 46), 110);
        pad.outline = new Color(255, 255, 255, 110); pad.outlineWidth = 3;
        var knob = UiKit.Box(pad.Object, "Knob", Anchor.Center, Vector2.Zero, new(96, 96), new Color(255, 255, 255, 150), 48);
        // Lets a press on the knob fall through to the pad, which carries the Joystick.
        knob.blocksPointer = false;
        var stick = pad.Object.AddComponent<Joystick>();
        stick.Knob = knob.Rect;

        // Sprint and crouch share a column 130 apart; at 112 across, that leaves a gap of 18.
        var sprint = RoundButton(canvas, "SprintButton", "Sprint", new(-190, -60), "Shift");
        var jump = RoundButton(canvas, "JumpButton", "Jump", new(-60, -170), "Space");
        var crouch = RoundButton(canvas, "CrouchButton", "Crouch", new(-190, -190), "C");

        var cross = UiKit.Box(canvas, "CrossHair", Anchor.Center, Vector2.Zero, new(10, 10), new Color(255, 255, 255, 220), 5).Object;
        // A child of the dot, so hiding the returned CrossHair hides the ring too.
        var crossRing = UiKit.Box(cross, "Ring", Anchor.Center, Vector2.Zero, new(34, 34), Color.Clear, 17);
        crossRing.outline = new Color(255, 255, 255, 200); crossRing.outlineWidth = 2; crossRing.blocksPointer = false;

        // Sizes nest: a 200 backing, the 188 map, then the 196 rim, added after the map so that it
        // covers the map's edge.
        var frame = UiKit.Box(canvas, "Minimap", Anchor.TopRight, new(-24, 24), new(200, 200), new Color(0, 0, 0, 90), 100);
        var mapObject = new SceneObject("MapView", frame.Object);
        UiKit.Place(mapObject, Anchor.Center, Vector2.Zero, new(188, 188));
        var map = mapObject.AddComponent<RenderImage>();
        map.texture = minimap; map.round = true; map.blocksPointer = false;
        var rim = UiKit.Box(frame.Object, "Rim", Anchor.Center, Vector2.Zero, new(196, 196), Color.Clear, 98);
        rim.sprite = ring ??= RingSprite(); rim.color = Color.White; rim.blocksPointer = false;
        var you = UiKit.Box(frame.Object, "You", Anchor.Center, Vector2.Zero, new(22, 26), Color.White);
        you.sprite = arrow ??= ArrowSprite(); you.blocksPointer = false;

        var keys = UiKit.Box(canvas, "KeyboardHelp", Anchor.TopLeft, new(20, 20), new(940, 34), new Color(0, 0, 0, 110), 10).Object;
        UiKit.Fill(keys, "Text", "WASD move · mouse look · Shift sprint · Space jump · C crouch · Ctrl walk · right mouse aim · F car", 18, TextAlign.Center);
        keys.AddComponent<KeyHint>();

        return new Parts(canvas, stick, drag, sprint, jump, crouch, cross, map);
    }

    static SceneObject RoundButton(SceneObject canvas, string name, string label, Vector2 offset, string key)
    {
        var b = UiKit.Button(canvas, name, label, Anchor.BottomRight, offset, new(112, 112), face: new Color(20, 24, 34, 170), fontSize: 22);
        var img = b.GetComponent<Image>()!;
        img.cornerRadius = 56;
        // Pushed down by its own height of 24, so the key name hangs below the button face.
        var hint = UiKit.Label(b.Object, "Key", key, Anchor.Bottom, new(0, 24), new(112, 24), 16, color: UiKit.Accent);
        hint.Object.AddComponent<KeyHint>();
        return b.Object;
    }

    static Sprite ArrowSprite()
    {
        // Twice the 22 by 26 box it is shown in, which keeps the slanted edges smooth.
        var s = new Sprite("map arrow", 44, 52);
        var a = new Vector2(22, 2); var b = new Vector2(42, 50); var c = new Vector2(22, 38); var d = new Vector2(2, 50);
        // The three cross products share a sign when p is inside, whichever way the corners wind.
        // Zero counts as inside, so no gap opens along the edge a-c that both triangles share.
        static bool In(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        {
            float s1 = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            float s2 = (c.X - b.X) * (p.Y - b.Y) - (c.Y - b.Y) * (p.X - b.X);
            float s3 = (a.X - c.X) * (p.Y - c.Y) - (a.Y - c.Y) * (p.X - c.X);
            return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        }
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The notched arrow is not convex, so it is tested as two triangles. Point (22.5,
                // 45.5), below the notch at c, fails both and stays unpainted.
                if (In(p, a, b, c) || In(p, a, c, d)) s.Set(x, y, new Color(80, 200, 255));
            }
        s.Line(22, 4, 40, 48, 2.5f, Color.White);
        s.Line(22, 4, 4, 48, 2.5f, Color.White);
        return s;
    }

    static Sprite RingSprite()
    {
        var s = new Sprite("map ring", 196, 196);
        for (int y = 0; y < 196; y++)
            for (int x = 0; x < 196; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - 98) * (x + 0.5f - 98) + (y + 0.5f - 98) * (y + 0.5f - 98));
                // Opacity peaks at radius 94.5 and fades to nothing 3.5 either side, so the band
                // runs from 91 to 98, the sprite's edge. At 96.25 it is half, giving alpha 115.
                float a = Math.Clamp(1f - MathF.Abs(d - 94.5f) / 3.5f, 0f, 1f);
                if (a > 0) s.Set(x, y, new Color(240, 236, 220, (byte)(a * 230)));
            }
        return s;
    }
}
