using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

/// <summary>
/// What the world's sounds cost a frame: the city's armed fight (shots, impacts, blows, grunts,
/// steps, the traffic's engines, the background and the music), run in blocks by turns with a sound
/// device that plays nothing and with none, so the difference is the sound code's own.
/// </summary>
static class SoundBench
{
    /// <summary>Takes every call a real device gets and does nothing with it.</summary>
    sealed class SilentDevice : IAudioDevice
    {
        public int starts, oneShots;
        public void Start(AudioSource source, AudioClip clip, AudioMix mix, bool loop) => starts++;
        public void Stop(AudioSource source) { }
        public void SetMix(AudioSource source, AudioMix mix) { }
        public int PlayOneShot(AudioClip clip, AudioMix mix) => ++oneShots;
        public void StopOneShot(int voice) { }
        public void Update() { }
    }

    public static void Run()
    {
        var data = StoryBench.Enter(Scenes.City, 4);
        var device = new SilentDevice();
        AudioSource.Device = device;
        var sam = ThirdPersonInput.Instance!;
        sam.GetComponent<PhysicsBody>()!.MoveTo(CityLevel.ShotGunSpots[0] + new Vector3(-6, 0, 0));
        foreach (var e in EnemyBehaviour.All) { e.GetComponent<Health>()!.maxHealth = e.GetComponent<Health>()!.currentHealth = 1e6f; e.Alert(); }
        // Sam runs to and fro among them, so his steps are heard as well as the fight.
        int frame = 0;
        void Steer(int _)
        {
            bool forward = frame++ / 150 % 2 == 0;
            Input.Injected.KeyUp(forward ? Key.S : Key.W);
            Input.Injected.KeyDown(forward ? Key.W : Key.S);
        }
        for (int i = 0; i < 400; i++) { Steer(i); Engine.RunFrame(1f / 60f); }

        const int block = 300, rounds = 8;
        double withUs = 0, withoutUs = 0, withBytes = 0, withoutBytes = 0;
        int placedOneShots = 0, loopsStarted = 0;
        for (int r = 0; r < rounds; r++)
        {
            // On then off, then off then on: the fight moves on between blocks, and each way gets as much of each part.
            SmallCity.Bench.FrameMeter.Figures on = default, off = default;
            for (int half = 0; half < 2; half++)
            {
                bool withDevice = (r + half) % 2 == 0;
                AudioSource.Device = withDevice ? device : null;
                int o0 = device.oneShots, s0 = device.starts;
                var m = SmallCity.Bench.FrameMeter.Run(block, Steer);
                if (withDevice) { on = m; placedOneShots += device.oneShots - o0; loopsStarted += device.starts - s0; }
                else off = m;
            }
            withUs += on.MicrosPerFrame; withoutUs += off.MicrosPerFrame;
            withBytes += on.BytesPerFrame; withoutBytes += off.BytesPerFrame;
        }
        AudioSource.Device = null;
        Console.WriteLine($"Sounds in the city's armed fight ({rounds} blocks of {block} frames each way, by turns; {placedOneShots / (rounds * block / 60.0):F1} sounds played a second, {loopsStarted} loops started):");
        Console.WriteLine($"  with a sound device: {withUs / rounds:F1} µs, {withBytes / rounds:F1} bytes a frame; without: {withoutUs / rounds:F1} µs, {withoutBytes / rounds:F1} bytes a frame — sound adds {(withBytes - withoutBytes) / rounds:F1} bytes a frame (the times move with the machine's load more than with the sound)");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
