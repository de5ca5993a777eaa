/*
 * Builds the Arena's on-screen controls under one canvas and connects them to the player's input,
 * combat, armoury and spawner. Build comes first: it makes the controls and returns them in a
 * Refs, which the class itself does not keep. Bind then takes that Refs and attaches the click and
 * press handlers, and hands the stick, drag field, crosshair and several button objects to
 * ThirdPersonInput. ShowSpawning reads the spawner and recolours the group buttons, so it has to
 * run again whenever a group starts or stops.
 */
using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Content;

/// <summary>
/// The Arena's HUD: Sam's health, the kill tally, the ammunition, the crosshair, the combat
/// buttons (fire, aim, melee, draw slot 0 and 1, reload, kick, swap the rifle for the sword), the
/// movement stick and camera drag for the on-screen controls, the buttons that send each group of
/// enemies, and the panel shown when Sam goes down. Each combat button also has its key in
/// keyboard-and-mouse mode; the key labels show only then.
/// </summary>
public static class ArenaHud
{
    /// <summary>
    /// The handles that Build fills in and Bind and ShowSpawning use. The null! initialisers only
    /// quiet the compiler, so a Refs made anywhere but in Build holds nulls.
    /// </summary>
    public sealed class Refs
    {
        public SceneObject CrossHair = null!, AmmoIcon = null!, AmmoText = null!, InventoryPanel = null!, Reloading = null!, GameOver = null!;
        public Slider HealthBar = null!;
        public Text HealthText = null!, KillsText = null!;
        public Image HurtFlash = null!;
        public Joystick Stick = null!;
        public DragField Drag = null!;
        public Button Fire = null!, Aim = null!, Melee = null!, Slot0 = null!, Slot1 = null!, Reload = null!, Kick = null!, Swap = null!;
        public Button Sprint = null!, Jump = null!, Crouch = null!, Revive = null!, TryAgain = null!, Stop = null!;
        /// <summary>
        /// Keyed by the group name that is passed to EnemySpawner.Group and Arena.Toggle, not by
        /// the caption: the button reading "Shotguns" is stored under "ShotGun".
        /// </summary>
        public readonly Dictionary<string, Button> SpawnButtons = new();
    }

    static readonly Color FireRed = new(200, 50, 40, 225);
    /// <summary>
    /// The face of a button whose group is sending enemies; ShowSpawning puts UiKit.ButtonFace back
    /// when it stops.
    /// </summary>
    static readonly Color Spawning = new(170, 110, 20, 240);

