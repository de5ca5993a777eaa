using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The Arena's armoury: hands the player a copy of each starting weapon on the first frame, and
/// swaps the weapon of slot 0 between the rifle and the sword (both are primary: one replaces the other).
/// </summary>
public class Armoury : Component
{
    public Template[] startingWeapons = Array.Empty<Template>();
    public Template? riffle;
    public Template? sword;

    protected override void OnFirstFrame()
    {
        var player = ThirdPersonInput.Instance;
        if (player == null) return;
        foreach (var t in startingWeapons) Give(player, t);
    }

    protected override void OnFrame()
    {
        var player = ThirdPersonInput.Instance;
        if (player == null || player.isMobile || !player.IsActiveAndEnabled || Input.PointerWanted) return;
        if (GameActions.SwapBlade.Pressed) SwapPrimary();
    }

    static RayCastWeapon? Give(ThirdPersonInput player, Template t)
    {
        var weapon = t.Copy().GetComponent<RayCastWeapon>();
        if (weapon != null) player.EquipWeapon(weapon);
        return weapon;
    }

    /// <summary>Exchanges the rifle for the sword or back, and draws the new one if a weapon was in hand.</summary>
    public void SwapPrimary()
    {
        var player = ThirdPersonInput.Instance;
        var hub = Live.Get(GameControl.manager);
        if (player == null || player.isAttacking) return;
        var current = player.GetWeapon(0);
        var next = current != null && current.IsBlade ? riffle : sword;
        if (next == null) return;
        bool redraw = player.WeaponDrawn && hub != null;
        if (redraw) player.Holster();
        player.sword?.Hide();
        if (player.weaponSlots.Length > 0) player.weaponSlots[0]?.Object.Show();
        Give(player, next);
        if (redraw)
        {
            Engine.FindFirst<WeaponSwitchingGlitch>()?.TriggerEvent();
            hub!.PullGun(0);
        }
    }
}
