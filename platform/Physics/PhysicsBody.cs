using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SmallCity.Platform;

/// <summary>
/// Makes its object a rigid body: the colliders on the object and below it move with it. A dynamic
/// body is moved by the simulation (gravity, contacts, impulses) and its object follows; a kinematic
/// body follows its object (moved by code) and pushes dynamic bodies out of the way.
/// </summary>
public sealed class PhysicsBody : Component, IRigidBody
{
    bool IRigidBody.UsesGravity { get => UseGravity; set => UseGravity = value; }

    float mass = 1f;
    bool kinematic, gravity = true, lockRotation;
    Vector3 pendingVelocity, pendingAngular;
    bool continuous;
    (float linear, float angular)? damping;
    /// <summary>The simulation's body while this one is in the world. Only the physics folder touches it; everyone else goes through the members here.</summary>
    internal JBody? body;
    internal readonly List<Collider> colliders = new();
    internal Vector3 syncedPosition;
    /// <summary>The body's pose after its last step that left it finite (kept by the pose guard).</summary>
    internal Vector3 lastFinitePosition;
    internal Quaternion lastFiniteRotation = Quaternion.Identity;
    internal bool hasFinitePose;
    internal Quaternion syncedRotation = Quaternion.Identity;

    public float Friction = 0.5f;
    /// <summary>
    /// The object shows the body between its last two physics poses, by how far the frame is
    /// toward the next step, so motion looks smooth at any frame rate (characters and what the camera follows).
    /// </summary>
    public bool Interpolate;
    internal Vector3 previousStepPosition, lastStepPosition;
    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float Bounciness;

    public float Mass
    {
        get => mass;
        set
        {
            mass = value > 0 && float.IsFinite(value) ? value : 1f;
            if (body != null) Physics.UpdateMass(this);
        }
    }

    /// <summary>A kinematic body is moved by its object's transform only; forces and contacts leave it alone.</summary>
    public bool IsKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (body != null) Physics.UpdateMotion(this);
        }
    }

    public bool UseGravity
    {
        get => gravity;
        set { gravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    /// <summary>Keeps the body upright: contacts and forces never turn it (characters).</summary>
    public bool LockRotation
    {
        get => lockRotation;
        set
        {
            lockRotation = value;
            if (body != null) body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>World velocity in units per second; for a kinematic body, the speed it moved at in the last step.</summary>
    public Vector3 Velocity
    {
        get => body != null ? (Vector3)body.Velocity : pendingVelocity;
        set { if (body != null) body.Velocity = value; else pendingVelocity = value; }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : pendingAngular;
        set { if (body != null) body.AngularVelocity = value; else pendingAngular = value; }
    }

    /// <summary>An instant change of momentum (mass × velocity), at the centre.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (body == null || kinematic) return;
        body.ApplyImpulse(impulse, true);
    }

    /// <summary>A force applied during the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (body == null || kinematic) return;
        body.AddForce(force, true);
    }

    /// <summary>Where the simulation has the body (its object may show an in-between pose, see <see cref="Interpolate"/>).</summary>
    public Vector3 Position => body != null ? (Vector3)body.Position : Transform.Position;

    /// <summary>Puts the body (and its object) at <paramref name="position"/> at once, with no in-between.</summary>
    public void MoveTo(Vector3 position)
    {
        Transform.Position = position;
        if (body == null) return;
        body.Position = position;
        previousStepPosition = lastStepPosition = syncedPosition = position;
    }

    /// <summary>True while a dynamic body rests and the simulation skips it.</summary>
    public bool IsSleeping => body != null && !body.IsActive;

    /// <summary>True while the body is in the physics world (enabled, on an active object).</summary>
    public bool IsSimulated => body != null;

    /// <summary>An instant change of momentum applied at <paramref name="point"/> in the world, so it turns the body as well.</summary>
    public void AddImpulseAt(Vector3 impulse, Vector3 point)
    {
        if (body == null || kinematic) return;
        body.ApplyImpulse(impulse, point, true);
    }

    Vector3 gatheredLinear, gatheredAngular;

    /// <summary>
    /// Gathers an impulse at a world point to be applied with the others of this step by
    /// <see cref="ApplyGathered"/>. Every velocity write costs the simulation a collision-bounds
    /// update on a swept body, so a vehicle's many tyre pushes are summed and written once.
    /// </summary>
    public void GatherImpulseAt(Vector3 impulse, Vector3 point)
    {
        gatheredLinear += impulse;
        gatheredAngular += Vector3.Cross(point - Position, impulse);
    }

    /// <summary>Gathers an impulse at the centre, see <see cref="GatherImpulseAt"/>.</summary>
    public void GatherImpulse(Vector3 impulse) => gatheredLinear += impulse;

    /// <summary>
    /// Applies what was gathered since the last call, as the separate impulses would have. With
    /// <paramref name="wake"/> off a resting body stays asleep and the impulses are dropped, and an awake
    /// one is free to fall asleep (a parked car whose springs hold it up).
    /// </summary>
    public void ApplyGathered(bool wake = true)
    {
        var linear = gatheredLinear; var angular = gatheredAngular;
        gatheredLinear = gatheredAngular = Vector3.Zero;
        if (body == null || kinematic) return;
        if (!body.IsActive)
        {
            if (!wake) return;
            body.SetActivationState(true);
        }
        ref var d = ref body.Data;
        JVector v = d.Velocity + JVector.Multiply(linear, d.InverseMassVector);
        JVector w = d.AngularVelocity + JVector.Transform(angular, d.InverseInertiaWorld);
        if (!wake && !continuous && body.AllowedMotion == MotionAxes.All)
        {
            // The velocity's setters count any change as a reason to stay awake; the raw write does not,
            // and an unswept body's bounds are worked out in the step from its velocity anyway.
            d.Velocity = v;
            d.AngularVelocity = w;
            return;
        }
        body.Velocity = v;
        body.AngularVelocity = w;
    }

    /// <summary>Sweeps the body between steps, so a fast one cannot pass through a wall in one step.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (body != null) body.EnableCcd = value; }
    }

    /// <summary>
    /// How much of its linear and angular velocity the body loses each step; none set leaves the
    /// world's default, which brakes hard at speed.
    /// </summary>
    public (float linear, float angular)? Damping
    {
        get => damping;
        set { damping = value; if (body != null && value is { } d) body.Damping = d; }
    }

    /// <summary>Puts the settings made before the body joined the world on the new simulation body.</summary>
    internal void ApplySettings(JBody to)
    {
        if (continuous) to.EnableCcd = true;
        if (damping is { } d) to.Damping = d;
    }

    internal (Vector3 v, Vector3 w) TakePending()
    {
        var r = (pendingVelocity, pendingAngular);
        pendingVelocity = pendingAngular = Vector3.Zero;
        return r;
    }

    protected internal override void OnEnabled() => Physics.AddBody(this);
    protected internal override void OnDisabled() => Physics.RemoveBody(this);
}
