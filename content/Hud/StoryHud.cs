using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Content;

/// <summary>
/// The story levels' side of the HUD: the combat buttons and the ammunition, the kill counter,
/// the talk prompts and the pick-up prompt, the inventory panel and the weapon pan (two rows of
/// the same items), the conversation panel with its portraits, and the reward panel. Every
/// control has its key in keyboard-and-mouse mode, shown on it.
/// </summary>
public static class StoryHud
{
    public sealed class Parts
    {
        public SceneObject CrossHair = null!, AmmoIcon = null!, AmmoText = null!, Reloading = null!;
        public Image HurtFlash = null!;
        public Button Fire = null!, Aim = null!, Melee = null!, Slot0 = null!, Slot1 = null!, Reload = null!, Kick = null!;
        public Text KillCount = null!;
        public SceneObject TalkToNpc = null!, TalkToNPC2 = null!, InteractUI = null!;
        public Text NPCText = null!, NPCText2 = null!;
        public Button Talk = null!, Talk2 = null!;
        public SceneObject InventoryPanel = null!, InventoryButton = null!;
        public Transform ItemsParent = null!, WeaponPanParent = null!;
        public SceneObject DialogueBg = null!, DialoguePanel = null!, JemmyImage = null!, JonasImage = null!, SmugglerImage = null!, CloseConversation = null!;
        public Text Dialogue = null!, OtherDialogue = null!;
        public Button Close = null!;
        public SceneObject RewardUI = null!;
        public Button RewardContinue = null!;
    }

    public const int InventoryCells = 6, WeaponPanCells = 3;
    static readonly Color FireRed = new(200, 50, 40, 225);

