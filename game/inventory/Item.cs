// game/inventory: what the player carries, each type in the file named after it (Item.cs).
namespace SmallCity.Game;

/// <summary>An item the player carries. For now only the run-wide flag the weapons set.</summary>
public partial class Item
{
    /// <summary>Set once a weapon has been equipped, and never cleared for the rest of the run.</summary>
    public static bool isWeapon;
}
