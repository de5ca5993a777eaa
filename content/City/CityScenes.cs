using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>
/// The four scenes that stand in the city: "3DSmallCity" (the plaza and the diner, with Jemmy and
/// the smuggler), "LevelTwo" (the houses in the west), "LevelThree" (the warehouse yards) and
/// "HelloCardboard" (the park). Each is the same city with its own start; the story's flows, the
/// fights and the VR game add their content to these grounds.
/// </summary>
public static class CityScenes
{
    public static void City(Scene scene)
    {
        var level = Level(Scenes.City);
        var mat = CityGround.Material;
        var plan = CityGround.Plan;
        var jemmy = Characters.Bystander("Jemmy", Characters.Jemmy, plan.Places["Jemmy"], "Level", mat);
        var smuggler = Characters.Bystander("Smuggler", Characters.Smuggler, plan.Places["Smuggler"], "Level_", mat);
        Marker(jemmy, level, new Color(255, 200, 40));
        Marker(smuggler, level, new Color(230, 70, 60));
    }

    public static void LevelTwo(Scene scene) => Level(Scenes.LevelTwo);

    public static void LevelThree(Scene scene) => Level(Scenes.LevelThree);

    /// <summary>The VR game in the park (built in <see cref="HelloCardboardScene"/>).</summary>
    public static void HelloCardboard(Scene scene) => HelloCardboardScene.Build(scene);

    /// <summary>What a level builder made that the scene's own content hooks into.</summary>
    public sealed record LevelParts(ThirdPersonInput Player, GameControl Hub, Camera MainCamera, Camera MinimapCamera, SceneObject Hud);