    /// <summary>Builds the pieces on <paramref name="canvas"/>; <paramref name="crossHair"/> is the on-foot HUD's.</summary>
    public static Parts Build(SceneObject canvas, SceneObject crossHair)
    {
        var h = new Parts { CrossHair = crossHair };

        var veil = UiKit.Backdrop(canvas, "HurtFlash", new Color(200, 0, 0, 0));
        veil.blocksPointer = false;
        veil.Object.Hide();
        h.HurtFlash = veil;

        // Combat buttons, left of the movement buttons of the on-foot HUD; only for thumbs.
        var pad = new SceneObject("CombatButtons", canvas);
        SchemeLayout.TouchOnly(pad);
        UiKit.Place(pad, Anchor.BottomRight, new(-326, -20), new(420, 300));
        h.Fire = ArenaHud.Round(pad, "FireButton", "FIRE", Anchor.BottomRight, new(0, 0), 128, FireRed, "LMB");
        h.Melee = ArenaHud.Round(pad, "MeeleAttackButton", "PUNCH", Anchor.BottomRight, new(-140, -4), 100, new Color(120, 64, 170, 225), "LMB");
        h.Aim = ArenaHud.Round(pad, "AimButton", "AIM", Anchor.BottomRight, new(-140, -4), 92, new Color(50, 60, 80, 225), "RMB");
        h.Fire.Object.Hide(); h.Aim.Object.Hide();
        h.Reload = ArenaHud.Round(pad, "ReloadButton", "RELOAD", Anchor.BottomRight, new(-4, -142), 74, UiKit.ButtonFace, "R");
        h.Slot0 = ArenaHud.Round(pad, "Slot0Button", "RIFLE", Anchor.BottomRight, new(-92, -148), 74, UiKit.ButtonFace, "1");
        h.Slot1 = ArenaHud.Round(pad, "Slot1Button", "PISTOL", Anchor.BottomRight, new(-180, -142), 74, UiKit.ButtonFace, "2");
        h.Kick = ArenaHud.Round(pad, "KickButton", "KICK", Anchor.BottomRight, new(-252, -20), 70, UiKit.ButtonFace, "Q");

        // The touch layout's rounds sit over the combat buttons; the desktop's are in the weapon corner.
        var touchReadouts = UiKit.Stretch(canvas, "TouchReadouts");
        SchemeLayout.TouchOnly(touchReadouts);
        h.AmmoIcon = ArenaHud.Bullet(touchReadouts, new(-630, -246));
        h.AmmoText = UiKit.Label(touchReadouts, "AmmoText", "30", Anchor.BottomRight, new(-520, -246), new(100, 46), 38, TextAlign.Right, FontStyle.Bold, UiKit.Ink).Object;
        h.AmmoIcon.Hide(); h.AmmoText.Hide();
        h.Reloading = UiKit.Label(touchReadouts, "Reloading", "RELOADING", Anchor.Center, new(0, 70), new(300, 40), 26, TextAlign.Center, FontStyle.Bold, UiKit.Accent).Object;
        h.Reloading.Hide();
        WeaponCorner(canvas);

        // The kill counter, under the map button.
        h.KillCount = UiKit.Label(canvas, "KillCount", "", Anchor.TopRight, new(-24, 322), new(236, 46), 30, TextAlign.Center, FontStyle.Bold, new Color(255, 110, 90));
        h.KillCount.shadow = new Color(0, 0, 0, 220);

        // Talk prompts: one for Jemmy and Jonas ("Level"), one for the smuggler ("Level_").
        (h.TalkToNpc, h.NPCText, h.Talk) = Prompt(canvas, "TalkToNpc", new(0, -130));
        (h.TalkToNPC2, h.NPCText2, h.Talk2) = Prompt(canvas, "TalkToNPC2", new(0, -130));
        SchemeLayout.OnDesktopAt(h.TalkToNpc, Anchor.Bottom, PromptOnDesktop);
        SchemeLayout.OnDesktopAt(h.TalkToNPC2, Anchor.Bottom, PromptOnDesktop);

        // The pick-up prompt: the name of what is in reach, and the key.
        var takeBox = UiKit.Box(canvas, "InteractUI", Anchor.Center, new(0, -130), new(300, 56), UiKit.Panel, 14);
        takeBox.blocksPointer = false;
        var take = takeBox.Object;
        UiKit.Label(take, "Name", "", Anchor.Left, new(136, 0), new(160, 44), 26, TextAlign.Left, FontStyle.Bold);
        UiKit.Label(take, "Verb", "PICK UP", Anchor.Left, new(54, 0), new(80, 44), 18, TextAlign.Left, FontStyle.Bold, UiKit.Accent);
        KeyTag(take, "{Interact}", Anchor.Left, new(12, 0));
        take.Hide();
        SchemeLayout.OnDesktopAt(take, Anchor.Bottom, PromptOnDesktop);
        h.InteractUI = take;

        Inventory(canvas, h);
        Conversation(canvas, h);
        h.RewardUI = RewardPanel(canvas, out h.RewardContinue);
        return h;
    }

    /// <summary>
    /// A key's tag on a control (amber, dark letters), shown in keyboard-and-mouse play only and kept
    /// to the player's keys, or the pad's buttons while the pad is in use.
    /// </summary>
    public static void KeyTag(SceneObject control, string format, Anchor anchor, Vector2 offset)
    {
        var key = KeyHint.Resolve(format, false);
        var tag = UiKit.Box(control, "Key", anchor, offset, new(MathF.Max(30, key.Length * 12 + 14), 30), new Color(255, 186, 48, 240), 6);
        tag.blocksPointer = false;
        var t = UiKit.Fill(tag.Object, "Text", key, 18);
        t.fontStyle = FontStyle.Bold; t.color = new Color(20, 20, 24); t.shadow = null;
        var hint = tag.Object.AddComponent<KeyHint>();
        hint.format = format; hint.label = t; hint.tag = tag.Rect;
    }

    /// <summary>Where the desktop shows what a key does here and now (talk, pick up, get in): the centre bottom, clear of Sam.</summary>
    public static readonly Vector2 PromptOnDesktop = new(0, -92);

