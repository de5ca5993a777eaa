using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Ads;

namespace SmallCity.Tests;

/// <summary>
/// What stands in front of a level (the pause panel, the game-over panel, a full-screen ad) owns
/// the player's hands: no key or button reaches the game beneath, and an ad holds the game still
/// until it closes.
/// </summary>
public class InFrontOfTheGameTests : EngineTest
{
    static void Show(string what, GameUI ui)
    {
        switch (what)
        {
            case "pause": ui.ShowReumePanel(); break;
            case "game over": PlayerHealthUI.instance!.GameOver(); break;
            case "ad":
                AdmobAdsManager.Instance!.ShowInterstitialAd();
                Assert.NotNull(Engine.FindObject("AdClose"));
                break;
        }
    }

    static void Close(string what, GameUI ui)
    {
        switch (what)
        {
            case "pause": ui.HideReumePanel(); break;
            case "game over": PlayerHealthUI.instance!.Revive(); break;
            case "ad": Assert.True(Engine.FindObject("AdClose")!.GetComponent<Button>()!.Tap()); break;
        }
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("game over")]
    [InlineData("ad")]
    public void NothingPressedBehindItActsOnTheGame(string what)
    {
        LoadGameScene(Scenes.City);
        Frames(60);   // the level's interstitial has loaded
        var player = ThirdPersonInput.Instance!;
        var hub = GameControl.manager!;
        var ui = Engine.FindFirst<GameUI>()!;
        var sam = player.Transform;
        Show(what, ui);
        var at = sam.Position;
        float yaw = player.CameraHorizontalAngle;
        foreach (var k in new[] { Key.W, Key.F, Key.LeftShift }) Input.Injected.KeyDown(k);
        Input.Injected.KeyPress(Key.Space);
        Input.Injected.MouseClick(MouseButton.Left);
        Input.Injected.MouseMotion(new Vector2(300, 0));
        Frames(60);
        Assert.InRange(Vector3.Distance(at, sam.Position), 0f, 0.05f);
        Assert.Equal((false, 0f, false, false), (GameControl.driving, hub.drivingTimer, GameControl.jump, player.issprinting));
        Assert.Equal(yaw, player.CameraHorizontalAngle);
        Assert.False(player.isAttacking);
        foreach (var k in new[] { Key.F, Key.LeftShift }) Input.Injected.KeyUp(k);

        // Closed, the game goes on under the held W.
        Close(what, ui);
        Frames(60);
        Input.Injected.KeyUp(Key.W);
        Assert.Equal(1f, GameTime.Scale);
        Assert.True(Vector3.Distance(at, sam.Position) > 1f, $"Sam walked {Vector3.Distance(at, sam.Position)} m after the {what} closed");
    }

    [Fact]
    public void AnAdHoldsTheGameStillWhateverTheGameDoesMeanwhile()
    {
        LoadFixture(_ => { });
        Pause.Hold(PauseReason.FullScreenAd);
        Pause.Release(PauseReason.LevelComplete, PauseReason.RewardPanel);   // a level starting under the ad
        float t = GameTime.Since;
        Frames(30);
        Assert.Equal(0f, GameTime.Scale);
        Assert.Equal(t, GameTime.Since);
        Pause.Release(PauseReason.FullScreenAd);
        Assert.Equal(1f, GameTime.Scale);
        Pause.Hold(PauseReason.FullScreenAd);
        Pause.Hold(PauseReason.LevelComplete);   // the level-complete panel stops the game under its interstitial
        Pause.Release(PauseReason.FullScreenAd);
        Assert.Equal(0f, GameTime.Scale);
    }
}