    /// <summary>The city, Sam at the level's start, the orbit camera, the control hub, the on-foot HUD, the vehicles and the driving HUD with the minimap.</summary>
    public static LevelParts Level(string sceneName)
    {
        // The level's ad manager comes first, so that it is the registered one when the rest is created.
        var levelCanvas = UiKit.Canvas("LevelHUD", 7);
        LevelHud.Ads(levelCanvas);
        var record = ShellScenes.LoadedRecord();
        CityGround.Build();
        var start = CityGround.Plan.Places[sceneName];
        var mat = CityGround.Material;

        var camObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 60; cam.NearClip = 0.15f; cam.FarClip = 900;
        cam.CullingMask = Layers.Everything & ~(1 << Layers.Minimap);

        // The player: body, rig and animator first, so that each frame the pose and its root motion
        // are worked out before the controller reads them and places the camera.
        var sam = new SceneObject("Player", start.Position) { Tag = "Player", Layer = Layers.IgnoreRayCast };
        sam.Transform.Rotation = MathX.Euler(0, start.Yaw, 0);
        Characters.Dress(sam, Characters.Sam, mat);
        var anim = sam.AddComponent<Animator>();
        anim.Controller = Humanoid.CharacterController("Sam");
        var capsule = sam.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f; capsule.Height = 1.8f; capsule.Center = new Vector3(0, 0.9f, 0);
        var body = sam.AddComponent<PhysicsBody>();
        body.Mass = 72; body.LockRotation = true; body.Interpolate = true; body.Friction = 0;
        var mover = sam.AddComponent<CharacterMover>();
        mover.TouchControls = () => Live.Is(GameControl.manager) && GameControl.manager!.controlMode == ControlMode.touch;
        mover.TakeJumpRequest = () =>
        {
            if (!GameControl.jump) return false;
            GameControl.jump = false;
            return true;
        };
        sam.AddComponent<AudioSource>();
        sam.AddComponent<ContactShadow>().Size = new Vector2(0.42f, 0.42f);
        var orbit = new SceneObject("CameraTarget", sam);
        orbit.Transform.LocalPosition = new Vector3(0, 1.55f, 0);

        // The weapon rig: its own animator (equip and holster poses), turned toward the camera's heading.
        var rigObject = new SceneObject("WeaponRig", sam);
        rigObject.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
        var rig = rigObject.AddComponent<Animator>();
        rig.Controller = WeaponRigController();
        rigObject.AddComponent<CharaterAiming>();
        rigObject.AddComponent<CharacterLocomotion>();

        var hubObject = new SceneObject("GameControl");
        var hub = hubObject.AddComponent<GameControl>();
        hub.myanimator = anim;

        var aimPoint = new SceneObject("CrossHairTarget");
        aimPoint.AddComponent<CrossHairTarget>();
        var aimMarker = new SceneObject("AimMarker");
        var shooting = new SceneObject("ShootingController").AddComponent<ThirdPersonShootingController>();
        shooting.debugTransform = aimMarker.Transform;

        var chase = new SceneObject("ChaseCamera");
        var follow = chase.AddComponent<FollowPlayer>();
        follow.player = sam.Transform;
        follow.offset = new Vector3(0, 2.6f, -5.5f);
        follow.x = 14;
        var chaseCam = chase.AddComponent<Camera>();
        chaseCam.FieldOfView = 55;
        chaseCam.Enabled = false; // a second view the story can cut to

        var hud = PlayerHud.Build();

        var player = sam.AddComponent<ThirdPersonInput>();
        player.playerTransform = orbit.Transform;
        player.RigController = rig;
        player.movementJoystick = hud.Joystick;
        player.cameraStick = hud.DragField;
        player.sprintButton = hud.Sprint;
        player.jumpButton = hud.Jump;
        player.crouchButton = hud.Crouch;
        player.CrossHair = hud.CrossHair;
        player.crossHairTarget = aimPoint.Transform;
        player.CameraHorizontalAngle = start.Yaw;
        player.CameraVerticalAngle = 12f;

        // Buttons reach the hub and the controller through their operations.
        hud.Sprint.GetComponent<Button>()!.Clicked.Add(player.Sprint);
        hud.Jump.GetComponent<Button>()!.Clicked.Add(hub.Jumping);
        hud.Crouch.GetComponent<Button>()!.Clicked.Add(hub.Crouch);

        // Health, the game-over panel with revive, retry and quit, and the progress record retry reads.
        LevelHud.Player(sam, levelCanvas, anim);
        record.playerTransform = sam.Transform;
        record.SceneName = sceneName;   // retry and restart come back here

        // The cars, the driving HUD and its minimap (the level's one).
        var driving = CityTraffic.Build(sceneName, camObject, sam, player, mover, hub, hud);

        hud.Root.AddComponent<KeyboardControls>();
        // Made after the player and the hub, so that their creation has happened when it applies the scheme.
        new SceneObject("ControlScheme").AddComponent<ControlSchemeSetup>();
        return new LevelParts(player, hub, cam, driving.Hud.MiniMapCamera, hud.Root);
    }

    static AnimatorController WeaponRigController()
    {
        var c = new AnimatorController("WeaponRig");
        c.Bool("Equip").Float("Horizontal").Float("Vertical");
        var l = c.AddLayer("Base");
        l.AddState("EmptyHand", AnimationClip.Still("EmptyHand"));
        c.AddLayer("Sway").AddState("Still", AnimationClip.Still("Still"));
        return c;
    }

    /// <summary>A disc over a character that only the minimap camera draws, kept inside the map's square.</summary>
    static void Marker(SceneObject character, LevelParts level, Color c)
    {
        var m = new SceneObject("MapMarker", character) { Layer = Layers.Minimap };
        m.Transform.LocalPosition = new Vector3(0, 60, 0);
        m.Transform.LocalScale = new Vector3(3.2f);
        var v = m.AddComponent<MeshVisual>();
        v.Mesh = CityGround.MarkerDisc(c);
        v.Material = CityGround.Markers;
        var stay = m.AddComponent<StayInside>();
        stay.MinimapCam = level.MinimapCamera.Transform;
        stay.MinimapSize = level.MinimapCamera.OrthographicSize * 0.9f;
    }
}
