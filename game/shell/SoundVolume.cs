using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The player's chosen volume over every sound of the game, not only the music: the master volume
/// of all audio sources follows the stored "Volume" (a fresh installation's first volume until the
/// slider is used). The music that the slider or a <see cref="VolumeManager"/> sets to that volume
/// already is not turned down a second time.
/// </summary>
public static class SoundVolume
{
    /// <summary>The volume a fresh installation starts with, until the player sets one.</summary>
    public const float FirstVolume = 0.8f;

    public static float Stored => Prefs.HasKey(PrefKeys.Volume) ? Prefs.GetFloat(PrefKeys.Volume) : FirstVolume;

    public static void Apply(float volume)
    {
        if (AudioSource.MasterVolume != volume) AudioSource.MasterVolume = volume;
    }

    /// <summary>Applied as every scene is built, so its sounds start at the stored volume.</summary>
    public static void ApplyStored() => Apply(Stored);
}
