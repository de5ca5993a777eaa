using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The on-foot player controller. This holds its registration and the fields that other components
/// read and write; the movement, camera and combat steps build on them.
/// </summary>
public partial class ThirdPersonInput : Component
{
    static ThirdPersonInput? registered;

    /// <summary>The scene's player controller, or none (a controller destroyed with its scene counts as none).</summary>
    public static ThirdPersonInput? Instance => Live.Is(registered) ? registered : null;

    public RayCastWeapon?[] equipedWeapons = new RayCastWeapon?[2];
    public int activeWeaponIndex = -1;
    public Animator? RigController;
    public Animator? anim;
    public SceneObject? CrossHair;
    public AudioSource? audioSource;
    public SceneObject? fireButton;

    protected override void OnCreated()
    {
        if (Live.Is(registered) && registered != this)
        {
            Object.Destroy();
            return;
        }
        registered = this;
    }

    /// <summary>The drawn weapon, or none while <see cref="activeWeaponIndex"/> is −1 or its slot is empty.</summary>
    public RayCastWeapon? ActiveWeapon =>
        activeWeaponIndex >= 0 && activeWeaponIndex < equipedWeapons.Length && Live.Is(equipedWeapons[activeWeaponIndex]) ? equipedWeapons[activeWeaponIndex] : null;
}
