using System.Diagnostics;
using System.Numerics;
using SmallCity.Content;
using SmallCity.Platform;

namespace SmallCity.Bench;

/// <summary>
/// Skinning in the vertex shader against skinning on the processor, by turns in one window: the
/// Lineup (every person of the game, idling on turning spots, and the rider) with a crowd of
/// <see cref="Crowd"/> more people walking on the spot in rows behind them, 1280 × 720, blocks of 90
/// frames with the bodies skinned one way, then the other. Prints the median frame rate, processor
/// time a frame and the time the frame's own thread spends drawing the world.
/// </summary>
static class SkinningBench
{
    const int BlockFrames = 90;
    public const int Crowd = 48;
    static int rounds, left = -1, block;
    static long started;
    static TimeSpan cpuStart;
    static readonly List<double> gpuFps = new(), cpuFps = new(), gpuCpu = new(), cpuCpu = new();
    static bool finished;

    public static int Run(int roundCount)
    {
        rounds = roundCount;
        GameContent.Register();
        ProcessState.Reset();
        var dir = Path.Combine(Path.GetTempPath(), "smallcity-bench-skinning");
        Directory.CreateDirectory(dir);
        // Long enough for every block; the interposer ends the run when the last block is done.
        var script = PlayScript.Parse($"wait 2\nsnapshot go:\nframes {(2 * roundCount + 2) * BlockFrames + 10}\nquit", "skinning bench");
        script.WriteSnapshot = what => { if (what == "go:") { AddCrowd(); left = 0; } };
        WindowHost.Interpose = Interpose;
        int status;
        try { status = WindowHost.Run(new RunOptions { DataDir = dir, Script = script, Width = 1280, Height = 720 }, Lineup.Name); }
        finally { WindowHost.Interpose = null; SkinnedVisual.OnGpu = true; }
        if (status != 0) { Console.Error.WriteLine($"bench: the window run failed ({status})"); return 1; }
        Console.WriteLine($"skinning, the Lineup at 1280x720 (load average {Rounds.LoadAverage()} at the end), medians of {gpuFps.Count} blocks of {BlockFrames} frames each way, by turns:");
        Console.WriteLine($"  in the vertex shader: {Rounds.Median(gpuFps):F1} frames per second, {Rounds.Median(gpuCpu):F1} ms of processor time a frame");
        Console.WriteLine($"  on the processor:     {Rounds.Median(cpuFps):F1} frames per second, {Rounds.Median(cpuCpu):F1} ms of processor time a frame");
        return 0;
    }

    static void AddCrowd()
    {
        var looks = Characters.All;
        for (int i = 0; i < Crowd; i++)
        {
            var o = new SceneObject("Crowd" + i, new Vector3(-7f + (i % 12) * 1.25f, 0, 1.5f + (i / 12) * 1.3f));
            o.Transform.Rotation = MathX.Euler(0, 180 + i * 23, 0);
            Characters.Dress(o, looks[i % looks.Count], CityGround.Material);
            var anim = o.AddComponent<Animator>();
            anim.Controller = CharacterAnimator.Controller("Crowd" + i);
            anim.SetFloat("Forward", 1f);
        }
    }

    static bool Interpose()
    {
        if (left < 0 || finished) return false;
        if (left == 0)
        {
            if (started != 0)
            {
                double secs = Stopwatch.GetElapsedTime(started).TotalSeconds;
                double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / BlockFrames;
                // Block 0 and 1 warm both ways up and are left out.
                if (block >= 2) { (SkinnedVisual.OnGpu ? gpuFps : cpuFps).Add(BlockFrames / secs); (SkinnedVisual.OnGpu ? gpuCpu : cpuCpu).Add(cpu); }
                block++;
                if (block >= 2 * rounds + 2) { finished = true; SkinnedVisual.OnGpu = true; Engine.Quit(); return false; }
            }
            SkinnedVisual.OnGpu = block % 2 == 0;
            left = BlockFrames;
            started = Stopwatch.GetTimestamp();
            cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        }
        left--;
        return false;
    }
}
