// Character locomotion: the mover that walks, jumps and crouches a character on the physics world.
using System.Numerics;

namespace SmallCity.Platform.Locomotion;

/// <summary>
/// Moves a character by its animator's root motion. The character is a dynamic, upright
/// <see cref="PhysicsBody"/> with a capsule: every physics step the mover gives it the root
/// motion's velocity along the ground, keeps it on the ground (down kerbs and slopes), lifts it up
/// steps of up to <see cref="StepHeight"/> (kerbs); walls stop it through its contacts in the
/// physics world. It jumps when asked and crouches while the process-wide <see cref="crouch"/> flag is set.
/// A kinematic body (a dead character) is left alone.
///
/// Jump requests: with <see cref="TouchControls"/> answering true, each frame with no jump
/// pending the mover asks <see cref="TakeJumpRequest"/> (which takes the on-screen request);
/// otherwise it takes the input button "Jump". The scene wires both.
/// </summary>
public sealed class CharacterMover : Component
{
    /// <summary>Crouching, for every character mover; toggled by the game's control hub.</summary>
    public static bool crouch;
    static CharacterMover() => ProcessState.OnReset(static () => crouch = false);

    public float StepHeight = 0.36f;
    public float JumpSpeed = 5.4f;
    /// <summary>Gravity while airborne as a multiple of the world's: a little more makes jumps snappy.</summary>
    public float FallGravity = 1.7f;
    /// <summary>0..1: how much a moving pose steers the character in the air.</summary>
    public float AirControl = 0.25f;
    /// <summary>How fast (units per second, per second) the pace on the ground follows the root motion.</summary>
    public float Grip = 36f;
    /// <summary>Floors steeper than this (degrees) do not hold the character.</summary>
    public float MaxSlope = 50f;
    /// <summary>The layers the character stands on and bumps into.</summary>
    public int SolidLayers = Layers.DefaultRayCast;

    /// <summary>Off for characters the player does not steer (enemies), which must not crouch when the player does.</summary>
    public bool FollowsCrouch = true;

    public Func<bool>? TouchControls;
    public Func<bool>? TakeJumpRequest;

    /// <summary>Knocked off its feet (run into by a car): it lies, slides to a stop and takes no steps until it gets up.</summary>
    public bool IsKnockedDown => GameTime.Since < knockedUntil;
    /// <summary>Times the character was knocked down (for tests and the snapshot).</summary>
    public int KnockDowns { get; private set; }

    public bool IsGrounded { get; private set; }
    public bool IsCrouching { get; private set; }
    /// <summary>The jumps the character has taken (for tests and the snapshot).</summary>
    public int Jumps { get; private set; }

    Animator? anim;
    PhysicsBody? body;
    CapsuleCollider? capsule;
    bool jumpPending;
    float jumpAskedAt, lastGroundedAt = -10f, jumpedAt = -10f, knockedUntil = -10f;

    /// <summary>
    /// Throws the character off its feet with <paramref name="push"/> (its new velocity): it falls (the
    /// animator's bool "KnockedDown"), slides to a stop, and gets up after <paramref name="seconds"/>.
    /// </summary>
    public void KnockDown(Vector3 push, float seconds = 2.2f)
    {
        if (body == null || !body.IsSimulated || body.IsKinematic) return;
        knockedUntil = GameTime.Since + seconds;
        jumpPending = false;
        KnockDowns++;
        body.Velocity = push;
        anim?.SetBool("KnockedDown", true);
    }

    protected internal override void OnCreated()
    {
        anim = GetComponent<Animator>();
        body = GetComponent<PhysicsBody>();
        capsule = GetComponent<CapsuleCollider>();
        Setup.Require(this, anim, "animator (root motion)");
        Setup.Require(this, body, "physics body");
        Setup.Require(this, capsule, "capsule collider");
    }

