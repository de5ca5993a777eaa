using SmallCity.Platform;

namespace SmallCity.Game;

public partial class PlayerMove : Component
{
    public static bool vrMode;
    public static bool gameOver;
    public static bool idle;
    public static int killCount;
}

public partial class ScenceChanger : Component
{
    public static bool isPaused = true;
}

/// <summary>The VR weapon pick-up: one registered a scene; a later duplicate removes its own object.</summary>
public partial class WeaponPickupVR : Component
{
    public static WeaponPickupVR? instance;
    public bool isWeaponPickedUp;

    protected override void OnCreated()
    {
        if (Live.Is(instance) && instance != this)
        {
            Object.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnFirstFrame() => isWeaponPickedUp = false;

    /// <summary>Whether the VR player holds the weapon: a live, active and enabled pick-up that says so.</summary>
    public static bool WeaponHeld => Live.Is(instance) && instance!.IsActiveAndEnabled && instance.isWeaponPickedUp;
}
