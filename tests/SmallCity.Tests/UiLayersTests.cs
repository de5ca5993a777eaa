using System.Numerics;
using SmallCity.Content;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>
/// The window keeps the interface as pictures between frames and paints them again only when what
/// they show changes: every input of the painter must change the digest that decides it (or the
/// screen would show a stale interface), and an interface that stands still must keep it.
/// </summary>
public class UiLayersTests : EngineTest
{
    Button button = null!;
    Text label = null!;
    Slider bar = null!;
    Image picture = null!;
    Sprite sprite = null!;

    void Scene() => LoadFixture(_ =>
    {
        var canvas = UiKit.Canvas("Canvas");
        button = UiKit.Button(canvas, "Go", "Go", Anchor.TopLeft, new(100, 100), new(200, 60));
        label = button.Object.GetComponentInChildren<Text>()!;
        bar = UiKit.Bar(canvas, "Volume", Anchor.TopLeft, new(100, 300), new(400, 20), interactable: true);
        sprite = new Sprite("icon", 4, 4);
        picture = UiKit.Box(canvas, "Icon", Anchor.TopLeft, new(600, 100), new(64, 64), Color.White);
        picture.sprite = sprite;
    });

    static ulong Digest()
    {
        var items = UiSystem.Collect();
        return UiPainter.Look(items, 0, items.Count, 1f, 1280, 720);
    }

    public static TheoryData<string> Changes => new()
    {
        "text", "text colour", "typewriter", "font size", "box colour", "fill", "outline", "corner", "scale", "turn",
        "moved", "hidden", "greyed", "hovered", "slider", "sprite pixels", "other sprite", "window size",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeToWhatIsDrawnChangesTheDigest(string change)
    {
        Scene();
        Frames(2);
        ulong before = Digest();
        Assert.Equal(before, Digest());
        int w = 1280;
        var image = button.Object.GetComponent<Image>()!;
        switch (change)
        {
            case "text": label.text = "Stop"; break;
            case "text colour": label.color = Color.Red; break;
            case "typewriter": label.visibleCharacters = 1; break;
            case "font size": label.fontSize += 2; break;
            case "box colour": image.color = new Color(10, 200, 10); break;
            case "fill": image.fillAmount = 0.5f; break;
            case "outline": image.outline = Color.Red; break;
            case "corner": image.cornerRadius += 4; break;
            case "scale": image.Object.Transform.LocalScale = new Vector3(0.5f, 1, 1); break;
            case "turn": picture.Object.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); break;
            case "moved": picture.Rect.Offset += new Vector2(5, 0); break;
            case "hidden": label.Object.SetActive(false); break;
            case "greyed": button.interactable = false; break;
            case "hovered": Input.Injected.MoveMouse(new Vector2(150, 120)); Frames(1); break;
            case "slider": bar.value = 0.3f; break;
            case "sprite pixels": sprite.Set(1, 1, Color.Red); sprite.Changed(); break;
            case "other sprite": picture.sprite = new Sprite("icon", 4, 4); break;
            case "window size": w = 1920; break;
        }
        var items = UiSystem.Collect();
        Assert.NotEqual(before, UiPainter.Look(items, 0, items.Count, 1f, w, 720));
    }

    [Fact]
    public void AnInterfaceStandingStillKeepsItsDigestFrameAfterFrame()
    {
        Scene();
        Frames(2);
        ulong first = Digest();
        Input.Injected.MoveMouse(new Vector2(900, 600));   // over nothing
        Frames(30);
        Assert.Equal(first, Digest());
        label.text = new string("Go".ToCharArray());   // the same words in another string: the same picture
        Assert.Equal(first, Digest());
    }

