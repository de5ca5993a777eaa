using System.Reflection;

namespace SmallCity.Platform;

/// <summary>
/// The one place that knows every process-wide value and how to put it back to its start value:
/// the engine's own state and the static fields of the game's classes (captured when the game's
/// assemblies are registered, before anything runs). Tests and the headless host use it; gameplay never does.
/// </summary>
public static class ProcessState
{
    static readonly List<(FieldInfo field, object? start)> gameStatics = new();
    static readonly HashSet<Assembly> assemblies = new();
    static readonly List<Action> extraResets = new();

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

    /// <summary>Platform pieces outside the core (physics worlds, ad networks) add their own reset here.</summary>
    public static void OnReset(Action reset) { if (!extraResets.Contains(reset)) extraResets.Add(reset); }

    public static void Reset()
    {
        Engine.Reset();
        GameTime.Reset();
        Input.Reset();
        UiSystem.Reset();
        AudioSource.Reset();
        Rng.Reset();
        Prefs.Reset();
        Log.ClearRecent();
        Camera.Reset();
        MeshVisual.Reset();
        ContactShadow.Reset();
        SceneLighting.Reset();
        CharacterMover.crouch = false;
        PointerPanel.Reset();
        Typewriter.Reset();
        ParticleEffect.Reset();
        TrailEffect.Reset();
        foreach (var r in extraResets) r();
        foreach (var (f, v) in gameStatics)
        {
            // Arrays and lists captured at start would be shared; a fresh copy keeps the start value clean.
            f.SetValue(null, v is Array a ? a.Clone() : v);
        }
        Install();
    }

    /// <summary>Connects the core's hooks to the UI, audio and physics systems.</summary>
    public static void Install()
    {
        UiSystem.Install();
        AudioSource.Install();
        Physics.Install();
        Typewriter.Install();
    }
}
