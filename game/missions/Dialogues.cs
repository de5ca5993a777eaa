using System.Collections;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// Plays the story's conversations: the one for the record's scene and mission number, line by line
/// with the typewriter at 0.1 s a character (or the player's faster text speed; a press shows the
/// line being typed whole), the other character's lines in one box and Sam's in the other, under the portrait of whom Sam is talking to. At the end of a conversation the city
/// flow hears of it; the level flows close the panels.
/// </summary>
public class Dialogues : Component
{
    public const float SecondsPerCharacter = 0.1f;
    public const float PauseBetweenLines = 0.1f;

    public enum Portrait { Jemmy, Jonas, Smuggler }

    /// <summary>One conversation: who it is with, and the lines from the other character's first, alternating with Sam's.</summary>
    public sealed record Conversation(string Scene, int Mission, Portrait Portrait, string[] Lines);

    public static readonly Conversation[] Conversations =
    {
        new(Scenes.City, 1, Portrait.Jemmy, new[]
        {
            "Hey, Sam. Glad you could make it.",
            "What's going on?",
            "It's not easy, but I've \r\ngot a lead. It was Johnas. \r\n He's the one who took \r\nyour brother from you.",
            "(angry) Johnas? Are you sure?",
            "(nodding) Yeah, I am. And here's \r\n the kicker: Tonight, he's going to \r\n  be at the warehouse.",
        }),
        new(Scenes.City, 3, Portrait.Smuggler, new[]
        {
            "Hey, Sam. What's Wrong?",
            "It's time for fun, man.",
            "Need Help!",
            "Naah I'm fine.",
            "Feel free to take what you need.",
        }),
        new(Scenes.LevelTwo, 1, Portrait.Jonas, new[]
        {
            "Heya Samie, Been a While eh?",
            "Gonna need some info.",
            "I beg to differ girl.",
            "Just gimme the culprit already.",
            "There's always a bigger fish lil Samie.",
            "You need to open up.",
            "Boys will see you out.",
        }),
        new(Scenes.LevelTwo, 3, Portrait.Jonas, new[]
        {
            "STOP! It hurts.",
            "Oh it does. What about my brother. ",
            "Told you there was a hit.",
            "You damned rascal. Who was it.",
            "Told you the bigger fish. It was J.",
            "Oh him.just put out the word he's going down.",
            "It's a suicide going after him.",
        }),
    };

    static Dialogues? registered;
    public static Dialogues? instance => Live.Get(registered);

    public SceneObject? dialoguePanel;
    public SceneObject? DialogueBg;
    public SceneObject? JemmyImage;
    public SceneObject? JonasImage;
    public SceneObject? SmugglerImage;
    /// <summary>Sam's text box.</summary>
    public Text? dialogue;
    /// <summary>The other character's text box.</summary>
    public Text? OtherDialogue;
    public TextWriterHandle? textWriterSingle;
    /// <summary>The city's flow, told when a conversation has ended; empty in the other levels.</summary>
    public LevelManagerScript? levelManagerScript;
    /// <summary>The control that closes a finished conversation: hidden while one plays, shown when it has ended.</summary>
    public SceneObject? closeControl;

    Routine? run;
    Conversation? playing;

    /// <summary>The conversation being played, or none.</summary>
    public Conversation? Playing => run is { IsRunning: true } ? playing : null;

    public static Conversation? Find(string scene, int mission)
    {
        foreach (var c in Conversations)
            if (c.Scene == scene && c.Mission == mission) return c;
        return null;
    }

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.FirstWins);
        Setup.Require(this, dialogue, nameof(dialogue));
        Setup.Require(this, OtherDialogue, nameof(OtherDialogue));
    }

    protected override void OnFirstFrame() => DialogueBg?.Hide();

    protected override void OnFrame()
    {
        if (Playing != null && !Input.GameBlocked && HurryPressed()) Hurry();
    }

    /// <summary>Enter, Space, a click or the pad's A: what a player presses to get on with it.</summary>
    static bool HurryPressed() =>
        Input.Raw.GetKeyDown(Key.Enter) || Input.Raw.GetKeyDown(Key.Space) || Input.Raw.GetMouseDown(MouseButton.Left) || Input.GetPadButtonDown(PadButton.A);

    /// <summary>
    /// Shows the line being typed whole at once; the next one follows as it would have. Pressed on a
    /// line already whole it does nothing here: the close control takes the key once the last line is out.
    /// </summary>
    public void Hurry()
    {
        var writer = textWriterSingle;
        if (Playing == null || writer == null || writer.IsDone || writer.IsRemoved) return;
        writer.Finish();
    }

    /// <summary>Starts the conversation of the record's scene and mission number; it plays on over the next frames.</summary>
    public void Level_Dialogue()
    {
        var record = _DataManager.instance;
        int mission = record?.currentMission ?? 0;
        Log.Info("Dialogue mission: " + mission);
        var conversation = Find(record?.SceneName ?? "", mission);
        // Nothing to say here: no panel is put up that nothing would take down.
        if (conversation == null)
        {
            Log.Warning($"No conversation for scene '{record?.SceneName}' at mission {mission}");
            return;
        }
        // Asking again while it plays (E held beside Jemmy) changes nothing; another conversation takes over the boxes.
        if (Playing == conversation) return;
        StopRoutine(run);
        playing = conversation;
        closeControl?.Hide();
        DialogueBg?.Show();
        dialoguePanel?.Show();
        JemmyImage?.SetActive(conversation.Portrait == Portrait.Jemmy);
        JonasImage?.SetActive(conversation.Portrait == Portrait.Jonas);
        SmugglerImage?.SetActive(conversation.Portrait == Portrait.Smuggler);
        float pace = GameSettings.ConversationSeconds(SecondsPerCharacter);
        if (OtherDialogue != null) Typewriter.Write(OtherDialogue, " ", pace);
        if (dialogue != null) Typewriter.Write(dialogue, " ", pace);
        run = StartRoutine(Run(conversation));
    }

    // The waits of every line, made once: a line of the conversation makes no new ones.
    Wait? lineOut, pause;
    TextWriterHandle? writing;

    // A writer taken off its text (the text gone with its panel) never completes; the run goes on without it.
    bool LineOut() => writing == null || writing.IsDone || writing.IsRemoved;

    IEnumerator Run(Conversation conversation)
    {
        lineOut ??= Wait.Until(LineOut);
        pause ??= Wait.RealSeconds(PauseBetweenLines);
        for (int i = 0; i < conversation.Lines.Length; i++)
        {
            var box = i % 2 == 0 ? OtherDialogue : dialogue;
            if (box == null) continue;
            writing = textWriterSingle = Typewriter.Write(box, conversation.Lines[i], GameSettings.ConversationSeconds(SecondsPerCharacter));
            yield return lineOut;
            yield return pause;
        }
        closeControl?.Show();
        if (Live.Is(levelManagerScript)) levelManagerScript!.LevelDialogueShow();
    }
}
