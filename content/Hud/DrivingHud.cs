using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Content;

/// <summary>
/// The level HUD's map and driving side: the minimap in the top-right corner (turning with Sam,
/// markers kept inside it), the map button and the full-screen big map with zoom and drag, the
/// pause button and panel, the rate-us panel, the objective toggle, the on-foot buttons, the
/// get-in button, and while driving the dashboard (speed, gear, tachometer, shift bar) and the
/// driving controls. Every control shows its key in keyboard-and-mouse mode.
/// </summary>
public static class DrivingHud
{
    public const int MiniMapHalfSize = 70;
    /// <summary>One step of the big map's zoom buttons, in metres of its half height.</summary>
    public const float MapZoomStep = 40f;
    static readonly Color Dim = new(0, 0, 0, 150);

    /// <summary>What the builder made, for the scene to wire further.</summary>
    public sealed record Parts(GameUI Ui, Camera MiniMapCamera, Camera BigMapCamera, SceneObject OnFoot, SceneObject Driving);

    /// <summary>
    /// Builds the HUD on <paramref name="canvas"/> for <paramref name="player"/> (Sam), wired to
    /// <paramref name="hub"/>. The big map looks down on <paramref name="mapCentre"/>.
    /// </summary>
    public static Parts Build(SceneObject canvas, GameControl hub, ThirdPersonInput? controller, Transform player, Vector3 mapCentre)
    {
        var ui = canvas.AddComponent<GameUI>();
        ui.storePage = Services.StorePage;
        canvas.AddComponent<HudKeys>().ui = ui;
        canvas.AddComponent<PauseOnFocusLoss>().ui = ui;
        canvas.AddComponent<UiNavigator>().onlyWithPanel = true;

        // ---- map cameras ----
        var miniObject = new SceneObject("MiniMapCamera", player.Position + new Vector3(0, 100, 0));
        var mini = miniObject.AddComponent<Camera>();
        mini.Orthographic = true; mini.OrthographicSize = MiniMapHalfSize; mini.FarClip = 300; mini.DrawSky = false;
        mini.Background = new Color(46, 50, 56); mini.Target = new RenderTexture("minimap", 320, 320); mini.KeepsStillPart = true;
        miniObject.AddComponent<MiniMap>().player = player;
        miniObject.Transform.EulerAngles = new Vector3(90, 0, 0);

        var bigObject = new SceneObject("BigMapCamera", mapCentre + new Vector3(0, 100, 0));
        var big = bigObject.AddComponent<Camera>();
        big.Orthographic = true; big.OrthographicSize = -230; big.FarClip = 300; big.DrawSky = false;
        big.Background = new Color(46, 50, 56); big.Fog = false; big.Target = new RenderTexture("big map", 1280, 720);
        // What never moves is kept as one picture: each frame of the open map draws only what moves over it.
        big.KeepsStillPart = true;
        // The negative size turns the picture half round; the view turned half round as well puts north up and east on the right.
        bigObject.Transform.EulerAngles = new Vector3(90, 180, 0);
        big.Enabled = false;   // drawn only while the big map is open

        ui.mapUI.miniMapView = mini;
        ui.mapUI.bigMapView = big;
        // Out to the city filling half the map's height, in to a few blocks; dragged no further than the city's edge.
        ui.bigMapFarthest = -2f * CityPlan.WallAt;
        ui.bigMapClosest = -70f;
        ui.bigMapReach = new Vector2(CityPlan.WallAt, CityPlan.WallAt);
        ui.mapUI.playerIcon = PlayerIcon(player);

        // ---- on-foot controls ----
        var onFoot = UiKit.Stretch(canvas, "PlayerControls");
        var jump = RoundButton(onFoot, "JumpButton", "JUMP", "{Jump}", Anchor.BottomRight, new(-40, -40), 110, hub.Jumping);
        var crouch = RoundButton(onFoot, "CrouchButton", "CROUCH", "{Crouch}", Anchor.BottomRight, new(-170, -40), 96, hub.Crouch);
        var sprint = RoundButton(onFoot, "SprintButton", "SPRINT", "{Sprint}", Anchor.BottomRight, new(-40, -170), 96, () => controller?.Sprint());
        var inventory = RoundButton(onFoot, "InventoryButton", "BAG", "", Anchor.BottomRight, new(-290, -40), 84, () => hub.inventoryPanel?.SetActive(!hub.inventoryPanel.ActiveSelf));
        var stick = UiKit.Box(onFoot, "Joystick", Anchor.BottomLeft, new(60, -50), new(200, 200), new Color(255, 255, 255, 40), 100);
        var knob = UiKit.Box(stick.Object, "Knob", Anchor.Center, Vector2.Zero, new(84, 84), new Color(255, 255, 255, 120), 42);
        var joystick = stick.Object.AddComponent<Joystick>();
        joystick.Knob = knob.Object.GetComponent<UiRect>();
        var pad = UiKit.Stretch(onFoot, "TouchPad");
        pad.GetComponent<UiRect>()!.Insets = new Vector4(640, 120, 420, 260);
        var drag = pad.AddComponent<DragField>();
        pad.AddComponent<Image>().color = Color.Clear;
        if (controller != null) { controller.movementJoystick = joystick; controller.cameraStick = drag; controller.jumpButton = jump; controller.crouchButton = crouch; controller.sprintButton = sprint; }

        var getIn = UiKit.Button(canvas, "GetInButton", "GET IN", Anchor.Right, new(-40, 40), new(220, 64), hub.GetInVehicle, face: new Color(180, 120, 20, 240), fontSize: 28).Object;
        StoryHud.KeyTag(getIn, "{EnterExit}", Anchor.Left, new(12, 0));
        getIn.SetActive(false);
        SchemeLayout.OnDesktopAt(getIn, Anchor.Bottom, StoryHud.PromptOnDesktop);
        hub.getInVehicle = getIn;

        // ---- driving controls ----
        var driving = UiKit.Stretch(canvas, "VehicleControls");
        // The pedals and the wheel are for thumbs; the desktop drives with its keys, mouse or pad.
        var pedals = UiKit.Stretch(driving, "Pedals");
        SchemeLayout.TouchOnly(pedals);
        Pedal(pedals, "SteerLeftButton", "LEFT", "{SteerLeft}", Anchor.BottomLeft, new(40, -40), () => hub.VehicleSteer(-1), () => hub.VehicleSteer(0));
        Pedal(pedals, "SteerRightButton", "RIGHT", "{SteerRight}", Anchor.BottomLeft, new(170, -40), () => hub.VehicleSteer(1), () => hub.VehicleSteer(0));
        Pedal(pedals, "GasButton", "GAS", "{Accelerate}", Anchor.BottomRight, new(-40, -40), () => hub.VehicleAccelForward(1), () => hub.VehicleAccelForward(0), new Color(40, 120, 60, 230));
        Pedal(pedals, "BrakeButton", "BRAKE", "{BrakeReverse}", Anchor.BottomRight, new(-170, -40), () => hub.VehicleAccelBack(-1), () => hub.VehicleAccelBack(0), new Color(140, 40, 36, 230));
        Pedal(pedals, "HandBrakeButton", "HAND\nBRAKE", "{Handbrake}", Anchor.BottomRight, new(-300, -40), () => hub.VehicleHandBrake(true), () => hub.VehicleHandBrake(false));
        Pedal(pedals, "ShiftButton", "SHIFT", "{ShiftUp}", Anchor.BottomRight, new(-40, -170), () => hub.VehicleShift(true), () => hub.VehicleShift(false));
        var cameraButton = UiKit.Button(driving, "CameraButton", "VIEW", Anchor.TopLeft, new(24, 256), new(120, 56), hub.CameraSwitch, fontSize: 22).Object;
        Key(cameraButton, "{CameraView}");
        var getOut = UiKit.Button(driving, "GetOutButton", "GET OUT", Anchor.TopLeft, new(156, 256), new(150, 56), hub.GetOutVehicle, fontSize: 22).Object;
        Key(getOut, "{EnterExit}");
        driving.SetActive(false);

        // ---- dashboard ----
        var dash = Dashboard(canvas, ui);

        // ---- minimap and its button ----
        var miniPanel = UiKit.Box(canvas, "MiniMap", Anchor.TopRight, new(-24, 24), new(236, 236), UiKit.Panel, 12).Object;
        var miniImage = UiKit.Place(new SceneObject("View", miniPanel), Anchor.Center, Vector2.Zero, new(220, 220)).Object.AddComponent<RenderImage>();
        miniImage.texture = mini.Target;
        miniImage.blocksPointer = false;
        var frame = UiKit.Box(miniPanel, "Frame", Anchor.Center, Vector2.Zero, new(220, 220), Color.Clear, 8);
        frame.outline = UiKit.Accent.WithAlpha(0.6f); frame.outlineWidth = 2; frame.blocksPointer = false;
        var north = UiKit.Label(miniPanel, "Heading", "▲", Anchor.Center, new(0, -10), new(30, 30), 20, color: UiKit.Accent);
        north.shadow = null;
        north.Object.Hide();   // the player's own icon marks him; the map turns with him
        var mapButton = UiKit.Button(canvas, "MapButton", "MAP", Anchor.TopRight, new(-24, 268), new(112, 44), () => ui.ShowBigMap(true), fontSize: 20).Object;
        Key(mapButton, "{BigMap}");

        // ---- pause, objective, rate us ----
        var pause = UiKit.Button(canvas, "PauseButton", "II", Anchor.TopLeft, new(24, 88), new(64, 56), ui.ShowReumePanel, fontSize: 26).Object;
        Key(pause, "{Pause}");
        var objectiveButton = UiKit.Button(canvas, "ObjectiveButton", "GOAL", Anchor.TopLeft, new(100, 88), new(96, 56), ui.ShowObjectivePanel, fontSize: 20).Object;
        Key(objectiveButton, "{Objectives}");
        var objective = UiKit.Box(canvas, "ObjectivePanel", Anchor.TopLeft, new(24, 156), new(420, 84), UiKit.Panel, 12).Object;
        UiKit.Label(objective, "ObjectiveText", "Take a car and get to know the streets.", Anchor.Center, Vector2.Zero, new(390, 70), 22, TextAlign.Left);
        var resume = PausePanel(canvas, ui);
        var rate = RateUsPanel(canvas, ui);

        // ---- big map ----
        var bigPanel = UiKit.Stretch(canvas, "BigMap");
        bigPanel.AddComponent<PointerPanel>();
        // Opaque, so the street view behind it need not be drawn while the map is open.
        var cover = bigPanel.AddComponent<Image>();
        cover.color = new Color(10, 12, 16, 255);
        cover.hidesWorld = true;
        var mapObject = UiKit.Stretch(bigPanel, "MapPlane", 0);
        // The map's picture is 16:9; a squarer window shows it whole, with dark bands, not squeezed.
        mapObject.AddComponent<ShapeKeeper>().aspect = 1280f / 720f;
        var bigImage = mapObject.AddComponent<RenderImage>();
        bigImage.texture = big.Target;
        bigImage.blocksPointer = true;
        var mapDrag = mapObject.AddComponent<BigMapDrag>();
        mapDrag.view = big;
        mapDrag.Enabled = false;
        ui.mapUI.mapPlane = mapObject.Transform;
        var mapBar = UiKit.Box(bigPanel, "MapBar", Anchor.Top, new(0, 20), new(560, 64), UiKit.Panel, 14).Object;
        UiKit.Label(mapBar, "Title", "CITY MAP", Anchor.Left, new(24, 0), new(200, 50), 28, TextAlign.Left, FontStyle.Bold, UiKit.Accent);
        UiKit.Button(mapBar, "ZoomInButton", "+", Anchor.Right, new(-250, 0), new(56, 48), () => ui.MapSize(MapZoomStep), fontSize: 32);
        UiKit.Button(mapBar, "ZoomOutButton", "-", Anchor.Right, new(-186, 0), new(56, 48), () => ui.MapSize(-MapZoomStep), fontSize: 32);
        var close = UiKit.Button(mapBar, "CloseMapButton", "CLOSE", Anchor.Right, new(-14, 0), new(150, 48), () => ui.ShowBigMap(false), fontSize: 22).Object;
        Key(close, "{BigMap}");
        var hint = UiKit.Label(bigPanel, "Hint", "Drag to move · wheel or + - to zoom", Anchor.Bottom, new(0, -24), new(600, 36), 22, color: new Color(220, 220, 220));
        hint.Object.AddComponent<KeyHint>();
        bigPanel.SetActive(false);

        ui.resumePanel = resume;
        ui.rateUsPanel = rate;
        ui.objectivePanel = objective;
        ui.panels.tachometer = dash;
        ui.panels.miniMap = miniPanel;
        ui.panels.bigMap = bigPanel;
        ui.panels.vehicleControl = driving;
        ui.panels.playerControl = onFoot;
        ui.joystcik = stick.Object; ui.jumpButton = jump; ui.crouch = crouch; ui.inventoryButton = inventory; ui.touchPad = pad; ui.sprint = sprint;
        return new Parts(ui, mini, big, onFoot, driving);
    }

