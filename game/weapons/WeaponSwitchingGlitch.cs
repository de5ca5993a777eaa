using SmallCity.Platform;
using SmallCity.Platform.Rigging;

namespace SmallCity.Game;

/// <summary>
/// Re-weights the hand attachment of the weapon rig for the weapon in slot 0: source 2 holds the
/// sword, source 1 the rifle. Bound to an animation or interface event; no code calls it.
/// </summary>
public class WeaponSwitchingGlitch : Component
{
    public MultiParentConstraint? multiParentConstraint;

    public void TriggerEvent()
    {
        var player = ThirdPersonInput.Instance;
        var weapon = player?.GetWeapon(0);
        if (weapon == null || multiParentConstraint == null) return;
        Log.Info(weapon.weaponName);
        if (weapon.IsBlade)
        {
            var sources = multiParentConstraint.GetSources();
            Log.Info(sources.Length.ToString());
            Log.Info(Weight(sources, 2));
            SetWeights(sources, 0f, 0f, 1f);
            Log.Info(Weight(sources, 2));
            multiParentConstraint.SetSources(sources);
        }
        else if (weapon.weaponName == "riffle")
        {
            var sources = multiParentConstraint.GetSources();
            Log.Info(Weight(sources, 1));
            Log.Info(sources.Length.ToString());
            SetWeights(sources, 0f, 1f, 0f);
            Log.Info(Weight(sources, 1));
            multiParentConstraint.SetSources(sources);
        }
    }

    static string Weight(WeightedSource[] s, int i) => i < s.Length ? s[i].weight.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none";

    static void SetWeights(WeightedSource[] s, params float[] w)
    {
        for (int i = 0; i < w.Length && i < s.Length; i++) s[i].weight = w[i];
    }
}
