using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Level three's wave driver: what the kill counts of other parts of the game need of it.</summary>
public partial class Level3SpawnControl : Component
{
    public static Level3SpawnControl? instance;
    /// <summary>Enemies killed in this level so far.</summary>
    public int killcount;
}
