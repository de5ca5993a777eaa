using System.Diagnostics;
using System.Text.RegularExpressions;

namespace SmallCity.Bench;

/// <summary>
/// Kills the game (SIGKILL) at random moments while it plays the whole story (scripts/whole-story.txt),
/// then starts it again and chooses Continue on the start screen, as a player would. The level and
/// step it resumes must never be older than the last the game reported saved before the kill: a
/// level's "Current Mission: N" (written once N is saved), or its hand-over to the next level (the
/// loading screen opens after the next level is saved with mission 1). Every fourth kill is aimed at
/// the moments just after a hand-over, which random moments seldom hit.
///   dotnet run -c Release --project bench/SmallCity.Bench -- kills story [N] [WORKERS]   (default 200 kills, 4 at a time)
/// </summary>
public static class StoryKillBench
{
    static readonly string[] Levels = { "3DSmallCity", "LevelTwo", "LevelThree" };
    // The mission number at which each level is complete, and the level its hand-over saves.
    static readonly int[] Finished = { 5, 4, 4 };
    static readonly int[] NextLevel = { 1, 2, 2 };

    public static int Run(string[] args)
    {
        int kills = args.Length > 2 && int.TryParse(args[2], out var k) && k > 0 ? k : 200;
        int workers = args.Length > 3 && int.TryParse(args[3], out var w) && w > 0 ? w : 4;
        var game = Path.Combine(AppContext.BaseDirectory, "SmallCity.dll");
        var story = FindStory();
        if (story == null) { Console.Error.WriteLine("scripts/whole-story.txt not found above " + AppContext.BaseDirectory); return 2; }
        var root = Path.Combine(Path.GetTempPath(), "smallcity-story-kills-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        var sw = Stopwatch.StartNew();

        // Whole runs first, as many at a time as the kills will run: how long the story takes here
        // under that load (the kills are spread over all of it), and that it ends where it should.
        var took = new double[workers];
        Parallel.For(0, workers, i =>
        {
            var t0 = Stopwatch.StartNew();
            RunToEnd(game, Path.Combine(root, "whole-" + i), "--script", story);
            took[i] = t0.Elapsed.TotalSeconds;
        });
        double storySeconds = took.Max();
        var (lastWhole, _) = Reported(File.ReadAllLines(Path.Combine(root, "whole-0", "log.txt")));
        Console.WriteLine($"The whole story takes {storySeconds:F1} s here; it ends with {Show(lastWhole)} saved. Killing it {kills} times, {workers} at a time (load average {Rounds.LoadAverage()}).");

        int done = 0, losses = 0, nothingYet = 0, resumedSame = 0, resumedNewer = 0, aimed = 0, aimedLosses = 0;
        var byLevel = new int[Levels.Length];
        var lossLines = new List<string>();
        var gate = new object();
        Parallel.For(0, kills, new ParallelOptions { MaxDegreeOfParallelism = workers }, round =>
        {
            var rng = new Random(2207 + round);
            var data = Path.Combine(root, "round-" + round);
            Directory.CreateDirectory(data);
            var at = TimeSpan.FromSeconds(0.2 + rng.NextDouble() * storySeconds);
            // Random moments seldom fall on the second between two levels: every fourth kill is
            // aimed there, within 10 ms after the first or the second hand-over (the headless loading screen lasts a few milliseconds).
            int? handOver = round % 4 == 3 ? 1 + rng.Next(2) : null;
            KillAt(game, data, at, story, handOver, rng.NextDouble() * 0.01, storySeconds);
            // A kill before the game wrote its log (it was still starting) has saved nothing.
            var storyLog = Path.Combine(data, "log.txt");
            var (saved, _) = Reported(File.Exists(storyLog) ? File.ReadAllLines(storyLog) : Array.Empty<string>());

            var cont = Path.Combine(data, "continue.txt");
            File.WriteAllText(cont, "wait 0.5\nclick ContinueButton\nwait 1.5\nquit\n");
            RunToEnd(game, data, "--scene", "NewStarting", "--script", cont);
            var resumed = Resumed(File.ReadAllLines(Path.Combine(data, "log.txt")));

            string? loss = null;
            if (saved != null && (resumed == null || Compare(resumed.Value, saved.Value) < 0))
                loss = $"  kill {round + 1} at {at.TotalSeconds:F2} s: saved {Show(saved)}, Continue opened {Show(resumed)}";
            lock (gate)
            {
                done++;
                if (handOver != null) aimed++;
                if (handOver != null && loss != null) aimedLosses++;
                if (saved == null) nothingYet++;
                else
                {
                    byLevel[saved.Value.level]++;
                    if (loss == null && Compare(resumed!.Value, saved.Value) == 0) resumedSame++; else if (loss == null) resumedNewer++;
                }
                if (loss != null) { losses++; lossLines.Add(loss); Console.WriteLine(loss); }
                if (done % 50 == 0) Console.WriteLine($"  {done} kills, {sw.Elapsed.TotalSeconds:F0} s");
            }
            if (loss == null) TryDelete(data);
        });

        Console.WriteLine($"kills: {kills} at random moments of the whole story ({workers} games at a time); {aimed} of them aimed just after a hand-over between levels ({aimedLosses} losses among those)");
        Console.WriteLine($"before any step was saved: {nothingYet}; with the last save in the city {byLevel[0]}, level two {byLevel[1]}, level three {byLevel[2]}");
        Console.WriteLine($"Continue resumed the step last saved: {resumedSame}; a newer one (saved after the last report): {resumedNewer}");
        Console.WriteLine($"losses (Continue opened an older level or step than the last reported saved): {losses}");
        Console.WriteLine($"time: {sw.Elapsed.TotalSeconds:F0} s; load average {Rounds.LoadAverage()}");
        if (losses == 0) TryDelete(root); else Console.WriteLine($"the data folders of the losses are kept under {root}");
        return losses == 0 ? 0 : 1;
    }

    static string? FindStory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "scripts", "whole-story.txt");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    static ProcessStartInfo Start(string game, string data, string[] args)
    {
        // The story's snapshots go to out/ beside the data folder: the working folder is the round's own.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = data };
        foreach (var a in new[] { game, "--headless", "--data-dir", data }.Concat(args)) psi.ArgumentList.Add(a);
        return psi;
    }

