using System.Collections;
using SmallCity.Platform;
using SmallCity.Platform.Analytics;

namespace SmallCity.Game;

/// <summary>
/// The story of level three, a step per mission number: the reward panel and the two weapons to
/// grab (1), a car to the warehouse yards (2), the boss among his guards and the waves (3), and
/// the end of the story (4). Each completed step saves the next number at once.
/// </summary>
public class LevelThreeFlow : Component
{
    public const float ObjectiveSecondsPerCharacter = 0.02f;
    public const float CompletedPanelDelay = 2f;
    public const int WeaponsNeeded = 2;

    public const string GrabWeapons = "Follow the pistol icon to grab weapons.";
    public const string GetInACar = "Get in a car to reach the enemies.";
    public const string FollowTheRedDot = "Follow the red dot.";
    public const string TerminateTheBoss = "Find and terminate the boss enemy.";

    static LevelThreeFlow? registered;

    public static LevelThreeFlow? instance => Live.Is(registered) ? registered : null;

    public Text? ObjectiveText;
    public SceneObject? objectivePanel;
    public SceneObject? objectiveIndicator;
    public SceneObject? Player;
    public SceneObject? VehicleControls;
    public SceneObject? EnemyBoss;
    public SceneObject? EnemyAroundBoss;
    public SceneObject? ShotGun1;
    public SceneObject? ShotGun2;
    public SceneObject? EnemyIcon;
    public Text? KillCount;
    public SceneObject? LevelCompletedUI;
    public SceneObject? RewardUI;
    public SceneObject? TalkToNpc;
    public SceneObject? DialogueBg;
    public SceneObject? AudioSourceWIn;
    public TextWriterHandle? textWriterSingle;

    public Reward? reward;
    public Inventory? inventory;
    public DrivingDestination? destination;
    public EnemyManager? enemyManager;

    public bool GrabWeapon;
    public bool isLevel2;
    public bool isDriving, inCar, stoppedDriving;
    public bool BossEnemyKilled;
    public bool ShowMissioneDoneUI;
    public bool FirstWavekilled, SecondWavekilled;

    static _DataManager? Record => Live.Get(_DataManager.instance);

    protected override void OnCreated()
    {
        if (!Live.Is(registered)) registered = this;
        Setup.Require(this, Player, nameof(Player));
        Setup.Require(this, ObjectiveText, nameof(ObjectiveText));
        Setup.Require(this, VehicleControls, nameof(VehicleControls));
        Setup.Require(this, EnemyBoss, nameof(EnemyBoss));
    }

    protected override void OnFirstFrame()
    {
        reward = Live.Get(Reward.instance);
        inventory = Live.Get(Inventory.Instance);
        destination = Live.Get(DrivingDestination.instance);
        Setup.Require(this, reward, "registered Reward");
        Setup.Require(this, inventory, "registered Inventory");
        Setup.Require(this, destination, "registered DrivingDestination");

        objectivePanel?.Show();
        TalkToNpc?.Hide();
        DialogueBg?.Hide();
        LevelCompletedUI?.Hide();

        FirstWavekilled = SecondWavekilled = BossEnemyKilled = stoppedDriving = isLevel2 = inCar = GrabWeapon = ShowMissioneDoneUI = false;
        enemyManager = Live.Get(EnemyManager.Instance);
        Setup.Require(this, enemyManager, "registered kill tally");
        if (KillCount != null) KillCount.Enabled = false;

        ShotGun1?.Show();
        ShotGun2?.Show();
        EnemyIcon?.Hide();
        isDriving = false;

        GameTime.Scale = 1f;
        Prefs.SetInt(PrefKeys.GameState, 3);
        Prefs.Commit();

        LoadLevel();
        Live.Get(AnalyticLogs.instance)?.LogLevelUpEvent(1, "Scence3");
    }

    public void LoadLevel()
    {
        var record = Record;
        if (record == null) return;
        record.LoadPlayerData();
        // No step of this level saved (opened straight from the command line, or a record from
        // before the level existed): with no step to run the level would stand still, so it starts at step 1.
        if (record.currentMission < 1 || record.currentMission > 4)
        {
            Log.Info($"No level-three mission saved ({record.currentMission}): starting at mission 1");
            record.currentMission = 1;
        }
        Log.Info("Current Mission: " + record.currentMission);
        if (record.currentMission == 4) ShowMissioneDoneUI = true;
        LevelSwitcher(record.currentMission);
    }

