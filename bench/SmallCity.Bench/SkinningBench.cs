using System.Diagnostics;
using System.Numerics;
using SmallCity.Content;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Bench;

/// <summary>
/// What people cost to draw, by turns in one window at 1280 × 720, in blocks of 90 frames one way,
/// then the other:
/// <list type="bullet">
/// <item>the Lineup (every person of the game, idling on turning spots, and the rider) with a crowd of
/// <see cref="Crowd"/> more people walking on the spot in rows behind them: skinned in the vertex
/// shader against skinned on the processor, and the plainer levels of detail further off against the
/// near mesh at every distance;</item>
/// <item>the Arena with a crowd of enemies fighting Sam (<c>--arena N</c>, 120 unless told): the people
/// of the same look drawn many to a call, against one call each, and against skinned on the processor.</item>
/// </list>
/// Prints the median frame rate, processor time a frame and the world's draw calls a frame.
/// </summary>
static class SkinningBench
{
    const int BlockFrames = 90;
    public const int Crowd = 48;

    /// <summary>One way of drawing the people, and what its blocks measured.</summary>
    sealed class Way
    {
        public string Name = "";
        public Action Use = () => { };
        public readonly List<double> Fps = new(), Cpu = new(), Calls = new();
    }

    static Way[] ways = Array.Empty<Way>();
    static int rounds, left = -1, block, calls;
    static long started;
    static TimeSpan cpuStart;
    static bool finished;
    static Action? each;

    static void Reset()
    {
        SkinnedVisual.OnGpu = true;
        SkinnedVisual.Levels = true;
        SkinnedVisual.Batched = true;
    }

    public static int Run(int roundCount, int arenaCrowd = 0)
    {
        rounds = roundCount;
        left = -1; block = 0; finished = false; each = null;
        GameContent.Register();
        ProcessState.Reset();
        WorldRenderer.KeepFrameRate = false;
        WorldRenderer.Scale = 1f;
        var dir = Path.Combine(Path.GetTempPath(), "smallcity-bench-skinning");
        Directory.CreateDirectory(dir);
        string scene;
        Action setUp;
        if (arenaCrowd > 0)
        {
            scene = Arena.Name;
            ways = new[]
            {
                new Way { Name = "many to a call", Use = Reset },
                new Way { Name = "one call each", Use = () => { Reset(); SkinnedVisual.Batched = false; } },
                new Way { Name = "on the processor", Use = () => { Reset(); SkinnedVisual.OnGpu = false; } },
            };
            setUp = () => AddEnemies(arenaCrowd);
        }
        else
        {
            scene = Lineup.Name;
            ways = new[]
            {
                new Way { Name = "in the vertex shader, levels of detail", Use = Reset },
                new Way { Name = "in the vertex shader, near mesh only", Use = () => { Reset(); SkinnedVisual.Levels = false; } },
                new Way { Name = "on the processor, levels of detail", Use = () => { Reset(); SkinnedVisual.OnGpu = false; } },
            };
            setUp = AddCrowd;
        }
        // Long enough for every block; the interposer ends the run when the last block is done.
        var script = PlayScript.Parse($"wait 2\nsnapshot go:\nwait 3\nsnapshot measure:\nframes {(ways.Length * (roundCount + 1)) * BlockFrames + 10}\nquit", "skinning bench");
        script.WriteSnapshot = what =>
        {
            if (what == "go:") setUp();
            if (what == "measure:") left = 0;
        };
        WindowHost.Interpose = Interpose;
        int status;
        try { status = WindowHost.Run(new RunOptions { DataDir = dir, Script = script, Width = 1280, Height = 720 }, scene); }
        finally { WindowHost.Interpose = null; Reset(); }
        if (status != 0) { Console.Error.WriteLine($"bench: the window run failed ({status})"); return 1; }
        string what = arenaCrowd > 0 ? $"the Arena with {arenaCrowd} enemies fighting Sam" : $"the Lineup and {Crowd} more people walking";
        Console.WriteLine($"skinning, {what}, 1280x720 (load average {Rounds.LoadAverage()} at the end), medians of {ways[0].Fps.Count} blocks of {BlockFrames} frames each way, by turns:");
        foreach (var w in ways)
            Console.WriteLine($"  {w.Name + ":",-40} {Rounds.Median(w.Fps):F1} frames per second, {Rounds.Median(w.Cpu):F1} ms of processor time a frame, {Rounds.Median(w.Calls):F0} draw calls a frame");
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

    /// <summary>Boxers, shotgunners and riflemen in rings round the yard, all told where Sam is; nobody can die, so the fight holds.</summary>
    static void AddEnemies(int n)
    {
        var arena = Arena.Last!;
        Tough(arena.Health);
        var kinds = new[] { Enemies.Boxer, Enemies.ShotGun, Enemies.Rifle };
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n, r = 8f + (i % 4) * 4f;
            kinds[i % 3].Copy(new Vector3(MathF.Sin(a) * r, 0, -6 + MathF.Cos(a) * r), Quaternion.Identity, arena.Spawner.Object);
        }
        each = () =>
        {
            var all = EnemyBehaviour.All;
            for (int i = 0; i < all.Count; i++)
            {
                var h = all[i].GetComponent<Health>()!;
                if (h.maxHealth < 1e6f) { Tough(h); all[i].Alert(); }
            }
        };
    }

    static void Tough(Health h) { h.maxHealth = h.currentHealth = 1e6f; }

    static bool Interpose()
    {
        each?.Invoke();
        if (left < 0 || finished) return false;
        // The world's calls of the frame drawn since the last loop.
        calls += WorldRenderer.DrawCalls;
        if (left == 0)
        {
            if (started != 0)
            {
                double secs = Stopwatch.GetElapsedTime(started).TotalSeconds;
                double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / BlockFrames;
                // The first block of each way warms it up and is left out.
                var w = ways[block % ways.Length];
                if (block >= ways.Length) { w.Fps.Add(BlockFrames / secs); w.Cpu.Add(cpu); w.Calls.Add(calls / (double)BlockFrames); }
                block++;
                if (block >= ways.Length * (rounds + 1)) { finished = true; Reset(); Engine.Quit(); return false; }
            }
            ways[block % ways.Length].Use();
            left = BlockFrames;
            calls = 0;
            started = Stopwatch.GetTimestamp();
            cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        }
        left--;
        return false;
    }
}
