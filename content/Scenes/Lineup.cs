using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>
/// "Lineup", a review scene (reachable with --scene Lineup, not from the menus): every person of
/// the game in a row on a paved floor under the city's light, each on a slowly turning spot, the
/// cars, the motorbike with its rider and the weapons behind them. Left and Right walk the camera
/// along the row, Up and Down bring it nearer and further, Escape quits.
/// </summary>
public static class Lineup
{
    public const string Name = "Lineup";
    /// <summary>Degrees a second each spot turns.</summary>
    public const float TurnSpeed = 24f;
    public const float Spacing = 1.05f;

    public static void Build(Scene scene)
    {
        var light = new SceneObject("Lighting").AddComponent<SceneLighting>();
        light.SunDirection = CityMeshes.Sun;
        light.SunColor = new Color(255, 238, 208);
        light.SkyAmbient = new Color(132, 150, 182);
        light.GroundAmbient = new Color(112, 102, 92);
        light.FogColor = new Color(200, 212, 226);
        light.FogDensity = 0.0052f;
        light.SkyTop = new Color(64, 116, 196);
        light.SkyHorizon = new Color(204, 218, 232);
        Floor();

        var people = Characters.All;
        float first = -(people.Count - 1) * Spacing / 2;
        for (int i = 0; i < people.Count; i++)
        {
            var look = people[i];
            var spot = Spot(look.Name, new Vector3(first + i * Spacing, 0, 0), i * 40f);
            var o = new SceneObject(look.Name, spot);
            if (look == Bodies.Boss) o.Transform.LocalScale = new Vector3(Enemies.BossScale);
            Characters.Dress(o, look, CityGround.Material);
            o.AddComponent<Animator>().Controller = CharacterAnimator.Controller(look.Name);
            o.AddComponent<ContactShadow>().Size = new Vector2(0.42f, 0.42f) * look.Width;
        }

        // Behind the people: three cars, the motorbike with Sam astride it, and the weapons on a stand.
        var colours = new[] { VehicleModels.Paints[0], VehicleModels.Paints[1], VehicleModels.Paints[4] };
        for (int i = 0; i < colours.Length; i++)
        {
            var car = VehicleModels.ShowCar(colours[i], Spot("Car" + (i + 1), new Vector3(-7.5f + i * 4.6f, 0.55f, 6.5f), 30 + i * 70f));
            car.Transform.LocalPosition = Vector3.Zero;
        }
        var (bike, frame) = VehicleModels.ShowBike(new Color(20, 20, 24), Spot("Motorbike", new Vector3(6.8f, 0.55f, 6.0f), 200f));
        var rider = new SceneObject("Rider", frame.Object);
        rider.Transform.LocalPosition = new Vector3(0, -0.12f, -0.3f);
        Characters.Dress(rider, Characters.Sam, CityGround.Material);
        var anim = rider.AddComponent<Animator>();
        anim.Controller = CharacterAnimator.Controller("Rider");
        anim.SetBool("Riding", true);
        _ = bike;

        // The weapons one above another at the end of the row, barrels to the right, as if on a wall.
        var rack = new SceneObject("Weapons", new Vector3(first + people.Count * Spacing + 0.3f, 0, 0));
        (string name, Mesh mesh, float y)[] guns = { ("Riffle", Weapons.RifleMesh, 1.62f), ("Shotgun", Weapons.ShotgunMesh, 1.3f), ("Pistol", Weapons.PistolMesh, 1.02f), ("Sword", Weapons.SwordMesh, 0.72f) };
        foreach (var (name, mesh, y) in guns)
        {
            var g = new SceneObject(name, rack);
            g.Transform.LocalPosition = new Vector3(-0.3f, y, 0);
            g.Transform.LocalRotation = MathX.Euler(0, 90, name == "Sword" ? 90 : 0);
            Weapons.Show(g, mesh);
        }

        var cam = new SceneObject("Main Camera", new Vector3(0, 2.4f, -7.2f)) { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        cam.AddComponent<LineupCamera>();
        Camera.Main?.Transform.LookAt(new Vector3(0, 1.0f, 2f));
    }

    static SceneObject Spot(string name, Vector3 at, float startYaw)
    {
        var spot = new SceneObject(name + "Spot", at);
        spot.Transform.Rotation = MathX.Euler(0, startYaw, 0);
        var turn = spot.AddComponent<Hover>();
        turn.bob = 0;
        turn.degreesPerSecond = TurnSpeed;
        turn.startDegrees = startYaw;
        return spot;
    }

    static void Floor()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, -0.05f, 3), new Vector3(40, 0.1f, 26), new Color(150, 148, 142));
        for (int i = -20; i <= 20; i++)
        {
            b.Box(new Vector3(i, 0.002f, 3), new Vector3(0.02f, 0.004f, 26), new Color(128, 126, 120));
            if (i > -13 && i < 14) b.Box(new Vector3(0, 0.002f, 3 + i), new Vector3(40, 0.004f, 0.02f), new Color(128, 126, 120));
        }
        var o = new SceneObject("Floor");
        var v = o.AddComponent<MeshVisual>();
        v.Mesh = b.Build("lineup floor"); v.Material = new Material("lineup floor"); v.Static = true;
        o.AddComponent<BoxCollider>().Size = new Vector3(40, 0.1f, 26);
        o.GetComponent<BoxCollider>()!.Center = new Vector3(0, -0.05f, 3);
    }
}

/// <summary>The lineup's camera: walks along the row and nearer to it with the arrow keys; Escape quits.</summary>
public sealed class LineupCamera : Component
{
    float x, distance = 7.2f;

    protected override void OnFrame()
    {
        float dt = GameTime.UnscaledDelta;
        if (Input.GetKey(Key.Left)) x -= 3f * dt;
        if (Input.GetKey(Key.Right)) x += 3f * dt;
        if (Input.GetKey(Key.Up)) distance = MathF.Max(1.6f, distance - 3f * dt);
        if (Input.GetKey(Key.Down)) distance = MathF.Min(14f, distance + 3f * dt);
        if (Input.GetKeyDown(Key.Escape)) Engine.Quit();
        x = Math.Clamp(x, -8f, 8f);
        // Near, at eye height and looking at the faces; far, a little above them and looking over the whole row.
        float near = Math.Clamp((distance - 1.6f) / 6f, 0f, 1f);
        Transform.Position = new Vector3(x, MathX.Lerp(1.62f, 2.5f, near), -distance);
        Transform.LookAt(new Vector3(x, MathX.Lerp(1.55f, 0.85f, near), MathX.Lerp(0f, 2.2f, near)));
    }
}
