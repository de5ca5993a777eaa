using System.Globalization;
using SmallCity.Platform;
using SmallCity.Platform.Analytics;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Game;

/// <summary>
/// The story of level two, a step per mission number: the reward panel, the red car and the drive
/// to Jonas' place, the talk with Jonas (1); the sword fight against his hitters, five of them
/// (2); the chase of the fleeing Johnas against the clock, until he is knocked down and talks (3);
/// and the level is done (4). Completing a step saves the next number at once.
/// </summary>
public class LevelTwoObjectives : LevelFlow
{
    public const int HitterKillsNeeded = 5;
    public const float ChaseSeconds = 90f;

    public const string ObjectiveGetIn = "Get into Red Car and drive to Jonas Place.";
    public const string ObjectiveDrive = "Drive to Jonas' Place by following the icon on the map.";
    public const string ObjectiveFind = "Find Jonas and interrogate him about events.";
    public const string ObjectiveFight = "Kill hitters with your sword.";
    public const string ObjectiveChase = "Johnas is fleeing! Chase him and knock him down.";

    static LevelTwoObjectives? registered;

    public static LevelTwoObjectives? instance => Live.Get(registered);

    public SceneObject? Jonas;
    public SceneObject? RunningJonas;
    public ObjectiveIndicator? objectiveIndicator;
    public SceneObject? dialoguePanel;
    public SceneObject? DialogueUi;
    public SceneObject? vehiclePanel;
    public SceneObject? RedCar;
    public SceneObject? RewardUI;
    public SceneObject? rateUsPanel;
    public SceneObject? Spawner;
    public Text? timeText;
    public float timeRemaining = ChaseSeconds;
    public DrivingDestination? destination;
    public PlayerHealthUI? playerHealthUI;
    public Reward? reward;
    public bool isLevel1;
    public bool isDriving, inCar, stoppedDriving;
    public bool CompanionsSpawned;
    public bool timer;
    public bool SwordCombat, GunCombat;

    // The clock ran out and the player may have been revived: the chase goes on without it, and
    // knocking Johnas down must still start his talk, or the level would stall there.
    bool chaseWithoutClock;
    // The clock shows its start value in the frame the chase begins and runs from the next one.
    bool clockStarting;
    int levelCompleteRuns;

    /// <summary>How many times the level-complete routine has started (once per completion).</summary>
    public int LevelCompleteRuns => levelCompleteRuns;

