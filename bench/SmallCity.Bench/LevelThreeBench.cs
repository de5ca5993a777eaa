using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

/// <summary>
/// Level three at the height of its waves, headless: the boss and his guards fighting Sam (who
/// cannot die here) in the yard, the wave driver switched on to the mixed group, a full mixed
/// group out of the gates, the traffic, the flow and the HUD at work. Prints the frame cost and
/// the bytes allocated per frame.
/// </summary>
static class LevelThreeBench
{
    public static void Run()
    {
        var data = StoryBench.Enter(Scenes.LevelThree, 3);
        var sam = ThirdPersonInput.Instance!;
        sam.GetComponent<PhysicsBody>()!.MoveTo(LevelThree.BossSpot + new System.Numerics.Vector3(-14, 0, 4));
        // Fifteen kills' worth: the waves have come round to the mixed group.
        Level3SpawnControl.instance!.killcount = 15;
        var mixed = Engine.FindFirst<EnemySpawner>()!.Group("Mixed")!;
        static void Tough(EnemyBehaviour e) { var h = e.GetComponent<Health>()!; h.maxHealth = h.currentHealth = 1e6f; e.Alert(); }
        for (int i = 0; i < 600 && mixed.AliveCount < mixed.maxAlive; i++)
        {
            Engine.RunFrame(1f / 60f);
            foreach (var e in EnemyBehaviour.All) if (e.GetComponent<Health>()!.maxHealth < 1e6f) Tough(e);
        }
        for (int i = 0; i < 300; i++) Engine.RunFrame(1f / 60f);   // warm up
        int alive = EnemyBehaviour.All.Count(e => !e.IsDead);
        const int frames = 2000;
        var m = SmallCity.Bench.FrameMeter.Run(frames);
        Console.WriteLine($"Level three, the boss fight at its height: mission {Prefs.GetInt(PrefKeys.CurrentMission, 0)}, {alive} enemies fighting " +
                          $"(the boss, {LevelThree.Guards.Length} guards, {mixed.AliveCount} of the mixed group), {Engine.ActiveScene.AllObjects().Count()} objects;");
        Console.WriteLine($"  {m.MicrosPerFrame:F1} µs per frame, {m.BytesPerFrame:F0} bytes allocated per frame, {m.Collections} collections in {frames} frames");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
