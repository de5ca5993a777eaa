using SmallCity.Platform;
using SmallCity.Platform.Locomotion;

namespace SmallCity.Game;

/// <summary>Which controls reach vehicles and jumps: keyboard and mouse, or the on-screen controls.</summary>
public enum ControlMode
{
    simple = 1,
    touch = 2,
}

/// <summary>
/// The control hub of a level: where the on-screen controls leave their values for vehicles, where
/// jump and crouch requests are posted for the character mover, and where the player gets into and
/// out of vehicles. Its statics live for the whole run; the last hub created is the <see cref="manager"/>.
/// </summary>
public partial class GameControl : Component
{
    public static GameControl? manager;
    public static float accelFwd;
    public static float accelBack;
    public static float steerAmount;
    public static bool shift;
    public static bool brake;
    public static bool driving;
    public static bool jump;

    public RayCastWeapon? Gun;
    public SceneObject? inventoryPanel;
    public Animator? myanimator;
    public SceneObject? ammoIcon;
    public SceneObject? ammoText;
    public ControlMode controlMode = ControlMode.simple;
    public SceneObject? getInVehicle;
    public float drivingTimer;

    protected override void OnCreated() => manager = this;

    protected override void OnFrame()
    {
        drivingTimer = MathX.MoveTowards(drivingTimer, 0f, GameTime.Delta);
        var player = ThirdPersonInput.Instance;
        if (ammoText != null && player != null && player.activeWeaponIndex != -1)
        {
            var weapon = player.GetWeapon(player.activeWeaponIndex);
            ammoLabel ??= ammoText.GetComponent<Text>();
            // Written only when the count or the text shown changes: a drawn gun's frame stays free of garbage.
            if (weapon != null && ammoLabel != null && (weapon.ammoCount != shownAmmo || weapon != ammoOf))
            {
                ammoLabel.text = weapon.ammoCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
                shownAmmo = weapon.ammoCount;
                ammoOf = weapon;
            }
        }
    }

    Text? ammoLabel;
    int shownAmmo = int.MinValue;
    RayCastWeapon? ammoOf;

    public void VehicleAccelForward(float amount) => accelFwd = amount;
    public void VehicleAccelBack(float amount) => accelBack = amount;
    public void VehicleSteer(float amount) => steerAmount = amount;
    public void VehicleHandBrake(bool HBrakeing) => brake = HBrakeing;
    public void VehicleShift(bool Shifting) => shift = Shifting;

    public void GetInVehicle()
    {
        if (drivingTimer != 0f) return;
        IdlePose();
        inventoryPanel?.Hide();
        driving = true;
        drivingTimer = 3f;
        myanimator?.SetBool("sprintfalse", true);
        SeatFromButton();
    }

    public void GetOutVehicle()
    {
        if (drivingTimer != 0f) return;
        driving = false;
        drivingTimer = 3f;
        UnseatFromButton();
    }

    public void Jumping() => jump = true;

    public void Crouch() => CharacterMover.crouch = !CharacterMover.crouch;

    /// <summary>Holsters the drawn weapon.</summary>
    public void IdlePose()
    {
        ammoIcon?.Hide();
        ammoText?.Hide();
        var player = ThirdPersonInput.Instance;
        player?.CrossHair?.Hide();
        if (player != null && player.activeWeaponIndex != -1) player.RigController?.SetBool("Equip", false);
    }

    /// <summary>Draws the weapon of slot <paramref name="index"/>; a drawn weapon is not exchanged (holster first).</summary>
    public void PullGun(int index)
    {
        var player = ThirdPersonInput.Instance;
        var weapon = player?.GetWeapon(index);
        if (weapon == null || !weapon.IsBlade)
        {
            ammoIcon?.Show();
            ammoText?.Show();
        }
        player?.CrossHair?.Show();
        if (player == null || player.activeWeaponIndex == -1) return;
        var rig = player.RigController;
        bool wasDrawn = player.WeaponDrawn;
        rig?.SetBool("Equip", true);
        if (wasDrawn) return;
        rig?.Play("equip_" + (weapon?.weaponName ?? ""));
        player.activeWeaponIndex = index;
    }

    public void MainMenu() => Engine.LoadScene(Scenes.MainScreen);
}
