using System.Diagnostics;
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

/// <summary>
/// A firefight in the Arena, headless: 30 enemies (boxers, shotgun and rifle men) fighting Sam, who
/// cannot die here, and five rifles firing into the sky so that 300 bullets are always in flight.
/// Prints the frame cost and the bytes allocated per frame.
/// </summary>
static class CombatBench
{
    sealed class SkyGuns : Component
    {
        public readonly List<RayCastWeapon> guns = new();
        protected internal override void OnFrame()
        {
            foreach (var g in guns)
            {
                g.ammoCount = 1_000_000;
                if (!g.isFiring) g.StartFiring();
                g.UpdateFiring(GameTime.Delta);
                g.UpdateBullet(GameTime.Delta);
            }
        }
    }

    public static void Run(bool types = false)
    {
        ProcessState.Reset();
        Log.ToConsole = false;
        Engine.MinimumLoadSeconds = 0;
        Rng.Seed(7);
        Engine.LoadScene(Arena.Name);
        Engine.RunFrame(1f / 60f);
        Engine.RunFrame(1f / 60f);
        var arena = Arena.Last!;
        arena.Health.maxHealth = arena.Health.currentHealth = 1e6f;
        var kinds = new[] { Enemies.Boxer, Enemies.ShotGun, Enemies.Rifle };
        for (int i = 0; i < 30; i++)
        {
            float a = MathF.Tau * i / 30f, r = 8f + (i % 3) * 4f;
            var at = new Vector3(MathF.Sin(a) * r, 0, -6 + MathF.Cos(a) * r);
            var e = kinds[i % 3].Copy(at, Quaternion.Identity, arena.Spawner.Object);
            e.GetComponent<Health>()!.maxHealth = e.GetComponent<Health>()!.currentHealth = 1e6f;
            e.GetComponent<EnemyBehaviour>()!.Alert();
        }
        var sky = new SceneObject("SkyGuns").AddComponent<SkyGuns>();
        for (int i = 0; i < 5; i++)
        {
            var g = Weapons.Riffle.Copy(new Vector3(-8 + 4 * i, 1, 20), Quaternion.Identity).GetComponent<RayCastWeapon>()!;
            g.CrossHair = new SceneObject("SkyAim", new Vector3(-8 + 4 * i, 400, 60)).Transform;
            sky.guns.Add(g);
        }
        for (int i = 0; i < 400; i++) Engine.RunFrame(1f / 60f);   // warm up: everyone engaged, the sky full of bullets
        int bullets = sky.guns.Sum(g => g.bulletList.Count);
        int alive = EnemyBehaviour.All.Count(e => !e.IsDead);
        int shotsBefore = EnemyShooter.All.Sum(x => x.shotsFired);
        float healthBefore = arena.Health.currentHealth;
        // The census samples about every 100 KB: it needs many frames to see a few bytes a frame.
        int frames = types ? 30000 : 2000;
        using var census = types ? new SmallCity.Bench.AllocationCensus() : null;
        census?.Start();
        var m = SmallCity.Bench.FrameMeter.Run(frames);
        census?.Print("the firefight's frames");
        int enemyShots = EnemyShooter.All.Sum(x => x.shotsFired) - shotsBefore;
        float taken = healthBefore - arena.Health.currentHealth;
        Console.WriteLine($"Arena firefight: {alive} enemies fighting, {bullets} rifle bullets in flight, {Engine.ActiveScene.AllObjects().Count()} objects;");
        Console.WriteLine($"  in the {frames} frames measured the enemies fired {enemyShots} shots and took {taken:F0} health off Sam");
        Console.WriteLine($"  {m.MicrosPerFrame:F1} µs per frame, {m.BytesPerFrame:F0} bytes allocated per frame, {m.Collections} collections in {frames} frames");
    }
}
