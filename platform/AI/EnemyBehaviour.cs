// The character AI the enemies run on: the behaviour and its states (this file), the gun that fires
// streaks (EnemyShooter), melee hits and the attack window (Damage: Damage, AttackControl), health
// (Health) and its bar over the head (HealthBar), the spawner of waves (EnemySpawner: SpawnGroup,
// EnemySpawner) and removal after a delay (DestroyAfterDelay).
using System.Numerics;

namespace SmallCity.Platform.AI;

/// <summary>What an enemy is doing.</summary>
public enum EnemyState { Idle, Alert, Chase, Attack, Shoot, Hurt, Dead, Wait, Leave }

/// <summary>
/// An enemy that fights: it stands idle until it notices its target (close enough and in sight, or
/// hurt by anyone), turns to it, then closes in. A fighter without a gun (<see cref="shooter"/> none)
/// runs up and punches through its <see cref="melee"/> attack control; one with a gun keeps between
/// <see cref="keepAway"/> and <see cref="shootRange"/> of the target, backing off when it comes
/// close and stepping sideways between bursts, and punches only when cornered. A blow makes it flinch
/// (every <see cref="staggerEvery"/>-th blow: a boss shrugs most off); its death lays it down in the
/// death pose, and it leaves the fight: its collider goes, its body stops.
///
/// It moves the way the player does: the animator's "Forward" and "Turn" choose the gait and the
/// character mover turns the root motion into movement. Animator contract: float "Forward",
/// "Turn", "AttackID"; triggers "Attack" and "Hit"; layer <see cref="deathLayer"/> weighted in at death,
/// layer <see cref="aimLayer"/> while a gun is held up.
/// </summary>
public sealed class EnemyBehaviour : Component
{
    internal static readonly List<EnemyBehaviour> all = new();
    static readonly List<EnemyBehaviour> attackers = new();
    static EnemyBehaviour() => ProcessState.OnReset(static () => { all.Clear(); attackers.Clear(); nextOrder = 0; lastAttackAt = -100f; FightStarted.Clear(); });

    /// <summary>How far gunfire and a blow to one of them carry: enemies within this range join the fight.</summary>
    public const float HearingRange = 40f;
    /// <summary>An enemy that starts attacking after a quiet spell of this many seconds starts a new fight.</summary>
    const float QuietSpell = 6f;
    static float lastAttackAt = -100f;

    /// <summary>An enemy has started a fight (the first to attack after a quiet spell): the camera may turn to it.</summary>
    public static readonly Signal<EnemyBehaviour> FightStarted = new();

    /// <summary>The enemies attacking now, each under its own <see cref="maxAttackers"/>.</summary>
    public static IReadOnlyList<EnemyBehaviour> Attackers => attackers;

