using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Content;

/// <summary>
/// The level kit, the builders' half: the pieces every story level makes the same way. An enemy
/// bound to the tally with its minimap dot, a weapon pick-up, a waypoint with its beacon, and the
/// map marks of the people Sam looks for.
/// </summary>
public static class LevelKit
{
    static readonly Color Yellow = new(255, 200, 40), Red = new(230, 60, 50), Blue = new(70, 160, 255);

    // ---- enemies ----------------------------------------------------------------------------------

    /// <summary>
    /// An enemy of a fight: its death is counted on <paramref name="tally"/> by <paramref name="count"/>
    /// (nothing when null) and takes its red dot off the minimap. The dot sits on the enemy, or, with
    /// <paramref name="dots"/>, in that group (which the flow shows and hides) following the enemy.
    /// </summary>
    public static void Enemy(SceneObject enemy, EnemyManager tally, Action<EnemyManager>? count, Transform mini, float dotSize, SceneObject? dots = null)
    {
        var health = enemy.GetComponent<Health>();
        if (health == null)
        {
            Log.Error($"LevelKit: the enemy '{enemy.Name}' has no Health; its death cannot be counted");
            return;
        }
        var dot = DrivingHud.MapDot(dots ?? enemy, mini, Red, dotSize, "EnemyDot");
        if (dots != null)
        {
            var track = dot.AddComponent<FollowPlayer>();
            track.player = enemy.Transform;
            track.offset = new Vector3(0, 55, 0);
        }
        health.Died.Add(() =>
        {
            if (count != null && Live.Is(tally)) count(tally);
            dot.Destroy();
        });
    }

    /// <summary>The tally's count for an enemy of the kind named <paramref name="kindName"/> (the boss's is the boss flag); none for other names.</summary>
    public static Action<EnemyManager>? CountByKind(string kindName) => kindName switch
    {
        "Boxer" => static t => t.IncrementBoxerDeaths(),
        "ShotGunEnemy" => static t => t.IncrementShotGunDeads(),
        "RiffleEnemy" => static t => t.IncrementRiffleDeaths(),
        "Boss" => static t => t.BossEnemyDeath_(),
        _ => null,
    };

    // ---- pick-ups ---------------------------------------------------------------------------------

