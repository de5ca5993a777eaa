using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The background of a place: one looped bed for each kind of place (a plaza, the streets, the
/// yards), the one where the listener stands faded in and the others out, so walking from the
/// streets into a yard the traffic gives way to the wind. On the effects volume.
/// </summary>
public sealed class AmbientBeds : Component
{
    public AudioSource[] beds = Array.Empty<AudioSource>();
    /// <summary>Each bed's loudness where it is the one heard.</summary>
    public float[] levels = Array.Empty<float>();
    /// <summary>Which bed a point of the world calls for (an index into <see cref="beds"/>).</summary>
    public Func<Vector3, int>? ZoneAt;
    /// <summary>Seconds a bed takes to fade fully in or out.</summary>
    public float fadeSeconds = 2.5f;

    float[] now = Array.Empty<float>();

    /// <summary>The bed heard most now (for tests and the snapshot), or −1 before the first frame.</summary>
    public int Current { get; private set; } = -1;
    public float LevelOf(int bed) => (uint)bed < (uint)now.Length ? now[bed] : 0f;

    public static AmbientBeds Add(SceneObject parent, AudioClip[] clips, float[] levels, Func<Vector3, int> zoneAt)
    {
        var o = new SceneObject("Ambience", parent);
        var a = o.AddComponent<AmbientBeds>();
        a.beds = new AudioSource[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            var s = o.AddComponent<AudioSource>();
            s.clip = clips[i]; s.loop = true; s.volume = 0f;
            a.beds[i] = s;
        }
        a.levels = levels;
        a.ZoneAt = zoneAt;
        return a;
    }

    protected internal override void OnFrame()
    {
        if (now.Length != beds.Length) now = new float[beds.Length];
        int zone = ZoneAt?.Invoke(SoundPlacing.ListenerPosition) ?? 0;
        float step = GameTime.UnscaledDelta / MathF.Max(0.05f, fadeSeconds);
        float most = 0;
        for (int i = 0; i < beds.Length; i++)
        {
            float target = i == zone && i < levels.Length ? levels[i] : 0f;
            now[i] = MathX.MoveTowards(now[i], target, step * MathF.Max(0.2f, i < levels.Length ? levels[i] : 1f));
            var s = beds[i];
            if (now[i] > 0.001f)
            {
                if (!s.isPlaying) s.Play();
                s.volume = now[i];
            }
            else if (s.isPlaying) s.Stop();
            if (now[i] > most) { most = now[i]; Current = i; }
        }
    }
}

/// <summary>
/// The level music in two layers of one length: the calm one kept low under play, and the drums
/// and bass that rise while a fight is on and fall away a few seconds after it. On the music volume.
/// </summary>
public sealed class MusicMixer : Component
{
    public AudioSource? calm, fight;
    /// <summary>Whether a fight is on now (the scene decides what counts).</summary>
    public Func<bool>? InFight;
    public float calmLevel = 0.3f, calmInFight = 0.4f, fightLevel = 0.75f;
    /// <summary>Seconds to rise into a fight and to fall back after it.</summary>
    public float rise = 1.5f, fall = 5f;

    /// <summary>0 at peace, 1 in a fight.</summary>
    public float Intensity { get; private set; }

    public static MusicMixer Add(SceneObject parent, AudioClip calmClip, AudioClip fightClip, Func<bool> inFight)
    {
        var o = new SceneObject("LevelMusic", parent);
        var m = o.AddComponent<MusicMixer>();
        AudioSource Layer(AudioClip c)
        {
            var s = o.AddComponent<AudioSource>();
            s.clip = c; s.loop = true; s.music = true; s.volume = 0f;
            return s;
        }
        m.calm = Layer(calmClip);
        m.fight = Layer(fightClip);
        m.InFight = inFight;
        return m;
    }

    protected internal override void OnFirstFrame()
    {
        // Both layers start together and are of one length, so the drums stay on the beat of the chords.
        calm?.Play();
        fight?.Play();
    }

    protected internal override void OnFrame()
    {
        bool on = InFight?.Invoke() ?? false;
        float dt = GameTime.UnscaledDelta;
        Intensity = MathX.MoveTowards(Intensity, on ? 1f : 0f, dt / MathF.Max(0.05f, on ? rise : fall));
        if (calm != null) calm.volume = MathX.Lerp(calmLevel, calmInFight, Intensity);
        if (fight != null) fight.volume = fightLevel * Intensity;
    }
}
