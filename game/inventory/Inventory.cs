using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The player's carried items, one list per scene, neither kept across scene loads nor saved. A
/// weapon item for a slot that already holds a weapon replaces the older item of that slot.
/// </summary>
public class Inventory : Component
{
    public delegate void OnItemChanged();

    static Inventory? registered;

    /// <summary>The scene's inventory, or none (one destroyed with its scene counts as none).</summary>
    public static Inventory? Instance => Live.Get(registered);

    public OnItemChanged? onItemChangedCallback;
    public int space = 20;
    public List<Item> items = new();

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.NewcomerRemovesItself);
    }

    /// <summary>Stores <paramref name="item"/>; false when it is refused (a full list, or a weapon already held).</summary>
    public bool Add(Item item)
    {
        if (item.isDefaultItem) return true;
        // A full list refuses even an item that would only replace another.
        if (items.Count >= space) return false;
        if (items.Contains(item) && Item.isWeapon) return false;
        var player = ThirdPersonInput.Instance;
        if (item.weaponType == 0 && player?.GetWeapon(0) != null) RemoveFirstOfType(0);
        if (item.weaponType == 1 && player?.GetWeapon(1) != null) RemoveFirstOfType(1);
        items.Add(item);
        onItemChangedCallback?.Invoke();
        return true;
    }

    void RemoveFirstOfType(int weaponType)
    {
        foreach (var old in items)
            if (old.weaponType == weaponType) { Remove(old); return; }
    }

    /// <summary>Takes the first entry equal to <paramref name="item"/> out; the subscribers hear of it even when there was none.</summary>
    public void Remove(Item item)
    {
        items.Remove(item);
        onItemChangedCallback?.Invoke();
    }
}