    /// <summary>
    /// Makes the whole HUD and returns its handles, with no game action attached yet. The order of
    /// creation matters, since later children of the canvas lie over earlier ones. Offsets run from
    /// the anchor with y growing downwards, so controls at the bottom or right use negative values
    /// to move inwards.
    /// </summary>
    public static Refs Build()
    {
        var h = new Refs();
        var canvas = UiKit.Canvas("HUD", 1);

        // The camera drag field lies under everything, so the buttons above it take their own taps.
        var drag = UiKit.Stretch(canvas, "CameraDrag");
        drag.AddComponent<Image>().color = Color.Clear;
        h.Drag = drag.AddComponent<DragField>();

        // Starts both hidden and with an alpha of 0, so a flash needs the object shown and the
        // colour's alpha raised. It does not block the pointer, so the controls can still be used
        // through it.
        var veil = UiKit.Backdrop(canvas, "HurtFlash", new Color(200, 0, 0, 0));
        veil.blocksPointer = false;
        veil.Object.Hide();
        h.HurtFlash = veil;

        h.CrossHair = CrossHair(canvas);

        // Health, top left.
        var panel = UiKit.Box(canvas, "HealthUI", Anchor.TopLeft, new(20, 20), new(330, 62), UiKit.Panel, 12).Object;
        UiKit.Label(panel, "Name", "SAM", Anchor.Left, new(14, 0), new(70, 40), 24, TextAlign.Left, FontStyle.Bold, UiKit.Accent);
        h.HealthBar = UiKit.Bar(panel, "HealthBar", Anchor.Left, new(80, 0), new(180, 16));
        h.HealthBar.fillColor = new Color(90, 210, 90);
        // Matches the "100" first written in HealthText; the bar and the text are separate and
        // have to be updated together.
        h.HealthBar.maxValue = 100; h.HealthBar.value = 100;
        h.HealthText = UiKit.Label(panel, "HealthText", "100", Anchor.Right, new(-12, 0), new(60, 40), 26, TextAlign.Right, FontStyle.Bold);

        // Kill tally, top right.
        var kills = UiKit.Box(canvas, "KillsPanel", Anchor.TopRight, new(-20, 20), new(560, 44), UiKit.Panel, 12).Object;
        h.KillsText = UiKit.Fill(kills, "KillCount", "Boxers 0   Shotguns 0   Rifles 0   Boss -", 22, TextAlign.Center, 6);

        // Enemy groups, along the top.
        var spawnRow = new SceneObject("SpawnButtons", canvas);
        UiKit.Place(spawnRow, Anchor.Top, new(0, 92), new(820, 44));
        // Group name for the spawner, caption, and key label. The digits are also written out in
        // the legend text below, so change both together.
        var names = new[] { ("Boxer", "Boxers", "5"), ("ShotGun", "Shotguns", "6"), ("Rifle", "Rifles", "7"), ("Boss", "Boss", "8"), ("Mixed", "Mixed", "9") };
        for (int i = 0; i < names.Length; i++)
        {
            var (group, label, key) = names[i];
            // A step of 132 is the button's 124 plus a gap of 8. The five groups start at 0, 132,
            // 264, 396 and 528, and Stop follows at 5 * 132 = 660, ending at 784 within the row's
            // 820. A sixth group would push Stop to 792 and past the row's end.
            var b = UiKit.Button(spawnRow, "Spawn" + group, label, Anchor.Left, new(i * 132, 0), new(124, 40), fontSize: 20);
            Hint(b.Object, key);
            h.SpawnButtons[group] = b;
        }
        h.Stop = UiKit.Button(spawnRow, "StopSpawning", "Stop", Anchor.Left, new(names.Length * 132, 0), new(124, 40), fontSize: 20);
        Hint(h.Stop.Object, "0");

        // Combat buttons, bottom right: fire and melee share the big spot (one shows at a time, save with the sword).
        var pad = new SceneObject("CombatButtons", canvas);
        UiKit.Place(pad, Anchor.BottomRight, new(-24, -24), new(420, 330));
        h.Fire = Round(pad, "FireButton", "FIRE", Anchor.BottomRight, new(0, 0), 136, FireRed, "{Fire}");
        h.Melee = Round(pad, "MeeleAttackButton", "PUNCH", Anchor.BottomRight, new(-150, -6), 104, new Color(60, 90, 170, 225), "{Fire}");
        // Has the same offset as the punch button, so the two overlap if both are shown.
        h.Aim = Round(pad, "AimButton", "AIM", Anchor.BottomRight, new(-150, -6), 96, new Color(50, 60, 80, 225), "{Aim}");
        // The HUD opens with the punch button showing and no gun controls; the ammunition icon and
        // count further down start hidden as well.
        h.Fire.Object.Hide(); h.Aim.Object.Hide();
        h.Reload = Round(pad, "ReloadButton", "RELOAD", Anchor.BottomRight, new(-4, -150), 78, UiKit.ButtonFace, "{Reload}");
        h.Slot0 = Round(pad, "Slot0Button", "RIFLE", Anchor.BottomRight, new(-96, -156), 78, UiKit.ButtonFace, "{DrawPrimary}");
        h.Slot1 = Round(pad, "Slot1Button", "PISTOL", Anchor.BottomRight, new(-188, -152), 78, UiKit.ButtonFace, "{DrawPistol}");
        h.Swap = Round(pad, "SwapButton", "SWORD", Anchor.BottomRight, new(-272, -116), 70, UiKit.ButtonFace, "{SwapBlade}");
        h.Kick = Round(pad, "KickButton", "KICK", Anchor.BottomRight, new(-268, -28), 70, UiKit.ButtonFace, "{Kick}");

        // Ammunition, beside the fire button.
        h.AmmoIcon = Bullet(canvas);
        // Placed from the canvas corner, not from the button pad. The text covers 180 to 280 from
        // the right edge and the bullet icon starts at 290, which leaves a gap of 10.
        var ammo = UiKit.Label(canvas, "AmmoText", "30", Anchor.BottomRight, new(-180, -250), new(100, 50), 40, TextAlign.Right, FontStyle.Bold, UiKit.Ink);
        h.AmmoText = ammo.Object;
        h.AmmoIcon.Hide(); h.AmmoText.Hide();
        var reloading = UiKit.Label(canvas, "Reloading", "RELOADING", Anchor.Center, new(0, 70), new(300, 40), 26, TextAlign.Center, FontStyle.Bold, UiKit.Accent);
        h.Reloading = reloading.Object;
        h.Reloading.Hide();

        // Movement, bottom left.
        var stick = UiKit.Box(canvas, "MoveStick", Anchor.BottomLeft, new(40, -40), new(200, 200), new Color(255, 255, 255, 40), 100);
        var knob = UiKit.Box(stick.Object, "Knob", Anchor.Center, Vector2.Zero, new(84, 84), new Color(255, 255, 255, 120), 42);
        h.Stick = stick.Object.AddComponent<Joystick>();
        h.Stick.Knob = knob.Object.GetComponent<UiRect>();
        var moves = new SceneObject("MoveButtons", canvas);
        UiKit.Place(moves, Anchor.Bottom, new(-220, -24), new(300, 70));
        h.Sprint = UiKit.Button(moves, "SprintButton", "SPRINT", Anchor.Left, new(0, 0), new(92, 60), fontSize: 18);
        Hint(h.Sprint.Object, "{Sprint}");
        h.Jump = UiKit.Button(moves, "JumpButton", "JUMP", Anchor.Left, new(102, 0), new(92, 60), fontSize: 18);
        Hint(h.Jump.Object, "{Jump}");
        h.Crouch = UiKit.Button(moves, "CrouchButton", "CROUCH", Anchor.Left, new(204, 0), new(92, 60), fontSize: 18);
        Hint(h.Crouch.Object, "{Crouch}");

        // Used twice: resolved once for the label's first text, and passed with its braces intact
        // to KeyHint as the format. Names in braces stand for bindings, while 5-9 and 0 are plain
        // text.
        const string legendText = "{Move} move · {Look} look · {DrawPrimary} rifle/sword · {DrawPistol} pistol · {SwapBlade} swap rifle and sword · {Reload} reload · {Kick} kick · 5-9 send enemies · 0 stop";
        var legend = UiKit.Label(canvas, "KeysHelp", KeyHint.Resolve(legendText, false),
            Anchor.Bottom, new(0, -4), new(1100, 24), 16, TextAlign.Center, color: new Color(230, 230, 220, 200));
        var legendHint = legend.Object.AddComponent<KeyHint>();
        legendHint.format = legendText; legendHint.label = legend;

        h.InventoryPanel = new SceneObject("InventoryPanel", canvas);
        UiKit.Place(h.InventoryPanel, Anchor.Center, Vector2.Zero, new(10, 10));
        h.InventoryPanel.Hide();

        // Going down.
        var over = UiKit.Stretch(canvas, "GameOverUI");
        over.AddComponent<Image>().color = new Color(40, 0, 0, 150);
        over.AddComponent<PointerPanel>().blocksGame = true;
        var box = UiKit.Box(over, "Box", Anchor.Center, Vector2.Zero, new(520, 260), UiKit.SolidPanel, 18).Object;
        UiKit.Label(box, "Title", "YOU ARE DOWN", Anchor.Top, new(0, 28), new(480, 60), 46, style: FontStyle.Bold, color: new Color(240, 90, 70));
        // Neither this button nor RetryButton gets a handler here or in Bind; the code holding the
        // Refs has to add them. The +100 is caption text only.
        h.Revive = UiKit.Button(box, "ReviveButton", "Get up (+100)", Anchor.Bottom, new(-120, -36), new(210, 60));
        h.TryAgain = UiKit.Button(box, "RetryButton", "Start over", Anchor.Bottom, new(120, -36), new(210, 60));
        h.GameOver = over;
        over.Hide();
        return h;
    }

