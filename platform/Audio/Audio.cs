// Audio: clips, sources, the device seam the window host fills, and the synthesizer that makes the
// game's sounds (Synth), in this file; where a sound sits in the world and which sounds get the
// device's voices is SoundPlacing.cs; the device itself is in Window/RaylibAudio.cs.
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>A sound made in code: mono samples in −1..1 at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    /// <summary>16-bit PCM WAV bytes of the clip, for the sound device.</summary>
    public byte[] ToWav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int bytes = Samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in Samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>How loud a voice plays, where it sits between the speakers (−1 left, 0 centre, 1 right) and how fast it plays (1 as made).</summary>
public readonly record struct AudioMix(float Volume, float Pan = 0f, float Pitch = 1f);

/// <summary>The sound device as the engine sees it; the window host provides one, the headless host none.</summary>
public interface IAudioDevice
{
    void Start(AudioSource source, AudioClip clip, AudioMix mix, bool loop);
    void Stop(AudioSource source);
    void SetMix(AudioSource source, AudioMix mix);
    /// <summary>Plays a clip once on a voice of its own; the number lets the engine cut it short when a nearer sound needs the voice.</summary>
    int PlayOneShot(AudioClip clip, AudioMix mix);
    void StopOneShot(int voice);
    void Update();
}

/// <summary>
/// Plays a clip, once or looped, at a volume. The source keeps its own clock of the playhead in real
/// time, so without a sound device it still knows whether it is playing. A source in the world
/// (<see cref="spatial"/>) is heard from where its object stands: quieter with distance, to the side
/// it is on, a little duller behind the listener; the nearest of them win the device's voices.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    float vol = 1f, pitchValue = 1f;
    public bool playOnCreated;
    /// <summary>The source's volume already is the listener's choice (music set from the volume slider): the master does not scale it again.</summary>
    public bool ignoresMasterVolume;
    /// <summary>Music follows its own volume; every other source (effects, voices) also follows <see cref="EffectsVolume"/>.</summary>
    public bool music;
    /// <summary>A sound in the world, placed at this object: menus, music and the city's bed are not.</summary>
    public bool spatial;
    /// <summary>Within this many metres a placed sound is at full loudness; beyond it falls with the distance.</summary>
    public float minDistance = SoundPlacing.DefaultNear;
    /// <summary>From this many metres on a placed sound is not heard at all.</summary>
    public float maxDistance = SoundPlacing.DefaultFar;
    /// <summary>Playback position in seconds.</summary>
    public float time;
    bool playing;
    bool onDevice;
    AudioMix pushed;

    public static IAudioDevice? Device;
    /// <summary>Master volume over every source (the listener's volume).</summary>
    public static float MasterVolume
    {
        get => master;
        set { master = Math.Clamp(value, 0f, 1f); foreach (var s in all) s.PushMix(); }
    }
    static float master = 1f;
    static readonly List<AudioSource> all = new();

    /// <summary>The player's volume of sound effects (every source that is not music), 0..1.</summary>
    public static float EffectsVolume
    {
        get => effects;
        set { effects = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); foreach (var s in all) s.PushMix(); }
    }
    static float effects = 1f;

    public float volume
    {
        get => vol;
        set { vol = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); PushMix(); }
    }

    /// <summary>Playback speed, 1 as the clip was made (an engine's revolutions raise it).</summary>
    public float pitch
    {
        get => pitchValue;
        set { pitchValue = Math.Clamp(float.IsFinite(value) ? value : 1f, SoundPlacing.MinPitch, SoundPlacing.MaxPitch); PushMix(); }
    }

    public bool isPlaying => playing;

    /// <summary>Whether the device plays this source now: a placed loop out of earshot or outranked by nearer sounds is held back.</summary>
    public bool IsOnDevice => onDevice;

    protected internal override void OnCreated()
    {
        all.Add(this);
        if (playOnCreated) Play();
    }

    protected internal override void OnDestroyed() { Stop(); all.Remove(this); }
    protected internal override void OnDisabled() => Stop();

    public void Play()
    {
        if (clip == null) { Log.Warning($"AudioSource on '{Object.Name}' has no clip to play"); return; }
        if (!IsActiveAndEnabled) return;
        if (onDevice) Device?.Stop(this);
        onDevice = false;
        playing = true;
        time = 0;
        if (Device == null) return;
        var mix = Mix();
        // A placed loop waits for the frame's ranking; a placed sound played once is ranked now.
        if (spatial && mix.Volume <= 0f) return;
        if (spatial && loop) return;
        onDevice = true;
        pushed = mix;
        Device.Start(this, clip, mix, loop);
    }

    public void Stop()
    {
        if (onDevice) Device?.Stop(this);
        onDevice = false;
        playing = false;
        time = 0;
    }

    /// <summary>Plays <paramref name="c"/> once over whatever the source plays; a placed source places it where the source stands.</summary>
    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || Device == null) return;
        float v = Math.Clamp(volumeScale * Effective, 0f, 1f);
        if (spatial) SoundPlacing.PlayPlaced(c, Transform.Position, v, pitchValue, minDistance, maxDistance);
        else Device.PlayOneShot(c, new AudioMix(v, 0f, pitchValue));
    }

    /// <summary>
    /// Plays <paramref name="c"/> once at a point of the world, with no source of its own (a bullet's
    /// impact, a footstep): the effects volume applies, then distance and direction from the listener.
    /// </summary>
    public static void PlayAt(AudioClip c, Vector3 position, float volumeScale = 1f, float pitch = 1f,
        float near = SoundPlacing.DefaultNear, float far = SoundPlacing.DefaultFar)
    {
        if (Device == null) return;
        float v = Math.Clamp(volumeScale * master * effects, 0f, 1f);
        SoundPlacing.PlayPlaced(c, position, v, Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, SoundPlacing.MinPitch, SoundPlacing.MaxPitch), near, far);
    }

    /// <summary>The volume the device plays this source at before placing: its own, the master's unless it already is the listener's choice, and the effects volume unless it is music.</summary>
    public float Effective => vol * (ignoresMasterVolume ? 1f : master) * (music ? 1f : effects);

    /// <summary>What the device is asked to play this source at now: placed sources from where they stand.</summary>
    public AudioMix Mix() => spatial
        ? SoundPlacing.Place(Transform.Position, Effective, pitchValue, minDistance, maxDistance)
        : new AudioMix(Effective, 0f, pitchValue);

    void PushMix()
    {
        if (!onDevice || Device == null) return;
        var m = Mix();
        if (m == pushed) return;
        pushed = m;
        Device.SetMix(this, m);
    }

    internal static void UpdateAll()
    {
        float dt = GameTime.UnscaledDelta;
        SoundPlacing.FollowCamera();
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (!s.playing || s.clip == null) continue;
            s.time += dt;
            if (s.time >= s.clip.Length)
            {
                if (s.loop) s.time %= Math.Max(1e-3f, s.clip.Length);
                else { if (s.onDevice) Device?.Stop(s); s.playing = false; s.onDevice = false; s.time = 0; }
            }
        }
        if (Device != null) SoundPlacing.Rank(all);
        Device?.Update();
    }

    // The ranking of placed voices starts and holds back placed loops through these.
    internal void DeviceStart(AudioMix m) { onDevice = true; pushed = m; Device!.Start(this, clip!, m, loop); }
    internal void DeviceStop() { if (onDevice) Device?.Stop(this); onDevice = false; }
    internal void DeviceMix(AudioMix m) { if (m == pushed) return; pushed = m; Device!.SetMix(this, m); }
    internal bool PlacedLoopPlaying => playing && spatial && loop && clip != null && IsActiveAndEnabled;

    static AudioSource() => ProcessState.OnReset(Reset);
    internal static void Reset() { all.Clear(); master = 1f; effects = 1f; SoundPlacing.Reset(); }
    [ConnectsToEngine]
    internal static void Install() => Engine.AudioUpdate = UpdateAll;
}