    protected internal override void OnFrame()
    {
        if (!jumpPending)
        {
            bool touch = TouchControls?.Invoke() ?? false;
            bool asked = touch ? TakeJumpRequest?.Invoke() == true : Input.GetButtonDown("Jump");
            if (asked) { jumpPending = true; jumpAskedAt = GameTime.Since; }
        }
        // A jump asked for in the air is kept a moment, so a press just before landing still counts.
        if (jumpPending && GameTime.Since - jumpAskedAt > 0.25f && !IsGrounded) jumpPending = false;

        IsCrouching = crouch && FollowsCrouch;
        if (anim == null) return;
        anim.SetBool("KnockedDown", IsKnockedDown);
        bool onGround = IsGrounded || (GameTime.Since - lastGroundedAt < 0.12f && GameTime.Since - jumpedAt > 0.2f);
        anim.SetBool("OnGround", onGround);
        anim.SetBool("Crouch", IsCrouching && onGround);
        anim.SetFloat("Jump", body?.Velocity.Y ?? 0);
    }

    protected internal override void OnPhysicsStep()
    {
        if (body == null || !body.IsSimulated || body.IsKinematic || anim == null || capsule == null || !capsule.IsActiveAndEnabled)
        {
            IsGrounded = false;
            return;
        }
        float dt = GameTime.PhysicsStep;
        var feet = body.Position;
        var scale = Transform.LossyScale;
        float radius = capsule.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var v = body.Velocity;
        var root = anim.RootVelocity;
        root.Y = 0;

        // Where is the ground? A ball a little thinner than the capsule is swept down from step height.
        float probe = radius * 0.9f;
        var from = feet + Vector3.UnitY * (StepHeight + probe);
        float reach = StepHeight + (IsGrounded ? StepHeight + 0.1f : 0.08f);
        bool found = Physics.SweepSphere(from, probe, -Vector3.UnitY, reach, SolidLayers, body, out var ground);
        float gap = found ? ground.Distance - StepHeight : float.PositiveInfinity; // > 0: the feet are above the ground
        bool walkable = found && ground.Normal.Y >= MathF.Cos(MaxSlope * MathX.Deg2Rad);
        bool rising = v.Y > 0.5f && GameTime.Since - jumpedAt < 0.4f;
        bool grounded = walkable && !rising && gap <= (IsGrounded ? StepHeight + 0.05f : 0.05f);

        var flat = new Vector3(v.X, 0, v.Z);
        if (IsKnockedDown)
        {
            // Down on the street: no steps and no jumps, only the slide that the blow gave, slowing on the ground.
            IsGrounded = grounded;
            if (grounded) flat = MathX.MoveTowards(flat, Vector3.Zero, 9f * dt);
            body.Velocity = new Vector3(flat.X, v.Y, flat.Z);
            return;
        }
        if (grounded && jumpPending)
        {
            jumpPending = false;
            jumpedAt = GameTime.Since;
            Jumps++;
            grounded = false;
            // A jump carries on at the pace the character had, whether or not the pose is still catching up.
            var take = root.LengthSquared() >= flat.LengthSquared() ? root : flat;
            v = new Vector3(take.X, JumpSpeed, take.Z);
        }
        else if (grounded)
        {
            lastGroundedAt = GameTime.Since;
            // Follow the ground: up a kerb quickly, down a kerb or slope without taking off.
            float vy = -gap / dt;
            vy = gap < 0 ? MathF.Min(vy, 3.5f) : MathF.Max(vy, -6f);
            // Along a slope the walk keeps its pace instead of pushing into the hill. The pace follows
            // the root motion closely, with a little give, so a landing runs on instead of stopping dead.
            var n = ground.Normal;
            var along = root - n * Vector3.Dot(root, n);
            var pace = MathX.MoveTowards(flat, new Vector3(along.X, 0, along.Z), Grip * dt);
            v = new Vector3(pace.X, vy + along.Y, pace.Z);
        }
        else
        {
            // In the air the body keeps the pace it left the ground with; a pose that moves steers it a little.
            var h = new Vector3(v.X, 0, v.Z);
            if (root.LengthSquared() > 0.01f) h += (root - h) * MathX.Clamp01(AirControl * 4f * dt);
            float g = Physics.Gravity.Y * (FallGravity - 1f) * dt;
            v = new Vector3(h.X, v.Y + g, h.Z);
        }
        IsGrounded = grounded;

        body.Velocity = v;
    }
}
