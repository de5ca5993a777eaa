namespace SmallCity.Game;

/// <summary>
/// The layers of the character animator every humanoid of the game is built with, by the number
/// the animator weights them under. Sam fights on all of them; an enemy holds its gun up on the
/// sword layer and flinches on the combo layer.
/// </summary>
public static class CharacterLayers
{
    /// <summary>Walk, run, crouch and jump; it moves the character.</summary>
    public const int Base = 0;
    public const int Sprint = 1;
    /// <summary>Punches (an enemy's too).</summary>
    public const int HandCombat = 2;
    /// <summary>Weighted in when the character dies; the body stops moving.</summary>
    public const int Death = 3;
    public const int Sword = 4;
    /// <summary>The click-timed kicks.</summary>
    public const int Combo = 5;

    /// <summary>An enemy's gun stance, on the sword layer.</summary>
    public const int GunStance = Sword;
    /// <summary>An enemy's flinch when hit, on the combo layer.</summary>
    public const int Flinch = Combo;
}
