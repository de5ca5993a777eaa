/*
 * Builds each ad as a tree of UI objects in code, from small helpers that each add one node with
 * its image, text or button. ShowCard and ShowInspector return a FullScreen handle, and the caller
 * drives it: the close button only runs the caller's onClose, so the card stays up and the game
 * stays held until Close is called on the handle. Full-screen cards share two statics, the last
 * opened root and the list of roots holding the pause, which HoldUnder and LetGo keep in step.
 * ShowBanner touches neither of them, so a banner does not pause the game or count as an open
 * full-screen ad.
 */
using System.Numerics;

namespace SmallCity.Platform.Ads;

/// <summary>
/// Draws the test networks' ads in the game window, as UI over everything else. Full-screen ads
/// are cards on a canvas above every scene's, kept across scene loads, with a backdrop that takes
/// every pointer event so the game beneath gets none; the close control is the button "AdClose".
/// Banners are strips on a canvas just below, and belong to the scene that asked for them.
/// </summary>
internal static class AdScreens
{
    public const int FullScreenOrder = 1000, BannerOrder = 900;
    static readonly Color Card = new(24, 26, 36, 250), Ink = new(240, 240, 235), Muted = new(170, 172, 185), Badge = new(253, 220, 40);

    /// <summary>Whether a full-screen ad (or the inspector) is on screen now.</summary>
    public static bool FullScreenOpen => Live.Is(open) && open!.ActiveSelf;
    /// <summary>
    /// Close leaves this reference in place, so it may point to a card that is gone; FullScreenOpen
    /// therefore tests that it is live and active instead of only testing for null.
    /// </summary>
    static SceneObject? open;

    // ---- building blocks ---------------------------------------------------------------------

    static SceneObject Node(SceneObject? parent, string name, Anchor anchor, Vector2 offset, Vector2 size)
    {
        // Offsets count rightwards and downwards from the anchor, so anchors on the right or
        // bottom edge take negative values to move inwards: the close button's (-24, 18) at
        // TopRight puts it 24 in from the right edge and 18 below the top.
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.Anchor = anchor; r.Offset = offset; r.Size = size;
        return o;
    }

