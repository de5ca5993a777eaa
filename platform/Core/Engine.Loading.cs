
namespace SmallCity.Platform;

public static partial class Engine
{
    static Scene? buildTarget;
    static string? pendingLoad;
    static SceneLoad? asyncLoad;

    /// <summary>
    /// The shortest time an asynchronous load takes, in real seconds, so that a loading screen and
    /// its tip can be read even when the next scene builds in a frame.
    /// </summary>
    public static float MinimumLoadSeconds = 1.0f;

    /// <summary>Replaces the loaded scene with <paramref name="name"/> at the end of this frame.</summary>
    public static bool LoadScene(string name)
    {
        if (!SceneCatalogue.Contains(name))
        {
            Log.Error($"Scene '{name}' is not in the scene catalogue; staying in '{active.Name}'");
            return false;
        }
        pendingLoad = name;
        return true;
    }

    /// <summary>Builds <paramref name="name"/> over the coming frames; when built it replaces the loaded scene.</summary>
    public static SceneLoad? LoadSceneAsync(string name)
    {
        if (!SceneCatalogue.Contains(name))
        {
            Log.Error($"Scene '{name}' is not in the scene catalogue; staying in '{active.Name}'");
            return null;
        }
        if (asyncLoad != null) CancelStaging(asyncLoad);
        asyncLoad = new SceneLoad(name, new Scene(name, false)) { StartedAt = GameTime.UnscaledSince };
        return asyncLoad;
    }

    static void AdvanceBuild(SceneLoad load)
    {
        var previous = buildTarget;
        buildTarget = load.Staging;
        try
        {
            load.Steps ??= SceneCatalogue.Get(load.SceneName)(load.Staging).GetEnumerator();
            if (load.Steps.MoveNext()) load.StepsDone++;
            else load.Built = true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene '{load.SceneName}'");
            load.Built = true;
        }
        finally { buildTarget = previous; }
    }

    static void CancelStaging(SceneLoad load)
    {
        load.Cancelled = true;
        foreach (var r in load.Staging.Roots.ToArray()) MarkDestroyed(r, callSteps: false);
        load.Staging.Roots.Clear();
    }

    static void Activate(SceneLoad load)
    {
        var old = active;
        foreach (var root in old.Roots.ToArray()) DestroyObjectNow(root);
        old.Roots.Clear();
        old.IsRunning = false;
        foreach (var (o, _) in destroyQueue) if (o.Scene == old) MarkDestroyed(o, false);
        destroyQueue.RemoveAll(d => d.obj.IsDestroyed);
        firstFrameNext.RemoveAll(static c => c.destroyed);

        // The panels and flows that held the game went with the old scene.
        Pause.ReleaseScene();
        active = load.Staging;
        active.IsRunning = true;
        Log.Info($"Scene '{active.Name}' loaded");
        BeginBatch();
        foreach (var root in active.Roots.ToArray()) root.Wake();
        EndBatch();
        load.Progress = 1f;
        load.IsDone = true;
        listsDirty = true;
        SceneReplaced?.Invoke(active);
    }

    /// <summary>Moves a root object into the scene of objects kept across loads.</summary>
    public static void KeepAcrossLoads(SceneObject root)
    {
        if (root.Parent != null) root.SetParent(null);
        root.Scene.Roots.Remove(root);
        root.MoveToScene(persistent);
        persistent.Roots.Add(root);
    }
}
