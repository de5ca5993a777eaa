using SmallCity.Platform;
using SmallCity.Platform.Analytics;

namespace SmallCity.Game;

/// <summary>
/// The story of level three, a step per mission number: the reward panel and the two weapons to
/// grab (1), a car to the warehouse yards (2), the boss among his guards and the waves (3), and
/// the end of the story (4). Each completed step saves the next number at once.
/// </summary>
public class LevelThreeFlow : LevelFlow
{
    public const int WeaponsNeeded = 2;

    public const string GrabWeapons = "Follow the pistol icon to grab weapons.";
    public const string GetInACar = "Get in a car to reach the enemies.";
    public const string FollowTheRedDot = "Follow the red dot.";
    public const string TerminateTheBoss = "Find and terminate the boss enemy.";

    static LevelThreeFlow? registered;

    public static LevelThreeFlow? instance => Live.Get(registered);

    public SceneObject? objectiveIndicator;
    public SceneObject? VehicleControls;
    public SceneObject? EnemyBoss;
    public SceneObject? EnemyAroundBoss;
    public SceneObject? ShotGun1;
    public SceneObject? ShotGun2;
    public SceneObject? EnemyIcon;
    public SceneObject? RewardUI;
    public SceneObject? DialogueBg;

    public Reward? reward;
    public Inventory? inventory;
    public DrivingDestination? destination;

    public bool GrabWeapon;
    public bool isLevel2;
    public bool isDriving, inCar, stoppedDriving;
    public bool BossEnemyKilled;
    public bool FirstWavekilled, SecondWavekilled;

    Action[]? steps;
    protected override Action[] Steps => steps ??= [Level1, Level2, Level3];
    protected override string LevelScene => Scenes.LevelThree;
    // The story ends here: leaving stores this level again, at its first mission.
    protected override string NextLevelScene => Scenes.LevelThree;
    protected override string UnsavedMissionLabel => "level-three";

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.FirstWins);
        base.OnCreated();
        Setup.Require(this, VehicleControls, nameof(VehicleControls));
        Setup.Require(this, EnemyBoss, nameof(EnemyBoss));
        Setup.Require(this, reward, nameof(reward));
        Setup.Require(this, inventory, nameof(inventory));
        Setup.Require(this, destination, nameof(destination));
    }

    protected override int? GameStateLevel => 3;

    protected override void ResetLevel()
    {
        objectivePanel?.Show();
        DialogueBg?.Hide();
        FirstWavekilled = SecondWavekilled = BossEnemyKilled = stoppedDriving = isLevel2 = inCar = GrabWeapon = false;
        ShotGun1?.Show();
        ShotGun2?.Show();
        EnemyIcon?.Hide();
        isDriving = false;
    }

    protected override void LevelStarted() => Live.Get(AnalyticLogs.instance)?.LogLevelUpEvent(1, "Scence3");

    /// <summary>The reward panel (the game pauses behind it); the two weapons are out to be grabbed.</summary>
    public void Level1()
    {
        StoreLevelScene();
        objectivePanel?.Hide();
        reward?.ShowRewardUI();
        GrabWeapon = true;
        PlacePlayer();
    }

    /// <summary>The reward panel's continue control.</summary>
    public void ShowObjective() => ContinueAfterReward(RewardUI, GrabWeapons);

    public void Level2()
    {
        objectiveIndicator?.Hide();
        reward?.AddRewardToInventory();
        objectivePanel?.Show();
        Objective(GetInACar);
        isLevel2 = true;
    }

    public void Level3()
    {
        objectiveIndicator?.Show();
        reward?.AddRewardToInventory();
        EnemyBoss?.Show();
        EnemyAroundBoss?.Show();
        BossEnemyKilled = true;
        objectivePanel?.Show();
        Objective(TerminateTheBoss);
        PlacePlayer();
    }

    protected override void OnFrame()
    {
        if (BossEnemyKilled && enemyManager != null && enemyManager.BossEnemyDeath)
        {
            BossEnemyKilled = false;
            levelCompleted();
        }
        StartCompletedRoutineIfDue();
        if (GrabWeapon && inventory != null && inventory.items.Count >= WeaponsNeeded)
        {
            GrabWeapon = false;
            levelCompleted();
        }
        if (isLevel2)
            DriveStep(ref isLevel2, ref isDriving, ref inCar, ref stoppedDriving, VehicleControls != null && VehicleControls.ActiveSelf,
                destination, FollowTheRedDot, GetInACar);
    }

    protected override void GotIntoVehicle()
    {
        EnemyBoss?.Show();
        objectiveIndicator?.Show();
    }

    protected override void GotOutOfVehicle()
    {
        EnemyBoss?.Hide();
        objectiveIndicator?.Hide();
    }

    protected override void ArrivedByVehicle()
    {
        EnemyBoss?.Show();
        levelCompleted();
    }

    /// <summary>The end of the story: the objective panel goes for good, and the progression event tells of the finished level.</summary>
    protected override void ShowCompletedPanels()
    {
        if (Live.Is(objectivePanel)) objectivePanel!.Destroy();
        HideKillCount();
        if (destination != null) destination.DestinationReached = false;
        LevelCompletedUI?.Show();
        Pause.Hold(PauseReason.LevelComplete, LevelCompletedUI);
        ProgressionAnalytics.SendProgression(ProgressionStatus.Start, "Secene04", "Level3", "Completed");
        AdmobAdsManager.Instance?.ShowInterstitialAd();
    }
}
