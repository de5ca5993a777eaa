using System.Reflection;

namespace SmallCity.Platform;

/// <summary>
/// The one place that puts every process-wide value back to its start value: the core's own state,
/// the resets that each engine system registers where its statics are declared, and the static
/// fields of the game's classes (captured when the game's assemblies are registered, before
/// anything runs). Tests and the headless host reset it; gameplay never does, though work on other
/// threads notes its <see cref="Generation"/> so that it writes nothing after a reset.
/// </summary>
public static class ProcessState
{
    static readonly List<(FieldInfo field, object? start)> gameStatics = new();
    static readonly HashSet<Assembly> assemblies = new();
    static readonly List<Action> resets = new();
    static Action[]? connections;

    public static IReadOnlyCollection<Assembly> GameAssemblies => assemblies;

    /// <summary>Registers an assembly of the game's own classes: its statics are snapshotted and reset.</summary>
    public static void RegisterGameAssembly(Assembly asm)
    {
        if (!assemblies.Add(asm)) return;
        foreach (var t in SafeTypes(asm))
        {
            if (t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly || f.Name.Contains('<')) continue;
                gameStatics.Add((f, f.GetValue(null)));
            }
        }
    }

    internal static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    /// <summary>
    /// An engine system's reset of its own statics, registered from its static constructor: a class
    /// never touched still holds its start values, so it needs no reset until it is.
    /// </summary>
    public static void OnReset(Action reset)
    {
        lock (resets) if (!resets.Contains(reset)) resets.Add(reset);
    }

    static readonly ReaderWriterLockSlim resetGate = new(LockRecursionPolicy.SupportsRecursion);
    [KeptAcrossResets] static int generation;

    /// <summary>
    /// How many resets the process has had. Work on another thread notes it when it starts and
    /// writes through <see cref="WriteIfCurrent"/>, so that work begun before a reset never lands
    /// in the state after it.
    /// </summary>
    public static int Generation => Volatile.Read(ref generation);

    /// <summary>
    /// Runs <paramref name="write"/> (another thread's write to process-wide state) unless a reset
    /// has come since <paramref name="startedIn"/>; a reset that comes meanwhile waits for it to end.
    /// Keep it short and never wait on the frame thread inside it. False: the write was dropped.
    /// </summary>
    public static bool WriteIfCurrent(int startedIn, Action write)
    {
        resetGate.EnterReadLock();
        try
        {
            if (generation != startedIn) return false;
            write();
            return true;
        }
        finally { resetGate.ExitReadLock(); }
    }

    public static void Reset()
    {
        // Writes of work begun before now are let finish, and any later one is dropped.
        resetGate.EnterWriteLock();
        try { generation++; }
        finally { resetGate.ExitWriteLock(); }
        // The core first: every object goes and the clock restarts before the systems forget theirs.
        Engine.Reset();
        GameTime.Reset();
        Rng.Reset();
        Prefs.Reset();
        Log.ClearRecent();
        // A reset can touch a class for the first time, whose static constructor registers one more: it runs too.
        for (int i = 0; ; i++)
        {
            Action reset;
            lock (resets) { if (i >= resets.Count) break; reset = resets[i]; }
            reset();
        }
        foreach (var (f, v) in gameStatics)
        {
            // Arrays and lists captured at start would be shared; a fresh copy keeps the start value clean.
            f.SetValue(null, v is Array a ? a.Clone() : v);
        }
        Install();
    }

    /// <summary>Connects the engine systems to the core's hooks: every method of the engine layer marked <see cref="ConnectsToEngineAttribute"/>.</summary>
    public static void Install()
    {
        connections ??= SafeTypes(typeof(ProcessState).Assembly)
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(ConnectsToEngineAttribute)))
            .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
            .Select(m => m.CreateDelegate<Action>())
            .ToArray();
        foreach (var connect in connections) connect();
    }
}

/// <summary>
/// Marks a static method that connects an engine system to the core's hooks (the physics step, UI
/// dispatch, audio, frame systems). It runs at start and after every reset, whether or not the
/// system has been used yet.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ConnectsToEngineAttribute : Attribute { }

/// <summary>
/// Marks a static that stays the same for the whole process on purpose (a cache of things that never
/// change, the content's own catalogues, a device the host installs), so a reset leaves it alone.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class KeptAcrossResetsAttribute : Attribute { }
