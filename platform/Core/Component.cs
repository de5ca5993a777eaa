using System.Collections;
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the steps below; a step that is not
/// overridden costs nothing per frame. Steps run only while the component is enabled and its object
/// is active in the hierarchy, except <see cref="OnCreated"/> (once, the first time the object is
/// active) and <see cref="OnDestroyed"/> (once, if it was created).
/// </summary>
public abstract class Component
{
    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;

    bool enabled = true;
    internal bool registered, created, started, destroyed, enabledCalled;
    internal int order;           // creation order, for stable step order
    internal StepMask steps;

    public bool IsDestroyed => destroyed;

    /// <summary>Turning a component off stops its per-frame steps; its fields keep their values.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || destroyed) return;
            enabled = value;
            if (registered) Engine.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && Object.ActiveInHierarchy;

    /// <summary>Once, when the component first exists on an active object (its scene built, its fields set).</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Once, at the start of the first frame in which the component is active and enabled.</summary>
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    /// <summary>Every fixed physics step of <see cref="GameTime.PhysicsStep"/> seconds of game time.</summary>
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>The window gained (true) or lost (false) the focus.</summary>
    protected internal virtual void OnFocus(bool hasFocus) { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnPointerDown(PointerEvent e) { }
    protected internal virtual void OnPointerUp(PointerEvent e) { }
    protected internal virtual void OnPointerClick(PointerEvent e) { }
    protected internal virtual void OnPointerEnter(PointerEvent e) { }
    protected internal virtual void OnPointerExit(PointerEvent e) { }
    protected internal virtual void OnDrag(PointerEvent e) { }

    // ---- lookups --------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class => Object.GetComponentInChildren<T>(includeHidden);
    public List<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class => Object.GetComponentsInChildren<T>(includeHidden);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    // ---- routines and delayed calls -------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="steps"/> at once up to its first wait, then resumes it after each wait
    /// (see <see cref="Wait"/>; yielding null waits for the next frame). The routine belongs to this
    /// component and ends when its object is hidden or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps) => Engine.StartRoutine(this, steps);

    public void StopRoutine(Routine? routine) { if (routine != null) Engine.StopRoutine(routine); }
    public void StopAllRoutines() => Engine.StopRoutinesOf(this);

    /// <summary>Calls the public or private method named <paramref name="method"/> after <paramref name="seconds"/> of game time.</summary>
    public void CallLater(string method, float seconds) => DelayedCalls.Add(this, method, seconds, -1);
    /// <summary>Calls <paramref name="method"/> after <paramref name="seconds"/>, then every <paramref name="repeatSeconds"/>.</summary>
    public void CallRepeating(string method, float seconds, float repeatSeconds) => DelayedCalls.Add(this, method, seconds, repeatSeconds);
    public void CancelCall(string method) => DelayedCalls.Cancel(this, method);
    public void CancelAllCalls() => DelayedCalls.Cancel(this, null);
    public bool IsCallPending(string method) => DelayedCalls.IsPending(this, method);

    // ---- destruction ----------------------------------------------------------------------

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Engine.DestroyComponentLater(this);
    public void DestroyNow() => Engine.DestroyComponentNow(this);

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}

[Flags]
internal enum StepMask
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    Physics = 4,
    Focus = 8,
    Pointer = 16,
    FirstFrame = 32,
}

/// <summary>A pointer event on the UI: the position in canvas units (1280×720 layout) and the button.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, int Button);
