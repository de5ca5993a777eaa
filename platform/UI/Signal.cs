namespace SmallCity.Platform;

/// <summary>A list of bound actions: what a scene wires a button or an event to.</summary>
public sealed class Signal
{
    readonly List<Action> listeners = new();
    // Invoking walks a copy, so a bound action may add or remove bindings; the copy is only
    // remade after such a change, so a signal raised every frame allocates nothing.
    Action[]? snapshot;

    public void Add(Action a) { listeners.Add(a); snapshot = null; }
    public void Remove(Action a) { if (listeners.Remove(a)) snapshot = null; }
    public void Clear() { listeners.Clear(); snapshot = null; }
    public int Count => listeners.Count;

    /// <summary>Calls every bound action in binding order; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (listeners.Count == 0) return;
        var copy = snapshot ??= listeners.ToArray();
        foreach (var a in copy)
        {
            try { a(); } catch (Exception e) { Log.Exception(e, "bound action"); }
        }
    }
}

public sealed class Signal<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[]? snapshot;

    public void Add(Action<T> a) { listeners.Add(a); snapshot = null; }
    public void Remove(Action<T> a) { if (listeners.Remove(a)) snapshot = null; }
    public void Clear() { listeners.Clear(); snapshot = null; }
    public int Count => listeners.Count;

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        var copy = snapshot ??= listeners.ToArray();
        foreach (var a in copy)
        {
            try { a(value); } catch (Exception e) { Log.Exception(e, "bound action"); }
        }
    }
}
