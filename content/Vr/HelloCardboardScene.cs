using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Content;

/// <summary>
/// "HelloCardboard", the VR game, in the park of the city. The player stands by the park's south
/// lawn looking north; an instruction panel floats ahead with the START gaze button, and behind it
/// the rifle waits in the air. Everything the player reads is a panel in the world: the instruction
/// panel, the health and kill readout and the hold bar (which travel with the head), the pause sign
/// with STOP / WALK beside it (which travels with the player, below the eye), the pause panel, and
/// the game-over and statistics panels that appear where he looks when he dies. The street lights
/// and hydrants stand on kinematic bodies, each hydrant with its water as its first child.
/// </summary>
public static class HelloCardboardScene
{
    public const float EyeHeight = 1.6f;

    /// <summary>Where the scene puts things, from the player's start, looking along +Z (north).</summary>
    public static readonly Vector3 InstructionsAt = new(0, EyeHeight + 0.1f, 2.7f);
    public static readonly Vector3 WeaponAt = new(0, 1.15f, 7.5f);
    /// <summary>Open lawn round the park's paths, clear of the trees and benches.</summary>
    public static readonly Vector3[] SpawnPoints =
    {
        new(-12f, 0, 12f), new(9f, 0, 13f), new(0f, 0, 24f), new(-13f, 0, 19.5f), new(16f, 0, 4f),
    };

