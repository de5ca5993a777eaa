using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

/// <summary>
/// The city level with its story running, headless: the armed fight (mission 4), the three
/// shotgun men alive and fighting Sam (who cannot die here), the traffic driving, the flow, the
/// arrow, the prompts and the inventory rows all at work. Prints the frame cost and the bytes
/// allocated per frame.
/// </summary>
static class StoryBench
{
    public static void Run()
    {
        var data = Enter(Scenes.City, 4);
        var sam = ThirdPersonInput.Instance!;
        // Sam in the yard among them, so that all three are engaged.
        sam.GetComponent<PhysicsBody>()!.MoveTo(CityLevel.ShotGunSpots[0] + new System.Numerics.Vector3(-6, 0, 0));
        foreach (var e in EnemyBehaviour.All) { e.GetComponent<Health>()!.maxHealth = e.GetComponent<Health>()!.currentHealth = 1e6f; e.Alert(); }
        for (int i = 0; i < 400; i++) Engine.RunFrame(1f / 60f);   // warm up
        int alive = EnemyBehaviour.All.Count(e => !e.IsDead);
        const int frames = 2000;
        var m = SmallCity.Bench.FrameMeter.Run(frames);
        Console.WriteLine($"City story, the armed fight: mission {Prefs.GetInt(PrefKeys.CurrentMission, 0)}, {alive} enemies fighting, {Engine.ActiveScene.AllObjects().Count()} objects;");
        Console.WriteLine($"  {m.MicrosPerFrame:F1} µs per frame, {m.BytesPerFrame:F0} bytes allocated per frame, {m.Collections} collections in {frames} frames");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>A story level loaded headless at <paramref name="mission"/>, with a Sam who cannot die; gives the data folder to delete.</summary>
    public static string Enter(string scene, int mission)
    {
        ProcessState.Reset();
        Log.ToConsole = false;
        Engine.MinimumLoadSeconds = 0;
        Rng.Seed(7);
        var data = Path.Combine(Path.GetTempPath(), $"smallcity-{scene}-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        DataFolder.Path = data;
        Prefs.Open(data);
        Prefs.SetInt(PrefKeys.CurrentMission, mission);
        Prefs.SetString(PrefKeys.CurrentScene, scene);
        Prefs.Commit();
        Engine.LoadScene(scene);
        Engine.RunFrame(1f / 60f);
        Engine.RunFrame(1f / 60f);
        var health = ThirdPersonInput.Instance!.GetComponent<Health>()!;
        health.maxHealth = health.currentHealth = 1e6f;
        return data;
    }
}
