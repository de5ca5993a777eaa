using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The VR player's weapon: hidden until the player walks into the floating weapon (an object tagged
/// "Weapon"), then in his arms. One registered a scene; a later duplicate removes its own object.
/// </summary>
public class WeaponPickupVR : Component
{
    static WeaponPickupVR? registered;
    public static WeaponPickupVR? instance => Live.Get(registered);
    public SceneObject? weapon;
    public Animator? animator;
    public bool isWeaponPickedUp;

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.NewcomerRemovesItself);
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
    public static bool WeaponHeld => instance is { } pickUp && pickUp.IsActiveAndEnabled && pickUp.isWeaponPickedUp;
}
