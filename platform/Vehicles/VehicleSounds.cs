using System.Numerics;
using SmallCity.Platform.Locomotion;

namespace SmallCity.Platform.Vehicles;

/// <summary>
/// What a vehicle sounds like: its engine, whose pitch follows the revolutions (so a gear change is
/// heard as the drop it is) and whose loudness follows the throttle; the tyres squealing when they
/// slide or brake hard; a thud on a crash, louder the harder the blow; and the horn, on the
/// driver's key or when traffic is held up by someone in the road. The model's builder hands it the
/// vehicle and the three sources it plays on.
/// </summary>
public sealed class VehicleSounds : Component
{
    public Vehicle? vehicle;
    /// <summary>The engine's loop and the tyres' loop, both placed at the vehicle.</summary>
    public AudioSource? engine, tyres;
    /// <summary>Plays the crash and the horn.</summary>
    public AudioSource? bangs;
    public AudioClip? crashClip, hornClip;
    /// <summary>The engine's own voice: a small engine sits higher than a big one.</summary>
    public float enginePitch = 1f;
    /// <summary>The horn's own voice: no two horns of the street sound quite alike.</summary>
    public float hornPitch = 1f;

    /// <summary>Below this change of speed in a contact (m/s) there is no crash to hear.</summary>
    public const float CrashFrom = 2.5f;
    /// <summary>Seconds a person may stand in a traffic car's way before it sounds its horn.</summary>
    public const float PatienceSeconds = 1.5f;

    /// <summary>Crashes heard (for tests and the snapshot).</summary>
    public int crashes;
    /// <summary>Times the horn sounded.</summary>
    public int honks;
    /// <summary>The squeal's loudness now, 0..1.</summary>
    public float Squeal { get; private set; }

    Vector3 velocityBefore;
    float hornUntil = -10f, crashedAt = -10f;

    /// <summary>Gives a vehicle its sounds: three sources on its object, handed to a new component.</summary>
    public static VehicleSounds Attach(Vehicle vehicle, AudioClip engineLoop, AudioClip tyreLoop, AudioClip crash, AudioClip horn, float enginePitch, float hornPitch)
    {
        var o = vehicle.Object;
        AudioSource Source(AudioClip? clip, bool loop, float near)
        {
            var a = o.AddComponent<AudioSource>();
            a.clip = clip; a.loop = loop; a.spatial = true; a.minDistance = near; a.maxDistance = 80f;
            return a;
        }
        var s = o.AddComponent<VehicleSounds>();
        s.vehicle = vehicle;
        vehicle.Sounds = s;
        s.engine = Source(engineLoop, true, 4f);
        s.tyres = Source(tyreLoop, true, 4f);
        s.bangs = Source(null, false, 6f);
        s.crashClip = crash; s.hornClip = horn;
        s.enginePitch = enginePitch; s.hornPitch = hornPitch;
        return s;
    }

    bool Running => vehicle != null && (vehicle.status != VehicleStatus.Empty || vehicle.driver != null);

    protected internal override void OnPhysicsStep()
    {
        var body = vehicle?.Body;
        if (body != null) velocityBefore = body.Velocity;
    }

    protected internal override void OnFrame()
    {
        if (vehicle == null) return;
        bool running = Running;
        if (engine != null)
        {
            if (running && !engine.isPlaying) engine.Play();
            else if (!running && engine.isPlaying) engine.Stop();
            if (running)
            {
                float revs = MathX.Clamp01((vehicle.EngineRPM - vehicle.IdleRPM) / MathF.Max(1f, vehicle.MaxRPM - vehicle.IdleRPM));
                float gas = MathF.Max(0f, vehicle.Throttle);
                engine.pitch = enginePitch * (0.72f + 1.25f * revs);
                float own = vehicle.status == VehicleStatus.Player ? 1f : 0.6f;
                engine.volume = own * (0.4f + 0.35f * gas + 0.25f * revs);
            }
        }
        UpdateTyres();
        if (vehicle.status == VehicleStatus.Player && Input.GetButtonDown("Horn")) Honk();
    }

    void UpdateTyres()
    {
        if (tyres == null || vehicle == null) return;
        float slip = 0f;
        bool grounded = false;
        foreach (var w in vehicle.wheels)
        {
            if (!w.Grounded) continue;
            grounded = true;
            slip = MathF.Max(slip, MathF.Abs(w.Slip));
        }
        float speed = MathF.Abs(vehicle.ForwardSpeed);
        float sliding = MathX.Clamp01((slip - 2.5f) / 5f);
        // Hard on the brake at speed in a forward gear, or the handbrake pulled while moving.
        bool braking = (vehicle.Throttle < -0.5f && vehicle.ForwardSpeed > 6f && vehicle.CurrentGear > 0) || (vehicle.HandBrakeOn && speed > 5f && Running);
        float target = grounded ? MathF.Max(sliding, braking ? 0.7f * MathX.Clamp01((speed - 6f) / 10f) : 0f) : 0f;
        Squeal = MathX.MoveTowards(Squeal, target, GameTime.UnscaledDelta * 4f);
        if (Squeal > 0.02f)
        {
            if (!tyres.isPlaying) tyres.Play();
            tyres.volume = Squeal;
            tyres.pitch = 0.9f + 0.25f * MathX.Clamp01(speed / 25f);
        }
        else if (tyres.isPlaying) tyres.Stop();
    }

    /// <summary>Sounds the horn, unless it already sounds.</summary>
    public void Honk()
    {
        if (bangs == null || hornClip == null || GameTime.UnscaledSince < hornUntil) return;
        hornUntil = GameTime.UnscaledSince + hornClip.Length / MathF.Max(0.25f, hornPitch);
        honks++;
        bangs.pitch = hornPitch;
        bangs.PlayOneShot(hornClip, 0.9f);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        var body = vehicle?.Body;
        if (body == null || bangs == null || crashClip == null) return;
        // Running someone down is the person's sound (the blow and the cry), not the car's.
        if (collision.Object.GetComponentInParent<CharacterMover>() != null) return;
        float blow = (velocityBefore - body.Velocity).Length();
        if (blow < CrashFrom || GameTime.Since - crashedAt < 0.3f) return;
        crashedAt = GameTime.Since;
        crashes++;
        float k = MathX.Clamp01(blow / 14f);
        bangs.pitch = 1.1f - 0.3f * k;
        bangs.PlayOneShot(crashClip, 0.3f + 0.7f * k);
    }
}
