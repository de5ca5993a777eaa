using System.Collections;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Game;

/// <summary>
/// The combat side of the player controller: two weapon slots, equipping into them, firing the
/// drawn gun with its sound, hand-to-hand and sword combos with the sword's idle time-out, and the
/// per-frame choice of which combat buttons show. Drawing is the control hub's; the rig animator's
/// bool "Equip" says whether a weapon is drawn (<see cref="WeaponDrawn"/>), and <see cref="Holster"/> puts it away.
/// </summary>
public partial class ThirdPersonInput
{
    public Transform[] weaponSlots = Array.Empty<Transform>();
    public AudioClip[] gunShots = Array.Empty<AudioClip>();
    public SceneObject? MeeleAttackUI;
    public SceneObject? aimButton;
    public SceneObject? sword;
    public AttackControl? swordCollider;
    public bool isAttacking;
    public float attackID;
    public float lastClickedTime;
    public float maxComboDelay = 1.4f;

    /// <summary>Whether a weapon is in hand rather than on the back.</summary>
    public bool WeaponDrawn => RigController != null && RigController.GetBool("Equip");

    /// <summary>
    /// Puts the drawn weapon away: its fire and sound stop, the control hub holsters it, and the
    /// buttons of the gun go with it, whatever is drawn next in this frame.
    /// </summary>
    public void Holster()
    {
        GetWeapon(activeWeaponIndex)?.StopFiring();
        audioSource?.Stop();
        Live.Get(GameControl.manager)?.IdlePose();
        fireButton?.Hide();
        aimButton?.Hide();
    }

    partial void EquipFound(RayCastWeapon weapon) => EquipWeapon(weapon);

