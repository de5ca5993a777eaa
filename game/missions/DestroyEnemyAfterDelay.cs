using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Game;

/// <summary>
/// The character package's removal of a dead enemy, with the game's two counts: level three's
/// wave driver and the VR shooter's kill counter each count an enemy as it is removed (the scenes
/// bind <see cref="killCount2"/> or <see cref="killCoint"/> to <see cref="DestroyAfterDelay.Removing"/>).
/// </summary>
public class DestroyEnemyAfterDelay : DestroyAfterDelay
{
    public void killCount2()
    {
        var waves = Live.Get(Level3SpawnControl.instance);
        if (waves == null)
        {
            Log.Warning($"killCount2 on '{Object.Name}': no Level3SpawnControl in the scene to count the kill");
            return;
        }
        waves.killcount += 1;
    }

    public void killCoint() => PlayerMove.killCount += 1;
}
