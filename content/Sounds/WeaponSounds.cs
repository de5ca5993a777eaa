using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>The sounds of fights, made once and shared: gunshots, punches, sword swishes, reloads.</summary>
public static class WeaponSounds
{
    static AudioClip? rifle, pistol, punch, swish, reload, empty;

    /// <summary>A sharp crack with a short, bright tail: the rifle fires many of these a second.</summary>
    public static AudioClip RifleShot => rifle ??= Shot("rifle shot", 0.28f, crack: 0.9f, body: 140f, tail: 18f, seed: 11);

    /// <summary>A rounder, lower bang with more room sound.</summary>
    public static AudioClip PistolShot => pistol ??= Shot("pistol shot", 0.45f, crack: 0.6f, body: 95f, tail: 9f, seed: 12);

    public static AudioClip Punch => punch ??= MakePunch();
    public static AudioClip SwordSwish => swish ??= MakeSwish();
    public static AudioClip Reload => reload ??= MakeReload();
    public static AudioClip EmptyClick => empty ??= Click("empty click", 0.06f, 2400f, 0.5f, 21);

    static AudioClip Shot(string name, float length, float crack, float body, float tail, uint seed)
    {
        var s = Synth.Buffer(length);
        var n = new Synth.Noise(seed);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float white = n.Next();
            lp += (white - lp) * 0.25f;
            float crackEnv = MathF.Exp(-t * 120f) * crack;
            float tailEnv = MathF.Exp(-t * tail);
            // The thump drops in pitch as the gas expands.
            float thump = Synth.Sine(body * (1 + 2 * MathF.Exp(-t * 40f)), t) * MathF.Exp(-t * 30f);
            s[i] = white * crackEnv + lp * tailEnv * 0.8f + thump * 0.7f;
        }
        return new AudioClip(name, Synth.Normalize(s, 0.9f));
    }

    static AudioClip MakePunch()
    {
        var s = Synth.Buffer(0.18f);
        var n = new Synth.Noise(31);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            lp += (n.Next() - lp) * 0.08f;
            s[i] = Synth.Sine(70 + 60 * MathF.Exp(-t * 50f), t) * MathF.Exp(-t * 28f) + lp * MathF.Exp(-t * 45f) * 1.5f;
        }
        return new AudioClip("punch", Synth.Normalize(s, 0.85f));
    }

    static AudioClip MakeSwish()
    {
        const float length = 0.32f;
        var s = Synth.Buffer(length);
        var n = new Synth.Noise(41);
        float band = 0, low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float k = t / length;
            // The blade's sweep: a band of noise whose pitch rises and falls as it passes the ear.
            float cutoff = 0.05f + 0.35f * MathF.Sin(MathF.PI * k);
            float x = n.Next();
            low += (x - low) * cutoff;
            band += (low - band) * 0.5f;
            s[i] = (low - band) * MathF.Sin(MathF.PI * k);
        }
        return new AudioClip("sword swish", Synth.Normalize(s, 0.7f));
    }

    static AudioClip MakeReload()
    {
        // Magazine out, magazine in, then the bolt: three clicks over most of a second.
        var s = Synth.Buffer(0.8f);
        void Add(AudioClip c, float at, float gain)
        {
            int start = (int)(at * Synth.Rate);
            for (int i = 0; i < c.Samples.Length && start + i < s.Length; i++) s[start + i] += c.Samples[i] * gain;
        }
        Add(Click("mag out", 0.08f, 1800f, 0.7f, 51), 0.0f, 0.7f);
        Add(Click("mag in", 0.1f, 1200f, 0.9f, 52), 0.35f, 1f);
        Add(Click("bolt", 0.12f, 2600f, 0.6f, 53), 0.6f, 0.9f);
        return new AudioClip("reload", Synth.Normalize(s, 0.75f));
    }

    static AudioClip Click(string name, float length, float tone, float noiseShare, uint seed)
    {
        var s = Synth.Buffer(length);
        var n = new Synth.Noise(seed);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float env = MathF.Exp(-t * 90f);
            s[i] = env * (noiseShare * n.Next() + (1 - noiseShare) * Synth.Sine(tone, t));
        }
        return new AudioClip(name, Synth.Normalize(s, 0.8f));
    }
}
