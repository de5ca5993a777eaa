// content/Vehicles: the vehicle models (VehicleModels), the vehicles development scene (Garage, this file) and a city level's traffic (CityTraffic).
using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Locomotion;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Content;

/// <summary>
/// "Garage", a development scene for the vehicles on their own: a small town of four by four
/// crossings with blocks of buildings, traffic driving round it, cars parked at the kerbs, a
/// motorbike, and Sam on the pavement beside a parked car, with the level HUD and its maps.
/// </summary>
public static class Garage
{
    public const string SceneName = "Garage";
    public const int TrafficCars = 20;
    const float Spacing = 80f, HalfStreet = 7f, Kerb = 0.15f;
    static readonly float[] Lines = { -120, -40, 40, 120 };

    /// <summary>Where Sam starts, on the pavement east of the street at x = −40, beside the parked car "ParkedCar".</summary>
    public static readonly Vector3 SamStart = new(-31.4f, Kerb, -20f);
    public static readonly Vector3 ParkedCarAt = new(-35f, 0f, -20f);

    public static void Build(Scene scene)
    {
        var light = new SceneObject("Light").AddComponent<SceneLighting>();
        light.FogDensity = 0.004f;
        Town();

        var data = ShellScenes.LoadedRecord();
        data.SceneName = SceneName;

        var canvas = UiKit.Canvas("HUD");
        var hubObject = new SceneObject("GameControl");
        var hub = hubObject.AddComponent<GameControl>();
        hub.inventoryPanel = UiKit.Stretch(canvas, "InventoryPanel");
        hub.inventoryPanel.SetActive(false);
        hub.ammoIcon = new SceneObject("AmmoIcon", canvas);
        hub.ammoText = new SceneObject("AmmoText", canvas);
        hub.ammoText.AddComponent<Text>();
        hub.ammoIcon.SetActive(false); hub.ammoText.SetActive(false);

        var (sam, controller, anim) = Sam(hub);
        data.playerTransform = sam.Transform;
        hub.myanimator = anim;

        // The on-foot camera (placed by the player controller) and the vehicle camera the manager switches to.
        var footCamera = new SceneObject("Main Camera", SamStart + new Vector3(0, 2, -4)) { Tag = "MainCamera" };
        var fc = footCamera.AddComponent<Camera>();
        fc.CullingMask = ~(1 << Layers.Minimap);
        var playerCamera = footCamera.AddComponent<PlayerCamera>();
        playerCamera.target = sam.Transform;
        playerCamera.Follow = false;
        var carCamera = new SceneObject("VehicleCamera") { Tag = "MainCamera" };
        carCamera.AddComponent<Camera>().CullingMask = ~(1 << Layers.Minimap);
        var vc = carCamera.AddComponent<VehicleCamera>();
        vc.views.Add(new CameraView("Bonnet", new Vector3(0, 0.62f, 0.7f), new Vector3(0, 0.4f, 12f), 66f));
        vc.views.Add(new CameraView("High", new Vector3(0, 7.5f, -13f), new Vector3(0, 0, 5f), 58f));
        var manager = new SceneObject("VehicleManager").AddComponent<VehicleManager>();
        manager.vehicleCamera = vc;
        manager.playerCamera = playerCamera;

        var hud = DrivingHud.Build(canvas, hub, controller, sam.Transform, Vector3.Zero);
        sam.AddComponent<KeyboardControls>();

        Vehicles(hud.MiniMapCamera.Transform);
        new SceneObject("ControlScheme").AddComponent<ControlSchemeSetup>();
    }

    static (SceneObject sam, ThirdPersonInput controller, Animator anim) Sam(GameControl hub)
    {
        var sam = new SceneObject("Sam", SamStart) { Tag = "Player", Layer = Layers.Characters };
        Bodies.Dress(sam, Characters.Sam);
        var anim = sam.AddComponent<Animator>();
        anim.Controller = CharacterAnimator.Controller();
        var cap = sam.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        var body = sam.AddComponent<PhysicsBody>();
        body.Mass = 70; body.LockRotation = true; body.Interpolate = true; body.Friction = 0;
        var mover = sam.AddComponent<CharacterMover>();
        mover.TouchControls = () => Live.Get(GameControl.manager)?.controlMode == ControlMode.touch;
        mover.TakeJumpRequest = () => { bool j = GameControl.jump; GameControl.jump = false; return j; };
        // The camera orbits Sam's head, as in the city: round his feet it would look steeply down and dip under the street.
        var orbit = new SceneObject("CameraTarget", sam);
        orbit.Transform.LocalPosition = new Vector3(0, 1.55f, 0);
        var controller = sam.AddComponent<ThirdPersonInput>();
        controller.playerTransform = orbit.Transform;
        controller.CameraHorizontalAngle = -90f;   // facing the parked car across the pavement
        controller.CameraVerticalAngle = 12f;
        sam.Transform.Rotation = MathX.Euler(0, -90, 0);
        var driver = sam.AddComponent<Driver>();
        driver.DisableWhileDriving.Add(controller);
        driver.DisableWhileDriving.Add(mover);
        driver.Body.Add(sam.GetComponent<MeshVisual>() ?? sam.AddComponent<MeshVisual>());
        return (sam, controller, anim);
    }