    /// <summary>
    /// In the real window: the start screen as kept, a button lit up under the pointer, and the
    /// screen once the pointer has gone: the lit button shows (the picture was painted again) and
    /// only there, and afterwards the screen is what it was.
    /// </summary>
    [SkippableFact]
    public void TheWindowPaintsAChangedInterfaceAgainAndOnlyWhereItChanged()
    {
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            var shots = new[] { "still", "hovered", "after" }.Select(n => Path.Combine(DataDir, n + ".png")).ToArray();
            var script = Path.Combine(DataDir, "hover.txt");
            File.WriteAllText(script, $"""
                mouse move 5 5
                wait 0.6
                screenshot {shots[0]}
                mouse move 640 476
                wait 0.3
                screenshot {shots[1]}
                mouse move 5 5
                wait 0.3
                screenshot {shots[2]}
                quit
                """);
            WindowSmokeTests.RunWindowed(display, 120_000, "the windowed start screen did not finish", "--data-dir", DataDir, "--scene", "NewStarting", "--width", "1280", "--height", "720", "--script", script);
            var (changed, box) = Difference(shots[0], shots[1]);
            Assert.True(changed > 2000, $"the lit button does not show ({changed} pixels changed)");
            // "Choose a mode" and its edge: nothing else on the screen moved.
            Assert.True(box.x0 >= 380 && box.x1 <= 900 && box.y0 >= 420 && box.y1 <= 530, $"pixels changed outside the button: {box}");
            Assert.Equal(0, Difference(shots[0], shots[2]).changed);
        }
        finally
        {
            WindowSmokeTests.StopScreen(server);
        }
    }

    /// <summary>
    /// In the real window, a conversation with Jemmy: its backdrop darkens the world behind it by
    /// the backdrop's share, 150 of 255, and leaves the conversation's own box, drawn after it, as
    /// dark as its colour.
    /// </summary>
    [SkippableFact]
    public void AConversationsBackdropDimsWhatLiesBehindItAndNotItsOwnPanel()
    {
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            var shots = new[] { "walking", "talking" }.Select(n => Path.Combine(DataDir, n + ".png")).ToArray();
            var script = Path.Combine(DataDir, "talk.txt");
            File.WriteAllText(script, $"""
                set WorldRenderer.KeepFrameRate false
                set WorldRenderer.Scale 1
                wait 2
                move Player 3.0 0.15 9.3
                wait 0.5
                screenshot {shots[0]}
                key press E
                wait 1.2
                screenshot {shots[1]}
                quit
                """);
            WindowSmokeTests.RunWindowed(display, 120_000, "the windowed city did not finish", "--data-dir", DataDir, "--scene", "3DSmallCity", "--seed", "1", "--width", "1280", "--height", "720", "--script", script);
            var (w, _, before) = WindowSmokeTests.Pixels(shots[0]);
            var (_, _, during) = WindowSmokeTests.Pixels(shots[1]);
            // A patch of the building across the street, above where anyone walks, seen past the panels.
            double Mean(Color[] p)
            {
                double sum = 0;
                for (int y = 40; y < 180; y++)
                    for (int x = 860; x < 1000; x++) sum += p[y * w + x].R + p[y * w + x].G + p[y * w + x].B;
                return sum;
            }
            double ratio = Mean(during) / Mean(before), k = 1 - 150 / 255.0;
            Assert.True(Math.Abs(ratio - k) < 0.04, $"the world behind the conversation came out {ratio:F3} as bright, not {k:F3}");
            // An empty corner of the conversation's box (16, 18, 26 at 245 of 255).
            var box = during[530 * w + 1100];
            Assert.True(Math.Abs(box.R - 16) <= 6 && Math.Abs(box.G - 18) <= 6 && Math.Abs(box.B - 26) <= 6, $"the conversation's box is {box}");
        }
        finally
        {
            WindowSmokeTests.StopScreen(server);
        }
    }

    /// <summary>
    /// In the real window, the kept interface against the same frames drawn afresh, item by item:
    /// on the street (the minimap's panel under its picture, its frame), with the big map open
    /// (its camera drawn onto the screen) and in a conversation (its backdrop dimming the world and
    /// the HUD under it, the typing text over its layer). The game stands still for each pair;
    /// only the conversation's typing lines, which type on regardless, are left out.
    /// </summary>
    [SkippableFact]
    public void TheKeptInterfaceLooksAsIfDrawnAfresh()
    {
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            string Shot(string n) => Path.Combine(DataDir, n + ".png");
            // With the game stopped, the maps' kept pictures of the city, drawn a band a frame,
            // are let finish first: one that came in between the two shots would change the map.
            string Pair(string place) => $"""
                set GameTime.Scale 0
                frames 40
                screenshot {Shot("kept-" + place)}
                set UiPainter.KeepLayers false
                frames 3
                screenshot {Shot("fresh-" + place)}
                set UiPainter.KeepLayers true
                set GameTime.Scale 1
                """;
            var script = Path.Combine(DataDir, "fresh.txt");
            // The frame-rate keeper would draw the world at another size between two shots on a busy machine.
            File.WriteAllText(script, $"""
                set WorldRenderer.KeepFrameRate false
                set WorldRenderer.Scale 1
                wait 2
                move Player 3.0 0.15 9.3
                wait 0.5
                frames 20
                {Pair("street")}
                key press M
                wait 0.5
                {Pair("map")}
                key press M
                wait 0.3
                key press E
                wait 1.5
                {Pair("talk")}
                quit
                """);
            WindowSmokeTests.RunWindowed(display, 120_000, "the windowed city did not finish", "--data-dir", DataDir, "--scene", "3DSmallCity", "--seed", "1", "--width", "1280", "--height", "720", "--script", script);
            foreach (var place in new[] { "street", "map", "talk" })
            {
                var (w, h, kept) = WindowSmokeTests.Pixels(Shot("kept-" + place));
                var (_, _, fresh) = WindowSmokeTests.Pixels(Shot("fresh-" + place));
                int off = 0;
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        if (place == "talk" && x >= 320 && x < 1180 && y >= 440 && y < 672) continue;
                        var (a, b) = (kept[y * w + x], fresh[y * w + x]);
                        if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 4) off++;
                    }
                Assert.True(off < 200, $"{place}: the kept interface differs from the one drawn afresh at {off} pixels");
            }
        }
        finally
        {
            WindowSmokeTests.StopScreen(server);
        }
    }

    /// <summary>How many pixels differ by more than rounding, and the box around them; the ads' status line at the bottom changes on its own and is left out.</summary>
    static (int changed, (int x0, int y0, int x1, int y1) box) Difference(string a, string b)
    {
        var (w, h, pa) = WindowSmokeTests.Pixels(a);
        var (wb, hb, pb) = WindowSmokeTests.Pixels(b);
        Assert.True(w == wb && h == hb, $"{a} and {b} are not two pictures of one size");
        int n = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < h - 40; y++)
            for (int x = 0; x < w; x++)
            {
                var (ca, cb) = (pa[y * w + x], pb[y * w + x]);
                if (Math.Max(Math.Abs(ca.R - cb.R), Math.Max(Math.Abs(ca.G - cb.G), Math.Abs(ca.B - cb.B))) <= 2) continue;
                n++; x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return (n, (x0, y0, x1, y1));
    }
}
