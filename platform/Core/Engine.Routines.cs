/*
 * Runs routines: enumerators owned by a component that pause at each yielded value. StartRoutine
 * runs the first stretch at once; after that RunRoutines asks Ready whether the wait is over and
 * lets Step continue to the next one. Stopping only clears IsRunning and marks the lists dirty, so
 * entries keep their index while a pass is going on.
 */
using System.Collections;

namespace SmallCity.Platform;

public static partial class Engine
{
    static readonly List<Routine> routines = new();

    internal static Routine StartRoutine(Component owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps);
        if (owner.destroyed || !owner.Object.ActiveInHierarchy)
        {
            Log.Warning($"Routine of {owner.GetType().Name} not started: '{owner.Object.Name}' is not active");
            r.IsRunning = false;
            return r;
        }
        routines.Add(r);
        Step(r);
        return r;
    }

    internal static void StopRoutine(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        listsDirty = true;
    }

    internal static void StopRoutinesOf(Component c)
    {
        for (int i = 0; i < routines.Count; i++) if (routines[i].owner == c) StopRoutine(routines[i]);
    }

    /// <summary>
    /// Matches owners on this very object; routines of its children go on.
    /// </summary>
    internal static void StopRoutinesOf(SceneObject o)
    {
        for (int i = 0; i < routines.Count; i++) if (routines[i].owner.Object == o) StopRoutine(routines[i]);
    }

    static void RunRoutines()
    {
        // The count is taken first, so a routine started during this pass, which has already run
        // its first stretch, is not looked at until the next pass.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            if (Ready(r)) Step(r);
        }
    }

    static bool Ready(Routine r)
    {
        switch (r.waiting)
        {
            // A null yielded in frame 10 is ready from frame 11, even if this check comes again
            // within frame 10.
            case null: return GameTime.Frame > r.waitFrame;
            case Wait w:
                return w.kind switch
                {
                    Wait.Kind.Seconds => GameTime.Since >= r.waitUntil,
                    Wait.Kind.RealSeconds => GameTime.UnscaledSince >= r.waitUntil,
                    Wait.Kind.Until => SafeCondition(r, w.condition!),
                    _ => true,
                };
            case Routine other: return !other.IsRunning;
            // A cancelled load never becomes done through Activate, so without the second test its
            // waiter could hang.
            case SceneLoad load: return load.IsDone || load.Cancelled;
            default: return true;
        }
    }

    static bool SafeCondition(Routine r, Func<bool> condition)
    {
        // A condition that throws ends the routine; otherwise it would throw and log again at each
        // check.
        try { return condition(); }
        catch (Exception e) { Log.Exception(e, $"routine of {r.owner}"); r.IsRunning = false; return false; }
    }

    static void Step(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.owner.destroyed) { r.IsRunning = false; return; }
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {r.owner}");
                r.IsRunning = false;
                return;
            }
            if (!more)
            {
                r.stack.Pop();
                // Only the end of the outermost enumerator ends the routine; after a nested one
                // the parent resumes in this same call.
                if (r.stack.Count == 0) { r.IsRunning = false; listsDirty = true; return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.stack.Push(nested); continue; }
            r.waiting = y;
            r.waitFrame = GameTime.Frame;
            if (y is Wait w)
            {
                if (w.kind == Wait.Kind.Seconds) r.waitUntil = GameTime.Since + w.seconds;
                else if (w.kind == Wait.Kind.RealSeconds) r.waitUntil = GameTime.UnscaledSince + w.seconds;
                else if (w.kind == Wait.Kind.Until && SafeCondition(r, w.condition!)) continue;
            }
            return;
        }
    }
}
