using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Content;

/// <summary>
/// "LevelThree", the last level: Sam starts at the mouth of a warehouse yard in the east, where a
/// rifle and a pistol wait behind the containers. A car stands at the kerb; the boss keeps the
/// yard at the south-east corner of the city, three gunmen round him, and once Sam drives up the
/// yard's gates send men at him in waves: boxers, then shotgun men, then riflemen, then all of
/// them together, switched by the kills. The boss's death ends the story.
/// </summary>
public static class LevelThree
{
    static float K => CityPlan.Kerb;

    /// <summary>The weapons behind the containers of the first yard.</summary>
    public static readonly Vector3 RiflePickUp = new(124f, CityPlan.Kerb + 1f, 56.4f), PistolPickUp = new(125.8f, CityPlan.Kerb + 1f, 57.4f);
    /// <summary>The destination: the street and pavement in front of the boss's yard.</summary>
    public static readonly Vector3 Yards = new(94.5f, CityPlan.Kerb, -120.5f);
    public static readonly Vector3 BossSpot = new(125f, CityPlan.Kerb, -121.5f);
    /// <summary>The way on foot from the first yard's gate to the weapons: along the shed, between its pallets and the containers' ends, then round the last container.</summary>
    public static readonly Vector3[] WeaponsWay = { new(117f, CityPlan.Kerb, 63.5f) };
    /// <summary>The way back out of the yard to the car: along the shed again, and out at the gate.</summary>
    public static readonly Vector3[] CarWay = { new(117f, CityPlan.Kerb, 63.5f), new(104f, CityPlan.Kerb, 64.2f), new(96.5f, CityPlan.Kerb, 62.8f) };
    /// <summary>The way into the boss's yard: through the gate, then along the shed, north of the pallets and the containers.</summary>
    public static readonly Vector3[] BossWay = { new(99.5f, CityPlan.Kerb, -115.2f), new(119f, CityPlan.Kerb, -115.2f) };
    /// <summary>The boss of the yard: six times a gunman's health, with the boss's shotgun and fists.</summary>
    public const float BossHealth = 600f;
    public const float YardGunCooldown = 1.4f, BossPelletDamage = 0.5f;
    public static readonly (Template kind, Vector3 at)[] Guards =
    {
        (Enemies.ShotGun, new(119.5f, CityPlan.Kerb, -117.5f)),
        (Enemies.ShotGun, new(121f, CityPlan.Kerb, -127f)),
        (Enemies.Rifle, new(133f, CityPlan.Kerb, -121f)),
    };
    /// <summary>The yard's gates: the open east end onto the ring road and the west mouth either side of the containers.</summary>
    public static readonly Vector3[] Gates =
    {
        new(148f, CityPlan.Kerb, -117f), new(148f, CityPlan.Kerb, -123f), new(148f, CityPlan.Kerb, -128f),
        new(95.5f, CityPlan.Kerb, -109f), new(95.5f, CityPlan.Kerb, -133f),
    };

    /// <summary>The spawner's groups: who comes, how many at once, how often. Boxers come first.</summary>
    public static readonly (string group, Template[] enemies, int alive, float interval)[] Groups =
    {
        ("Boxer", new[] { Enemies.Boxer }, 2, 5f),
        ("ShotGun", new[] { Enemies.ShotGun }, 2, 6f),
        ("Rifle", new[] { Enemies.Rifle }, 2, 6f),
        ("Mixed", new[] { Enemies.Boxer, Enemies.ShotGun, Enemies.Rifle }, 3, 5f),
    };
    public const string FirstGroup = "Boxer";

    /// <summary>The end of the story, on the last panel.</summary>
    public const string Closing =
        "Dawn comes grey over the yards. The man who sent the boys lies among the containers, and his phone rings for nobody.\r\n" +
        "Sam sits in the car a long time. Then he leaves his brother's keys on the seat and walks home.";

    public static readonly Item RifleItem = new() { name = "Rifle", weaponType = 0, icon = Portraits.RifleIcon };
    public static readonly Item PistolItem = new() { name = "Pistol", weaponType = 1, icon = Portraits.PistolIcon };
    /// <summary>The reward: a fresh rifle when the weapons are in the bag.</summary>
    public static readonly Item RewardItem = new() { name = "Rifle", weaponType = 0, icon = Portraits.RifleIcon };

    static readonly Color Red = new(230, 60, 50);

