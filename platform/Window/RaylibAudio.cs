/*
 * Plays clips through raylib in three ways, each with its own bookkeeping: looping sources as
 * music streams, other sources as sound aliases, and one-shots as aliases known only by a number.
 * Aliases borrow the samples of one base sound per clip, which stays loaded until Dispose. Update
 * has to run regularly while anything plays, since it feeds the streams and releases one-shots
 * that have ended.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace SmallCity.Platform;

/// <summary>
/// Plays audio sources on the sound device. Looping sources stream (so they repeat without a gap);
/// the others play as sounds, one voice a source. Clips are uploaded once each.
/// </summary>
sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>
    /// Data is the native copy of the WAV bytes that Music reads from; the two are released
    /// together in Stop.
    /// </summary>
    sealed class LoopVoice { public Music Music; public byte* Data; }

    readonly Dictionary<AudioClip, Sound> sounds = new();
    readonly Dictionary<AudioSource, Sound> voices = new();
    readonly Dictionary<AudioSource, LoopVoice> loops = new();
    readonly List<(int Voice, Sound Sound)> oneShots = new();
    int nextVoice;

    // Raylib's balance runs from 1 (left) to 0 (right), with 0.5 the centre.
    internal static float RaylibPan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    static void Apply(Sound s, AudioMix m) { Raylib.SetSoundVolume(s, m.Volume); Raylib.SetSoundPan(s, RaylibPan(m.Pan)); Raylib.SetSoundPitch(s, m.Pitch); }
    static void Apply(Music s, AudioMix m) { Raylib.SetMusicVolume(s, m.Volume); Raylib.SetMusicPan(s, RaylibPan(m.Pan)); Raylib.SetMusicPitch(s, m.Pitch); }

    /// <summary>
    /// The decoded wave can go at once because the sound holds its own copy of the samples.
    /// </summary>
    Sound BaseSound(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        var wav = clip.ToWav();
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        sounds[clip] = s;
        return s;
    }

    public void Start(AudioSource source, AudioClip clip, AudioMix mix, bool loop)
    {
        // Ending the earlier voice first keeps a source in at most one of voices and loops, and
        // keeps its old handle from being overwritten unreleased.
        Stop(source);
        if (loop)
        {
            var wav = clip.ToWav();
            // The stream reads from this memory for as long as it plays, so it lives outside the managed heap.
            var data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.AsSpan().CopyTo(new Span<byte>(data, wav.Length));
            // The native call expects a C string, hence the closing zero.
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var music = Raylib.LoadMusicStreamFromMemory(ext, data, wav.Length);
            // Music is a struct, so the flag has to be set before the copy that Update uses is
            // stored in loops.
            music.Looping = true;
            Apply(music, mix);
            Raylib.PlayMusicStream(music);
            loops[source] = new LoopVoice { Music = music, Data = data };
        }
        else
        {
            var voice = Raylib.LoadSoundAlias(BaseSound(clip));
            Apply(voice, mix);
            Raylib.PlaySound(voice);
            voices[source] = voice;
        }
    }

    public void Stop(AudioSource source)
    {
        if (voices.Remove(source, out var v)) { Raylib.StopSound(v); Raylib.UnloadSoundAlias(v); }
        // The stream is unloaded before its memory is freed, as it reads from there until then.
        if (loops.Remove(source, out var l)) { Raylib.StopMusicStream(l.Music); Raylib.UnloadMusicStream(l.Music); NativeMemory.Free(l.Data); }
    }

    public void SetMix(AudioSource source, AudioMix mix)
    {
        if (voices.TryGetValue(source, out var v)) Apply(v, mix);
        if (loops.TryGetValue(source, out var l)) Apply(l.Music, mix);
    }

    public int PlayOneShot(AudioClip clip, AudioMix mix)
    {
        var voice = Raylib.LoadSoundAlias(BaseSound(clip));
        Apply(voice, mix);
        Raylib.PlaySound(voice);
        // Numbers start at 1 and are not reused when a voice ends, so an old number does not stop
        // a newer sound.
        int id = ++nextVoice;
        oneShots.Add((id, voice));
        return id;
    }

    public void StopOneShot(int voice)
    {
        // A number whose sound has already ended is no longer listed, and the call does nothing.
        for (int i = 0; i < oneShots.Count; i++)
        {
            if (oneShots[i].Voice != voice) continue;
            Raylib.StopSound(oneShots[i].Sound);
            Raylib.UnloadSoundAlias(oneShots[i].Sound);
            oneShots.RemoveAt(i);
            return;
        }
    }

    public void Update()
    {
        foreach (var l in loops.Values) Raylib.UpdateMusicStream(l.Music);
        // Walking backwards lets RemoveAt shift only entries already checked.
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!Raylib.IsSoundPlaying(oneShots[i].Sound)) { Raylib.UnloadSoundAlias(oneShots[i].Sound); oneShots.RemoveAt(i); }
    }

    public void Dispose()
    {
        // Stop removes entries from the dictionary, so the keys are copied first.
        foreach (var s in voices.Keys.ToArray()) Stop(s);
        foreach (var s in loops.Keys.ToArray()) Stop(s);
        foreach (var o in oneShots) Raylib.UnloadSoundAlias(o.Sound);
        oneShots.Clear();
        // Base sounds go last, after the aliases that share their samples.
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
    }
}
