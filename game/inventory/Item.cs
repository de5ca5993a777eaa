// game/inventory: what the player carries, each type in the file named after it (Item.cs).
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// An authored item definition (a data asset, shared by reference): what an inventory entry, a
/// pick-up or a character to talk to stands for. Two references are the same item only if they are
/// the same definition, so the use toggle below is shared by every slot that shows it.
/// </summary>
public class Item
{
    /// <summary>Set once a weapon has been equipped, and never cleared for the rest of the run.</summary>
    public static bool isWeapon;

    public string name = "New Item";
    public Sprite? icon;
    /// <summary>A default item is never stored: adding it reports success and changes nothing.</summary>
    public bool isDefaultItem;
    /// <summary>The weapon slot the item stands for: 0 primary, 1 secondary; any other value names no slot.</summary>
    public int weaponType;

    bool isItemBeingUsed;
    /// <summary>
    /// The scene whose control hub the toggle speaks of. The definitions outlive their scenes, and
    /// a scene loaded since starts with every weapon holstered: there the first use draws.
    /// </summary>
    Scene? usedIn;

    /// <summary>True after a use that drew the item's weapon, until the next use holsters it or another scene is loaded.</summary>
    public bool IsItemBeingUsed => isItemBeingUsed && usedIn == Engine.ActiveScene;

    /// <summary>Draws the item's weapon, or holsters it when the last use drew it. Does nothing before any weapon has been equipped.</summary>
    public virtual void Use()
    {
        if (!isWeapon) return;
        bool drawn = IsItemBeingUsed;
        var hub = GameControl.manager;
        if (Live.Is(hub))
        {
            if (drawn) hub!.IdlePose();
            else hub!.PullGun(weaponType);
        }
        isItemBeingUsed = !drawn;
        usedIn = isItemBeingUsed ? Engine.ActiveScene : null;
    }

    public override string ToString() => name;
}
