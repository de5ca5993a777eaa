using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Puts the stored music volume on a scene's audio source on its first frame (the other sounds follow it through <see cref="SoundVolume"/>).</summary>
public class VolumeManager : Component
{
    public AudioSource? audio;

    protected override void OnCreated()
    {
        Setup.Require(this, audio, nameof(audio));
        if (audio != null) audio.ignoresMasterVolume = true;   // it carries the stored volume itself
    }

    protected override void OnFirstFrame()
    {
        var data = Live.Get(_DataManager.instance);
        if (audio != null && data != null) audio.volume = data.GameVolume;
    }
}
