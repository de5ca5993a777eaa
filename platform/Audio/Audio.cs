// Audio: clips, sources, the device seam the window host fills, and the synthesizer that makes the
// game's sounds (Synth), all in this file; the device itself is in Window/RaylibAudio.cs.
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

/// <summary>The sound device as the engine sees it; the window host provides one, the headless host none.</summary>
public interface IAudioDevice
{
    void Start(AudioSource source, AudioClip clip, float volume, bool loop);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    void PlayOneShot(AudioClip clip, float volume);
    void Update();
}

/// <summary>
/// Plays a clip, once or looped, at a volume. The source keeps its own clock of the playhead in real
/// time, so without a sound device it still knows whether it is playing.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    float vol = 1f;
    public bool playOnCreated;
    /// <summary>The source's volume already is the listener's choice (music set from the volume slider): the master does not scale it again.</summary>
    public bool ignoresMasterVolume;
    /// <summary>Music follows its own volume; every other source (effects, voices) also follows <see cref="EffectsVolume"/>.</summary>
    public bool music;
    /// <summary>Playback position in seconds.</summary>
    public float time;
    bool playing;
    bool onDevice;

    public static IAudioDevice? Device;
    /// <summary>Master volume over every source (the listener's volume).</summary>
    public static float MasterVolume
    {
        get => master;
        set { master = Math.Clamp(value, 0f, 1f); foreach (var s in all) s.PushVolume(); }
    }
    static float master = 1f;
    static readonly List<AudioSource> all = new();

    /// <summary>The player's volume of sound effects (every source that is not music), 0..1.</summary>
    public static float EffectsVolume
    {
        get => effects;
        set { effects = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); foreach (var s in all) s.PushVolume(); }
    }
    static float effects = 1f;

    public float volume
    {
        get => vol;
        set { vol = Math.Clamp(value, 0f, 1f); PushVolume(); }
    }

    public bool isPlaying => playing;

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
        playing = true;
        time = 0;
        onDevice = Device != null;
        Device?.Start(this, clip, Effective, loop);
    }

    public void Stop()
    {
        if (onDevice) Device?.Stop(this);
        onDevice = false;
        playing = false;
        time = 0;
    }

    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled) return;
        Device?.PlayOneShot(c, Math.Clamp(volumeScale * Effective, 0f, 1f));
    }

    /// <summary>The volume the device plays this source at: its own, the master's unless it already is the listener's choice, and the effects volume unless it is music.</summary>
    public float Effective => vol * (ignoresMasterVolume ? 1f : master) * (music ? 1f : effects);

    void PushVolume() { if (onDevice) Device?.SetVolume(this, Effective); }

    internal static void UpdateAll()
    {
        float dt = GameTime.UnscaledDelta;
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
        Device?.Update();
    }

    static AudioSource() => ProcessState.OnReset(Reset);
    internal static void Reset() { all.Clear(); master = 1f; effects = 1f; }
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
