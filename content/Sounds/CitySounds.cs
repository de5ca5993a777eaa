using System.Numerics;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Content;

/// <summary>The city around the player: the background of each kind of place, and the level music that rises in a fight.</summary>
public static class CitySounds
{
    public const int PlazaBed = 0, StreetsBed = 1, YardsBed = 2;

    /// <summary>How near (m) an enemy on the hunt must be for the music to count it a fight.</summary>
    public const float FightRange = 40f;

    public static District DistrictAt(Vector2 p)
    {
        int col = (int)MathF.Floor((p.X + CityPlan.Half) / CityPlan.Pitch);
        int row = (int)MathF.Floor((p.Y + CityPlan.Half) / CityPlan.Pitch);
        if (col < 0 || row < 0 || col >= CityPlan.Columns || row >= CityPlan.Rows) return District.Warehouses;
        return CityPlan.DistrictOf(col, row);
    }

    /// <summary>Which bed a place calls for: the plaza and the park are quieter, the yards (and outside the wall) are wind.</summary>
    public static int BedAt(Vector3 p) => DistrictAt(new Vector2(p.X, p.Z)) switch
    {
        District.Plaza or District.Park => PlazaBed,
        District.Warehouses => YardsBed,
        _ => StreetsBed,
    };

    /// <summary>Whether <paramref name="player"/> is in a fight: an enemy near on the hunt, or a blow taken a moment ago.</summary>
    public static bool InFight(Transform? player, Health? health)
    {
        if (health != null && Live.Is(health) && health.lastDamagedAt >= 0 && GameTime.Since - health.lastDamagedAt < 4f && !health.isDead) return true;
        if (player == null || !Live.Is(player)) return false;
        var at = player.Position;
        // By index: a foreach over the list's interface boxes an enumerator every frame.
        var all = EnemyBehaviour.All;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (e.IsDead || !e.IsActiveAndEnabled) continue;
            if (e.state is EnemyState.Idle) continue;
            if (Vector3.DistanceSquared(e.Transform.Position, at) < FightRange * FightRange) return true;
        }
        return false;
    }

    /// <summary>The beds and the music of a level in the city.</summary>
    public static void Add(SceneObject? parent, Transform player, Health health)
    {
        var root = new SceneObject("CitySounds", parent);
        AmbientBeds.Add(root, new[] { WorldSounds.PlazaBed, WorldSounds.StreetsBed, WorldSounds.YardsBed }, new[] { 0.35f, 0.4f, 0.45f }, BedAt);
        MusicMixer.Add(root, WorldSounds.MusicCalm, WorldSounds.MusicFight, () => InFight(player, health));
    }
}