    /// <summary>The player's icon on the maps: a bright arrow on the minimap layer, kept over the player, pointing his way.</summary>
    static Template PlayerIcon(Transform player) => new("PlayerIcon", parent =>
    {
        var o = new SceneObject("PlayerIcon", parent) { Layer = Layers.Minimap };
        var b = new MeshBuilder();
        var tip = new Vector3(0, 0, 7); var l = new Vector3(-4.5f, 0, -5); var r = new Vector3(4.5f, 0, -5); var notch = new Vector3(0, 0, -2.5f);
        b.Paint = new Color(255, 220, 60);
        int a = b.Vertex(tip, Vector3.UnitY, Vector2.Zero), bl = b.Vertex(l, Vector3.UnitY, Vector2.Zero), n = b.Vertex(notch, Vector3.UnitY, Vector2.Zero), br = b.Vertex(r, Vector3.UnitY, Vector2.Zero);
        b.Triangle(a, bl, n, Vector3.UnitY);
        b.Triangle(a, n, br, Vector3.UnitY);
        var v = o.AddComponent<MeshVisual>();
        v.Mesh = b.Build("player icon");
        v.Material = new Material("map icon") { Lit = false, Fog = false, ReceivesShadow = false, TwoSided = true };
        var follow = o.AddComponent<FollowPlayer>();
        follow.player = player;
        follow.offset = new Vector3(0, 60, 0);
        return o;
    });

