using System.Collections;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// What every story level's flow does the same way: the mission number of the progress record picks
/// a step, each step types its objective and puts the player back at the saved position, a finished
/// step saves the next number at once, and after the last one the win sound plays and, two seconds
/// later, the level-complete panel stops the game until the player leaves with <see cref="PlayLevel"/>.
/// A level says only what is its own: its steps, its scene, the scene it leads to, and its panels.
/// What several levels do alike (the first-frame reset, the drive to a destination, closing a
/// conversation, and every write of the level's saved progress) is the level kit, in LevelFlow.Kit.cs.
/// </summary>
public abstract partial class LevelFlow : Component
{
    public const float ObjectiveSecondsPerCharacter = 0.02f;
    public const float CompletedPanelDelay = 2f;

    public Text? ObjectiveText;
    public SceneObject? objectivePanel;
    public SceneObject? Player;
    public SceneObject? TalkToNpc;
    public SceneObject? LevelCompletedUI;
    public Text? KillCount;
    public SceneObject? AudioSourceWIn;
    public TextWriterHandle? textWriterSingle;
    public EnemyManager? enemyManager;
    public bool ShowMissioneDoneUI;

    protected static _DataManager? Record => Live.Get(_DataManager.instance);

    /// <summary>The step handlers of missions 1, 2, …; the number after the last one is the finished level.</summary>
    protected abstract Action[] Steps { get; }

    /// <summary>The scene the first step stores in the record, so that continuing returns here.</summary>
    protected abstract string LevelScene { get; }

    /// <summary>The scene stored by <see cref="PlayLevel"/>, whatever scene the panel's control opens.</summary>
    protected abstract string NextLevelScene { get; }

    /// <summary>Names the level in the log line of a record with no step of it, which then starts at step 1.</summary>
    protected abstract string UnsavedMissionLabel { get; }

    int FinishedMission => Steps.Length + 1;

    /// <summary>Every flow needs the player, the objective line and the kill tally; a level requires its own references after these.</summary>
    protected override void OnCreated()
    {
        Setup.Require(this, Player, nameof(Player));
        Setup.Require(this, ObjectiveText, nameof(ObjectiveText));
        Setup.Require(this, enemyManager, nameof(enemyManager));
    }

    /// <summary>Raises the mission-done flag: the level-complete routine starts in the next frame step.</summary>
    protected virtual void MarkLevelDone() => ShowMissioneDoneUI = true;

    public void LevelSwitcher(int currentMission)
    {
        var steps = Steps;
        if (currentMission >= 1 && currentMission <= steps.Length) steps[currentMission - 1]();
    }

    protected void Objective(string text)
    {
        if (ObjectiveText != null) textWriterSingle = Typewriter.Write(ObjectiveText, text, ObjectiveSecondsPerCharacter);
    }

    protected void PlacePlayer()
    {
        var at = Record?.playerTransform;
        if (Player != null && Live.Is(at)) Player.Transform.Position = at!.Position;
    }

    protected void HideKillCount()
    {
        if (KillCount != null) KillCount.Enabled = false;
    }

    /// <summary>
    /// A fight step's check: the counter shows <paramref name="kills"/> against <paramref name="needed"/>,
    /// written after the check, so also (into the hidden counter) in the frame that completes the step.
    /// </summary>
    protected void KillCheck(ref bool active, int kills, int needed, string logLabel)
    {
        if (KillCount != null) KillCount.Enabled = true;
        if (kills >= needed)
        {
            Log.Info(logLabel + kills);
            active = false;
            // The fight is won: whoever of that fight still stands gives up and walks off, rather than
            // punching a man who has already done what the step asked.
            Platform.AI.EnemyBehaviour.StandDownAll();
            HideKillCount();
            levelCompleted();
        }
        // Written when the count changes, not every frame: a new string a frame was garbage for nothing.
        if (KillCount != null && (kills != shownKills || needed != shownNeeded || KillCount.text.Length == 0))
        {
            shownKills = kills; shownNeeded = needed;
            KillCount.text = "Kills: " + kills + "/" + needed;
        }
    }

    int shownKills = -1, shownNeeded = -1;

    /// <summary>Starts the level-complete routine when the flag is up, once per completion; true when it did.</summary>
    protected bool StartCompletedRoutineIfDue()
    {
        if (!ShowMissioneDoneUI) return false;
        ShowMissioneDoneUI = false;
        StartRoutine(ShowUIAfterDelay(CompletedPanelDelay));
        return true;
    }

    /// <summary>The win sound; after the delay the level-complete panel (<see cref="ShowCompletedPanels"/>).</summary>
    public IEnumerator ShowUIAfterDelay(float delayInSeconds)
    {
        AudioSourceWIn?.GetComponent<AudioSource>()?.Play();
        yield return Wait.Seconds(delayInSeconds);
        ShowCompletedPanels();
    }

    /// <summary>The objective and counter go, the level-complete panel and an interstitial come, and game time stops.</summary>
    protected virtual void ShowCompletedPanels()
    {
        objectivePanel?.Hide();
        HideKillCount();
        LevelCompletedUI?.Show();
        OnCompletedPanelShown();
        AdmobAdsManager.Instance?.ShowInterstitialAd();
        Pause.Hold(PauseReason.LevelComplete, LevelCompletedUI);
    }

    protected virtual void OnCompletedPanelShown() { }

    /// <summary>
    /// The game runs again as far as the flow is concerned: the panels it shows (the level-complete
    /// and the reward panel) let go. A pause panel or an ad still on screen keeps its own hold.
    /// </summary>
    protected static void ReleaseFlowPause() => Pause.Release(PauseReason.LevelComplete, PauseReason.RewardPanel);

}
