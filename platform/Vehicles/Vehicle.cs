// Vehicles: cars and bikes and their wheels (this file), the driver who gets in and out (Driver), the
// drive controls the scene offers (DriveInput), the vehicle and player cameras and the manager that
// swaps them (VehicleCamera: VehicleCamera, PlayerCamera, VehicleManager) and the traffic on the
// street graph (Traffic).
using System.Numerics;

namespace SmallCity.Platform.Vehicles;

/// <summary>Who drives a vehicle.</summary>
public enum VehicleStatus { Empty, Player, AI }

/// <summary>
/// One wheel of a vehicle: where it hangs on the body (object frame, at the top of its travel), its
/// size, and what it does. The vehicle fills in how it touches the ground each physics step.
/// </summary>
public sealed class Wheel
{
    public Vector3 Mount;
    public float Radius = 0.34f;
    public bool Steers, Driven, HandBrake;
    /// <summary>Shown turning and going up and down with the suspension (none: no visible wheel).</summary>
    public Transform? Visual;

    public bool Grounded { get; internal set; }
    /// <summary>How far the spring is pushed in, in metres.</summary>
    public float Compression { get; internal set; }
    /// <summary>Sideways sliding speed at the tyre, m/s (drifting shows here).</summary>
    public float Slip { get; internal set; }
    internal float groundDistance, spin;
}

/// <summary>
/// A vehicle on a dynamic rigid body, held up by a spring per wheel cast down to the ground. The
/// tyres grip along and across their rolling direction inside a friction circle, so a car holds
/// the road, slides when pushed past its grip, and drifts on the handbrake. An engine with a
/// torque curve drives the driven wheels through a gearbox (automatic or manual); brakes,
/// rolling resistance and air drag slow it. The body is a normal rigid body: it crashes into
/// walls and other cars, and fast bodies use continuous collision so they do not pass through.
///
/// Every physics step it reads its controls: the player's (the hub's on-screen values in touch
/// mode, the keyboard otherwise), the traffic's (AI), or none (empty: handbrake on, engine off).
/// </summary>
public abstract class Vehicle : Component
{
    internal static readonly List<Vehicle> all = new();
    static Vehicle() => ProcessState.OnReset(static () => all.Clear());

    /// <summary>Every enabled vehicle of the loaded scene.</summary>
    public static IReadOnlyList<Vehicle> All => all;

    public VehicleStatus status = VehicleStatus.Empty;

    // ---- tuning (set by the model's builder) ----
    public readonly List<Wheel> wheels = new();
    public float Mass = 1250f;
    public float SuspensionTravel = 0.3f;
    public float SpringRate = 36000f;
    public float DamperRate = 3600f;
    /// <summary>Tyre friction: the most force a tyre gives, as a multiple of the load on it.</summary>
    public float Grip = 1.15f;
    /// <summary>Share of sideways grip the rear keeps while the handbrake is pulled (the drift).</summary>
    public float HandBrakeGrip = 0.35f;
    public float MaxSteerAngle = 34f;
    /// <summary>Steering lock at top speed: less lock keeps a fast car steady.</summary>
    public float HighSpeedSteerAngle = 9f;
    public float MaxEngineTorque = 420f;
    public float IdleRPM = 800f, MaxRPM = 5300f, ShiftUpRPM = 4800f, ShiftDownRPM = 2200f;
    /// <summary>Forward gears 1..n; reverse is gear 0.</summary>
    public float[] GearRatios = { 3.3f, 2.1f, 1.5f, 1.15f, 0.9f };
    public float ReverseRatio = 3.2f;
    public float FinalDrive = 3.6f;
    public float BrakeForce = 14000f;
    public float HandBrakeForce = 6000f;
    public float MaxSpeed = 175f;          // km/h
    public float MaxReverseSpeed = 32f;    // km/h
    /// <summary>Seconds the back pedal holds the brake at a standstill before an automatic gearbox goes into reverse.</summary>
    public float ReverseAfter = 0.6f;
    float heldAtStop;
    public float Drag = 0.42f;
    public float RollingResistance = 14f;
    /// <summary>Where tyre forces act, above the ground contact: near the centre of mass a car leans little and never trips over itself.</summary>
    public float ForceHeight = 0.35f;