    /// <summary>A dot on the minimap over <paramref name="parent"/> (an enemy, an objective), kept inside the minimap's square.</summary>
    public static SceneObject MapDot(SceneObject parent, Transform miniMapCamera, Color colour, float size = 5f, string name = "MapDot")
    {
        var o = new SceneObject(name, parent) { Layer = Layers.Minimap };
        o.Transform.Position = parent.Transform.Position + Vector3.UnitY * 55;
        var v = o.AddComponent<MeshVisual>();
        var marker = o.AddComponent<MapMarker>();
        marker.colour = colour; marker.size = size; marker.visual = v;
        marker.Rebuild();
        v.Material = new Material("map dot") { Lit = false, Fog = false, ReceivesShadow = false, TwoSided = true };
        var stay = o.AddComponent<StayInside>();
        stay.MinimapCam = miniMapCamera;
        stay.MinimapSize = MiniMapHalfSize - size - 2;
        return o;
    }

    static SceneObject RoundButton(SceneObject parent, string name, string label, string key, Anchor anchor, Vector2 offset, float size, Action click)
    {
        var b = UiKit.Button(parent, name, label, anchor, offset, new(size, size), click, fontSize: size > 100 ? 24 : 18);
        b.Object.GetComponent<Image>()!.cornerRadius = size / 2;
        b.Object.GetComponent<Image>()!.color = new Color(30, 34, 46, 200);
        if (key.Length > 0) Key(b.Object, key);
        return b.Object;
    }