    /// <summary>Puts a weapon into its slot on the back; the weapon that was there is destroyed. It is then current but holstered.</summary>
    public void EquipWeapon(RayCastWeapon newweapon)
    {
        int index = (int)newweapon.weaponSlot;
        Item.isWeapon = true;
        var old = GetWeapon(index);
        CrossHair?.Show();
        if (old != null) old.Object.Destroy();
        newweapon.CrossHair = crossHairTarget;
        if (index >= 0 && index < weaponSlots.Length && weaponSlots[index] != null)
        {
            newweapon.Object.SetParent(weaponSlots[index].Object, keepWorldPosition: false);
            newweapon.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            newweapon.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        RigController?.Play(newweapon.weaponName + "_back");
        CrossHair?.Hide();
        equipedWeapons[index] = newweapon;
        activeWeaponIndex = index;
    }

    partial void CombatFrameStart() => EndCombo();

    partial void CombatFrame(RayCastWeapon? weapon)
    {
        bool drawn = WeaponDrawn;
        if (!drawn)
        {
            MeeleAttackUI?.Show();
            if (!isMobile && GameActions.Fire.Pressed && !Input.PointerWanted) MeeleAttack();
        }
        if (weapon != null && drawn)
        {
            if (weapon.IsBlade)
            {
                MeeleAttackUI?.Show();
            }
            else
            {
                aimButton?.Show();
                // Not while a magazine refills: the button would be back before the reload is over.
                if (!ReloadWeapon.isReloading) fireButton?.Show();
                MeeleAttackUI?.Hide();
                anim?.SetLayerWeight(CharacterLayers.Sword, 0f);
            }
            anim?.SetLayerWeight(CharacterLayers.Sprint, 0f);
            sprintButton?.Hide();
            anim?.SetLayerWeight(CharacterLayers.HandCombat, 0f);
            var hub = Live.Get(GameControl.manager);
            if (hub != null) hub.Gun = weapon;
            if (weapon.isFiring) weapon.UpdateFiring(GameTime.Delta);
            if (!isMobile && !Input.PointerWanted)
            {
                // A drawn sword cuts with the left button; the right one aims with any weapon.
                bool blade = weapon.IsBlade;
                if (GameActions.Aim.Pressed) Aim();
                if (GameActions.Fire.Pressed) { if (blade) MeeleAttack(); else StartShootingShoot(); }
                if (GameActions.Fire.Released && !blade) StopShooting();
            }
            weapon.UpdateBullet(GameTime.Delta);
            if (ReloadWeapon.isReloading || weapon.IsBlade) return;
            fireButton?.Show();
        }
        else
        {
            fireButton?.Hide();
            aimButton?.Hide();
            if (GameUI.isSprintButton) sprintButton?.Show();
        }
    }

    /// <summary>The fire button went down (and the left mouse button while a gun is drawn).</summary>
    public void StartShootingShoot()
    {
        // The magazine is out: no trigger, by button or mouse, until the reload is over.
        if (ReloadWeapon.isReloading) return;
        var weapon = GetWeapon(activeWeaponIndex);
        Log.Info("Active Index____:" + activeWeaponIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        weapon?.StartFiring();
        if (activeWeaponIndex == 1)
        {
            Log.Info("Pistol");
            PlayShot(1);
        }
        if (activeWeaponIndex == 0)
        {
            Log.Info("Gun");
            PlayShot(0);
        }
        // The pistol fires one bullet a press; the rifle goes on until the button is let go.
        if (activeWeaponIndex == 1) weapon?.StopFiring();
    }

    void PlayShot(int i)
    {
        if (audioSource == null || i >= gunShots.Length || gunShots[i] == null) return;
        audioSource.clip = gunShots[i];
        audioSource.loop = false;
        audioSource.Play();
    }

    public void StopShooting()
    {
        var weapon = GetWeapon(activeWeaponIndex);
        if (activeWeaponIndex == 1) StartRoutine(StopSoundLater());
        else audioSource?.Stop();
        weapon?.StopFiring();
    }

    IEnumerator StopSoundLater()
    {
        yield return Wait.Seconds(0.2f);
        audioSource?.Stop();
    }

    /// <summary>The melee button (and the left mouse button while nothing is drawn).</summary>
    public void MeeleAttack()
    {
        Log.Info("Atacking");
        if (WeaponDrawn)
        {
            var weapon = GetWeapon(activeWeaponIndex);
            if (weapon != null && weapon.IsBlade)
            {
                Log.Info("Sword");
                if (!isAttacking) swordCombo();
            }
            return;
        }
        if (!isAttacking) HandCombat();
    }

    public void HandCombat()
    {
        isAttacking = true;
        anim?.SetLayerWeight(CharacterLayers.HandCombat, 1f);
        anim?.SetTrigger("MeeleAttack");
        RaiseOnPlayer(enable: true);
        NextAttack(6);
        StartRoutine(EndHandAttack());
    }

    IEnumerator EndHandAttack()
    {
        yield return Wait.Seconds(0.9f);
        RaiseOnPlayer(enable: false);
        isAttacking = false;
    }

    /// <summary>Raises attack-enabled or attack-disabled on every active attack control on the player and below.</summary>
    void RaiseOnPlayer(bool enable)
    {
        foreach (var c in GetComponentsInChildren<AttackControl>())
        {
            // The sword's blade cuts only in a sword attack, never with a punch.
            if (!c.IsActiveAndEnabled || c == swordCollider) continue;
            if (enable) c.EnableAttack(); else c.DisableAttack();
        }
    }

    public void swordCombo()
    {
        lastClickedTime = GameTime.Since;
        isAttacking = true;
        RigController?.Play("EmptyHand");
        if (weaponSlots.Length > 0) weaponSlots[0]?.Object.Hide();
        sword?.Show();
        anim?.SetLayerWeight(CharacterLayers.Sword, 1f);
        anim?.SetTrigger("swordAttack");
        swordCollider?.EnableAttack();
        NextAttack(4);
        StartRoutine(EndSwordAttack());
    }

    IEnumerator EndSwordAttack()
    {
        yield return Wait.Seconds(1f);
        swordCollider?.DisableAttack();
        isAttacking = false;
    }

    /// <summary>
    /// Plays the variant in <see cref="attackID"/> and moves it on through a cycle of
    /// <paramref name="length"/> steps. A value outside this cycle (one the longer hand combo left)
    /// sets nothing, so the sword then repeats the last variant set.
    /// </summary>
    void NextAttack(int length)
    {
        int v = (int)attackID;
        if (attackID != v || v < 0 || v >= length) return;
        anim?.SetFloat("AttackID", v);
        attackID = (v + 1) % length;
    }

    /// <summary>The sword goes back on the back once it has been idle for longer than <see cref="maxComboDelay"/>.</summary>
    public void EndCombo()
    {
        var weapon = GetWeapon(activeWeaponIndex);
        bool swordDrawn = WeaponDrawn && weapon != null && weapon.IsBlade;
        // Put away mid-combo (holstered, another weapon drawn, a car): the hand's sword goes back at
        // once, or it would stay in the hand for good and cut with the next punch.
        if (!swordDrawn && sword != null && sword.ActiveSelf)
        {
            SheatheHandSword();
            return;
        }
        if (GameTime.Since - lastClickedTime <= maxComboDelay || !swordDrawn) return;
        SheatheHandSword();
        RigController?.Play("StandingSword");
    }

    void SheatheHandSword()
    {
        sword?.Hide();
        if (swordCollider != null && swordCollider.IsAttacking) swordCollider.DisableAttack();
        if (weaponSlots.Length > 0) weaponSlots[0]?.Object.Show();
        anim?.SetLayerWeight(CharacterLayers.Sword, 0f);
    }
}
