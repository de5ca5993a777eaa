using System.Globalization;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The desktop HUD's weapon corner: the drawn weapon's name and its rounds ("PISTOL", "9 / 12"),
/// "Reloading" while a magazine refills, the sword by name alone; nothing with bare hands.
/// </summary>
public class WeaponReadout : Component
{
    public SceneObject? panel;
    public Text? nameText, roundsText;

    protected override void OnFrame()
    {
        var player = ThirdPersonInput.Instance;
        var weapon = player != null && player.WeaponDrawn ? player.ActiveWeapon : null;
        bool show = weapon != null;
        if (panel != null && panel.ActiveSelf != show) panel.SetActive(show);
        if (weapon == null) return;
        // Described again only when something it says changes: the strings are not made anew each frame.
        var said = (weapon.weaponName, weapon.IsBlade, weapon.ammoCount, weapon.clipSize, ReloadWeapon.isReloading);
        if (said != described || lines.name == null)
        {
            described = said;
            lines = Describe(said.weaponName, said.IsBlade, said.ammoCount, said.clipSize, said.isReloading);
        }
        var (name, rounds) = lines;
        // A blade has no rounds: its name takes the big line, so the corner is not half empty.
        if (rounds.Length == 0) (name, rounds) = ("", name);
        if (nameText != null && nameText.text != name) nameText.text = name;
        if (roundsText != null && roundsText.text != rounds) roundsText.text = rounds;
    }

    (string, bool, int, int, bool) described;
    (string name, string rounds) lines;

    // Each weapon's name and each count of rounds, written once for the run: a shot makes no new string.
    [KeptAcrossResets] static readonly Dictionary<string, string> names = new();
    [KeptAcrossResets] static readonly Dictionary<(int ammo, int clip), string> roundsTexts = new();

    /// <summary>The two lines for a weapon: its name in capitals, and its rounds, "Reloading" or nothing for a blade.</summary>
    public static (string name, string rounds) Describe(string weaponName, bool blade, int ammo, int clip, bool reloading)
    {
        if (!names.TryGetValue(weaponName, out var name))
            names[weaponName] = name = weaponName == "riffle" ? "RIFLE" : weaponName.ToUpperInvariant();
        if (blade) return (name, "");
        if (reloading) return (name, "Reloading");
        if (!roundsTexts.TryGetValue((ammo, clip), out var rounds))
            roundsTexts[(ammo, clip)] = rounds = ammo.ToString(CultureInfo.InvariantCulture) + " / " + clip.ToString(CultureInfo.InvariantCulture);
        return (name, rounds);
    }
}
