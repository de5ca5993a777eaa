// game/weapons: the firearms and what goes with them, each in the file named after it
// (BallisticFirearm.cs, ReloadWeapon.cs, Recoil.cs, ...). This file also holds the slot enum weaponSlot.
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Game;

/// <summary>
/// The firearm every gun carries (the sword too, so that it fits a weapon slot): the ballistics of
/// <see cref="BallisticFirearm"/> with a magazine, a name and a slot. Its hits are handed to the
/// damage component in its own hierarchy, which hurts what they strike and credits the player.
/// </summary>
public partial class RayCastWeapon : BallisticFirearm
{
    public int ammoCount;
    public int clipSize;
    public string weaponName = "";
    public weaponSlot weaponSlot;
    public SceneObject? vrPlayer;
    public Damage? vObjectDamage;

    /// <summary>The name the sword's record carries in its slot.</summary>
    public const string SwordName = "sword";

    /// <summary>The sword rides in a slot as a firearm record that is never to be fired: it cuts instead, and has no magazine.</summary>
    public bool IsBlade => weaponName == SwordName;

    protected override void OnFirstFrame()
    {
        vObjectDamage = GetComponentInChildren<Damage>(includeHidden: true);
        if (PlayerMove.vrMode)
        {
            if (WeaponPickupVR.WeaponHeld && vObjectDamage != null && vrPlayer != null) vObjectDamage.damageSender = vrPlayer.Transform;
            return;
        }
        var player = ThirdPersonInput.Instance;
        if (vObjectDamage != null && player != null && player.activeWeaponIndex != -1) vObjectDamage.damageSender = player.Transform;
    }

    protected override bool TakeRound()
    {
        if (ammoCount <= 0) return false;
        ammoCount--;
        return true;
    }

    // The damage component deals the blow; the hit test itself hurts nobody.
    protected override void Hit() => vObjectDamage?.Apply(hitinfo.Collider, hitinfo.Point, ray.Direction);
}

public enum weaponSlot
{
    Primary = 0,
    Secondary = 1,
}
