/*
 * Checks that trail, particle and camera-shake effects finish by themselves and leave nothing
 * behind. Each test loads a fixture scene, starts an effect, steps the engine with Frames and
 * reads the effect's state.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests;

public class EffectsTests : EngineTest
{
    [Fact]
    public void TracersFadeAndRemoveThemselves()
    {
        LoadFixture(_ => { });
        var tracers = new Template("Tracer", parent => { var o = new SceneObject("Tracer", parent); o.AddComponent<TrailEffect>(); return o; });
        // One frame passes per shot, so staying under 20 objects after 200 shots means old tracers
        // must vanish while new ones still arrive.
        for (int shot = 0; shot < 200; shot++)
        {
            var t = tracers.Copy(new Vector3(0, 1, 0), Quaternion.Identity);
            t.GetComponent<TrailEffect>()!.AddPosition(t.Transform.Position);
            t.Transform.Position = new Vector3(0, 1, 16);    // the bullet's first segment
            Frames(1);
        }
        Assert.True(Engine.ActiveScene.AllObjects().Count() < 20);
        Frames(30);
        Assert.Empty(Engine.ActiveScene.AllObjects());
        Assert.Empty(TrailEffect.All);
    }

    [Fact]
    public void ParticlesLiveTheirLifeInAFixedPool()
    {
        LoadFixture(_ => new SceneObject("Flash").AddComponent<ParticleEffect>().capacity = 8);
        var fx = Engine.FindFirst<ParticleEffect>()!;
        // Asking for 20 with a capacity of 8 leaves 8 live; the pool does not grow.
        fx.Emit(20);
        Assert.Equal(8, fx.LiveCount);
        Frames(30);
        Assert.Equal(0, fx.LiveCount);
    }

    [Fact]
    public void AShakeEndsWhereTheCameraWas()
    {
        LoadFixture(_ => new SceneObject("Camera", new Vector3(1, 2, 3)).AddComponent<CameraShake>());
        var shake = Engine.FindFirst<CameraShake>()!;
        shake.Shake(0.3f, 0.5f);
        Frames(5);
        Assert.NotEqual(new Vector3(1, 2, 3), shake.Transform.Position);
        // With the 5 before, 45 frames make 0.75 s, longer than either argument of Shake.
        Frames(40);
        Assert.False(shake.IsShaking);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), shake.Transform.Position) < 1e-4f);
    }
}
