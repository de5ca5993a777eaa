// game/missions: the story's counts and drivers, each component in the file named after it
// (EnemyManager.cs, Level3SpawnControl.cs, DestroyEnemyAfterDelay.cs, SoundManager.cs).
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The kill tally of a level: enemies killed by kind, and whether the boss has died. Each enemy
/// kind's death is bound in the scene to its increment; the level flows read the counts.
/// </summary>
public class EnemyManager : Component
{
    static EnemyManager? registered;
    public static EnemyManager? Instance => Live.Get(registered);

    public int ShotGunDeaths;
    public int RiffleDeaths;
    public int BoxerDeaths;
    public bool BossEnemyDeath;

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.NewcomerRemovesItself);
    }

    // Kills reported before the first frame do not count: every load of a level starts from 0.
    protected override void OnFirstFrame()
    {
        ShotGunDeaths = 0;
        RiffleDeaths = 0;
        BoxerDeaths = 0;
        BossEnemyDeath = false;
    }

    public void IncrementShotGunDeads()
    {
        ShotGunDeaths += 1;
        Log.Info("Shot Gun Enenmy Deaths: " + ShotGunDeaths);
    }

    public int GetShotGunDeads() => ShotGunDeaths;

    public void IncrementRiffleDeaths()
    {
        RiffleDeaths += 1;
        Log.Info("Riffle Enemy Deaths: " + RiffleDeaths);
    }

    public int GetRiffleDeaths() => RiffleDeaths;

    public void IncrementBoxerDeaths()
    {
        BoxerDeaths += 1;
        Log.Info("Boxer Enemy Deaths: " + BoxerDeaths);
    }

    public int GetBoxerDEaths() => BoxerDeaths;

    public void BossEnemyDeath_() => BossEnemyDeath = true;

    public bool GetBossEnemyDeath() => BossEnemyDeath;
}
