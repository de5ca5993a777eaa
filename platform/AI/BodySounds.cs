namespace SmallCity.Platform.AI;

/// <summary>
/// A character's voice when hurt and when it falls: a grunt for a blow (not for every tick of
/// damage: a burst of shots is one grunt), a cry when it dies. The builder hands it the health to
/// listen to, the placed source to speak from and the clips; the pitch makes each voice its own.
/// </summary>
public sealed class BodySounds : Component
{
    public AudioSource? source;
    public AudioClip[] grunts = System.Array.Empty<AudioClip>();
    public AudioClip? deathCry;
    /// <summary>The voice's own pitch: a big man lower, a young one higher.</summary>
    public float voicePitch = 1f;
    /// <summary>Seconds between two grunts.</summary>
    public float gruntEvery = 0.55f;

    /// <summary>Grunts and cries given (for tests).</summary>
    public int gruntsGiven, criesGiven;

    int take;
    float lastGruntAt = -10f;
    Health? health;

    public static BodySounds Attach(Health health, AudioSource source, AudioClip[] grunts, AudioClip? deathCry, float voicePitch)
    {
        var b = health.Object.AddComponent<BodySounds>();
        b.health = health; b.source = source; b.grunts = grunts; b.deathCry = deathCry; b.voicePitch = voicePitch;
        health.Damaged.Add(b.Hurt);
        health.Died.Add(b.Fell);
        return b;
    }

    void Hurt(float amount)
    {
        if (source == null || grunts.Length == 0 || amount <= 0 || !IsActiveAndEnabled) return;
        if (health != null && (health.isDead || health.currentHealth <= 0)) return;
        if (GameTime.Since - lastGruntAt < gruntEvery) return;
        lastGruntAt = GameTime.Since;
        source.pitch = voicePitch * (0.96f + 0.04f * (take % 3));
        source.PlayOneShot(grunts[take++ % grunts.Length], 0.75f);
        gruntsGiven++;
    }

    void Fell()
    {
        if (source == null || deathCry == null || !IsActiveAndEnabled) return;
        source.pitch = voicePitch;
        source.PlayOneShot(deathCry, 0.9f);
        criesGiven++;
    }

    protected internal override void OnDestroyed()
    {
        health?.Damaged.Remove(Hurt);
        health?.Died.Remove(Fell);
    }
}
