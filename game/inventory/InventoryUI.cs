using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The two rows of cells that mirror the inventory, the inventory panel and the weapon pan, and the
/// toggle of the panel. The toggle follows its own flag, not the panel's state: a panel hidden by
/// someone else (getting into a car) stays hidden on the next press and shows on the press after.
/// </summary>
public class InventoryUI : Component
{
    public SceneObject? inventory_UI;
    Inventory? inventory;
    Inventory? weaponPanInventory;
    public Transform? itemsParent;
    public Transform? WeaponPanItemParent;
    InventorySlot[] slots = Array.Empty<InventorySlot>();
    InventorySlot[] weaponPanSlots = Array.Empty<InventorySlot>();
    bool inventory_show;

    public IReadOnlyList<InventorySlot> Slots => slots;
    public IReadOnlyList<InventorySlot> WeaponPanSlots => weaponPanSlots;
    public bool InventoryShown => inventory_show;

    protected override void OnCreated()
    {
        Setup.Require(this, inventory_UI, nameof(inventory_UI));
    }

    protected override void OnFirstFrame()
    {
        inventory = weaponPanInventory = Inventory.Instance;
        if (inventory != null) inventory.onItemChangedCallback += UpdateUI;
        // Cells keep their scene look until the list first changes.
        slots = Cells(itemsParent);
        weaponPanSlots = Cells(WeaponPanItemParent);
        // A level that hands out its reward in its first frame (a retry of level two's fight or chase)
        // has filled the list before these rows were listening.
        if (inventory != null && inventory.items.Count > 0) UpdateUI();
    }

    static InventorySlot[] Cells(Transform? parent) =>
        parent == null ? Array.Empty<InventorySlot>() : parent.Object.GetComponentsInChildren<InventorySlot>().Where(s => s.Enabled).ToArray();

    void UpdateUI()
    {
        Fill(slots, inventory);
        Fill(weaponPanSlots, weaponPanInventory);
    }

    static void Fill(InventorySlot[] row, Inventory? from)
    {
        int count = from?.items.Count ?? 0;
        for (int i = 0; i < row.Length; i++)
        {
            if (i < count) row[i].AddItem(from!.items[i]);
            else row[i].ClearSlot();
        }
    }

    /// <summary>The on-screen inventory button (and I or Tab): the first press shows the panel.</summary>
    public void InventoryShowAndHide()
    {
        inventory_show = !inventory_show;
        inventory_UI?.SetActive(inventory_show);
    }
}
