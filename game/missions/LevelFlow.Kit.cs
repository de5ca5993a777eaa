using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The level kit, the flow's half: what the story levels do alike. The first frame's reset, the
/// drive to a destination, the close of a finished conversation, the reward panel's continue, and
/// every write of the level's saved progress (the record and "GameState"), which lives here and
/// nowhere else so that a level's progress is written in one way.
/// </summary>
public abstract partial class LevelFlow
{
    // ---- the first frame ------------------------------------------------------------------------

    /// <summary>
    /// Every level starts the same way: its panels hidden, its flags cleared, the game running, its
    /// number under "GameState", then the saved step, then its start events.
    /// </summary>
    protected sealed override void OnFirstFrame()
    {
        TalkToNpc?.Hide();
        LevelCompletedUI?.Hide();
        ShowMissioneDoneUI = false;
        ResetLevel();
        HideKillCount();
        ReleaseFlowPause();
        if (GameStateLevel is { } level) WriteGameState(level);
        LoadLevel();
        LevelStarted();
    }

    /// <summary>The level's own objects and flags as they are before its saved step runs.</summary>
    protected abstract void ResetLevel();

    /// <summary>The level's progression and analytics events of its start.</summary>
    protected abstract void LevelStarted();

    /// <summary>The number written under "GameState" on the first frame, so the menu's continue resumes here; null writes nothing then.</summary>
    protected virtual int? GameStateLevel => null;

    // ---- the saved progress ---------------------------------------------------------------------

    /// <summary>
    /// Opened with no story saved at all (straight from the command line), a level that says so plays
    /// from its first step, with Sam at its start, rather than standing empty.
    /// </summary>
    protected virtual bool FirstStepWhenNothingSaved => false;

    public void LoadLevel()
    {
        var record = Record;
        if (record == null) return;
        if (FirstStepWhenNothingSaved && !Prefs.HasKey(PrefKeys.CurrentMission))
        {
            record.currentMission = 1;
            Prefs.SetInt(PrefKeys.CurrentMission, 1);
        }
        record.LoadPlayerData();
        // Opened straight from the command line, a record from before the level existed, or a hand
        // edit: a mission number that is no step of this level would leave it standing still, with
        // no objective, in every level alike. Step 1 saves the record, so this is said once.
        if (record.currentMission < 1 || record.currentMission > FinishedMission)
        {
            Log.Info($"No {UnsavedMissionLabel} mission saved ({record.currentMission}): starting at mission 1");
            record.currentMission = 1;
        }
        Log.Info("Current Mission: " + record.currentMission);
        if (record.currentMission == FinishedMission) MarkLevelDone();
        else LevelSwitcher(record.currentMission);
    }

    /// <summary>The first step's record: this level's scene, saved.</summary>
    protected void StoreLevelScene()
    {
        var record = Record!;
        record.SceneName = LevelScene;
        record.SavePlayerData();
    }

    /// <summary>The number under "GameState" that makes the menu's continue open <paramref name="scene"/>.</summary>
    public static int GameStateOf(string scene) => scene switch
    {
        Scenes.LevelTwo => 2,
        Scenes.LevelThree => 3,
        _ => 1,
    };

    protected static void WriteGameState(int level)
    {
        Prefs.SetInt(PrefKeys.GameState, level);
        Prefs.Commit();
    }

    /// <summary>Completes the step: the next mission number and the flow object's position are saved, and the next step starts.</summary>
    public void levelCompleted()
    {
        var record = Record;
        if (record == null) return;
        BeforeCompleting(record);
        Log.Info("Level Completed");
        record.currentMission += 1;
        var at = Transform.Position;
        if (Live.Is(record.playerTransform)) record.playerTransform!.Position = at;
        record.SavePlayerData();
        Log.Info("Current Position: " + at);
        LoadLevel();
    }

    protected virtual void BeforeCompleting(_DataManager record) { }

    /// <summary>
    /// Leaves the completed level: the next level is stored with mission number 1, and the loading
    /// screen opens <paramref name="level"/>. Its "GameState" goes into the same commit: written only
    /// by the next level's first frame, a quit on the loading screen would leave Continue opening the
    /// level just finished, at its first step.
    /// </summary>
    public void PlayLevel(string level)
    {
        var record = Record;
        if (record != null)
        {
            record.SceneName = NextLevelScene;
            record.currentMission = 1;
            Prefs.SetInt(PrefKeys.GameState, GameStateOf(NextLevelScene));
            record.SavePlayerData();
        }
        ReleaseFlowPause();
        Scenes.ThroughLoadingScreen(level);
    }

    // ---- the reward panel -----------------------------------------------------------------------

    /// <summary>The reward panel's continue control: the panel goes, the game runs, and the next objective is typed.</summary>
    protected void ContinueAfterReward(SceneObject? rewardPanel, string objective)
    {
        rewardPanel?.Hide();
        Pause.Release(PauseReason.RewardPanel);
        objectivePanel?.Show();
        Objective(objective);
    }

    // ---- the drive to a destination ---------------------------------------------------------------

    /// <summary>
    /// One frame of a step that is a drive: getting into a vehicle types <paramref name="drivingObjective"/>
    /// and calls <see cref="GotIntoVehicle"/>; getting out before the end types <paramref name="onFootObjective"/>
    /// and calls <see cref="GotOutOfVehicle"/>; arriving in the driven vehicle ends the drive
    /// (<paramref name="onStep"/> and <paramref name="isDriving"/> cleared) and calls <see cref="ArrivedByVehicle"/>.
    /// The flags are the level's own fields, under its own names.
    /// </summary>
    protected void DriveStep(ref bool onStep, ref bool isDriving, ref bool inCar, ref bool stoppedDriving,
        bool driving, DrivingDestination? destination, string drivingObjective, string onFootObjective)
    {
        if (!inCar && driving)
        {
            isDriving = stoppedDriving = inCar = true;
            GotIntoVehicle();
            objectivePanel?.Show();
            Objective(drivingObjective);
            PlacePlayer();
        }
        else if (stoppedDriving && !driving)
        {
            inCar = isDriving = stoppedDriving = false;
            GotOutOfVehicle();
            objectivePanel?.Show();
            Objective(onFootObjective);
        }
        if (isDriving && inCar && onStep && driving && destination != null && destination.DestinationReached)
        {
            onStep = isDriving = false;
            ArrivedByVehicle();
        }
    }

    protected virtual void GotIntoVehicle() { }
    protected virtual void GotOutOfVehicle() { }
    protected virtual void ArrivedByVehicle() { }

    // ---- conversations --------------------------------------------------------------------------

    /// <summary>The flow's side of closing a finished conversation: its panels and prompts go.</summary>
    public virtual void LevelDialogueHide() { }

    /// <summary>
    /// Closes a finished conversation and completes its step. The level says which mission number
    /// its <see cref="LevelDialogueHide"/> reads: the conversation's own (closed first, as the city
    /// does) or the next one (completed first, as level two does).
    /// </summary>
    protected void CloseAndComplete(bool hideReadsNextMission)
    {
        if (hideReadsNextMission)
        {
            levelCompleted();
            LevelDialogueHide();
        }
        else
        {
            LevelDialogueHide();
            levelCompleted();
        }
    }
}
