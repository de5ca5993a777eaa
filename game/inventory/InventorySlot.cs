using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>One cell of the inventory panel or the weapon pan: shows an item's icon, uses it, removes it.</summary>
public class InventorySlot : Component
{
    Item? item;

    public Image? icon;
    public Button? removeButton;
    /// <summary>Plays "EmptyHand" when a weapon item is taken out (the weapon rig's animator).</summary>
    public Animator? animator;
    /// <summary>The item's name under its icon (optional).</summary>
    public Text? label;

    /// <summary>The item the cell shows, or none.</summary>
    public Item? Item => item;

    public void AddItem(Item newItem)
    {
        item = newItem;
        if (icon != null) { icon.sprite = newItem.icon; icon.Enabled = true; }
        if (removeButton != null) removeButton.interactable = true;
        if (label != null) label.text = newItem.name;
    }

    public void ClearSlot()
    {
        item = null;
        if (icon != null) { icon.sprite = null; icon.Enabled = false; }
        if (removeButton != null) removeButton.interactable = false;
        if (label != null) label.text = "";
    }

    /// <summary>The cell's remove button: the weapon of the item's slot is thrown away with the entry.</summary>
    public void OnRemoveButton()
    {
        if (item == null) return;
        var removed = item;
        if (Item.isWeapon)
        {
            ThirdPersonInput.Instance?.GetWeapon(removed.weaponType)?.Object.Destroy();
            animator?.Play("EmptyHand");
        }
        Inventory.Instance?.Remove(removed);
    }

    /// <summary>The cell's use button: draws or holsters the item's weapon.</summary>
    public void UseItem() => item?.Use();
}
