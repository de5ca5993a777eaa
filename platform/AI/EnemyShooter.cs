using System.Numerics;

namespace SmallCity.Platform.AI;

/// <summary>
/// An enemy's gun: bursts of <see cref="burst"/> shots, each of <see cref="pellets"/> bullets spread
/// over a cone of <see cref="spread"/> degrees (a shotgun sends many), then <see cref="cooldown"/>
/// seconds to ready again. Bullets are fast but visible streaks (drawn by the world renderer) that
/// fly straight, are tested against the world each frame like the player's, and hand what they hit
/// to <see cref="damage"/>. Every shot is aimed at the latest <see cref="aimPoint"/>.
/// </summary>
public sealed class EnemyShooter : Component, IStreakSource
{
    public struct Bullet
    {
        public Vector3 Position, Velocity;
        public float Age;
    }

    internal static readonly List<EnemyShooter> all = new();
    static EnemyShooter() => ProcessState.OnReset(static () => all.Clear());

    public Transform? muzzle;
    public Damage? damage;
    public ParticleEffect? muzzleFlash;
    public ParticleEffect? impactEffect;
    public AudioSource? audioSource;
    public AudioClip? shotClip;
    /// <summary>How the bullets' landings sound (none: silent).</summary>
    public ImpactSounds? impacts;

    public int burst = 3;
    public float burstInterval = 0.12f;
    public float cooldown = 1.4f;
    public int pellets = 1;
    public float spread = 2.5f;
    public float bulletSpeed = 80f;
    public float maxLifeTime = 1.2f;
    public int layerMask = Layers.DefaultRayCast;
    public Color tracerColor = new(255, 200, 120, 230);
    /// <summary>Length of the streak a bullet draws, in seconds of its flight.</summary>
    public float streakSeconds = 0.03f;

    /// <summary>Where the next shot goes (the behaviour keeps it on the target).</summary>
    public Vector3 aimPoint;
    public int shotsFired;

    readonly List<Bullet> bullets = new(32);
    int shotsLeft;
    float nextShotAt, readyAt;

    public static IReadOnlyList<EnemyShooter> All => all;
    public IReadOnlyList<Bullet> Bullets => bullets;
    public bool IsBursting => shotsLeft > 0;
    public bool Ready => shotsLeft == 0 && GameTime.Since >= readyAt;

    protected internal override void OnEnabled() { all.Add(this); WorldPrimitives.Add(this); }
    protected internal override void OnDisabled() { all.Remove(this); WorldPrimitives.Remove(this); shotsLeft = 0; }

    void IStreakSource.AddStreaks(List<Streak> into)
    {
        for (int i = 0; i < bullets.Count; i++)
        {
            var b = bullets[i];
            float back = MathF.Min(streakSeconds, b.Age);
            into.Add(new Streak(b.Position - b.Velocity * back, b.Position, 0.05f, tracerColor.WithAlpha(0), tracerColor));
        }
    }

    /// <summary>Starts a burst at <paramref name="point"/> if the gun is ready; true when it started.</summary>
    public bool FireAt(Vector3 point)
    {
        aimPoint = point;
        if (!Ready) return false;
        shotsLeft = Math.Max(1, burst);
        nextShotAt = GameTime.Since;
        return true;
    }

    /// <summary>Breaks off a burst (a stagger, a death); bullets already flying fly on.</summary>
    public void Stop() => shotsLeft = 0;

    protected internal override void OnFrame()
    {
        if (shotsLeft > 0 && GameTime.Since >= nextShotAt)
        {
            Shoot();
            shotsLeft--;
            nextShotAt = GameTime.Since + burstInterval;
            if (shotsLeft == 0) readyAt = GameTime.Since + cooldown;
        }
        Advance(GameTime.Delta);
    }

    void Shoot()
    {
        var from = muzzle != null ? muzzle.Position : Transform.Position + Vector3.UnitY * 1.3f;
        var dir = aimPoint - from;
        if (dir.LengthSquared() < 1e-6f) dir = Transform.Forward;
        dir = Vector3.Normalize(dir);
        var right = Vector3.Cross(Vector3.UnitY, dir);
        right = right.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(dir, right);
        float cone = MathF.Tan(Math.Clamp(spread, 0f, 60f) * MathX.Deg2Rad);
        int n = Math.Max(1, pellets);
        for (int i = 0; i < n; i++)
        {
            var circle = Rng.InsideUnitCircle() * cone;
            var d = Vector3.Normalize(dir + right * circle.X + up * circle.Y);
            bullets.Add(new Bullet { Position = from, Velocity = d * bulletSpeed });
        }
        shotsFired++;
        if (muzzleFlash != null)
        {
            if (muzzle != null) muzzleFlash.Transform.SetPositionAndRotation(from, MathX.LookRotation(dir, Vector3.UnitY));
            muzzleFlash.Emit(1);
        }
        if (audioSource != null && shotClip != null) audioSource.PlayOneShot(shotClip);
    }

    void Advance(float dt)
    {
        if (dt <= 0) return;
        for (int i = 0; i < bullets.Count; i++)
        {
            var b = bullets[i];
            var step = b.Velocity * dt;
            float len = step.Length();
            b.Age += dt;
            if (len > 1e-6f && Physics.CastRay(b.Position, step, out var hit, len, layerMask))
            {
                var dir = step / len;
                damage?.Apply(hit.Collider, hit.Point, dir);
                impacts?.Play(hit.Collider, hit.Point);
                if (impactEffect != null)
                {
                    impactEffect.Transform.SetPositionAndRotation(hit.Point, MathX.LookRotation(hit.Normal.LengthSquared() > 1e-6f ? hit.Normal : -dir, Vector3.UnitY));
                    impactEffect.Emit(1);
                }
                bullets.RemoveAt(i--);
                continue;
            }
            b.Position += step;
            if (b.Age >= maxLifeTime) { bullets.RemoveAt(i--); continue; }
            bullets[i] = b;
        }
    }
}
