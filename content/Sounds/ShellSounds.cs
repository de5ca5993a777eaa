using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>The sounds of the menus and of a level's end, made once and shared by reference.</summary>
public static class ShellSounds
{
    static AudioClip? win, lose, music, click;

    /// <summary>A short brass-like fanfare climbing a major chord and holding the top.</summary>
    public static AudioClip Win => win ??= MakeWin();

    /// <summary>Three falling notes on a dull, low tone that fade into a rumble.</summary>
    public static AudioClip Lose => lose ??= MakeLose();

    /// <summary>The menu's night-time loop: a slow minor pad, a soft bass and a plucked pattern over it.</summary>
    public static AudioClip MenuMusic => music ??= MakeMusic();

    /// <summary>A soft tick for the menu's buttons.</summary>
    public static AudioClip Click => click ??= MakeClick();

    static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>A tone with a few odd harmonics, brighter at the start: brass-like.</summary>
    static float Brass(float f, float t, float age) =>
        Synth.Sine(f, t) + 0.5f * MathF.Exp(-age * 3f) * Synth.Sine(2 * f, t) + 0.3f * MathF.Exp(-age * 5f) * Synth.Sine(3 * f, t);

    static AudioClip MakeWin()
    {
        const float length = 2.2f;
        var s = Synth.Buffer(length);
        (int note, float at, float len)[] notes = { (-9, 0f, 0.18f), (-5, 0.16f, 0.18f), (-2, 0.32f, 0.18f), (3, 0.48f, 1.5f) };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate, v = 0;
            foreach (var (n, at, len) in notes)
            {
                float age = t - at;
                float env = Synth.Envelope(age, len, 0.015f, Math.Min(0.6f, len * 0.5f));
                if (env > 0) v += env * Brass(Note(n), t, age);
            }
            // the held chord under the top note
            float pad = Synth.Envelope(t - 0.48f, 1.5f, 0.05f, 0.8f);
            if (pad > 0) v += 0.35f * pad * (Synth.Sine(Note(-9), t) + Synth.Sine(Note(-5), t));
            s[i] = v;
        }
        return new AudioClip("win", Synth.Normalize(s, 0.7f));
    }

    static AudioClip MakeLose()
    {
        const float length = 2.6f;
        var s = Synth.Buffer(length);
        var noise = new Synth.Noise(5);
        float rumble = 0;
        (int note, float at, float len)[] notes = { (-14, 0f, 0.45f), (-16, 0.42f, 0.45f), (-19, 0.84f, 1.6f) };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate, v = 0;
            foreach (var (n, at, len) in notes)
            {
                float age = t - at;
                float env = Synth.Envelope(age, len, 0.02f, len * 0.6f);
                // a slight downward bend makes each note sag
                float f = Note(n) * (1f - 0.03f * Math.Clamp(age / len, 0f, 1f));
                if (env > 0) v += env * (Synth.Sine(f, t) + 0.35f * Synth.Sine(f * 1.5f, t) + 0.2f * Synth.Sine(f * 0.5f, t));
            }
            rumble += (noise.Next() - rumble) * 0.01f;
            v += 3f * rumble * Synth.Envelope(t - 0.8f, 1.8f, 0.3f, 1.2f);
            s[i] = v;
        }
        return new AudioClip("lose", Synth.Normalize(s, 0.7f));
    }

    static AudioClip MakeMusic()
    {
        // Am – F – C – G, two seconds a chord, looping seamlessly after eight seconds.
        const float bar = 2f, length = 8f;
        int[][] chords = { new[] { -12, -9, -5 }, new[] { -16, -12, -9 }, new[] { -21, -17, -14 }, new[] { -14, -10, -7 } };
        int[] roots = { -24, -28, -33, -26 };
        var s = Synth.Buffer(length);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            int c = (int)(t / bar) % 4;
            float inBar = t % bar;
            // the pad swells in and out of every chord so the changes never click
            float swell = MathF.Sin(MathF.PI * inBar / bar);
            float v = 0;
            foreach (var n in chords[c]) v += 0.22f * swell * (Synth.Sine(Note(n), t) + 0.3f * Synth.Sine(Note(n) * 1.003f, t));
            float edges = Math.Min(1f, inBar * 20f) * Math.Min(1f, (bar - inBar) * 20f);
            v += 0.3f * edges * (0.6f + 0.4f * swell) * Synth.Sine(Note(roots[c]), t);
            // plucks on the eighths: the chord's notes up an octave
            float eighth = bar / 8f;
            int step = (int)(inBar / eighth);
            float age = inBar - step * eighth;
            int pluck = chords[c][step % 3] + 12;
            v += 0.16f * MathF.Exp(-age * 9f) * Synth.Sine(Note(pluck), t) * Math.Min(1f, age * 200f) * Math.Min(1f, (eighth - age) * 200f);
            s[i] = v;
        }
        return new AudioClip("menu music", Synth.Normalize(s, 0.5f));
    }

    static AudioClip MakeClick()
    {
        var s = Synth.Buffer(0.06f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            s[i] = MathF.Exp(-t * 90f) * (Synth.Sine(1800, t) + 0.5f * Synth.Sine(900, t));
        }
        return new AudioClip("click", Synth.Normalize(s, 0.4f));
    }
}
