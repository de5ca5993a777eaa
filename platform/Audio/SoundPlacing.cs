using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Where the player hears from (the main camera) and how a sound in the world reaches them: the
/// loudness falls with the distance (full within the near distance, then as near ÷ distance, fading
/// out before the far one), the balance follows the side the sound is on, and a sound behind is a
/// little quieter, so a player can tell a shot behind from one ahead. The device has a limited
/// number of voices for placed sounds: the nearest win; a loop that loses its voice comes back when
/// it is near enough again.
/// </summary>
public static class SoundPlacing
{
    public const float DefaultNear = 3f, DefaultFar = 70f;
    public const float MinPitch = 0.25f, MaxPitch = 4f;
    /// <summary>Placed sounds (loops and sounds played once) that play at the same time.</summary>
    public const int MaxVoices = 24;
    /// <summary>How far from the centre a sound fully to one side sits: never only in one ear.</summary>
    public const float PanWidth = 0.85f;
    /// <summary>The share of loudness a sound straight behind the listener loses.</summary>
    public const float BehindLoss = 0.3f;
    /// <summary>Below this a placed sound is not worth a voice.</summary>
    public const float Audible = 0.003f;

    public static Vector3 ListenerPosition { get; private set; }
    public static Vector3 ListenerForward { get; private set; } = Vector3.UnitZ;
    public static Vector3 ListenerRight { get; private set; } = Vector3.UnitX;

    /// <summary>Hears from a pose of its own until the next frame (the main camera's, each frame, otherwise).</summary>
    public static void SetListener(Vector3 position, Vector3 forward, Vector3 right)
    {
        ListenerPosition = position;
        ListenerForward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        ListenerRight = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
    }