    /// <summary>Binds the buttons to the player, the hub and the Arena's controls.</summary>
    public static void Bind(Refs h, ThirdPersonInput input, CombatControls combat, Armoury armoury, EnemySpawner spawner)
    {
        // Fire listens to press and release, so shooting can last as long as the button is held;
        // the other buttons act once per click. Handlers are added and none are removed, so Bind
        // is meant to run once for each Refs.
        h.Fire.Pressed.Add(input.StartShootingShoot);
        h.Fire.Released.Add(input.StopShooting);
        h.Aim.Clicked.Add(input.Aim);
        h.Melee.Clicked.Add(input.MeeleAttack);
        h.Slot0.Clicked.Add(() => combat.DrawSlot(0));
        h.Slot1.Clicked.Add(() => combat.DrawSlot(1));
        h.Reload.Clicked.Add(combat.ReloadNow);
        h.Kick.Clicked.Add(combat.Kick);
        h.Swap.Clicked.Add(armoury.SwapPrimary);
        h.Sprint.Clicked.Add(input.Sprint);
        // The hub is looked up at each click rather than captured now, so the button reaches the
        // current one and does nothing when there is none.
        h.Jump.Clicked.Add(() => Live.Get(GameControl.manager)?.Jumping());
        h.Crouch.Clicked.Add(() => Live.Get(GameControl.manager)?.Crouch());
        // Each pass of the loop has its own group variable, so each handler keeps the name of its
        // own button.
        foreach (var (group, button) in h.SpawnButtons) button.Clicked.Add(() => Arena.Toggle(spawner, group, h));
        h.Stop.Clicked.Add(() => Arena.StopAll(spawner, h));

        // The input also receives the controls themselves: the stick and drag field as components,
        // the crosshair and buttons as scene objects.
        input.movementJoystick = h.Stick;
        input.cameraStick = h.Drag;
        input.CrossHair = h.CrossHair;
        input.fireButton = h.Fire.Object;
        input.aimButton = h.Aim.Object;
        input.MeeleAttackUI = h.Melee.Object;
        input.sprintButton = h.Sprint.Object;
        input.jumpButton = h.Jump.Object;
        input.crouchButton = h.Crouch.Object;
    }

