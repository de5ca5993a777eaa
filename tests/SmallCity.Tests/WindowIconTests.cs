/*
 * Runs the built game on an X display and checks which icon sizes its window offers the desktop.
 * The display comes from WindowSmokeTests.VirtualScreen and is handed back to StopScreen at the
 * end. In between, the test polls with xwininfo for the window's id and with xprop for its icon,
 * until the icon appears, the game exits or 90 seconds pass.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace SmallCity.Tests;

/// <summary>
/// The game's window carries its icon for the desktop (the task bar, the window switcher): on X11
/// that is the window's _NET_WM_ICON, read here with xprop from the real window under Xvfb.
/// </summary>
public class WindowIconTests : EngineTest
{
    static string? Tool(string name) => new[] { "/usr/bin/", "/usr/local/bin/" }.Select(d => d + name).FirstOrDefault(File.Exists);

    static string Run(string tool, string display, string args)
    {
        var psi = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Read alongside stdout: a tool that filled an unread stderr pipe would block, and the
        // ReadToEnd below would never return.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return output;
    }

    [SkippableFact]
    public void TheWindowShowsTheGamesIconInEverySize()
    {
        var (xwininfo, xprop) = (Tool("xwininfo"), Tool("xprop"));
        Skip.If(xwininfo == null || xprop == null, "xwininfo and xprop (x11-utils) are needed to read the window's icon");
        var (display, server) = WindowSmokeTests.VirtualScreen();
        Process? game = null;
        try
        {
            var script = Path.Combine(DataDir, "icon.txt");
            // Held open until the icon has been read, however slowly the machine starts the window.
            File.WriteAllText(script, "wait 600\nquit\n");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "SmallCity.dll"), "--data-dir", DataDir, "--scene", "NewStarting", "--script", script })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            game = Process.Start(psi)!;
            // The output is thrown away, but it has to be read or a full pipe would stall the
            // game.
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();

            string icon = "";
            var until = DateTime.UtcNow.AddSeconds(90);
            while (DateTime.UtcNow < until && !game.HasExited)
            {
                // The window's id is the hex number before its quoted title; xprop needs it to
                // pick the window.
                var window = Regex.Match(Run(xwininfo!, display, "-root -tree"), @"(0x[0-9a-f]+) ""Small City""");
                if (window.Success)
                {
                    icon = Run(xprop!, display, $"-id {window.Groups[1].Value} _NET_WM_ICON");
                    if (icon.Contains("Icon (")) break;
                }
                Thread.Sleep(200);
            }
            // The message is built even when the assertion holds, and ExitCode throws on a running
            // process, hence the 0.
            Assert.False(game.HasExited, $"the game ended (exit {(game.HasExited ? game.ExitCode : 0)}) before its window was seen");
            // Only widths are kept, in the order listed: "Icon (16 x 16)" gives 16. After a
            // timeout without an icon the array is empty and the comparison fails.
            var sizes = Regex.Matches(icon, @"Icon \((\d+) x (\d+)\)").Select(m => int.Parse(m.Groups[1].Value)).ToArray();
            Assert.Equal(new[] { 16, 32, 48, 64, 128 }, sizes);
        }
        finally
        {
            // The script would keep the game waiting for 600 seconds, so it is killed, and before
            // its display goes.
            if (game is { HasExited: false }) { game.Kill(entireProcessTree: true); game.WaitForExit(); }
            game?.Dispose();
            WindowSmokeTests.StopScreen(server);
        }
    }
}