    /// <summary>A weapon floating over the ground, tagged "PickUp": E in reach, or walking into it, takes it.</summary>
    public static SceneObject WeaponPickUp(string name, string weaponName, Mesh mesh, Item item, Vector3 at, Transform mini)
    {
        var o = new SceneObject(name, at) { Tag = WeaponWalkOver.PickUpTag };
        o.AddComponent<Interactable>().item = item;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 0.7f, 0.9f);
        var model = new SceneObject(weaponName, o);
        model.AddComponent<WeaponActivate>();
        model.Transform.LocalScale = new Vector3(1.5f);
        Weapons.Show(model, mesh);
        model.AddComponent<Hover>();
        var glow = new SceneObject("Glow", o);
        glow.Transform.LocalPosition = new Vector3(0, -0.95f, 0);
        var ring = glow.AddComponent<MeshVisual>();
        var b = new MeshBuilder { Paint = new Color(255, 210, 90, 150) };
        b.Disc(Vector3.Zero, 0.32f, 24, Vector3.UnitY);
        ring.Mesh = b.Build(name + " glow");
        ring.Material = new Material("pick-up glow") { Lit = false, Glow = 1, ReceivesShadow = false };
        DrivingHud.MapDot(o, mini, Yellow, 3.5f, "PickUpDot");
        o.Hide();
        return o;
    }

    // ---- waypoints --------------------------------------------------------------------------------

    /// <summary>
    /// Waypoint <paramref name="number"/>: a trigger tagged "obj" + number at <paramref name="at"/> in
    /// <paramref name="triggerParent"/>, and its beacon at <paramref name="beaconAt"/> in
    /// <paramref name="beaconParent"/>, hidden until the pointer shows it. Returns the beacon.
    /// </summary>
    public static SceneObject Waypoint(int number, Vector3 at, Vector3 size, SceneObject? triggerParent, SceneObject beaconParent, Vector3 beaconAt, Transform mini)
    {
        var trigger = new SceneObject("Waypoint" + number, at, triggerParent) { Tag = "obj" + number };
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = new Vector3(0, 2f, 0);
        var beacon = new SceneObject("Endpoint" + number, beaconParent);
        beacon.Transform.Position = beaconAt;
        Beacon(beacon, mini);
        beacon.Hide();
        return beacon;
    }

    /// <summary>
    /// The way on foot to <paramref name="goal"/> in step <paramref name="mission"/> where a straight line
    /// does not get there: round <paramref name="corners"/>, each marked in its turn by a waymark beacon.
    /// Returns what the arrow is to point at in that step.
    /// </summary>
    public static Transform Guide(string name, int mission, Transform goal, SceneObject sam, Transform mini, params Vector3[] corners)
    {
        var o = new SceneObject(name, goal.Position);
        var guide = o.AddComponent<RouteGuide>();
        guide.mission = mission;
        guide.goal = goal;
        guide.walker = sam.Transform;
        guide.corners = corners;
        var mark = new SceneObject("Waymark", o);
        Beacon(mark, mini);
        mark.Hide();
        guide.waymark = mark;
        return o.Transform;
    }

    public static void Beacon(SceneObject o, Transform mini)
    {
        var b = new MeshBuilder { Paint = new Color(80, 180, 255, 200) };
        b.Cylinder(Vector3.Zero, 0.9f, 0.9f, 0.06f, 28);
        b.Paint = new Color(120, 200, 255, 110);
        b.Cylinder(new Vector3(0, 0.06f, 0), 0.16f, 0.05f, 7f, 10);
        var v = o.AddComponent<MeshVisual>();
        v.Mesh = b.Build("waypoint");
        v.Material = new Material("waypoint") { Lit = false, Glow = 1, ReceivesShadow = false, Fog = false };
        DrivingHud.MapDot(o, mini, Blue, 4f, "WaypointDot");
    }

    // ---- map marks --------------------------------------------------------------------------------

    /// <summary>A round mark over a character on the map, kept inside the minimap's edge.</summary>
    public static void Disc(SceneObject character, Transform mini, Color c)
    {
        var m = new SceneObject("MapMarker", character) { Layer = Layers.Minimap };
        m.Transform.LocalPosition = new Vector3(0, 60, 0);
        m.Transform.LocalScale = new Vector3(3.2f);
        var v = m.AddComponent<MeshVisual>();
        v.Mesh = CityGround.MarkerDisc(c);
        v.Material = CityGround.Markers;
        var marker = m.AddComponent<MapMarker>();
        marker.colour = c; marker.size = 1f; marker.visual = v;
        marker.Rebuild();
        var stay = m.AddComponent<StayInside>();
        stay.MinimapCam = mini;
        stay.MinimapSize = DrivingHud.MiniMapHalfSize * 0.9f;
    }

    /// <summary>A pistol on the map: where weapons are to be had, as the objectives say.</summary>
    public static void PistolMark(SceneObject o, Transform mini)
    {
        var m = new SceneObject("PistolIcon", o) { Layer = Layers.Minimap };
        m.Transform.LocalPosition = new Vector3(0, 60, 0);
        var b = new MeshBuilder();
        var ink = new Color(255, 90, 70);
        b.Box(new Vector3(0, 0, 1.2f), new Vector3(7f, 0.1f, 2.4f), ink);      // slide
        b.Box(new Vector3(-2.2f, 0, -1.4f), new Vector3(2.2f, 0.1f, 4.2f), ink); // grip
        var v = m.AddComponent<MeshVisual>();
        v.Mesh = b.Build("pistol mark");
        v.Material = new Material("map icon") { Lit = false, Fog = false, ReceivesShadow = false, TwoSided = true };
        var stay = m.AddComponent<StayInside>();
        stay.MinimapCam = mini;
        stay.MinimapSize = DrivingHud.MiniMapHalfSize * 0.88f;
    }
}
