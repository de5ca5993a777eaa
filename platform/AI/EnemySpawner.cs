using System.Numerics;

namespace SmallCity.Platform.AI;

/// <summary>
/// A named group of a spawner: which enemies it sends (copies of its templates, in turn), where
/// (its spawn points, in turn), how many may be alive at once, how often a new one comes, and how
/// many in all (0: no end). A group sends only while it is started.
/// </summary>
public sealed class SpawnGroup
{
    public string name;
    public Template[] enemies;
    public Transform[] spawnPoints;
    public int maxAlive = 3;
    public float interval = 3f;
    /// <summary>How many the group sends before it stops by itself; 0 sends for as long as it is started.</summary>
    public int total;

    /// <summary>Each enemy the group has just sent (the scene binds the kill tally and the like to it).</summary>
    public readonly Signal<SceneObject> Spawned = new();

    public bool IsSpawning { get; internal set; }
    public int SpawnedCount { get; internal set; }
    internal float nextAt;
    internal int nextTemplate, nextPoint;
    internal readonly List<SceneObject> sent = new();

    public SpawnGroup(string name, Template[] enemies, Transform[] spawnPoints)
    {
        this.name = name; this.enemies = enemies; this.spawnPoints = spawnPoints;
    }

    /// <summary>Enemies of this group that are still alive (dead bodies waiting to be removed do not count).</summary>
    public int AliveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < sent.Count; i++)
            {
                var o = sent[i];
                if (!Live.Is(o)) continue;
                var h = o.GetComponent<Health>();
                if (h == null || !h.isDead) n++;
            }
            return n;
        }
    }

    public bool Finished => total > 0 && SpawnedCount >= total;
}

/// <summary>
/// Sends enemies into the scene by named groups, each started and paused by its name. A started
/// group sends one enemy as soon as it may and then one every <see cref="SpawnGroup.interval"/>
/// seconds, while fewer than <see cref="SpawnGroup.maxAlive"/> of its enemies are alive. A new
/// enemy faces <see cref="faceToward"/> (the player) and is parented under the spawner.
/// </summary>
public sealed class EnemySpawner : Component
{
    public readonly List<SpawnGroup> groups = new();
    public Transform? faceToward;
    /// <summary>A spawn point this close to <see cref="faceToward"/> is skipped, so nobody appears at the player's elbow.</summary>
    public float keepClear = 4f;
    public readonly Signal<SceneObject> Spawned = new();

    /// <summary>Adds a group; each group starts at another of its spawn points, so groups started together do not crowd one gate.</summary>
    public SpawnGroup AddGroup(SpawnGroup g)
    {
        g.nextPoint = groups.Count;
        groups.Add(g);
        return g;
    }

    public SpawnGroup? Group(string name)
    {
        for (int i = 0; i < groups.Count; i++) if (groups[i].name == name) return groups[i];
        return null;
    }

    /// <summary>Starts (or resumes) sending the group named <paramref name="group"/>.</summary>
    public void StartSpawning(string group)
    {
        var g = Group(group);
        if (g == null) { Log.Warning($"EnemySpawner on '{Object.Name}' has no spawn group named '{group}'"); return; }
        if (g.IsSpawning) return;
        g.IsSpawning = true;
        g.nextAt = GameTime.Since;
    }

    /// <summary>Stops sending the group named <paramref name="group"/>; its enemies already sent fight on.</summary>
    public void PauseSpawning(string group)
    {
        var g = Group(group);
        if (g == null) { Log.Warning($"EnemySpawner on '{Object.Name}' has no spawn group named '{group}'"); return; }
        g.IsSpawning = false;
    }

    public void PauseAll() { foreach (var g in groups) g.IsSpawning = false; }

    /// <summary>Every enemy sent by any group that is still alive.</summary>
    public int AliveCount
    {
        get { int n = 0; foreach (var g in groups) n += g.AliveCount; return n; }
    }

    protected internal override void OnFrame()
    {
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            g.sent.RemoveAll(static o => !Live.Is(o));
            if (!g.IsSpawning) continue;
            if (g.Finished) { g.IsSpawning = false; continue; }
            if (GameTime.Since < g.nextAt || g.AliveCount >= g.maxAlive) continue;
            if (Spawn(g) != null) g.nextAt = GameTime.Since + Math.Max(0.05f, g.interval);
        }
    }

    /// <summary>Sends the group's next enemy now, whatever the timer says; none when the group has no templates or points.</summary>
    public SceneObject? Spawn(SpawnGroup g)
    {
        if (g.enemies.Length == 0 || g.spawnPoints.Length == 0)
        {
            Log.Warning($"Spawn group '{g.name}' has no {(g.enemies.Length == 0 ? "enemies" : "spawn points")}");
            g.IsSpawning = false;
            return null;
        }
        var point = PickPoint(g);
        var template = g.enemies[g.nextTemplate++ % g.enemies.Length];
        var rotation = point.Rotation;
        if (faceToward != null && Live.Is(faceToward))
        {
            var d = faceToward.Position - point.Position; d.Y = 0;
            if (d.LengthSquared() > 1e-4f) rotation = MathX.LookRotation(d, Vector3.UnitY);
        }
        var o = template.Copy(point.Position, rotation, Object);
        g.sent.Add(o);
        g.SpawnedCount++;
        g.Spawned.Invoke(o);
        Spawned.Invoke(o);
        return o;
    }

    Transform PickPoint(SpawnGroup g)
    {
        for (int tries = 0; tries < g.spawnPoints.Length; tries++)
        {
            var p = g.spawnPoints[g.nextPoint++ % g.spawnPoints.Length];
            if (faceToward == null || !Live.Is(faceToward) || Vector3.Distance(p.Position, faceToward.Position) >= keepClear) return p;
        }
        return g.spawnPoints[g.nextPoint++ % g.spawnPoints.Length];
    }
}
