using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Game;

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
    /// <summary>The captions that name what a control does now: the slot-0 button (the rifle or the sword there), the swap button (the other one) and the melee button (punch, or cut with the sword drawn).</summary>
    public Text? slot0Label, swapLabel, meleeLabel;

    float shownHealth = float.NaN, flash, marker;
    int landed = -1;
    (int boxers, int shotguns, int rifles, bool boss) shownKills = (-1, -1, -1, false);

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
            if (healthText != null) healthText.text = NumberText.Of(MathF.Ceiling(shownHealth));
        }
        var tally = Live.Get(EnemyManager.Instance);
        if (killsText != null && tally != null)
        {
            var kills = (tally.BoxerDeaths, tally.ShotGunDeaths, tally.RiffleDeaths, tally.BossEnemyDeath);
            if (kills != shownKills)
            {
                shownKills = kills;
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
        Captions();
    }

    void Captions()
    {
        var player = ThirdPersonInput.Instance;
        if (player == null) return;
        bool swordInSlot = player.GetWeapon(0) is { IsBlade: true };
        bool swordDrawn = player.WeaponDrawn && player.ActiveWeapon is { IsBlade: true };
        Caption(slot0Label, swordInSlot ? "SWORD" : "RIFLE");
        Caption(swapLabel, swordInSlot ? "RIFLE" : "SWORD");
        Caption(meleeLabel, swordDrawn ? "CUT" : "PUNCH");
    }

    static void Caption(Text? t, string s)
    {
        if (t != null && t.text != s) t.text = s;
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