    static void RunToEnd(string game, string data, params string[] args)
    {
        Directory.CreateDirectory(data);
        using var p = Process.Start(Start(game, data, args))!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(300_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("a run of the game did not end in 5 minutes"); }
    }

    static void KillAt(string game, string data, TimeSpan at, string story, int? handOver, double delay, double storySeconds)
    {
        using var p = Process.Start(Start(game, data, new[] { "--script", story }))!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (handOver is int n)
        {
            var log = Path.Combine(data, "log.txt");
            var until = Stopwatch.StartNew();
            // The story passes the loading screen twice before the first level ends (after New story
            // and after the opening): the hand-over n is its (2 + n)th time. Counted cheaply, as the
            // loading screen lasts a few milliseconds headless.
            while (!p.HasExited && until.Elapsed.TotalSeconds < storySeconds * 3 && Count(ReadText(log), "Scene 'LoadingScreen' loaded") < 2 + n) Thread.Sleep(1);
            Thread.Sleep(TimeSpan.FromSeconds(delay));
            // The game is the one process (no children): a plain kill is at once, a whole tree's takes a search.
            if (!p.HasExited) p.Kill();
        }
        else if (!p.WaitForExit(at)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    static string ReadText(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(fs);
            return r.ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    static int Count(string text, string what)
    {
        int n = 0;
        for (int at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    static readonly Regex SceneLine = new(@"\] info: Scene '([^']+)' loaded$"), MissionLine = new(@"\] info: Current Mission: (-?\d+)$");

    /// <summary>The last level and step the log reports saved, and the scene it was in.</summary>
    static ((int level, int mission)? saved, string scene) Reported(string[] log)
    {
        (int, int)? saved = null;
        string scene = "";
        int finishedLevel = -1;
        foreach (var line in log)
        {
            if (SceneLine.Match(line) is { Success: true } s)
            {
                scene = s.Groups[1].Value;
                // The loading screen opens after a finished level has saved the next one.
                if (scene == "LoadingScreen" && finishedLevel >= 0) saved = (NextLevel[finishedLevel], 1);
                finishedLevel = -1;
                continue;
            }
            if (MissionLine.Match(line) is not { Success: true } m) continue;
            int mission = int.Parse(m.Groups[1].Value);
            int level = Array.IndexOf(Levels, scene);
            if (level >= 0)
            {
                saved = (level, mission);
                finishedLevel = mission == Finished[level] ? level : -1;
            }
            else if (scene == "NewStarting" && mission == 1) saved = (0, 1);   // a new story: the city, step 1
        }
        return (saved, scene);
    }

    /// <summary>The level and step the Continue run opened: its first level scene and the step that scene started.</summary>
    static (int level, int mission)? Resumed(string[] log)
    {
        int level = -1;
        foreach (var line in log)
        {
            if (SceneLine.Match(line) is { Success: true } s) { level = Array.IndexOf(Levels, s.Groups[1].Value); continue; }
            if (level >= 0 && MissionLine.Match(line) is { Success: true } m) return (level, int.Parse(m.Groups[1].Value));
        }
        return null;
    }

    static int Compare((int level, int mission) a, (int level, int mission) b) =>
        a.level != b.level ? a.level.CompareTo(b.level) : a.mission.CompareTo(b.mission);

    static string Show((int level, int mission)? s) => s is { } v ? $"{Levels[v.level]} mission {v.mission}" : "nothing";

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
