using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Game;

/// <summary>
/// Level three's wave driver: as the level's kill count reaches 5, 10 and 15 it pauses the
/// spawner's running group and starts the next, Boxer → ShotGun → Rifle → Mixed. Each enemy adds
/// one to <see cref="killcount"/> as it is removed (<see cref="DestroyEnemyAfterDelay.killCount2"/>).
/// </summary>
public class Level3SpawnControl : Component
{
    /// <summary>The wave table: at this kill count the old group is paused and the new one started.</summary>
    public static readonly (int kills, string paused, string started)[] Waves =
    {
        (5, "Boxer", "ShotGun"),
        (10, "ShotGun", "Rifle"),
        (15, "Rifle", "Mixed"),
    };

    static Level3SpawnControl? registered;
    public static Level3SpawnControl? instance => Live.Get(registered);

    public EnemySpawner? spwanSystem;
    /// <summary>Enemies killed in this level so far.</summary>
    public int killcount;
    public bool hasSpawnedShotGun, hasSpawnedRifle, hasSpawnedMixed;

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.FirstWinsAndWarns);
    }

    protected override void OnFrame()
    {
        // The highest switch the count has reached and not yet made. Two enemies removed in the same
        // frame can take the count past a threshold (4 → 6): reaching or passing it counts, or the
        // switch would be lost for good and two groups would fight on together.
        for (int row = Waves.Length - 1; row >= 0; row--)
        {
            if (killcount < Waves[row].kills) continue;
            if (Done(row)) return;
            Switch(row);
            return;
        }
    }

    /// <summary>
    /// Makes the switch of <paramref name="row"/>; a switch passed over on the way (4 → 11) is made
    /// with it, so the groups of the earlier waves are paused too and the waves only go forward.
    /// </summary>
    void Switch(int row)
    {
        var (_, paused, started) = Waves[row];
        var spawner = Live.Get(spwanSystem);
        if (spawner != null)
        {
            for (int earlier = 0; earlier < row; earlier++)
                if (!Done(earlier)) spawner.PauseSpawning(Waves[earlier].paused);
            spawner.PauseSpawning(paused);
            spawner.StartSpawning(started);
        }
        else Log.Warning($"Level3SpawnControl on '{Object.Path}' has no spawner to switch to '{started}'");
        for (int r = 0; r <= row; r++) SetDone(r);
    }

    bool Done(int row) => row switch
    {
        0 => hasSpawnedShotGun,
        1 => hasSpawnedRifle,
        _ => hasSpawnedMixed,
    };

    void SetDone(int row)
    {
        switch (row)
        {
            case 0: hasSpawnedShotGun = true; break;
            case 1: hasSpawnedRifle = true; break;
            default: hasSpawnedMixed = true; break;
        }
    }
}
