/*
 * Holds the state of routines and their waits, and runs component methods that are called later by
 * name. Wait and Routine carry data only: what is being waited for, and the stack of step
 * sequences of one owner. DelayedCalls keeps a static list that Add fills, Cancel marks and Run
 * works through, firing what is due by GameTime.Since and then dropping the marked entries.
 */
using System.Collections;

namespace SmallCity.Platform;

/// <summary>What a routine yields to wait. Yielding null waits for the next frame.</summary>
public sealed class Wait
{
    internal enum Kind { Frame, Seconds, RealSeconds, Until }
    internal readonly Kind kind;
    internal readonly float seconds;
    internal readonly Func<bool>? condition;

    Wait(Kind k, float s, Func<bool>? c) { kind = k; seconds = s; condition = c; }

    /// <summary>Seconds of game time; stands still while the time scale is 0.</summary>
    public static Wait Seconds(float s) => new(Kind.Seconds, s, null);
    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float s) => new(Kind.RealSeconds, s, null);
    /// <summary>Until the condition holds (checked once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0, condition);
    /// <summary>
    /// Stored as an Until with the condition negated, so no separate kind is needed.
    /// </summary>
    public static Wait While(Func<bool> condition) => new(Kind.Until, 0, () => !condition());
    public static readonly Wait? NextFrame = null;
}

/// <summary>A running routine. Yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    internal float waitUntil;
    internal int waitFrame;
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator steps) { this.owner = owner; stack.Push(steps); }
}

internal static class DelayedCalls
{
    sealed class Call
    {
        public Component Owner = null!;
        public string Method = "";
        public float Due;
        public float Repeat;
        public bool Cancelled;
    }

    static readonly List<Call> calls = new();
    /// <summary>
    /// Failed lookups are kept as null too, so an unknown name is searched for only once per type.
    /// </summary>
    static readonly Dictionary<(Type, string), System.Reflection.MethodInfo?> methods = new();

    public static void Add(Component owner, string method, float delay, float repeat)
    {
        var m = Find(owner.GetType(), method);
        if (m == null)
        {
            Log.Warning($"{owner.GetType().Name} has no method '{method}' to call later");
            return;
        }
        // A negative delay counts as 0, and a repeat of 0 or less means the call fires once.
        calls.Add(new Call { Owner = owner, Method = method, Due = GameTime.Since + Math.Max(0, delay), Repeat = repeat });
    }

    public static void Cancel(Component owner, string? method)
    {
        // Entries are marked, not removed, because a method fired by Run may cancel calls while
        // Run is still indexing the list.
        foreach (var c in calls)
            if (c.Owner == owner && (method == null || c.Method == method)) c.Cancelled = true;
    }

    public static bool IsPending(Component owner, string method)
    {
        foreach (var c in calls) if (!c.Cancelled && c.Owner == owner && c.Method == method) return true;
        return false;
    }

    static System.Reflection.MethodInfo? Find(Type t, string name)
    {
        if (methods.TryGetValue((t, name), out var m)) return m;
        // Climbs the base types one by one because GetMethod on a derived type does not return
        // private methods of its bases; the most derived match wins.
        for (var ty = t; ty != null && m == null; ty = ty.BaseType)
            m = ty.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                    System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly,
                             null, Type.EmptyTypes, null);
        methods[(t, name)] = m;
        return m;
    }

    public static void Run()
    {
        if (calls.Count == 0) return;
        // The count is fixed first, so calls added by a fired method wait for the next Run.
        int n = calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c.Cancelled) continue;
            if (c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            // A repeat advances from the old due time, at most once per Run: due 1.0, repeat 0.5,
            // run at 1.7 fires once and leaves 1.5, which fires on the next Run.
            if (GameTime.Since < c.Due) continue;
            // A delayed call on a hidden object still fires, as long as the component lives.
            if (c.Repeat > 0) c.Due += c.Repeat; else c.Cancelled = true;
            // The entry is already updated here, so a one-shot method sees itself as no longer
            // pending and may add itself again.
            try { Find(c.Owner.GetType(), c.Method)!.Invoke(c.Owner, null); }
            catch (System.Reflection.TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"{c.Owner.GetType().Name}.{c.Method}"); }
        }
        calls.RemoveAll(static c => c.Cancelled);
    }

    public static void Clear() => calls.Clear();
}
