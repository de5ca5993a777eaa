using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The interaction prompt: the name of the nearest interactable in reach. Hidden for characters
/// to talk to, "Level" and "Level_" alike: they have their own prompt, and the pick-up never takes them.
/// </summary>
public class PlayerInteractUIScript : Component
{
    public SceneObject? interactUI;
    Text? text;

    protected override void OnCreated()
    {
        Setup.Require(this, interactUI, nameof(interactUI));
        text = interactUI?.GetComponentInChildren<Text>(includeHidden: true);
    }

    protected override void OnFrame()
    {
        if (interactUI == null) return;
        var nearest = PlayerInteract.Instance?.GetInteractableObject();
        // Under a conversation or any other panel in front the prompt would show half covered, for a key that does nothing there.
        if (nearest == null || nearest.IsTalkTarget || PointerPanel.AnyShown)
        {
            if (interactUI.ActiveSelf) interactUI.Hide();
            return;
        }
        if (!interactUI.ActiveSelf) interactUI.Show();
        if (text != null && text.text != nearest.Object.Name) text.text = nearest.Object.Name;
    }
}
