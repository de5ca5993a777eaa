using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// A named node of a scene: tag, layer, own active flag, parent and children, a transform and components.
/// An object is created into the scene that is being built (during a scene build or a template copy)
/// or else into the loaded scene; a child always lives in its parent's scene.
/// </summary>
public sealed class SceneObject
{
    public string Name;
    public string Tag = "Untagged";
    public int Layer;
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    internal readonly List<SceneObject> ChildList = new();
    internal readonly List<Component> ComponentList = new();
    internal bool awake;          // registered with the engine (its scene is running)
    internal bool pendingDestroy;
    bool activeSelf = true;
    bool activeInHierarchy;       // cached; only meaningful once awake

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            Scene = parent.Scene;
            Parent = parent;
            parent.ChildList.Add(this);
            Layer = parent.Layer;
        }
        else
        {
            Scene = Engine.TargetScene;
            Scene.Roots.Add(this);
        }
        awake = Scene.IsRunning;
        activeInHierarchy = awake && (parent == null || parent.activeInHierarchy);
    }

    public SceneObject(string name, Vector3 position, SceneObject? parent = null) : this(name, parent)
    {
        Transform.Position = position;
    }

    public IReadOnlyList<SceneObject> Children => ChildList;
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>The object's own flag, whatever its parents say.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every parent are active and the scene is running.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        if (awake) RefreshActive();
    }

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    internal void RefreshActive()
    {
        bool now = awake && activeSelf && (Parent == null || Parent.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < ComponentList.Count; i++) Engine.ObjectBecameActive(ComponentList[i]);
        }
        else
        {
            Engine.StopRoutinesOf(this);
            for (int i = 0; i < ComponentList.Count; i++) Engine.ObjectBecameInactive(ComponentList[i]);
        }
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].RefreshActive();
    }

    internal void Wake()
    {
        awake = true;
        activeInHierarchy = activeSelf && (Parent == null || Parent.activeInHierarchy);
        for (int i = 0; i < ComponentList.Count; i++) Engine.Register(ComponentList[i]);
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].Wake();
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent || IsDestroyed) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own child '{parent!.Name}'");
        var pos = Transform.Position; var rot = Transform.Rotation;
        if (Parent != null) Parent.ChildList.Remove(this); else Scene.Roots.Remove(this);
        Parent = parent;
        if (parent != null) { parent.ChildList.Add(this); MoveToScene(parent.Scene); }
        else Scene.Roots.Add(this);
        Transform.ForceInvalidate();
        if (keepWorldPosition) { Transform.Position = pos; Transform.Rotation = rot; }
        if (awake) RefreshActive();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MoveToScene(scene);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{Name}'");
        c.Object = this;
        ComponentList.Add(c);
        if (awake) Engine.Register(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) into.Add(t);
    }

    /// <summary>First component of type T on this object or below, depth first; hidden objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy && awake) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < ChildList.Count; i++)
        {
            var c = ChildList[i];
            if (!includeHidden && !c.activeSelf) continue;
            var f = c.GetComponentInChildren<T>(includeHidden);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeHidden);
        return list;
    }

    void CollectInChildren<T>(List<T> into, bool includeHidden) where T : class
    {
        if (!includeHidden && !activeSelf) return;
        GetComponents(into);
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].CollectInChildren(into, includeHidden);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Direct child by name, or a path of names joined by "/".</summary>
    public SceneObject? FindChild(string pathOrName)
    {
        var o = this;
        foreach (var part in pathOrName.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in o.ChildList) if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>First object named <paramref name="name"/> at or below this one, depth first.</summary>
    public SceneObject? FindDescendant(string name, bool includeHidden = true)
    {
        foreach (var c in ChildList)
        {
            if (c.IsDestroyed || (!includeHidden && !c.activeSelf)) continue;
            if (c.Name == name) return c;
            var f = c.FindDescendant(name, includeHidden);
            if (f != null) return f;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Removes the object (and its children) at the end of this frame.</summary>
    public void Destroy() => Engine.DestroyLater(this, 0);

    public void Destroy(float delaySeconds) => Engine.DestroyLater(this, delaySeconds);

    /// <summary>Removes the object and its children at once; their destroyed steps run before this returns.</summary>
    public void DestroyNow() => Engine.DestroyObjectNow(this);

    internal void DetachFromParent()
    {
        if (Parent != null) Parent.ChildList.Remove(this); else Scene.Roots.Remove(this);
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
