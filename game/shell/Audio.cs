using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The music volume slider: plays the music, and every frame puts the slider's value into the
/// music and into the progress record, and saves the record (which writes only when something changed).
/// </summary>
public class Audio : Component
{
    static Audio? registered;
    public static Audio? instance => Live.Get(registered);

    public AudioSource? audioSource;
    public Slider? slider;

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.FirstWins);
        Setup.Require(this, audioSource, nameof(audioSource));
        Setup.Require(this, slider, nameof(slider));
        if (audioSource != null) audioSource.ignoresMasterVolume = true;
    }

    protected override void OnFirstFrame() => audioSource?.Play();

    protected override void OnFrame()
    {
        if (slider == null) return;
        float v = slider.value;
        var data = Live.Get(_DataManager.instance);
        if (data != null) data.GameVolume = v;
        if (audioSource != null) audioSource.volume = v;
        SoundVolume.Apply(v);   // the clicks and every other sound follow the slider too
        data?.SavePlayerData();
    }
}
