using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Locomotion;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Content;

/// <summary>
/// The vehicles and the driving HUD of a city level: traffic on every street of the grid, empty
/// cars at the kerbs (each level's own beside its start, facing the way it is to be driven), a
/// motorbike, the vehicle camera with its bonnet and high views, the driver on Sam, and the map,
/// pause and dashboard side of the HUD beside the city's on-foot controls. The driving HUD's
/// minimap is the level's only one.
/// </summary>
public static class CityTraffic
{
    public const int TrafficCars = 16;
    /// <summary>The city's roads are 9 m wide and the kerb lane is parked full, so traffic keeps close to the centre line.</summary>
    public const float LaneOffset = 1.2f;
    /// <summary>Where the plan's parked cars stand from the centre line; ours stand in the same kerb lane.</summary>
    public const float KerbLane = CityPlan.Road / 2 - 1.15f;
    const float CarRoom = 5.8f;   // centre to centre, for two cars in a lane not to touch

    public sealed record Parts(DrivingHud.Parts Hud, Traffic Traffic, Vehicle StartCar);

    /// <summary>
    /// Builds the driving side of the level <paramref name="sceneName"/> round Sam. The on-foot HUD
    /// <paramref name="onFoot"/> becomes the HUD's player controls, hidden while driving.
    /// </summary>
    public static Parts Build(string sceneName, SceneObject mainCamera, SceneObject sam, ThirdPersonInput player, CharacterMover mover, GameControl hub, PlayerHud.Parts onFoot)
    {
        var playerCamera = mainCamera.AddComponent<PlayerCamera>();
        playerCamera.target = sam.Transform;
        playerCamera.Follow = false;   // the player controller places the on-foot camera
        var carCamera = new SceneObject("VehicleCamera") { Tag = "MainCamera" };
        var cc = carCamera.AddComponent<Camera>();
        cc.NearClip = 0.15f; cc.FarClip = 900;
        cc.CullingMask = Layers.Everything & ~(1 << Layers.Minimap);
        var vc = carCamera.AddComponent<VehicleCamera>();
        vc.views.Add(new CameraView("Bonnet", new Vector3(0, 0.62f, 0.7f), new Vector3(0, 0.4f, 12f), 66f));
        vc.views.Add(new CameraView("High", new Vector3(0, 7.5f, -13f), new Vector3(0, 0, 5f), 58f));
        var manager = new SceneObject("VehicleManager").AddComponent<VehicleManager>();
        manager.vehicleCamera = vc;
        manager.playerCamera = playerCamera;

        var driver = sam.AddComponent<Driver>();
        driver.DisableWhileDriving.Add(player);
        driver.DisableWhileDriving.Add(mover);
        // Sam's skinned body draws through the visual it makes for itself; made here, it is the one it uses.
        driver.Body.Add(sam.GetComponent<MeshVisual>() ?? sam.AddComponent<MeshVisual>());
        if (sam.GetComponent<ContactShadow>() is { } shadow) driver.DisableWhileDriving.Add(shadow);
        if (sam.FindChild("WeaponRig") is { } rig) driver.HideWhileDriving.Add(rig);

        // Above the on-foot HUD, so the pause panel and the big map cover its buttons.
        var canvas = UiKit.Canvas("DrivingHUD", 6);
        var hud = DrivingHud.Build(canvas, hub, null, sam.Transform, Vector3.Zero);
        Reconcile(hud, onFoot);

        var (traffic, startCar) = Vehicles(sceneName);
        return new Parts(hud, traffic, startCar);
    }

    /// <summary>
    /// One set of on-foot controls and one minimap: the city's own buttons and stick stay (the
    /// player controller is wired to them), the driving HUD's copies go, and its minimap, with the
    /// player's icon and the map dots, replaces the city's round one.
    /// </summary>
    static void Reconcile(DrivingHud.Parts hud, PlayerHud.Parts onFoot)
    {
        var ui = hud.Ui;
        hud.OnFoot.Destroy();
        ui.panels.playerControl = onFoot.Root;
        ui.joystcik = onFoot.Joystick.Object;
        ui.jumpButton = onFoot.Jump;
        ui.crouch = onFoot.Crouch;
        ui.sprint = onFoot.Sprint;
        ui.touchPad = onFoot.DragField.Object;
        ui.inventoryButton = null;
        // Sam and the people are drawn on the map as icons and dots, not as themselves; twenty pictures a second are plenty.
        var mini = hud.MiniMapCamera;
        mini.CullingMask = Layers.Everything & ~(1 << Layers.IgnoreRayCast) & ~(1 << Layers.Characters);
        mini.MaxPicturesPerSecond = 20;
        mini.Depth = -1;
        hud.BigMapCamera.CullingMask = mini.CullingMask;
    }

