using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>A stand-in for the physics layer's body on the player, with its two switches.</summary>
public sealed class FixtureBody : Component, IRigidBody
{
    public bool IsKinematic { get; set; }
    public bool UsesGravity { get; set; } = true;
}

/// <summary>Counts what the sound device is asked to play.</summary>
public sealed class CountingAudio : IAudioDevice
{
    public readonly List<string> Started = new();
    public void Start(AudioSource source, AudioClip clip, AudioMix mix, bool loop) => Started.Add(clip.Name);
    public void Stop(AudioSource source) { }
    public void SetMix(AudioSource source, AudioMix mix) { }
    public int PlayOneShot(AudioClip clip, AudioMix mix) { Started.Add(clip.Name); return Started.Count; }
    public void StopOneShot(int voice) { }
    public void Update() { }
}

/// <summary>
/// A small level for the HUD pieces: a player with health, input, collider, body and animator, the
/// health display and game-over panel from <see cref="LevelHud"/>, a progress record naming the
/// level to retry, and the level's ad manager.
/// </summary>
public static class HudFixture
{
    public const string Name = "HudFixture";

    public static void Build(Scene scene, string savedScene)
    {
        var canvas = UiKit.Canvas("HUD");
        LevelHud.Ads(canvas);
        var data = ShellScenes.Record();
        data.SceneName = savedScene;
        var player = new SceneObject("Player");
        player.AddComponent<CapsuleCollider>();
        player.AddComponent<FixtureBody>();
        var anim = player.AddComponent<Animator>();
        player.AddComponent<ThirdPersonInput>();
        LevelHud.Player(player, canvas, anim);
        LevelHud.WinSound(player);
    }
}
