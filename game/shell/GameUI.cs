// game/shell: the front end and the HUD of the levels. Each component is in the file named after
// it (HudKeys.cs, PlayerHealthUI.cs, LoaderScene.cs, ...). Besides: Catalogue.cs holds the scene
// names (Scenes) and preference keys (PrefKeys); this file holds GameUI's panel groups (Panels,
// MapUI, VehicleUI).
using System.Globalization;
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Game;

/// <summary>The HUD's switchable panel groups; the two control panels may be absent.</summary>
public sealed class Panels
{
    public SceneObject? tachometer;
    public SceneObject? miniMap;
    public SceneObject? bigMap;
    public SceneObject? vehicleControl;
    public SceneObject? playerControl;
}

/// <summary>The map cameras and the player's map icon.</summary>
public sealed class MapUI
{
    public Template? playerIcon;
    public Camera? miniMapView;
    public Camera? bigMapView;
    public Transform? mapPlane;
}

/// <summary>The dashboard's widgets.</summary>
public sealed class VehicleUI
{
    public Image? tachometerNeedle;
    public Image? barShiftGUI;
    public Text? speedText;
    public Text? gearText;
}

/// <summary>
/// The HUD of the city levels: pause and resume, leaving to the menu, restart, quit, the rate-us
/// answers, the objective panel, the minimap and the big map with zoom; and every frame the swap
/// between the on-foot and the driving controls and the dashboard of the driven vehicle.
/// </summary>
public partial class GameUI : Component
{
    /// <summary>False while the game is paused, true otherwise.</summary>
    public static bool isSprintButton = true;
    public static SceneObject? instPlayerIcon;
    public SceneObject? resumePanel;
    public Panels panels = new();
    public MapUI mapUI = new();
    public VehicleUI vehicleUI = new();
    public SceneObject? joystcik, jumpButton, crouch, inventoryButton, touchPad, sprint;
    public SceneObject? objectivePanel;
    public Transform? player;
    public Transform? camera;
    public int gearst;
    public float thisAngle = -150.0f;
    public Vehicle? AIVehicleComponent;
    public Vector3 curPosBigMap;
    public SceneObject? rateUsPanel;
    /// <summary>The game's store page, opened by <see cref="RateUs"/>.</summary>
    public string storePage = "";
    /// <summary>
    /// The big map's zoom, as the (negative) sizes of its view: in no closer than <see cref="bigMapClosest"/>,
    /// out no further than <see cref="bigMapFarthest"/>, where the city fills half the map.
    /// </summary>
    public float bigMapClosest = -200f, bigMapFarthest = -1200f;
    /// <summary>How far from the city's middle the big map's centre may be dragged, along east and north (0: anywhere).</summary>
    public Vector2 bigMapReach;

    static readonly Color White = Color.FromFloats(1, 1, 1, 1), Red = Color.FromFloats(1, 0, 0, 1), Green = Color.FromFloats(0, 1, 0, 1);

    protected override void OnCreated()
    {
        Setup.Require(this, resumePanel, nameof(resumePanel));
        Setup.Require(this, panels.tachometer, "panels.tachometer");
        Setup.Require(this, panels.miniMap, "panels.miniMap");
        Setup.Require(this, panels.bigMap, "panels.bigMap");
        Setup.Require(this, mapUI.bigMapView, "mapUI.bigMapView");
        Setup.Require(this, vehicleUI.speedText, "vehicleUI.speedText");
        Setup.Require(this, vehicleUI.gearText, "vehicleUI.gearText");
    }

    protected override void OnFirstFrame()
    {
        if (mapUI.bigMapView != null) curPosBigMap = mapUI.bigMapView.Transform.Position;
        var pc = VehicleManager.Instance?.playerCamera;
        if (pc != null)
        {
            player = pc.target;
            camera = pc.Transform;
        }
        if (mapUI.playerIcon != null) instPlayerIcon = mapUI.playerIcon.Copy(Vector3.Zero, Quaternion.Identity);
    }

    protected override void OnFrame()
    {
        if (panels.bigMap != null && panels.bigMap.ActiveSelf)
        {
            var view = mapUI.bigMapView;
            // The big map looks down with a negative size (the view turned half round); zoom stays within it.
            if (view != null)
            {
                view.OrthographicSize = Math.Clamp(view.OrthographicSize, MathF.Min(bigMapFarthest, bigMapClosest), MathF.Max(bigMapFarthest, bigMapClosest));
                if (bigMapReach != Vector2.Zero)
                {
                    var p = view.Transform.Position;
                    view.Transform.Position = new Vector3(Math.Clamp(p.X, curPosBigMap.X - bigMapReach.X, curPosBigMap.X + bigMapReach.X), p.Y,
                                                          Math.Clamp(p.Z, curPosBigMap.Z - bigMapReach.Y, curPosBigMap.Z + bigMapReach.Y));
                }
            }
            return;
        }
        var vc = VehicleManager.Instance?.vehicleCamera;
        if (vc != null && vc.IsActiveAndEnabled)
        {
            RefreshDashboard(vc);
            panels.vehicleControl?.SetActive(true);
            panels.playerControl?.SetActive(false);
        }
        else
        {
            panels.tachometer?.SetActive(false);
            panels.vehicleControl?.SetActive(false);
            panels.playerControl?.SetActive(true);
        }
    }

