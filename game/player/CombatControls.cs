using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Game;

/// <summary>
/// The combat controls of the HUD and their keys in keyboard-and-mouse mode: 1 and 2 draw the
/// weapon of slot 0 (rifle or sword) or slot 1 (pistol), and holster it when pressed again; R
/// reloads a gun that is not full; Q is the kick combo. The fire, aim and melee buttons are bound
/// straight to the player controller; the mouse buttons are read by its combat side.
/// </summary>
public class CombatControls : Component
{
    public ReloadWeapon? reload;
    public WeaponSwitchingGlitch? handAttachment;
    public PlayerCombat? kicks;
    /// <summary>The kicking foot's hit area, on while a kick plays.</summary>
    public Damage? kickArea;
    public float kickSeconds = 0.55f;

    protected override void OnFrame()
    {
        var player = ThirdPersonInput.Instance;
        if (player == null || player.isMobile || !player.IsActiveAndEnabled || Input.PointerWanted) return;
        if (GameActions.DrawPrimary.Pressed) DrawSlot(0);
        if (GameActions.DrawPistol.Pressed) DrawSlot(1);
        if (GameActions.Reload.Pressed) ReloadNow();
        if (GameActions.Kick.Pressed) Kick();
    }

    /// <summary>The draw button of a slot: draws its weapon, puts away another one first, or holsters it when it is the one in hand.</summary>
    public void DrawSlot(int index)
    {
        var player = ThirdPersonInput.Instance;
        var hub = Live.Get(GameControl.manager);
        if (player == null || hub == null || player.GetWeapon(index) == null || player.isAttacking) return;
        if (player.WeaponDrawn)
        {
            player.Holster();
            if (player.activeWeaponIndex == index) return;
        }
        if (index == 0) handAttachment?.TriggerEvent();
        hub.PullGun(index);
    }

    /// <summary>Reloads the drawn gun early (a full magazine, the sword or a reload under way: nothing).</summary>
    public void ReloadNow()
    {
        var player = ThirdPersonInput.Instance;
        if (player == null || reload == null || ReloadWeapon.isReloading) return;
        var weapon = player.GetWeapon(player.activeWeaponIndex);
        if (weapon == null || !player.WeaponDrawn || weapon.IsBlade || weapon.ammoCount >= weapon.clipSize) return;
        reload.Reload();
    }

    /// <summary>The kick button: the next kick of the click-timed combo, unless a weapon is in hand.</summary>
    public void Kick()
    {
        var player = ThirdPersonInput.Instance;
        if (kicks == null || player == null) return;
        if (player.WeaponDrawn) return;
        float before = kicks.lastClickTime;
        kicks.Attack();
        if (kicks.lastClickTime == before || kickArea == null) return;
        kickArea.SwitchOn();
        CancelCall(nameof(KickDone));
        CallLater(nameof(KickDone), kickSeconds);
    }

    void KickDone() => kickArea?.SwitchOff();
}
