
/*
 * Takes objects and components out of the running game, either at once or through two queues that
 * EndOfFrame works through. Both ways end in Finish, which runs a component's last steps and marks
 * it destroyed. The step lists are not touched here: their loops skip destroyed entries, and
 * listsDirty has Compact drop them at the end of the frame.
 */
namespace SmallCity.Platform;

public static partial class Engine
{
    static readonly List<(SceneObject obj, float at)> destroyQueue = new();
    static readonly List<Component> componentDestroyQueue = new();

    internal static void DestroyLater(SceneObject o, float delay)
    {
        if (o.IsDestroyed) return;
        // Due by game time: a delay of 2 at time 10 goes at the end of the first frame that
        // reaches 12. A negative delay counts as 0.
        destroyQueue.Add((o, GameTime.Since + Math.Max(0, delay)));
    }

    internal static void DestroyComponentLater(Component c)
    {
        if (!c.destroyed && !componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
    }

    internal static void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.DetachFromParent();
        MarkDestroyed(o, callSteps: true);
    }

    static void MarkDestroyed(SceneObject o, bool callSteps)
    {
        if (o.IsDestroyed) return;
        // Children go first, so a parent's destroyed step still sees a consistent (emptied) tree.
        // Each list is walked as it stood when the object went (a step may change it); the copies
        // are lent, since objects go all the time in a fight.
        var children = Snapshot(o.ChildList, out int childCount);
        try { for (int i = 0; i < childCount; i++) MarkDestroyed(children[i], callSteps); }
        finally { System.Buffers.ArrayPool<SceneObject>.Shared.Return(children, clearArray: true); }
        var components = Snapshot(o.ComponentList, out int componentCount);
        try { for (int i = 0; i < componentCount; i++) Finish(components[i], callSteps); }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        StopRoutinesOf(o);
        // Set last, so the steps run above still see the object as not destroyed.
        o.IsDestroyed = true;
        listsDirty = true;
    }

    static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        // The rented array can be longer than the list, so callers walk only count entries.
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    internal static void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        Finish(c, true);
        c.Object.ComponentList.Remove(c);
    }

    static void Finish(Component c, bool callSteps)
    {
        if (c.destroyed) return;
        if (callSteps && c.enabledCalled) { c.enabledCalled = false; Guard(c, static c => c.OnDisabled(), "disabled"); }
        StopRoutinesOf(c);
        DelayedCalls.Cancel(c, null);
        // Set before the destroyed step, so a destroy call from inside that step returns at once.
        c.destroyed = true;
        if (callSteps && c.created) Guard(c, static c => c.OnDestroyed(), "destroyed");
        listsDirty = true;
    }
}
