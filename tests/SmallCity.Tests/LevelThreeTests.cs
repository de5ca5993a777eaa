/*
 * Covers level three at two depths. The wave tests build a small fixture with LoadWaves, set the
 * kill count by hand and read which spawn groups run. The flow tests call Enter to save a mission
 * number and load the real level, then act as the player would (taking weapons, getting into
 * vehicles, killing enemies) and check the saved mission, the flow's flags and the panels. Game
 * state moves only as frames are run, so the frame counts between an action and its check are part
 * of what is tested.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Tests;

/// <summary>Level three's wave driver in a fixture scene, and its flow in the real "LevelThree".</summary>
public class LevelThreeTests : EngineTest
{
    // ---- the wave driver ----

    EnemySpawner Spawner = null!;
    /// <summary>
    /// Both fields are filled by LoadWaves and are null until it has been called.
    /// </summary>
    Level3SpawnControl Waves = null!;

    /// <summary>
    /// Builds four groups, named as the wave driver expects them, and starts "Boxer" by hand: that
    /// is the group the first rows find running at 4 kills, before any switch. The driver gets its
    /// spawner inside the same callback, before a frame runs.
    /// </summary>
    void LoadWaves()
    {
        LoadFixture(_ =>
        {
            var o = new SceneObject("Spawner");
            Spawner = o.AddComponent<EnemySpawner>();
            var gate = new SceneObject("Gate", new Vector3(0, 0, 40), o).Transform;
            foreach (var name in new[] { "Boxer", "ShotGun", "Rifle", "Mixed" })
                Spawner.AddGroup(new SpawnGroup(name, new[] { Enemies.Boxer }, new[] { gate }) { maxAlive = 0 });
            Spawner.StartSpawning("Boxer");
            Waves = new SceneObject("WaveControl").AddComponent<Level3SpawnControl>();
            Waves.spwanSystem = Spawner;
        });
    }

    /// <summary>
    /// Names come in the order the groups were added (Boxer, ShotGun, Rifle, Mixed), and the
    /// comparisons depend on that order.
    /// </summary>
    string[] Running() => Spawner.groups.Where(g => g.IsSpawning).Select(g => g.name).ToArray();

    /// <summary>
    /// The kill count set frame by frame, and the groups running after each frame. A count that
    /// jumps past a threshold switches as if it had stopped there, so exactly one group runs.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 5, 6, 10, 15 }, new[] { "Boxer", "ShotGun", "ShotGun", "Rifle", "Mixed" })]
    [InlineData(new[] { 4, 6, 9, 10 }, new[] { "Boxer", "ShotGun", "ShotGun", "Rifle" })]          // two counted in one frame
    [InlineData(new[] { 4, 11, 11, 14, 16 }, new[] { "Boxer", "Rifle", "Rifle", "Rifle", "Mixed" })] // a whole wave passed over
    [InlineData(new[] { 20, 20 }, new[] { "Mixed", "Mixed" })]
    public void TheWavesSwitchAtFiveTenAndFifteenKillsOnlyForwardWithOneGroupRunning(int[] counts, string[] running)
    {
        LoadWaves();
        // Traced on the third row: 4 kills leave Boxer running; 11 passes both five and ten in one
        // frame, so Rifle runs and ShotGun does not; 11 and 14 change nothing; 16 passes fifteen
        // and brings Mixed.
        for (int i = 0; i < counts.Length; i++)
        {
            Waves.killcount = counts[i];
            Frames(1);
            Assert.Equal(new[] { running[i] }, Running());
        }
    }

    [Fact]
    public void ASwitchIsMadeOnceAndAGroupStartedAgainByHandIsLeftRunning()
    {
        LoadWaves();
        // Exactly five is enough: the threshold itself makes the switch.
        Waves.killcount = 5;
        Frames(1);
        Assert.True(Waves.hasSpawnedShotGun);
        Spawner.StartSpawning("Boxer");   // someone sends boxers again: the driver does not pause them a second time
        Frames(5);
        Assert.Equal(new[] { "Boxer", "ShotGun" }, Running());
        Assert.False(Waves.hasSpawnedRifle);
    }

    [Fact]
    public void ASecondWaveDriverWarnsAndDoesNotTakeOver()
    {
        LoadWaves();
        Level3SpawnControl second = null!;
        var first = Level3SpawnControl.instance;
        LoadFixture(_ =>
        {
            new SceneObject("One").AddComponent<Level3SpawnControl>();
            second = new SceneObject("Two").AddComponent<Level3SpawnControl>();
        }, "TwoDrivers");
        Assert.NotSame(second, Level3SpawnControl.instance);
        Assert.Equal("One", Level3SpawnControl.instance!.Object.Name);
        Assert.NotSame(first, Level3SpawnControl.instance);   // the first scene's driver went with its scene
        Assert.Single(Log.Recent, l => l.level == LogLevel.Warning && l.text == "More than one instance of Level3SpawnControl found!");
        Assert.True(Live.Is(second));   // it is not removed
    }

    // ---- the flow in the real level ----

    static LevelThreeFlow Flow => LevelThreeFlow.instance!;

    /// <summary>
    /// The mission and scene are saved before the level loads, because the flow picks its step from
    /// the saved number. The two frames let it set that step up before a test looks.
    /// </summary>
    void Enter(int mission)
    {
        Prefs.SetInt(PrefKeys.CurrentMission, mission);
        Prefs.SetString(PrefKeys.CurrentScene, Scenes.LevelThree);
        Prefs.Commit();
        LoadGameScene(Scenes.LevelThree);
        Frames(2);
    }

    /// <summary>
    /// Objective text is revealed letter by letter, so this returns only what the player can read
    /// so far; a negative count means the whole text. With visibleCharacters at 3 it gives the
    /// first three letters. Tests run frames first to let the line finish.
    /// </summary>
    static string Shown(Text t) => t.visibleCharacters < 0 ? t.text : t.text[..t.visibleCharacters];

    /// <summary>
    /// Sets Sam down at the given spot, at kerb height, and presses E. The transform and the
    /// physics body are moved together so that they agree on where he stands. What he takes depends
    /// on the spot, so callers pass a point just beside the pick-up they want.
    /// </summary>
    void TakeNearest(Vector3 at)
    {
        var sam = Flow.Player!;
        sam.Transform.Position = at with { Y = CityPlan.Kerb };
        sam.GetComponent<PhysicsBody>()!.MoveTo(sam.Transform.Position);
        Frames(2);
        Input.Injected.KeyPress(Key.E);
        Frames(2);
    }

    [Fact]
    public void TheRewardPanelWaitsThenOneWeaponLeavesTheStepRunningAndTheSecondCompletesIt()
    {
        Enter(1);
        Assert.True(Flow.RewardUI!.ActiveSelf);
        Assert.Equal(0f, GameTime.Scale);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.GameState, 0));
        Engine.FindObject("RewardContinueButton")!.GetComponent<Button>()!.Tap();
        Assert.Equal(1f, GameTime.Scale);
        Frames(60 * 2);
        Assert.Equal(LevelThreeFlow.GrabWeapons, Shown(Flow.ObjectiveText!));

        TakeNearest(LevelThree.RiflePickUp + new Vector3(0.2f, 0, -0.9f));
        Assert.Single(Inventory.Instance!.items);
        Frames(5);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        // The flag is true while the weapons step is still open and turns false when it completes,
        // so it does not mean that a weapon was grabbed.
        Assert.True(Flow.GrabWeapon);

        TakeNearest(LevelThree.PistolPickUp + new Vector3(-0.2f, 0, -0.9f));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        Assert.False(Flow.GrabWeapon);
        Assert.True(Flow.isLevel2);
        // The reward rifle took the picked-up rifle's place: a rifle and a pistol in the bag and in the hands.
        Assert.Equal(new[] { "Pistol", "Rifle" }, Inventory.Instance.items.Select(i => i.name).ToArray());
        Assert.Same(LevelThree.RewardItem, Inventory.Instance.items[1]);
        Assert.NotNull(ThirdPersonInput.Instance!.GetWeapon(0));
        Assert.NotNull(ThirdPersonInput.Instance.GetWeapon(1));
        Assert.False(Flow.objectiveIndicator!.ActiveSelf);
    }

    [Fact]
    public void AWeaponThrownAwayBeforeTheSecondIsTakenComesBackWhereItLay()
    {
        Enter(1);
        Flow.ShowObjective();
        TakeNearest(LevelThree.RiflePickUp + new Vector3(0.2f, 0, -0.9f));
        Assert.False(Live.Is(Engine.FindObject("Rifle")));
        // Only the rifle is held, so the first filled slot is the rifle's. Hidden slots are
        // searched too, so the bag need not be open.
        Engine.FindAll<InventorySlot>(includeHidden: true).First(s => s.Item != null).OnRemoveButton();
        Frames(2);
        Assert.Empty(Inventory.Instance!.items);
        var back = Engine.FindObject("Rifle");
        Assert.NotNull(back);
        Assert.Equal(LevelThree.RiflePickUp, back!.Transform.Position);
        TakeNearest(LevelThree.RiflePickUp + new Vector3(0.2f, 0, -0.9f));
        TakeNearest(LevelThree.PistolPickUp + new Vector3(-0.2f, 0, -0.9f));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.CurrentMission, 0));
    }

    [Fact]
    public void GettingOutBeforeTheYardsHidesTheBossAndTheArrowAndArrivingStartsTheFight()
    {
        Enter(2);
        var driver = Flow.Player!.GetComponent<Driver>()!;
        // Picked by distance because the name alone may match more than one vehicle.
        var car = Vehicle.All.Where(v => v.Name == "ParkedCar").MinBy(v => Vector3.Distance(v.Transform.Position, Flow.Player.Transform.Position))!;
        Assert.False(Flow.EnemyBoss!.ActiveSelf);
        driver.GetIn(car);
        Frames(2);
        Assert.True(Flow.EnemyBoss.ActiveSelf);
        Assert.True(Flow.objectiveIndicator!.ActiveSelf);
        // Getting in raises all three flags together, stoppedDriving among them, and getting out
        // clears all three.
        Assert.True(Flow.inCar && Flow.isDriving && Flow.stoppedDriving);
        Frames(60);
        Assert.Equal(LevelThreeFlow.FollowTheRedDot, Shown(Flow.ObjectiveText!));

        driver.GetOut();
        Frames(2);
        Assert.False(Flow.EnemyBoss.ActiveSelf);
        Assert.False(Flow.objectiveIndicator.ActiveSelf);
        Assert.False(Flow.inCar || Flow.isDriving || Flow.stoppedDriving);
        Frames(80);
        Assert.Equal(LevelThreeFlow.GetInACar, Shown(Flow.ObjectiveText!));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.CurrentMission, 0));

        // In again, and on to the yards: the car meets the destination and the boss fight begins.
        driver.GetIn(car);
        Frames(2);
        // The car is set down 3.5 m to the side of the yards' centre instead of being driven
        // there; the frames that follow let it meet the destination.
        car.Transform.Position = LevelThree.Yards + new Vector3(-3.5f, 0.6f, 0);
        Frames(3);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        Assert.True(Flow.EnemyBoss.ActiveSelf && Flow.EnemyAroundBoss!.ActiveSelf && Flow.objectiveIndicator.ActiveSelf);
        // True from the start of the fight and false once the boss is dead: it marks the boss step
        // as open, not the boss as killed.
        Assert.True(Flow.BossEnemyKilled);
        Assert.False(Flow.isLevel2);
        Frames(120);
        Assert.Equal(LevelThreeFlow.TerminateTheBoss, Shown(Flow.ObjectiveText!));
        Assert.Contains(Groups(), g => g.name == LevelThree.FirstGroup && g.IsSpawning);
    }

    /// <summary>
    /// Arrival must not depend on the vehicle being a car, so the same move is made with a bike.
    /// </summary>
    [Fact]
    public void TheMotorbikeReachesTheYardsAsACarDoes()
    {
        Enter(2);
        var driver = Flow.Player!.GetComponent<Driver>()!;
        var bike = Vehicle.All.OfType<Bike>().MinBy(v => Vector3.Distance(v.Transform.Position, Flow.Player.Transform.Position))!;
        driver.GetIn(bike);
        Frames(2);
        bike.Transform.Position = LevelThree.Yards + new Vector3(-3.5f, 0.6f, 0);
        Frames(3);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        Assert.True(Flow.EnemyBoss!.ActiveSelf);
    }

    static List<SpawnGroup> Groups() => Engine.FindFirst<EnemySpawner>()!.groups;

    [Fact]
    public void EveryEnemyOfTheLevelIsCountedOnceAsItIsRemovedAndTheFirstWaveSwitchesAtFive()
    {
        Enter(3);
        var waves = Level3SpawnControl.instance!;
        var spawner = Engine.FindFirst<EnemySpawner>()!;
        Frames(2);
        var sent = spawner.groups.Single(g => g.name == "Boxer").SpawnedCount;
        Assert.True(sent >= 1, "the boxers' group sends nobody when the fight begins");
        // The boss is left out because his death completes the level, which is another test's
        // matter.
        var enemies = Engine.FindAll<EnemyBehaviour>().Where(e => e.Object.Name != "Boss").Select(e => e.Object).ToList();
        foreach (var e in enemies) e.GetComponent<Health>()!.TakeDamage(1000);
        Frames(1);
        Assert.Equal(0, waves.killcount);   // a fallen enemy counts as it is removed, not as it falls
        // RemoveAfter is in seconds and becomes frames at 60 to the second, with two more as
        // margin.
        Frames((int)(Enemies.RemoveAfter * 60) + 2);
        Assert.Equal(enemies.Count, waves.killcount);
        Assert.All(enemies, e => Assert.True(e.IsDestroyed));
        // A further second shows that removed enemies are not counted again.
        Frames(60);
        Assert.Equal(enemies.Count, waves.killcount);
        // How many enemies stand here depends on the level and the spawner, so the expected switch
        // is worked out from their number: with four it must not have happened, with five it must.
        Assert.Equal(enemies.Count >= 5, waves.hasSpawnedShotGun);
    }

    [Fact]
    public void TheBossDeathCompletesTheLevelOnceTheWinSoundThenThePanelAndTheStoryEndsAtTheStartScreen()
    {
        Enter(3);
        Engine.FindObject("Boss")!.GetComponent<Health>()!.TakeDamage(10_000);
        Frames(1);
        Assert.Equal(4, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        Assert.False(Flow.BossEnemyKilled);
        Assert.True(Flow.AudioSourceWIn!.GetComponent<AudioSource>()!.isPlaying);
        // Together with the frame above, the panel is still hidden 111 frames after the blow and
        // showing by 131, so it opens about two seconds after the death.
        Frames(110);
        Assert.False(Flow.LevelCompletedUI!.ActiveSelf);
        Frames(20);
        Assert.True(Flow.LevelCompletedUI.ActiveSelf);
        Assert.Equal(0f, GameTime.Scale);
        Assert.False(Live.Is(Flow.objectivePanel));
        Assert.False(DrivingDestination.instance!.DestinationReached);
        Assert.Contains(LevelThree.Closing, Flow.LevelCompletedUI.GetComponentsInChildren<Text>().Select(t => t.text));
        // Runs on well past the panel to show that the completion is recorded once, not again on
        // later frames.
        Frames(300);
        Assert.Equal(4, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        var completions = File.ReadAllLines(Path.Combine(DataDir, "analytics.jsonl")).Count(l => l.Contains("\"Secene04\",\"Level3\",\"Completed\""));
        Assert.Equal(1, completions);
        Assert.Single(Log.Recent, l => l.text == "Level Completed");

        // The interstitial covers the panel; the player meets its control once the ad is closed.
        Assert.True(Engine.FindObject("AdClose")!.GetComponent<Button>()!.Tap());
        Frames(1);
        // The button sets time running again, starts loading the start screen and puts the saved
        // mission back to 1, while the saved scene stays level three.
        Flow.LevelCompletedUI.FindDescendant("NextLevelButton")!.GetComponent<Button>()!.Tap();
        Assert.Equal(1f, GameTime.Scale);
        Assert.Equal(Scenes.NewStarting, LoadingBar.SceneName);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        Assert.Equal(Scenes.LevelThree, Prefs.GetString(PrefKeys.CurrentScene, ""));
    }

    /// <summary>
    /// One value below the level's steps and one above them. Both fall back to the first step, and
    /// the saved number is rewritten as 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void AMissionNumberThatIsNoStepOfTheLevelStartsItAtTheWeapons(int saved)
    {
        Enter(saved);
        Assert.True(Flow.RewardUI!.ActiveSelf);
        Assert.True(Flow.GrabWeapon);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentMission, 0));
    }
}
