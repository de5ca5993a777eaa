using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

/// <summary>
/// Driving through the Garage town with its 20 traffic cars, and through the city of "3DSmallCity"
/// with its traffic: the headless cost of a frame, and, when a display is there (DISPLAY, for
/// example Xvfb), the frames per second of the real window.
/// </summary>
static class DrivingBench
{
    public static void Run(string data)
    {
        ProcessState.Reset();
        Log.ToConsole = false;
        Engine.MinimumLoadSeconds = 0;
        Prefs.Open(data);
        Engine.LoadScene(Garage.SceneName);
        Engine.RunFrame(1f / 60f);
        Engine.RunFrame(1f / 60f);
        var driver = Engine.FindFirst<Driver>()!;
        var taken = Vehicle.All.First(v => v.Name == "ParkedCar");
        driver.GetIn(taken);
        // Sam sits in, the vehicle camera follows, and the traffic steers his car round the streets
        // (the crossings at x = −40, z = −40 and z = 40 are nodes 5 and 6), so the drive never ends in a wall.
        Engine.FindFirst<Traffic>()!.Add(taken, 5, 6);
        for (int i = 0; i < 300; i++) Engine.RunFrame(1f / 60f);
        var start = driver.Current!.Transform.Position;
        const int frames = 1200;
        double speedSum = 0; int speedCount = 0;
        var m = SmallCity.Bench.FrameMeter.Run(frames, i =>
        {
            if (i % 60 == 1) foreach (var v in Vehicle.All) if (v.status == VehicleStatus.AI) { speedSum += v.Speed; speedCount++; }
        });
        var car = driver.Current!;
        int traffic = Vehicle.All.Count(v => v.status == VehicleStatus.AI) - 1;
        Console.WriteLine($"driving in the Garage town, {traffic} traffic cars (mean speed {speedSum / Math.Max(1, speedCount):F0} km/h), {Vehicle.All.Count} vehicles in all, headless:");
        Console.WriteLine($"  {m.MicrosPerFrame:F1} µs per frame, {m.BytesPerFrame:F0} bytes allocated per frame (Sam's car at {car.Speed:F0} km/h, {Vector3.Distance(start, car.Transform.Position):F0} m from where it started)");
        ProcessState.Reset();
        City(data);
        Window(data, Garage.SceneName, "");
        // In the city Sam starts on the pavement north of the start car, facing away from it.
        Window(data, Scenes.City, "set ThirdPersonInput.CameraHorizontalAngle 188");
    }

    /// <summary>The city level with its traffic, Sam's car handed to the traffic too so that it drives the streets without end.</summary>
    static void City(string data)
    {
        ProcessState.Reset();
        Log.ToConsole = false;
        Engine.MinimumLoadSeconds = 0;
        Prefs.Open(data);
        Engine.LoadScene(Scenes.City);
        Engine.RunFrame(1f / 60f);
        Engine.RunFrame(1f / 60f);
        var driver = Engine.FindFirst<Driver>()!;
        var sam = driver.Transform.Position;
        var taken = Vehicle.All.Where(v => v.Name == "ParkedCar").MinBy(v => Vector3.Distance(v.Transform.Position, sam))!;
        driver.GetIn(taken);
        // The start car stands on the street z = Line(2), heading west: from the crossing at x = Line(3) to the one at x = Line(2).
        const int n = CityPlan.Columns + 1;
        Engine.FindFirst<Traffic>()!.Add(taken, 3 * n + 2, 2 * n + 2);
        for (int i = 0; i < 300; i++) Engine.RunFrame(1f / 60f);
        var start = taken.Transform.Position;
        const int frames = 1200;
        var m = SmallCity.Bench.FrameMeter.Run(frames);
        int traffic = Vehicle.All.Count(v => v.status == VehicleStatus.AI) - 1;
        double mean = Vehicle.All.Where(v => v.status == VehicleStatus.AI).Average(v => v.Speed);
        Console.WriteLine($"driving in the city (3DSmallCity), {traffic} traffic cars (mean speed now {mean:F0} km/h), {Vehicle.All.Count} vehicles in all, headless:");
        Console.WriteLine($"  {m.MicrosPerFrame:F1} µs per frame, {m.BytesPerFrame:F0} bytes allocated per frame (Sam's car {Vector3.Distance(start, taken.Transform.Position):F0} m from where it started)");
        ProcessState.Reset();
    }

    /// <summary>Runs the built game in its window for 20 s of driving and reads the frame count from its dump.</summary>
    static void Window(string data, string scene, string aim)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  window: no DISPLAY, skipped (run under Xvfb: Xvfb :95 & DISPLAY=:95 dotnet run ...)");
            return;
        }
        var game = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "SmallCity", "bin", "Release", "net10.0", "SmallCity.dll");
        if (!File.Exists(game)) game = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "SmallCity", "bin", "Debug", "net10.0", "SmallCity.dll");
        if (!File.Exists(game)) { Console.WriteLine("  window: build src/SmallCity first"); return; }
        var dir = Path.Combine(data, "window");
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "drive.txt");
        var dump = Path.Combine(dir, "dump.json");
        File.WriteAllText(script, """
            wait 0.5
            AIM
            key down W
            wait 1.0
            key up W
            key down F
            wait 0.3
            key up F
            key down W
            snapshot START
            wait 20
            quit
            """.Replace("START", Path.Combine(dir, "start.json")).Replace("AIM", aim));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--data-dir", dir, "--scene", scene, "--script", script, "--dump", dump }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (!File.Exists(dump)) { Console.WriteLine($"  window: the game wrote no dump (exit {p.ExitCode})"); return; }
        using var a0 = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "start.json")));
        using var a1 = JsonDocument.Parse(File.ReadAllText(dump));
        int f0 = a0.RootElement.GetProperty("frame").GetInt32(), f1 = a1.RootElement.GetProperty("frame").GetInt32();
        double t0 = a0.RootElement.GetProperty("unscaledTime").GetDouble(), t1 = a1.RootElement.GetProperty("unscaledTime").GetDouble();
        bool drove = a1.RootElement.GetProperty("statics").GetProperty("GameControl.driving").GetBoolean();
        Console.WriteLine($"  window, {scene} ({Environment.GetEnvironmentVariable("DISPLAY")}): {(f1 - f0) / (t1 - t0):F1} frames per second over {t1 - t0:F1} s of driving{(drove ? "" : " (the player was not driving!)")}");
    }
}
