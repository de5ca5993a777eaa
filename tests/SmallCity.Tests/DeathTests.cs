/*
 * Checks the player's death and the ways out of it, and the tally of killed enemies. Level builds
 * a small scene with a counting audio device and returns its PlayerHealthUI; a test then deals
 * damage and runs frames, because the death is noticed and handled during a frame. Revive and
 * Retry, called directly or through their buttons, must undo what death switched off, which
 * AssertFrozen checks in both directions. KillTallyTests covers EnemyManager, whose counts are
 * valid only after its first frame.
 */
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Tests;

/// <summary>Death, the game-over panel, revive, retry and quit on a small level.</summary>
public class DeathTests : AdTest
{
    readonly CountingAudio sound = new();

    PlayerHealthUI Level(string savedScene = HudFixture.Name)
    {
        // Set before the scene loads, so that sounds started from its first frame on are counted.
        // The field belongs to one test, and a second Level call in that test goes on with the
        // same counts.
        AudioSource.Device = sound;
        LoadFixture(s => HudFixture.Build(s, savedScene), HudFixture.Name);
        Frames(1);
        return PlayerHealthUI.instance!;
    }

    static Health HealthOf(PlayerHealthUI ui) => ui.GetComponent<Health>()!;

    /// <summary>
    /// Frozen means input and collider off and the body kinematic without gravity; a body whose
    /// collider is off would otherwise fall through the ground. With false it demands the exact
    /// opposite of all four.
    /// </summary>
    static void AssertFrozen(PlayerHealthUI ui, bool frozen)
    {
        Assert.Equal(!frozen, ui.GetComponent<ThirdPersonInput>()!.Enabled);
        Assert.Equal(!frozen, ui.GetComponent<CapsuleCollider>()!.Enabled);
        var body = ui.GetComponent<FixtureBody>()!;
        Assert.Equal((frozen, !frozen), (body.IsKinematic, body.UsesGravity));
    }

