using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Content;

/// <summary>
/// What every story level stands on: the city, Sam from the one player builder at the level's
/// start with the orbit camera, the control hub, the on-foot, combat and driving HUD, the kill
/// tally, the analytics senders, the progress record, the reach, pick-up and inventory with its
/// two rows, the conversations and talk prompts, the reward, and the vehicles. A level's own
/// builder adds its flow and its people, enemies and pick-ups.
/// </summary>
public static class StoryLevel
{
    public sealed class Parts
    {
        public string SceneName = "";
        public PlayerBuilder.Refs Sam = null!;
        public ThirdPersonInput Player = null!;
        public GameControl Hub = null!;
        public Camera MainCamera = null!, MinimapCamera = null!;
        public PlayerHud.Parts OnFoot = null!;
        public StoryHud.Parts Story = null!;
        public DrivingHud.Parts Driving = null!;
        /// <summary>The empty car parked beside the level's start.</summary>
        public Vehicle StartCar = null!;
        /// <summary>The canvas above the others: the game-over and level-complete panels.</summary>
        public SceneObject LevelCanvas = null!;
        public _DataManager Record = null!;
        public EnemyManager Tally = null!;
        public Pickup Pickup = null!;
        public Inventory Inventory = null!;
        public PlayerHealthUI Health = null!;
        public AdmobAdsManager Ads = null!;
        public Reward Reward = null!;
        public Dialogues Dialogues = null!;
        public Text ObjectiveText = null!;
        public SceneObject ObjectivePanel = null!;
    }