    // ---- state (read by the dashboard) ----
    public bool AutomaticGear = true;
    /// <summary>0 is reverse, 1..n the forward gears.</summary>
    public int CurrentGear = 1;
    /// <summary>A manual gearbox out of gear.</summary>
    public bool NeutralGear;
    public float EngineRPM;
    /// <summary>0..100: how far the engine is toward the shift point (the shift bar).</summary>
    public float PowerShift;
    /// <summary>Speed in km/h, forwards or backwards.</summary>
    public float Speed { get; private set; }
    /// <summary>Someone in it holds the brake this step (the brake lights show it).</summary>
    public bool Braking { get; private set; }
    /// <summary>Speed along the vehicle's facing, m/s (negative backwards).</summary>
    public float ForwardSpeed { get; private set; }

    // ---- controls ----
    /// <summary>The steering value, −1..1, moving toward its target a little every physics step.</summary>
    public float SteerInput;
    /// <summary>−1..1: forward is gas, backward brakes and then reverses.</summary>
    public float Throttle;
    public bool HandBrakeOn;
    public bool ShiftOn;
    /// <summary>What the traffic asks of an AI-driven vehicle.</summary>
    public float aiThrottle, aiSteer;
    public bool aiHandBrake;

    /// <summary>The drive component of whoever sits in it.</summary>
    public Driver? driver;
    /// <summary>Its engine, tyres, crashes and horn, where the model has them.</summary>
    public VehicleSounds? Sounds;
    /// <summary>Where the driver sits (object frame) and steps out (beside the door).</summary>
    public Vector3 Seat = new(-0.4f, -0.35f, -0.1f), ExitPoint = new(-1.7f, 0f, 0.2f);
    /// <summary>Height of the object's origin (the centre of mass) above the ground when the vehicle stands.</summary>
    public float RideHeight = 0.55f;
    /// <summary>Whether the rider is seen (astride a bike) rather than hidden in a cabin.</summary>
    public virtual bool RiderSeen => false;
    /// <summary>What the rider sits on and moves with (a bike's leaning frame).</summary>
    public virtual Transform SeatFrame => Transform;

    protected PhysicsBody? body;
    bool shiftWasOn;
    float shiftCut, upsideDownFor;

    /// <summary>The body the vehicle rides on.</summary>
    public PhysicsBody? Body => body;

    protected internal override void OnCreated()
    {
        body = GetComponent<PhysicsBody>();
        Setup.Require(this, body, "physics body");
        if (body != null) body.Mass = Mass;
    }

    protected internal override void OnEnabled() => all.Add(this);
    protected internal override void OnDisabled() => all.Remove(this);

    /// <summary>Above this speed (km/h) any vehicle is swept between steps; the player's always is.</summary>
    public const float SweptAbove = 55f;

    protected internal override void OnFirstFrame()
    {
        // The world's default damping would act as a strong brake at speed; tyres, brakes and drag do that here.
        if (body != null && body.IsSimulated) body.Damping = (0.0002f, 0.004f);
    }

    protected internal override void OnPhysicsStep()
    {
        if (body == null || !body.IsSimulated || body.IsKinematic) return;
        ReadControls();
        // A parked car asleep stays asleep until something hits it.
        if (status == VehicleStatus.Empty && body.IsSleeping) { Speed = 0; EngineRPM = 0; return; }
        // Fast bodies are swept between steps, so a car at top speed cannot skip a wall. Sweeping
        // costs the simulation dearly, so the traffic at its town speeds goes without.
        bool swept = status == VehicleStatus.Player || driver != null || body.Velocity.LengthSquared() > SweptAbove * SweptAbove / (3.6f * 3.6f);
        if (body.ContinuousCollision != swept) body.ContinuousCollision = swept;
        Drive(GameTime.PhysicsStep);
    }

    protected internal override void OnFrame() => PlaceWheelVisuals();

    // ---- controls ----------------------------------------------------------------------------

