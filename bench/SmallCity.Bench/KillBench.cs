using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace SmallCity.Bench;

/// <summary>
/// Kills the game (SIGKILL) at random moments while a play script commits the preferences as fast
/// as it can, and checks prefs.json after every kill: it must parse, hold one commit whole (its
/// counter and padding agree), and hold at least the last commit the game reported as done; its last
/// good copy (prefs.json.bak) must be whole as well.
///   dotnet run -c Release --project bench/SmallCity.Bench -- kills [N]      (N kills, default 300)
/// </summary>
public static class KillBench
{
    const int CommitsPerRun = 20_000;

    public static int Run(string[] args)
    {
        int kills = args.Length > 1 && int.TryParse(args[1], out var k) && k > 0 ? k : 300;
        var game = Path.Combine(AppContext.BaseDirectory, "SmallCity.dll");
        var data = Path.Combine(Path.GetTempPath(), "smallcity-kills-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        var rng = new Random(16);
        int landed = 0, duringCommits = 0, tmpLeft = 0, unreadable = 0, lost = 0, startsClean = 0;
        long confirmed = -1, commitsSeen = 0;
        var sw = Stopwatch.StartNew();
        Console.WriteLine($"Killing the game {kills} times while it commits prefs.json ({data})");
        for (int round = 0; round < kills; round++)
        {
            long first = (long)round * 1_000_000;
            var script = Path.Combine(data, "commits.txt");
            WriteScript(script, first);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // Info lines reach the console only with --verbose, and then on stderr.
            foreach (var a in new[] { game, "--headless", "--verbose", "--data-dir", data, "--script", script }) psi.ArgumentList.Add(a);
            long confirmedThisRun = -1;
            int lines = 0;
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) =>
            {
                // "[frame] info: committed N" comes after the commit of N returned.
                const string mark = "info: committed ";
                int at = e.Data?.IndexOf(mark, StringComparison.Ordinal) ?? -1;
                if (at >= 0 && long.TryParse(e.Data.AsSpan(at + mark.Length), out var n)) { Interlocked.Exchange(ref confirmedThisRun, n); Interlocked.Increment(ref lines); }
                if (e.Data?.Contains("removed", StringComparison.Ordinal) == true && e.Data.Contains("prefs.json.tmp", StringComparison.Ordinal)) Interlocked.Increment(ref startsClean);
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            Thread.Sleep(500 + rng.Next(0, 1000));
            bool running = !p.HasExited;
            if (running) { p.Kill(entireProcessTree: true); landed++; }
            p.WaitForExit();
            if (running && lines > 0) duringCommits++;
            commitsSeen += lines;
            if (File.Exists(prefs + ".tmp")) tmpLeft++;
            if (confirmedThisRun >= 0) confirmed = confirmedThisRun;

            var problem = Check(prefs, confirmed);
            // The last good copy, kept by every commit, must be whole too.
            if (problem == null && File.Exists(prefs + ".bak") && Check(prefs + ".bak", -1) != null) { problem = "unreadable"; Console.WriteLine($"  kill {round + 1}: prefs.json.bak is not whole"); }
            if (problem == "unreadable") unreadable++;
            else if (problem == "lost") lost++;
            if (problem != null) Console.WriteLine($"  kill {round + 1}: {problem} (last confirmed commit {confirmed})");
            if (Directory.GetFiles(data, "prefs.json.corrupt-*").Length > 0) { unreadable++; Console.WriteLine($"  kill {round + 1}: the game moved prefs.json aside"); }
            if ((round + 1) % 50 == 0) Console.WriteLine($"  {round + 1} kills, {sw.Elapsed.TotalSeconds:F0} s");
        }
        // One last start: the game reads what the last kill left and clears the temporary file.
        var last = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        foreach (var a in new[] { game, "--headless", "--data-dir", data, "--seconds", "0.1" }) last.ArgumentList.Add(a);
        using (var p = Process.Start(last)!) { p.StandardOutput.ReadToEnd(); p.WaitForExit(); }
        bool tmpGone = !File.Exists(prefs + ".tmp");

        Console.WriteLine($"kills: {kills}; {landed} landed while the game ran, {duringCommits} of them after it had begun committing");
        Console.WriteLine($"commits reported done before the kills: {commitsSeen:N0}; kills that cut a commit short (prefs.json.tmp left): {tmpLeft}");
        Console.WriteLine($"starts that removed a prefs.json.tmp left behind: {startsClean}; after the last start prefs.json.tmp is {(tmpGone ? "gone" : "still there")}");
        Console.WriteLine($"unreadable prefs.json: {unreadable}; lost commits (file older than the last commit reported done): {lost}");
        Console.WriteLine($"time: {sw.Elapsed.TotalSeconds:F0} s");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return unreadable == 0 && lost == 0 && tmpGone ? 0 : 1;
    }

    static void WriteScript(string path, long first)
    {
        var sb = new StringBuilder();
        sb.AppendLine("scene MainScreen");
        for (int i = 0; i < CommitsPerRun; i++)
        {
            long n = first + i;
            sb.Append("pref set Counter int ").Append(n).AppendLine();
            sb.Append("pref set Padding string \"").Append('x', (int)(n % 500)).AppendLine("\"");
            sb.AppendLine("pref commit");
            sb.Append("call Log.Info \"committed ").Append(n).AppendLine("\"");
            if (i % 50 == 0) sb.AppendLine("frames 1");
        }
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>Null when prefs.json holds one whole commit at least as new as <paramref name="confirmed"/>.</summary>
    static string? Check(string prefs, long confirmed)
    {
        if (!File.Exists(prefs)) return confirmed >= 0 ? "lost" : null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
            long n = doc.RootElement.GetProperty("int").GetProperty("Counter").GetInt32();
            if (doc.RootElement.GetProperty("string").GetProperty("Padding").GetString()!.Length != n % 500) return "unreadable";
            return n < confirmed ? "lost" : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
        {
            return "unreadable";
        }
    }
}
