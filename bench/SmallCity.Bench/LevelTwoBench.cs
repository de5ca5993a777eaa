using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

/// <summary>
/// Level two with its story running, headless: the sword fight at Jonas' place (mission 2, two
/// hitters at Sam, Sam cutting), and the chase (mission 3, Sam sprinting after Johnas through
/// the streets, the clock running), with the traffic driving. Prints the frame cost and the bytes
/// allocated per frame of each.
/// </summary>
static class LevelTwoBench
{
    public static void Run()
    {
        Measure(2, "the sword fight", (sam, frame) =>
        {
            if (frame % 60 == 0) sam.MeeleAttack();
        });
        SceneObject? johnas = null;
        Measure(3, "the chase", (sam, _) =>
        {
            // Sam keeps running at him: the camera turned toward Johnas, W and Shift held.
            johnas ??= Engine.FindObject("Johnas");
            if (johnas == null) return;
            var to = johnas.Transform.Position - sam.Transform.Position;
            sam.CameraHorizontalAngle = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
        }, chase: true);
    }

    static void Measure(int mission, string what, Action<ThirdPersonInput, int> eachFrame, bool chase = false)
    {
        ProcessState.Reset();
        Log.ToConsole = false;
        Engine.MinimumLoadSeconds = 0;
        Rng.Seed(7);
        var data = Path.Combine(Path.GetTempPath(), "smallcity-level-two-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        DataFolder.Path = data;
        Prefs.Open(data);
        Prefs.SetInt(PrefKeys.CurrentMission, mission);
        Prefs.SetString(PrefKeys.CurrentScene, Scenes.LevelTwo);
        Prefs.SetFloat(PrefKeys.PlayerPosX, 5.9f);
        Prefs.SetFloat(PrefKeys.PlayerPosY, CityPlan.Kerb);
        Prefs.SetFloat(PrefKeys.PlayerPosZ, -94.2f);
        Prefs.Commit();
        Engine.LoadScene(Scenes.LevelTwo);
        Engine.RunFrame(1f / 60f);
        Engine.RunFrame(1f / 60f);
        var sam = ThirdPersonInput.Instance!;
        var health = sam.GetComponent<Health>()!;
        health.maxHealth = health.currentHealth = 1e6f;
        var flow = LevelTwoObjectives.instance!;
        if (mission == 2)
        {
            // Hitters that never fall, so the fight lasts the whole run.
            static void Tough(SceneObject e) { var h = e.GetComponent<Health>()!; h.maxHealth = h.currentHealth = 1e6f; }
            Engine.FindFirst<EnemySpawner>(includeHidden: true)!.groups[0].Spawned.Add(Tough);
            foreach (var e in EnemyBehaviour.All) Tough(e.Object);
            Input.Injected.KeyDown(Key.Digit1);
            Engine.RunFrame(1f / 60f);
            Input.Injected.KeyUp(Key.Digit1);
        }
        else
        {
            flow.timeRemaining = 1e6f;
            Engine.FindObject("Johnas")!.GetComponent<Health>()!.maxHealth = 1e9f;
            Engine.FindObject("Johnas")!.GetComponent<Health>()!.currentHealth = 1e9f;
            Input.Injected.KeyDown(Key.W);
            Input.Injected.KeyDown(Key.LeftShift);
        }
        int frame = 0;
        for (int i = 0; i < 400; i++) { eachFrame(sam, frame++); Engine.RunFrame(1f / 60f); }   // warm up
        const int frames = 2000;
        var m = SmallCity.Bench.FrameMeter.Run(frames, _ => eachFrame(sam, frame++));
        int fighters = EnemyBehaviour.All.Count(e => !e.IsDead);
        Console.WriteLine($"Level two, {what}: mission {Prefs.GetInt(PrefKeys.CurrentMission, 0)}, {fighters} hitters fighting, {Engine.ActiveScene.AllObjects().Count()} objects;");
        Console.WriteLine($"  {m.MicrosPerFrame:F1} µs per frame, {m.BytesPerFrame:F0} bytes allocated per frame, {m.Collections} collections in {frames} frames");
        if (chase) { Input.Injected.KeyUp(Key.W); Input.Injected.KeyUp(Key.LeftShift); }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
