/*
 * Knocks the player out with one blow, then follows the game-over panel and its retry button back
 * to a fresh, living player.
 */
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Tests;

/// <summary>The level pieces in the real city: health, the game-over panel, retry back into the same level.</summary>
public class CityLevelTests : EngineTest
{
    [Fact]
    public void SamDownInTheCityShowsGameOverAndRetryComesBackToTheLevel()
    {
        LoadGameScene(Scenes.City);
        Frames(30);
        Assert.NotNull(AdmobAdsManager.Instance);
        var sam = Engine.FindObject("Player")!;
        var health = sam.GetComponent<Health>()!;
        // Ten more than full health, so a single hit is enough.
        health.TakeDamage(health.maxHealth + 10);
        RunUntil(() => Engine.FindObject("GameOverUI") != null, 300);
        Assert.False(ThirdPersonInput.Instance!.Enabled);
        Assert.True(Engine.FindObject("RetryButton")!.GetComponent<Button>()!.Tap());
        // Comparing with the old player object proves a reload, since the scene name is the same
        // before and after.
        RunUntil(() => Engine.FindObject("GameOverUI") == null && Engine.ActiveScene.Name == Scenes.City && Engine.FindObject("Player") != sam, 600);
        Assert.False(Engine.FindObject("Player")!.GetComponent<Health>()!.isDead);
    }
}
