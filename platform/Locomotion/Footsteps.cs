using System.Numerics;

namespace SmallCity.Platform.Locomotion;

/// <summary>
/// A character's feet heard: a step each time the gait brings a foot down (the animator's foot
/// contacts), louder and sharper the faster the pace, with the sound of what is underfoot; and a
/// landing when the character comes down from a jump or a fall. The builder hands it the mover,
/// the source (placed at the character) and the clips.
/// </summary>
public sealed class Footsteps : Component
{
    public CharacterMover? mover;
    public AudioSource? source;
    /// <summary>Steps by surface (the index <see cref="SurfaceAt"/> gives), a few takes each, played in turn.</summary>
    public AudioClip[][] surfaces = Array.Empty<AudioClip[]>();
    public AudioClip? landing;
    /// <summary>Which surface a point of the ground is (an index into <see cref="surfaces"/>); none: the first.</summary>
    public Func<Vector3, int>? SurfaceAt;
    /// <summary>A heavier or lighter tread: scales every step.</summary>
    public float loudness = 1f;
    /// <summary>Falling faster than this (m/s) when the feet touch is a landing to hear.</summary>
    public const float LandingFrom = 3f;

    /// <summary>Steps and landings heard (for tests).</summary>
    public int stepsTaken, landings;

    int take;
    bool wasGrounded = true;
    float fallSpeed;
    PhysicsBody? body;

    /// <summary>Binds footsteps to a character's animator and mover.</summary>
    public static Footsteps Attach(Animator anim, CharacterMover mover, PhysicsBody? body, AudioSource source, AudioClip[][] steps, AudioClip? landing, Func<Vector3, int>? surfaceAt, float loudness = 1f)
    {
        var f = mover.Object.AddComponent<Footsteps>();
        f.mover = mover; f.body = body; f.source = source; f.surfaces = steps; f.landing = landing;
        f.SurfaceAt = surfaceAt; f.loudness = loudness;
        anim.FootContact.Add(f.Step);
        return f;
    }

    /// <summary>A foot came down at <paramref name="pace"/> m/s.</summary>
    public void Step(float pace)
    {
        if (mover == null || source == null || !IsActiveAndEnabled || !mover.IsGrounded || mover.IsKnockedDown || pace < 0.3f) return;
        int surface = SurfaceAt?.Invoke(Transform.Position) ?? 0;
        if ((uint)surface >= (uint)surfaces.Length || surfaces[surface].Length == 0) surface = 0;
        if (surfaces.Length == 0 || surfaces[surface].Length == 0) return;
        var clips = surfaces[surface];
        var clip = clips[take++ % clips.Length];
        // Walking is soft, sprinting slaps the ground; a crouched walk is nearly silent.
        float v = Math.Clamp(0.2f + pace * 0.11f, 0.2f, 0.9f) * (mover.IsCrouching ? 0.45f : 1f) * loudness;
        source.pitch = 0.94f + 0.04f * (take % 4) + MathF.Min(0.08f, pace * 0.01f);
        source.PlayOneShot(clip, v);
        stepsTaken++;
    }

    protected internal override void OnPhysicsStep()
    {
        if (body != null && mover != null && !mover.IsGrounded) fallSpeed = MathF.Min(fallSpeed, body.Velocity.Y);
    }

    protected internal override void OnFrame()
    {
        if (mover == null) return;
        bool grounded = mover.IsGrounded;
        if (grounded && !wasGrounded && -fallSpeed > LandingFrom && landing != null && source != null)
        {
            source.pitch = 1f;
            source.PlayOneShot(landing, Math.Clamp(0.35f + -fallSpeed * 0.06f, 0.35f, 1f) * loudness);
            landings++;
        }
        if (grounded) fallSpeed = 0;
        wasGrounded = grounded;
    }
}
