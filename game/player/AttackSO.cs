using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>One attack of a click-timed combo: an override of the character's controller that plays this attack's clips.</summary>
public sealed class AttackSO
{
    public AnimatorController? animatorOV;
}