    void ReadControls()
    {
        float steerTarget, step;
        switch (status)
        {
            case VehicleStatus.Player:
                var hub = DriveInput.Hub;
                if (hub != null && hub.OnScreenControls)
                {
                    Throttle = hub.AccelForward != 0 ? hub.AccelForward : hub.AccelBack;
                    steerTarget = hub.SteerAmount;
                    HandBrakeOn = hub.HandBrakeHeld;
                    ShiftOn = hub.ShiftHeld;
                    step = 0.07f;
                }
                else
                {
                    Throttle = Input.GetAxis("Throttle");
                    steerTarget = Input.GetAxis("Steer");
                    HandBrakeOn = Input.GetButton("Handbrake");
                    ShiftOn = Input.GetButton("ShiftUp");
                    step = 0.1f;
                }
                break;
            case VehicleStatus.AI:
                Throttle = Math.Clamp(aiThrottle, -1f, 1f);
                steerTarget = Math.Clamp(aiSteer, -1f, 1f);
                HandBrakeOn = aiHandBrake;
                ShiftOn = false;
                step = 0.1f;
                break;
            default:
                Throttle = 0; steerTarget = 0; HandBrakeOn = true; ShiftOn = false; step = 0.1f;
                break;
        }
        SteerInput = MathX.MoveTowards(SteerInput, steerTarget, step);
    }

    // ---- engine and gearbox -------------------------------------------------------------------

    float RatioOf(int gear) => gear <= 0 ? ReverseRatio : GearRatios[Math.Min(gear, GearRatios.Length) - 1];

    public int TopGear => GearRatios.Length;

    /// <summary>Engine torque at <paramref name="rpm"/>: strongest in the middle, softer at idle and near the limiter.</summary>
    public float TorqueAt(float rpm)
    {
        float k = Math.Clamp((rpm - IdleRPM) / (MaxRPM - IdleRPM), 0f, 1f);
        return MaxEngineTorque * (0.7f + 0.55f * k - 0.45f * k * k);
    }

    /// <summary>Which way the wheels are driven this step: +1 forward, −1 backward, 0 none; and how hard the brakes hold.</summary>
    (float drive, float brake) Gearbox(float dt)
    {
        float v = ForwardSpeed;
        float t = Throttle;
        bool shiftPressed = ShiftOn && !shiftWasOn;
        shiftWasOn = ShiftOn;
        if (status == VehicleStatus.Empty) { NeutralGear = !AutomaticGear && NeutralGear; return (0, 1); }

        if (AutomaticGear)
        {
            NeutralGear = false;
            if (t > 0.01f)
            {
                heldAtStop = 0;
                if (CurrentGear == 0) { if (v < -1f) return (0, t); CurrentGear = 1; }
                return (t, 0);
            }
            if (t < -0.01f)
            {
                if (CurrentGear != 0)
                {
                    // A driver who brakes to a stop wants to stand there, not to roll backwards into what he
                    // stopped for: the brake holds at a standstill until the pedal has been held a moment longer.
                    if (v > 1f) { heldAtStop = 0; return (0, -t); }
                    heldAtStop += dt;
                    if (heldAtStop < ReverseAfter) return (0, -t);
                }
                CurrentGear = 0;
                return (t, 0);
            }
            heldAtStop = 0;
            return (0, 0);
        }

        // Manual: each press of shift goes up a gear; from neutral into first; with the pedal held back at a standstill, into reverse.
        if (shiftPressed)
        {
            if (t < -0.01f && MathF.Abs(v) < 1.5f) { CurrentGear = 0; NeutralGear = false; }
            else if (NeutralGear) { NeutralGear = false; CurrentGear = 1; }
            else if (CurrentGear == 0) NeutralGear = true;
            else if (CurrentGear < TopGear) { CurrentGear++; shiftCut = 0.2f; }
        }
        if (NeutralGear) return (0, t < 0 ? -t : 0);
        if (CurrentGear == 0)
            return t < 0 ? (t, 0) : (0, t > 0 ? (v < -0.5f ? t : 0) : 0);
        // Forward gears: the back pedal is the brake.
        return t > 0 ? (t, 0) : (0, -t);
    }

