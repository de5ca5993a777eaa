namespace SmallCity.Platform;

/// <summary>A list of bound actions: what a scene wires a button or an event to.</summary>
public sealed class Signal
{
    readonly List<Action> listeners = new();
    public void Add(Action a) => listeners.Add(a);
    public void Remove(Action a) => listeners.Remove(a);
    public void Clear() => listeners.Clear();
    public int Count => listeners.Count;

    /// <summary>Calls every bound action in binding order; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        var copy = listeners.ToArray();
        foreach (var a in copy)
        {
            try { a(); } catch (Exception e) { Log.Exception(e, "bound action"); }
        }
    }
}

public sealed class Signal<T>
{
    readonly List<Action<T>> listeners = new();
    public void Add(Action<T> a) => listeners.Add(a);
    public void Remove(Action<T> a) => listeners.Remove(a);
    public void Clear() => listeners.Clear();
    public int Count => listeners.Count;

    public void Invoke(T value)
    {
        var copy = listeners.ToArray();
        foreach (var a in copy)
        {
            try { a(value); } catch (Exception e) { Log.Exception(e, "bound action"); }
        }
    }
}