    /// <summary>Lights the buttons of the groups that are sending enemies.</summary>
    public static void ShowSpawning(Refs h, EnemySpawner spawner)
    {
        foreach (var (group, button) in h.SpawnButtons)
        {
            var img = button.GetComponent<Image>();
            // A group the spawner does not know gives null, which is not equal to true, so its
            // button keeps the ordinary face.
            if (img != null) img.color = spawner.Group(group)?.IsSpawning == true ? Spawning : UiKit.ButtonFace;
        }
    }

    /// <summary>A button's caption (its child "Text").</summary>
    public static Text? Caption(Button b) => b.Object.FindChild("Text")?.GetComponent<Text>();

    internal static Button Round(SceneObject parent, string name, string label, Anchor anchor, Vector2 offset, float size, Color face, string key)
    {
        // Above 100 the caption gets the larger font: FIRE at 136 and PUNCH at 104 use 26, while
        // AIM at 96 and the smaller buttons use 17.
        var b = UiKit.Button(parent, name, label, anchor, offset, new(size, size), face: face, fontSize: size > 100 ? 26 : 17);
        // Half the side as corner radius turns the square into a circle, for example 68 for a size
        // of 136.
        b.GetComponent<Image>()!.cornerRadius = size / 2;
        Hint(b.Object, key);
        return b;
    }

    internal static void Hint(SceneObject button, string format)
    {
        // The format may be a binding in braces, such as "{Fire}", or plain text, such as "5". The
        // offset moves the label 4 to the right of and 6 above the button's top right corner.
        var t = UiKit.Label(button, "Key", KeyHint.Resolve(format, false), Anchor.TopRight, new(4, -6), new(60, 22), 15, TextAlign.TopRight, FontStyle.Bold, UiKit.Accent);
        var hint = t.Object.AddComponent<KeyHint>();
        hint.format = format; hint.label = t;
    }

    static SceneObject CrossHair(SceneObject canvas)
    {
        var o = new SceneObject("CrossHair", canvas);
        UiKit.Place(o, Anchor.Center, Vector2.Zero, new(40, 40));
        var ink = new Color(255, 255, 255, 230);
        // The parts let the pointer through, so a camera drag can start at the middle of the
        // screen. The dark outline keeps the pale bars visible against bright scenery.
        void Bar(string n, Vector2 at, Vector2 size) { var i = UiKit.Box(o, n, Anchor.Center, at, size, ink, 1); i.blocksPointer = false; i.outline = new Color(0, 0, 0, 120); i.outlineWidth = 1; }
        // Each bar is 10 long and centred 12 from the middle, so it covers 7 to 17 and leaves an
        // open gap around the 3 by 3 dot.
        Bar("Up", new(0, -12), new(3, 10));
        Bar("Down", new(0, 12), new(3, 10));
        Bar("Left", new(-12, 0), new(10, 3));
        Bar("Right", new(12, 0), new(10, 3));
        Bar("Dot", Vector2.Zero, new(3, 3));
        return o;
    }

    internal static SceneObject Bullet(SceneObject canvas, Vector2? at = null)
    {
        var o = new SceneObject("AmmoIcon", canvas);
        // A caller's own position is also measured from the bottom right corner; without one the
        // icon stands beside AmmoText.
        UiKit.Place(o, Anchor.BottomRight, at ?? new(-290, -256), new(26, 40));
        var brass = UiKit.Box(o, "Case", Anchor.Bottom, Vector2.Zero, new(16, 26), new Color(220, 170, 60), 3);
        brass.blocksPointer = false;
        // In the 40 high icon the tip covers 2 to 16 from the top and the case 14 to 40, so they
        // overlap by 2 and show no gap.
        var tip = UiKit.Box(o, "Tip", Anchor.Top, new(0, 2), new(12, 14), new Color(200, 120, 70), 6);
        tip.blocksPointer = false;
        return o;
    }
}