    /// <summary>The street graph of the town: a node at every crossing, a link along every street.</summary>
    public static StreetGraph Streets()
    {
        var g = new StreetGraph { LaneOffset = 2.2f };
        int n = Lines.Length;
        for (int i = 0; i < n; i++) for (int j = 0; j < n; j++) g.Add(new Vector3(Lines[i], 0, Lines[j]));
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                if (i + 1 < n) g.Link(i * n + j, (i + 1) * n + j);
                if (j + 1 < n) g.Link(i * n + j, i * n + j + 1);
            }
        return g;
    }

    static void Town()
    {
        var town = new SceneObject("Town");
        var solid = town.AddComponent<BoxSetCollider>();
        var b = new MeshBuilder();
        float extent = 170;
        var asphalt = new Color(58, 60, 64);
        b.Box(new Vector3(0, -0.5f, 0), new Vector3(extent * 2, 1, extent * 2), asphalt);
        solid.Add(new Vector3(0, -0.5f, 0), new Vector3(extent * 2, 1, extent * 2));
        // Lane markings down the middle of every street.
        foreach (float line in Lines)
            for (float s = -extent + 4; s < extent - 4; s += 8)
            {
                if (Lines.Any(l => MathF.Abs(s - l) < HalfStreet + 1)) continue;
                b.Box(new Vector3(line, 0.005f, s), new Vector3(0.18f, 0.01f, 3.5f), new Color(230, 220, 180));
                b.Box(new Vector3(s, 0.005f, line), new Vector3(3.5f, 0.01f, 0.18f), new Color(230, 220, 180));
            }
        // The blocks between the streets (and round the edge): pavement, then buildings.
        var rng = new Random(7);
        var edges = new List<float> { -extent };
        foreach (var l in Lines) { edges.Add(l - HalfStreet); edges.Add(l + HalfStreet); }
        edges.Add(extent);
        Color[] walls = { new(186, 170, 150), new(150, 160, 172), new(200, 190, 176), new(132, 112, 100), new(170, 180, 170), new(208, 200, 190) };
        for (int xi = 0; xi < edges.Count; xi += 2)
            for (int zi = 0; zi < edges.Count; zi += 2)
            {
                float x0 = edges[xi], x1 = edges[xi + 1], z0 = edges[zi], z1 = edges[zi + 1];
                var centre = new Vector3((x0 + x1) / 2, Kerb / 2, (z0 + z1) / 2);
                var size = new Vector3(x1 - x0, Kerb, z1 - z0);
                b.Box(centre, size, new Color(150, 150, 146));
                solid.Add(centre, size);
                bool edge = xi == 0 || zi == 0 || xi == edges.Count - 2 || zi == edges.Count - 2;
                float inset = 6f;
                float w = (x1 - x0 - 2 * inset), d = (z1 - z0 - 2 * inset);
                if (w < 8 || d < 8) continue;
                int nx = edge ? 1 : 2, nz = edge ? 1 : 2;
                for (int i = 0; i < nx; i++)
                    for (int j = 0; j < nz; j++)
                    {
                        float bw = w / nx - 3, bd = d / nz - 3;
                        float h = edge ? 8 + (float)rng.NextDouble() * 8 : 10 + (float)rng.NextDouble() * 34;
                        var bc = new Vector3(x0 + inset + (i + 0.5f) * w / nx, Kerb + h / 2, z0 + inset + (j + 0.5f) * d / nz);
                        Building(b, bc, new Vector3(bw, h, bd), walls[rng.Next(walls.Length)]);
                        solid.Add(bc, new Vector3(bw, h, bd));
                    }
            }
        // A concrete barrier round the edge of the world, so no car drives off it.
        foreach (var (c, size) in new[]
        {
            (new Vector3(0, 0.75f, extent - 0.5f), new Vector3(extent * 2, 1.5f, 1)), (new Vector3(0, 0.75f, -extent + 0.5f), new Vector3(extent * 2, 1.5f, 1)),
            (new Vector3(extent - 0.5f, 0.75f, 0), new Vector3(1, 1.5f, extent * 2)), (new Vector3(-extent + 0.5f, 0.75f, 0), new Vector3(1, 1.5f, extent * 2)),
        })
        {
            b.Box(c, size, new Color(170, 168, 160));
            solid.Add(c, size);
        }
        var mat = new Material("town");
        foreach (var mesh in b.BuildParts("town"))
        {
            var part = new SceneObject(mesh.Name, town);
            var v = part.AddComponent<MeshVisual>();
            v.Mesh = mesh; v.Material = mat; v.Static = true;
        }
    }

    static void Building(MeshBuilder b, Vector3 centre, Vector3 size, Color wall)
    {
        b.Box(centre, size, wall);
        b.Box(centre + new Vector3(0, size.Y / 2 + 0.3f, 0), new Vector3(size.X + 0.4f, 0.6f, size.Z + 0.4f), wall.Scaled(0.8f));   // cornice
        // Rows of windows: dark glass bands a little proud of the wall, one per storey.
        var glass = new Color(52, 66, 84);
        float bottom = centre.Y - size.Y / 2;
        for (float y = bottom + 3.2f; y < bottom + size.Y - 1.5f; y += 3.4f)
        {
            b.Box(new Vector3(centre.X, y, centre.Z), new Vector3(size.X + 0.06f, 1.5f, size.Z * 0.86f), glass);
            b.Box(new Vector3(centre.X, y, centre.Z), new Vector3(size.X * 0.86f, 1.5f, size.Z + 0.06f), glass);
        }
        // Shop fronts at street level.
        b.Box(new Vector3(centre.X, bottom + 1.3f, centre.Z), new Vector3(size.X + 0.08f, 2.2f, size.Z * 0.7f), new Color(90, 110, 120));
        b.Box(new Vector3(centre.X, bottom + 1.3f, centre.Z), new Vector3(size.X * 0.7f, 2.2f, size.Z + 0.08f), new Color(90, 110, 120));
    }

    static void Vehicles(Transform miniMap)
    {
        var root = new SceneObject("Vehicles");
        var graph = Streets();
        var traffic = root.AddComponent<Traffic>();
        traffic.graph = graph;
        var templates = VehicleModels.Paints.Select((c, i) => VehicleModels.Car(c, "TrafficCar")).ToArray();
        traffic.Spawn(templates, TrafficCars, root);

        // Parked cars at the kerbs, the first beside Sam, with the parking lane ahead of it left clear for a test drive.
        VehicleModels.Place(VehicleModels.Car(new Color(196, 40, 38), "ParkedCar"), ParkedCarAt, 0, root);
        (Vector3 at, float yaw)[] parked =
        {
            (new(-35, 0, -60), 0), (new(45, 0, -20), 0), (new(35, 0, 10), 180), (new(-45, 0, 65), 180),
            (new(-20, 0, 45), 90), (new(20, 0, -35), 270), (new(100, 0, 45), 90), (new(125, 0, -80), 0),
        };
        for (int i = 0; i < parked.Length; i++)
            VehicleModels.Place(VehicleModels.Car(VehicleModels.Paints[(i + 3) % VehicleModels.Paints.Length], "ParkedCar"), parked[i].at, parked[i].yaw, root);
        VehicleModels.Place(VehicleModels.Bike(new Color(20, 20, 24)), new Vector3(-34.8f, 0, -30f), 0, root);

        // Markers for the minimap: two enemies and an objective, far enough away to sit on the map's edge.
        foreach (var (name, at, colour) in new[] { ("Enemy", new Vector3(-80, 0, 40), new Color(235, 40, 40)), ("Enemy", new Vector3(30, 0, -60), new Color(235, 40, 40)), ("Objective", new Vector3(120, 0, 120), new Color(80, 200, 255)) })
        {
            var o = new SceneObject(name, at);
            DrivingHud.MapDot(o, miniMap, colour, name == "Objective" ? 7f : 5f);
        }
    }
}
