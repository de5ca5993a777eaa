/*
 * Files components into the engine's step lists and drives their created, enabled and disabled
 * steps. Register sorts a component by the steps its type overrides, then creates it at once or,
 * while a batch is open, leaves it to the EndBatch that closes the outermost one. Registration,
 * batch closing and activation all go through Create, where flags on the component decide which
 * steps are still due. Every BeginBatch needs its EndBatch, or queued components stay uncreated.
 */
using System.Reflection;

namespace SmallCity.Platform;

public static partial class Engine
{
    static int batchDepth;
    static readonly List<Component> batchQueue = new();
    static int nextOrder;

    /// <summary>
    /// While a batch is open (a scene build or a template copy), new components wait: their created
    /// step runs when the batch closes, after the builder has set their fields.
    /// </summary>
    public static void BeginBatch() => batchDepth++;

    public static void EndBatch()
    {
        // With two batches open, the first EndBatch takes the depth from 2 to 1 and returns; the
        // second runs the queue.
        if (--batchDepth > 0) return;
        batchDepth = 0;
        // Created steps can add components, which then join the queue and run in turn.
        for (int i = 0; i < batchQueue.Count; i++)
        {
            var c = batchQueue[i];
            // A component passed over because its object is inactive can still be created later,
            // through ObjectBecameActive.
            if (!c.destroyed && c.Object.ActiveInHierarchy) Create(c);
        }
        batchQueue.Clear();
    }

    internal static void Register(Component c)
    {
        if (c.registered) return;
        c.registered = true;
        c.order = nextOrder++;
        c.steps = StepsOf(c.GetType());
        if ((c.steps & StepMask.Frame) != 0) frameList.Add(c);
        if ((c.steps & StepMask.AfterFrame) != 0) afterList.Add(c);
        if ((c.steps & StepMask.Physics) != 0) physicsList.Add(c);
        if ((c.steps & StepMask.Focus) != 0) focusList.Add(c);
        if (batchDepth > 0) batchQueue.Add(c);
        else if (c.Object.ActiveInHierarchy) Create(c);
    }

    static void Create(Component c)
    {
        if (!c.created)
        {
            // Set before the step runs, so a step that throws or changes Enabled does not bring a
            // second OnCreated.
            c.created = true;
            Guard(c, static c => c.OnCreated(), "created");
            // A component destroyed by its own created step gets neither OnEnabled nor a first
            // frame.
            if (c.destroyed) return;
        }
        if (c.Enabled && c.Object.ActiveInHierarchy && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Guard(c, static c => c.OnEnabled(), "enabled");
        }
        if (!c.started) firstFrameNext.Add(c);
    }

    internal static void ObjectBecameActive(Component c)
    {
        if (!c.registered || c.destroyed) return;
        if (batchDepth > 0 && !c.created) return; // the batch will create it
        Create(c);
    }

    internal static void ObjectBecameInactive(Component c)
    {
        if (!c.registered || c.destroyed || !c.enabledCalled) return;
        c.enabledCalled = false;
        Guard(c, static c => c.OnDisabled(), "disabled");
    }

    internal static void EnabledChanged(Component c)
    {
        if (c.destroyed || !c.Object.ActiveInHierarchy) return;
        if (!c.created) { if (batchDepth == 0) Create(c); return; }
        if (c.Enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Guard(c, static c => c.OnEnabled(), "enabled");
            // Switching off and on again before the first frame must not queue the component
            // twice.
            if (!c.started && !firstFrameNext.Contains(c) && !firstFrameQueue.Contains(c)) firstFrameNext.Add(c);
        }
        else if (!c.Enabled && c.enabledCalled)
        {
            c.enabledCalled = false;
            Guard(c, static c => c.OnDisabled(), "disabled");
        }
    }

    [KeptAcrossResets] static readonly Dictionary<Type, StepMask> stepCache = new();

    /// <summary>
    /// Reflection runs once per type, then the cache answers. A type overriding OnFrame and OnFocus
    /// gets Frame | Focus, so Register puts it in those two lists only.
    /// </summary>
    static StepMask StepsOf(Type t)
    {
        if (stepCache.TryGetValue(t, out var m)) return m;
        m = StepMask.None;
        if (Overrides(t, nameof(Component.OnFrame))) m |= StepMask.Frame;
        if (Overrides(t, nameof(Component.OnAfterFrame))) m |= StepMask.AfterFrame;
        if (Overrides(t, nameof(Component.OnPhysicsStep))) m |= StepMask.Physics;
        if (Overrides(t, nameof(Component.OnFocus))) m |= StepMask.Focus;
        if (Overrides(t, nameof(Component.OnFirstFrame))) m |= StepMask.FirstFrame;
        foreach (var n in new[] { "OnPointerDown", "OnPointerUp", "OnPointerClick", "OnPointerEnter", "OnPointerExit", "OnDrag" })
            if (Overrides(t, n)) m |= StepMask.Pointer;
        stepCache[t] = m;
        return m;
    }

    static bool Overrides(Type t, string method)
    {
        // An override inherited from a class between Component and this type counts too, since the
        // declaring type is then not Component.
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return mi != null && mi.DeclaringType != typeof(Component);
    }

    internal static bool HandlesPointer(Component c) => (StepsOf(c.GetType()) & StepMask.Pointer) != 0;

    /// <summary>
    /// A step that throws is logged and goes no further, so the caller's loop still reaches the
    /// remaining components.
    /// </summary>
    static void Guard(Component c, Action<Component> step, string what)
    {
        try { step(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.Object.Name}' ({what})"); }
    }

    /// <summary>
    /// The size of the frame list, so components that do not override OnFrame are not counted.
    /// </summary>
    internal static int ComponentCount => frameList.Count;
}
