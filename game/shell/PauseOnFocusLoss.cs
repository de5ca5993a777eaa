using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// A level pauses when the window loses the focus, so nothing happens to Sam while the player is
/// away: the game holds still until the focus is back, and, unless something already stopped it,
/// the pause panel opens so the player comes back to a stopped game and resumes it himself.
/// </summary>
public class PauseOnFocusLoss : Component
{
    public GameUI? ui;

    protected override void OnFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            Pause.Release(PauseReason.FocusLoss);
            return;
        }
        bool alreadyStopped = Pause.Any;
        Pause.Hold(PauseReason.FocusLoss, Object);
        if (ui == null || ui.resumePanel == null || ui.resumePanel.ActiveSelf || alreadyStopped) return;
        Log.Info("The window lost the focus: the game is paused");
        ui.ShowReumePanel();
    }
}
