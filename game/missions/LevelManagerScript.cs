using System.Collections;
using SmallCity.Platform;
using SmallCity.Platform.Analytics;

namespace SmallCity.Game;

/// <summary>
/// The story of the city level, a step per mission number of the progress record: meet Jemmy (1),
/// a bare-hand fight until one boxer is down (2), talk to the smuggler for weapons (3), kill three
/// armed men (4), and the level is complete (5). Each step shows its objects and types its
/// objective; completing a step saves the next number at once, so a restart resumes there.
/// </summary>
public class LevelManagerScript : Component
{
    public const float ObjectiveSecondsPerCharacter = 0.02f;
    public const int BoxerKillsNeeded = 1, ShotGunKillsNeeded = 3;
    public const float CompletedPanelDelay = 2f;

    public const string Objective1 = "Meet Jemmy to get some clues about your brother's death.";
    public const string Objective2 = "Follow the red dot on map and kill the enemies.";
    public const string Objective3 = "Follow the pistol on map to talk to smuggler and aquire weapons.";
    public const string Objective4 = "Follow the red dot on map and kill the armed enemies.";

    static LevelManagerScript? registered;

    public static LevelManagerScript? instance => Live.Is(registered) ? registered : null;

    public SceneObject? dialoguePanel;
    public SceneObject? Jemmy;
    public SceneObject? TalkToNpc;
    public Text? ObjectiveText;
    public SceneObject? objectivePanel;
    public SceneObject? Player;
    public SceneObject? Smuggler;
    public SceneObject? Enemies;
    public SceneObject? DialogueBg;
    public TextWriterHandle? textWriterSingle;
    public SceneObject? LevelCompletedUI;
    public SceneObject? ShotGunEnemy;
    public SceneObject? BoxerEnemy;
    public EnemyManager? enemyManager;
    public bool handCombat;
    public bool GunCombat;
    public SceneObject? PauseButton;
    public SceneObject? AimButton;
    public SceneObject? InventoryButton;
    public SceneObject? TalkToNPC2;
    public Text? KillCount;
    public bool ShowMissioneDoneUI;
    public SceneObject? ShotGun1;
    public SceneObject? ShotGun2;
    public SceneObject? MiniMapRed;
    public SceneObject? AudioSourceWIn;

    bool conversationEnded;

    /// <summary>True from the end of a step's conversation until the player closes it.</summary>
    public bool ConversationEnded => conversationEnded;

    static _DataManager? Record => _DataManager.instance;

    protected override void OnCreated()
    {
        if (!Live.Is(registered)) registered = this;
        Setup.Require(this, Player, nameof(Player));
        Setup.Require(this, ObjectiveText, nameof(ObjectiveText));
        Setup.Require(this, Jemmy, nameof(Jemmy));
        Setup.Require(this, Smuggler, nameof(Smuggler));
    }

    protected override void OnFirstFrame()
    {
        TalkToNpc?.Hide();
        DialogueBg?.Hide();
        LevelCompletedUI?.Hide();
        handCombat = GunCombat = ShowMissioneDoneUI = false;
        enemyManager = EnemyManager.Instance;
        Setup.Require(this, enemyManager, "registered kill tally");
        EnableButton(PauseButton);
        EnableButton(AimButton);
        EnableButton(InventoryButton);
        if (KillCount != null) KillCount.Enabled = false;
        ShotGun1?.Hide();
        ShotGun2?.Hide();
        MiniMapRed?.Hide();
        GameTime.Scale = 1f;
        LoadLevel();
        ProgressionAnalytics.SendProgression(ProgressionStatus.Start, "Secene02", "Level1", "In Progress");
        Live.Get(AnalyticLogs.instance)?.LogLevelUpEvent(4, "Scence1");
    }

    static void EnableButton(SceneObject? o)
    {
        var b = o?.GetComponent<Button>();
        if (b != null) b.Enabled = true;
    }

    public void LoadLevel()
    {
        var record = Record;
        if (record == null) return;
        record.LoadPlayerData();
        // No story saved (the city opened straight from the command line, or a record from before
        // the story existed): with no step to run the level would stand still, so it starts at step 1.
        if (record.currentMission < 1 || record.currentMission > 5)
        {
            Log.Info($"No city mission saved ({record.currentMission}): starting at mission 1");
            record.currentMission = 1;
        }
        Log.Info("Current Mission: " + record.currentMission);
        if (record.currentMission == 5) ShowMissioneDoneUI = true;
        else LevelSwitcher(record.currentMission);
    }

    public void LevelSwitcher(int currentMission)
    {
        switch (currentMission)
        {
            case 1: Level1(); break;
            case 2: Level2(); break;
            case 3: Level3(); break;
            case 4: Level4(); break;
        }
    }

