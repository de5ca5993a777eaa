using SmallCity.Content;
using SmallCity.Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace SmallCity.Tests;

/// <summary>
/// A clean process state for each test, the scene catalogue of the real game, and helpers to build a
/// small scene and step frames of exactly 1/60 s, as the headless host does.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string DataDir;

    /// <summary>
    /// The seed the play-script tests run with. Unseeded, each run drew its own numbers, and now and
    /// then a draw played a script's fight another way (the VR script's gunmen once left the player
    /// standing); the game is the same for one seed every run.
    /// </summary>
    protected const int ScriptSeed = 1;

    protected EngineTest()
    {
        GameContent.Register();
        ProcessState.Reset();
        Log.ToConsole = false;
        Engine.MinimumLoadSeconds = 0;
        DataDir = Path.Combine(Path.GetTempPath(), "smallcity-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        // Every file the game writes or reads (ads.json, analytics.jsonl) stays in this test's folder.
        DataFolder.Path = DataDir;
        Prefs.Open(DataDir);
        Input.Device = null;
    }

    public virtual void Dispose()
    {
        ProcessState.Reset();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    protected static void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(1f / 60f);
    }

    /// <summary>Puts a fixture scene made by <paramref name="build"/> in place, as a scene load does.</summary>
    protected static void LoadFixture(Action<Scene> build, string name = "Fixture")
    {
        SceneCatalogue.Add(name, build);
        Engine.LoadScene(name);
        Frames(1);
    }

    /// <summary>Loads a scene of the game and runs until it is the loaded one.</summary>
    protected static void LoadGameScene(string name)
    {
        Assert.True(Engine.LoadScene(name));
        Frames(1);
        Assert.Equal(name, Engine.ActiveScene.Name);
    }

    /// <summary>Writes a file of the test (a script, a settings file) into its data folder.</summary>
    protected string Write(string name, string text)
    {
        var path = Path.Combine(DataDir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs the game's command line in this process, as a player would start it; the state is clean again afterwards.</summary>
    protected static (int status, string stderr) RunGame(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { return (SmallCity.Program.Main(args), err.ToString()); }
        finally { Console.SetError(old); ProcessState.Reset(); Log.ToConsole = false; }
    }

    protected static void RunUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Frames(1);
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
    }
}