    static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Anchor = Anchor.Stretch;
        return o;
    }

    static Image Box(SceneObject parent, string name, Anchor anchor, Vector2 offset, Vector2 size, Color color, float radius = 0)
    {
        var img = Node(parent, name, anchor, offset, size).AddComponent<Image>();
        img.color = color; img.cornerRadius = radius;
        return img;
    }

    /// <summary>
    /// Without a colour the text is drawn in Ink, which is meant for the dark cards. Labels on the
    /// light banner face or the yellow badge must pass a dark colour, and those callers also clear
    /// the shadow on the returned Text.
    /// </summary>
    static Text Label(SceneObject parent, string name, string text, Anchor anchor, Vector2 offset, Vector2 size, float fontSize, TextAlign align = TextAlign.Left, bool bold = false, Color? color = null)
    {
        var t = Node(parent, name, anchor, offset, size).AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.alignment = align; t.fontStyle = bold ? FontStyle.Bold : FontStyle.Regular; t.color = color ?? Ink;
        return t;
    }

    static Button Button(SceneObject parent, string name, string label, Anchor anchor, Vector2 offset, Vector2 size, Color face, Color ink, Action onClick, float fontSize = 24)
    {
        var o = Node(parent, name, anchor, offset, size);
        var img = o.AddComponent<Image>();
        // The radius is capped at half the height so that the corners of a low button cannot
        // overlap: a height of 46 keeps 14, a height of 20 would get 10.
        img.color = face; img.cornerRadius = Math.Min(14, size.Y / 2); img.outline = new Color(255, 255, 255, 50);
        var b = o.AddComponent<Button>();
        b.Clicked.Add(onClick);
        // ShowCard and ShowInspector look this child up by the name "Text" to fill CloseLabel, so
        // renaming it here would make their lookups come back empty.
        var t = Stretch(o, "Text").AddComponent<Text>();
        t.text = label; t.fontSize = fontSize; t.fontStyle = FontStyle.Bold; t.color = ink; t.shadow = null;
        return b;
    }

    /// <summary>
    /// A root made here is not removed by a scene load, so whoever shows the card must also close
    /// it.
    /// </summary>
    static SceneObject Root(string name, int order)
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>().Order = order;
        Engine.KeepAcrossLoads(root);
        return root;
    }

    // ---- full-screen cards ---------------------------------------------------------------------

    public sealed class FullScreen
    {
        public SceneObject Root = null!;
        public Text CloseLabel = null!;
        public Text? Countdown;
        public Slider? Bar;
        public void Close()
        {
            // Comes before the liveness test so that the pause is let go even when the root has
            // already been destroyed by other means.
            LetGo(Root);
            if (!Live.Is(Root)) return;
            // Switching the root off first makes IsOpen and FullScreenOpen false at once, without
            // depending on when the destruction takes effect.
            Root.SetActive(false);
            Root.Destroy();
        }
        public bool IsOpen => Live.Is(Root) && Root.ActiveSelf;
    }

    /// <summary>
    /// With rewarded set, the handle also carries Countdown and Bar, both created without any
    /// progress shown; the caller has to update them as the ad runs. Otherwise both stay null and a
    /// footer takes their place.
    /// </summary>
    public static FullScreen ShowCard(string network, AdFormat format, string unit, AdCreative creative, bool rewarded, Action onClose, Action onClick)
    {
        var root = Root("AdScreen", FullScreenOrder);
        open = root;
        HoldUnder(root);   // the game stands still under the ad and goes on when it closes
        // Freed so the player can reach the close control in keyboard-and-mouse play.
        Input.CursorLocked = false;
        var backdrop = Stretch(root, "AdBackdrop").AddComponent<Image>();
        backdrop.color = new Color(6, 6, 10, 235);
        var card = Box(root, "AdCard", Anchor.Center, Vector2.Zero, new(1100, 560), Card, 22);
        card.outline = creative.Accent.WithAlpha(0.6f); card.outlineWidth = 3;
        var c = card.Object;

        Box(c, "AdBadge", Anchor.TopLeft, new(30, 24), new(124, 36), Badge, 18);
        Label(c.FindChild("AdBadge")!, "Text", "TEST AD", Anchor.Center, Vector2.Zero, new(124, 36), 20, TextAlign.Center, true, new Color(30, 30, 30)).shadow = null;
        Label(c, "AdInfo", $"{Title(format)} · {network} · unit {unit}", Anchor.TopLeft, new(170, 24), new(700, 36), 20, TextAlign.Left, false, Muted);

        var picture = Box(c, "AdPicture", Anchor.TopLeft, new(30, 84), new(640, 360), creative.Accent.Scaled(0.5f), 12);
        picture.sprite = creative.Picture?.Invoke();
        // The half-strength accent colour stays as a plain panel when the creative has no picture
        // or its picture call returns null. With a sprite, white replaces it so that the picture
        // is not tinted.
        if (picture.sprite != null) { picture.color = Color.White; picture.cornerRadius = 0; }

        Label(c, "AdHeadline", creative.Headline, Anchor.TopLeft, new(700, 84), new(370, 130), 40, TextAlign.TopLeft, true);
        Label(c, "AdBody", creative.Body, Anchor.TopLeft, new(700, 226), new(370, 150), 25, TextAlign.TopLeft, false, new Color(215, 215, 215));
        Button(c, "AdAction", creative.Action, Anchor.TopLeft, new(700, 384), new(370, 60), creative.Accent, new Color(25, 22, 18), onClick, 26);

        var shown = new FullScreen { Root = root };
        var close = Button(c, "AdClose", rewarded ? "Close" : "×  Close", Anchor.TopRight, new(-24, 18), new(170, 46), new Color(60, 62, 76, 240), Ink, onClose, 22);
        shown.CloseLabel = close.Object.FindChild("Text")!.GetComponent<Text>()!;
        if (rewarded)
        {
            shown.Countdown = Label(c, "AdCountdown", "", Anchor.BottomLeft, new(30, -56), new(1040, 40), 26, TextAlign.Left, true, creative.Accent);
            var bar = Node(c, "AdProgress", Anchor.BottomLeft, new(30, -28), new(1040, 14)).AddComponent<Slider>();
            // The slider serves only as a progress display: the player can neither drag it nor
            // have a click caught by it.
            bar.interactable = false; bar.showHandle = false; bar.fillColor = creative.Accent; bar.blocksPointer = false;
            shown.Bar = bar;
        }
        else
        {
            Label(c, "AdFooter", "Small City house ad — served by the test network, nobody is paid.", Anchor.BottomLeft, new(30, -26), new(1040, 40), 21, TextAlign.Left, false, Muted);
        }
        return shown;
    }

    static string Title(AdFormat f) => f switch
    {
        AdFormat.Banner => "Banner",
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded",
        AdFormat.RewardedInterstitial => "Rewarded interstitial",
        _ => "App open",
    };

    // ---- banners ---------------------------------------------------------------------------------

    public static Vector2 SizeOf(BannerSize size) => size switch
    {
        BannerSize.MediumRectangle => new(450, 375),
        BannerSize.Smart => new(0, 66),   // the width follows the window
        _ => new(480, 75),
    };

    public static SceneObject ShowBanner(string network, string unit, BannerSize size, AdPosition position, AdCreative creative, Action onClick)
    {
        // A banner lives in the scene that asked for it (it goes with that scene), on its own canvas.
        var root = new SceneObject("AdBannerCanvas");
        root.AddComponent<Canvas>().Order = BannerOrder;
        // For a smart banner the width here is 0 and is not read; only the height of 66 is used,
        // and the insets give the width.
        var dim = SizeOf(size);
        var (anchor, offset) = position switch
        {
            AdPosition.Top => (Anchor.Top, new Vector2(0, 0)),
            AdPosition.TopLeft => (Anchor.TopLeft, Vector2.Zero),
            AdPosition.TopRight => (Anchor.TopRight, Vector2.Zero),
            AdPosition.BottomLeft => (Anchor.BottomLeft, Vector2.Zero),
            AdPosition.BottomRight => (Anchor.BottomRight, Vector2.Zero),
            AdPosition.Center => (Anchor.Center, Vector2.Zero),
            _ => (Anchor.Bottom, Vector2.Zero),
        };
        SceneObject strip;
        if (size == BannerSize.Smart)
        {
            strip = new SceneObject("AdBanner", root);
            var r = strip.AddComponent<UiRect>();
            // A smart banner spans the window, so left and right make no difference: TopLeft and
            // TopRight act as Top, and whatever is neither top nor centre goes to the bottom.
            bool top = position is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight;
            bool centre = position == AdPosition.Center;
            r.Anchor = Anchor.Stretch;
            // Full width, fixed height, at the top, the bottom or the middle of the window.
            r.Insets = Vector4.Zero;
            // Setup places the strip at once, so the zero insets set above, which would cover the
            // whole window, do not last until the first OnFrame.
            strip.AddComponent<SmartBannerLayout>().Setup(dim.Y, top ? 0 : centre ? 0.5f : 1f);
        }
        else strip = Node(root, "AdBanner", anchor, offset, dim);
        var face = strip.AddComponent<Image>();
        face.color = new Color(250, 248, 240, 250); face.outline = creative.Accent; face.outlineWidth = 2;
        // The whole strip is the click target, which is why the pictures added below have
        // blocksPointer off: a click on them has to reach this button.
        strip.AddComponent<Button>().Clicked.Add(onClick);

        if (size == BannerSize.MediumRectangle)
        {
            // The rows are fitted by hand into 450 by 375: the picture leaves 12 on either side
            // and ends at 252, the headline runs from 258 to 302, the action line from 304 to 338,
            // and the badge from 343 to 369. Changing one height means moving the rows below it.
            var pic = Box(strip, "AdPicture", Anchor.Top, new(0, 12), new(426, 240), creative.Accent.Scaled(0.5f));
            pic.sprite = creative.Picture?.Invoke(); if (pic.sprite != null) pic.color = Color.White;
            pic.blocksPointer = false;
            Label(strip, "AdHeadline", creative.Headline, Anchor.Top, new(0, 258), new(426, 44), 26, TextAlign.Left, true, new Color(25, 25, 30)).shadow = null;
            Label(strip, "AdBody", creative.Action + "  ›", Anchor.Top, new(0, 304), new(426, 34), 22, TextAlign.Left, false, creative.Accent.Scaled(0.7f)).shadow = null;
            Label(strip, "AdBadge", "Test ad", Anchor.BottomRight, new(-10, -6), new(120, 26), 17, TextAlign.Right, true, new Color(120, 120, 120)).shadow = null;
        }
        else
        {
            float h = dim.Y;
            // The picture is 16:9 with a margin of 6 above and below. At a height of 75 it is 112
            // by 63, and at 66 it is 96 by 54.
            var pic = Box(strip, "AdPicture", Anchor.Left, new(6, 0), new((h - 12) * 16 / 9f, h - 12), creative.Accent.Scaled(0.5f));
            pic.sprite = creative.Picture?.Invoke(); if (pic.sprite != null) pic.color = Color.White;
            pic.blocksPointer = false;
            // The text starts after the picture's left margin of 6, its width and a gap of 6: at
            // 124 for a height of 75, and at 108 for a height of 66.
            float x = 12 + (h - 12) * 16 / 9f;
            Label(strip, "AdHeadline", creative.Headline, Anchor.TopLeft, new(x, 6), new(300, h * 0.5f), h * 0.3f, TextAlign.Left, true, new Color(25, 25, 30)).shadow = null;
            Label(strip, "AdBody", "Test ad · " + creative.Action + "  ›", Anchor.BottomLeft, new(x, -6), new(300, h * 0.4f), h * 0.24f, TextAlign.Left, false, creative.Accent.Scaled(0.7f)).shadow = null;
        }
        return root;
    }

    /// <summary>Keeps a smart banner the width of the window and a fixed height, at the top, the middle or the bottom.</summary>
    sealed class SmartBannerLayout : Component
    {
        float height, where;
        public void Setup(float h, float w) { height = h; where = w; Place(); }
        /// <summary>
        /// Placed again on each frame so that the strip follows a resized window.
        /// </summary>
        protected internal override void OnFrame() => Place();
        void Place()
        {
            var r = Object.GetComponent<UiRect>();
            if (r == null) return;
            var size = Canvas.SizeFor(Input.WindowSize);
            // The free height is shared out by the fraction: 0 puts all of it below the strip, 0.5
            // splits it, 1 puts all of it above. On a canvas 1000 high, a strip of 66 at 0.5 gets
            // 467 above and 467 below.
            float top = (size.Y - height) * where;
            r.Insets = new Vector4(0, top, 0, size.Y - height - top);
        }
    }

    // ---- the inspector ---------------------------------------------------------------------------

    public static FullScreen ShowInspector(IReadOnlyList<string> lines, Action onClose)
    {
        var root = Root("AdInspector", FullScreenOrder);
        open = root;
        HoldUnder(root);
        Input.CursorLocked = false;
        Stretch(root, "AdBackdrop").AddComponent<Image>().color = new Color(6, 6, 10, 240);
        var card = Box(root, "AdCard", Anchor.Center, Vector2.Zero, new(1100, 640), Card, 18).Object;
        Label(card, "Title", "Ad inspector — test networks", Anchor.TopLeft, new(30, 20), new(800, 50), 34, TextAlign.Left, true);
        // Only the last 16 lines are shown, in their given order; of 40 lines, the first 24 are
        // left out.
        var body = lines.Count == 0 ? "No ad has been requested yet." : string.Join("\n", lines.TakeLast(16));
        Label(card, "Units", body, Anchor.TopLeft, new(30, 84), new(1040, 530), 20, TextAlign.TopLeft, false, new Color(220, 220, 220));
        var shown = new FullScreen { Root = root };
        var close = Button(card, "AdClose", "×  Close", Anchor.TopRight, new(-24, 18), new(170, 46), new Color(60, 62, 76, 240), Ink, onClose, 22);
        shown.CloseLabel = close.Object.FindChild("Text")!.GetComponent<Text>()!;
        return shown;
    }

    // Full-screen cards on screen now; the game goes on once the last of them has closed or gone.
    static readonly List<SceneObject> holding = new();

    static void HoldUnder(SceneObject root)
    {
        // Added at the end, so the last entry is the newest card, which LetGo relies on when it
        // passes the hold on.
        holding.Add(root);
        Pause.Hold(PauseReason.FullScreenAd, root);
    }

    static void LetGo(SceneObject root)
    {
        holding.Remove(root);
        // Roots destroyed without Close are dropped here too; otherwise one of them would keep the
        // count above zero and the game held.
        holding.RemoveAll(static r => !Live.Is(r));
        if (holding.Count == 0) Pause.Release(PauseReason.FullScreenAd);
        else Pause.Hold(PauseReason.FullScreenAd, holding[^1]);
    }

    /// <summary>
    /// Only forgets the cards: it destroys no root and does not call Pause.
    /// </summary>
    internal static void Reset()
    {
        open = null;
        holding.Clear();
    }
}
