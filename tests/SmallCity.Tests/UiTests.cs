using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

public class UiTests : EngineTest
{
    [Fact]
    public void StartScreenHasDrawnElements()
    {
        LoadGameScene(Scenes.NewStarting);
        var items = UiSystem.Collect();
        Assert.True(items.Count > 10, $"only {items.Count} items");
    }
}