    Action[]? steps;
    protected override Action[] Steps => steps ??= [Level1, Level2, Level3];
    protected override string LevelScene => Scenes.LevelTwo;
    protected override string NextLevelScene => Scenes.LevelThree;
    protected override string UnsavedMissionLabel => "level-two";

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.FirstWins);
        base.OnCreated();
        Setup.Require(this, Jonas, nameof(Jonas));
        Setup.Require(this, RunningJonas, nameof(RunningJonas));
        Setup.Require(this, vehiclePanel, nameof(vehiclePanel));
        Setup.Require(this, reward, nameof(reward));
        Setup.Require(this, destination, nameof(destination));
        Setup.Require(this, playerHealthUI, nameof(playerHealthUI));
    }

    protected override int? GameStateLevel => 2;
    protected override bool FirstStepWhenNothingSaved => true;

    protected override void ResetLevel()
    {
        Log.Info(Record?.SceneName ?? "");
        RunningJonas?.Hide();
        SwordCombat = GunCombat = false;
        isDriving = isLevel1 = inCar = stoppedDriving = false;
        timer = CompanionsSpawned = chaseWithoutClock = false;
        if (timeText != null) timeText.Enabled = false;
        Spawner?.Hide();
    }

    protected override void LevelStarted()
    {
        ProgressionAnalytics.SendProgression(ProgressionStatus.Start, "Secene03", "Level2", "In Progress");
        Live.Get(AnalyticLogs.instance)?.LogLevelUpEvent(1, "Scence2");
    }

    protected override void MarkLevelDone()
    {
        base.MarkLevelDone();
        Log.Info("ShowMissioneDoneUI is true");
    }

    public void Level1()
    {
        StoreLevelScene();
        Jonas?.Hide();
        RunningJonas?.Hide();
        objectivePanel?.Hide();
        reward?.ShowRewardUI();
        isLevel1 = true;
        PlacePlayer();
    }

    /// <summary>The reward panel's continue control: the panel goes, the game runs, and the way to the red car is shown.</summary>
    public void ShowObjective() => ContinueAfterReward(RewardUI, ObjectiveGetIn);

    public void Level2()
    {
        // The drive is over for good: a car left later must not bring its objective back over the fight's.
        isLevel1 = isDriving = inCar = stoppedDriving = false;
        reward?.AddRewardToInventory();
        Spawner?.Show();
        CompanionsSpawned = true;
        objectivePanel?.Show();
        Objective(ObjectiveFight);
        PlacePlayer();
    }

    public void Level3()
    {
        HideKillCount();
        CompanionsSpawned = false;
        reward?.AddRewardToInventory();
        Jonas?.Hide();
        RunningJonas?.Show();
        timer = true;
        clockStarting = true;
        Spawner?.Hide();
        objectivePanel?.Show();
        Objective(ObjectiveChase);
        PlacePlayer();
    }

    protected override void OnFrame()
    {
        if (CompanionsSpawned) KillCheck(ref CompanionsSpawned, enemyManager?.BoxerDeaths ?? 0, HitterKillsNeeded, "Boxer Enemy Deaths_____: ");
        if (StartCompletedRoutineIfDue()) levelCompleteRuns++;
        if (isLevel1) DriveStep(ref isLevel1, ref isDriving, ref inCar, ref stoppedDriving, VehicleActive, destination, ObjectiveDrive, ObjectiveGetIn);
        if (timer) Countdown();
        if (timer || chaseWithoutClock) DownCheck();
    }

    bool VehicleActive => vehiclePanel != null && vehiclePanel.ActiveInHierarchy;

    protected override void GotIntoVehicle()
    {
        Jonas?.Show();
        SetTarget(Jonas);
    }

    protected override void GotOutOfVehicle()
    {
        Jonas?.Hide();
        SetTarget(RedCar);
    }

    protected override void ArrivedByVehicle()
    {
        Jonas?.Show();
        Log.Info("Level 1 completed!");
        objectivePanel?.Show();
        Objective(ObjectiveFind);
    }

    void SetTarget(SceneObject? o)
    {
        if (objectiveIndicator == null || o == null) return;
        if (objectiveIndicator.target.Length == 0) objectiveIndicator.target = new Transform?[1];
        objectiveIndicator.target[0] = o.Transform;
    }

    void Countdown()
    {
        if (timeText != null) timeText.Enabled = true;
        if (clockStarting) clockStarting = false;
        else if (timeRemaining > 0)
        {
            timeRemaining -= GameTime.Delta;
            if (timeRemaining < 0) timeRemaining = 0;
        }
        else
        {
            Log.Info("Time has run out!");
            timeRemaining = 0;
            timer = false;
            chaseWithoutClock = true;
            playerHealthUI?.GameOver();
        }
        Show(timeRemaining);
    }

    int shownSeconds = -1;

    // The text changes once a second; the frames between write nothing new.
    void Show(float t)
    {
        int whole = (int)MathF.Floor(t);
        if (timeText == null || (whole == shownSeconds && timeText.text.Length > 0)) return;
        shownSeconds = whole;
        timeText.text = FormatTime(t);
    }

    void DownCheck()
    {
        var johnas = RunningJonas?.GetComponent<JohnasHealth>();
        if (johnas == null || !johnas.write) return;
        Log.Info("Dialogues: " + johnas.write);
        timer = chaseWithoutClock = false;
        johnas.write = false;
        johnas.playDialogues();
    }

    /// <summary>Minutes and seconds, two digits each: 90 s is 01:30, 59.5 s is 00:59.</summary>
    public static string FormatTime(float t)
    {
        int minutes = (int)MathF.Floor(t / 60f);
        int seconds = (int)MathF.Floor(t % 60f);
        int whole = minutes * 60 + seconds;
        return minutes >= 0 && seconds >= 0 && whole < clockTexts.Length ? clockTexts[whole] : Clock(minutes, seconds);
    }

    // Every second of the chase written out once for the run: the ticking clock makes no new string.
    [KeptAcrossResets] static readonly string[] clockTexts = Enumerable.Range(0, (int)ChaseSeconds + 1).Select(s => Clock(s / 60, s % 60)).ToArray();

    static string Clock(int minutes, int seconds) => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);

    protected override void BeforeCompleting(_DataManager record) => Log.Info("Mission: " + record.currentMission);

    /// <summary>The level-complete panel comes with the rate-us panel; the arrival is forgotten.</summary>
    protected override void ShowCompletedPanels()
    {
        Log.Info("Hello");
        base.ShowCompletedPanels();
        ShowMissioneDoneUI = false;
    }

    protected override void OnCompletedPanelShown()
    {
        if (destination != null) destination.DestinationReached = false;
        rateUsPanel?.Show();
    }

    /// <summary>The talk control of mission 1: Jonas can no longer be found by the talk prompt.</summary>
    public void LevelDialogueShow()
    {
        if (Record?.currentMission != 1) return;
        var c = Jonas?.GetComponent<Collider>();
        if (c != null) c.Enabled = false;
    }

    public override void LevelDialogueHide()
    {
        int mission = Record?.currentMission ?? 0;
        if (mission is 1 or 2)
        {
            Log.Info("NPC Destroyed.");
            DialogueUi?.Hide();
            if (Live.Is(TalkToNpc))
            {
                TalkToNpc!.Hide();
                TalkToNpc.DestroyNow();
            }
        }
        if (mission == 4)
        {
            var johnas = RunningJonas?.GetComponent<JohnasHealth>();
            if (johnas != null) johnas.Enabled = false;
            dialoguePanel?.Hide();
            if (Live.Is(RunningJonas)) RunningJonas!.Destroy();
            if (Live.Is(DialogueUi)) DialogueUi!.Destroy();
        }
    }

    /// <summary>
    /// The close control of a finished conversation (Jonas' talk in mission 1, Johnas' after the
    /// chase in mission 3): completes the step, then closes the conversation, once. A press while a
    /// line is still being written, a second press, or one in another step changes nothing.
    /// </summary>
    public void CloseConversation()
    {
        int mission = Record?.currentMission ?? 0;
        var talk = Live.Get(Dialogues.instance);
        if (mission is not (1 or 3) || talk == null || talk.Playing != null) return;
        if (DialogueUi == null || !DialogueUi.ActiveInHierarchy) return;
        CloseAndComplete(hideReadsNextMission: true);
    }
}
