/*
 * Assembles a playable fight scene in one pass and wires its parts together. Build makes the
 * light, yard, camera and aim target, then the HUD and Sam, and last the spawner, the key
 * shortcuts and the death handling, because each later step takes objects made earlier. The Groups
 * table drives both the spawner and the number keys. A spawned enemy passes through CountDeath,
 * which alerts it and has its later death counted on the EnemyManager. The static state is the
 * cached textures and Last, the pieces of the latest finished build.
 */
using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Content;

/// <summary>
/// "Arena", the development scene for fights (reachable with --scene Arena, not from the menus): a
/// walled yard with cover, Sam with the rifle, the pistol and the sword at hand, and a spawner that
/// sends groups of each enemy kind through four gates on request. Every kill is counted by the
/// kill tally; when Sam goes down, the fight stops and he can get up again or start over.
/// </summary>
public static class Arena
{
    public const string Name = "Arena";

    /// <summary>What the Arena's pieces are, for its tests.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The null! defaults only quiet the compiler: Build fills each field before it publishes
        /// the object through Last.
        /// </summary>
        public SceneObject Sam = null!;
        public ThirdPersonInput Input = null!;
        public Health Health = null!;
        public GameControl Hub = null!;
        public EnemySpawner Spawner = null!;
        public EnemyManager Tally = null!;
        public ReloadWeapon Reload = null!;
        public SceneObject GameOver = null!;
    }

    /// <summary>
    /// Null until a first Build completes, then replaced by each later one. Nothing here clears it,
    /// so it can still point at the pieces of an Arena that is no longer the current scene.
    /// </summary>
    public static Parts? Last { get; private set; }

    public static void Build(Scene scene)
    {
        var parts = new Parts();
        var light = new SceneObject("Light").AddComponent<SceneLighting>();
        light.FogDensity = 0.004f;
        light.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -0.8f, 0.35f));
        Yard();

        var cam = new SceneObject("Main Camera", new Vector3(0, 2, -4)) { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        cam.AddComponent<CameraShake>();

        // Made before Sam because his builder takes this transform as its aim target.
        var aim = new SceneObject("CrossHairTarget", new Vector3(0, 1.5f, 10));
        aim.AddComponent<CrossHairTarget>();

        var hud = ArenaHud.Build();
        var sam = ArenaSam.Build(new Vector3(0, 0, -6), aim.Transform);
        parts.Sam = sam.Root;
        parts.Input = sam.Input;
        parts.Health = sam.Health;
        parts.Reload = sam.Reload;
        parts.GameOver = hud.GameOver;

        var hubObject = new SceneObject("GameControl");
        var hub = hubObject.AddComponent<GameControl>();
        hub.ammoIcon = hud.AmmoIcon;
        hub.ammoText = hud.AmmoText;
        hub.inventoryPanel = hud.InventoryPanel;
        // The animator is looked up on the object that carries Sam's input component, which need
        // not be his root object.
        hub.myanimator = sam.Input.GetComponent<Animator>();
        parts.Hub = hub;

        var tally = new SceneObject("EnemyManager").AddComponent<EnemyManager>();
        parts.Tally = tally;

        var spawner = Spawner(sam.Root.Transform);
        parts.Spawner = spawner;

        var controls = sam.Controls;
        new SceneObject("ControlScheme").AddComponent<ControlSchemeSetup>();
        controls.AddComponent<KeyboardControls>();
        var combat = sam.Combat;
        var armoury = sam.Armoury;
        armoury.startingWeapons = new[] { Weapons.Pistol, Weapons.Riffle };
        armoury.riffle = Weapons.Riffle;
        armoury.sword = Weapons.Sword;
        var readouts = controls.AddComponent<CombatHud>();
        readouts.playerHealth = sam.Health;
        readouts.healthBar = hud.HealthBar;
        readouts.healthText = hud.HealthText;
        readouts.killsText = hud.KillsText;
        readouts.reloadingNotice = hud.Reloading;
        readouts.slot0Label = ArenaHud.Caption(hud.Slot0);
        readouts.swapLabel = ArenaHud.Caption(hud.Swap);
        readouts.meleeLabel = ArenaHud.Caption(hud.Melee);
        readouts.hurtFlash = hud.HurtFlash;
        // Hidden children are included, so marks that are switched off at this moment are still
        // found. The same holds for the melee damage areas below.
        readouts.crossHairMarks = hud.CrossHair.GetComponentsInChildren<Image>(includeHidden: true).ToArray();
        readouts.meleeAreas = sam.Root.GetComponentsInChildren<Damage>(includeHidden: true).ToArray();

        // The buttons act on the spawner, the weapons and the input, so this has to wait until all
        // of them exist.
        ArenaHud.Bind(hud, sam.Input, combat, armoury, spawner);
        SpawnKeys(controls, spawner, hud);
        Death(sam, spawner, hud);
        // Published last, so a reader of Last never sees a half-filled set; if Build throws, the
        // previous value stays.
        Last = parts;
    }

    // ---- the yard ------------------------------------------------------------------------------

    const float Half = 26f;

    /// <summary>
    /// Made on first use and kept for the life of the program, so starting the Arena over reuses
    /// the pictures instead of computing 128 by 128 pixels again.
    /// </summary>
    static Sprite? concrete, brick;

    /// <summary>Poured concrete in slabs, a little stained.</summary>
    static Sprite Concrete => concrete ??= MakeConcrete();
    static Sprite Brick => brick ??= MakeBrick();

    static Sprite MakeConcrete()
    {
        var sp = new Sprite("concrete", 128, 128);
        var n = new Synth.Noise(77);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float v = 0.86f + 0.08f * n.Next() + 0.04f * MathF.Sin(x * 0.11f + y * 0.07f);
                // Only the left and top edges are darkened, two pixels wide. When the picture
                // repeats, each edge meets the plain far edge of its neighbour, which gives one
                // joint per slab and not a double one.
                if (x < 2 || y < 2) v *= 0.78f;   // the slab's joint
                sp.Set(x, y, Color.FromFloats(v, v * 0.99f, v * 0.96f));
            }
        return sp;
    }

    static Sprite MakeBrick()
    {
        var sp = new Sprite("brick", 128, 128);
        var n = new Synth.Noise(91);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                int row = y / 16;
                // Bricks are 32 pixels wide in rows of 16, and odd rows shift by half a brick. At
                // x = 16, y = 20 the row is 1 and shifted is (16 + 16) % 32 = 0, so an upright
                // joint falls there, while in row 0 the same x is mid-brick. As 128 holds 4 whole
                // bricks and 8 rows, the joints still line up when the picture repeats.
                int shifted = (x + (row % 2) * 16) % 32;
                bool mortar = y % 16 < 2 || shifted < 2;
                // The last term gives each brick its own shade between -0.06 and +0.06, using
                // integer division to find the brick's column. For row 1, x = 40 the column is 56
                // / 32 = 1, so (7 + 3) % 5 - 2 = -2, and the brick is 0.06 darker.
                float v = mortar ? 0.78f : 0.9f + 0.1f * n.Next() + 0.06f * ((row * 7 + (x + (row % 2) * 16) / 32 * 3) % 5 - 2) / 2f;
                sp.Set(x, y, mortar ? Color.FromFloats(v, v, v * 0.95f) : Color.FromFloats(v, v * 0.93f, v * 0.9f));
            }
        return sp;
    }

    /// <summary>
    /// Geometry is gathered in one builder per material, so the choice of builder decides the
    /// texture: barriers and pillars go into floor to get concrete. One collider set on the Yard
    /// object holds the solid boxes of all three.
    /// </summary>
    static void Yard()
    {
        var o = new SceneObject("Yard");
        var solid = o.AddComponent<BoxSetCollider>();
        var floor = new MeshBuilder();
        var walls = new MeshBuilder();
        var props = new MeshBuilder();
        // Draws a box and makes it solid at the same size. Shapes added straight to a builder are
        // only seen, which suits paint lines, crate bands and lamp heads.
        void Block(MeshBuilder b, Vector3 centre, Vector3 size, Color c, float repeat = 0)
        {
            // A positive repeat selects the textured overload, which takes its colour from Paint;
            // zero selects the plain coloured box.
            if (repeat > 0) { b.Paint = c; b.Box(centre, size, new Vector2(repeat)); }
            else b.Box(centre, size, c);
            solid.Add(centre, size);
        }
        // Ground, with the painted lines of an old loading yard.
        Block(floor, new Vector3(0, -0.5f, 0), new Vector3(Half * 2 + 8, 1, Half * 2 + 8), new Color(150, 148, 142), 4f);
        for (int i = -3; i <= 3; i++)
            props.Box(new Vector3(i * 7f, 0.005f, 0), new Vector3(0.18f, 0.01f, Half * 2 - 4), new Color(196, 170, 70));
        // Raised a millimetre above the lengthwise lines (top at 0.011 against 0.010), so the
        // faces do not share a plane and flicker where they cross.
        props.Box(new Vector3(0, 0.006f, 0), new Vector3(Half * 2 - 4, 0.01f, 0.18f), new Color(196, 170, 70));

        // Walls with a gate in the middle of each side.
        var red = new Color(170, 96, 74);
        const float h = 4f, gate = 4f;
        foreach (var s in new[] { -1f, 1f })
        {
            // Each side is two pieces around the gate: side = (52 - 4) / 2 = 24 and off = 2 + 12 =
            // 14, so a piece runs from 2 to 26, from the gate's edge to the corner.
            float side = (Half * 2 - gate) / 2;
            float off = gate / 2 + side / 2;
            Block(walls, new Vector3(-off, h / 2, s * Half), new Vector3(side, h, 0.8f), red, 2f);
            Block(walls, new Vector3(off, h / 2, s * Half), new Vector3(side, h, 0.8f), red, 2f);
            Block(walls, new Vector3(s * Half, h / 2, -off), new Vector3(0.8f, h, side), red, 2f);
            Block(walls, new Vector3(s * Half, h / 2, off), new Vector3(0.8f, h, side), red, 2f);
            // A beam over each gate.
            Block(walls, new Vector3(0, h + 0.3f, s * Half), new Vector3(gate + 1.6f, 0.6f, 1.1f), red.Scaled(0.75f), 2f);
            // The beam is centred at 4.3 and 0.6 high, so it rests on the wall tops at 4 and
            // leaves the full gate height open. It reaches 0.8 past the opening on both ends.
            Block(walls, new Vector3(s * Half, h + 0.3f, 0), new Vector3(1.1f, 0.6f, gate + 1.6f), red.Scaled(0.75f), 2f);
            // Behind each gate a short dead end keeps the spawned enemies in.
            Block(walls, new Vector3(0, h / 2, s * (Half + 4)), new Vector3(gate + 2, h, 0.8f), red.Scaled(0.85f), 2f);
            // The pocket's side walls run from 26 to 30, joining the yard wall to the back wall.
            // The ground is 8 wider than the yard so that it reaches 30 as well and the pocket has
            // a floor.
            Block(walls, new Vector3(-gate / 2 - 0.8f, h / 2, s * (Half + 2)), new Vector3(0.8f, h, 4), red.Scaled(0.85f), 2f);
            Block(walls, new Vector3(gate / 2 + 0.8f, h / 2, s * (Half + 2)), new Vector3(0.8f, h, 4), red.Scaled(0.85f), 2f);
            Block(walls, new Vector3(s * (Half + 4), h / 2, 0), new Vector3(0.8f, h, gate + 2), red.Scaled(0.85f), 2f);
            Block(walls, new Vector3(s * (Half + 2), h / 2, -gate / 2 - 0.8f), new Vector3(4, h, 0.8f), red.Scaled(0.85f), 2f);
            Block(walls, new Vector3(s * (Half + 2), h / 2, gate / 2 + 0.8f), new Vector3(4, h, 0.8f), red.Scaled(0.85f), 2f);
        }

        // Cover: crates, concrete barriers and pillars, placed so that every gate has a clear run in.
        var crate = new Color(150, 110, 60);
        var grey = new Color(170, 170, 165);
        foreach (var (x, z) in new[] { (-9f, 8f), (10f, -9f), (-12f, -12f), (13f, 11f), (5f, 15f), (-16f, 3f) })
        {
            Block(props, new Vector3(x, 0.6f, z), new Vector3(1.2f, 1.2f, 1.2f), crate);
            // Slightly wider than the crate, 1.25 against 1.2, so the band stands out from the
            // faces instead of lying hidden inside.
            props.Box(new Vector3(x, 0.6f, z), new Vector3(1.25f, 0.12f, 1.25f), crate.Scaled(0.7f));   // the crate's band
            Block(props, new Vector3(x + 1.25f, 0.45f, z + 0.2f), new Vector3(0.9f, 0.9f, 0.9f), crate.Scaled(0.85f));
        }
        // The flag picks the long axis: true lays the 3.2 length along x, false along z.
        foreach (var (x, z, along) in new[] { (0f, 6f, true), (-6f, -4f, false), (7f, 2f, false), (-4f, 14f, true), (16f, -2f, true) })
            Block(floor, new Vector3(x, 0.45f, z), along ? new Vector3(3.2f, 0.9f, 0.5f) : new Vector3(0.5f, 0.9f, 3.2f), grey, 1f);
        foreach (var (x, z) in new[] { (-14f, -20f), (14f, -20f), (-14f, 20f), (14f, 20f) })
        {
            Block(floor, new Vector3(x, 3f, z), new Vector3(0.9f, 6f, 0.9f), grey.Scaled(0.9f), 1f);
            // The lamp head on the pillar. Its glowing underside is built further down from a
            // second list of the same four positions, so move a pillar in both lists.
            props.Box(new Vector3(x, 6.2f, z), new Vector3(1.4f, 0.5f, 0.5f), new Color(60, 60, 64));
        }
        // Oil drums by the walls.
        foreach (var (x, z) in new[] { (-22f, -10f), (-21.2f, -10.6f), (22f, 8f), (21f, 7.5f), (8f, -22f) })
        {
            props.Paint = new Color(40, 90, 140);
            props.Cylinder(new Vector3(x, 0, z), 0.3f, 0.3f, 0.9f, 12);
            // The round drum collides as a square box around its 0.3 radius. Cylinder adds nothing
            // to the collider set, so this line is what makes it solid.
            solid.Add(new Vector3(x, 0.45f, z), new Vector3(0.6f, 0.9f, 0.6f));
        }

        void Show(string name, MeshBuilder b, Material m)
        {
            var v = new SceneObject(name, o).AddComponent<MeshVisual>();
            v.Mesh = b.Build(name);
            v.Material = m;
            v.Static = true;
        }
        Show("Floor", floor, new Material("concrete") { Texture = Concrete });
        Show("Walls", walls, new Material("brick") { Texture = Brick });
        Show("Props", props, new Material("props"));

        var glow = new MeshBuilder();
        foreach (var (x, z) in new[] { (-14f, -20f), (14f, -20f), (-14f, 20f), (14f, 20f) })
            glow.Box(new Vector3(x, 5.93f, z), new Vector3(1.2f, 0.06f, 0.35f), new Color(255, 244, 210));
        // A separate mesh because the lamps need their own material: unlit and free of fog, so
        // they stay bright whatever the scene's light is.
        Show("Lamps", glow, new Material("lamps") { Lit = false, Fog = false, Glow = 1 });
    }

    // ---- the spawner ---------------------------------------------------------------------------

    public static readonly (string group, Template[] enemies, int alive, float interval, int total)[] Groups =
    {
        ("Boxer", new[] { Enemies.Boxer }, 3, 2.5f, 0),
        ("ShotGun", new[] { Enemies.ShotGun }, 2, 3.5f, 0),
        ("Rifle", new[] { Enemies.Rifle }, 2, 3.5f, 0),
        ("Boss", new[] { Enemies.Boss }, 1, 1f, 1),
        ("Mixed", new[] { Enemies.Boxer, Enemies.ShotGun, Enemies.Boxer, Enemies.Rifle }, 4, 3f, 0),
    };

    static EnemySpawner Spawner(Transform player)
    {
        var o = new SceneObject("Spawner");
        var spawner = o.AddComponent<EnemySpawner>();
        spawner.faceToward = player;
        var points = new List<Transform>();
        // The points lie at 27.5, inside the pockets between the yard wall at 26 and the back wall
        // at 30. Change Half or the pocket depth and these must still fall between the two.
        foreach (var (x, z) in new[] { (0f, Half + 1.5f), (Half + 1.5f, 0f), (0f, -Half - 1.5f), (-Half - 1.5f, 0f) })
            points.Add(new SceneObject($"Gate{points.Count + 1}", new Vector3(x, 0.05f, z), o).Transform);
        foreach (var (name, enemies, alive, interval, total) in Groups)
        {
            var g = spawner.AddGroup(new SpawnGroup(name, enemies, points.ToArray()) { maxAlive = alive, interval = interval, total = total });
            // Subscribed while the scene is built, before any key or button can start a group, so
            // the first enemy is already alerted and counted.
            g.Spawned.Add(CountDeath);
        }
        return spawner;
    }

    /// <summary>Sends a new enemy after Sam and binds its death to its kind's count on the kill tally.</summary>
    public static void CountDeath(SceneObject enemy)
    {
        // Sent into the yard to fight: it comes looking for Sam at once.
        enemy.GetComponent<EnemyBehaviour>()?.Alert();
        CountKill(enemy);
    }

    /// <summary>Binds an enemy's death to its kind's count on the kill tally (the boss's to the boss flag).</summary>
    public static void CountKill(SceneObject enemy)
    {
        // An enemy without Health, or whose name has no counter, is left unbound and its death
        // changes no tally. Call this once per enemy: each call adds another handler, so a second
        // would count the death twice.
        var health = enemy.GetComponent<Health>();
        if (health == null) return;
        var count = LevelKit.CountByKind(enemy.Name);
        if (count == null) return;
        health.Died.Add(() =>
        {
            // The tally is looked up at the moment of death, not when binding, so the handler
            // holds no reference to a particular manager; with none live, the kill goes uncounted.
            var tally = Live.Get(EnemyManager.Instance);
            if (tally != null) count(tally);
        });
    }

    static void SpawnKeys(SceneObject controls, EnemySpawner spawner, ArenaHud.Refs hud)
    {
        // Paired with Groups by index, so 5 calls the Boxers and 9 the Mixed group. A sixth group
        // needs a sixth key here, or the loop runs past the end of the array.
        var keys = new[] { Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9 };
        for (int i = 0; i < Groups.Length; i++)
        {
            var shortcut = controls.AddComponent<KeyShortcut>();
            shortcut.key = keys[i];
            // Copied to a local because the lambda runs later, and a for loop's i is shared by all
            // passes: read inside the lambda, it would be 5 by then, past the end of Groups.
            var group = Groups[i].group;
            shortcut.Pressed.Add(() => Toggle(spawner, group, hud));
        }
        var stop = controls.AddComponent<KeyShortcut>();
        stop.key = Key.Digit0;
        stop.Pressed.Add(() => StopAll(spawner, hud));
    }

    public static void Toggle(EnemySpawner spawner, string group, ArenaHud.Refs hud)
    {
        // An unknown group name does nothing, not even a refresh of the HUD.
        var g = spawner.Group(group);
        if (g == null) return;
        if (g.IsSpawning) spawner.PauseSpawning(group);
        else
        {
            // The boss comes once per call for him.
            if (g.Finished) { g.total += 1; }
            // Started only after a finished group's total has been raised. The Boss begins with a
            // total of 1; once he is finished the next call makes it 2, which leaves room for one
            // more.
            spawner.StartSpawning(group);
        }
        ArenaHud.ShowSpawning(hud, spawner);
    }

    public static void StopAll(EnemySpawner spawner, ArenaHud.Refs hud)
    {
        spawner.PauseAll();
        ArenaHud.ShowSpawning(hud, spawner);
    }

    // ---- going down ------------------------------------------------------------------------------

    static void Death(PlayerBuilder.Refs sam, EnemySpawner spawner, ArenaHud.Refs hud)
    {
        var input = sam.Input;
        var anim = input.GetComponent<Animator>()!;
        var capsule = sam.Root.GetComponent<CapsuleCollider>()!;
        // These components are fetched once and captured by both handlers below, so falling and
        // getting up act on the same objects.
        var body = sam.Root.GetComponent<PhysicsBody>()!;
        // As the level's player health does: the panel, the losing sound, and a body that lies where it fell.
        sam.Health.Died.Add(() =>
        {
            Log.Info("Sam is down");
            sam.Sfx.PlayOneShot(WeaponSounds.Punch);
            input.GetWeapon(input.activeWeaponIndex)?.StopFiring();
            input.audioSource?.Stop();
            input.Enabled = false;
            capsule.Enabled = false;
            // With the capsule off nothing would hold the body up, so it is made kinematic and
            // loses gravity; otherwise it would sink through the ground.
            body.IsKinematic = true;
            body.UseGravity = false;
            anim.SetLayerWeight(CharacterLayers.Death, 1f);
            spawner.PauseAll();
            ArenaHud.ShowSpawning(hud, spawner);
            hud.GameOver.Show();
        });
        hud.Revive.Clicked.Add(() =>
        {
            // Getting up reverses the changes made to Sam, and he rises where he fell. The spawner
            // is left paused, so new enemies come only when a group is started again.
            hud.GameOver.Hide();
            sam.Health.isDead = false;
            sam.Health.AddHealth(100);
            input.Enabled = true;
            anim.SetLayerWeight(CharacterLayers.Death, 0f);
            anim.SetLayerWeight(CharacterLayers.Base, 1f);
            // The capsule comes back before gravity does, so the body has something to stand on
            // once it moves freely.
            capsule.Enabled = true;
            body.IsKinematic = false;
            body.UseGravity = true;
        });
        // Starting over loads the scene again by name, so Build makes new pieces and replaces
        // Last, instead of each piece being reset by hand.
        hud.TryAgain.Clicked.Add(() => Engine.LoadScene(Name));
    }
}