    static void Pedal(SceneObject parent, string name, string label, string key, Anchor anchor, Vector2 offset, Action press, Action release, Color? face = null)
    {
        var b = UiKit.Button(parent, name, label, anchor, offset, new(112, 112), null, face ?? new Color(30, 34, 46, 210), fontSize: label.Length > 4 ? 18 : 24);
        b.Pressed.Add(press);
        b.Released.Add(release);
        Key(b.Object, key);
    }

    /// <summary>A small key label in the control's corner, shown in keyboard-and-mouse mode only.</summary>
    static void Key(SceneObject control, string format)
    {
        var key = KeyHint.Resolve(format, false);
        var tag = UiKit.Box(control, "Key", Anchor.TopRight, new(8, -8), new(MathF.Max(30, key.Length * 12 + 14), 26), new Color(255, 186, 48, 235), 6);
        tag.blocksPointer = false;
        var t = UiKit.Fill(tag.Object, "Text", key, 16);
        t.fontStyle = FontStyle.Bold; t.color = new Color(20, 20, 24); t.shadow = null;
        var hint = tag.Object.AddComponent<KeyHint>();
        hint.format = format; hint.label = t; hint.tag = tag.Rect;
    }

    static SceneObject Dashboard(SceneObject canvas, GameUI ui)
    {
        var dash = UiKit.Box(canvas, "Tachometer", Anchor.Bottom, new(0, -24), new(440, 190), UiKit.Panel, 20).Object;
        var dial = UiKit.Place(new SceneObject("Dial", dash), Anchor.Left, new(14, 0), new(170, 170)).Object.AddComponent<Image>();
        dial.sprite = DialSprite();
        dial.blocksPointer = false;
        // At no turn the needle points right; the angle turns it about its hub at the dial's centre.
        var needle = UiKit.Place(new SceneObject("TachometerNeedle", dial.Object), Anchor.Center, new(34, 0), new(68, 6)).Object.AddComponent<Image>();
        needle.color = new Color(255, 70, 50);
        needle.pivot = new Vector2(0, 0.5f);
        needle.blocksPointer = false;
        var hub = UiKit.Box(dial.Object, "Hub", Anchor.Center, Vector2.Zero, new(18, 18), new Color(40, 40, 44), 9);
        hub.blocksPointer = false;

        var speed = UiKit.Label(dash, "SpeedText", "0", Anchor.TopLeft, new(196, 18), new(150, 80), 70, TextAlign.Right, FontStyle.Bold);
        UiKit.Label(dash, "Unit", "km/h", Anchor.TopLeft, new(350, 56), new(80, 34), 22, TextAlign.Left, color: new Color(200, 200, 200));
        UiKit.Label(dash, "GearLabel", "GEAR", Anchor.TopLeft, new(200, 112), new(70, 26), 16, TextAlign.Left, color: new Color(170, 170, 170));
        var gearBox = UiKit.Box(dash, "GearBox", Anchor.TopLeft, new(270, 102), new(58, 48), new Color(0, 0, 0, 120), 8);
        var gear = UiKit.Fill(gearBox.Object, "GearText", "N", 34);
        gear.fontStyle = FontStyle.Bold;
        var track = UiKit.Box(dash, "ShiftTrack", Anchor.TopLeft, new(200, 160), new(222, 12), new Color(255, 255, 255, 30), 0);
        track.blocksPointer = false;
        var bar = UiKit.Box(track.Object, "BarShift", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.White, 0);
        bar.pivot = new Vector2(0, 0.5f);
        bar.blocksPointer = false;

        ui.vehicleUI.tachometerNeedle = needle;
        ui.vehicleUI.barShiftGUI = bar;
        ui.vehicleUI.speedText = speed;
        ui.vehicleUI.gearText = gear;
        dash.SetActive(false);
        return dash;
    }

