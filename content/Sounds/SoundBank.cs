// content/Sounds: the synthesized sounds: SoundBank (this file, the shared ones), ShellSounds (menus), WeaponSounds.
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>The game's sounds, made once at start and shared by reference.</summary>
public static class SoundBank
{
    static AudioClip? ring, fan;

    /// <summary>A desk phone: two close tones beating against each other, ringing twice, then a pause.</summary>
    public static AudioClip PhoneRing => ring ??= MakeRing();

    /// <summary>A ceiling fan: soft air noise over the motor's low hum, looping without a seam.</summary>
    public static AudioClip FanHum => fan ??= MakeFan();

    static AudioClip MakeRing()
    {
        const float length = 3.0f;
        var s = Synth.Buffer(length);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float env = Synth.Envelope(t, 0.4f, 0.01f, 0.03f) + Synth.Envelope(t - 0.6f, 0.4f, 0.01f, 0.03f);
            if (env <= 0) continue;
            // A bell-like warble: the tones at 440 and 480 Hz, chopped at 20 Hz like a hammer on the bells.
            float warble = 0.6f + 0.4f * MathF.Sign(MathF.Sin(MathF.Tau * 20f * t));
            s[i] = env * warble * (0.5f * Synth.Sine(440, t) + 0.5f * Synth.Sine(480, t) + 0.15f * Synth.Sine(1320, t));
        }
        return new AudioClip("phone ring", Synth.Normalize(s, 0.6f));
    }

    static AudioClip MakeFan()
    {
        const float length = 4.5f;
        var s = Synth.Buffer(length);
        var noise = new Synth.Noise(7);
        float low = 0, band = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float n = noise.Next();
            low += (n - low) * 0.02f;      // rumble of moving air
            band += (n - band) * 0.15f;    // the softer hiss of the blades
            float blades = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 4f * t); // four blade passes a second
            s[i] = blades * (low * 2.2f + (band - low) * 0.35f) + 0.05f * Synth.Sine(100, t) + 0.03f * Synth.Sine(50, t);
        }
        return new AudioClip("fan hum", Synth.LoopCrossfade(Synth.Normalize(s, 0.35f), 0.5f));
    }
}
