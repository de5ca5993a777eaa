using System.Numerics;

namespace SmallCity.Platform.AI;

/// <summary>
/// What a blow or a bullet does: <see cref="damageValue"/> taken from the health of the character it
/// hits, credited to the sender (<see cref="damageSender"/>, or else the character this sits on).
/// Two ways in: a weapon hands it each of its hits (<see cref="Apply"/>), or it is a hit area (a fist,
/// a blade) that, while switched on, hits every character its ball of <see cref="radius"/> touches,
/// each once per swing. It never hurts the character it belongs to, nor one tagged <see cref="ignoreTag"/>.
/// </summary>
public sealed class Damage : Component
{
    public float damageValue = 10f;
    /// <summary>Who is credited with the damage; none: the character this component sits on.</summary>
    public Transform? damageSender;
    /// <summary>Radius of the hit area (0: hits only come from <see cref="Apply"/>).</summary>
    public float radius;
    public int layerMask = Layers.DefaultRayCast;
    /// <summary>Characters with this tag are not hurt (enemies do not hurt each other).</summary>
    public string ignoreTag = "";
    /// <summary>A push given to a hit character's body, in the direction of the blow (units per second).</summary>
    public float knockback;
    /// <summary>Moved to each point hit and emitted (blood, sparks).</summary>
    public ParticleEffect? hitEffect;
    public int hitParticles = 1;
    /// <summary>Played once at each hit (a punch, a slash).</summary>
    public AudioSource? hitSound;
    public AudioClip? hitClip;

    /// <summary>Every character this damage hurt, with the health it was taken from.</summary>
    public readonly Signal<Health> Hit = new();

    /// <summary>Hits dealt since the damage was made (for tests and the snapshot).</summary>
    public int hits;

    bool on;
    // Room from the start: the first blow that lands makes no array.
    readonly List<Health> hitThisSwing = new(4);
    readonly List<Collider> overlaps = new(64);

    public bool IsOn => on;

    /// <summary>The character this damage belongs to (looked up each time: a weapon changes hands).</summary>
    Health? Own => GetComponentInParent<Health>();

    /// <summary>Starts a swing: the hit area hurts what it touches from now on, each character once.</summary>
    public void SwitchOn()
    {
        on = true;
        hitThisSwing.Clear();
    }

    public void SwitchOff()
    {
        on = false;
        hitThisSwing.Clear();
    }

    protected internal override void OnFrame()
    {
        if (!on || radius <= 0) return;
        var centre = Transform.Position;
        var own = Own;
        Physics.CollidersInSphere(centre, radius, overlaps, layerMask);
        for (int i = 0; i < overlaps.Count; i++)
        {
            var c = overlaps[i];
            var target = c.Object.GetComponentInParent<Health>();
            if (target == null || hitThisSwing.Contains(target)) continue;
            var ownerPos = own != null ? own.Transform.Position : centre;
            var dir = target.Transform.Position - ownerPos;
            if (Deal(target, own, centre, dir)) hitThisSwing.Add(target);
        }
    }

    /// <summary>A weapon's hit: hurts the character the collider belongs to (if any). True when it took health.</summary>
    public bool Apply(Collider? collider, Vector3 point, Vector3 direction)
    {
        if (collider == null) return false;
        var target = collider.Object.GetComponentInParent<Health>();
        return target != null && Deal(target, Own, point, direction);
    }

    bool Deal(Health target, Health? own, Vector3 point, Vector3 direction)
    {
        if (target == own || target.isDead || !target.IsActiveAndEnabled) return false;
        if (ignoreTag.Length > 0 && target.Object.CompareTag(ignoreTag)) return false;
        var sender = Live.Is(damageSender) ? damageSender : own?.Transform;
        float before = target.currentHealth;
        target.TakeDamage(damageValue, sender);
        if (target.currentHealth >= before) return false;
        hits++;
        if (knockback > 0)
        {
            var body = target.GetComponent<PhysicsBody>();
            var flat = new Vector3(direction.X, 0, direction.Z);
            if (body != null && !body.IsKinematic && flat.LengthSquared() > 1e-6f)
                body.Velocity += Vector3.Normalize(flat) * knockback;
        }
        if (hitEffect != null && Live.Is(hitEffect))
        {
            hitEffect.Transform.Position = point;
            if (direction.LengthSquared() > 1e-8f) hitEffect.Transform.Rotation = MathX.LookRotation(-direction, Vector3.UnitY);
            hitEffect.Emit(hitParticles);
        }
        if (hitSound != null && hitClip != null) hitSound.PlayOneShot(hitClip);
        Hit.Invoke(target);
        return true;
    }
}

/// <summary>
/// Switches the hit areas of an attack (fists, a blade) on and off: <see cref="EnableAttack"/> at the
/// start of a swing, <see cref="DisableAttack"/> at its end. Its two events let a scene bind more to
/// them (a swish, a trail on the blade).
/// </summary>
public sealed class AttackControl : Component
{
    public Damage[] hitAreas = Array.Empty<Damage>();
    public readonly Signal AttackEnabled = new();
    public readonly Signal AttackDisabled = new();

    public bool IsAttacking { get; private set; }

    public void EnableAttack()
    {
        IsAttacking = true;
        foreach (var d in hitAreas) if (Live.Is(d)) d.SwitchOn();
        AttackEnabled.Invoke();
    }

    public void DisableAttack()
    {
        IsAttacking = false;
        foreach (var d in hitAreas) if (Live.Is(d)) d.SwitchOff();
        AttackDisabled.Invoke();
    }

    protected internal override void OnDisabled()
    {
        // A swing cut short (the fighter dies, the blade is put away) must not leave its hit areas live.
        if (IsAttacking) DisableAttack();
    }
}