    void RefreshDashboard(VehicleCamera vc)
    {
        AIVehicleComponent = Live.Is(vc.target) ? vc.target!.Object.GetComponent<Vehicle>() : null;
        var car = AIVehicleComponent;
        if (car == null) return;
        if (panels.tachometer != null && !panels.tachometer.ActiveSelf) panels.tachometer.SetActive(true);
        gearst = car.CurrentGear;
        float speed = car.Speed;
        if (vehicleUI.speedText != null) vehicleUI.speedText.text = ((int)speed).ToString(CultureInfo.InvariantCulture);
        var (colour, gear) = GearDisplay(car.AutomaticGear, car.NeutralGear, gearst, speed, car.Throttle);
        if (vehicleUI.barShiftGUI != null) vehicleUI.barShiftGUI.color = colour;
        if (vehicleUI.gearText != null) vehicleUI.gearText.text = gear;
        thisAngle = NeedleAngle(car.EngineRPM);
        if (vehicleUI.tachometerNeedle != null)
            vehicleUI.tachometerNeedle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -thisAngle * MathX.Deg2Rad);
        if (vehicleUI.barShiftGUI != null) vehicleUI.barShiftGUI.Transform.LocalScale = new Vector3(car.PowerShift / 100f, 1f, 1f);
    }

    /// <summary>
    /// The shift bar's colour and the gear text for a gearbox state. An automatic box standing still
    /// shows "N", unless the pedal is held: pushing against a wall it is in gear, and says so.
    /// </summary>
    public static (Color colour, string text) GearDisplay(bool automatic, bool neutral, int gear, float speed, float pedal = 0f)
    {
        if (automatic)
        {
            if (gear >= 1 && (speed > 1 || pedal > 0.01f)) return (Green, gear.ToString(CultureInfo.InvariantCulture));
            if (speed > 1 || (gear == 0 && pedal < -0.01f)) return (Red, "R");
            return (White, "N");
        }
        if (neutral) return (White, "N");
        if (gear == 0) return (Red, "R");
        return (Green, gear.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The tachometer needle's angle in degrees for an engine speed.</summary>
    public static float NeedleAngle(float rpm) => Math.Clamp(rpm / 20f - 175f, -180f, 90f);

    public void ShowReumePanel()
    {
        resumePanel?.SetActive(true);
        Pause.Hold(PauseReason.PausePanel, resumePanel);
        joystcik?.SetActive(false);
        jumpButton?.SetActive(false);
        crouch?.SetActive(false);
        inventoryButton?.SetActive(false);
        touchPad?.SetActive(false);
        sprint?.SetActive(false);
        isSprintButton = false;
    }

    public void HideReumePanel()
    {
        resumePanel?.SetActive(false);
        Pause.Release(PauseReason.PausePanel);
        joystcik?.SetActive(true);
        jumpButton?.SetActive(true);
        crouch?.SetActive(true);
        inventoryButton?.SetActive(true);
        touchPad?.SetActive(true);
        sprint?.SetActive(true);
        isSprintButton = true;
        // The stick and the drag field belong to the on-screen controls only: keyboard-and-mouse play hides them again.
        if (!ControlScheme.IsTouch)
        {
            joystcik?.SetActive(false);
            touchPad?.SetActive(false);
        }
        ControlScheme.Apply();
    }

    public void GotoMainMenul()
    {
        Pause.ReleaseScene();
        isSprintButton = true;   // left from the pause panel: the next level starts unpaused
        LoadingBar.SceneName = Scenes.NewStarting;
        Engine.LoadScene(Scenes.LoadingScreen);
    }

    /// <summary>Starts the recorded level again. A recorded name the game does not know is refused and the game stays as it is.</summary>
    public void Restart()
    {
        var data = Live.Get(_DataManager.instance);
        if (data == null)
        {
            Log.Error("GameUI cannot restart: the scene has no progress record");
            return;
        }
        var name = data.SceneName ?? "";
        if (!SceneCatalogue.Contains(name))
        {
            Log.Error($"GameUI cannot restart: the recorded scene '{name}' is not in the scene catalogue");
            return;
        }
        Pause.ReleaseScene();
        isSprintButton = true;
        Engine.LoadScene(name);
        data.SavePlayerData();
    }

    public void QuiteGame() => Engine.Quit();

    public void RateUs() => WebPage.Open(storePage);

    public void RateLater() => rateUsPanel?.SetActive(false);

    public void ShowObjectivePanel()
    {
        if (objectivePanel == null) return;
        bool shown = objectivePanel.ActiveSelf;
        Log.Info(shown ? "True" : "False");
        objectivePanel.SetActive(!shown);
    }

    public void ShowBigMap(bool show)
    {
        var view = mapUI.bigMapView;
        if (view != null)
        {
            view.Transform.Position = curPosBigMap;
            view.Enabled = show;   // a closed map costs no drawing
        }
        // Nor does the minimap while the big map covers it.
        if (mapUI.miniMapView != null) mapUI.miniMapView.Enabled = !show;
        var drag = mapUI.mapPlane?.Object.GetComponent<BigMapDrag>();
        if (drag != null) drag.Enabled = show;
        panels.bigMap?.SetActive(show);
        panels.miniMap?.SetActive(!show);
        panels.tachometer?.SetActive(!show);
        panels.playerControl?.SetActive(!show);
        panels.vehicleControl?.SetActive(!show);
    }

    public void MapSize(float delta)
    {
        if (mapUI.bigMapView != null) mapUI.bigMapView.OrthographicSize += delta;
    }
}
