using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SmallCity.Content;
using SmallCity.Platform;

namespace SmallCity.Bench;

/// <summary>
/// The window's figures, 1280 × 720, every pixel: the frame rate on each part of a route through the
/// city (the plaza where a level starts, turning on the spot for the widest views, walking it, running
/// downtown), and at three poses the game's frame rate against a bare-Raylib program that draws the
/// same meshes from the same eye with plain draw calls, by turns in the same window: with the game's
/// own shaders, and with Raylib's default shader (what the lighting costs).
/// </summary>
static class WindowBench
{
    readonly record struct Mark(string Label, int Frame, double Time, TimeSpan Cpu);

    /// <summary>Where Sam stands to look down the long street downtown, towers on both sides.</summary>
    static readonly Vector3 Downtown = new(CityPlan.Line(1), 0, -40);

    const int BlockFrames = 90;

    sealed class Comparison
    {
        public string Label = "";
        public int Round, Phase, Left = -1;
        public long Started;
        public readonly List<double> Game = new(), BareLit = new(), BarePlain = new();
    }

    static Comparison? running;
    static readonly List<Comparison> done = new();
    static readonly List<Mark> marks = new();
    static int rounds;
    /// <summary>Window runs so far in this process: the first meets everything cold (code compiled as it runs, shaders, pictures).</summary>
    static int runs;
    /// <summary>When the window host began, its first loop began, the city was asked for, and the loops after that began: the open, the load, the first picture.</summary>
    static long began, opened, asked;
    static readonly List<long> loops = new();
    static int meshesAt, picturesAt;
    static long pixelsAt;
    static WindowHost.FrameSplit firstSplit;
    static (int meshes, int pictures, long pixels) firstUploads;

    /// <param name="firstFramesOnly">Only the way into the city and its first frames, for the first-frame figures alone.</param>
    public static int Run(double seconds, int roundCount, string how, bool firstFramesOnly = false)
    {
        rounds = roundCount;
        marks.Clear(); done.Clear(); running = null; loops.Clear(); opened = asked = 0;
        WorldRenderer.Scale = 1f;
        ProcessState.Reset();
        var dir = Path.Combine(Path.GetTempPath(), "smallcity-bench-window");
        Directory.CreateDirectory(dir);
        var script = PlayScript.Parse(firstFramesOnly ? IntoTheCity : Route(seconds), "bench route");
        script.WriteSnapshot = Note;
        WindowHost.Interpose = Interpose;
        began = Stopwatch.GetTimestamp();
        int status;
        try { status = WindowHost.Run(new RunOptions { DataDir = dir, Script = script, Width = 1280, Height = 720 }, GameContent.FirstScene); }
        finally { WindowHost.Interpose = null; }
        if (status != 0) { Console.Error.WriteLine($"bench: the window run failed ({status})"); return 1; }
        Print(how, cold: runs++ == 0);
        return 0;
    }

    /// <summary>The splash, the start screen, the city's first half second.</summary>
    static readonly string IntoTheCity = $"wait 1.5\nsnapshot load:\nscene {SmallCity.Game.Scenes.City}\nwait 0.5\nquit";

    static string Route(double seconds)
    {
        // As a player does: the splash first, then the start screen, then the city.
        var s = new List<string> { "wait 1.5", "snapshot load:", $"scene {SmallCity.Game.Scenes.City}", "wait 1.5", "snapshot \"compare:the plaza from the level's start\"", $"frames {CompareFrames}" };
        s.Add("snapshot mark:");
        s.Add("wait 3");
        s.Add("snapshot \"mark:the plaza from the level's start, standing\"");
        for (int i = 0; i < 16; i++) { s.Add("mouse delta 45 0"); s.Add("wait 0.25"); }
        s.Add("snapshot \"mark:the plaza, turning round on the spot\"");
        s.Add("mouse delta 360 0");
        s.Add("wait 0.5");
        s.Add("snapshot \"compare:the plaza, looking back over it\"");
        s.Add($"frames {CompareFrames}");
        s.Add("snapshot mark:");
        s.Add("key down W");
        s.Add("wait 2");
        s.Add("mouse delta 120 0");
        s.Add("wait 2");
        s.Add("key up W");
        s.Add("snapshot \"mark:walking across the plaza\"");
        s.Add($"move Player {F(Downtown.X)} {F(Downtown.Y)} {F(Downtown.Z)}");
        s.Add("set ThirdPersonInput.CameraHorizontalAngle 0");
        s.Add("wait 1");
        s.Add("snapshot mark:");
        for (double t = 0; t < seconds; t += 4)
        {
            int phase = (int)(t / 4) % 4;
            s.Add("key down W");
            s.Add(phase % 2 == 1 ? "key down LeftShift" : "key up LeftShift");
            s.Add("wait 2");
            s.Add($"mouse delta 0 {(phase % 2 == 0 ? 8 : -8)}");
            s.Add("wait 2");
            s.Add("mouse delta 360 0");
        }
        s.Add("snapshot \"mark:running downtown, turning every 4 s\"");
        s.Add("key up W");
        s.Add("key up LeftShift");
        s.Add("wait 1");
        s.Add("snapshot \"compare:downtown, down the long street\"");
        s.Add($"frames {CompareFrames}");
        s.Add("quit");
        return string.Join("\n", s);
    }

