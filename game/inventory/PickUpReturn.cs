using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// Keeps a weapon pick-up within reach while a step still needs it: when its item leaves the bag
/// (thrown away from the inventory) and the pick-up is gone, a fresh one is made where it lay.
/// Without it, one weapon thrown away before the other is taken leaves a step that wants both
/// with nothing left to pick up.
/// </summary>
public class PickUpReturn : Component
{
    /// <summary>Makes the pick-up (hidden or shown; it is shown when it comes back).</summary>
    public Template? pickUp;
    /// <summary>The item the pick-up stands for.</summary>
    public Item? item;
    /// <summary>Whether the step still needs the weapon; none means always.</summary>
    public Func<bool>? whileNeeded;
    /// <summary>The pick-up in the world now (the first one is the scene's).</summary>
    public SceneObject? current;

    Inventory? bag;

    protected override void OnFirstFrame()
    {
        bag = Live.Get(Inventory.Instance);
        if (bag != null) bag.onItemChangedCallback += Check;
    }

    protected override void OnDestroyed()
    {
        if (bag != null) bag.onItemChangedCallback -= Check;
    }

    void Check()
    {
        if (bag == null || pickUp == null || item == null || Live.Is(current) || bag.items.Contains(item)) return;
        if (whileNeeded != null && !whileNeeded()) return;
        current = pickUp.Copy(Transform.Position, Transform.Rotation);
        current.Show();
        Log.Info($"{item.name} is back where it lay");
    }
}
