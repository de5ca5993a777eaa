using System.CommandLine;
using SmallCity.Content;
using SmallCity.Platform;

namespace SmallCity;

public static class Program
{
    public static int Main(string[] args)
    {
        GameContent.Register();

        var headless = new Option<bool>("--headless") { Description = "no window and no sound; frames of exactly 1/60 s" };
        var dataDir = new Option<string>("--data-dir") { Description = "folder for prefs.json, log.txt and other data", HelpName = "DIR" };
        var scene = new Option<string>("--scene") { Description = "start in this scene instead of the splash", HelpName = "NAME" };
        var script = new Option<string>("--script") { Description = "play this script", HelpName = "FILE" };
        var seconds = new Option<double?>("--seconds") { Description = "end the run after S seconds of unscaled frame time", HelpName = "S" };
        var dump = new Option<string>("--dump") { Description = "when the run ends, write a snapshot", HelpName = "FILE" };
        var seed = new Option<int?>("--seed") { Description = "seed the game's random numbers", HelpName = "N" };
        var width = new Option<int?>("--width") { Description = "window width (window host)", HelpName = "W" };
        var height = new Option<int?>("--height") { Description = "window height (window host)", HelpName = "H" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "fullscreen window (window host)" };

        var root = new RootCommand("Small City: a story-driven 3D action game")
        {
            headless, dataDir, scene, script, seconds, dump, seed, width, height, fullscreen,
        };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0) return Fail(parsed.Errors[0].Message);
        if (parsed.Action != null && parsed.Tokens.Any(t => t.Value is "--help" or "-h" or "-?" or "--version"))
            return parsed.Invoke();

        var o = new RunOptions
        {
            Headless = parsed.GetValue(headless),
            DataDir = parsed.GetValue(dataDir),
            Scene = parsed.GetValue(scene),
            ScriptPath = parsed.GetValue(script),
            Seconds = parsed.GetValue(seconds),
            Dump = parsed.GetValue(dump),
            Seed = parsed.GetValue(seed),
            Width = parsed.GetValue(width) ?? 1280,
            Height = parsed.GetValue(height) ?? 720,
            Fullscreen = parsed.GetValue(fullscreen),
        };

        if (o.Scene != null && !SceneCatalogue.Contains(o.Scene))
            return Fail($"--scene: there is no scene named '{o.Scene}' (scenes: {string.Join(", ", SceneCatalogue.Names)})");
        if (o.Seconds is double s && (s < 0 || !double.IsFinite(s))) return Fail("--seconds: give a number of seconds of 0 or more");
        if (o.Width < 64 || o.Height < 64 || o.Width > 16384 || o.Height > 16384) return Fail("--width and --height: give a size from 64 to 16384 pixels");
        if (o.DataDir != null)
        {
            try { Directory.CreateDirectory(o.DataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            { return Fail($"--data-dir: {o.DataDir} cannot be used: {e.Message}"); }
        }
        if (o.ScriptPath != null)
        {
            if (!File.Exists(o.ScriptPath)) return Fail($"--script: no such file: {o.ScriptPath}");
            try { o.Script = PlayScript.Load(o.ScriptPath); }
            catch (ScriptException e) { return Fail(e.Message); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Fail($"--script: {o.ScriptPath} cannot be read: {e.Message}"); }
        }

        return o.Headless ? HeadlessHost.Run(o, GameContent.FirstScene) : WindowHost.Run(o, GameContent.FirstScene);
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("smallcity: " + message.ReplaceLineEndings(" "));
        return 2;
    }
}
