using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The VR player's weapon: hidden until the player walks into the floating weapon (an object tagged
/// "Weapon"), then in his arms. One registered a scene; a later duplicate removes its own object.
/// </summary>
public class WeaponPickupVR : Component
{
    public static WeaponPickupVR? instance;
    public SceneObject? weapon;
    public Animator? animator;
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

    protected override void OnFirstFrame()
    {
        weapon?.Hide();
        if (animator != null) animator.Enabled = false;
        isWeaponPickedUp = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Object.CompareTag("Weapon")) return;
        EnableWeapon();
        collision.Object.Destroy();
    }

    public void EnableWeapon()
    {
        weapon?.Show();
        if (animator != null) animator.Enabled = true;
        isWeaponPickedUp = true;
    }

    public void DisableWeapon()
    {
        weapon?.Hide();
        if (animator != null) animator.Enabled = false;
        isWeaponPickedUp = false;
    }

    /// <summary>Whether the VR player holds the weapon: a live, active and enabled pick-up that says so.</summary>
    public static bool WeaponHeld => Live.Is(instance) && instance!.IsActiveAndEnabled && instance.isWeaponPickedUp;
}