    /// <summary>The desktop's weapon corner, bottom right: the drawn weapon and its rounds.</summary>
    static void WeaponCorner(SceneObject canvas)
    {
        var corner = UiKit.Stretch(canvas, "WeaponCorner");
        SchemeLayout.DesktopOnly(corner);
        var box = UiKit.Box(corner, "WeaponPanel", Anchor.BottomRight, new(-24, -44), new(250, 84), UiKit.Panel, 14);
        box.blocksPointer = false;
        var readout = corner.AddComponent<WeaponReadout>();
        readout.panel = box.Object;
        readout.nameText = UiKit.Label(box.Object, "WeaponName", "", Anchor.TopRight, new(-16, 6), new(220, 30), 22, TextAlign.Right, FontStyle.Bold, UiKit.Accent);
        readout.roundsText = UiKit.Label(box.Object, "Rounds", "", Anchor.BottomRight, new(-16, -4), new(220, 44), 34, TextAlign.Right, FontStyle.Bold, UiKit.Ink);
        box.Object.Hide();
    }

    static (SceneObject prompt, Text text, Button button) Prompt(SceneObject canvas, string name, Vector2 at)
    {
        var b = UiKit.Button(canvas, name, "", Anchor.Center, at, new(340, 60), face: new Color(180, 120, 20, 235));
        var text = UiKit.Fill(b.Object, "NPCText", "Talk to", 28);
        text.fontStyle = FontStyle.Bold;
        KeyTag(b.Object, "{Interact}", Anchor.Left, new(12, 0));
        b.Object.Hide();
        return (b.Object, text, b);
    }

    static void Inventory(SceneObject canvas, Parts h)
    {
        // The weapon pan: always on screen, beside the bag button, for thumbs; the desktop opens the bag with its key.
        var touchBag = UiKit.Stretch(canvas, "TouchBag");
        SchemeLayout.TouchOnly(touchBag);
        var bag = UiKit.Button(touchBag, "InventoryButton", "BAG", Anchor.BottomLeft, new(300, -30), new(84, 84), fontSize: 20);
        bag.GetComponent<Image>()!.cornerRadius = 42;
        ArenaHud.Hint(bag.Object, "{Inventory}");
        h.InventoryButton = bag.Object;
        var pan = new SceneObject("WeaponPan", touchBag);
        UiKit.Place(pan, Anchor.BottomLeft, new(396, -30), new(WeaponPanCells * 80, 84));
        for (int i = 0; i < WeaponPanCells; i++) Cell(pan, i, new(i * 80, 0), 74, remove: false);
        h.WeaponPanParent = pan.Transform;

        // The inventory panel: the same list, with a remove button on each cell.
        var panel = UiKit.Stretch(canvas, "InventoryPanel");
        panel.AddComponent<PointerPanel>();
        // Below the objective panel's corner, which stays readable beside it.
        var box = UiKit.Box(panel, "Box", Anchor.Center, new(0, 24), new(InventoryCells * 112 + 40, 250), UiKit.Panel, 18);
        box.outline = UiKit.Accent.WithAlpha(0.6f); box.outlineWidth = 3;
        UiKit.Label(box.Object, "Title", "INVENTORY", Anchor.Top, new(0, 16), new(400, 44), 32, style: FontStyle.Bold, color: UiKit.Accent);
        UiKit.Label(box.Object, "Help", "Click an item to draw or holster it · X throws it away · I or Tab closes", Anchor.Bottom, new(0, -10), new(InventoryCells * 112, 30), 17, color: new Color(210, 210, 200));
        var row = new SceneObject("Items", box.Object);
        UiKit.Place(row, Anchor.Center, new(0, 6), new(InventoryCells * 112, 120));
        for (int i = 0; i < InventoryCells; i++) Cell(row, i, new(i * 112 + 6, 0), 100, remove: true);
        h.ItemsParent = row.Transform;
        panel.Hide();
        h.InventoryPanel = panel;
    }

    /// <summary>One cell: its frame is the use button; the icon and the name show the item; the X removes it.</summary>
    static void Cell(SceneObject row, int i, Vector2 at, float size, bool remove)
    {
        var b = UiKit.Button(row, "Slot" + i, "", Anchor.Left, at, new(size, size), face: new Color(30, 34, 46, 220));
        var slot = b.Object.AddComponent<InventorySlot>();
        b.Clicked.Add(slot.UseItem);
        var icon = UiKit.Box(b.Object, "Icon", Anchor.Center, new(0, -8), new(size * 0.78f, size * 0.78f), Color.White);
        icon.blocksPointer = false;
        icon.Enabled = false;
        slot.icon = icon;
        slot.label = UiKit.Label(b.Object, "Name", "", Anchor.Bottom, new(0, -2), new(size, 22), size > 80 ? 17 : 14, style: FontStyle.Bold);
        if (!remove) return;
        var x = UiKit.Button(b.Object, "RemoveButton", "X", Anchor.TopRight, new(6, -6), new(30, 30), slot.OnRemoveButton, new Color(150, 40, 36, 235), 16);
        x.interactable = false;
        slot.removeButton = x;
    }