    public static void Build(Scene scene)
    {
        var level = StoryLevel.Level(Scenes.LevelThree);
        var mini = level.MinimapCamera.Transform;
        // The bike counts at the yards as a car does.
        StoryLevel.DestinationSensors(scene);

        // The flow rides with Sam, so that each completed step saves the spot where he finished it.
        var flow = new SceneObject("LevelThreeFlow", level.Sam.Root).AddComponent<LevelThreeFlow>();
        var rifle = PickUp(flow, "Rifle", "Riffle", Weapons.RifleMesh, RifleItem, RiflePickUp, mini);
        var pistol = PickUp(flow, "Pistol", "PistolPrefab", Weapons.PistolMesh, PistolItem, PistolPickUp, mini);
        level.Reward.Riffle!.item = RewardItem;

        var destination = new SceneObject("Destination", Yards);
        var zone = destination.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // From the yard's mouth across the whole street: the drive down the east street arrives in either lane.
        zone.Size = new Vector3(13.5f, 4f, 17f);
        zone.Center = new Vector3(-2.25f, 2f, 0);
        var arrival = destination.AddComponent<DrivingDestination>();

        var boss = Enemy(level, Enemies.Boss, "Boss", null, BossSpot, 6.5f);
        var bossHealth = boss.GetComponent<Health>()!;
        bossHealth.maxHealth = bossHealth.currentHealth = BossHealth;
        boss.Hide();
        var guards = new SceneObject("EnemyAroundBoss");
        for (int i = 0; i < Guards.Length; i++) Enemy(level, Guards[i].kind, "Guard" + (i + 1), guards, Guards[i].at, 4.5f);
        var spawner = Spawner(level, guards);
        guards.Hide();

        var waves = new SceneObject("WaveControl").AddComponent<Level3SpawnControl>();
        waves.spwanSystem = spawner;

        var enemyIcon = new SceneObject("EnemyIcon", new Vector3(120f, K, -121.5f));
        DrivingHud.MapDot(enemyIcon, mini, Red, 6f, "YardsDot");

        var completed = StoryLevel.LevelEnd(level, flow, Closing, () => flow.PlayLevel(Scenes.NewStarting));
        TheEnd(completed);
        level.Story.RewardContinue.Clicked.Add(flow.ShowObjective);

        // On foot the containers stand between: the ways round them to the weapons, back out to the car, and in the boss's yard.
        var sam = level.Sam.Root;
        var weapons = new SceneObject("Weapons", (RiflePickUp + PistolPickUp) / 2).Transform;
        var toWeapons = LevelKit.Guide("WayToTheWeapons", 1, weapons, sam, mini, WeaponsWay);
        LevelKit.Guide("WayToTheCar", 2, level.StartCar.Transform, sam, mini, CarWay);
        var toBoss = LevelKit.Guide("WayToTheBoss", 3, boss.Transform, sam, mini, BossWay);
        var arrow = StoryHud.ObjectiveArrow(sam, toWeapons, destination.Transform, toBoss);

        flow.objectiveIndicator = arrow.Object;
        flow.VehicleControls = level.Driving.Ui.panels.vehicleControl;
        flow.EnemyBoss = boss;
        flow.EnemyAroundBoss = guards;
        flow.ShotGun1 = rifle;
        flow.ShotGun2 = pistol;
        flow.EnemyIcon = enemyIcon;
        flow.RewardUI = level.Story.RewardUI;
        flow.DialogueBg = level.Story.DialogueBg;
        flow.destination = arrival;
        flow.reward = level.Reward;
        flow.inventory = level.Inventory;

        Route(level, rifle.Transform.Position);
    }

    /// <summary>
    /// A level-three enemy: its death counted by the tally as its kind, its removal by the wave
    /// driver, and a red dot on the minimap until it falls.
    /// </summary>
    static SceneObject Enemy(StoryLevel.Parts level, Template template, string name, SceneObject? parent, Vector3 at, float dotSize)
    {
        var e = template.Copy(at, MathX.Euler(0, 270, 0), parent);
        Bind(level, e, dotSize);   // by the kind's own name, before it gets its own
        e.Name = name;
        // The yard's men shoot less often, and the boss's shotgun hits softer, than their kinds do
        // elsewhere: against the boss and his guards together, a rifle and cover must be enough.
        foreach (var gun in e.GetComponentsInChildren<EnemyShooter>(includeHidden: true))
        {
            gun.cooldown *= YardGunCooldown;
            if (name == "Boss" && gun.damage != null) gun.damage.damageValue *= BossPelletDamage;
        }
        return e;
    }

