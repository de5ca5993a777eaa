using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The inventory's key where the bag button is not on screen (the desktop HUD has none): opens and
/// closes the panel, but not under a conversation, the big map or any other panel in front.
/// Where the button shows, its own key presses it.
/// </summary>
public class InventoryKey : Component
{
    public InventoryUI? rows;
    public SceneObject? bagButton;

    protected override void OnFrame()
    {
        if (rows == null || !GameActions.Inventory.Pressed) return;
        if (bagButton != null && bagButton.ActiveInHierarchy) return;
        if (!rows.InventoryShown && PointerPanel.AnyShown) return;
        var player = ThirdPersonInput.Instance;
        if (player == null || !player.IsActiveAndEnabled) return;
        rows.InventoryShowAndHide();
    }
}