    internal static void FollowCamera()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var t = cam.Transform;
        SetListener(t.Position, t.Forward, t.Right);
    }

    /// <summary>The loudness share at <paramref name="distance"/> metres.</summary>
    public static float Attenuation(float distance, float near, float far)
    {
        near = MathF.Max(0.01f, near);
        far = MathF.Max(near + 0.01f, far);
        if (!(distance > near)) return 1f;
        if (distance >= far) return 0f;
        float g = near / distance;
        float fadeFrom = far * 0.7f;
        if (distance > fadeFrom) g *= (far - distance) / (far - fadeFrom);
        return g;
    }

    /// <summary>How a sound of <paramref name="volume"/> at <paramref name="at"/> reaches the listener.</summary>
    public static AudioMix Place(Vector3 at, float volume, float pitch, float near, float far)
    {
        var rel = at - ListenerPosition;
        float d = rel.Length();
        float g = Attenuation(d, near, far);
        float pan = 0f;
        if (d > 1e-4f)
        {
            var dir = rel / d;
            // Close to the listener a sound spreads over both ears.
            float spread = MathX.Clamp01(d / 1.5f);
            pan = Math.Clamp(Vector3.Dot(dir, ListenerRight), -1f, 1f) * PanWidth * spread;
            float facing = Vector3.Dot(dir, ListenerForward);
            if (facing < 0) g *= 1f - BehindLoss * -facing * spread;
        }
        return new AudioMix(Math.Clamp(volume * g, 0f, 1f), pan, pitch);
    }

    struct OneShot { public int Voice; public Vector3 At; public float EndsAt; }
    static OneShot[] shots = new OneShot[MaxVoices * 2];
    static int shotCount;
    static readonly List<AudioSource> loops = new();
    static float[] loopDistance = new float[64];

    /// <summary>Placed sounds played once that still sound, and placed loops on the device: what holds voices now.</summary>
    public static int VoicesInUse
    {
        get
        {
            int n = shotCount;
            foreach (var s in loops) if (s.IsOnDevice) n++;
            return n;
        }
    }

    internal static void PlayPlaced(AudioClip c, Vector3 at, float volume, float pitch, float near, float far)
    {
        var device = AudioSource.Device;
        if (device == null) return;
        var mix = Place(at, volume, pitch, near, far);
        if (mix.Volume < Audible) return;
        Prune();
        float d = Vector3.Distance(at, ListenerPosition);
        if (shotCount + LoopsOnDevice() >= MaxVoices && !FreeVoiceFor(d)) return;
        if (shotCount == shots.Length) Array.Resize(ref shots, shots.Length * 2);
        int voice = device.PlayOneShot(c, mix);
        shots[shotCount++] = new OneShot { Voice = voice, At = at, EndsAt = GameTime.UnscaledSince + c.Length / MathF.Max(MinPitch, pitch) };
    }

    static int LoopsOnDevice()
    {
        int n = 0;
        foreach (var s in loops) if (s.IsOnDevice) n++;
        return n;
    }

    // Takes the voice of the farthest placed sound, if it is farther than the newcomer.
    static bool FreeVoiceFor(float distance)
    {
        float worst = distance;
        int worstShot = -1;
        AudioSource? worstLoop = null;
        for (int i = 0; i < shotCount; i++)
        {
            float d = Vector3.Distance(shots[i].At, ListenerPosition);
            if (d > worst) { worst = d; worstShot = i; worstLoop = null; }
        }
        foreach (var s in loops)
        {
            if (!s.IsOnDevice) continue;
            float d = Vector3.Distance(s.Transform.Position, ListenerPosition);
            if (d > worst) { worst = d; worstLoop = s; worstShot = -1; }
        }
        if (worstLoop != null) { worstLoop.DeviceStop(); return true; }
        if (worstShot < 0) return false;
        AudioSource.Device?.StopOneShot(shots[worstShot].Voice);
        RemoveShot(worstShot);
        return true;
    }

    static void RemoveShot(int i) { shots[i] = shots[--shotCount]; }

    static void Prune()
    {
        float now = GameTime.UnscaledSince;
        for (int i = shotCount - 1; i >= 0; i--) if (now >= shots[i].EndsAt) RemoveShot(i);
    }

    /// <summary>Once a frame: places every placed loop again and gives the voices to the nearest.</summary>
    internal static void Rank(List<AudioSource> all)
    {
        Prune();
        loops.Clear();
        foreach (var s in all) if (s.PlacedLoopPlaying) loops.Add(s);
        if (loopDistance.Length < loops.Count) loopDistance = new float[loops.Count * 2];
        int heard = 0;
        for (int i = 0; i < loops.Count; i++)
        {
            var s = loops[i];
            var m = s.Mix();
            if (m.Volume < Audible) { s.DeviceStop(); loopDistance[i] = float.PositiveInfinity; continue; }
            loopDistance[i] = Vector3.Distance(s.Transform.Position, ListenerPosition);
            heard++;
        }
        bool crowded = heard + shotCount > MaxVoices;
        for (int i = 0; i < loops.Count; i++)
        {
            float d = loopDistance[i];
            if (float.IsPositiveInfinity(d)) continue;
            var s = loops[i];
            if (crowded && NearerThan(d, i) >= MaxVoices) { s.DeviceStop(); continue; }
            var m = s.Mix();
            if (s.IsOnDevice) s.DeviceMix(m); else s.DeviceStart(m);
        }
    }

    // How many placed sounds are nearer than a loop at distance d (ties go to the earlier loop).
    static int NearerThan(float d, int index)
    {
        int n = 0;
        for (int j = 0; j < loops.Count; j++)
        {
            float e = loopDistance[j];
            if (e < d || (e == d && j < index)) n++;
        }
        for (int j = 0; j < shotCount; j++) if (Vector3.Distance(shots[j].At, ListenerPosition) < d) n++;
        return n;
    }

    internal static void Reset()
    {
        shotCount = 0;
        shots = new OneShot[MaxVoices * 2];
        loopDistance = new float[64];
        loops.Clear();
        ListenerPosition = Vector3.Zero; ListenerForward = Vector3.UnitZ; ListenerRight = Vector3.UnitX;
    }
}