    /// <summary>The tachometer's face: a dark disc with a tick for every thousand rpm and the red zone at the top end.</summary>
    static Sprite DialSprite()
    {
        const int S = 256;
        var s = new Sprite("tachometer", S, S);
        float c = S / 2f;
        s.Circle(c, c, 126, new Color(255, 186, 48, 200));
        s.Circle(c, c, 121, new Color(18, 20, 26, 255));
        for (int rpm = 0; rpm <= 5300; rpm += 250)
        {
            // The needle's angle for this rpm, counter-clockwise from pointing right.
            float a = (175f - rpm / 20f) * MathF.PI / 180f;
            bool major = rpm % 1000 == 0;
            float r0 = major ? 92 : 104, r1 = 116;
            var col = rpm >= 4500 ? new Color(235, 60, 50) : new Color(230, 230, 225);
            s.Line(c + MathF.Cos(a) * r0, c - MathF.Sin(a) * r0, c + MathF.Cos(a) * r1, c - MathF.Sin(a) * r1, major ? 5 : 2.5f, col);
            if (major)
            {
                // A dot for each thousand, inside the tick, as the numbers' place.
                float rn = 78;
                s.Circle(c + MathF.Cos(a) * rn, c - MathF.Sin(a) * rn, 4, col);
            }
        }
        s.Changed();
        return s;
    }

