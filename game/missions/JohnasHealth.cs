using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Game;

/// <summary>
/// On the fleeing Johnas of level two: tells the level's flow, through <see cref="write"/>, that
/// the chase knocked him down (350 health or less during the chase), and plays his talk when the
/// flow says so.
/// </summary>
public class JohnasHealth : Component
{
    public const float DownAt = 350f;
    public const int ChaseMission = 3;

    static JohnasHealth? registered;

    public static JohnasHealth? instance => Live.Get(registered);

    public SceneObject? TalkButton;
    public SceneObject? TalkButton_;
    public Dialogues? dialogue;
    /// <summary>Johnas is down: raised here, consumed by the flow.</summary>
    public bool write;

    Health? health;
    // Raised once per knock-down: the flow takes the flag and starts the talk, and a flag raised
    // again on every later frame would only ever ask for that talk again.
    bool reported;

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.FirstWins);
        health = GetComponent<Health>();
        Setup.Require(this, health, "health controller");
    }

    protected override void OnFirstFrame()
    {
        write = false;
        dialogue = Live.Get(Dialogues.instance);
        // The talk prompts may be gone already: the talk with Jonas destroys its own.
        if (Live.Is(TalkButton)) TalkButton!.Hide();
        if (Live.Is(TalkButton_)) TalkButton_!.Hide();
    }

    protected override void OnFrame()
    {
        if (health == null) return;
        bool down = Live.Get(_DataManager.instance)?.currentMission == ChaseMission && health.currentHealth <= DownAt;
        if (!down) { reported = false; return; }
        if (reported) return;
        reported = true;
        write = true;
        Log.Info(write + "write");
    }

    public void playDialogues()
    {
        dialogue?.Level_Dialogue();
        Log.Info("Played!");
    }

    public void playerDead()
    {
        dialogue?.Level_Dialogue();
        Log.Info("Played!!");
    }
}
