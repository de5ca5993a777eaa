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
    bool jumpPending, stepping;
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
            // Space and pad A also hurry a conversation's line: no jump under a panel that wants the pointer.
            bool asked = touch ? TakeJumpRequest?.Invoke() == true : Input.GetButtonDown("Jump") && !Input.PointerWanted;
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
        float minNormalY = MathF.Cos(MaxSlope * MathX.Deg2Rad);
        bool found = Physics.SweepSphere(from, probe, -Vector3.UnitY, reach, SolidLayers, body, out var ground);
        bool walkable = found && ground.Normal.Y >= minNormalY;
        // The ball can catch on the very edge of a kerb beside the feet, where the surface it meets is
        // steep; the floor straight under the feet is then what the character stands on.
        if (!walkable && Physics.CastRay(feet + Vector3.UnitY * StepHeight, -Vector3.UnitY, out var under, reach, SolidLayers) && under.Normal.Y >= minNormalY)
        {
            ground = under;
            found = walkable = true;
        }
        float gap = found ? ground.Distance - StepHeight : float.PositiveInfinity; // > 0: the feet are above the ground
        // A step just ahead (a kerb the capsule's round bottom is pressed against) is climbed before the
        // body is stopped by it: the floor is taken from its top.
        if (walkable && root.LengthSquared() > 0.04f && StepAhead(feet, root, radius, dt, minNormalY, out var step) && step.Distance - StepHeight < gap)
        {
            ground = step;
            gap = step.Distance - StepHeight;
            stepping = true;
        }
        else stepping = false;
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
            vy = gap < 0 ? MathF.Min(vy, stepping ? 5f : 3.5f) : MathF.Max(vy, -6f);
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

        if (grounded && !IsKnockedDown) v = RoundCorner(feet, v, radius);
        body.Velocity = v;
    }

    static readonly float[] StepFans = { 0f, 0.6f, -0.6f };

    /// <summary>
    /// The top of a step within step height just in front of the body, looked for straight ahead and
    /// half-left and half-right of the way it moves (a kerb met slanting touches the capsule off its
    /// front). The hit's distance is measured from step height above the feet, as the floor probe's is.
    /// </summary>
    bool StepAhead(Vector3 feet, Vector3 move, float radius, float dt, float minNormalY, out RayHit step)
    {
        step = default;
        float speed = move.Length();
        var dir = move / speed;
        var side = new Vector3(dir.Z, 0, -dir.X);
        float reach = radius + MathF.Max(0.1f, speed * dt * 2f);
        bool any = false;
        foreach (float f in StepFans)
        {
            var d = Vector3.Normalize(dir + side * f);
            var top = feet + d * reach + Vector3.UnitY * (StepHeight + 0.02f);
            if (!Physics.CastRay(top, -Vector3.UnitY, out var hit, StepHeight + 0.02f, SolidLayers) || hit.Normal.Y < minNormalY) continue;
            float rise = StepHeight - (hit.Distance - 0.02f);
            if (rise < 0.02f) continue;
            // Something standing on the step at the body's height is a wall, not a step.
            if (Physics.CastRay(feet + Vector3.UnitY * (rise + 0.06f), d, out _, reach, SolidLayers)) continue;
            hit.Distance -= 0.02f;
            if (!any || hit.Distance < step.Distance) step = hit;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// A body that meets the corner of a wall or a car with only the edge of its shoulder slips round
    /// it instead of stopping dead: when only one side of the body would hit, it is eased toward the other.
    /// </summary>
    Vector3 RoundCorner(Vector3 feet, Vector3 v, float radius)
    {
        var flat = new Vector3(v.X, 0, v.Z);
        float speed = flat.Length();
        if (speed < 0.5f) return v;
        var dir = flat / speed;
        var side = new Vector3(dir.Z, 0, -dir.X);
        float reach = radius + 0.35f;
        bool Blocked(Vector3 from) =>
            Physics.CastRay(from + Vector3.UnitY * (StepHeight + 0.15f), dir, out _, reach, SolidLayers) ||
            Physics.CastRay(from + Vector3.UnitY * 0.9f, dir, out _, reach, SolidLayers);
        if (Blocked(feet)) return v;
        bool right = Blocked(feet + side * radius * 0.85f);
        bool left = Blocked(feet - side * radius * 0.85f);
        if (right == left) return v;
        var nudge = (right ? -side : side) * speed * 0.7f;
        return new Vector3(v.X + nudge.X, v.Y, v.Z + nudge.Z);
    }
}
