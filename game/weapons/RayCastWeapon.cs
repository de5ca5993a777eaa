using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>A firearm: its magazine, name, slot and firing state as the player and the HUD read them.</summary>
public partial class RayCastWeapon : Component
{
    public int ammoCount;
    public int clipSize;
    public string weaponName = "";
    public weaponSlot weaponSlot;
    public bool isFiring;
    public SceneObject? CrossHair;
}
