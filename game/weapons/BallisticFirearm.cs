using System.Numerics;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Game;

/// <summary>
/// A firearm's ballistics, shared by <see cref="RayCastWeapon"/> and <see cref="RayCastWeapon1"/>. A shot is
/// not a physical projectile: it is a bullet record on a closed-form path, a straight line plus a
/// constant drop, and each frame the stretch between its last and its new position is tested with
/// one ray. A hit stops the bullet, plays the impact effect and pins the tracer at the hit point.
/// The firearm reads no input and does not run by itself: its owner drives it every frame.
/// </summary>
public abstract class BallisticFirearm : Component
{
    public class Bullet
    {
        public float time;
        public Vector3 initialPosition;
        public Vector3 initialVelocity;
        public TrailEffect? tracer;
    }

    public float bulletSpeed = 1000f;
    public float bulletDrop;
    public List<Bullet> bulletList = new();
    public float maxLifeTime = 3f;
    public ParticleEffect? muxleFire;
    public ParticleEffect? metallicEffect;
    /// <summary>How a bullet landing sounds, by what it hits (none: silent).</summary>
    public ImpactSounds? impactSounds;
    public Template? tracerEffect;
    public bool isFiring;
    public int fireRate = 25;
    public float acummalatedTime;
    public Transform? rayCastOrign;
    public Transform? CrossHair;
    public Ray ray;
    public RayHit hitinfo;

    /// <summary>After each bullet that leaves the muzzle (the scene binds the recoil kick and the camera shake to it).</summary>
    public readonly Signal Shot = new();

    /// <summary>The trigger is pressed: a shot at once (if a round is left), and automatic fire armed.</summary>
    public void StartFiring()
    {
        isFiring = true;
        acummalatedTime = 0f;
        FireBullet();
    }

    /// <summary>Fires at most one bullet; the owner calls it once a frame while the trigger is held.</summary>
    public void UpdateFiring(float deltaTime)
    {
        acummalatedTime += deltaTime;
        if (acummalatedTime > 0f)
        {
            // Left-over time is dropped, so the rate is rounded to whole frames.
            acummalatedTime = 0f;
            FireBullet();
            acummalatedTime += -1f / fireRate;
        }
    }

    public void StopFiring() => isFiring = false;

    /// <summary>Moves every bullet on, tests its path and drops the ones that are done.</summary>
    public void UpdateBullet(float deltaTime)
    {
        SimulateBullets(deltaTime);
        DestroyBullets();
    }

    void SimulateBullets(float deltaTime)
    {
        for (int i = 0; i < bulletList.Count; i++)
        {
            var bullet = bulletList[i];
            var p0 = GetPosition(bullet);
            bullet.time += deltaTime;
            var p1 = GetPosition(bullet);
            RaycastSegment(p0, p1, bullet);
        }
    }

    // Spent bullets and their tracers are kept for the next shots: a rifle fires 25 a second, and a
    // new record and a new tracer object per shot were most of a firefight's garbage.
    readonly Stack<Bullet> spentBullets = new();
    readonly List<TrailEffect> spentTracers = new();

    void DestroyBullets()
    {
        int kept = 0;
        for (int i = 0; i < bulletList.Count; i++)
        {
            var b = bulletList[i];
            if (b.time < maxLifeTime) { bulletList[kept++] = b; continue; }
            if (b.tracer != null && Live.Is(b.tracer)) spentTracers.Add(b.tracer);
            b.tracer = null;
            spentBullets.Push(b);
        }
        if (kept < bulletList.Count) bulletList.RemoveRange(kept, bulletList.Count - kept);
    }

    /// <summary>A tracer of an earlier shot that has faded out, started again at <paramref name="at"/>; or a new one.</summary>
    TrailEffect? TakeTracer(Vector3 at)
    {
        for (int i = 0; i < spentTracers.Count; i++)
        {
            var t = spentTracers[i];
            if (!Live.Is(t)) { spentTracers.RemoveAt(i--); continue; }
            if (!t.IsFaded || !t.Object.ActiveSelf || t.Object.IsDestroyed) continue;
            spentTracers.RemoveAt(i);
            t.Restart(at);
            return t;
        }
        var made = tracerEffect!.Copy(at, Quaternion.Identity).GetComponent<TrailEffect>();
        if (made == null) return null;
        // Under sustained fire a faded tracer is taken again long before this; when the firing
        // stops the tracers remove themselves, so nothing is left behind.
        made.keepFaded = MathF.Max(made.keepFaded, 0.2f);
        made.AddPosition(at);
        return made;
    }

    Vector3 GetPosition(Bullet bullet)
    {
        var gravity = new Vector3(0f, -1f, 0f) * bulletDrop;
        return (bullet.initialPosition + bullet.initialVelocity * bullet.time) + ((gravity * 0.5f) * bullet.time) * bullet.time;
    }

    protected void FireBullet()
    {
        if (!TakeRound()) return;
        muxleFire?.Emit(1);
        var muzzle = rayCastOrign ?? Transform;
        var aim = CrossHair != null && Live.Is(CrossHair) ? CrossHair.Position : muzzle.Position + muzzle.Forward;
        var velocity = Direction(aim - muzzle.Position) * bulletSpeed;
        var bullet = CreateBullet(muzzle.Position, velocity);
        bulletList.Add(bullet);
        EnemyBehaviour.HearGunfire(muzzle.Position);
        Shot.Invoke();
    }

    /// <summary>Takes a round from the magazine for a shot; false when there is none to take.</summary>
    protected virtual bool TakeRound() => true;

    /// <summary>Called after the hit test of a bullet found <see cref="hitinfo"/>.</summary>
    protected virtual void Hit() { }

    internal static Vector3 Direction(Vector3 v)
    {
        float len = v.Length();
        return len > 0.00001f ? v / len : Vector3.Zero;
    }

    Bullet CreateBullet(Vector3 position, Vector3 velocity)
    {
        var bullet = spentBullets.Count > 0 ? spentBullets.Pop() : new Bullet();
        bullet.initialPosition = position; bullet.initialVelocity = velocity; bullet.time = 0f;
        bullet.tracer = tracerEffect != null ? TakeTracer(position) : null;
        return bullet;
    }

    void RaycastSegment(Vector3 start, Vector3 end, Bullet bullet)
    {
        var direction = end - start;
        float distance = direction.Length();
        ray = new Ray(start, distance > 0.00001f ? direction / distance : Vector3.Zero);
        if (Physics.CastRay(ray.Origin, ray.Direction, out hitinfo, distance))
        {
            if (metallicEffect != null)
            {
                metallicEffect.Transform.Position = hitinfo.Point;
                metallicEffect.Transform.Rotation = MathX.LookRotation(hitinfo.Normal, Vector3.UnitY);
                metallicEffect.Emit(1);
            }
            if (bullet.tracer != null && Live.Is(bullet.tracer)) bullet.tracer.Transform.Position = hitinfo.Point;
            bullet.time = maxLifeTime;
            impactSounds?.Play(hitinfo.Collider, hitinfo.Point);
            Hit();
        }
        else if (bullet.tracer != null && Live.Is(bullet.tracer))
        {
            bullet.tracer.Transform.Position = end;
        }
    }
}
