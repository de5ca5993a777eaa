using System.Diagnostics;
using System.Text.Json;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Bench;

/// <summary>
/// The VR game's figures: the headless frame cost in the park with the enemies alive and fighting,
/// and, under a display, the window's frame rate in the headset view against one normal view of
/// the same place, measured in one run (the view key switches between them).
///   dotnet run -c Release --project bench/SmallCity.Bench -- vr [--seconds S]
/// </summary>
static class VrBench
{
    public static int Run(string[] args)
    {
        double seconds = 12;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--seconds" && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
        Headless();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench: the window figures need a display (for example Xvfb :97 -screen 0 1280x720x24 and DISPLAY=:97)");
            return 0;
        }
        return Window(seconds);
    }

    static void Headless()
    {
        ProcessState.Reset();
        Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "smallcity-bench-vr");
        Directory.CreateDirectory(dir);
        Prefs.Open(dir);
        Engine.MinimumLoadSeconds = 0;
        Engine.LoadScene(Scenes.HelloCardboard);
        Engine.RunFrame(1f / 60f);
        var player = Engine.FindObject("Player")!;
        // The player stands and takes every bullet without falling, so the fight goes on at full strength.
        var health = player.GetComponent<Health>()!;
        health.maxHealth = health.currentHealth = 1e9f;
        PlayerMove.idle = true;
        player.GetComponent<ScenceChanger>()!.ChangeScene("StartGameButton");
        var spawner = Engine.FindFirst<EnemySpawner>()!;
        for (int i = 0; i < 600; i++) Engine.RunFrame(1f / 60f);   // the groups fill up; first frames and JIT are over
        const int frames = 3600;
        int alive = 0, least = int.MaxValue;
        var m = FrameMeter.Run(frames, _ => { alive += spawner.AliveCount; least = Math.Min(least, spawner.AliveCount); });
        Console.WriteLine($"headless frame cost, VR game in the park, {alive / (double)frames:F1} enemies alive on average (never fewer than {least}), fighting the standing player: " +
                          $"{m.MicrosPerFrame / 1000:F3} ms per frame, {m.BytesPerFrame:F0} bytes allocated per frame, {m.Collections} gen-0 collections in {frames} frames");
    }

    static int Window(double seconds)
    {
        WorldRenderer.KeepFrameRate = false;
        WorldRenderer.Scale = 1f;
        ProcessState.Reset();
        var dir = Path.Combine(Path.GetTempPath(), "smallcity-bench-vr-window");
        Directory.CreateDirectory(dir);
        string Snap(string n) => Path.Combine(dir, n + ".json");
        var s = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var script = PlayScript.Parse(string.Join("\n", new[]
        {
            "wait 3", $"snapshot {Snap("a")}", $"wait {s}", $"snapshot {Snap("b")}",
            "key press V", "wait 1", $"snapshot {Snap("c")}", $"wait {s}", $"snapshot {Snap("d")}", "quit",
        }), "vr bench");
        int status = WindowHost.Run(new RunOptions { DataDir = dir, Scene = Scenes.HelloCardboard, Script = script, Width = 1280, Height = 720 }, Content.GameContent.FirstScene);
        if (status != 0) { Console.Error.WriteLine($"bench: the window run failed ({status})"); return 1; }
        double Rate(string from, string to)
        {
            using var a = JsonDocument.Parse(File.ReadAllBytes(Snap(from)));
            using var b = JsonDocument.Parse(File.ReadAllBytes(Snap(to)));
            int f = b.RootElement.GetProperty("frame").GetInt32() - a.RootElement.GetProperty("frame").GetInt32();
            double t = b.RootElement.GetProperty("unscaledTime").GetDouble() - a.RootElement.GetProperty("unscaledTime").GetDouble();
            return f / t;
        }
        Console.WriteLine($"window host, 1280x720, VR game at its start in the park: headset view (two eyes, lens distortion) {Rate("a", "b"):F1} frames per second, " +
                          $"one normal view of the same place {Rate("c", "d"):F1} frames per second ({s} s each, in one run; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
        return 0;
    }
}
