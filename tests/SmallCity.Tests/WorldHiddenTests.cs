using System.Numerics;
using SmallCity.Content;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>A panel that covers the whole screen opaquely lets the renderer leave out the view behind it; anything less does not.</summary>
public class WorldHiddenTests : EngineTest
{
    [Theory]
    [InlineData("a full-screen cover", true, 0f, true, true)]
    [InlineData("a cover inset from the edges", true, 40f, true, false)]
    [InlineData("a full-screen panel that does not hide the world", false, 0f, true, false)]
    [InlineData("a full-screen cover that is hidden", true, 0f, false, false)]
    public void TheWorldIsLeftOutOnlyBehindAWholeScreenCover(string what, bool hides, float inset, bool shown, bool hidden)
    {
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
        panel.SetActive(!shown);
        UiSystem.Collect();
        Assert.True(UiSystem.WorldHidden == (hides && inset == 0 && !shown), what + ", turned the other way");
    }
}