    public static void Build(Scene scene)
    {
        var city = CityGround.Build(propBodies: true);
        foreach (var hydrant in city.FindChild("Hydrants")!.Children) VrProps.Water(hydrant);
        new SceneObject("AnalyticLogs").AddComponent<AnalyticLogs>();

        var start = CityGround.Plan.Places[Scenes.HelloCardboard];
        var turn = MathX.Euler(0, start.Yaw, 0);
        Vector3 Ahead(Vector3 local) => start.Position + Vector3.Transform(local, turn);

        // ---- the player: body, head, arms and the gun in them -----------------------------------
        var player = new SceneObject("Player", start.Position) { Tag = "Player", Layer = Layers.IgnoreRayCast };
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f; capsule.Height = 1.8f; capsule.Center = new Vector3(0, 0.9f, 0);
        var body = player.AddComponent<PhysicsBody>();
        body.Mass = 70; body.LockRotation = true; body.Interpolate = true; body.Friction = 0;
        var health = player.AddComponent<Health>();
        health.maxHealth = health.currentHealth = 100;
        var gunfire = player.AddComponent<AudioSource>();
        gunfire.clip = VrProps.Gunfire; gunfire.loop = true; gunfire.volume = 0.7f;

        var head = new SceneObject("Main Camera", player) { Tag = "MainCamera" };
        head.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        var cam = head.AddComponent<Camera>();
        cam.FieldOfView = VrModeController.NormalFieldOfView; cam.NearClip = 0.05f; cam.FarClip = 900;
        cam.CullingMask = Layers.Everything & ~(1 << Layers.Minimap);
        head.AddComponent<HeadTracker>().yaw = start.Yaw;
        var shake = head.AddComponent<CameraShake>();

        var arms = VrProps.Arms(head, rightHand: new Vector3(0.24f, -0.33f, 0.34f), leftHand: new Vector3(0.22f, -0.29f, 0.58f));
        var gun = Weapons.Riffle.Copy(arms);
        gun.Transform.LocalPosition = new Vector3(0.24f, -0.31f, 0.34f);
        gun.Transform.LocalRotation = MathX.Euler(-1.5f, -3f, 0);
        var rifle = gun.GetComponent<RayCastWeapon>()!;
        rifle.vrPlayer = player;
        var gunAnimator = gun.AddComponent<Animator>();
        gunAnimator.Controller = Held();
        gun.Hide();

        var crosshair = new SceneObject("Crosshair");

        var touch = new SceneObject("PropTrigger", player);
        var reach = touch.AddComponent<BoxCollider>();
        reach.IsTrigger = true; reach.Size = new Vector3(0.9f, 1.6f, 0.9f); reach.Center = new Vector3(0, 0.8f, 0.1f);
        touch.AddComponent<SceneObjects>();

        // ---- what travels with the head: readouts and the hold bar ------------------------------
        var hud = VrPanels.Panel(head, "HUD", 0.8f, 0.15f, onTop: true);
        Facing(hud.Object, HudAt);
        VrPanels.Line(hud, "HealthLabel", "HEALTH", 0.03f, 0.02f, 0.2f, 0.05f, 0.038f, style: FontStyle.Bold, color: UiKit.Accent);
        var healthUi = new SceneObject("HealthUI", hud.Object);
        UiKit.Place(healthUi, Anchor.TopLeft, new Vector2(0.03f, 0.088f) * 400, new Vector2(0.3f, 0.032f) * 400);
        var healthBar = healthUi.AddComponent<Slider>();
        healthBar.minValue = 0; healthBar.maxValue = 100; healthBar.value = 100; healthBar.interactable = false; healthBar.showHandle = false;
        healthBar.fillColor = new Color(90, 210, 110);
        UiKit.Label(healthUi, "HealthText", "100", Anchor.Left, new Vector2(0.315f * 400, 0), new Vector2(0.13f, 0.05f) * 400,
            0.036f * 400, TextAlign.Left, FontStyle.Bold);
        VrPanels.Line(hud, "KillsLabel", "KILLS", 0.52f, 0.02f, 0.25f, 0.05f, 0.038f, TextAlign.Right, FontStyle.Bold, UiKit.Accent);
        var killCounter = VrPanels.Line(hud, "KillCounter", "0", 0.52f, 0.065f, 0.25f, 0.075f, 0.065f, TextAlign.Right, FontStyle.Bold);

        var hold = VrPanels.Panel(head, "HoldBar", 0.22f, 0.03f, face: new Color(0, 0, 0, 0), onTop: true);
        Facing(hold.Object, new Vector3(0, -0.075f, 1.5f));
        var progressBar = VrPanels.Bar(hold, "progressBar", 0, 0.005f, 0.22f, 0.02f, 100, UiKit.Accent);
        progressBar.backgroundColor = new Color(20, 20, 24, 110);

        // ---- the instructions and START ---------------------------------------------------------
        var instructions = VrPanels.Panel(null, "InstructionPanel", 1.9f, 1.2f);
        instructions.Object.Transform.SetPositionAndRotation(Ahead(InstructionsAt), turn);
        VrPanels.Line(instructions, "Title", "SMALL CITY  VR", 0.05f, 0.05f, 1.8f, 0.15f, 0.12f, TextAlign.Center, FontStyle.Bold, UiKit.Accent);
        VrPanels.Line(instructions, "Text",
            "Turn your head: mouse or arrow keys.\n" +
            "Hold your gaze on a button until its bar is full.\n" +
            "You walk where you look: walk into the rifle,\n" +
            "then look at the enemies to shoot.",
            0.05f, 0.24f, 1.8f, 0.5f, 0.078f, TextAlign.Center);
        VrPanels.Line(instructions, "Keys", "Esc  leave VR     V  one normal view     Tab  next headset",
            0.05f, 0.76f, 1.8f, 0.09f, 0.06f, TextAlign.Center, color: new Color(176, 184, 200));
        VrPanels.GazeButton(instructions.Object, "StartGameButton", "START", new Vector3(0, -0.44f, 0), 0.6f, 0.19f);

        // ---- the rifle waiting in the air -------------------------------------------------------
        var pickupItem = new SceneObject("Weapon", Ahead(WeaponAt)) { Tag = "Weapon" };
        pickupItem.Transform.Rotation = turn;
        var itemBox = pickupItem.AddComponent<BoxCollider>();
        itemBox.Size = new Vector3(0.5f, 0.5f, 1.1f);
        var model = new SceneObject("Model", pickupItem);
        model.AddComponent<Hover>();
        var shown = new SceneObject("Rifle", model);
        shown.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        shown.Transform.LocalScale = new Vector3(1.4f);
        Weapons.Show(shown, Weapons.RifleMesh);
        var glow = VrPanels.Panel(pickupItem, "Label", 0.5f, 0.11f);
        glow.Object.Transform.LocalPosition = new Vector3(0, 0.42f, 0);
        VrPanels.Line(glow, "Text", "RIFLE", 0, 0.01f, 0.5f, 0.09f, 0.07f, TextAlign.Center, FontStyle.Bold, UiKit.Accent);

        // ---- the pause sign that travels with the player ----------------------------------------
        var follow = VrPanels.Panel(null, "FollowPlayer", 0.36f, 0.22f);
        var fo = follow.Object;
        var fh = fo.AddComponent<FollowHead>();
        fh.body = player.Transform; fh.head = head.Transform;
        fh.offset = new Vector3(0, 0.8f, 1.55f); fh.tilt = 32f; fh.heading = start.Yaw;
        fo.AddComponent<BoxCollider>().Size = new Vector3(0.36f, 0.22f, 0.04f);
        var pauseSign = VrPanels.Icon(follow, "pauseButton", VrPanels.PauseSign, 0.03f, 0.02f, 0.14f, 0.14f);
        var playSign = VrPanels.Icon(follow, "playButton", VrPanels.PlaySign, 0.19f, 0.02f, 0.14f, 0.14f, new Color(120, 230, 140));
        VrPanels.Line(follow, "Hint", "PAUSE", 0, 0.16f, 0.36f, 0.05f, 0.035f, TextAlign.Center, FontStyle.Bold);
        playSign.Object.Hide();
        pauseSign.Object.Hide();
        var stopAndRun = VrPanels.GazeButton(fo, "StopAndRun", "STOP / WALK", new Vector3(0.4f, 0, 0), 0.38f, 0.12f, new Color(60, 70, 90, 240));
        var pausePanel = VrPanels.Panel(fo, "PausePanel", 0.8f, 0.4f);
        pausePanel.Object.Transform.LocalPosition = new Vector3(0, 0.42f, 0.12f);
        pausePanel.Object.Transform.LocalRotation = MathX.Euler(-24f, 0, 0);
        VrPanels.Line(pausePanel, "Title", "PAUSED", 0, 0.03f, 0.8f, 0.1f, 0.08f, TextAlign.Center, FontStyle.Bold, UiKit.Accent);
        VrPanels.GazeButton(pausePanel.Object, "ResumeButton", "RESUME", new Vector3(0, -0.08f, 0), 0.42f, 0.13f);
        pausePanel.Object.Hide();
        fo.Hide();

        // ---- the end: game over and the statistics ----------------------------------------------
        var gameOver = VrPanels.Panel(null, "GameOverUI", 1.1f, 0.72f);
        var place = gameOver.Object.AddComponent<InFrontOfView>();
        place.distance = 2.6f; place.height = 0.05f; place.sideways = -13f;
        VrPanels.Line(gameOver, "Title", "GAME OVER", 0, 0.06f, 1.1f, 0.16f, 0.12f, TextAlign.Center, FontStyle.Bold, new Color(235, 80, 70));
        VrPanels.GazeButton(gameOver.Object, "RetryButton", "RETRY", new Vector3(0, -0.02f, 0), 0.5f, 0.14f);
        VrPanels.GazeButton(gameOver.Object, "HomeButton", "HOME", new Vector3(0, -0.22f, 0), 0.5f, 0.14f, VrPanels.Danger);
        gameOver.Object.Hide();

        var stats = VrPanels.Panel(null, "StatesPanel", 0.7f, 0.5f);
        var placeStats = stats.Object.AddComponent<InFrontOfView>();
        placeStats.distance = 2.6f; placeStats.height = 0.05f; placeStats.sideways = 14f;
        VrPanels.Line(stats, "Title", "STATISTICS", 0, 0.05f, 0.7f, 0.09f, 0.065f, TextAlign.Center, FontStyle.Bold, UiKit.Accent);
        VrPanels.Line(stats, "KillsLabel", "Enemies killed", 0, 0.17f, 0.7f, 0.07f, 0.045f, TextAlign.Center);
        var statsKills = VrPanels.Line(stats, "killCountStatePanel", "0", 0, 0.25f, 0.7f, 0.18f, 0.14f, TextAlign.Center, FontStyle.Bold);
        stats.Object.Hide();

        // ---- the enemies -----------------------------------------------------------------------
        var points = SpawnPoints.Select(Ahead).ToArray();
        var spawner = VrEnemies.Spawner(player.Transform, points);
        // A dead player is left alone: no more enemies come.
        health.Died.Add(spawner.PauseAll);

        // ---- the components that run the game --------------------------------------------------
        var controller = new SceneObject("VrModeController").AddComponent<VrModeController>();
        controller.mainCamera = cam;

        var menu = player.AddComponent<ScenceChanger>();
        menu.progressBar = progressBar;
        menu.InstructionPanel = instructions.Object;
        menu.vAISpawn = spawner;
        menu.FollowPlayer = fo;
        menu.playButton = playSign.Object;
        menu.pauseButton = pauseSign.Object;
        menu.vrController = controller;
        menu.pusePanel = pausePanel.Object;

        var pickup = player.AddComponent<WeaponPickupVR>();
        pickup.weapon = gun;
        pickup.animator = gunAnimator;

        var vitals = player.AddComponent<VrHeathPlayer>();
        vitals.HealthUI = healthUi;
        vitals.GameOverUI = gameOver.Object;
        vitals.Arms = arms;
        vitals.StatesPanel = stats.Object;

        var shooter = player.AddComponent<PlayerMove>();
        shooter.audioSource = gunfire;
        shooter.crosshair = crosshair.Transform;
        shooter.weapon = rifle;
        shooter.cameraShake = shake;
        shooter.KillCounter = killCounter;
        shooter.killCountStatePanel = statsKills;

        // Back in one normal view, the way into the headset view again is said on screen.
        var normalView = UiKit.Canvas("NormalViewHint", 5);
        var hint = UiKit.Box(normalView, "Hint", Anchor.Top, new Vector2(0, 16), new Vector2(620, 44), UiKit.Panel, 12);
        UiKit.Fill(hint.Object, "Text", "One normal view: click, or press V, to go back into VR", 22);
        normalView.AddComponent<ShownInNormalView>().shown = hint.Object;
        hint.Object.Hide();

        // One normal view sees less than the headset: the readouts go up to the top left, the pause
        // sign comes up into sight, and STOP / WALK moves to its left, clear of the rifle at the bottom right.
        var layout = normalView.AddComponent<NormalViewLayout>();
        layout.places.Add(new(hud.Object.Transform, HudAt, new Vector3(-0.62f, 0.5f, 1.5f), FacesEye: true));
        layout.places.Add(new(stopAndRun.Transform, stopAndRun.Transform.LocalPosition, stopAndRun.Transform.LocalPosition with { X = -0.4f }, FacesEye: false));
        layout.follows.Add(new(fh, fh.offset, new Vector3(0, 1.08f, 1.55f), fh.tilt, 14f));
    }

    /// <summary>Where the readouts travel with the head in the headset view (camera space).</summary>
    static readonly Vector3 HudAt = new(0, -0.36f, 1.5f);

    /// <summary>Puts a head-locked panel at <paramref name="at"/> (camera space), turned to face the eye.</summary>
    static void Facing(SceneObject panel, Vector3 at)
    {
        panel.Transform.LocalPosition = at;
        panel.Transform.LocalRotation = MathX.LookRotation(at, Vector3.UnitY);
    }

    /// <summary>The held gun's animator: a still pose, switched on while the gun is in the hands.</summary>
    static AnimatorController Held()
    {
        var c = new AnimatorController("VrRifle");
        c.AddLayer("Base").AddState("Held", AnimationClip.Still("Held"));
        return c;
    }
}
