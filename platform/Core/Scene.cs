namespace SmallCity.Platform;

/// <summary>A tree of scene objects: the loaded scene, a scene being built, or the objects kept across loads.</summary>
public sealed class Scene
{
    public string Name { get; }
    internal readonly List<SceneObject> Roots = new();
    /// <summary>True once the scene has been activated: its objects get their steps.</summary>
    public bool IsRunning { get; internal set; }

    internal Scene(string name, bool running) { Name = name; IsRunning = running; }

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Every object of the scene, parents before children, hidden ones included.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = Roots.Count - 1; i >= 0; i--) stack.Push(Roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            for (int i = o.ChildList.Count - 1; i >= 0; i--) stack.Push(o.ChildList[i]);
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// A scene's builder: creates the scene's objects and wires them. It may yield between pieces of
/// work (the value is ignored) so that an asynchronous load spreads the work over frames.
/// </summary>
public delegate IEnumerable<object?> SceneBuilder(Scene scene);

/// <summary>The named scenes the game can load, each made by its builder.</summary>
public static class SceneCatalogue
{
    static readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    static readonly List<string> order = new();

    public static void Add(string name, SceneBuilder builder)
    {
        if (!builders.ContainsKey(name)) order.Add(name);
        builders[name] = builder;
    }

    public static void Add(string name, Action<Scene> build) => Add(name, s => { build(s); return Array.Empty<object?>(); });

    public static bool Contains(string? name) => name != null && builders.ContainsKey(name);
    public static IReadOnlyList<string> Names => order;
    internal static SceneBuilder Get(string name) => builders[name];
    internal static void Clear() { builders.Clear(); order.Clear(); }
}

/// <summary>An asynchronous scene load: progress from 0 to 1, done once the new scene has replaced the old.</summary>
public sealed class SceneLoad
{
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the load stops short of replacing the scene (progress holds at 0.9).</summary>
    public bool AllowActivation = true;

    internal Scene Staging;
    internal IEnumerator<object?>? Steps;
    internal int StepsDone;
    internal float StartedAt;
    internal bool Built;
    internal bool Cancelled;

    internal SceneLoad(string name, Scene staging) { SceneName = name; Staging = staging; }
}