    public static Parts Level(string sceneName)
    {
        var p = new Parts { SceneName = sceneName };
        var levelCanvas = UiKit.Canvas("LevelHUD", 7);
        p.LevelCanvas = levelCanvas;
        p.Ads = LevelHud.Ads(levelCanvas);
        // The record is loaded while the scene is built; the level's flow owns its scene name.
        var record = ShellScenes.LoadedRecord();
        // A saved position of another level (or none, on a fresh start) is no place for Sam here: the
        // flow's first load restores the position only when the record does not hold 1 before it.
        if (record.SceneName != sceneName) record.currentMission = 1;
        p.Record = record;
        var analytics = new SceneObject("Analytics");
        analytics.AddComponent<AnalyticLogs>();
        analytics.AddComponent<FirebaseStartUp>();
        p.Tally = new SceneObject("EnemyManager").AddComponent<EnemyManager>();

        CityGround.Build();
        var start = CityGround.Plan.Places[sceneName];

        var camObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 60; cam.NearClip = 0.15f; cam.FarClip = 900;
        cam.CullingMask = Layers.Everything & ~(1 << Layers.Minimap);
        camObject.AddComponent<CameraShake>();
        p.MainCamera = cam;

        var aimPoint = new SceneObject("CrossHairTarget");
        aimPoint.AddComponent<CrossHairTarget>();
        var aimMarker = new SceneObject("AimMarker");
        var shooting = new SceneObject("ShootingController").AddComponent<ThirdPersonShootingController>();
        shooting.debugTransform = aimMarker.Transform;

        // Sam: the body, rig and animator come first, so that each frame the pose and its root motion
        // are worked out before the controller reads them and places the camera.
        var sam = PlayerBuilder.Build("Player", start.Position, aimPoint.Transform, start.Yaw);
        p.Sam = sam;
        CitySounds.Add(null, sam.Root.Transform, sam.Health);
        var player = sam.Input;
        p.Player = player;
        var aiming = new SceneObject("Aiming", sam.Root);
        aiming.AddComponent<CharaterAiming>();
        aiming.AddComponent<CharacterLocomotion>();

        var hub = new SceneObject("GameControl").AddComponent<GameControl>();
        hub.myanimator = sam.Anim;
        p.Hub = hub;

        var chase = new SceneObject("ChaseCamera");
        var follow = chase.AddComponent<FollowPlayer>();
        follow.player = sam.Root.Transform;
        follow.offset = new Vector3(0, 2.6f, -5.5f);
        follow.x = 14;
        var chaseCam = chase.AddComponent<Camera>();
        chaseCam.FieldOfView = 55;
        chaseCam.Enabled = false; // a second view the story can cut to

        var hud = PlayerHud.Build();
        p.OnFoot = hud;
        var story = StoryHud.Build(hud.Root, hud.CrossHair);
        AttackerArrowHud.Build(hud.Root);
        p.Story = story;

        player.movementJoystick = hud.Joystick;
        player.cameraStick = hud.DragField;
        player.sprintButton = hud.Sprint;
        player.jumpButton = hud.Jump;
        player.crouchButton = hud.Crouch;
        player.CrossHair = hud.CrossHair;
        player.fireButton = story.Fire.Object;
        player.aimButton = story.Aim.Object;
        player.MeeleAttackUI = story.Melee.Object;
        player.CameraHorizontalAngle = start.Yaw;
        player.CameraVerticalAngle = 12f;
        hub.ammoIcon = story.AmmoIcon;
        hub.ammoText = story.AmmoText;
        hub.inventoryPanel = story.InventoryPanel;

        // Buttons reach the hub, the controller and the combat controls through their operations.
        hud.Sprint.GetComponent<Button>()!.Clicked.Add(player.Sprint);
        hud.Jump.GetComponent<Button>()!.Clicked.Add(hub.Jumping);
        hud.Crouch.GetComponent<Button>()!.Clicked.Add(hub.Crouch);
        story.Fire.Pressed.Add(player.StartShootingShoot);
        story.Fire.Released.Add(player.StopShooting);
        story.Aim.Clicked.Add(player.Aim);
        story.Melee.Clicked.Add(player.MeeleAttack);
        story.Slot0.Clicked.Add(() => sam.Combat.DrawSlot(0));
        story.Slot1.Clicked.Add(() => sam.Combat.DrawSlot(1));
        story.Reload.Clicked.Add(sam.Combat.ReloadNow);
        story.Kick.Clicked.Add(sam.Combat.Kick);

        var readouts = sam.Controls.AddComponent<CombatHud>();
        readouts.reloadingNotice = story.Reloading;
        readouts.hurtFlash = story.HurtFlash;
        readouts.crossHairMarks = hud.CrossHair.GetComponentsInChildren<Image>(includeHidden: true).ToArray();
        readouts.meleeAreas = sam.Root.GetComponentsInChildren<Damage>(includeHidden: true).ToArray();
        readouts.meleeLabel = ArenaHud.Caption(story.Melee);
        readouts.slot0Label = ArenaHud.Caption(story.Slot0);

        // Health, the game-over panel with revive, retry and quit, and the record that retry reads.
        p.Health = LevelHud.Player(sam.Root, levelCanvas, sam.Anim);
        record.playerTransform = sam.Root.Transform;

        Interaction(p);

        // The cars, the driving HUD and its minimap (the level's one).
        var driving = CityTraffic.Build(sceneName, camObject, sam.Root, player, sam.Mover, hub, hud);
        p.Driving = driving.Hud;
        p.StartCar = driving.StartCar;
        p.MinimapCamera = driving.Hud.MiniMapCamera;
        var driver = sam.Root.GetComponent<Driver>()!;
        foreach (var carried in sam.Carried) driver.HideWhileDriving.Add(carried);
        driving.Hud.Ui.inventoryButton = story.InventoryButton;
        p.ObjectivePanel = driving.Hud.Ui.objectivePanel!;
        p.ObjectiveText = p.ObjectivePanel.GetComponentInChildren<Text>(includeHidden: true)!;
        p.ObjectiveText.text = "";   // the level's flow types its objectives here

        hud.Root.AddComponent<KeyboardControls>();
        new SceneObject("ControlScheme").AddComponent<ControlSchemeSetup>();
        return p;
    }