    public void LevelSwitcher(int currentMission)
    {
        switch (currentMission)
        {
            case 1: Level1(); break;
            case 2: Level2(); break;
            case 3: Level3(); break;
        }
    }

    /// <summary>The reward panel (the game pauses behind it); the two weapons are out to be grabbed.</summary>
    public void Level1()
    {
        var record = Record!;
        record.SceneName = Scenes.LevelThree;
        record.SavePlayerData();
        objectivePanel?.Hide();
        reward?.ShowRewardUI();
        GrabWeapon = true;
        PlacePlayer();
    }

    /// <summary>The reward panel's continue control.</summary>
    public void ShowObjective()
    {
        RewardUI?.Hide();
        GameTime.Scale = 1f;
        objectivePanel?.Show();
        Objective(GrabWeapons);
    }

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
        if (ShowMissioneDoneUI)
        {
            ShowMissioneDoneUI = false;
            StartRoutine(ShowUIAfterDelay(CompletedPanelDelay));
        }
        if (GrabWeapon && inventory != null && inventory.items.Count >= WeaponsNeeded)
        {
            GrabWeapon = false;
            levelCompleted();
        }
        if (isLevel2)
        {
            bool driving = VehicleControls != null && VehicleControls.ActiveSelf;
            if (!inCar && driving)
            {
                EnemyBoss?.Show();
                isDriving = stoppedDriving = inCar = true;
                objectiveIndicator?.Show();
                objectivePanel?.Show();
                Objective(FollowTheRedDot);
                PlacePlayer();
            }
            if (stoppedDriving && !driving)
            {
                EnemyBoss?.Hide();
                inCar = isDriving = stoppedDriving = false;
                objectivePanel?.Show();
                Objective(GetInACar);
                objectiveIndicator?.Hide();
            }
        }
        if (isDriving && inCar && isLevel2 && VehicleControls != null && VehicleControls.ActiveSelf
            && destination != null && destination.DestinationReached)
        {
            EnemyBoss?.Show();
            isLevel2 = isDriving = false;
            levelCompleted();
        }
    }

    /// <summary>Completes the step: the next mission number and the flow object's position are saved, and the next step starts.</summary>
    public void levelCompleted()
    {
        var record = Record;
        if (record == null) return;
        Log.Info("Level Completed");
        record.currentMission += 1;
        var at = Transform.Position;
        if (Live.Is(record.playerTransform)) record.playerTransform!.Position = at;
        record.SavePlayerData();
        Log.Info("Current Position: " + at);
        LoadLevel();
    }

    /// <summary>The win sound; after the delay the level-complete panel, the progression event and an interstitial, and game time stops.</summary>
    public IEnumerator ShowUIAfterDelay(float delayInSeconds)
    {
        AudioSourceWIn?.GetComponent<AudioSource>()?.Play();
        yield return Wait.Seconds(delayInSeconds);
        if (Live.Is(objectivePanel)) objectivePanel!.Destroy();
        if (KillCount != null) KillCount.Enabled = false;
        if (destination != null) destination.DestinationReached = false;
        LevelCompletedUI?.Show();
        GameTime.Scale = 0f;
        ProgressionAnalytics.SendProgression(ProgressionStatus.Start, "Secene04", "Level3", "Completed");
        AdmobAdsManager.Instance?.ShowInterstitialAd();
    }

    /// <summary>Leaves the finished story: level three is stored at its first mission, and the loading screen opens <paramref name="level"/>.</summary>
    public void PlayLevel(string level)
    {
        var record = Record;
        if (record != null)
        {
            record.SceneName = Scenes.LevelThree;
            record.currentMission = 1;
            record.SavePlayerData();
        }
        GameTime.Scale = 1f;
        Scenes.ThroughLoadingScreen(level);
    }

    void Objective(string text)
    {
        if (ObjectiveText != null) textWriterSingle = Typewriter.Write(ObjectiveText, text, ObjectiveSecondsPerCharacter);
    }

    void PlacePlayer()
    {
        var at = Record?.playerTransform;
        if (Player != null && Live.Is(at)) Player.Transform.Position = at!.Position;
    }
}