    /// <summary>Gunfire at <paramref name="at"/>: every idle enemy within <see cref="HearingRange"/> comes looking.</summary>
    public static void HearGunfire(Vector3 at)
    {
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (e.state == EnemyState.Idle && Vector3.DistanceSquared(e.Transform.Position, at) <= HearingRange * HearingRange) e.Alert();
        }
    }

    /// <summary>
    /// The fight is over (the step's count is reached): every enemy still standing stops fighting,
    /// turns away and walks off; out of sight it is gone.
    /// </summary>
    public static void StandDownAll()
    {
        // Only those in the fight: men of a later step, standing idle at their posts, stay where they are.
        for (int i = all.Count - 1; i >= 0; i--) if (i < all.Count && all[i].state != EnemyState.Idle) all[i].StandDown();
    }

    /// <summary>This enemy stops fighting and leaves (see <see cref="StandDownAll"/>).</summary>
    public void StandDown()
    {
        if (state is EnemyState.Dead or EnemyState.Leave) return;
        EndSwing();
        shooter?.Stop();
        ReleaseTurn();
        Enter(EnemyState.Leave);
    }

    /// <summary>
    /// How many enemies may be at the target at once (punching or shooting) when this one wants to join;
    /// 0 for no limit. The rest hold back out of reach and wait their turn: one man against a crowd
    /// only has a chance if the crowd takes turns.
    /// </summary>
    public int maxAttackers = 2;

    /// <summary>Seconds a leaving enemy walks away before it is taken out of the scene.</summary>
    public float leaveTime = 6f;

    public Transform? target;
    /// <summary>Without a target set, the first active object with this tag.</summary>
    public string targetTag = "Player";
    public float noticeRange = 22f;
    public float giveUpRange = 60f;
    public float alertTime = 0.45f;
    public float turnSpeed = 420f;

    public AttackControl? melee;
    /// <summary>Feet-to-feet distance from which a punch reaches.</summary>
    public float meleeRange = 1.15f;
    public float windup = 0.22f;
    public float swing = 0.35f;
    public float recover = 0.45f;
    public float attackCooldown = 0.9f;
    public int attackVariants = 2;

    public EnemyShooter? shooter;
    public float shootRange = 16f;
    public float keepAway = 6f;
    /// <summary>Walks on toward the target between bursts instead of holding its ground (a boss closing in).</summary>
    public bool pressOn;
    /// <summary>Height on the target that shots are aimed at (the chest).</summary>
    public float aimHeight = 1.25f;

    public float hurtTime = 0.45f;
    public int staggerEvery = 1;
    public int deathLayer = 3;
    public int aimLayer = 4;

    public EnemyState state = EnemyState.Idle;
    public readonly Signal Noticed = new();

    Animator? anim;
    Health? health;
    Health? targetHealth;
    PhysicsBody? body;
    Collider? capsule;
    float stateSince, nextAttackAt, lastSight = -10f, sightCheckedAt = -10f, strafeUntil, strafeDir = 1f;
    bool inSight, swingOn;
    int blows, seat;
    static int nextOrder;

    public static IReadOnlyList<EnemyBehaviour> All => all;
    public bool IsDead => state == EnemyState.Dead;

    protected internal override void OnCreated()
    {
        anim = GetComponent<Animator>();
        health = GetComponent<Health>();
        body = GetComponent<PhysicsBody>();
        capsule = GetComponent<Collider>();
        seat = nextOrder++;
        Setup.Require(this, anim, "animator");
        Setup.Require(this, health, "health");
        if (health != null)
        {
            health.Died.Add(Die);
            health.Damaged.Add(OnHurt);
        }
    }

    protected internal override void OnEnabled() => all.Add(this);
    protected internal override void OnDisabled() { all.Remove(this); ReleaseTurn(); EndSwing(); }

    bool HasTurn => attackers.Contains(this);

    /// <summary>True when this enemy may attack now: it holds a turn, or takes one that is free.</summary>
    bool TakeTurn()
    {
        if (HasTurn) return true;
        for (int i = attackers.Count - 1; i >= 0; i--)
            if (!Live.Is(attackers[i]) || attackers[i].state is EnemyState.Dead or EnemyState.Leave or EnemyState.Idle) attackers.RemoveAt(i);
        if (maxAttackers > 0)
        {
            int at = 0;
            for (int i = 0; i < attackers.Count; i++) if (attackers[i].target == target) at++;
            if (at >= maxAttackers) return false;
        }
        attackers.Add(this);
        if (GameTime.Since - lastAttackAt > QuietSpell) FightStarted.Invoke(this);
        lastAttackAt = GameTime.Since;
        return true;
    }

    void ReleaseTurn() => attackers.Remove(this);

    protected internal override void OnDestroyed()
    {
        if (health == null) return;
        health.Died.Remove(Die);
        health.Damaged.Remove(OnHurt);
    }

    protected internal override void OnFirstFrame()
    {
        if (anim != null && shooter != null) anim.SetLayerWeight(aimLayer, 1f);
        if (health != null && health.isDead) Die();
    }

    /// <summary>Notices the target now, wherever it is (an enemy sent into a fight comes looking).</summary>
    public void Alert()
    {
        if (state != EnemyState.Idle) return;
        huntFromAfar = true;
        Enter(EnemyState.Alert);
        Noticed.Invoke();
    }

    bool huntFromAfar;

    void Enter(EnemyState s)
    {
        if (state == s) return;
        if (state == EnemyState.Attack) EndSwing();
        state = s;
        stateSince = GameTime.Since;
    }

    float InState => GameTime.Since - stateSince;

    bool FindTarget()
    {
        if (target == null || !Live.Is(target))
        {
            target = null;
            var o = targetTag.Length > 0 ? Engine.FindWithTag(targetTag) : null;
            if (o == null) return false;
            target = o.Transform;
        }
        if (targetHealth == null || targetHealth.Object != target.Object) targetHealth = target.Object.GetComponent<Health>();
        return targetHealth == null || !targetHealth.isDead;
    }

    protected internal override void OnFrame()
    {
        if (state == EnemyState.Dead || anim == null) return;
        if (!FindTarget())
        {
            // Nobody left to fight (the player is down): stand and wait.
            if (state != EnemyState.Idle) Enter(EnemyState.Idle);
            shooter?.Stop();
            Move(0, 0);
            return;
        }
        var me = Transform.Position;
        var to = target!.Position - me; to.Y = 0;
        float dist = to.Length();
        var toDir = dist > 1e-4f ? to / dist : Transform.Forward;
        if (GameTime.Since - sightCheckedAt > 0.2f + (seat % 5) * 0.01f) { inSight = LineOfSight(); sightCheckedAt = GameTime.Since; if (inSight) lastSight = GameTime.Since; }

        if (HasTurn) lastAttackAt = GameTime.Since;
        switch (state)
        {
            case EnemyState.Leave:
                Leave(toDir);
                break;

            case EnemyState.Wait:
                Wait(dist, toDir);
                break;

            case EnemyState.Idle:
                Move(0, 0);
                if ((dist < noticeRange && inSight) || (health != null && health.lastDamagedAt >= stateSince && health.lastDamagedAt >= 0))
                {
                    Enter(EnemyState.Alert);
                    Noticed.Invoke();
                }
                break;

            case EnemyState.Alert:
                Move(0, 0);
                Face(toDir);
                if (InState >= alertTime) Enter(EnemyState.Chase);
                break;

            case EnemyState.Chase:
                Chase(dist, toDir);
                break;

            case EnemyState.Shoot:
                Shoot(dist, toDir);
                break;

            case EnemyState.Attack:
                Move(0, 0);
                Face(toDir);
                if (!swingOn && InState >= windup && InState < windup + swing) { swingOn = true; melee?.EnableAttack(); }
                if (swingOn && InState >= windup + swing) EndSwing();
                if (InState >= windup + swing + recover) { nextAttackAt = GameTime.Since + attackCooldown; Enter(EnemyState.Chase); }
                break;

            case EnemyState.Hurt:
                Move(0, 0);
                if (InState >= hurtTime) Enter(EnemyState.Chase);
                break;
        }
    }

    void Chase(float dist, Vector3 toDir)
    {
        if (!huntFromAfar && dist > giveUpRange && GameTime.Since - lastSight > 3f) { Enter(EnemyState.Idle); return; }
        bool canMelee = melee != null;
        // Near enough to attack but it is not this one's turn: hold back until it is.
        if (dist <= (shooter != null ? shootRange : WaitDistance + 1.5f) && !TakeTurn()) { Enter(EnemyState.Wait); return; }
        if (shooter != null && !(canMelee && dist < meleeRange * 1.6f))
        {
            if (dist <= shootRange && inSight) { Enter(EnemyState.Shoot); return; }
            if (dist <= shootRange && dist > keepAway && !pressOn)
            {
                // In range but someone stands in the line of fire: side-step until the line is clear.
                if (GameTime.Since >= strafeUntil) { strafeDir = -strafeDir; strafeUntil = GameTime.Since + Rng.Range(0.8f, 1.6f); }
                Face(toDir);
                Move(0.15f, 0.8f * strafeDir);
                return;
            }
            Steer(toDir, 1f);
            return;
        }
        if (!canMelee) { Move(0, 0); Face(toDir); return; }
        if (dist <= meleeRange)
        {
            Move(0, 0);
            Face(toDir);
            if (GameTime.Since >= nextAttackAt && FacingWithin(toDir, 30f)) StartSwing();
            return;
        }
        // Run in, then walk the last steps so the punch does not overshoot.
        Steer(toDir, dist > meleeRange + 2.5f ? 1f : 0.5f);
    }

    /// <summary>Where a fist fighter waiting its turn stands off from the target.</summary>
    const float WaitDistance = 4.5f;

    void Wait(float dist, Vector3 toDir)
    {
        Face(toDir);
        if (TakeTurn()) { Enter(EnemyState.Chase); return; }
        if (!huntFromAfar && dist > giveUpRange && GameTime.Since - lastSight > 3f) { Enter(EnemyState.Idle); return; }
        float hold = shooter != null ? MathF.Max(keepAway + 2f, shootRange * 0.8f) : WaitDistance;
        if (dist < hold - 0.8f) { Move(-0.5f, 0); return; }
        if (dist > hold + 1.5f) { Steer(toDir, 0.5f); return; }
        // Circle slowly, as a man waiting to step in does.
        if (GameTime.Since >= strafeUntil) { strafeDir = -strafeDir; strafeUntil = GameTime.Since + Rng.Range(1.2f, 2.4f); }
        Move(0, 0.3f * strafeDir);
    }

    void Leave(Vector3 toDir)
    {
        if (InState >= leaveTime) { Object.Hide(); return; }
        Steer(-toDir, InState < 0.4f ? 0.5f : 1f);
    }

    void Shoot(float dist, Vector3 toDir)
    {
        Face(toDir);
        var aim = target!.Position + Vector3.UnitY * aimHeight;
        if (melee != null && dist < meleeRange * 1.6f) { shooter!.Stop(); Enter(EnemyState.Chase); return; }
        if (dist > shootRange * 1.15f || GameTime.Since - lastSight > 1.5f) { Enter(EnemyState.Chase); return; }
        if (shooter!.IsBursting) { shooter.aimPoint = aim; Move(0, 0); return; }
        if (dist < keepAway) { Move(-0.55f, 0); }
        else if (pressOn) Move(0.5f, 0);
        else if (GameTime.Since < strafeUntil) Move(0, 0.45f * strafeDir);
        else Move(0, 0);
        if (inSight && FacingWithin(toDir, 20f) && shooter.FireAt(aim))
        {
            // Between bursts, a step to one side: a still gunman is an easy one.
            strafeDir = Rng.Value < 0.5f ? -1f : 1f;
            strafeUntil = GameTime.Since + shooter.burst * shooter.burstInterval + Rng.Range(0.3f, 0.8f);
        }
    }

    void StartSwing()
    {
        Enter(EnemyState.Attack);
        anim!.SetFloat("AttackID", Rng.Range(0, Math.Max(1, attackVariants)));
        anim.SetTrigger("Attack");
    }

    void EndSwing()
    {
        if (!swingOn) return;
        swingOn = false;
        melee?.DisableAttack();
    }

    bool FacingWithin(Vector3 dir, float degrees) => MathX.Angle(Flat(Transform.Forward), dir) <= degrees;

    static Vector3 Flat(Vector3 v) { v.Y = 0; return v; }

    void Face(Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-6f) return;
        var want = MathX.LookRotation(dir, Vector3.UnitY);
        var now = Transform.Rotation;
        float angle = MathX.Angle(Flat(Transform.Forward), dir);
        float step = turnSpeed * GameTime.Delta;
        Transform.Rotation = angle <= step || angle < 1e-3f ? want : Quaternion.Slerp(now, want, step / angle);
    }

    /// <summary>Heads toward <paramref name="dir"/>, around other fighters and obstacles, at the given gait.</summary>
    void Steer(Vector3 dir, float forward)
    {
        var me = Transform.Position;
        var push = Vector3.Zero;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o == this || o.state == EnemyState.Dead) continue;
            var d = me - o.Transform.Position; d.Y = 0;
            float l2 = d.LengthSquared();
            if (l2 < 1.6f * 1.6f && l2 > 1e-6f) push += d / l2;
        }
        var want = dir + push * 0.8f;
        // Feelers at knee height: when the way ahead is blocked, take the clearer side.
        if (((GameTime.Frame + seat) % 3) == 0 || avoid != Vector3.Zero) avoid = Avoid(dir);
        want += avoid;
        want.Y = 0;
        if (want.LengthSquared() < 1e-6f) want = dir;
        Face(Vector3.Normalize(want));
        Move(forward, 0);
    }

    Vector3 avoid;

    Vector3 Avoid(Vector3 dir)
    {
        var eye = Transform.Position + Vector3.UnitY * 0.6f;
        const float reach = 1.6f;
        if (!Blocked(eye, dir, reach)) return Vector3.Zero;
        var left = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.8f));
        var right = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f));
        bool l = Blocked(eye, left, reach), r = Blocked(eye, right, reach);
        if (!r && (l || seat % 2 == 0)) return right * 1.5f;
        if (!l) return left * 1.5f;
        return Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.6f)) * 2f;
    }

    bool Blocked(Vector3 from, Vector3 dir, float reach)
    {
        if (!Physics.CastRay(from, dir, out var hit, reach) || hit.Collider == null) return false;
        // Characters (the target too) are walked around by the spacing above, not by the feelers.
        return hit.Collider.AttachedBody == null && hit.Collider.Object.GetComponentInParent<Health>() == null;
    }

    void Move(float forward, float turn)
    {
        if (anim == null) return;
        anim.SetFloat("Forward", forward);
        anim.SetFloat("Turn", turn);
    }

    bool LineOfSight()
    {
        if (target == null) return false;
        var eye = Transform.Position + Vector3.UnitY * 1.55f;
        var at = target.Position + Vector3.UnitY * aimHeight;
        var d = at - eye;
        float len = d.Length();
        if (len < 1e-3f) return true;
        if (!Physics.CastRay(eye, d, out var hit, len)) return true;
        var h = hit.Collider?.Object.GetComponentInParent<Health>();
        return h != null && (h == targetHealth || h.Object == target.Object);
    }

    void OnHurt(float amount)
    {
        if (state == EnemyState.Dead || health == null || health.isDead) return;
        if (state == EnemyState.Leave) return;
        if (state == EnemyState.Idle) { huntFromAfar = true; Enter(EnemyState.Alert); Noticed.Invoke(); }
        // A blow to one of them is seen or heard by the others near by.
        var me = Transform.Position;
        for (int i = 0; i < all.Count; i++)
            if (all[i] != this && all[i].state == EnemyState.Idle && Vector3.DistanceSquared(all[i].Transform.Position, me) <= HearingRange * HearingRange) all[i].Alert();
        var from = health.lastDamageSender;
        if (from != null && Live.Is(from) && from.Object.GetComponent<Health>() != null) target = from;
        blows++;
        if (staggerEvery <= 0 || blows % staggerEvery != 0) return;
        anim?.SetTrigger("Hit");
        if (state is EnemyState.Attack or EnemyState.Shoot) shooter?.Stop();
        Enter(EnemyState.Hurt);
    }

    void Die()
    {
        if (state == EnemyState.Dead) return;
        EndSwing();
        shooter?.Stop();
        ReleaseTurn();
        state = EnemyState.Dead;
        stateSince = GameTime.Since;
        if (anim != null)
        {
            Move(0, 0);
            anim.ResetTrigger("Attack");
            anim.ResetTrigger("Hit");
            anim.SetLayerWeight(aimLayer, 0f);
            anim.SetLayerWeight(deathLayer, 1f);
        }
        // The body lies where it fell: bullets and the living pass over it.
        if (capsule != null) capsule.Enabled = false;
        if (body != null) { body.IsKinematic = true; body.UseGravity = false; }
    }
}
