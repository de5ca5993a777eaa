/*
 * Puts a recording device behind the audio layer, runs scenes frame by frame, and checks which
 * clips were started and with what volume, pan and pitch. Tests build a small fixture or load the
 * city, advance frames, then query the log by clip name. One-shots are kept as starts alone, while
 * loops are also held by source with their latest mix, so "was it played" and "is it playing now"
 * are separate questions. The last test leaves the device out and measures the samples of the
 * clips themselves.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Tests;

/// <summary>
/// A sound device that remembers what it was asked to play: every start with its mix, and the loops
/// on it now with their latest mix.
/// </summary>
public sealed class AudioLog : IAudioDevice
{
    /// <summary>
    /// Keeps the mix as it was at the start. Later SetMix calls do not reach it, so the present mix
    /// of a loop has to be read from Loops.
    /// </summary>
    public readonly record struct Played(string Clip, AudioMix Mix, bool Loop, int Frame);
    public readonly List<Played> Started = new();
    /// <summary>
    /// Keyed by source, so a source holds one loop at a time and a new loop on it replaces the old
    /// entry.
    /// </summary>
    public readonly Dictionary<AudioSource, (string Clip, AudioMix Mix)> Loops = new();
    public int OneShotsStopped;
    int voice;

    public void Start(AudioSource source, AudioClip clip, AudioMix mix, bool loop)
    {
        // Loops and one-shots share this list in order of starting, and nothing is ever taken out
        // of it, so counts taken from it only grow.
        Started.Add(new Played(clip.Name, mix, loop, GameTime.Frame));
        if (loop) Loops[source] = (clip.Name, mix);
    }
    public void Stop(AudioSource source) => Loops.Remove(source);
    /// <summary>
    /// A source without a running loop is ignored, so a late mix cannot bring a stopped loop back
    /// into the log.
    /// </summary>
    public void SetMix(AudioSource source, AudioMix mix) { if (Loops.TryGetValue(source, out var l)) Loops[source] = (l.Clip, mix); }
    /// <summary>
    /// The counter is raised before it is returned, so voices are numbered 1, 2, 3 and no two
    /// one-shots share a number.
    /// </summary>
    public int PlayOneShot(AudioClip clip, AudioMix mix) { Started.Add(new Played(clip.Name, mix, false, GameTime.Frame)); return ++voice; }
    /// <summary>
    /// The parameter hides the field of the same name; the call is counted whichever voice it
    /// names.
    /// </summary>
    public void StopOneShot(int voice) => OneShotsStopped++;
    public void Update() { }

    /// <summary>
    /// The query is lazy and runs over Started again each time it is enumerated. Take a list or a
    /// count before playing more if the earlier state matters.
    /// </summary>
    public IEnumerable<Played> Named(string prefix) => Started.Where(p => p.Clip.StartsWith(prefix, StringComparison.Ordinal));
    /// <summary>
    /// The cast to a nullable mix makes FirstOrDefault return null, not a zeroed mix, when no such
    /// loop is on. Tests read null as silence.
    /// </summary>
    public AudioMix? Loop(string clip) => Loops.Values.Where(l => l.Clip == clip).Select(l => (AudioMix?)l.Mix).FirstOrDefault();
}

/// <summary>What the player hears: sounds placed in the world, a drive, a walk, a fight and a shot, as the audio layer is asked to play them.</summary>
public class SoundTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts with an empty log, and the
    /// constructor then points the static Device at it.
    /// </summary>
    readonly AudioLog sound = new();

    public SoundTests() { AudioSource.Device = sound; }

    /// <summary>
    /// Yaw is in degrees about the vertical. The tag matters too: the driving test finds this
    /// camera by it in order to move it.
    /// </summary>
    static void Listener(Vector3 at, float yaw = 0)
    {
        var cam = new SceneObject("Main Camera", at) { Tag = "MainCamera" };
        cam.Transform.Rotation = MathX.Euler(0, yaw, 0);
        cam.AddComponent<Camera>();
    }

    /// <summary>
    /// The box is 1 m thick and centred half a metre down, which puts its top face at height 0.
    /// </summary>
    static void Ground(float size = 600) => new SceneObject("Ground", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);

    // The listener stands at the origin facing +Z (its right is +X); a sound of full volume plays 3 m near, 70 m far.
    [Theory]
    [InlineData("ahead", 0f, 5f, 0.6f, 0f)]
    [InlineData("left", -5f, 0f, 0.6f, -0.85f)]
    [InlineData("right", 5f, 0f, 0.6f, 0.85f)]
    [InlineData("far ahead", 0f, 50f, 0.057f, 0f)]
    [InlineData("behind", 0f, -5f, 0.42f, 0f)]
    [InlineData("beside the ear", 0.5f, 0f, 1f, 0.28f)]
    [InlineData("out of earshot", 0f, 80f, 0f, 0f)]
    public void APlacedSoundIsHeardByDistanceAndSide(string where, float x, float z, float volume, float pan)
    {
        // In the table, 5 m ahead gives 0.6, which is 3/5 of full volume, and 5 m behind gives
        // 0.42, seven tenths of that. Pan is negative to the left. Half a metre to the side pans
        // by 0.28 against 0.85 at 5 m, so a very close sound is not thrown wholly into one ear.
        AudioSource src = null!;
        LoadFixture(_ =>
        {
            Listener(Vector3.Zero);
            src = new SceneObject("Shot", new Vector3(x, 0, z)).AddComponent<AudioSource>();
            src.spatial = true;
        });
        Frames(1);
        src.PlayOneShot(WeaponSounds.PistolShot);
        var played = sound.Named("pistol shot").ToList();
        // Beyond the 70 m range the sound must not be started at all; a start at volume 0 would
        // fail here.
        if (volume == 0f) { Assert.Empty(played); return; }
        var mix = Assert.Single(played).Mix;
        Assert.True(MathF.Abs(mix.Volume - volume) < 0.01f, $"{where}: volume {mix.Volume}");
        Assert.True(MathF.Abs(mix.Pan - pan) < 0.01f, $"{where}: pan {mix.Pan}");
    }

    /// <summary>
    /// Guards two places where left and right could be swapped: turning a world position into the
    /// listener's view, and converting to Raylib's range, which runs the opposite way.
    /// </summary>
    [Fact]
    public void TheListenerTurnsWithTheCameraAndRaylibGetsItsOwnBalance()
    {
        AudioSource src = null!;
        LoadFixture(_ =>
        {
            Listener(Vector3.Zero, yaw: 90);   // facing +X: a sound at +Z is now on the left
            src = new SceneObject("Shot", new Vector3(0, 0, 5)).AddComponent<AudioSource>();
            src.spatial = true;
        });
        Frames(1);
        src.PlayOneShot(WeaponSounds.PistolShot);
        // The table above gives 0.85 for a sound 5 m straight to the side, so -0.8 leaves a small
        // margin. Single also proves that nothing else was started.
        Assert.True(sound.Started.Single().Mix.Pan < -0.8f);
        // Raylib's balance runs from 1 (left) through 0.5 to 0 (right).
        Assert.Equal(1f, RaylibAudio.RaylibPan(-1f));
        // The three points fit (1 - pan) / 2: -1 gives 1, 0 gives 0.5 and 1 gives 0.
        Assert.Equal(0.5f, RaylibAudio.RaylibPan(0f));
        Assert.Equal(0f, RaylibAudio.RaylibPan(1f));
    }

    [Fact]
    public void TheNearestSoundsWinTheVoicesAndALoopComesBackWhenNear()
    {
        AudioSource loop = null!;
        LoadFixture(_ =>
        {
            Listener(Vector3.Zero);
            loop = new SceneObject("Engine", new Vector3(0, 0, 30)).AddComponent<AudioSource>();
            loop.clip = WorldSounds.CarEngine; loop.loop = true; loop.spatial = true;
        });
        loop.Play();
        Frames(1);
        Assert.NotNull(sound.Loop("car engine"));
        // The shots go from 5 m to 34 m, nearest first, and the first 25 are nearer than the loop
        // at 30 m. Once the voices are full, each later shot is farther than those playing and is
        // turned away.
        for (int i = 0; i < 30; i++) AudioSource.PlayAt(WeaponSounds.RifleShot, new Vector3(0, 0, 5 + i));
        Assert.Equal(SoundPlacing.MaxVoices, SoundPlacing.VoicesInUse);
        // The loop at 30 m gave its voice to a nearer shot; shots beyond the farthest playing one are not played.
        Assert.Null(sound.Loop("car engine"));
        // Starts are never removed from the log, so a count equal to the limit shows that no shot
        // has pushed out another so far.
        int started = sound.Named("rifle shot").Count();
        Assert.Equal(SoundPlacing.MaxVoices, started);
        // At 2 m this shot is nearer than the ones playing, so one of them is stopped for it and
        // the number in use stays at the limit. The loop ended through Stop, which is why the
        // one-shot counter reads 1 and not 2.
        AudioSource.PlayAt(WeaponSounds.RifleShot, new Vector3(0, 0, 2));
        Assert.Equal(started + 1, sound.Named("rifle shot").Count());
        Assert.Equal(1, sound.OneShotsStopped);
        Assert.Equal(SoundPlacing.MaxVoices, SoundPlacing.VoicesInUse);
        // Play is not called again: the loop has to regain a voice by itself once there is room.
        Frames(60);   // the shots have died away
        Assert.NotNull(sound.Loop("car engine"));
    }

    /// <summary>
    /// One continuous drive: parked, idling, up through the gears, horn, hard braking, then the
    /// wall. Each phase uses the speed and position left by the one before, so the steps cannot be
    /// reordered.
    /// </summary>
    [Fact]
    public void ADriveIsHeardInTheEngineTheTyresACrashAndTheHorn()
    {
        Car car = null!;
        LoadFixture(_ =>
        {
            Ground();
            new SceneObject("GameControl").AddComponent<GameControl>().controlMode = ControlMode.simple;
            car = (Car)VehicleModels.Place(VehicleModels.Car(Color.Red), Vector3.Zero, 0);
            // The wall stands 40 m past the point where the acceleration loop ends, which leaves
            // road for the horn and the braking before the crash.
            var wall = new SceneObject("Wall", new Vector3(0, 1, 140));
            wall.AddComponent<BoxCollider>().Size = new Vector3(30, 2, 1);
            Listener(new Vector3(0, 2, -6));
        });
        Frames(30);
        Assert.Null(sound.Loop("car engine"));   // parked: silent
        car.status = VehicleStatus.Player;
        Frames(2);
        var idle = sound.Loop("car engine")!.Value;

        // Pitch follows the revolutions: it climbs in each gear and drops at each change up.
        Input.Injected.KeyDown(Key.W);
        // The pitch in "before" is that of the latest change up still waiting for its drop; 0
        // means none is waiting.
        int gear = car.CurrentGear, drops = 0;
        float top = 0, before = 0;
        var camera = Engine.FindWithTag("MainCamera")!.Transform;
        // Keeps the listener at its starting offset from the car. Without this the growing
        // distance would lower the engine's volume and spoil the comparison with idling.
        void Follow() => camera.Position = car.Transform.Position + new Vector3(0, 2, -6);
        for (int f = 0; f < 60 * 6 && car.Transform.Position.Z < 100; f++)
        {
            Frames(1);
            Follow();
            var m = sound.Loop("car engine")!.Value;
            top = MathF.Max(top, m.Pitch);
            // A change up stores the pitch of that frame, and a later frame more than 0.1 below it
            // counts as one drop. With 1.6 stored, 1.45 counts and 1.55 does not. Clearing
            // "before" stops the same drop from being counted again.
            if (car.CurrentGear > gear) { before = m.Pitch; gear = car.CurrentGear; }
            else if (before > 0 && m.Pitch < before - 0.1f) { drops++; before = 0; }
        }
        var driving = sound.Loop("car engine")!.Value;
        Assert.True(top > idle.Pitch * 1.8f, $"idle {idle.Pitch}, top {top}");
        Assert.True(drops >= 1, "no drop in pitch at a change up");
        Assert.True(driving.Volume > idle.Volume, $"idle {idle.Volume}, under throttle {driving.Volume}");

        Input.Injected.KeyDown(Key.H);
        Frames(1);
        Follow();
        Input.Injected.KeyUp(Key.H);
        Frames(1);
        Assert.Single(sound.Named("horn"));

        // Hard on the brake at speed: the tyres squeal; then into the wall: a crash.
        Input.Injected.KeyUp(Key.W);
        Input.Injected.KeyDown(Key.S);
        for (int f = 0; f < 20; f++) { Frames(1); Follow(); }
        // With no squeal loop the comparison against null is false, so the test fails with its
        // message instead of throwing.
        Assert.True(sound.Loop("tyre squeal")?.Volume > 0.3f, "no squeal braking hard");
        Input.Injected.KeyUp(Key.S);
        Input.Injected.KeyDown(Key.W);
        // The condition also moves the camera, so the listener is still beside the car when it
        // hits.
        RunUntil(() => { Follow(); return car.Sounds!.crashes > 0; }, 60 * 10);
        var crash = sound.Named("crash").Single();
        Assert.InRange(crash.Mix.Volume, 0.05f, 1f);
        Assert.True(car.Sounds!.Squeal < 1f);
    }

    [Fact]
    public void SamsStepsFollowHisPaceAndWhatIsUnderfootAndALandingFollowsAJump()
    {
        LoadGameScene(Scenes.City);
        Frames(60);
        var music = sound.Loop("level music");
        Assert.NotNull(music);
        Assert.NotNull(sound.Loop("plaza"));   // the level starts at the plaza, where the fountain and birds are

        // Matches step clips of whatever surface Sam is on, since he may cross from one to another
        // while walking.
        int Steps() => sound.Started.Count(p => p.Clip.Contains(" step "));
        // Averages the starts logged from the given index on. DefaultIfEmpty makes a stretch
        // without steps 0, where Average would throw.
        float Loudness(int from) => sound.Started.Skip(from).Where(p => p.Clip.Contains(" step ")).Select(p => p.Mix.Volume).DefaultIfEmpty(0).Average();

        (int steps, float loudness) Pace(Key? modifier)
        {
            if (modifier is Key k) Input.Injected.KeyDown(k);
            // These 40 frames let Sam settle into the new pace before the two seconds that are
            // counted.
            Frames(40);
            int from = sound.Started.Count, s0 = Steps();
            Frames(120);
            if (modifier is Key k2) Input.Injected.KeyUp(k2);
            return (Steps() - s0, Loudness(from));
        }
        // W stays down through the three paces; Pace presses and releases just the modifier.
        Input.Injected.KeyDown(Key.W);
        var walk = Pace(Key.LeftControl);
        var run = Pace(null);
        var sprint = Pace(Key.LeftShift);
        Input.Injected.KeyUp(Key.W);
        Assert.InRange(walk.steps, 2, 6);          // two steps a stride of about a second
        // Whole steps in two seconds are a coarse measure, so run and sprint may tie here. The
        // loudness check below must tell them apart.
        Assert.True(walk.steps < run.steps && run.steps <= sprint.steps, $"steps in 2 s: walk {walk.steps}, run {run.steps}, sprint {sprint.steps}");
        Assert.True(walk.loudness < run.loudness && run.loudness < sprint.loudness, $"loudness: walk {walk.loudness}, run {run.loudness}, sprint {sprint.loudness}");

        Frames(30);
        Input.Injected.KeyDown(Key.Space);
        Frames(2);
        Input.Injected.KeyUp(Key.Space);
        RunUntil(() => sound.Named("landing").Any(), 180);
    }

    /// <summary>
    /// The test loads no scene, so the surface has to follow from the position alone. At the same
    /// z, x 30 at height 0 is road while x 24 at height 0.15 is pavement.
    /// </summary>
    [Theory]
    [InlineData(CharacterSounds.Road, 30f, 0.0f, 3f)]       // in the middle of a street
    [InlineData(CharacterSounds.Pavement, 24f, 0.15f, 3f)]  // up on the kerb beside it
    [InlineData(CharacterSounds.Pavement, 0f, 0.15f, 0f)]   // the plaza
    [InlineData(CharacterSounds.Gravel, 120f, 0.15f, 0f)]   // a warehouse yard in the east
    public void WhatIsUnderfootDependsOnThePlace(int surface, float x, float y, float z) =>
        Assert.Equal(surface, CharacterSounds.SurfaceAt(new Vector3(x, y, z)));

    [Fact]
    public void AFightIsHeardShotsFromTheSideTheyComeFromImpactsBlowsGruntsAndAFall()
    {
        Health sam = null!;
        LoadFixture(_ =>
        {
            Ground();
            var o = new SceneObject("Sam", Vector3.Zero) { Tag = "Player", Layer = Layers.IgnoreRayCast };
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0);
            sam = o.AddComponent<Health>();
            // Sam has to outlast the rifle fire while the test waits up to 600 frames for a shot
            // and 300 more for an impact.
            sam.maxHealth = sam.currentHealth = 1000f;
            Listener(new Vector3(0, 1.7f, -4));
        });
        // A rifleman off to the left of the camera's view opens fire.
        var enemy = Enemies.Rifle.Copy(new Vector3(-12, 0, 4), MathX.Euler(0, 90, 0));
        enemy.GetComponent<EnemyBehaviour>()!.Alert();
        RunUntil(() => sound.Named("rifle shot").Any(), 600);
        var shot = sound.Named("rifle shot").First().Mix;
        // The rifleman is placed 12 m to the left of the camera and 8 m ahead of it, about 14.5 m
        // away. The limits are wide because he may move before he fires.
        Assert.True(shot.Pan < -0.3f, $"pan {shot.Pan}");
        Assert.InRange(shot.Volume, 0.05f, 0.5f);
        // The prefix fits impacts on a body, wall, car or ground, so the test does not depend on
        // what the bullet strikes.
        RunUntil(() => sound.Named("bullet on").Any(), 300);

        // Sam's fist lands: the blow, then his grunt; the last one a cry.
        var fist = new SceneObject("Fist", enemy.Transform.Position + Vector3.UnitY).AddComponent<Damage>();
        fist.damageValue = 10f; fist.hitSound = enemy.GetComponent<AudioSource>(); fist.hitClip = WeaponSounds.Punch;
        var hitbox = enemy.GetComponent<CapsuleCollider>();
        // The blow is applied directly, without a swing or a collision. The rifleman's capsule is
        // what gets hit, so the grunt and the later cry are his.
        Assert.True(fist.Apply(hitbox, enemy.Transform.Position + Vector3.UnitY, Vector3.UnitX));
        Assert.Single(sound.Named("punch"));
        Assert.Single(sound.Named("grunt"));
        fist.damageValue = 1000f;
        Frames(60);
        fist.Apply(hitbox, enemy.Transform.Position + Vector3.UnitY, Vector3.UnitX);
        Assert.Single(sound.Named("death cry"));
        Assert.Single(sound.Named("grunt"));   // the blow that kills is the cry, not another grunt
    }

    /// <summary>
    /// A single point of damage has to bring the intensity to exactly 1 within two seconds, and ten
    /// quiet seconds have to bring it back to exactly 0.
    /// </summary>
    [Fact]
    public void TheMusicRisesInAFightAndFallsBackAfter()
    {
        LoadGameScene(Scenes.City);
        Frames(10);
        var mixer = Engine.FindAll<MusicMixer>().Single();
        Assert.Equal(0f, mixer.Intensity);
        var sam = Engine.FindWithTag("Player")!;
        sam.GetComponent<Health>()!.TakeDamage(1f, null);
        Frames(120);
        Assert.Equal(1f, mixer.Intensity);
        Assert.True(sound.Loop("fight music")?.Volume > 0.5f);
        Frames(60 * 10);
        Assert.Equal(0f, mixer.Intensity);
        // The fight loop may have been stopped or may still run at almost no volume; both count as
        // silent.
        Assert.True((sound.Loop("fight music")?.Volume ?? 0f) < 0.01f);
    }

    /// <summary>
    /// Pairs the expected start of a clip's name with a function that fetches it, so a clip is
    /// asked for inside its own test case and not while this list is built. Where clips come in a
    /// set, one index stands for the set.
    /// </summary>
    public static IEnumerable<object[]> MadeSounds() => new (string, Func<AudioClip>)[]
    {
        ("car engine", () => WorldSounds.CarEngine), ("bike engine", () => WorldSounds.BikeEngine), ("tyre squeal", () => WorldSounds.TyreSqueal),
        ("crash", () => WorldSounds.Crash), ("horn", () => WorldSounds.Horn), ("pavement step", () => WorldSounds.PavementSteps[3]),
        ("road step", () => WorldSounds.RoadSteps[0]), ("gravel step", () => WorldSounds.GravelSteps[2]), ("landing", () => WorldSounds.Landing),
        ("grunt", () => WorldSounds.Grunts[1]), ("death cry", () => WorldSounds.DeathCry), ("cut", () => WorldSounds.Cut), ("swing", () => WorldSounds.Swing),
        ("bullet on body", () => WorldSounds.BulletBody), ("bullet on wall", () => WorldSounds.BulletWall), ("bullet on car", () => WorldSounds.BulletCar),
        ("bullet on ground", () => WorldSounds.BulletGround), ("streets", () => WorldSounds.StreetsBed), ("plaza", () => WorldSounds.PlazaBed),
        ("yards", () => WorldSounds.YardsBed), ("level music", () => WorldSounds.MusicCalm), ("fight music", () => WorldSounds.MusicFight),
    }.Select(c => new object[] { c.Item1, c.Item2 });

    // A filter that blows up or a sum that cancels out makes a clip of noise or of nothing; the ear would only find out in play.
    [Theory]
    [MemberData(nameof(MadeSounds))]
    public void EveryMadeSoundIsFiniteAndHeardWithoutClipping(string name, Func<AudioClip> make)
    {
        var clip = make();
        Assert.StartsWith(name, clip.Name);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        // Root mean square measures the overall level. Below 0.01 the clip is close to silence;
        // above 0.7 it is close to solid noise, as a sine at full scale gives about 0.707.
        double rms = Math.Sqrt(clip.Samples.Average(v => (double)v * v));
        Assert.InRange(rms, 0.01, 0.7);
    }
}
