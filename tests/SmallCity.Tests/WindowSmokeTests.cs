using System.Diagnostics;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>
/// Opens the real window on a virtual screen and checks that the frames show what they should.
/// Needs Xvfb (or a display); without either the test is skipped and says so.
/// </summary>
public class WindowSmokeTests : EngineTest
{
    /// <summary>Starts Xvfb on a free display number, unless a display is already given.</summary>
    internal static (string display, Process? server) VirtualScreen()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return (existing, null);
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        Skip.If(xvfb == null, "no display and no Xvfb: install xvfb to run the windowed smoke test");
        for (int n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") && !StaleLock(n)) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb!, $":{n} -screen 0 1280x720x24 -nolisten tcp") { RedirectStandardError = true, RedirectStandardOutput = true })!;
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (!p.HasExited) return ($":{n}", p);
        }
        throw new InvalidOperationException("no free display for Xvfb");
    }

    /// <summary>
    /// A display's lock left by a server that is gone (killed outright) is removed, so that dead
    /// servers do not use up the display numbers.
    /// </summary>
    static bool StaleLock(int n)
    {
        try
        {
            var text = File.ReadAllText($"/tmp/.X{n}-lock").Trim();
            if (!int.TryParse(text, out int pid) || Directory.Exists($"/proc/{pid}")) return false;
            File.Delete($"/tmp/.X{n}-lock");
            if (File.Exists($"/tmp/.X11-unix/X{n}")) File.Delete($"/tmp/.X11-unix/X{n}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Stops a server started by <see cref="VirtualScreen"/>, politely first, so it takes its lock away with it.</summary>
    internal static void StopScreen(Process? server)
    {
        if (server is not { HasExited: false }) return;
        try { Process.Start("kill", $"-TERM {server.Id}")?.WaitForExit(2000); } catch (System.ComponentModel.Win32Exception) { }
        if (!server.WaitForExit(3000)) { server.Kill(); server.WaitForExit(); }
    }

    /// <summary>A screenshot's pixels, top row first.</summary>
    internal static (int width, int height, Color[] pixels) Pixels(string png)
    {
        var picture = PictureFile.Read(png);
        Assert.True(picture != null, $"{png} could not be read");
        return picture.Value;
    }

    /// <summary>How many distinct colours a grid of samples over the picture shows.</summary>
    internal static int DistinctColours(string png)
    {
        var (w, h, px) = Pixels(png);
        var seen = new HashSet<int>();
        for (int y = 0; y < h; y += 8)
            for (int x = 0; x < w; x += 8)
            {
                var c = px[y * w + x];
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return seen.Count;
    }

    /// <summary>Runs the built game in a window on <paramref name="display"/> and expects it to end by itself with status 0.</summary>
    internal static void RunWindowed(string display, int timeoutMs, string timeoutMessage, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SmallCity.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(timeoutMs)) { game.Kill(entireProcessTree: true); Assert.Fail(timeoutMessage); }
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stderr.Result}\n{stdout.Result}");
        // A machine without a sound card gets the log's one warning, not the sound library's screenful.
        Assert.DoesNotContain("ALSA", stderr.Result);
        Assert.DoesNotContain("WARNING: AUDIO", stdout.Result);
    }

    [SkippableFact]
    public void SplashStartScreenAndOpeningSceneAreDrawn()
    {
        var (display, server) = VirtualScreen();
        try
        {
            var shots = new[] { "splash", "start", "opening" }.ToDictionary(n => n, n => Path.Combine(DataDir, n + ".png"));
            var script = Path.Combine(DataDir, "shots.txt");
            File.WriteAllText(script, $"""
                wait 0.4
                screenshot {shots["splash"]}
                scene NewStarting
                wait 0.5
                screenshot {shots["start"]}
                scene OpeningScene01
                wait 0.5
                click TapToAnswer
                wait 0.3
                screenshot {shots["opening"]}
                quit
                """);
            RunWindowed(display, 120_000, "the windowed game did not finish", "--data-dir", DataDir, "--script", script);
            foreach (var (name, path) in shots)
            {
                Assert.True(File.Exists(path), $"no screenshot of the {name}");
                Assert.True(DistinctColours(path) > 20, $"the {name} screenshot looks blank");
            }
        }
        finally
        {
            WindowSmokeTests.StopScreen(server);
        }
    }

    [SkippableFact]
    public void LosingTheDisplayEndsTheRunWithItsProgressSavedAndLogged()
    {
        // A display of its own, whatever DISPLAY says: this one is taken away.
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        Skip.If(xvfb == null, "no Xvfb: install xvfb to run the display-loss test");
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        (string display, Process? server) screen;
        try { screen = VirtualScreen(); }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
        var script = Path.Combine(DataDir, "lost.txt");
        File.WriteAllText(script, "scene NewStarting\nwait 0.5\npref set Marker int 7\ncall Log.Info \"marker set\"\nwait 600\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "SmallCity.dll"), "--data-dir", DataDir, "--script", script }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.display;
        using var game = Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            var log = Path.Combine(DataDir, "log.txt");
            // The display goes once the progress to keep is set, however slowly a busy machine got there.
            for (int i = 0; i < 600 && !(File.Exists(log) && File.ReadAllText(log).Contains("info: marker set")); i++) Thread.Sleep(100);
            screen.server!.Kill();
            screen.server.WaitForExit();
            Assert.True(game.WaitForExit(60_000), "the game did not end when its display went away");
            var lines = File.ReadAllLines(log);
            Assert.Contains(lines, l => l.EndsWith("error: The display went away; the game stops"));
            Assert.EndsWith("info: Small City stopped", lines[^1]);
            Assert.Equal(1, game.ExitCode);
            Assert.Contains("the display went away", stderr.Result);
            using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(DataDir, "prefs.json")));
            Assert.Equal(7, prefs.RootElement.GetProperty("int").GetProperty("Marker").GetInt32());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            StopScreen(screen.server);
        }
    }
}
