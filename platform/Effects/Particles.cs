// Effects: particles, trails and camera shake (this file) and a burst that plays once (BurstOnce);
// the world renderer draws them in Rendering/EffectsPass.cs.
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// A burst emitter: <see cref="Emit"/> throws particles from the object's position along its forward
/// axis within a cone. Particles live in a fixed pool, so emitting allocates nothing once warm; each
/// one moves, falls, shrinks and fades over its life in game time.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size;
    }

    public Color startColor = new(255, 220, 120);
    public Color endColor = new(255, 80, 20, 0);
    public float lifetime = 0.15f;
    public float lifetimeJitter = 0.3f;
    public float speed = 2f;
    /// <summary>Half-angle of the cone around forward, in degrees; 180 throws in every direction.</summary>
    public float spread = 25f;
    public float startSize = 0.12f;
    public float endSize = 0.02f;
    public float gravity;
    /// <summary>Particles per <see cref="Emit"/>(1), for effects that read best as a small burst.</summary>
    public int burst = 1;
    public int capacity = 64;

    Particle[] pool = Array.Empty<Particle>();
    int live;

    public static readonly List<ParticleEffect> All = new();

    public int LiveCount => live;
    public ReadOnlySpan<Particle> Live => pool.AsSpan(0, live);

    protected internal override void OnCreated()
    {
        pool = new Particle[Math.Max(1, capacity)];
        All.Add(this);
    }

    protected internal override void OnDestroyed() => All.Remove(this);

    public void Emit(int count)
    {
        if (pool.Length == 0) pool = new Particle[Math.Max(1, capacity)];
        var origin = Transform.Position;
        var forward = Transform.Forward;
        var right = Transform.Right;
        var up = Transform.Up;
        int n = count * Math.Max(1, burst);
        for (int i = 0; i < n; i++)
        {
            // When the pool is full the oldest particle makes room.
            int slot = live < pool.Length ? live++ : Oldest();
            float cone = MathF.Tan(Math.Clamp(spread, 0f, 89f) * MathX.Deg2Rad);
            var d = spread >= 180f
                ? Vector3.Normalize(new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f)) + new Vector3(1e-4f))
                : Vector3.Normalize(forward + (right * Rng.Range(-1f, 1f) + up * Rng.Range(-1f, 1f)) * cone);
            pool[slot] = new Particle
            {
                Position = origin,
                Velocity = d * speed * Rng.Range(0.6f, 1.2f),
                Age = 0,
                Life = MathF.Max(0.01f, lifetime * (1 + Rng.Range(-lifetimeJitter, lifetimeJitter))),
                Size = startSize,
            };
        }
    }

    int Oldest()
    {
        int best = 0;
        for (int i = 1; i < live; i++) if (pool[i].Age / pool[i].Life > pool[best].Age / pool[best].Life) best = i;
        return best;
    }

    protected internal override void OnFrame()
    {
        float dt = GameTime.Delta;
        if (live == 0 || dt <= 0) return;
        var g = new Vector3(0, -gravity, 0);
        for (int i = 0; i < live; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Life) { pool[i--] = pool[--live]; continue; }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            p.Size = MathX.Lerp(startSize, endSize, p.Age / p.Life);
        }
    }

    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.Age / p.Life);

    static ParticleEffect() => ProcessState.OnReset(Reset);
    internal static void Reset() => All.Clear();
}

/// <summary>
/// A trail drawn through the successive positions of its object (a bullet's tracer). Points fade over
/// <see cref="time"/> seconds; once the object stops moving and the last point has faded, the trail
/// removes its object, so tracers never pile up.
/// </summary>
public sealed class TrailEffect : Component
{
    public struct Point { public Vector3 Position; public float Born; }

    public float time = 0.12f;
    public float width = 0.03f;
    public Color color = new(255, 230, 160, 220);
    public float minVertexDistance = 0.05f;
    public bool removeWhenFaded = true;
    /// <summary>How long a faded trail waits before it removes its object: a firearm restarts its faded tracers for new shots in that time.</summary>
    public float keepFaded;
    float fadedSince = -1;

    readonly List<Point> points = new();
    public static readonly List<TrailEffect> All = new();

    public IReadOnlyList<Point> Points => points;

    protected internal override void OnCreated() { All.Add(this); }
    protected internal override void OnDestroyed() => All.Remove(this);

    /// <summary>Adds a point now (the first point of a tracer is its muzzle).</summary>
    public void AddPosition(Vector3 p) => points.Add(new Point { Position = p, Born = GameTime.Since });

    protected internal override void OnAfterFrame()
    {
        var here = Transform.Position;
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1].Position, here) >= minVertexDistance * minVertexDistance)
            AddPosition(here);
        float now = GameTime.Since;
        int expired = 0;
        while (expired < points.Count - 1 && now - points[expired].Born > time) expired++;
        if (expired > 0) points.RemoveRange(0, expired);
        if (!IsFaded) { fadedSince = -1; return; }
        if (fadedSince < 0) fadedSince = now;
        if (removeWhenFaded && now - fadedSince >= keepFaded) Object.Destroy();
    }

    /// <summary>True once the object has stood still and its last point has faded: nothing is drawn.</summary>
    public bool IsFaded => points.Count == 0 || (points.Count == 1 && GameTime.Since - points[0].Born > time);

    /// <summary>Starts the trail afresh at <paramref name="at"/>, its old points gone (a tracer taken again for a new shot).</summary>
    public void Restart(Vector3 at)
    {
        points.Clear();
        fadedSince = -1;
        Transform.Position = at;
        AddPosition(at);
    }

    /// <summary>How much of the colour a point keeps: 1 when new, 0 when faded.</summary>
    public float Fade(in Point p) => time <= 0 ? 0 : Math.Clamp(1 - (GameTime.Since - p.Born) / time, 0f, 1f);

    static TrailEffect() => ProcessState.OnReset(Reset);
    internal static void Reset() => All.Clear();
}

/// <summary>Shakes the object it sits on (a camera) for a while, then puts it back where it was.</summary>
public sealed class CameraShake : Component
{
    float remaining, duration, magnitude;
    Vector3 offset, placed;

    /// <summary>The player's comfort setting: with it off no view shakes at all.</summary>
    public static bool Allowed = true;
    static CameraShake() => ProcessState.OnReset(static () => Allowed = true);

    public bool IsShaking => remaining > 0;

    /// <summary>Starts a shake; a stronger or longer one in progress is not cut short.</summary>
    public void Shake(float seconds, float strength)
    {
        if (!Allowed) return;
        if (remaining > 0 && strength < magnitude * remaining / Math.Max(duration, 1e-3f)) return;
        duration = remaining = Math.Max(0, seconds);
        magnitude = strength;
    }

    protected internal override void OnAfterFrame()
    {
        // Take last frame's offset back, unless something (a follow camera) has placed the object anew since.
        if (offset != Vector3.Zero && Transform.LocalPosition == placed) Transform.LocalPosition -= offset;
        offset = Vector3.Zero;
        if (remaining <= 0) return;
        remaining -= GameTime.Delta;
        float k = magnitude * Math.Clamp(remaining / Math.Max(duration, 1e-3f), 0f, 1f);
        offset = new Vector3(Rng.Range(-k, k), Rng.Range(-k, k), Rng.Range(-k, k) * 0.3f);
        Transform.LocalPosition += offset;
        placed = Transform.LocalPosition;
    }

    protected internal override void OnDisabled()
    {
        if (offset != Vector3.Zero && Transform.LocalPosition == placed) Transform.LocalPosition -= offset;
        offset = Vector3.Zero; remaining = 0;
    }
}
