using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// A physical projectile: it leaves forward at 50 units a second under the physics engine and, at
/// its first trigger contact, leaves a red effect on an enemy ("Enenmy") or a green one on anything
/// else, and is gone.
/// </summary>
public class BulletProjectile : Component
{
    public PhysicsBody? rb;
    public Template? vfxGreen;
    public Template? vfxRed;
    /// <summary>Seconds after which a projectile that met no trigger removes itself, so misses do not pile up.</summary>
    public float maxLifeTime = 10f;

    bool spent;

    protected override void OnCreated() => rb = GetComponent<PhysicsBody>();

    protected override void OnFirstFrame()
    {
        if (rb != null) rb.Velocity = Transform.Forward * 50f;
        if (maxLifeTime > 0) Object.Destroy(maxLifeTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (spent) return;
        spent = true;
        var effect = other.Object.CompareTag("Enenmy") ? vfxRed : vfxGreen;
        effect?.Copy(Transform.Position, System.Numerics.Quaternion.Identity);
        // Gone at the end of the frame; a second contact in the same step must not leave a second effect.
        Object.Destroy();
    }
}