    /// <summary>What every enemy of the level carries: the kind's count, the wave count as it is removed, its map dot.</summary>
    static void Bind(StoryLevel.Parts level, SceneObject enemy, float dotSize)
    {
        var removal = enemy.GetComponent<DestroyEnemyAfterDelay>()!;
        removal.Removing.Add(removal.killCount2);
        LevelKit.Enemy(enemy, level.Tally, LevelKit.CountByKind(enemy.Name), level.MinimapCamera.Transform, dotSize);
    }

    /// <summary>
    /// The spawner of the waves, under the guards so that it sends nobody before the boss fight
    /// shows them. The boxers' group is started here: it runs as soon as the fight begins, and
    /// the wave driver takes it from there.
    /// </summary>
    static EnemySpawner Spawner(StoryLevel.Parts level, SceneObject guards)
    {
        var sam = level.Sam.Root.Transform;
        var o = new SceneObject("Spawner", guards);
        var spawner = o.AddComponent<EnemySpawner>();
        spawner.faceToward = sam;
        spawner.keepClear = 12f;   // nobody steps out of a gate at Sam's elbow
        var points = new Transform[Gates.Length];
        for (int i = 0; i < Gates.Length; i++) points[i] = new SceneObject("Gate" + (i + 1), Gates[i], o).Transform;
        foreach (var (name, enemies, alive, interval) in Groups)
            spawner.AddGroup(new SpawnGroup(name, enemies, points) { maxAlive = alive, interval = interval });
        spawner.Spawned.Add(e =>
        {
            e.GetComponent<EnemyBehaviour>()?.Alert();   // sent out to fight: they come looking for Sam
            Bind(level, e, 4.5f);
        });
        spawner.StartSpawning(FirstGroup);
        return spawner;
    }

    /// <summary>
    /// A weapon pick-up as a template, with the holder that brings it back where it lay if its
    /// weapon is thrown away before both are in the bag.
    /// </summary>
    static SceneObject PickUp(LevelThreeFlow flow, string name, string model, Mesh mesh, Item item, Vector3 at, Transform mini)
    {
        var template = new Template(name, _ =>
        {
            var o = LevelKit.WeaponPickUp(name, model, mesh, item, at, mini);
            if (model == "PistolPrefab") LevelKit.PistolMark(o, mini);
            return o;
        });
        var first = template.Copy();
        var holder = new SceneObject(name + "Spot", at).AddComponent<PickUpReturn>();
        holder.pickUp = template;
        holder.item = item;
        holder.current = first;
        holder.whileNeeded = () => flow.GrabWeapon;
        return first;
    }

    /// <summary>Two waypoints on foot: a beacon at the weapons ("obj6"), then one at the car ("obj7").</summary>
    static void Route(StoryLevel.Parts level, Vector3 weapons)
    {
        var car = level.StartCar.Transform;
        var points = new[] { weapons with { Y = K }, car.Position with { Y = K } };
        // The car's beacon stands at its driver's door, on the street side it is walked up to.
        var door = -car.Right with { Y = 0 } * 2.2f;
        var route = new SceneObject("Route");
        var beacons = new SceneObject?[points.Length];
        for (int i = 0; i < points.Length; i++)
            beacons[i] = LevelKit.Waypoint(i + 6, points[i], i == 0 ? new Vector3(8f, 4f, 8f) : new Vector3(7f, 4f, 9f), route, route,
                points[i] + (i == 1 ? door : Vector3.Zero), level.MinimapCamera.Transform);
        level.Sam.Root.AddComponent<Level3Endpoint>().Level3endpoints = beacons;
    }

    /// <summary>The last panel is the end of the story: its closing text in full, and the way back to the start screen.</summary>
    static void TheEnd(SceneObject panel)
    {
        var box = panel.FindDescendant("Box")!;
        UiKit.Place(box, Anchor.Center, Vector2.Zero, new(820, 470));
        panel.FindDescendant("Title")!.GetComponent<Text>()!.text = "THE END";
        var text = panel.FindDescendant("Subtitle")!;
        UiKit.Place(text, Anchor.Top, new(0, 124), new(740, 210));
        var t = text.GetComponent<Text>()!;
        t.fontSize = 25;
        t.alignment = TextAlign.Left;
        panel.FindDescendant("NextLevelButton")!.FindDescendant("Text")!.GetComponent<Text>()!.text = "Back to the start  ›";
    }
}
