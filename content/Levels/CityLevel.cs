using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Content;

/// <summary>
/// "3DSmallCity", the first level: Sam comes onto the plaza from the south; waypoints across the
/// square lead him to Jemmy by the diner. After their talk two boxers come at him across the
/// open square. The smuggler waits in the warehouse yard in the east, by the containers; after
/// his talk his rifle and pistol float beside him, and three shotgun men come through the yard
/// from the sheds in the east, with the containers and the pallets to hide behind.
/// </summary>
public static class CityLevel
{
    /// <summary>Where the fights are, for the arrow and for the tests.</summary>
    /// <summary>Where the boxers wait: across the square from Jemmy, in the open south of the diner's corner.</summary>
    public static readonly Vector3[] BoxerSpots = { new(-12f, CityPlan.Kerb, 10.5f), new(-14.5f, CityPlan.Kerb, 7.5f) };
    public static readonly Vector3[] ShotGunSpots = { new(132f, CityPlan.Kerb, -64f), new(137f, CityPlan.Kerb, -58.5f), new(126f, CityPlan.Kerb, -55.5f) };
    /// <summary>The way across the square to Jemmy: round the fountain and the benches on the east, clear of the trees.</summary>
    public static readonly Vector3[] JemmyWay = { new(1.5f, CityPlan.Kerb, -13f), new(9.5f, CityPlan.Kerb, -8.5f), new(8.5f, CityPlan.Kerb, 8.5f) };
    /// <summary>
    /// The way on foot from the square to the smuggler: round the fountain and the benches on the east, out at the square's south-east
    /// corner, along the south kerb of the street (where nothing is parked) to the east street, and in at the yard's gate.
    /// </summary>
    public static readonly Vector3[] SmugglerWay =
    {
        new(9.5f, CityPlan.Kerb, 9.5f), new(9.5f, CityPlan.Kerb, -9.5f), new(20f, CityPlan.Kerb, -22f), new(28f, 0f, -33.3f), new(88f, 0f, -33.3f), new(96.5f, CityPlan.Kerb, -54.5f),
    };
    /// <summary>From the smuggler into the yard, between the containers' ends and the pallets.</summary>
    public static readonly Vector3[] GunmenWay = { new(109.5f, CityPlan.Kerb, -56f) };
    public static readonly Vector3 RiflePickUp = new(100.2f, CityPlan.Kerb + 1f, -53.6f), PistolPickUp = new(101.8f, CityPlan.Kerb + 1f, -53.2f);
    /// <summary>The bare-hand fight is the first one: the boxers here go down sooner than the Arena's.</summary>
    public const float WarmUpBoxerHealth = 60f;
    /// <summary>The city's gunmen are the story's first armed fight: they wait longer between shots than the later levels' men.</summary>
    public const float WarmUpGunCooldown = 1.5f;

    public static readonly Item JemmyItem = new() { name = "Jemmy", isDefaultItem = true };
    public static readonly Item SmugglerItem = new() { name = "Smuggler", isDefaultItem = true };
    public static readonly Item RifleItem = new() { name = "Rifle", weaponType = 0, icon = Portraits.RifleIcon };
    public static readonly Item PistolItem = new() { name = "Pistol", weaponType = 1, icon = Portraits.PistolIcon };

    static readonly Color Yellow = new(255, 200, 40);