    static string F(float x) => x.ToString(CultureInfo.InvariantCulture);

    // Game frames of a comparison: a warm-up round and the rounds, one game block each (bare blocks skip the game's frame).
    static int CompareFrames => (rounds + 1) * BlockFrames + 5;

    static void Note(string what)
    {
        if (what == "load:") asked = Stopwatch.GetTimestamp();
        else if (what.StartsWith("mark:")) marks.Add(new Mark(what[5..], GameTime.Frame, GameTime.UnscaledSince, Process.GetCurrentProcess().TotalProcessorTime));
        else if (what.StartsWith("compare:")) running = new Comparison { Label = what[8..] };
        else Snapshot.Write(what);
    }

    /// <summary>Runs a comparison's blocks by turns: the game's frames, then bare frames with the game's shaders, then with Raylib's.</summary>
    static bool Interpose()
    {
        if (opened == 0) opened = Stopwatch.GetTimestamp();
        if (asked != 0 && loops.Count < 3)
        {
            loops.Add(Stopwatch.GetTimestamp());
            // What the loop after the build frame uploaded and where its time went: the first picture of the city.
            if (loops.Count == 1) { meshesAt = WorldRenderer.MeshesUploaded; picturesAt = TextureCache.Uploads; pixelsAt = TextureCache.UploadedPixels; }
            if (loops.Count == 2)
            {
                firstSplit = WindowHost.LastSplit;
                firstUploads = (WorldRenderer.MeshesUploaded - meshesAt, TextureCache.Uploads - picturesAt, TextureCache.UploadedPixels - pixelsAt);
            }
        }
        var c = running;
        if (c == null) return false;
        if (c.Left < 0) { c.Left = BlockFrames; c.Started = Stopwatch.GetTimestamp(); }
        if (c.Left == 0)
        {
            double fps = BlockFrames / Stopwatch.GetElapsedTime(c.Started).TotalSeconds;
            if (c.Round > 0) (c.Phase == 0 ? c.Game : c.Phase == 1 ? c.BareLit : c.BarePlain).Add(fps);
            c.Phase = (c.Phase + 1) % 3;
            if (c.Phase == 0 && ++c.Round > rounds) { done.Add(c); running = null; return false; }
            c.Left = BlockFrames; c.Started = Stopwatch.GetTimestamp();
        }
        c.Left--;
        if (c.Phase == 0) return false;
        BareFrame(ownShaders: c.Phase == 1);
        return true;
    }