    static void Conversation(SceneObject canvas, Parts h)
    {
        // The dim background holds the panel, so that closing the conversation takes everything down.
        var bg = UiKit.Stretch(canvas, "DialogueBg");
        bg.AddComponent<Image>().color = new Color(0, 0, 0, 150);
        bg.AddComponent<PointerPanel>();
        h.DialogueBg = bg;
        var panel = UiKit.Stretch(bg, "dialoguePanel");
        h.DialoguePanel = panel;
        // Opaque: the world under it is then not drawn at all.
        var box = UiKit.Box(panel, "Box", Anchor.Bottom, new(0, -24), new(1120, 270), new Color(16, 18, 26, 255), 20);
        box.outline = UiKit.Accent.WithAlpha(0.5f); box.outlineWidth = 3;

        SceneObject Portrait(string name, string caption, Sprite picture)
        {
            var frame = UiKit.Box(box.Object, name, Anchor.Left, new(24, 0), new(200, 228), new Color(0, 0, 0, 90), 14).Object;
            var img = UiKit.Box(frame, "Picture", Anchor.Top, new(0, 10), new(180, 180), Color.White, 10);
            img.sprite = picture;
            UiKit.Label(frame, "Name", caption, Anchor.Bottom, new(0, -6), new(190, 30), 22, style: FontStyle.Bold, color: UiKit.Accent);
            return frame;
        }
        h.JemmyImage = Portrait("JemmyImage", "JEMMY", Portraits.Jemmy);
        h.JonasImage = Portrait("JonasImage", "JONAS", Portraits.Jonas);
        h.SmugglerImage = Portrait("SmugglerImage", "SMUGGLER", Portraits.Smuggler);

        h.OtherDialogue = UiKit.Label(box.Object, "OtherDialogue", " ", Anchor.TopLeft, new(246, 18), new(850, 124), 25, TextAlign.TopLeft);
        var sam = UiKit.Box(box.Object, "SamBox", Anchor.TopLeft, new(246, 150), new(850, 100), new Color(255, 255, 255, 18), 12).Object;
        UiKit.Label(sam, "Name", "SAM", Anchor.TopLeft, new(12, 8), new(80, 28), 20, TextAlign.TopLeft, FontStyle.Bold, new Color(120, 190, 255));
        h.Dialogue = UiKit.Label(sam, "dialogue", " ", Anchor.TopLeft, new(80, 8), new(640, 86), 25, TextAlign.TopLeft);
        h.Close = UiKit.Button(box.Object, "CloseDialogueButton", "Continue ›", Anchor.BottomRight, new(-22, -22), new(180, 52), face: new Color(180, 120, 20, 240), fontSize: 24);
        KeyTag(h.Close.Object, "Enter", Anchor.Left, new(-44, 0));
        h.Close.Object.Hide();
        h.CloseConversation = h.Close.Object;
        bg.Hide();
    }

    /// <summary>"RewardUI", hidden: the game stands still behind it until its continue control.</summary>
    static SceneObject RewardPanel(SceneObject canvas, out Button next)
    {
        var panel = UiKit.Stretch(canvas, "RewardUI");
        panel.AddComponent<Image>().color = new Color(0, 0, 0, 150);
        panel.AddComponent<PointerPanel>();
        var box = UiKit.Box(panel, "Box", Anchor.Center, Vector2.Zero, new(600, 340), UiKit.Panel, 20);
        box.outline = UiKit.Accent.WithAlpha(0.7f); box.outlineWidth = 3;
        UiKit.Label(box.Object, "Title", "REWARD", Anchor.Top, new(0, 30), new(560, 70), 54, style: FontStyle.Bold, color: UiKit.Accent);
        UiKit.Label(box.Object, "Subtitle", "A new weapon is yours. It is in your bag.", Anchor.Top, new(0, 116), new(540, 80), 26);
        next = UiKit.Button(box.Object, "RewardContinueButton", "Continue  ›", Anchor.Bottom, new(0, -36), new(320, 62), face: new Color(180, 120, 20, 240), fontSize: 28);
        ArenaHud.Hint(next.Object, "Enter");
        panel.Hide();
        return panel;
    }