    public static void Build(Scene scene)
    {
        var level = StoryLevel.Level(Scenes.City);
        var plan = CityGround.Plan;
        var mat = CityGround.Material;
        var mini = level.MinimapCamera.Transform;

        var jemmy = Characters.Bystander("Jemmy", Characters.Jemmy, plan.Places["Jemmy"], Interactable.TalkTag, mat);
        jemmy.AddComponent<Interactable>().item = JemmyItem;
        LevelKit.Disc(jemmy, mini, Yellow);
        var smuggler = Characters.Bystander("Smuggler", Characters.Smuggler, plan.Places["Smuggler"], Interactable.TalkTag2, mat);
        smuggler.AddComponent<Interactable>().item = SmugglerItem;
        smuggler.GetComponent<Collider>()!.Enabled = false;   // not to be talked to before his step
        LevelKit.PistolMark(smuggler, mini);
        jemmy.Hide();   // the first step brings him

        var enemies = new SceneObject("Enemies");
        var boxers = new SceneObject("BoxerEnemies", enemies);
        var gunmen = new SceneObject("ShotGunEnemies", enemies);
        var red = new SceneObject("MiniMapRed");
        for (int i = 0; i < BoxerSpots.Length; i++) Enemy(level, Content.Enemies.Boxer, "Boxer" + (i + 1), boxers, BoxerSpots[i], red, WarmUpBoxerHealth, t => t.IncrementBoxerDeaths());
        for (int i = 0; i < ShotGunSpots.Length; i++) Enemy(level, Content.Enemies.ShotGun, "ShotGunEnemy" + (i + 1), gunmen, ShotGunSpots[i], red, null, t => t.IncrementShotGunDeads());
        enemies.Hide();

        var rifle = LevelKit.WeaponPickUp("Rifle", "Riffle", Weapons.RifleMesh, RifleItem, RiflePickUp, mini);
        var pistol = LevelKit.WeaponPickUp("Pistol", "PistolPrefab", Weapons.PistolMesh, PistolItem, PistolPickUp, mini);

        // The flow rides with Sam, so that each completed step saves the spot where he finished it,
        // which is where the next step begins (and where Continue brings him back).
        var flowObject = new SceneObject("LevelManager", level.Sam.Root);
        var flow = flowObject.AddComponent<LevelManagerScript>();
        level.Dialogues.levelManagerScript = flow;
        level.Story.Close.Clicked.Add(flow.CloseConversation);
        StoryLevel.LevelEnd(level, flow, "Jemmy's lead points to Johnas. Tonight, the warehouse.", () => flow.PlayLevel(Scenes.LevelTwo));

        flow.dialoguePanel = level.Story.DialoguePanel;
        flow.DialogueBg = level.Story.DialogueBg;
        flow.Jemmy = jemmy;
        flow.Smuggler = smuggler;
        flow.TalkToNPC2 = level.Story.TalkToNPC2;
        flow.Enemies = enemies;
        flow.BoxerEnemy = boxers;
        flow.ShotGunEnemy = gunmen;
        flow.MiniMapRed = red;
        flow.ShotGun1 = rifle;
        flow.ShotGun2 = pistol;
        flow.PauseButton = level.Driving.Ui.Object.FindDescendant("PauseButton");
        flow.AimButton = level.Story.Aim.Object;
        flow.InventoryButton = level.Story.InventoryButton;

        Route(level, jemmy);
        Arrow(level, jemmy.Transform, smuggler.Transform);
    }

    /// <summary>An enemy of a fight, warmed up for the first level, its red dot in the group the flow shows for the fights.</summary>
    static void Enemy(StoryLevel.Parts level, Template template, string name, SceneObject group, Vector3 at, SceneObject red, float? health, Action<EnemyManager> count)
    {
        var e = template.Copy(at, MathX.Euler(0, 270, 0), group);
        e.Name = name;
        var h = e.GetComponent<Health>()!;
        if (health is { } hp) h.maxHealth = h.currentHealth = hp;
        foreach (var gun in e.GetComponentsInChildren<EnemyShooter>(includeHidden: true)) gun.cooldown *= WarmUpGunCooldown;
        LevelKit.Enemy(e, level.Tally, count, level.MinimapCamera.Transform, 4.5f, red);
    }

    /// <summary>The four waypoints across the plaza to Jemmy, round the fountain: a band of trigger across the square for each, a beacon that shows the next.</summary>
    static void Route(StoryLevel.Parts level, SceneObject jemmy)
    {
        var points = JemmyWay.Append(jemmy.Transform.Position).ToArray();
        var route = new SceneObject("Route", jemmy);   // the route goes with Jemmy's step
        var beacons = new SceneObject?[points.Length];
        // Across the whole square, so he cannot walk past one; the last one round Jemmy's reach.
        for (int i = 0; i < points.Length; i++)
            beacons[i] = LevelKit.Waypoint(i + 1, points[i], i < 3 ? new Vector3(46f, 4f, 3f) : new Vector3(6f, 4f, 6f), null, route, points[i], level.MinimapCamera.Transform);
        level.Sam.Root.AddComponent<targetpointer>().Level1endpoints = beacons;
    }

    /// <summary>The pointer arrow over Sam's head: Jemmy, the boxers, the smuggler, the gunmen.</summary>
    static void Arrow(StoryLevel.Parts level, Transform jemmy, Transform smuggler)
    {
        var sam = level.Sam.Root;
        var mini = level.MinimapCamera.Transform;
        var boxers = new SceneObject("BoxerFight", BoxerSpots[0]).Transform;
        var gunmen = new SceneObject("ShotGunFight", ShotGunSpots[0]).Transform;
        // The route's beacons mark the way to Jemmy; the arrow goes round with them.
        var toJemmy = LevelKit.Guide("WayToJemmy", 1, jemmy, sam, mini, JemmyWay);
        toJemmy.Object.FindChild("Waymark")!.Destroy();
        var toSmuggler = LevelKit.Guide("WayToTheSmuggler", 3, smuggler, sam, mini, SmugglerWay);
        var toGunmen = LevelKit.Guide("WayToTheGunmen", 4, gunmen, sam, mini, GunmenWay);
        StoryHud.ObjectiveArrow(sam, toJemmy, boxers, toSmuggler, toGunmen);
    }
}