    /// <summary>The reach, the pick-up, the inventory and its rows, the prompts, the conversations and the reward.</summary>
    static void Interaction(Parts p)
    {
        var story = p.Story;
        var keys = new SceneObject("PanelKeys");
        (p.Pickup, p.Inventory) = PlayerBuilder.Interaction(p.Sam);

        var rows = new SceneObject("InventoryUI").AddComponent<InventoryUI>();
        rows.inventory_UI = story.InventoryPanel;
        rows.itemsParent = story.ItemsParent;
        rows.WeaponPanItemParent = story.WeaponPanParent;
        foreach (var slot in story.ItemsParent.Object.GetComponentsInChildren<InventorySlot>(includeHidden: true)
                              .Concat(story.WeaponPanParent.Object.GetComponentsInChildren<InventorySlot>(includeHidden: true)))
            slot.animator = p.Sam.RigController;
        var bag = story.InventoryButton.GetComponent<Button>()!;
        bag.Clicked.Add(rows.InventoryShowAndHide);
        StoryHud.Key(keys, bag, GameActions.Inventory);
        var bagKey = keys.AddComponent<InventoryKey>();
        bagKey.rows = rows; bagKey.bagButton = story.InventoryButton;

        new SceneObject("PlayerInteractUI").AddComponent<PlayerInteractUIScript>().interactUI = story.InteractUI;
        var talk = new SceneObject("TalkToNPC").AddComponent<TalkToNPC>();
        talk.TalkToNpc = story.TalkToNpc;
        talk.TalkToNPC2 = story.TalkToNPC2;
        talk.NPCText = story.NPCText;
        talk.NPCText2 = story.NPCText2;

        var d = new SceneObject("Dialogues").AddComponent<Dialogues>();
        d.dialoguePanel = story.DialoguePanel;
        d.DialogueBg = story.DialogueBg;
        d.JemmyImage = story.JemmyImage;
        d.JonasImage = story.JonasImage;
        d.SmugglerImage = story.SmugglerImage;
        d.dialogue = story.Dialogue;
        d.OtherDialogue = story.OtherDialogue;
        d.closeControl = story.CloseConversation;
        p.Dialogues = d;
        story.Talk.Clicked.Add(d.Level_Dialogue);
        story.Talk2.Clicked.Add(d.Level_Dialogue);
        StoryHud.Key(keys, story.Talk, GameActions.Interact);
        StoryHud.Key(keys, story.Talk2, GameActions.Interact);
        StoryHud.Key(keys, story.Close, Key.Enter);

        var reward = new SceneObject("Reward").AddComponent<Reward>();
        reward.pickUp = p.Pickup;
        reward.RewardUI = story.RewardUI;
        reward.Riffle = new SceneObject("RewardHolder").AddComponent<Interactable>();
        reward.rewardText = story.RewardUI.FindDescendant("Subtitle")?.GetComponent<Text>();
        story.RewardContinue.Clicked.Add(reward.CloseRewardUI);
        StoryHud.Key(keys, story.RewardContinue, Key.Enter);
        p.Reward = reward;
    }

    /// <summary>"LevelCompletedUI" with its control (Enter) and the win sound, bound with the references every level's flow shares.</summary>
    public static SceneObject LevelEnd(Parts p, LevelFlow flow, string subtitle, Action next)
    {
        var panel = LevelHud.LevelComplete(p.LevelCanvas, subtitle, next);
        var button = panel.FindDescendant("NextLevelButton")!.GetComponent<Button>()!;
        ArenaHud.Hint(button.Object, "Enter");
        StoryHud.Key(panel.Parent!, button, Key.Enter);
        p.Reward.LevelCompletedUI = panel;
        flow.LevelCompletedUI = panel;
        flow.AudioSourceWIn = LevelHud.WinSound();
        // What every level's flow is bound to the same way.
        flow.ObjectiveText = p.ObjectiveText;
        flow.objectivePanel = p.ObjectivePanel;
        flow.Player = p.Sam.Root;
        flow.TalkToNpc = p.Story.TalkToNpc;
        flow.KillCount = p.Story.KillCount;
        flow.enemyManager = p.Tally;
        return panel;
    }

    /// <summary>
    /// Any car or the bike the player drives counts at a destination: each carries a sensor that the
    /// destination finds its vehicle from (two levels down, as it looks for it). Returns the vehicles.
    /// </summary>
    public static List<Vehicle> DestinationSensors(Scene scene)
    {
        var vehicles = scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Vehicle>(includeHidden: true)).ToList();
        foreach (var v in vehicles)
        {
            v.Object.Tag = DrivingDestination.VehicleTag;
            var sensor = new SceneObject("Sensor", new SceneObject("Frame", v.Object));
            var box = sensor.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1.6f, 0.8f, 3.6f);
        }
        return vehicles;
    }
}