    void UpdateEngine(float dt, float drive)
    {
        float wheelRadius = 0.34f;
        foreach (var w in wheels) if (w.Driven) { wheelRadius = w.Radius; break; }
        float ratio = RatioOf(CurrentGear) * FinalDrive;
        float wheelRpm = MathF.Abs(ForwardSpeed) / wheelRadius * 60f / MathF.Tau;
        float target = NeutralGear || status == VehicleStatus.Empty
            ? IdleRPM + MathF.Abs(Throttle) * (MaxRPM - IdleRPM) * (NeutralGear ? 1f : 0f)
            : MathF.Max(IdleRPM + MathF.Abs(drive) * 600f * MathX.Clamp01(1f - MathF.Abs(ForwardSpeed) / 4f), wheelRpm * ratio);
        if (status == VehicleStatus.Empty) target = 0;
        EngineRPM = Math.Clamp(MathX.Lerp(EngineRPM, target, dt * 12f), 0f, MaxRPM);

        if (AutomaticGear && CurrentGear >= 1 && shiftCut <= 0)
        {
            if (EngineRPM > ShiftUpRPM && CurrentGear < TopGear && drive > 0) { CurrentGear++; shiftCut = 0.25f; }
            else if (EngineRPM < ShiftDownRPM && CurrentGear > 1) { CurrentGear--; shiftCut = 0.15f; }
        }
        if (!AutomaticGear && !NeutralGear && CurrentGear > 1 && EngineRPM < IdleRPM * 1.3f) CurrentGear--; // no stalling: drop a gear
        PowerShift = Math.Clamp((EngineRPM - ShiftDownRPM) / (ShiftUpRPM - ShiftDownRPM) * 100f, 0f, 100f);
    }

    // ---- the physics step ---------------------------------------------------------------------

    void Drive(float dt)
    {
        var b = body!;
        var t = Transform;
        var up = t.Up;
        var fwd = t.Forward;
        var v = b.Velocity;
        ForwardSpeed = Vector3.Dot(v, fwd);
        Speed = v.Length() * 3.6f;

        var (drive, brake) = Gearbox(dt);
        Braking = status != VehicleStatus.Empty && brake > 0.05f;
        if (shiftCut > 0) shiftCut -= dt;
        UpdateEngine(dt, drive);

        // Engine force at the wheels, cut at the limiter, at the speed limits and while a gear changes.
        float engineForce = 0;
        if (drive != 0 && shiftCut <= 0 && !NeutralGear)
        {
            float limit = CurrentGear == 0 ? MaxReverseSpeed : MaxSpeed;
            float radius = 0.34f;
            foreach (var w in wheels) if (w.Driven) { radius = w.Radius; break; }
            if (Speed < limit && EngineRPM < MaxRPM - 1f)
                engineForce = TorqueAt(EngineRPM) * RatioOf(CurrentGear) * FinalDrive / radius * drive;
        }
        int drivenCount = 0, groundedCount = 0;
        foreach (var w in wheels) if (w.Driven) drivenCount++;

        float speedShare = MathX.Clamp01(MathF.Abs(ForwardSpeed) * 3.6f / 140f);
        float lockDeg = MathX.Lerp(MaxSteerAngle, HighSpeedSteerAngle, speedShare);
        var steerTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerInput * lockDeg * MathX.Deg2Rad);
        float massShare = Mass / MathF.Max(1, wheels.Count);
        var com = b.Position;
        var w0 = b.AngularVelocity;