    public void Level1()
    {
        var record = Record!;
        record.SceneName = Scenes.City;
        record.SavePlayerData();
        Jemmy?.Show();
        WriteGameState();
        dialoguePanel?.Show();
        objectivePanel?.Show();
        Objective(Objective1);
        PlacePlayer();
    }

    public void Level2()
    {
        Enemies?.Show();
        BoxerEnemy?.Show();
        ShotGunEnemy?.Hide();
        MiniMapRed?.Show();
        handCombat = true;
        WriteGameState();
        objectivePanel?.Show();
        Objective(Objective2);
        PlacePlayer();
    }

    public void Level3()
    {
        SetCollider(Smuggler, true);
        objectivePanel?.Show();
        WriteGameState();
        Objective(Objective3);
        PlacePlayer();
    }

    public void Level4()
    {
        Enemies?.Show();
        BoxerEnemy?.Hide();
        ShotGunEnemy?.Show();
        MiniMapRed?.Show();
        GunCombat = true;
        ShotGun1?.Show();
        ShotGun2?.Show();
        objectivePanel?.Show();
        Objective(Objective4);
        PlacePlayer();
    }

    static void WriteGameState()
    {
        Prefs.SetInt(PrefKeys.GameState, 1);
        Prefs.Commit();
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

    static void SetCollider(SceneObject? o, bool on)
    {
        var c = o?.GetComponent<Collider>();
        if (c != null) c.Enabled = on;
    }

    protected override void OnFrame()
    {
        if (handCombat) KillCheck(ref handCombat, enemyManager?.BoxerDeaths ?? 0, BoxerKillsNeeded);
        if (GunCombat) KillCheck(ref GunCombat, enemyManager?.ShotGunDeaths ?? 0, ShotGunKillsNeeded);
        if (ShowMissioneDoneUI)
        {
            ShowMissioneDoneUI = false;
            StartRoutine(ShowUIAfterDelay(CompletedPanelDelay));
        }
    }

    void KillCheck(ref bool active, int kills, int needed)
    {
        if (KillCount != null) KillCount.Enabled = true;
        if (kills >= needed)
        {
            Log.Info("Kills: " + kills);
            active = false;
            if (KillCount != null) KillCount.Enabled = false;
            levelCompleted();
        }
        if (KillCount != null) KillCount.text = "Kills: " + kills + "/" + needed;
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

    /// <summary>The win sound; after the delay the level-complete panel and an interstitial, and game time stops.</summary>
    public IEnumerator ShowUIAfterDelay(float delayInSeconds)
    {
        AudioSourceWIn?.GetComponent<AudioSource>()?.Play();
        yield return Wait.Seconds(delayInSeconds);
        objectivePanel?.Hide();
        if (KillCount != null) KillCount.Enabled = false;
        LevelCompletedUI?.Show();
        Log.Info("Mission: " + Record?.currentMission);
        AdmobAdsManager.Instance?.ShowInterstitialAd();
        GameTime.Scale = 0f;
    }

    /// <summary>Told by the conversation when it has ended: the same character cannot be talked to again.</summary>
    public void LevelDialogueShow()
    {
        int mission = Record?.currentMission ?? 0;
        if (mission == 1) SetCollider(Jemmy, false);
        if (mission == 3) SetCollider(Smuggler, false);
        if (mission is 1 or 3) conversationEnded = true;
    }

    /// <summary>The player closes the finished conversation.</summary>
    public void LevelDialogueHide()
    {
        DialogueBg?.Hide();
        int mission = Record?.currentMission ?? 0;
        if (mission == 1 && Live.Is(TalkToNpc))
        {
            TalkToNpc!.Hide();
            TalkToNpc.Destroy();
        }
        if (mission == 3)
        {
            if (Live.Is(TalkToNPC2))
            {
                TalkToNPC2!.Hide();
                TalkToNPC2.Destroy();
            }
            ShotGun1?.Show();
            ShotGun2?.Show();
        }
    }

    /// <summary>
    /// The close control of a finished conversation: closes it and completes its step, once. A
    /// press before the conversation has ended, or a second press, changes nothing, so a step is
    /// never skipped and a closed conversation never completes another one.
    /// </summary>
    public void CloseConversation()
    {
        if (!conversationEnded) return;
        conversationEnded = false;
        LevelDialogueHide();
        levelCompleted();
    }

    /// <summary>Leaves the completed level: level two is stored with mission number 1, and the loading screen opens <paramref name="level"/>.</summary>
    public void PlayLevel(string level)
    {
        var record = Record;
        if (record != null)
        {
            record.SceneName = Scenes.LevelTwo;
            record.currentMission = 1;
            record.SavePlayerData();
        }
        GameTime.Scale = 1f;
        Scenes.ThroughLoadingScreen(level);
    }
}
