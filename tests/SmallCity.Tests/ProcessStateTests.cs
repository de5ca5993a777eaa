using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Tests;

/// <summary>
/// A reset of the process state puts every static of the engine layer and the game back to its
/// start value, whatever was played before: the headless runs and the tests depend on it.
/// </summary>
public class ProcessStateTests : EngineTest
{
    [Fact]
    public void AfterPlayingEveryStaticIsBackToItsStartValue()
    {
        // Every class initialized first, so that what the classes set up once (hooks, registered resets)
        // is part of the start value and the comparison does not depend on which tests ran before.
        foreach (var asm in Assemblies())
            foreach (var t in Types(asm)) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        ProcessState.Reset();
        var start = Statics();

        Dirty();
        ProcessState.Reset();
        var after = Statics();

        var changed = start.Keys.Where(k => after[k] != start[k]).Select(k => $"{k}: {Short(start[k])} -> {Short(after[k])}").ToList();
        Assert.True(changed.Count == 0, "not reset:\n" + string.Join("\n", changed));
    }

    /// <summary>A session that touches most of the process state: every scene with keys held and the mouse pressed, a drive, the ads and the analytics.</summary>
    void Dirty()
    {
        Log.ToConsole = false;
        Engine.MinimumLoadSeconds = 0;
        Prefs.Open(DataDir);
        DataFolder.Path = DataDir;
        GameTime.Scale = 0.5f;
        Rng.Seed(7);
        foreach (var name in Scenes.All.Append(Garage.SceneName).Append(Arena.Name).Where(SceneCatalogue.Contains))
        {
            Engine.LoadScene(name);
            Frames(2);
            Input.Injected.KeyDown(Key.W);
            Input.Injected.KeyDown(Key.LeftShift);
            Input.Injected.MouseDown(MouseButton.Left);
            Input.Injected.MouseMotion(new Vector2(40, 5));
            Frames(90);
            Input.Injected.KeyDown(Key.F);
            Input.Injected.KeyDown(Key.E);
            Frames(30);
            Input.Injected.MouseUp(MouseButton.Left);
            Frames(5);
            _ = DriveInput.Hub;
        }
        Engine.LoadSceneAsync(Scenes.MainScreen);
        Frames(3);
        Engine.Quit(3);
    }

    static string Short(string s) => s.Length <= 160 ? s : s[..160] + "…";

    static IEnumerable<Assembly> Assemblies() =>
        ProcessState.GameAssemblies.Append(typeof(Engine).Assembly).Distinct().OrderBy(a => a.GetName().Name);

    static IEnumerable<Type> Types(Assembly asm)
    {
        Type?[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        return types.OfType<Type>().Where(t => !t.IsGenericTypeDefinition && !t.ContainsGenericParameters);
    }

    /// <summary>Every static field of the engine layer and the game, described by value, except those kept for the whole process on purpose.</summary>
    static Dictionary<string, string> Statics()
    {
        var d = new Dictionary<string, string>();
        foreach (var asm in Assemblies())
            foreach (var t in Types(asm))
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsDefined(typeof(KeptAcrossResetsAttribute))) continue;
                    // The compiler's cached lambdas and the like.
                    if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.Contains("BackingField")) continue;
                    d[$"{t.FullName}.{f.Name}"] = Describe(f.GetValue(null), 3);
                }
        return d;
    }

    /// <summary>A value as text: plain values as they are, collections by their count and items, delegates by their methods, our own objects by their fields.</summary>
    static string Describe(object? v, int depth)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return '"' + s + '"';
            case IFormattable f when v.GetType().IsPrimitive || v is Enum or decimal: return f.ToString(null, CultureInfo.InvariantCulture);
            case bool or char: return v.ToString()!;
            case Delegate del: return "(" + string.Join(", ", del.GetInvocationList().Select(x => x.Method.DeclaringType?.Name + "." + x.Method.Name)) + ")";
            case Type type: return type.FullName!;
        }
        var vt = v.GetType();
        if (v is IEnumerable items and not Array { Rank: > 1 })
        {
            var list = items.Cast<object?>().ToList();
            return depth <= 0 ? $"[{list.Count}]" : "[" + string.Join(", ", list.Select(x => Describe(x, depth - 1))) + "]";
        }
        bool ours = vt.Assembly == typeof(Engine).Assembly || ProcessState.GameAssemblies.Contains(vt.Assembly);
        if (!ours && !vt.IsValueType) return vt.Name;
        if (!ours) return Convert.ToString(v, CultureInfo.InvariantCulture) ?? vt.Name;
        if (depth <= 0) return vt.Name;
        var sb = new StringBuilder(vt.Name).Append('{');
        for (var t = vt; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                sb.Append(f.Name).Append('=').Append(Describe(f.GetValue(v), depth - 1)).Append(' ');
        return sb.Append('}').ToString();
    }
}
