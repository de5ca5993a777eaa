using SmallCity.Platform;
using SmallCity.Platform.Analytics;

namespace SmallCity.Game;

/// <summary>
/// The story of the city level, a step per mission number of the progress record: meet Jemmy (1),
/// a bare-hand fight until one boxer is down (2), talk to the smuggler for weapons (3), kill three
/// armed men (4), and the level is complete (5). Each step shows its objects and types its
/// objective; completing a step saves the next number at once, so a restart resumes there.
/// </summary>
public class LevelManagerScript : LevelFlow
{
    public const int BoxerKillsNeeded = 1, ShotGunKillsNeeded = 3;

    public const string Objective1 = "Meet Jemmy to get some clues about your brother's death.";
    public const string Objective2 = "Follow the red dot on map and kill the enemies.";
    public const string Objective3 = "Follow the pistol on map to talk to smuggler and aquire weapons.";
    public const string Objective4 = "Follow the red dot on map and kill the armed enemies.";

    static LevelManagerScript? registered;

    public static LevelManagerScript? instance => Live.Get(registered);

    public SceneObject? dialoguePanel;
    public SceneObject? Jemmy;
    public SceneObject? Smuggler;
    public SceneObject? Enemies;
    public SceneObject? DialogueBg;
    public SceneObject? ShotGunEnemy;
    public SceneObject? BoxerEnemy;
    public bool handCombat;
    public bool GunCombat;
    public SceneObject? PauseButton;
    public SceneObject? AimButton;
    public SceneObject? InventoryButton;
    public SceneObject? TalkToNPC2;
    public SceneObject? ShotGun1;
    public SceneObject? ShotGun2;
    public SceneObject? MiniMapRed;

    bool conversationEnded;

    /// <summary>True from the end of a step's conversation until the player closes it.</summary>
    public bool ConversationEnded => conversationEnded;

    Action[]? steps;
    protected override Action[] Steps => steps ??= [Level1, Level2, Level3, Level4];
    protected override string LevelScene => Scenes.City;
    protected override string NextLevelScene => Scenes.LevelTwo;
    protected override string UnsavedMissionLabel => "city";

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.FirstWins);
        base.OnCreated();
        Setup.Require(this, Jemmy, nameof(Jemmy));
        Setup.Require(this, Smuggler, nameof(Smuggler));
    }

    protected override void ResetLevel()
    {
        DialogueBg?.Hide();
        handCombat = GunCombat = false;
        EnableButton(PauseButton);
        EnableButton(AimButton);
        EnableButton(InventoryButton);
        ShotGun1?.Hide();
        ShotGun2?.Hide();
        MiniMapRed?.Hide();
    }

    protected override void LevelStarted()
    {
        ProgressionAnalytics.SendProgression(ProgressionStatus.Start, "Secene02", "Level1", "In Progress");
        Live.Get(AnalyticLogs.instance)?.LogLevelUpEvent(4, "Scence1");
    }

    static void EnableButton(SceneObject? o)
    {
        var b = o?.GetComponent<Button>();
        if (b != null) b.Enabled = true;
    }

    public void Level1()
    {
        StoreLevelScene();
        Jemmy?.Show();
        WriteGameState(1);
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
        WriteGameState(1);
        objectivePanel?.Show();
        Objective(Objective2);
        PlacePlayer();
    }

    public void Level3()
    {
        SetCollider(Smuggler, true);
        objectivePanel?.Show();
        WriteGameState(1);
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

    static void SetCollider(SceneObject? o, bool on)
    {
        var c = o?.GetComponent<Collider>();
        if (c != null) c.Enabled = on;
    }

    protected override void OnFrame()
    {
        if (handCombat) KillCheck(ref handCombat, enemyManager?.BoxerDeaths ?? 0, BoxerKillsNeeded, "Kills: ");
        if (GunCombat) KillCheck(ref GunCombat, enemyManager?.ShotGunDeaths ?? 0, ShotGunKillsNeeded, "Kills: ");
        StartCompletedRoutineIfDue();
    }

    protected override void OnCompletedPanelShown() => Log.Info("Mission: " + Record?.currentMission);

    /// <summary>Told by the conversation when it has ended: the same character cannot be talked to again.</summary>
    public void LevelDialogueShow()
    {
        int mission = Record?.currentMission ?? 0;
        if (mission == 1) SetCollider(Jemmy, false);
        if (mission == 3) SetCollider(Smuggler, false);
        if (mission is 1 or 3) conversationEnded = true;
    }

    /// <summary>The player closes the finished conversation.</summary>
    public override void LevelDialogueHide()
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
        CloseAndComplete(hideReadsNextMission: false);
    }
}
