using System.Collections;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// Watches the player's current firearm: when its magazine is empty it cuts the gunshot sound,
/// hides the fire button, stops automatic fire, plays "reload" on the weapon rig and refills the
/// magazine 1.4 s later (once: no new reload starts while one waits); the fire button comes back
/// 0.8 s after that, through the player's step, and until then no trigger fires.
/// </summary>
public partial class ReloadWeapon : Component
{
    /// <summary>True from a reload's start until 0.8 s after the magazine refills; keeps the fire button hidden.</summary>
    public static bool isReloading;

    public Animator? rigController;
    /// <summary>Played once as a reload begins (the magazine out, in, and the bolt).</summary>
    public AudioSource? reloadSound;

    bool reloadingHere;
    /// <summary>A refill is waiting for its 1.4 s: the check does not start another (each one refilled the magazine again, free rounds).</summary>
    bool refilling;
    int reloads;

    protected override void OnCreated() => Setup.Require(this, rigController, nameof(rigController));

    protected override void OnFrame()
    {
        var player = ThirdPersonInput.Instance;
        if (player == null || player.activeWeaponIndex == -1) return;
        var weapon = player.GetWeapon(player.activeWeaponIndex);
        if (weapon != null && weapon.ammoCount <= 0 && !refilling) Reload();
    }

    /// <summary>Reloads the player's current weapon (the per-frame check calls it; so can a reload button).</summary>
    public void Reload()
    {
        var player = ThirdPersonInput.Instance;
        if (player == null) return;
        player.audioSource?.Stop();
        player.fireButton?.Hide();
        var weapon = player.GetWeapon(player.activeWeaponIndex);
        if (weapon != null) weapon.isFiring = false;
        rigController?.SetTrigger("reload");
        if (refilling) return;   // one magazine comes in per reload
        if (!isReloading) reloadSound?.Play();
        StartRoutine(Refill());
    }

    IEnumerator Refill()
    {
        isReloading = true;
        reloadingHere = true;
        refilling = true;
        int mine = ++reloads;
        yield return Wait.Seconds(1.4f);
        refilling = false;
        var player = ThirdPersonInput.Instance;
        var weapon = player?.GetWeapon(player.activeWeaponIndex);
        if (weapon != null) weapon.ammoCount = weapon.clipSize;
        rigController?.ResetTrigger("reload");
        StartRoutine(FireButtonBack(mine));
    }

    IEnumerator FireButtonBack(int reload)
    {
        yield return Wait.Seconds(0.8f);
        if (reload != reloads) yield break;   // a later reload (the other gun, empty too) is still under way
        isReloading = false;
        reloadingHere = false;
    }

    protected override void OnDestroyed()
    {
        // Left mid-reload (a scene change): nobody else would ever clear the flag, and the next
        // level's fire button would stay hidden for good.
        if (reloadingHere) isReloading = false;
    }
}