    static SceneObject PausePanel(SceneObject canvas, GameUI ui)
    {
        var panel = UiKit.Stretch(canvas, "ResumePanel");
        panel.AddComponent<PointerPanel>().blocksGame = true;
        panel.AddComponent<Image>().color = Dim;
        var box = UiKit.Box(panel, "Box", Anchor.Center, Vector2.Zero, new(520, 540), UiKit.SolidPanel, 20);
        box.outline = UiKit.Accent.WithAlpha(0.6f); box.outlineWidth = 3;
        UiKit.Label(box.Object, "Title", "PAUSED", Anchor.Top, new(0, 30), new(460, 70), 56, style: FontStyle.Bold, color: UiKit.Accent);
        var resume = UiKit.Button(box.Object, "ResumeButton", "Resume", Anchor.Top, new(0, 122), new(380, 62), ui.HideReumePanel, face: new Color(180, 120, 20, 240), fontSize: 30).Object;
        Key(resume, "{Pause}");
        resume.GetComponent<Button>()!.goesBack = true;
        UiKit.Button(box.Object, "RestartButton", "Restart", Anchor.Top, new(0, 200), new(380, 54), ui.Restart);
        SceneObject? settings = null;
        UiKit.Button(box.Object, "PauseSettingsButton", "Settings", Anchor.Top, new(0, 270), new(380, 54), () => settings?.SetActive(true));
        UiKit.Button(box.Object, "MainMenuButton", "Main menu", Anchor.Top, new(0, 340), new(380, 54), ui.GotoMainMenul);
        var question = UiKit.QuitQuestion(panel, ui.QuiteGame);
        UiKit.Button(box.Object, "QuitButton", "Quit", Anchor.Top, new(0, 410), new(380, 54), () => question.SetActive(true), face: new Color(120, 36, 32, 240));
        // On a canvas of its own, above every other part of the HUD.
        var settingsCanvas = new SceneObject("SettingsCanvas", panel);
        settingsCanvas.AddComponent<Canvas>().Order = 50;
        settings = SettingsScreen.Build(settingsCanvas, "SettingsScreen", () => settings?.SetActive(false), saveMusic: true).menu.Object;
        panel.SetActive(false);
        return panel;
    }

    static SceneObject RateUsPanel(SceneObject canvas, GameUI ui)
    {
        var panel = UiKit.Stretch(canvas, "RateUsPanel");
        panel.AddComponent<PointerPanel>().blocksGame = true;
        panel.AddComponent<Image>().color = Dim;
        var box = UiKit.Box(panel, "Box", Anchor.Center, Vector2.Zero, new(560, 280), UiKit.SolidPanel, 20).Object;
        UiKit.Label(box, "Title", "Enjoying Small City?", Anchor.Top, new(0, 34), new(500, 60), 40, style: FontStyle.Bold);
        UiKit.Label(box, "Note", "A few stars help a small studio a lot.", Anchor.Top, new(0, 100), new(500, 36), 24, color: new Color(210, 210, 210));
        UiKit.Button(box, "RateUsButton", "Rate us", Anchor.BottomLeft, new(40, -34), new(220, 58), ui.RateUs, face: new Color(180, 120, 20, 240));
        UiKit.Button(box, "RateLaterButton", "Later", Anchor.BottomRight, new(-40, -34), new(220, 58), ui.RateLater);
        UiKit.BackCloses(panel, ui.RateLater);
        panel.SetActive(false);
        return panel;
    }
}
