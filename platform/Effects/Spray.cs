namespace SmallCity.Platform;

/// <summary>Keeps a particle effect on its object emitting while the object is shown: a steady jet (a broken hydrant's water).</summary>
public sealed class Spray : Component
{
    public float perSecond = 60f;
    ParticleEffect? fx;
    float owed;

    protected internal override void OnCreated() => fx = GetComponent<ParticleEffect>();

    protected internal override void OnFrame()
    {
        if (fx == null) return;
        owed += perSecond * GameTime.Delta;
        int n = (int)owed;
        if (n <= 0) return;
        owed -= n;
        fx.Emit(n);
    }
}
