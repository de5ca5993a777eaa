using System.Numerics;
using SmallCity.Platform.AI;
using SmallCity.Platform.Locomotion;

namespace SmallCity.Platform.Vehicles;

/// <summary>
/// What a vehicle does to a person it runs into: from <see cref="HurtSpeed"/> on, the blow takes
/// health (more the faster it was going, enough to kill at highway speed) and knocks the person off
/// their feet, thrown the way the vehicle was going. A slower touch only shoves. Sits on the
/// vehicle's object beside its <see cref="Vehicle"/>.
/// </summary>
public sealed class VehicleImpact : Component
{
    /// <summary>From this closing speed (km/h) on a hit hurts and knocks down.</summary>
    public const float HurtSpeed = 12f;

    /// <summary>People hurt by this vehicle (for tests and the snapshot).</summary>
    public int hits;

    PhysicsBody? body;
    // The contact is reported after the world step, when the blow has already shared the speed out:
    // the speed the vehicle came in with is the one from before the step.
    Vector3 velocityBefore;
    Component? lastVictim;
    float lastHitAt;

    /// <summary>The health a hit at <paramref name="kmh"/> takes: none below <see cref="HurtSpeed"/>, then 10 and 1.2 more per km/h.</summary>
    public static float DamageAt(float kmh) => kmh < HurtSpeed ? 0f : 10f + (kmh - HurtSpeed) * 1.2f;

    protected internal override void OnCreated() => body = GetComponent<PhysicsBody>();

    protected internal override void OnPhysicsStep()
    {
        if (body != null) velocityBefore = body.Velocity;
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Object;
        var mover = other.GetComponentInParent<CharacterMover>();
        var health = other.GetComponentInParent<Health>();
        if (mover == null && health == null) return;
        if (!Live.Is(mover) || !mover!.IsActiveAndEnabled) mover = null;
        var person = (Component?)mover ?? health!;
        var toPerson = person.Transform.Position - Transform.Position;
        toPerson.Y = 0;
        if (toPerson.LengthSquared() < 1e-6f) return;
        toPerson = Vector3.Normalize(toPerson);
        float kmh = Vector3.Dot(velocityBefore, toPerson) * 3.6f;
        if (kmh < HurtSpeed) return;
        // One blow per hit: the body and the cabin both touch, and a thrown person may touch again.
        if (person == lastVictim && GameTime.Since - lastHitAt < 1.5f) return;
        lastVictim = person;
        lastHitAt = GameTime.Since;
        hits++;
        health?.TakeDamage(DamageAt(kmh), Transform);
        var flat = velocityBefore with { Y = 0 };
        mover?.KnockDown(flat * 0.85f + toPerson * 1.5f + Vector3.UnitY * MathF.Min(4f, 1f + kmh * 0.04f));
    }
}
