using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>On every object the player can interact with or pick up: names the item the object stands for.</summary>
public class Interactable : Component
{
    public Item? item;

    /// <summary>Characters to talk to carry these tags; they are talked to, never picked up.</summary>
    public const string TalkTag = "Level", TalkTag2 = "Level_";

    public bool IsTalkTarget => Object.Tag == TalkTag || Object.Tag == TalkTag2;

    public virtual void Interact() => Log.Info("Interacting with " + Object.Name);

    public bool AddToInventory()
    {
        var inventory = Inventory.Instance;
        return item != null && inventory != null && inventory.Add(item);
    }
}
