using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Game;

/// <summary>The hub's vehicle side: what the vehicles read from it, and the vehicle camera's views.</summary>
public partial class GameControl : IDriveControls
{
    public VehicleCamera? vehicleCamera;

    protected override void OnFirstFrame()
    {
        // A scene without the vehicle manager (a fight yard) may still hold a vehicle camera of its own.
        vehicleCamera = VehicleManager.Instance?.vehicleCamera ?? vehicleCamera ?? Engine.FindFirst<VehicleCamera>(includeHidden: true);
        DriveInput.Hub = this;
    }

    /// <summary>Next view of the vehicle camera: its follow view, then each extra view, then the follow view again.</summary>
    public void CameraSwitch()
    {
        if (vehicleCamera == null) return;
        vehicleCamera.Switch++;
        if (vehicleCamera.Switch > vehicleCamera.views.Count) vehicleCamera.Switch = 0;
    }

    // In keyboard-and-mouse play the drive component follows F, not `driving`: the GET IN and GET
    // OUT buttons (and anything else that asks the hub) seat and unseat Sam here, so they do what they say.
    void SeatFromButton()
    {
        if (controlMode != ControlMode.simple) return;
        var d = ThirdPersonInput.Instance?.GetComponent<Driver>();
        if (d != null && d.Current == null && d.AtDoor != null) d.GetIn(d.AtDoor);
    }

    void UnseatFromButton()
    {
        if (controlMode != ControlMode.simple) return;
        var d = ThirdPersonInput.Instance?.GetComponent<Driver>();
        if (d != null && d.Current != null) d.GetOut();
    }

    bool IDriveControls.OnScreenControls => controlMode == ControlMode.touch;
    float IDriveControls.AccelForward => accelFwd;
    float IDriveControls.AccelBack => accelBack;
    float IDriveControls.SteerAmount => steerAmount;
    bool IDriveControls.ShiftHeld => shift;
    bool IDriveControls.HandBrakeHeld => brake;
    bool IDriveControls.WantsToDrive => driving;
    SceneObject? IDriveControls.GetInButton => getInVehicle;
    void IDriveControls.AskToGetIn() => GetInVehicle();
    void IDriveControls.AskToGetOut() => GetOutVehicle();
}
