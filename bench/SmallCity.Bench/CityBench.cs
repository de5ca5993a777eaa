using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using SmallCity.Content;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Bench;

/// <summary>
/// Prints the figures of the city: frames per second of the window host at 1280 × 720 (run it
/// under a virtual screen, DISPLAY=:N), the headless frame cost with Sam running through the
/// streets, and the bytes allocated per frame while he does.
///   dotnet run -c Release --project bench/SmallCity.Bench -- [headless|window|all] [--seconds S]
///   window --first: only the first city frames, in the process's first window (cold) and its second (warm).
/// </summary>
public static class CityBench
{
    public static int Run(string[] args)
    {
        string what = args.FirstOrDefault(a => !a.StartsWith("--")) ?? "all";
        double seconds = 20;
        int rounds = 5;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds" && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            if (args[i] == "--rounds" && int.TryParse(args[i + 1], out var r) && r > 0) rounds = r;
        }
        if (what is not ("headless" or "window" or "all"))
        {
            Console.Error.WriteLine("bench: say headless, window or all");
            return 2;
        }
        GameContent.Register();
        if (what is "headless" or "all") Headless(rounds);
        if (what is "window" or "all")
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Console.Error.WriteLine("bench: the window figure needs a display (for example Xvfb :97 -screen 0 1280x720x24 and DISPLAY=:97)");
                return what == "window" ? 1 : 0;
            }
            // A first run warms up (the rasterizer compiles its shader variants as they are met),
            // then the figures: every pixel, and with the frame rate held.
            WorldRenderer.KeepFrameRate = false;
            if (args.Contains("--first"))
            {
                int cold = WindowBench.Run(0, 1, "the first frames", firstFramesOnly: true);
                return cold != 0 ? cold : WindowBench.Run(0, 1, "the first frames again", firstFramesOnly: true);
            }
            int status = WindowBench.Run(4, 1, "warming up");
            if (status != 0) return status;
            status = WindowBench.Run(seconds, rounds, "every pixel");
            if (status != 0) return status;
            WorldRenderer.KeepFrameRate = true;
            return WindowBench.Run(seconds, 1, "holding the frame rate");
        }
        return 0;
    }

    /// <summary>Where the route starts: the middle of a long north-south street downtown, towers on both sides.</summary>
    static readonly Vector3 RouteStart = new(CityPlan.Line(1), 0, -40);

    /// <summary>Sam's route: up and down the street, running and sprinting by turns, turning round every four seconds.</summary>
    static void Steer(int frame)
    {
        var inj = Input.Injected;
        int phase = frame / 240 % 4;
        inj.KeyDown(Key.W);
        if (phase % 2 == 1) inj.KeyDown(Key.LeftShift); else inj.KeyUp(Key.LeftShift);
        if (frame % 240 == 239) inj.MouseMotion(new Vector2(360, 0)); // 36 units of "Mouse X" at 5°: about turn
        else if (frame % 60 == 30) inj.MouseMotion(new Vector2(0, phase % 2 == 0 ? 8 : -8));
    }

    /// <summary>
    /// The headless city frame, on foot (Sam running his route) and driving (Sam's car handed to
    /// the traffic), by turns in <paramref name="rounds"/> rounds, each with the load average.
    /// </summary>
    static void Headless(int rounds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "smallcity-bench");
        Directory.CreateDirectory(dir);
        Splash(dir);
        bool warmed = CodeWarmup.Done;
        var load = Stopwatch.StartNew();
        StartCity(dir);
        Console.WriteLine($"city scene built in {load.Elapsed.TotalMilliseconds:F0} ms headless, after the splash's second (the first build also makes the plan, meshes and pictures; code warm-up {(warmed ? "done" : "not done")} by then, {CodeWarmup.Prepared} methods); load {Rounds.LoadAverage()}");
        var foot = new List<double>(); var drive = new List<double>();
        // Round 0 warms up (the compiler's later tiers come in during it) and is left out of the summary.
        for (int r = 0; r <= rounds; r++)
        {
            var (m, bytes, allocating, frames, sam) = OnFoot(dir);
            if (r > 0) foot.Add(Rounds.Median(m));
            Console.WriteLine($"round {r}, on foot:  median {Rounds.Median(m):F3} ms, mean {m.Average():F3}, 95th percentile {Percentile(m, 95):F3}; {bytes / (double)frames:F1} bytes per frame ({allocating} of {frames} frames allocated any); Sam ended at {sam:F1}; {Asleep()}; load {Rounds.LoadAverage()}");
            (m, bytes, allocating, frames, var moved) = Driving(dir);
            if (r > 0) drive.Add(Rounds.Median(m));
            Console.WriteLine($"round {r}, driving: median {Rounds.Median(m):F3} ms, mean {m.Average():F3}, 95th percentile {Percentile(m, 95):F3}; {bytes / (double)frames:F1} bytes per frame ({allocating} of {frames} frames allocated any); the car drove {moved:F0} m; load {Rounds.LoadAverage()}");
        }
        Console.WriteLine($"headless city frame, median of the rounds' medians: on foot {Rounds.Median(foot):F3} ms, driving {Rounds.Median(drive):F3} ms (goal 0.3 ms); load {Rounds.LoadAverage()}");
    }

    static string Asleep()
    {
        var empty = SmallCity.Platform.Vehicles.Vehicle.All.Where(v => v.status == SmallCity.Platform.Vehicles.VehicleStatus.Empty).ToList();
        return $"{empty.Count(v => v.Body?.IsSleeping == true)} of {empty.Count} empty vehicles asleep";
    }

    static double Percentile(double[] xs, int p)
    {
        var s = (double[])xs.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, s.Length * p / 100)];
    }

    /// <summary>What a player sees before any level can load: the splash, for its second, at about 60 frames a second.</summary>
    static void Splash(string dir)
    {
        ProcessState.Reset();
        Log.ToConsole = false;
        Prefs.Open(dir);
        Engine.LoadScene(GameContent.FirstScene);
        var shown = Stopwatch.StartNew();
        while (shown.Elapsed.TotalSeconds < Engine.MinimumLoadSeconds)
        {
            Engine.RunFrame(1f / 60f);
            Thread.Sleep(16);
        }
    }

    static void StartCity(string dir)
    {
        ProcessState.Reset();
        Log.ToConsole = false;
        Prefs.Open(dir);
        Engine.MinimumLoadSeconds = 0;
        Engine.LoadScene("3DSmallCity");
        Engine.RunFrame(1f / 60f);
        Engine.RunFrame(1f / 60f);
    }

    static (double[] ms, long bytes, int allocating, int frames, Vector3 end) OnFoot(string dir)
    {
        StartCity(dir);
        var sam = SmallCity.Game.ThirdPersonInput.Instance!;
        sam.GetComponent<PhysicsBody>()!.MoveTo(RouteStart);
        sam.CameraHorizontalAngle = 0;
        // One whole round of the route first, so every pose, contact and turn has been met once.
        for (int f = 0; f < 1200; f++) { Steer(f); Engine.RunFrame(1f / 60f); }
        const int frames = 1800;
        var (ms, bytes, allocating) = Rounds.TimeFrames(frames, Steer);
        return (ms, bytes, allocating, frames, sam.Transform.Position);
    }

    /// <summary>Sam in the red car beside the start, the car handed to the traffic so that it drives the streets without end.</summary>
    static (double[] ms, long bytes, int allocating, int frames, float moved) Driving(string dir)
    {
        StartCity(dir);
        var driver = Engine.FindFirst<SmallCity.Platform.Vehicles.Driver>()!;
        var at = driver.Transform.Position;
        var taken = SmallCity.Platform.Vehicles.Vehicle.All.Where(v => v.Name == "ParkedCar").MinBy(v => Vector3.Distance(v.Transform.Position, at))!;
        driver.GetIn(taken);
        // The start car stands on the street z = Line(2), heading west: from the crossing at x = Line(3) to the one at x = Line(2).
        const int n = CityPlan.Columns + 1;
        Engine.FindFirst<SmallCity.Platform.Vehicles.Traffic>()!.Add(taken, 3 * n + 2, 2 * n + 2);
        for (int f = 0; f < 600; f++) Engine.RunFrame(1f / 60f);
        var start = taken.Transform.Position;
        const int frames = 1800;
        var (ms, bytes, allocating) = Rounds.TimeFrames(frames);
        return (ms, bytes, allocating, frames, Vector3.Distance(start, taken.Transform.Position));
    }
}
