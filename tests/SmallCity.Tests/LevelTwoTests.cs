/*
 * Checks the level-two flow step by step in the real scene: what each mission shows, what it saves
 * in the prefs and what it logs. StartAt saves a mission and a position, loads the scene and keeps
 * the running LevelTwoObjectives in flow, which the helper properties read, so it has to come
 * before them. The tests then change the state directly (deaths, health, remaining time, a car's
 * position) and step a counted number of frames to see the flow react. Two theories need no scene
 * flow: the clock's format, and the knock-down check, which runs on a bare object.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Tests;

/// <summary>Level two's flow in the real scene, started at each mission, and Johnas' knock-down check in a fixture.</summary>
public class LevelTwoTests : EngineTest
{
    static readonly Vector3 ByJonas = new(5.9f, CityPlan.Kerb, -94.2f);

    /// <summary>
    /// Null until StartAt has run; the properties below dereference it without a check.
    /// </summary>
    LevelTwoObjectives flow = null!;

    /// <summary>
    /// Puts the game at the start of a mission as if it had been saved there. The prefs have to be
    /// written and committed before the scene loads, because the flow takes its mission and Sam's
    /// place from them.
    /// </summary>
    void StartAt(int mission, Vector3? at = null)
    {
        var p = at ?? ByJonas;
        Prefs.SetInt(PrefKeys.CurrentMission, mission);
        Prefs.SetString(PrefKeys.CurrentScene, Scenes.LevelTwo);
        Prefs.SetFloat(PrefKeys.PlayerPosX, p.X);
        Prefs.SetFloat(PrefKeys.PlayerPosY, p.Y);
        Prefs.SetFloat(PrefKeys.PlayerPosZ, p.Z);
        Prefs.Commit();
        LoadGameScene(Scenes.LevelTwo);
        Frames(1);   // the flow's first frame
        // Read only after the load and a first frame, so it is the flow of the scene just loaded.
        flow = LevelTwoObjectives.instance!;
    }

    string Objective() => flow.ObjectiveText!.text;
    SceneObject Sam => flow.Player!;
    /// <summary>
    /// Shares its name with the JohnasHealth component. In an expression such as
    /// JohnasHealth.currentHealth the name means this property, a Health; as a type argument, in
    /// GetComponent&lt;JohnasHealth&gt;(), it means the component class.
    /// </summary>
    Health JohnasHealth => flow.RunningJonas!.GetComponent<Health>()!;
    /// <summary>
    /// Counts entries whose whole text is equal, not those that merely contain it, so a count of 1
    /// also proves that the message was not repeated.
    /// </summary>
    static int Logged(string text) => Log.Recent.Count(l => l.text == text);
    static bool GameOverShown => PlayerHealthUI.instance!.GameOverUI!.ActiveInHierarchy;

    [Theory]
    [InlineData(5.9f, -94.2f)]     // where the fight at Jonas' ends
    [InlineData(-95.7f, 0f)]       // the level's start
    [InlineData(118f, 121f)]       // far across the city, by the north-east corner
    public void StartingAtTheChaseShowsItsObjectiveAndTheFullClockWithJohnasAChaseAway(float x, float z)
    {
        StartAt(3, new Vector3(x, CityPlan.Kerb, z));
        Assert.Equal("01:30", flow.timeText!.text);
        Assert.True(flow.timeText.Enabled);
        // A little over a second at 60 frames a second: the clock has left 01:30 and is still in
        // the 01:2x range.
        Frames(70);
        Assert.Equal(LevelTwoObjectives.ObjectiveChase, Objective());
        Assert.StartsWith("01:2", flow.timeText.text);
        // Sam is back where he was saved, and Johnas is on a street a lead ahead of him.
        Assert.True(Vector2.Distance(new(x, z), new(Sam.Transform.Position.X, Sam.Transform.Position.Z)) < 0.5f);
        var johnas = flow.RunningJonas!;
        Assert.True(johnas.ActiveInHierarchy);
        float lead = Vector3.Distance(johnas.Transform.Position, Sam.Transform.Position);
        // A range and not one figure, because three very different starting places share the
        // check.
        Assert.InRange(lead, 12f, 40f);
        Assert.Equal(FlightState.Fleeing, johnas.GetComponent<StreetFlight>()!.state);
        Assert.False(flow.Jonas!.ActiveInHierarchy);
        Assert.NotNull(ThirdPersonInput.Instance!.GetWeapon(0));   // the sword, as the reward of a retry
        Assert.Same(LevelTwo.SwordItem, Engine.FindFirst<InventoryUI>()!.WeaponPanSlots[0].Item);
    }

    /// <summary>
    /// Deaths are reported straight to the EnemyManager, with no fighting, to test the boundary:
    /// four leave mission 2 running, the fifth ends it.
    /// </summary>
    [Fact]
    public void TheFifthHitterDownCompletesTheFightInThatFrameAndTheCounterReadsFiveOfFive()
    {
        StartAt(2);
        var tally = EnemyManager.Instance!;
        Frames(3);
        Assert.True(flow.Spawner!.ActiveInHierarchy);
        Assert.NotNull(ThirdPersonInput.Instance!.GetWeapon(0));
        for (int i = 0; i < 4; i++) tally.IncrementBoxerDeaths();
        Frames(1);
        Assert.Equal("Kills: 4/5", flow.KillCount!.text);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        tally.IncrementBoxerDeaths();
        Frames(1);
        Assert.Equal("Kills: 5/5", flow.KillCount.text);
        // The counter is switched off in the same frame, yet its text must already read 5/5, so
        // the text has to be updated before the fight is closed.
        Assert.False(flow.KillCount.Enabled);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        Assert.True(flow.timer);
        Assert.False(flow.Spawner.ActiveInHierarchy);
        Assert.True(flow.RunningJonas!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("RedCar")]
    [InlineData("ParkedCar")]   // any other car counts as getting in
    public void GettingOutBeforeArrivingPointsBackAtTheRedCar(string carName)
    {
        StartAt(1, new Vector3(-95.7f, CityPlan.Kerb, 0));
        flow.ShowObjective();
        Frames(60);
        Assert.Equal(LevelTwoObjectives.ObjectiveGetIn, Objective());
        var driver = Sam.GetComponent<Driver>()!;
        var car = Vehicle.All.First(v => v.Object.Name == carName);
        driver.GetIn(car);
        Frames(70);
        Assert.Equal(LevelTwoObjectives.ObjectiveDrive, Objective());
        Assert.Same(flow.Jonas!.Transform, flow.objectiveIndicator!.target[0]);
        Assert.True(flow.Jonas.ActiveInHierarchy);
        // Three flags have to be set together while he drives; getting out must clear each of
        // them, as the matching check with "or" below demands.
        Assert.True(flow.isDriving && flow.inCar && flow.stoppedDriving);

        driver.GetOut();
        Frames(70);
        Assert.Equal(LevelTwoObjectives.ObjectiveGetIn, Objective());
        Assert.Same(flow.RedCar!.Transform, flow.objectiveIndicator.target[0]);
        Assert.False(flow.Jonas.ActiveInHierarchy);
        Assert.False(flow.isDriving || flow.inCar || flow.stoppedDriving);
        // Still true because he has not arrived; arriving is what turns it off, as the next test
        // shows.
        Assert.True(flow.isLevel1);
    }

    [Fact]
    public void ArrivingByCarShowsJonasAndNoLaterCarBringsTheDriveBack()
    {
        StartAt(1, new Vector3(-95.7f, CityPlan.Kerb, 0));
        flow.ShowObjective();
        var driver = Sam.GetComponent<Driver>()!;
        var car = flow.RedCar!.GetComponent<Vehicle>()!;
        driver.GetIn(car);
        Frames(30);
        // The car is put at the destination instead of being driven there, with Sam inside; only
        // the height is replaced. The flow has to notice the arrival in the frames that follow.
        car.Transform.Position = LevelTwo.Destination with { Y = 0.7f };
        Frames(70);
        Assert.Equal(LevelTwoObjectives.ObjectiveFind, Objective());
        Assert.False(flow.isLevel1);
        Assert.Equal(1, Logged("Level 1 completed!"));
        // The talk and its close complete mission 1; getting back into the car later changes nothing.
        flow.levelCompleted();
        flow.LevelDialogueHide();
        Frames(70);
        Assert.Equal(LevelTwoObjectives.ObjectiveFight, Objective());
        // Before arrival, getting out sends the objective back to the red car. With mission 1
        // complete it must leave the fight objective alone.
        driver.GetOut();
        Frames(70);
        Assert.Equal(LevelTwoObjectives.ObjectiveFight, Objective());
    }

    /// <summary>
    /// Fractions are cut off, never rounded up: 61.99 is one minute and 1.99 seconds, shown as
    /// 01:01, and 59.999996 stays 00:59 instead of turning into 01:00 or 00:60.
    /// </summary>
    [Theory]
    [InlineData(90f, "01:30")]
    [InlineData(59.5f, "00:59")]
    [InlineData(61.99f, "01:01")]
    [InlineData(0.4f, "00:00")]
    [InlineData(0f, "00:00")]
    [InlineData(600f, "10:00")]
    [InlineData(59.999996f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(90.9f, "01:30")]
    [InlineData(91f, "01:31")]
    public void TheClockShowsMinutesAndSecondsTwoDigitsEach(float seconds, string shown) =>
        Assert.Equal(shown, LevelTwoObjectives.FormatTime(seconds));

    [Fact]
    public void TheClockStopsAtZeroAndTheGameIsOverOnTheNextFrame()
    {
        StartAt(3);
        Frames(2);
        // Less than one frame of about 0.017 s, so the next step would carry the clock below zero;
        // the checks for exactly 0 and "00:00" show that it is held there.
        flow.timeRemaining = 0.01f;
        Frames(1);
        Assert.Equal("00:00", flow.timeText!.text);
        Assert.Equal(0f, flow.timeRemaining);
        // Reaching zero and ending the game are two steps: in this frame the timer still runs and
        // no panel is open, and the next frame finds the zero and ends it.
        Assert.True(flow.timer);
        Assert.False(GameOverShown);
        Frames(1);
        Assert.False(flow.timer);
        Assert.True(GameOverShown);
        Assert.Equal("00:00", flow.timeText.text);
        Assert.Equal(1, Logged("Time has run out!"));
        // Further frames at zero must not announce the end again.
        Frames(30);
        Assert.Equal(1, Logged("Time has run out!"));
    }

    [Fact]
    public void JohnasDownInTheFrameTheClockExpiresOpensTheGameOverAndHisTalkTogether()
    {
        StartAt(3);
        Frames(2);
        // Down already, and the clock at zero: the next frame ends the game and starts his talk.
        flow.timeRemaining = 0f;
        // Raised by hand, as the component itself does when his health is low enough, so that both
        // events fall in one frame.
        flow.RunningJonas!.GetComponent<JohnasHealth>()!.write = true;
        Frames(1);
        Assert.True(GameOverShown);
        // Compares references: the conversation playing has to be the very object that Find
        // returns.
        Assert.Same(Dialogues.Find(Scenes.LevelTwo, 3), Dialogues.instance!.Playing);
        Assert.False(flow.timer);
    }

    [Fact]
    public void AfterARevivePastTheClockKnockingJohnasDownStillStartsHisTalkOnce()
    {
        StartAt(3);
        Frames(2);
        flow.timeRemaining = 0f;
        Frames(2);
        Assert.True(GameOverShown);
        PlayerHealthUI.instance!.Revive();
        Frames(30);
        // 300 is under the 350 limit, so he counts as down, but he is not dead, which the last
        // check of this test confirms.
        JohnasHealth.currentHealth = 300f;
        Frames(120);
        Assert.Same(Dialogues.Find(Scenes.LevelTwo, 3), Dialogues.instance!.Playing);
        Assert.Equal(1, Logged("Dialogue mission: 3"));
        Assert.Equal(1, Logged("Truewrite"));
        Assert.Equal(FlightState.Down, flow.RunningJonas!.GetComponent<StreetFlight>()!.state);
        Assert.False(JohnasHealth.isDead);
    }

    [Fact]
    public void TheEndOfHisTalkCompletesTheLevelOnceWithOneWinSoundAndOneInterstitial()
    {
        StartAt(3);
        Frames(2);
        JohnasHealth.currentHealth = 340f;
        Frames(2);
        flow.CloseConversation();   // too early: his talk is still being written
        // The early close must have been ignored: the mission is unchanged.
        Assert.Equal(3, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        RunUntil(() => Dialogues.instance!.Playing == null, 4000);
        Frames(2);
        var win = flow.AudioSourceWIn!.GetComponent<AudioSource>()!;
        // Called twice on purpose; the counts of 1 further down prove that the second call adds no
        // second run, log line or advert.
        flow.CloseConversation();
        flow.CloseConversation();
        Assert.Equal(4, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        Frames(2);
        Assert.True(win.isPlaying);
        Frames(150);
        Assert.True(flow.LevelCompletedUI!.ActiveInHierarchy);
        Assert.True(flow.rateUsPanel!.ActiveInHierarchy);
        Assert.Equal(0f, GameTime.Scale);
        // Game time is stopped by now, but frames go on; these give a repeated completion the
        // chance to show itself before the counts are read.
        Frames(200);
        Assert.Equal(1, flow.LevelCompleteRuns);
        Assert.Equal(1, Logged("Hello"));
        Assert.Equal(1, Logged("Interstitial ad opening."));
        Assert.False(Live.Is(flow.RunningJonas));
        Assert.False(flow.destination!.DestinationReached);
    }

    [Fact]
    public void ComingBackWithTheLevelDoneShowsTheLevelCompletePanelAgain()
    {
        StartAt(4);
        Frames(150);
        Assert.True(flow.LevelCompletedUI!.ActiveInHierarchy);
        Assert.Equal(1, flow.LevelCompleteRuns);
        // The interstitial covers the panel; the player meets its control once the ad is closed.
        Assert.True(Engine.FindObject("AdClose")!.GetComponent<Button>()!.Tap());
        Frames(1);
        // Leaving for the next level has to undo the panel's stopped time and save mission 1 with
        // the new scene, or level three would open frozen or at the wrong mission.
        flow.PlayLevel(Scenes.LevelThree);
        Assert.Equal(Scenes.LevelThree, LoadingBar.SceneName);
        Assert.Equal(1f, GameTime.Scale);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        Assert.Equal(Scenes.LevelThree, Prefs.GetString(PrefKeys.CurrentScene, ""));
    }

    /// <summary>
    /// 350 itself counts as down and 350.01 does not. Outside mission 3 no health counts, not even
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(3, 350f, true)]
    [InlineData(3, 350.01f, false)]
    [InlineData(3, 120f, true)]
    [InlineData(2, 120f, false)]
    [InlineData(1, 350f, false)]
    [InlineData(4, 0f, false)]
    public void JohnasCountsAsDownOnlyDuringTheChaseAndAtThreeHundredFiftyOrLess(int mission, float health, bool down)
    {
        JohnasHealth johnas = null!;
        LoadFixture(_ =>
        {
            var record = ShellScenes.Record();
            // No prefs here: the mission is set on the record directly.
            record.currentMission = mission;
            var o = new SceneObject("Johnas");
            var h = o.AddComponent<Health>();
            h.maxHealth = 500; h.currentHealth = health;
            johnas = o.AddComponent<JohnasHealth>();
        });
        Frames(3);
        Assert.Equal(down, johnas.write);
        // Taken by the flow, it is not raised again for the same knock-down.
        johnas.write = false;
        // His health is still under the limit in these frames, so a check that merely compared it
        // each frame would raise the flag again.
        Frames(3);
        Assert.False(johnas.write);
    }
}