        foreach (var wheel in wheels)
        {
            var mount = t.TransformPoint(wheel.Mount);
            float reach = SuspensionTravel + wheel.Radius;
            const float probe = 0.12f, lift = 0.25f;
            bool hit = Physics.SweepSphere(mount + up * lift, probe, -up, reach + lift - probe + 0.05f, Layers.DefaultRayCast, body, out var ground);
            float dist = hit ? ground.Distance + probe - lift : reach;
            float compression = reach - dist;
            if (!hit || compression <= 0)
            {
                wheel.Grounded = false;
                wheel.Compression = 0;
                wheel.groundDistance = reach;
                wheel.Slip = 0;
                SpinFree(wheel, dt, drive);
                continue;
            }
            groundedCount++;
            float previous = wheel.Grounded ? wheel.Compression : compression;
            wheel.Grounded = true;
            wheel.Compression = MathF.Min(compression, SuspensionTravel + 0.1f);
            wheel.groundDistance = dist;
            float spring = SpringRate * compression + DamperRate * (compression - previous) / dt;
            if (compression > SuspensionTravel) spring += SpringRate * 6f * (compression - SuspensionTravel); // bump stop
            float load = MathF.Max(0, spring);
            var contact = mount - up * dist;
            b.GatherImpulseAt(up * (load * dt), contact);

            var n = ground.Normal.LengthSquared() > 0.5f ? ground.Normal : up;
            var wheelFwd = wheel.Steers ? Vector3.Transform(Vector3.Transform(Vector3.UnitZ, steerTurn), t.Rotation) : fwd;
            wheelFwd -= n * Vector3.Dot(wheelFwd, n);
            if (wheelFwd.LengthSquared() < 1e-6f) continue;
            wheelFwd = Vector3.Normalize(wheelFwd);
            var side = Vector3.Normalize(Vector3.Cross(n, wheelFwd));
            var pv = v + Vector3.Cross(w0, contact - com);
            float vLong = Vector3.Dot(pv, wheelFwd), vLat = Vector3.Dot(pv, side);
            wheel.Slip = vLat;

            float maxFriction = Grip * load;
            // Across the tyre: take out the sideways motion of this corner's share of the car, up to the grip.
            float latGrip = wheel.HandBrake && HandBrakeOn ? maxFriction * HandBrakeGrip : maxFriction;
            float lat = -vLat * massShare / dt * 0.9f;
            lat = Math.Clamp(lat, -latGrip, latGrip);

            // Along the tyre: engine, brakes, handbrake, rolling resistance.
            float lon = wheel.Driven && drivenCount > 0 ? engineForce / drivenCount : 0;
            float stopAll = MathF.Abs(vLong) * massShare / dt;
            float brakeHere = brake * BrakeForce / wheels.Count;
            if (wheel.HandBrake && HandBrakeOn) brakeHere += HandBrakeForce / 2f;
            brakeHere += RollingResistance * MathF.Abs(vLong) * massShare / 300f;
            if (status == VehicleStatus.Empty) brakeHere = MathF.Max(brakeHere, stopAll);
            lon -= MathF.Sign(vLong) * MathF.Min(brakeHere, stopAll);
            // The friction circle: a tyre that brakes or spins hard has less to give sideways, and the other way round.
            float total = MathF.Sqrt(lon * lon + lat * lat);
            if (total > maxFriction && total > 0)
            {
                float k = maxFriction / total;
                lon *= k;
                lat *= wheel.HandBrake && HandBrakeOn ? 1f : k;
                lat = Math.Clamp(lat, -latGrip, latGrip);
            }
            var at = contact + up * ForceHeight;
            b.GatherImpulseAt((wheelFwd * lon + side * lat) * dt, at);
            wheel.spin += vLong / wheel.Radius * dt;
        }

        // Air drag grows with the square of the speed; it is what finally holds the top speed.
        if (v.LengthSquared() > 0.01f) b.GatherImpulse(-v * v.Length() * Drag * dt);
        // A parked car's springs push it every step; that must not keep it awake, or it never rests.
        b.ApplyGathered(wake: status != VehicleStatus.Empty);
        Balance(b, dt, groundedCount);
        RightItself(dt);
    }

    void SpinFree(Wheel wheel, float dt, float drive)
    {
        float target = wheel.Driven && drive != 0 ? drive * 40f : ForwardSpeed / wheel.Radius;
        wheel.spin += target * dt;
    }

    /// <summary>Two-wheelers keep themselves upright here; four wheels need nothing.</summary>
    protected virtual void Balance(PhysicsBody body, float dt, int groundedWheels) { }

    /// <summary>A car left on its side or roof is put back on its wheels after a moment.</summary>
    void RightItself(float dt)
    {
        if (Transform.Up.Y < 0.35f && Speed < 5f) upsideDownFor += dt; else upsideDownFor = 0;
        if (upsideDownFor < 2.5f) return;
        upsideDownFor = 0;
        float yaw = Transform.EulerAngles.Y;
        var p = body!.Position + Vector3.UnitY * 1.2f;
        Transform.Rotation = MathX.Euler(0, yaw, 0);
        body.MoveTo(p);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    void PlaceWheelVisuals()
    {
        float speedShare = MathX.Clamp01(MathF.Abs(ForwardSpeed) * 3.6f / 140f);
        float lockDeg = MathX.Lerp(MaxSteerAngle, HighSpeedSteerAngle, speedShare);
        foreach (var w in wheels)
        {
            if (!Live.Is(w.Visual)) continue;
            float drop = (w.Grounded ? w.groundDistance : SuspensionTravel + w.Radius) - w.Radius;
            w.Visual!.LocalPosition = w.Mount - Vector3.UnitY * drop;
            float steer = w.Steers ? SteerInput * lockDeg : 0;
            w.Visual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * MathX.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.spin);
        }
    }

    /// <summary>Asks an AI-driven vehicle for gas (or brake, negative) and steering.</summary>
    public void SetAiInput(float throttle, float steer, bool handBrake = false)
    {
        aiThrottle = throttle; aiSteer = steer; aiHandBrake = handBrake;
    }
}

