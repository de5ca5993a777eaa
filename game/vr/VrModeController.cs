using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// Switches the window between the headset view and one normal view, through the VR kit. The
/// headset view's close control leaves the VR game for the mode choice; its settings control scans
/// another viewer's parameters; the view key leaves VR and stays in the scene, and from the normal
/// view the key or a click goes back in.
/// </summary>
public class VrModeController : Component
{
    public const float NormalFieldOfView = 60f;
    public Camera? mainCamera;

    public bool IsVrModeEnabled => VrKit.IsVrOn;

    Camera? Cam => Live.Is(mainCamera) ? mainCamera : Camera.Main;

    protected override void OnCreated() => VrKit.InUse = true;

    protected override void OnDestroyed()
    {
        // The next scene is not a VR one unless its own controller says so.
        VrKit.InUse = false;
        VrKit.StopVr();
    }

    protected override void OnFirstFrame()
    {
        VrKit.KeepScreenOn();
        VrKit.SetBrightness(1f);
        if (!VrKit.HasSavedParameters) VrKit.ScanHeadsetParameters();
        EnterVR();
    }

    protected override void OnFrame()
    {
        if (VrKit.IsVrOn)
        {
            if (VrKit.ClosePressed)
            {
                ExitVR();
                PlayerMove.vrMode = false;
                PlayerMove.gameOver = true;
                Engine.LoadScene(Scenes.MainScreen);
                return;
            }
            if (VrKit.SettingsPressed) VrKit.ScanHeadsetParameters();
            if (VrKit.ViewKeyPressed) { ExitVR(); return; }
            VrKit.UpdateScreenParams();
        }
        else if (VrKit.EnterPressed) EnterVR();
    }

    public void EnterVR()
    {
        VrKit.StartVr(Cam);
        VrKit.ReloadParametersIfNew(Cam);
        PlayerMove.vrMode = true;
    }

    public void ExitVR()
    {
        VrKit.StopVr();
        var cam = Cam;
        if (cam != null) cam.FieldOfView = NormalFieldOfView;
    }
}