/// <summary>Small helpers for making sounds: tones, noise and envelopes.</summary>
public static class Synth
{
    public const int Rate = 44100;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    public static float Sine(float freq, float t) => MathF.Sin(MathF.Tau * freq * t);

    /// <summary>A noise source that is the same every run.</summary>
    public sealed class Noise
    {
        uint state;
        public Noise(uint seed) { state = seed == 0 ? 1u : seed; }
        public float Next() { state ^= state << 13; state ^= state >> 17; state ^= state << 5; return state / (float)uint.MaxValue * 2f - 1f; }
    }

    /// <summary>Linear attack and release around a held level, for a note of <paramref name="length"/> seconds.</summary>
    public static float Envelope(float t, float length, float attack, float release)
    {
        if (t < 0 || t > length) return 0;
        if (t < attack) return t / attack;
        if (t > length - release) return Math.Max(0, (length - t) / release);
        return 1;
    }

    /// <summary>Scales the samples so the loudest one reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak = 0.8f)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0) for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }

    /// <summary>Smooths a loop's ends over <paramref name="seconds"/> so it repeats without a click.</summary>
    public static float[] LoopCrossfade(float[] s, float seconds)
    {
        int n = Math.Min(s.Length / 2, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            s[i] = s[i] * k + s[s.Length - n + i] * (1 - k);
        }
        return s[..(s.Length - n)];
    }
}
