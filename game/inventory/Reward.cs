using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>The mission reward: the reward panel (the game pauses behind it) and the reward weapon of the level.</summary>
public class Reward : Component
{
    public SceneObject? RewardUI;
    public SceneObject? LevelCompletedUI;
    /// <summary>The holder of the reward item.</summary>
    public Interactable? Riffle;
    /// <summary>The panel's line, told the truth as it shows: the reward already in the bag, or still to come.</summary>
    public Text? rewardText;
    public string inBagText = "A new weapon is yours. It is in your bag.";
    public string comingText = "A new weapon is yours. It goes into your bag as you go on.";

    static Reward? registered;
    public static Reward? instance => Live.Get(registered);
    /// <summary>The level's pick-up, which equips the reward weapon.</summary>
    public Pickup? pickUp;

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.FirstWins);
        Setup.Require(this, pickUp, nameof(pickUp));
        Setup.Require(this, RewardUI, nameof(RewardUI));
    }

    public void ShowRewardUI()
    {
        LevelCompletedUI?.Hide();
        Pause.Release(PauseReason.LevelComplete);
        if (rewardText != null) rewardText.text = RewardInBag ? inBagText : comingText;
        RewardUI?.Show();
        Pause.Hold(PauseReason.RewardPanel, RewardUI);
    }

    /// <summary>Whether the reward's item is in the inventory now.</summary>
    public bool RewardInBag => Riffle?.item is { } item && Inventory.Instance is { } bag && bag.items.Contains(item);

    public void AddRewardToInventory()
    {
        if (pickUp != null && Riffle != null) pickUp.RewardWeapon(Riffle);
    }

    /// <summary>The reward panel's continue control: the panel goes and the game runs again.</summary>
    public void CloseRewardUI()
    {
        RewardUI?.Hide();
        Pause.Release(PauseReason.RewardPanel);
    }
}
