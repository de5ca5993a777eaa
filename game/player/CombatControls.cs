using SmallCity.Platform;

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
        if (Input.GetKeyDown(Key.Digit1)) DrawSlot(0);
        if (Input.GetKeyDown(Key.Digit2)) DrawSlot(1);
        if (Input.GetKeyDown(Key.R)) ReloadNow();
        if (Input.GetKeyDown(Key.Q)) Kick();
    }

    /// <summary>The draw button of a slot: draws its weapon, puts away another one first, or holsters it when it is the one in hand.</summary>
    public void DrawSlot(int index)
    {
        var player = ThirdPersonInput.Instance;
        var hub = GameControl.manager;
        if (player == null || !Live.Is(hub) || player.GetWeapon(index) == null || player.isAttacking) return;
        bool drawn = player.RigController != null && player.RigController.GetBool("Equip");
        if (drawn)
        {
            player.GetWeapon(player.activeWeaponIndex)?.StopFiring();
            player.audioSource?.Stop();
            hub!.IdlePose();
            // The buttons of the gun being put away go with it, whatever is drawn next in this frame.
            player.fireButton?.Hide();
            player.aimButton?.Hide();
            if (player.activeWeaponIndex == index) return;
        }
        if (index == 0) handAttachment?.TriggerEvent();
        hub!.PullGun(index);
    }

    /// <summary>Reloads the drawn gun early (a full magazine, the sword or a reload under way: nothing).</summary>
    public void ReloadNow()
    {
        var player = ThirdPersonInput.Instance;
        if (player == null || reload == null || ReloadWeapon.isReloading) return;
        var weapon = player.GetWeapon(player.activeWeaponIndex);
        bool drawn = player.RigController != null && player.RigController.GetBool("Equip");
        if (weapon == null || !drawn || weapon.weaponName == "sword" || weapon.ammoCount >= weapon.clipSize) return;
        reload.Reload();
    }

    /// <summary>The kick button: the next kick of the click-timed combo, unless a weapon is in hand.</summary>
    public void Kick()
    {
        var player = ThirdPersonInput.Instance;
        if (kicks == null || player == null) return;
        if (player.RigController != null && player.RigController.GetBool("Equip")) return;
        float before = kicks.lastClickTime;
        kicks.Attack();
        if (kicks.lastClickTime == before || kickArea == null) return;
        kickArea.SwitchOn();
        CancelCall(nameof(KickDone));
        CallLater(nameof(KickDone), kickSeconds);
    }

    void KickDone() => kickArea?.SwitchOff();
}

/// <summary>
/// The fight's read-outs on the HUD: the player's health bar and number, the kill tally by kind,
/// and the reload notice while a magazine refills.
/// </summary>
public class CombatHud : Component
{
    public Health? playerHealth;
    public Slider? healthBar;
    public Text? healthText;
    public Text? killsText;
    public SceneObject? reloadingNotice;
    /// <summary>A red veil over the screen that flashes when the player is hurt.</summary>
    public Image? hurtFlash;
    /// <summary>The crosshair's strokes: they flash red when one of the player's blows or bullets lands.</summary>
    public Image[] crossHairMarks = Array.Empty<Image>();
    public Color crossHairColor = new(255, 255, 255, 230);
    public Color hitColor = new(255, 60, 40, 255);
    public Damage[] meleeAreas = Array.Empty<Damage>();

    float shownHealth = float.NaN, flash, marker;
    int landed = -1;
    int shownKills = -1;

    protected override void OnFrame()
    {
        if (playerHealth != null && playerHealth.currentHealth != shownHealth)
        {
            if (playerHealth.currentHealth < shownHealth)
            {
                flash = 1f;
                Camera.Main?.GetComponent<CameraShake>()?.Shake(0.18f, 0.07f);
            }
            shownHealth = playerHealth.currentHealth;
            if (healthBar != null) { healthBar.maxValue = playerHealth.maxHealth; healthBar.value = shownHealth; }
            if (healthText != null) healthText.text = MathF.Ceiling(shownHealth).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var tally = Live.Get(EnemyManager.Instance);
        if (killsText != null && tally != null)
        {
            int sum = tally.BoxerDeaths * 1000000 + tally.ShotGunDeaths * 10000 + tally.RiffleDeaths * 100 + (tally.BossEnemyDeath ? 1 : 0);
            if (sum != shownKills)
            {
                shownKills = sum;
                killsText.text = $"Boxers {tally.BoxerDeaths}   Shotguns {tally.ShotGunDeaths}   Rifles {tally.RiffleDeaths}   Boss {(tally.BossEnemyDeath ? "down" : "-")}";
            }
        }
        if (hurtFlash != null)
        {
            flash = MathF.Max(0, flash - GameTime.UnscaledDelta * 2.5f);
            hurtFlash.color = hurtFlash.color with { A = (byte)(70 * flash) };
            if (hurtFlash.Object.ActiveSelf != flash > 0) hurtFlash.Object.SetActive(flash > 0);
        }
        int hits = PlayerHits();
        if (landed >= 0 && hits > landed) marker = 1f;
        landed = hits;
        if (crossHairMarks.Length > 0 && (marker > 0 || flashShown))
        {
            marker = MathF.Max(0, marker - GameTime.UnscaledDelta * 4f);
            var c = Color.Lerp(crossHairColor, hitColor, marker);
            foreach (var m in crossHairMarks) m.color = c;
            flashShown = marker > 0;
        }
        if (reloadingNotice != null && reloadingNotice.ActiveSelf != ReloadWeapon.isReloading) reloadingNotice.SetActive(ReloadWeapon.isReloading);
    }

    bool flashShown;

    /// <summary>Blows and bullets of the player's that have landed: his fists, feet and blade, and the guns in his slots.</summary>
    int PlayerHits()
    {
        int n = 0;
        foreach (var d in meleeAreas) if (d != null) n += d.hits;
        var player = ThirdPersonInput.Instance;
        if (player == null) return n;
        foreach (var w in player.equipedWeapons)
            if (Live.Is(w) && w!.vObjectDamage != null) n += w.vObjectDamage.hits;
        return n;
    }
}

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
        if (Input.GetKeyDown(Key.T)) SwapPrimary();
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
        var hub = GameControl.manager;
        if (player == null || player.isAttacking) return;
        var current = player.GetWeapon(0);
        var next = current != null && current.weaponName == "sword" ? riffle : sword;
        if (next == null) return;
        bool drawn = player.RigController != null && player.RigController.GetBool("Equip");
        if (drawn && Live.Is(hub))
        {
            player.GetWeapon(player.activeWeaponIndex)?.StopFiring();
            player.audioSource?.Stop();
            hub!.IdlePose();
            player.fireButton?.Hide();
            player.aimButton?.Hide();
        }
        player.sword?.Hide();
        if (player.weaponSlots.Length > 0) player.weaponSlots[0]?.Object.Show();
        Give(player, next);
        if (drawn && Live.Is(hub))
        {
            Engine.FindFirst<WeaponSwitchingGlitch>()?.TriggerEvent();
            hub!.PullGun(0);
        }
    }
}