/// <summary>A four-wheeled car, rear-wheel drive, steering with the front pair.</summary>
public sealed class Car : Vehicle
{
    /// <summary>Adds the four wheels of a car of this track width, wheelbase and mount height.</summary>
    public void AddWheels(float halfTrack, float halfBase, float height, float radius)
    {
        wheels.Add(new Wheel { Mount = new(-halfTrack, height, halfBase), Radius = radius, Steers = true });
        wheels.Add(new Wheel { Mount = new(halfTrack, height, halfBase), Radius = radius, Steers = true });
        wheels.Add(new Wheel { Mount = new(-halfTrack, height, -halfBase), Radius = radius, Driven = true, HandBrake = true });
        wheels.Add(new Wheel { Mount = new(halfTrack, height, -halfBase), Radius = radius, Driven = true, HandBrake = true });
    }
}

/// <summary>
/// A motorbike: two wheels in line, driven at the back. Its body is kept upright by the rider (a
/// balancing torque), and its model leans into turns as a rider would.
/// </summary>
public sealed class Bike : Vehicle
{
    /// <summary>The part of the model that leans (the frame and rider), turned about the forward axis.</summary>
    public Transform? Lean;
    public float MaxLean = 38f;
    float lean;

    public override bool RiderSeen => true;
    public override Transform SeatFrame => Live.Is(Lean) ? Lean! : Transform;

    public Bike()
    {
        Mass = 230f; SpringRate = 14000f; DamperRate = 1400f; MaxEngineTorque = 95f;
        GearRatios = new[] { 2.8f, 1.95f, 1.5f, 1.22f, 1.02f, 0.88f };
        FinalDrive = 4.2f; BrakeForce = 3800f; HandBrakeForce = 1400f; MaxSpeed = 190f; Drag = 0.18f;
        MaxSteerAngle = 30f; HighSpeedSteerAngle = 6f; ForceHeight = 0.45f;
        Seat = new(0, -0.12f, -0.3f); ExitPoint = new(-1.1f, 0, 0);
    }

    public void AddWheels(float halfBase, float height, float radius)
    {
        wheels.Add(new Wheel { Mount = new(0, height, halfBase), Radius = radius, Steers = true });
        wheels.Add(new Wheel { Mount = new(0, height, -halfBase), Radius = radius, Driven = true, HandBrake = true });
    }

    protected override void Balance(PhysicsBody body, float dt, int groundedWheels)
    {
        // The rider holds the bike up: the roll is taken out of the spin and the body is turned back upright.
        var t = Transform;
        var fwd = t.Forward;
        var w = body.AngularVelocity;
        float rollRate = Vector3.Dot(w, fwd);
        float fix = groundedWheels > 0 ? 1f : 0.3f;
        // The turn that brings the body's up back to the world's, about the forward axis only.
        float err = Vector3.Dot(Vector3.Cross(t.Up, Vector3.UnitY), fwd);
        w -= fwd * (rollRate * 0.8f * fix);
        w += fwd * (err * 8f * fix);
        body.AngularVelocity = w;
    }

    protected internal override void OnFrame()
    {
        base.OnFrame();
        if (!Live.Is(Lean)) return;
        float yawRate = Body != null ? Vector3.Dot(Body.AngularVelocity, Transform.Up) : 0;
        float target = Math.Clamp(-MathF.Atan(ForwardSpeed * yawRate / 9.81f) * MathX.Rad2Deg, -MaxLean, MaxLean);
        lean = MathX.Lerp(lean, target, GameTime.Delta * 6f);
        Lean!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean * MathX.Deg2Rad);
    }
}
