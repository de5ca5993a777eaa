/*
 * Checks what UiSystem concludes about the world behind the interface from the panels on screen.
 * Each test builds a "HUD" canvas inside LoadFixture, calls UiSystem.Collect and then reads the
 * static results: WorldHidden, WorldBrightness or ShownWhole. Collect has to run after the panels
 * are built or switched, since the results are read from what it gathered.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>
/// A panel that covers the whole screen opaquely lets the renderer leave out the view behind it;
/// anything less does not. A plain black see-through one over the whole screen dims the view
/// instead, and only that kind: the world is then drawn darker by what the backdrop's alpha takes.
/// </summary>
public class WorldHiddenTests : EngineTest
{
    [Theory]
    [InlineData("a full-screen cover", true, 0f, true, true)]
    [InlineData("a cover inset from the edges", true, 40f, true, false)]
    [InlineData("a full-screen panel that does not hide the world", false, 0f, true, false)]
    [InlineData("a full-screen cover that is hidden", true, 0f, false, false)]
    public void TheWorldIsLeftOutOnlyBehindAWholeScreenCover(string what, bool hides, float inset, bool shown, bool hidden)
    {
        // Assigned inside the fixture callback, so it can be used only once LoadFixture has run
        // it.
        SceneObject panel = null!;
        LoadFixture(_ =>
        {
            var canvas = UiKit.Canvas("HUD");
            panel = UiKit.Stretch(canvas, "Cover", inset);
            panel.AddComponent<Image>().hidesWorld = hides;
        });
        panel.SetActive(shown);
        UiSystem.Collect();
        Assert.True(hidden == UiSystem.WorldHidden, what);
        // The same panel is switched the other way, so a result left over from the first Collect
        // would be caught. The full-screen cover now gives false and the hidden one true; the
        // inset and non-hiding panels stay false.
        panel.SetActive(!shown);
        UiSystem.Collect();
        Assert.True(UiSystem.WorldHidden == (hides && inset == 0 && !shown), what + ", turned the other way");
    }

    /// <summary>
    /// The expected brightness is 1 - alpha / 255 for each backdrop, multiplied together: alpha 150
    /// leaves about 0.412, and a second at 100 leaves 0.412 * 0.608, about 0.25. The cases that
    /// must not dim expect 1, the opaque cover among them.
    /// </summary>
    [Theory]
    [InlineData("one black backdrop at 150", 1.0f - 150 / 255f, 150, 0f, "")]
    [InlineData("two backdrops, one over the other", (1.0f - 150 / 255f) * (1.0f - 100 / 255f), 150, 0f, "second")]
    [InlineData("a backdrop inset from the edges", 1.0f, 150, 40f, "")]
    [InlineData("a grey backdrop", 1.0f, 150, 0f, "grey")]
    [InlineData("an opaque black cover", 1.0f, 255, 0f, "")]
    [InlineData("a rounded backdrop", 1.0f, 150, 0f, "rounded")]
    [InlineData("a button's face", 1.0f, 150, 0f, "button")]
    [InlineData("a backdrop that is hidden", 1.0f, 150, 0f, "hidden")]
    public void OnlyAPlainBlackBackdropOverTheWholeScreenDimsTheWorld(string what, float brightness, int alpha, float inset, string variant)
    {
        LoadFixture(_ =>
        {
            var canvas = UiKit.Canvas("HUD");
            var bg = UiKit.Stretch(canvas, "Backdrop", inset);
            var img = bg.AddComponent<Image>();
            img.color = variant == "grey" ? new Color(60, 60, 60, (byte)alpha) : new Color(0, 0, 0, (byte)alpha);
            if (variant == "rounded") img.cornerRadius = 12;
            if (variant == "button") bg.AddComponent<Button>();
            if (variant == "hidden") bg.SetActive(false);
            // Stretched without an inset and with its own alpha of 100, which the second row's
            // expected product includes.
            if (variant == "second") UiKit.Stretch(canvas, "Second").AddComponent<Image>().color = new Color(0, 0, 0, 100);
        });
        UiSystem.Collect();
        // Compared within a small tolerance, as the products are rounded floats.
        Assert.True(MathF.Abs(UiSystem.WorldBrightness - brightness) < 1e-5f, $"{what}: brightness {UiSystem.WorldBrightness}, wanted {brightness}");
    }

    [Theory]
    [InlineData("a camera's picture over the whole screen", 0f, false, true)]
    [InlineData("one inset from the edges", 40f, false, false)]
    [InlineData("a round one", 0f, true, false)]
    public void OnlyAPictureOverTheWholeScreenHasItsCameraDrawnOntoTheScreen(string what, float inset, bool round, bool whole)
    {
        var target = new RenderTexture("map", 64, 64);
        LoadFixture(_ =>
        {
            var canvas = UiKit.Canvas("HUD");
            var img = UiKit.Stretch(canvas, "Map", inset).AddComponent<RenderImage>();
            img.texture = target;
            img.round = round;
        });
        UiSystem.Collect();
        // Compared by reference: it must be this very texture, or null when the picture is inset
        // or round.
        Assert.True(ReferenceEquals(UiSystem.ShownWhole, whole ? target : null), what);
        // A whole-screen picture also hides the world, though hidesWorld is not set here.
        Assert.True(UiSystem.WorldHidden == whole, what + ": the world behind it");
    }
}