    [Fact]
    public void TheHudShowsTheHealthAndADeathIsHandledOnce()
    {
        var ui = Level();
        var health = HealthOf(ui);
        // From 100 this leaves 62.5, a fraction that shows the slider and the label are not
        // rounded.
        health.TakeDamage(37.5f);
        Frames(1);
        Assert.Equal(62.5f, ui.HealthUI!.GetComponent<Slider>()!.value);
        // The expected text is formatted at run time, so the check also holds where the decimal
        // sign is a comma.
        Assert.Equal(62.5f.ToString(), ui.HealthUI.GetComponentInChildren<Text>()!.text);
        health.TakeDamage(500);
        // Health stays at 0 for ten frames, yet the sound and the log line may come only once.
        Frames(10);
        Assert.Single(sound.Started, n => n == "lose");
        Assert.Single(Log.Recent, l => l.text == "Player is dead");
        Assert.True(ui.GameOverUI!.ActiveSelf && ui.isdead && health.isDead);
        AssertFrozen(ui, true);
        Assert.Equal(1f, ui.anim!.GetLayerWeight(3));
        Assert.Equal("0", ui.HealthUI.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void ReviveBringsThePlayerBackWithAHundredMoreAndTheNextDeathCountsAgain()
    {
        var ui = Level();
        var health = HealthOf(ui);
        // With a maximum of 250, a revive to 100 can be told from a full refill.
        health.maxHealth = 250;
        health.TakeDamage(1000);
        Frames(2);
        ui.Revive();
        Assert.Equal(100f, health.currentHealth);
        Assert.False(ui.GameOverUI!.ActiveSelf || health.isDead);
        AssertFrozen(ui, false);
        Assert.Equal((0f, 1f), (ui.anim!.GetLayerWeight(3), ui.anim.GetLayerWeight(0)));
        Assert.True(ui.isdead);   // cleared by the next frame with health above 0, not by the revive
        Frames(1);
        Assert.False(ui.isdead);
        // Exactly the 100 that the revive gave, so this kills again. The count of 2 below includes
        // the first death.
        health.TakeDamage(100);
        Frames(1);
        Assert.Equal(2, sound.Started.Count(n => n == "lose"));
        Assert.True(ui.GameOverUI.ActiveSelf);
    }

    [Fact]
    public void TheReviveButtonShowsARewardedAdWhoseClosingRevives()
    {
        var ui = Level();
        Seconds(1.5f);   // the level's manager has started and holds a rewarded ad
        HealthOf(ui).TakeDamage(1000);
        Frames(1);
        Assert.True(Engine.FindObject("ReviveButton")!.GetComponent<Button>()!.Tap());
        Assert.NotNull(Engine.FindObject("AdClose"));
        // The ad has to run past its reward time before it is closed, or closing it would not earn
        // the revive.
        Seconds(FullScreenAdSeconds);
        Assert.True(Engine.FindObject("AdClose")!.GetComponent<Button>()!.Tap());
        Frames(1);
        Assert.Equal(100f, HealthOf(ui).currentHealth);
        Assert.False(ui.GameOverUI!.ActiveSelf);
    }

    const float FullScreenAdSeconds = Platform.Ads.FullScreenAd.RewardSeconds + 0.2f;

    [Fact]
    public void RetryReloadsTheSavedLevelAndAnUnknownOneRestartsTheOpenLevel()
    {
        // The saved level differs from the open one, so the scene name at the end shows which of
        // them was loaded.
        var ui = Level(savedScene: Scenes.LevelTwo);
        HealthOf(ui).TakeDamage(1000);
        Frames(1);
        Assert.True(Engine.FindObject("RetryButton")!.GetComponent<Button>()!.Tap());
        // Retry clears the death state at once on the old player; the scene changes only with the
        // next frame, so these checks must come before it.
        Assert.False(ui.GameOverUI!.ActiveSelf || HealthOf(ui).isDead);
        AssertFrozen(ui, false);
        Assert.Equal(0f, ui.anim!.GetLayerWeight(3));
        Frames(1);
        Assert.Equal(Scenes.LevelTwo, Engine.ActiveScene.Name);

        ui = Level(savedScene: "");
        ui.Retry();
        Frames(1);
        Assert.Equal(HudFixture.Name, Engine.ActiveScene.Name);
        // The scene name is the same before and after, so only a new player object proves that the
        // level was reloaded.
        Assert.NotSame(ui, PlayerHealthUI.instance);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.StartsWith("Retry: the progress record names no level"));
    }

    [Fact]
    public void GameOverWithHealthLeftStopsInputAndReviveAndRetryStillWork()
    {
        var ui = Level(savedScene: Scenes.LevelThree);
        // Called at full health, so the panel comes up and isDead is set without the player having
        // been killed.
        ui.GameOver();
        Frames(3);
        Assert.True(ui.GameOverUI!.ActiveSelf && HealthOf(ui).isDead);
        Assert.False(ui.GetComponent<ThirdPersonInput>()!.Enabled);
        Assert.True(ui.GetComponent<CapsuleCollider>()!.Enabled);   // no death effects
        Assert.DoesNotContain("lose", sound.Started);
        ui.Revive();
        // The revive adds 100 but stops at the maximum, so 100 stays 100.
        Assert.Equal(100f, HealthOf(ui).currentHealth);   // at the maximum already
        AssertFrozen(ui, false);
        ui.GameOver();
        // Quit asks first: Stay (or Escape) goes back to the panel, Quit there quits.
        Assert.True(Engine.FindObject("QuitGameButton")!.GetComponent<Button>()!.Tap());
        // Tap acts at once without a frame, whereas the injected Escape below needs one to be
        // seen.
        Assert.False(Engine.QuitRequested);
        var question = ui.GameOverUI.FindChild("QuitQuestion")!;
        Assert.True(question.ActiveSelf);
        Input.Injected.KeyPress(Key.Escape);
        Frames(1);
        Assert.False(question.ActiveSelf || Engine.QuitRequested);
        Assert.True(ui.GameOverUI.ActiveSelf);
        Assert.True(Engine.FindObject("QuitGameButton")!.GetComponent<Button>()!.Tap());
        Assert.True(question.FindChild("Box")!.FindChild("QuitYesButton")!.GetComponent<Button>()!.Tap());
        Assert.True(Engine.QuitRequested);
    }
}

/// <summary>
/// Checks that EnemyManager counts each kind of kill apart, and that one tally is in charge per
/// level.
/// </summary>
public class KillTallyTests : EngineTest
{
    [Fact]
    public void EachKindCountsAndLogsItsKills()
    {
        LoadFixture(_ => new SceneObject("Tally").AddComponent<EnemyManager>());
        Frames(1);
        var t = EnemyManager.Instance!;
        for (int i = 0; i < 3; i++) t.IncrementShotGunDeads();
        t.IncrementRiffleDeaths();
        t.IncrementBoxerDeaths(); t.IncrementBoxerDeaths();
        // The boss is a flag and not a count: a second call leaves it true, and the exact list
        // below has no line for it.
        t.BossEnemyDeath_(); t.BossEnemyDeath_();
        Assert.Equal((3, 1, 2, true), (t.GetShotGunDeads(), t.GetRiffleDeaths(), t.GetBoxerDEaths(), t.GetBossEnemyDeath()));
        var lines = Log.Recent.Select(l => l.text).Where(l => l.Contains("Deaths: ")).ToArray();
        Assert.Equal(new[] { "Shot Gun Enenmy Deaths: 1", "Shot Gun Enenmy Deaths: 2", "Shot Gun Enenmy Deaths: 3", "Riffle Enemy Deaths: 1", "Boxer Enemy Deaths: 1", "Boxer Enemy Deaths: 2" }, lines);
    }

    [Fact]
    public void KillsBeforeTheFirstFrameAreClearedAndASecondTallyRemovesItself()
    {
        EnemyManager? first = null;
        LoadFixture(_ =>
        {
            // Two tallies in one scene: the first created stays in charge, and the second removes
            // its whole object.
            first = new SceneObject("First").AddComponent<EnemyManager>();
            new SceneObject("Second").AddComponent<EnemyManager>();
        });
        // These come before the tally's first frame, which resets it, so kills reported that early
        // are lost.
        first!.IncrementBoxerDeaths();
        first.BossEnemyDeath_();
        Frames(1);
        Assert.Equal((0, false), (first.BoxerDeaths, first.BossEnemyDeath));
        // After that first frame a count must last; the next frame may not clear it again.
        first.IncrementShotGunDeads();
        Frames(1);
        Assert.Same(first, EnemyManager.Instance);
        Assert.Null(Engine.FindObject("Second"));
        Assert.Equal(1, first.ShotGunDeaths);

        // a new level counts from 0 with its own tally
        LoadFixture(_ => new SceneObject("Next").AddComponent<EnemyManager>(), "Next");
        Frames(1);
        // The static Instance has to pass to the new level's tally; if the old one kept it, its 1
        // would carry over.
        Assert.NotSame(first, EnemyManager.Instance);
        Assert.Equal(0, EnemyManager.Instance!.ShotGunDeaths);
    }
}
