namespace SmallCity.Platform;

/// <summary>An effect made for one showing: its particle burst goes off on its first frame, and the object goes once the particles have died.</summary>
public sealed class BurstOnce : Component
{
    public int count = 1;

    protected internal override void OnFirstFrame()
    {
        var fx = GetComponent<ParticleEffect>();
        if (fx == null) { Object.Destroy(); return; }
        fx.Emit(count);
        Object.Destroy(fx.lifetime * (1 + fx.lifetimeJitter) + 0.05f);
    }
}
