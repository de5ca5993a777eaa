using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Content;

/// <summary>
/// The VR game's enemies: the shotgun and rifle men of the fights, tagged "Enemy" (the tag the gaze
/// looks for), not hurting each other, lying where they fell for a few seconds and counted by
/// <see cref="DestroyEnemyAfterDelay.killCoint"/> once, as they are removed. The spawner sends them
/// from points round the park, each group from the next point, and they come looking at once.
/// </summary>
public static class VrEnemies
{
    public const string Tag = "Enemy";
    public const float RemoveAfter = 3f;
    /// <summary>
    /// What a VR enemy's bullet takes, and how much longer it waits between bursts than in the fights:
    /// the gaze aims slower than a mouse. A multiple of 1/4, so the health readout stays a short number.
    /// </summary>
    public const float BulletDamage = 0.75f, CooldownStretch = 1.6f;

    public static readonly Template ShotGun = Vr(Enemies.ShotGun);
    public static readonly Template Rifle = Vr(Enemies.Rifle);

    static Template Vr(Template fighter) => new(fighter.Name, parent =>
    {
        var o = fighter.Copy(parent);
        o.Tag = Tag;
        foreach (var d in o.GetComponentsInChildren<Damage>(includeHidden: true))
            if (d.ignoreTag == Enemies.Tag) d.ignoreTag = Tag;
        var gun = o.GetComponent<EnemyShooter>();
        if (gun != null)
        {
            gun.cooldown *= CooldownStretch;
            if (gun.damage != null) gun.damage.damageValue = BulletDamage;
        }
        var removal = o.GetComponent<DestroyEnemyAfterDelay>()!;
        removal.delay = RemoveAfter;
        removal.Removing.Add(removal.killCoint);
        removal.Removing.Add(static () => Log.Info($"VR kill count: {PlayerMove.killCount}"));
        return o;
    });

    /// <summary>The spawner with the groups "ShotGunEnemy" and "AssaultRiffle", sending from <paramref name="points"/> toward <paramref name="player"/>.</summary>
    public static EnemySpawner Spawner(Transform player, IReadOnlyList<Vector3> points)
    {
        var o = new SceneObject("vAISpawn");
        var spawner = o.AddComponent<EnemySpawner>();
        spawner.faceToward = player;
        spawner.keepClear = 9f;
        var at = new List<Transform>();
        foreach (var p in points) at.Add(new SceneObject($"SpawnPoint{at.Count + 1}", p, o).Transform);
        foreach (var (name, template, alive, interval) in new[] { ("ShotGunEnemy", ShotGun, 2, 4f), ("AssaultRiffle", Rifle, 2, 5f) })
        {
            var g = spawner.AddGroup(new SpawnGroup(name, new[] { template }, at.ToArray()) { maxAlive = alive, interval = interval });
            // The gaze game is a shooting gallery: everyone spawned comes at the player at once.
            g.Spawned.Add(static e =>
            {
                if (e.GetComponent<EnemyBehaviour>() is not { } brain) return;
                brain.maxAttackers = 0;
                brain.Alert();
            });
        }
        return spawner;
    }
}
