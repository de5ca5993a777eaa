using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Shows "Talk to " and the character's name while a character the player can talk to is in reach.</summary>
public class TalkToNPC : Component
{
    public const string Prompt = "Talk to ";

    public Interactable? interactable;
    /// <summary>The prompt for characters tagged "Level".</summary>
    public SceneObject? TalkToNpc;
    /// <summary>The prompt for characters tagged "Level_".</summary>
    public SceneObject? TalkToNPC2;
    public Text? NPCText;
    public Text? NPCText2;

    protected override void OnFrame()
    {
        interactable = PlayerInteract.Instance?.GetInteractableObject();
        // Not over the conversation it starts, nor under any other panel in front.
        bool covered = PointerPanel.AnyShown;
        if (!covered && interactable != null && interactable.Object.Tag == Interactable.TalkTag)
        {
            Show(TalkToNpc, NPCText);
            return;
        }
        if (!covered && interactable != null && interactable.Object.Tag == Interactable.TalkTag2)
        {
            Show(TalkToNPC2, NPCText2);
            return;
        }
        // The flows destroy a prompt once its character has been talked to.
        if (Live.Is(TalkToNpc) && TalkToNpc!.ActiveSelf) TalkToNpc.Hide();
        if (Live.Is(TalkToNPC2) && TalkToNPC2!.ActiveSelf) TalkToNPC2.Hide();
    }

    void Show(SceneObject? prompt, Text? text)
    {
        if (Live.Is(prompt) && !prompt!.ActiveSelf) prompt.Show();
        var wanted = Prompt + (interactable!.item?.name ?? "");
        if (text != null && !text.IsDestroyed && text.text != wanted) text.text = wanted;
    }
}
