using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Game;

/// <summary>
/// The HUD's keys in keyboard-and-mouse mode: M the big map, Escape pause and resume (and closes
/// the big map first, and a question shown over the pause panel before that), C the vehicle camera's view while
/// driving, G the objective panel. The on-screen buttons do the same.
/// </summary>
public class HudKeys : Component
{
    public GameUI? ui;

    protected override void OnFrame()
    {
        if (ui == null) return;
        var hub = Live.Get(GameControl.manager);
        if (hub != null && hub.controlMode != ControlMode.simple) return;
        bool paused = ui.resumePanel != null && ui.resumePanel.ActiveSelf;
        bool bigMap = ui.panels.bigMap != null && ui.panels.bigMap.ActiveSelf;
        if (GameActions.Pause.Pressed)
        {
            // A question or a sub-panel in front closes first; the pause panel never opens over the
            // game-over panel, a finished level or an ad.
            if (BackKey.Handled()) return;
            if (bigMap) ui.ShowBigMap(false);
            else if (paused) ui.HideReumePanel();
            else if (!Input.GameBlocked) ui.ShowReumePanel();
            return;
        }
        if (paused) return;
        if (GameActions.BigMap.Pressed) ui.ShowBigMap(!bigMap);
        if (GameActions.Objectives.Pressed && !bigMap) ui.ShowObjectivePanel();
        if (bigMap && Input.Wheel != 0) ui.MapSize(Input.Wheel * 40f);
        var vc = VehicleManager.Instance?.vehicleCamera;
        if (GameActions.CameraView.Pressed && vc != null && vc.IsActiveAndEnabled) hub?.CameraSwitch();
    }
}