    /// <summary>A key for a button: pressed only while it shows and nothing covers it.</summary>
    public static ButtonKey Key(SceneObject owner, Button button, Key key, Key? other = null)
    {
        var k = owner.AddComponent<ButtonKey>();
        k.button = button; k.key = key; k.otherKey = other;
        return k;
    }

    /// <summary>A button pressed by an action of the binding table, so it follows the player's keys.</summary>
    public static ButtonKey Key(SceneObject owner, Button button, InputAction action)
    {
        var k = owner.AddComponent<ButtonKey>();
        k.button = button; k.action = action;
        return k;
    }

    /// <summary>The pointer arrow over Sam's head; entry k − 1 of <paramref name="targets"/> is mission k's.</summary>
    public static ObjectiveIndicator ObjectiveArrow(SceneObject sam, params Transform?[] targets)
    {
        var arrow = new SceneObject("ObjectiveArrow", sam);
        // Small and just over his head: the camera looks past it, not through it.
        arrow.Transform.LocalPosition = new Vector3(0, 2.25f, 0);
        arrow.Transform.LocalScale = new Vector3(0.7f);
        // A solid arrow (shaft and head, with thickness), so that it reads from the side as well as from above.
        var gold = new Color(255, 196, 40);
        // Tipped nose-up in the mesh, its top face toward the orbit camera that sits hardly above it: a flat
        // arrow seen edge-on reads as a bar.
        var b = new MeshBuilder { Paint = gold, Frame = Matrix4x4.CreateRotationX(-0.6f) };
        var outline = new Vector2[] { new(-0.07f, -0.35f), new(0.07f, -0.35f), new(0.07f, 0.05f), new(0.25f, 0.05f), new(0, 0.45f), new(-0.25f, 0.05f), new(-0.07f, 0.05f) };
        const float half = 0.05f;
        foreach (var (y, n) in new[] { (half, Vector3.UnitY), (-half, -Vector3.UnitY) })
        {
            int V(int i) => b.Vertex(new Vector3(outline[i].X, y, outline[i].Y), n, Vector2.Zero);
            int s0 = V(0), s1 = V(1), s2 = V(2), s6 = V(6), h3 = V(3), h4 = V(4), h5 = V(5);
            b.Triangle(s0, s1, s2, n); b.Triangle(s0, s2, s6, n);
            b.Triangle(h3, h4, h5, n);
        }
        for (int i = 0; i < outline.Length; i++)
        {
            var a2 = outline[i]; var c2 = outline[(i + 1) % outline.Length];
            var side = new Vector3(c2.Y - a2.Y, 0, -(c2.X - a2.X));
            // The outline runs counter-clockwise seen from above, so this normal points out of the shape.
            var n = Vector3.Normalize(-side);
            b.Quad(new Vector3(a2.X, -half, a2.Y), new Vector3(c2.X, -half, c2.Y), new Vector3(c2.X, half, c2.Y), new Vector3(a2.X, half, a2.Y), n, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        }
        var v = arrow.AddComponent<MeshVisual>();
        v.Mesh = b.Build("objective arrow");
        // Lit, with a little glow: the top catches the sun and the sides stay darker, so the shape reads as an arrow from behind Sam too.
        v.Material = new Material("objective arrow") { Lit = true, Glow = 0.3f, ReceivesShadow = false, TwoSided = true };
        var indicator = arrow.AddComponent<ObjectiveIndicator>();
        indicator.target = targets;
        indicator.rotationSpeed = 6f;
        return indicator;
    }
}
