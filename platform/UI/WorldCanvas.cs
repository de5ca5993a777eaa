using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The root of a UI tree shown on a flat panel in the world instead of on the screen (the headset
/// view has no screen overlay: what the player reads floats in front of him). Its elements lay out
/// in a box of <see cref="Size"/> layout units; the panel is <see cref="Width"/> metres across,
/// centred on its object, and readable by someone looking along the object's forward (+Z). It takes
/// no pointer: in the world it is read, and chosen by gaze through colliders of its own.
/// </summary>
public sealed class WorldCanvas : Component
{
    internal static readonly List<WorldCanvas> all = new();
    static WorldCanvas() => ProcessState.OnReset(static () => all.Clear());

    public Vector2 Size = new(800, 450);
    public float Width = 1.6f;
    /// <summary>Texture pixels per layout unit when drawn.</summary>
    public float PixelsPerUnit = 1f;
    /// <summary>Drawn over the world, never hidden by it (readouts that travel with the head).</summary>
    public bool OnTop;

    public float Height => Size.X <= 0 ? 0 : Width * Size.Y / Size.X;

    public static IReadOnlyList<WorldCanvas> All => all;

    protected internal override void OnEnabled() => all.Add(this);
    protected internal override void OnDisabled() => all.Remove(this);

    /// <summary>Every element of the panel with its box in layout units, in draw order.</summary>
    public void Collect(List<UiSystem.Item> into)
    {
        into.Clear();
        Walk(Object, new UiBox(0, 0, Size.X, Size.Y), into, root: true);
    }

    static void Walk(SceneObject o, UiBox parent, List<UiSystem.Item> into, bool root)
    {
        if (!o.ActiveInHierarchy) return;
        if (!root && o.GetComponent<WorldCanvas>() != null) return; // a panel on a panel is a picture of its own
        var rect = o.GetComponent<UiRect>();
        var box = rect != null && !root ? rect.Layout(parent) : parent;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiElement e && e.Enabled && !e.IsDestroyed) into.Add(new UiSystem.Item(e, box));
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], box, into, false);
    }
}
