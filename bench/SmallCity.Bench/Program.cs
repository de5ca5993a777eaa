using System.Diagnostics;
using SmallCity.Content;
using SmallCity.Platform;

// Figures of the headless engine: frame cost and allocation with many objects, and preference commits.
// Run: dotnet run --project bench/SmallCity.Bench -c Release
// With an argument only those figures are printed: combat (the Arena; --types lists what allocates), car (0 to 100 km/h,
// top speed), story (the city's armed fight), leveltwo (level two's
// sword fight and chase), levelthree (level three's boss fight at the height of the waves), vr (the VR game), or headless,
// window, all (the city; see CityBench); sound (what the world's sounds cost a frame); record (what recording the input costs a frame); skinning [--rounds N] (the Lineup, bodies skinned in the shader and on the processor by turns); menu the start screen alone (and its volume slider); kills [N] kills the game N times during commits of prefs.json (see KillBench).
// kills story [N] [WORKERS] kills the game N times during the whole story and checks that Continue never resumes an older step than the last reported saved (see StoryKillBench).

if (args.Length > 1 && args[0] == "kills" && args[1] == "story") return SmallCity.Bench.StoryKillBench.Run(args);
if (args.Length > 0 && args[0] == "kills") return SmallCity.Bench.KillBench.Run(args);
if (args.Length > 0 && args[0] == "combat") { GameContent.Register(); CombatBench.Run(args.Contains("--types")); return 0; }
if (args.Length > 0 && args[0] == "car") { GameContent.Register(); CarBench.Run(); return 0; }
if (args.Length > 0 && args[0] == "menu")
{
    GameContent.Register();
    FrameBench("the start screen (UI only)", null, "NewStarting");
    var menuData = Path.Combine(Path.GetTempPath(), "smallcity-bench-" + Environment.ProcessId);
    Directory.CreateDirectory(menuData);
    VolumeBench.Run(menuData);
    Directory.Delete(menuData, true);
    return 0;
}
if (args.Length > 0 && args[0] == "story") { GameContent.Register(); StoryBench.Run(); return 0; }
if (args.Length > 0 && args[0] == "places") { GameContent.Register(); return SmallCity.Bench.PlacesBench.Run(args); }
if (args.Length > 0 && args[0] == "sound") { GameContent.Register(); SoundBench.Run(); return 0; }
if (args.Length > 0 && args[0] == "levelthree") { GameContent.Register(); LevelThreeBench.Run(); return 0; }
if (args.Length > 0 && args[0] == "vr") { GameContent.Register(); return SmallCity.Bench.VrBench.Run(args); }
if (args.Length > 0 && args[0] == "record") { GameContent.Register(); RecordBench.Run(); return 0; }
if (args.Length > 0 && args[0] == "skinning")
{
    // skinning [--rounds N] [--arena [N]]: the Lineup's crowd, or the Arena with N enemies (120 unless told).
    int r = 5, arena = 0;
    for (int i = 1; i < args.Length; i++)
    {
        if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[i + 1], out r) && r > 0) { i++; continue; }
        if (args[i] == "--arena")
        {
            arena = 120;
            if (i + 1 < args.Length && !args[i + 1].StartsWith("--")) { if (!int.TryParse(args[++i], out arena) || arena < 1) arena = -1; }
            if (arena > 0) continue;
        }
        Console.Error.WriteLine("bench: skinning takes --rounds N (a whole number above 0) and --arena [N] (enemies, a whole number above 0)");
        return 2;
    }
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("bench: the skinning figure needs a display (for example Xvfb :97 -screen 0 1280x720x24 and DISPLAY=:97)"); return 1; }
    return SmallCity.Bench.SkinningBench.Run(r, arena);
}
if (args.Length > 0 && args[0] == "leveltwo") { GameContent.Register(); LevelTwoBench.Run(); return 0; }
if (args.Length > 0) return SmallCity.Bench.CityBench.Run(args);

GameContent.Register();
ProcessState.Reset();
Log.ToConsole = false;
var data = Path.Combine(Path.GetTempPath(), "smallcity-bench-" + Environment.ProcessId);
Directory.CreateDirectory(data);

Console.WriteLine($"Small City engine benchmark — {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}");

FrameBench("10,000 objects, each with a trivial per-frame component", scene =>
{
    var root = new SceneObject("Root");
    for (int i = 0; i < 10_000; i++) new SceneObject($"Object{i}", root).AddComponent<Spinner>();
});
FrameBench("the start screen (UI only)", null, "NewStarting");

Prefs.Open(data);
// Preferences: a commit with a change writes and renames the file; one without a change returns at once.
Prefs.SetString("CurrentScene", "3DSmallCity");
for (int i = 0; i < 20; i++) Prefs.SetFloat($"Key{i}", i);
Prefs.Commit();
int n = 300;
var sw = Stopwatch.StartNew();
int written = Prefs.Writes;
for (int i = 0; i < n; i++) { Prefs.SetInt("CurrentMission", i + 1); Prefs.Commit(); }
sw.Stop();
if (Prefs.Writes - written != n) throw new InvalidOperationException("a commit with a change did not write");
Console.WriteLine($"prefs commit with a change:    {sw.Elapsed.TotalMilliseconds * 1000 / n,9:F1} µs per commit ({n} commits, each flushed to disk and renamed)");
n = 1_000_000;
long before = GC.GetAllocatedBytesForCurrentThread();
sw.Restart();
for (int i = 0; i < n; i++) Prefs.Commit();
sw.Stop();
long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine($"prefs commit without a change: {sw.Elapsed.TotalMilliseconds * 1_000_000 / n,9:F1} ns per commit, {bytes / (double)n:F1} bytes allocated per commit");
VolumeBench.Run(data);
CarBench.Run();
DrivingBench.Run(data);
CombatBench.Run();
StoryBench.Run();
SoundBench.Run();
LevelTwoBench.Run();
LevelThreeBench.Run();
RecordBench.Run();
Directory.Delete(data, true);
return SmallCity.Bench.CityBench.Run(new[] { "all" });

static void FrameBench(string title, Action<Scene>? build, string? scene = null)
{
    ProcessState.Reset();
    Log.ToConsole = false;
    Engine.MinimumLoadSeconds = 0;
    var name = scene ?? "Bench";
    if (build != null) SceneCatalogue.Add(name, build);
    Engine.LoadScene(name);
    // Warm up: first frames, JIT, and the tiering of hot code, which waits for a pause in compiling
    // (a few hundred milliseconds), however many frames that takes.
    var warm = Stopwatch.StartNew();
    for (int i = 0; i < 300 || warm.ElapsedMilliseconds < 1500; i++) Engine.RunFrame(1f / 60f);
    const int frames = 2000;
    var m = SmallCity.Bench.FrameMeter.Run(frames);
    Console.WriteLine($"{title}:");
    Console.WriteLine($"  {m.MicrosPerFrame:F1} µs per frame, {m.BytesPerFrame:F1} bytes allocated per frame, {m.Collections} collections in {frames} frames");
}

sealed class Spinner : Component
{
    public float angle;
    protected internal override void OnFrame() => angle += GameTime.Delta * 90f;
}