    /// <summary>The street graph of the city: a node at every crossing of the grid's lines, a link along every street between them.</summary>
    public static StreetGraph Streets()
    {
        var g = new StreetGraph { LaneOffset = LaneOffset };
        const int n = CityPlan.Columns + 1;
        for (int i = 0; i < n; i++) for (int j = 0; j < n; j++) g.Add(new Vector3(CityPlan.Line(i), 0, CityPlan.Line(j)));
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                if (i + 1 < n) g.Link(i * n + j, (i + 1) * n + j);
                if (j + 1 < n) g.Link(i * n + j, i * n + j + 1);
            }
        return g;
    }

    /// <summary>A place in a kerb lane: the street (a line along X or along Z), the side, and how far along.</summary>
    readonly record struct Kerb(int Line, bool AlongX, int Side, float At)
    {
        public Vector2 Ground => AlongX
            ? new Vector2(At, CityPlan.Line(Line) + Side * KerbLane)
            : new Vector2(CityPlan.Line(Line) + Side * KerbLane, At);
        /// <summary>Facing the way the traffic on that side drives (on the right).</summary>
        public float Yaw => AlongX ? (Side > 0 ? 270f : 90f) : (Side > 0 ? 0f : 180f);
        public Vector2 Ahead => AlongX ? new Vector2(Side > 0 ? -1 : 1, 0) : new Vector2(0, Side > 0 ? 1 : -1);
    }

    static (Traffic, Vehicle) Vehicles(string sceneName)
    {
        var plan = CityGround.Plan;
        var root = new SceneObject("Vehicles");
        var traffic = root.AddComponent<Traffic>();
        traffic.graph = Streets();
        traffic.CruiseSpeed = 36f;
        traffic.LaneHalfWidth = 1.9f;   // the oncoming lane is 2.4 m across, the kerb lane 2.15 m
        var templates = VehicleModels.Paints.Select(c => VehicleModels.Car(c, "TrafficCar")).ToArray();
        traffic.Spawn(templates, TrafficCars, root);

        var taken = plan.Cars.Select(c => new Vector2(c.At.Position.X, c.At.Position.Z)).ToList();
        Vehicle? startCar = null;
        int paint = 0;
        // Every level's car where the plan keeps it (the scene's own first, in red), its lane ahead kept empty.
        foreach (var level in new[] { sceneName, Scenes.City, Scenes.LevelTwo, Scenes.LevelThree }.Distinct())
        {
            if (!plan.StartCars.TryGetValue(level, out var spot)) continue;
            var at = spot.At;
            var car = VehicleModels.Place(VehicleModels.Car(level == sceneName ? new Color(196, 40, 38) : VehicleModels.Paints[++paint], "ParkedCar"),
                at.Position with { Y = 0 }, at.Yaw, root);
            var ground = new Vector2(at.Position.X, at.Position.Z);
            float yaw = at.Yaw * MathX.Deg2Rad;
            var ahead = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            taken.Add(ground);
            for (float a = 4f; a <= spot.ClearRun + 2f; a += 3f) taken.Add(ground + ahead * a);
            startCar ??= car;
        }
        // A few more round the city, and the motorbike a little way along from the start car.
        (int line, bool alongX, int side, float at)[] more =
        {
            (1, false, 1, -60), (4, true, -1, 0), (3, false, -1, 60), (1, true, 1, 90), (5, false, -1, -100), (0, true, 1, -30),
        };
        foreach (var (line, alongX, side, at) in more)
        {
            var spot = FreeAlong(new Kerb(line, alongX, side, at), taken, 0f);
            if (spot != null) Park(VehicleModels.Car(VehicleModels.Paints[++paint % VehicleModels.Paints.Length], "ParkedCar"), spot.Value, taken, root);
        }
        var bikeSpot = StartSpot(plan.Places[sceneName], taken, 7f, 22f);
        if (bikeSpot != null)
        {
            Park(VehicleModels.Bike(new Color(20, 20, 24)), bikeSpot.Value, taken, root);
            KeepClear(bikeSpot.Value, taken);
        }
        return (traffic, startCar!);
    }

    /// <summary>The run of kerb lane kept free ahead of a vehicle waiting at a start, so the first drive pulls out without a crash.</summary>
    const float StartRun = 14f;

    /// <summary>
    /// The kerb place for a vehicle waiting at a level's start: between <paramref name="nearest"/> and
    /// <paramref name="farthest"/> metres from Sam (out of the orbit camera's circle round him, yet close),
    /// with a clear run ahead, and in his first view where a street allows. None when no street has room.
    /// </summary>
    static Kerb? StartSpot(Placement start, List<Vector2> taken, float nearest, float farthest)
    {
        var at = new Vector2(start.Position.X, start.Position.Z);
        float yaw = start.Yaw * MathX.Deg2Rad;
        var facing = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        Kerb? best = null;
        float bestScore = float.MaxValue;
        for (int line = 0; line <= CityPlan.Columns; line++)
            foreach (bool alongX in new[] { false, true })
            {
                if (MathF.Abs((alongX ? at.Y : at.X) - CityPlan.Line(line)) > farthest + CityPlan.Road) continue;
                foreach (int side in new[] { -1, 1 })
                    for (float s = -CityPlan.Half; s <= CityPlan.Half; s += 0.5f)
                    {
                        var k = new Kerb(line, alongX, side, s);
                        float d = Vector2.Distance(k.Ground, at);
                        if (d < nearest || d > farthest || !OnStretch(k) || !Fits(k, taken, StartRun)) continue;
                        // Nearer is better, and a place Sam looks toward is worth several metres.
                        float score = d - 6f * Vector2.Dot((k.Ground - at) / d, facing);
                        if (score < bestScore) { bestScore = score; best = k; }
                    }
            }
        return best;
    }

    /// <summary>Marks the run ahead of a waiting vehicle as taken, so nothing parked later stands in its way.</summary>
    static void KeepClear(Kerb k, List<Vector2> taken)
    {
        for (float a = 4f; a <= StartRun + 2f; a += 3f) taken.Add(k.Ground + k.Ahead * a);
    }

    /// <summary>Whether a kerb place lies on a stretch of street between two crossings, clear of both.</summary>
    static bool OnStretch(Kerb k)
    {
        var (lo, hi) = Stretch(k.At);
        return k.At >= lo && k.At <= hi;
    }

    static (float lo, float hi) Stretch(float at)
    {
        int j = Math.Clamp((int)MathF.Floor((at + CityPlan.Half) / CityPlan.Pitch), 0, CityPlan.Rows - 1);
        return (CityPlan.Line(j) + CityPlan.Road / 2 + 3f, CityPlan.Line(j + 1) - CityPlan.Road / 2 - 3f);
    }

    static Vehicle Park(Template template, Kerb at, List<Vector2> taken, SceneObject root)
    {
        var g = at.Ground;
        taken.Add(g);
        return VehicleModels.Place(template, new Vector3(g.X, 0, g.Y), at.Yaw, root);
    }

    /// <summary>The free place nearest <paramref name="want"/> in its kerb lane, within its block and clear of the crossings.</summary>
    static Kerb? FreeAlong(Kerb want, List<Vector2> taken, float clearAhead)
    {
        // The stretch of street between the two crossings either side, less the crossing and a car's length.
        var (lo, hi) = Stretch(want.At);
        for (float step = 0; step < CityPlan.Pitch; step += 0.5f)
            foreach (float s in new[] { step, -step })
            {
                float at = want.At + s;
                if (at < lo || at > hi) continue;
                var k = want with { At = at };
                if (Fits(k, taken, clearAhead)) return k;
            }
        return null;
    }

    static bool Fits(Kerb k, List<Vector2> taken, float clearAhead)
    {
        var g = k.Ground;
        foreach (var t in taken)
        {
            var rel = t - g;
            float along = Vector2.Dot(rel, k.Ahead), side = MathF.Abs(rel.X * k.Ahead.Y - rel.Y * k.Ahead.X);
            if (side > 1.5f) continue;   // another lane
            if (MathF.Abs(along) < CarRoom) return false;
            if (along > 0 && along < clearAhead + CarRoom) return false;
        }
        return true;
    }
}