    /// <summary>What a bare Raylib program would do: cull the scene's meshes to the view and draw each with a plain call, no interface.</summary>
    internal static unsafe void BareFrame(bool ownShaders)
    {
        var cam = Camera.Main;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var light = SceneLighting.Current ?? WorldRenderer.defaults;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(light.SkyHorizon.R, light.SkyHorizon.G, light.SkyHorizon.B, (byte)255));
        if (cam != null)
        {
            WorldRenderer.Load();
            var (eye, far) = WorldRenderer.BeginView(cam, w, h);
            Span<Vector4> planes = stackalloc Vector4[6];
            cam.Frustum(planes);
            if (ownShaders) WorldRenderer.SetSceneUniforms(light, eye);
            var def = Raylib.LoadMaterialDefault();
            SmallCity.Platform.Material? current = null;
            var all = MeshVisual.all;
            for (int i = 0; i < all.Count; i++)
            {
                var v = all[i];
                if (v.Mesh == null || v.Material == null || (cam.CullingMask & (1 << v.Object.Layer)) == 0 || !v.Object.ActiveInHierarchy) continue;
                var (mn, mx) = v.WorldBounds;
                if (!Camera.BoxInside(planes, mn, mx)) continue;
                var mesh = v.Mesh;
                if (v.DrawDistance > 0 || v.FarMesh != null)
                {
                    float near2 = Vector3.DistanceSquared(Vector3.Clamp(eye, mn, mx), eye);
                    if (v.DrawDistance > 0 && near2 > v.DrawDistance * v.DrawDistance) continue;
                    if (v.FarMesh != null && near2 > v.FarFrom * v.FarFrom) mesh = v.FarMesh;
                }
                var rm = WorldRenderer.Gpu(v.Material);
                if (ownShaders)
                {
                    if (v.Material != current) { WorldRenderer.UseMaterial(v.Material); current = v.Material; }
                    rm.Maps[1].Texture = WorldRenderer.currentShadowTexture;
                }
                else
                {
                    def.Maps[0].Texture = rm.Maps[0].Texture;
                    def.Maps[0].Color = rm.Maps[0].Color;
                    rm = def;
                }
                Raylib.DrawMesh(WorldRenderer.Gpu(mesh), rm, Matrix4x4.Transpose(v.Transform.WorldMatrix));
            }
            if (cam.DrawSky) WorldRenderer.DrawSky(light, eye, far);
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.MemFree(def.Maps);
        }
        Raylib.EndDrawing();
    }

    static void Print(string how, bool cold)
    {
        string load = Rounds.LoadAverage();
        Console.WriteLine($"window host, 1280x720, city scene, {how} (load average {load} at the end):");
        if (loops.Count == 3)
        {
            double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
            // The city is built at the end of the frame that asks for it and first drawn in the next (what was not uploaded behind the splash is uploaded then).
            string when = cold ? "cold, the process's first window" : "warm, the process has drawn the city before";
            Console.WriteLine($"  first city frames ({when}): the window opened in {Ms(began, opened):F0} ms; after the splash and the start screen, the frame that builds the city took {Ms(asked, loops[0]):F0} ms (goal 250), the first that draws it {Ms(loops[0], loops[1]):F0} ms (goal 100), the next {Ms(loops[1], loops[2]):F0} ms");
            var f = firstSplit;
            Console.WriteLine($"    the first that draws it: the game's first frame of the city {f.Update:F0} ms, the world {f.World:F0} ms, the interface {f.Interface:F0} ms, the swap {f.Swap:F0} ms, the rest {f.Overlay + f.After:F0} ms; " +
                              $"{firstUploads.meshes} meshes and {firstUploads.pictures} pictures ({firstUploads.pixels / 1000}k pixels) uploaded in it");
        }
        double worst = double.PositiveInfinity;
        for (int i = 1; i < marks.Count; i++)
        {
            var (a, b) = (marks[i - 1], marks[i]);
            if (b.Label.Length == 0) continue;
            int frames = b.Frame - a.Frame;
            double time = b.Time - a.Time;
            double cpu = (b.Cpu - a.Cpu).TotalMilliseconds / Math.Max(1, frames);
            double fps = frames / time;
            worst = Math.Min(worst, fps);
            Console.WriteLine($"  {b.Label}: {fps:F1} frames per second ({frames} frames in {time:F1} s; {cpu:F1} ms of processor time a frame, the rasterizer's threads included)");
        }
        if (!double.IsPositiveInfinity(worst)) Console.WriteLine($"  slowest part of the route: {worst:F1} frames per second (goal 120)");
        foreach (var c in done)
        {
            double g = Rounds.Median(c.Game), lit = Rounds.Median(c.BareLit), bare = Rounds.Median(c.BarePlain);
            Console.WriteLine($"  {c.Label}: the game {g:F1} fps, bare Raylib with the game's shaders {lit:F1} fps, with Raylib's default shader {bare:F1} fps; " +
                              $"the game draws at {g / lit:F2} of bare (goal 0.9), {g / bare:F2} of bare with the default shader (medians of {c.Game.Count} rounds of {BlockFrames} frames each)");
        }
    }
}
