using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

public class PauseTests : EngineTest
{
    SceneObject panel = null!;
    Transform mover = null!;

    void Scene() => LoadFixture(_ =>
    {
        panel = new SceneObject("Panel");
        mover = new SceneObject("Mover").AddComponent<Mover>().Transform;
    });

    /// <summary>Moves one metre per second of game time in its physics step, so the world's clock shows as a distance.</summary>
    sealed class Mover : Component
    {
        protected internal override void OnPhysicsStep() => Transform.Position += new System.Numerics.Vector3(GameTime.Delta, 0, 0);
    }

    /// <summary>
    /// Each step is "+Reason" (held), "+Reason@panel" (held while the fixture's panel lives),
    /// "-Reason" (let go), "destroy" (the panel goes), "load" (the next scene replaces this one),
    /// and after each the game is running (1) or stopped (0), by its clock and its physics.
    /// </summary>
    [Theory]
    [InlineData("+RewardPanel +PausePanel -PausePanel -RewardPanel", "0 0 0 1")]          // the pause panel over the reward panel
    [InlineData("+RewardPanel +PausePanel -RewardPanel -PausePanel", "0 0 0 1")]          // the reward closed first, under the pause
    [InlineData("+LevelComplete +FullScreenAd -FullScreenAd -LevelComplete", "0 0 0 1")]  // the interstitial over level complete
    [InlineData("+Conversation +FocusLoss -Conversation -FocusLoss", "0 0 0 1")]          // the focus lost during a conversation
    [InlineData("+VrPause +GameOver -VrPause -GameOver", "0 0 0 1")]
    [InlineData("+PausePanel +PausePanel -PausePanel", "0 0 1")]                          // shown twice, hidden once
    [InlineData("+RewardPanel -PausePanel -RewardPanel -RewardPanel", "0 0 1 1")]         // letting go of what nothing holds
    [InlineData("+PausePanel@panel destroy", "0 1")]                                      // a panel destroyed while shown
    [InlineData("+RewardPanel@panel +GameOver destroy -GameOver", "0 0 0 1")]
    [InlineData("+PausePanel +RewardPanel load", "0 0 1")]                                // leaving the scene lets go of its panels
    [InlineData("+FullScreenAd +PausePanel load -FullScreenAd", "0 0 0 1")]               // an ad outlives the scene it covered
    public void TheGameRunsOnlyWhileNoReasonHoldsIt(string steps, string running)
    {
        Scene();
        var expected = running.Split(' ');
        var actions = steps.Split(' ');
        Assert.Equal(actions.Length, expected.Length);
        for (int i = 0; i < actions.Length; i++)
        {
            Do(actions[i]);
            bool wanted = expected[i] == "1";
            float since = GameTime.Since, x = mover.Position.X;
            Frames(30);
            string at = $"after '{actions[i]}' (step {i + 1} of \"{steps}\")";
            Assert.True(wanted == !Pause.Any, $"Pause.Any is {Pause.Any} {at}");
            Assert.True(wanted == GameTime.Scale > 0, $"time scale {GameTime.Scale} {at}");
            Assert.True(wanted == GameTime.Since > since, $"game time went from {since} to {GameTime.Since} {at}");
            Assert.True(wanted == mover.Position.X > x, $"the mover went from {x} to {mover.Position.X} {at}");
        }
    }

    void Do(string action)
    {
        switch (action)
        {
            case "destroy": panel.Destroy(); return;
            case "load": Scene(); return;
        }
        var name = action[1..].Split('@');
        var reason = Enum.Parse<PauseReason>(name[0]);
        if (action[0] == '-') Pause.Release(reason);
        else if (name.Length > 1) Pause.Hold(reason, panel);
        else Pause.Hold(reason);
        Assert.Equal(action[0] == '+', Pause.IsHeld(reason));
    }

    [Fact]
    public void AResetLetsGoOfEveryReasonAndTheClockStartsAgain()
    {
        Scene();
        foreach (var r in Enum.GetValues<PauseReason>()) Pause.Hold(r);
        ProcessState.Reset();
        Assert.False(Pause.Any);
        Assert.All(Enum.GetValues<PauseReason>(), r => Assert.False(Pause.IsHeld(r)));
        Assert.Equal(1f, GameTime.Scale);
    }

    [Fact]
    public void ThePausePanelAndTheRewardPanelEachKeepTheGameStoppedUntilBothAreClosed()
    {
        GameUI ui = null!;
        Reward reward = null!;
        LoadFixture(_ =>
        {
            var hud = new SceneObject("HUD");
            ui = hud.AddComponent<GameUI>();
            ui.resumePanel = new SceneObject("ResumePanel", hud);
            ui.resumePanel.Hide();
            ui.panels = new Panels { tachometer = new SceneObject("Tachometer"), miniMap = new SceneObject("MiniMap"), bigMap = new SceneObject("BigMap") };
            ui.mapUI.bigMapView = new SceneObject("BigMapView").AddComponent<Camera>();
            ui.vehicleUI.speedText = new SceneObject("Speed").AddComponent<Text>();
            ui.vehicleUI.gearText = new SceneObject("Gear").AddComponent<Text>();
            reward = new SceneObject("Reward").AddComponent<Reward>();
            reward.pickUp = new SceneObject("Pickup").AddComponent<Pickup>();
            reward.RewardUI = new SceneObject("RewardUI");
            reward.RewardUI.Hide();
        });

        reward.ShowRewardUI();
        ui.ShowReumePanel();
        ui.HideReumePanel();
        Assert.Equal((true, 0f), (reward.RewardUI!.ActiveSelf, GameTime.Scale));   // resuming does not run the game under the reward
        reward.CloseRewardUI();
        Assert.Equal(1f, GameTime.Scale);

        ui.ShowReumePanel();
        reward.ShowRewardUI();
        reward.CloseRewardUI();
        Assert.Equal((true, 0f), (ui.resumePanel!.ActiveSelf, GameTime.Scale));   // closing the reward does not run the game under the pause
        ui.resumePanel.Destroy();
        Frames(1);
        Assert.Equal(1f, GameTime.Scale);
    }
}
