using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>A level pauses (the pause panel) when the window loses the focus, so nothing happens to Sam while the player is away.</summary>
public class PauseOnFocusLoss : Component
{
    public GameUI? ui;

    protected override void OnFocus(bool hasFocus)
    {
        if (hasFocus || ui == null || ui.resumePanel == null || ui.resumePanel.ActiveSelf || GameTime.Scale <= 0) return;
        Log.Info("The window lost the focus: the game is paused");
        ui.ShowReumePanel();
    }
}
