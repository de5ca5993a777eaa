using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The opening scene: the phone rings over the fan; answering shows the pages one tap at a time,
/// and the tap after the last page leaves for the city through the loading screen.
/// </summary>
public class SoundManager : Component
{
    /// <summary>The next page to show. It belongs to the run, not to the scene, so a second visit starts past the last page.</summary>
    public static int dialogueNumber;

    public AudioSource? audioSourceFan;
    public AudioSource? audioSourceRing;
    public AudioClip? audioClip1;
    public AudioClip? audioClip2;
    public SceneObject? TapToAnswer;
    public SceneObject[] openingScenceDialogues = Array.Empty<SceneObject>();
    public SceneObject? TapToContinue;

    protected override void OnCreated()
    {
        Setup.Require(this, audioSourceFan, nameof(audioSourceFan));
        Setup.Require(this, audioSourceRing, nameof(audioSourceRing));
        Setup.Require(this, TapToAnswer, nameof(TapToAnswer));
        Setup.Require(this, TapToContinue, nameof(TapToContinue));
    }

    protected override void OnFirstFrame()
    {
        if (audioSourceFan != null) { audioSourceFan.clip = audioClip1; audioSourceFan.loop = true; }
        if (audioSourceRing != null) { audioSourceRing.clip = audioClip2; audioSourceRing.loop = true; }
        audioSourceFan?.Play();
        audioSourceRing?.Play();
    }

    public void PhoneAns()
    {
        audioSourceRing?.Stop();
        TapToAnswer?.SetActive(false);
        TapToContinue?.SetActive(true);
        Dialogues();
    }

    public void Dialogues()
    {
        int n = dialogueNumber, pages = openingScenceDialogues.Length;
        if (n < pages)
        {
            if (n > 0) openingScenceDialogues[n - 1]?.SetActive(false);
            openingScenceDialogues[n]?.SetActive(true);
            dialogueNumber = n + 1;
            TapToContinue?.SetActive(true);
        }
        else
        {
            Scenes.ThroughLoadingScreen(Scenes.City);
        }
    }

    public void Skip() => Engine.LoadScene(Scenes.City);
}
