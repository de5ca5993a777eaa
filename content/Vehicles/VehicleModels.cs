using System.Numerics;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Content;

/// <summary>
/// The cars and the motorbike, made in code: a painted body with a glass cabin, bumpers, grille,
/// mirrors, head and tail lights that glow, and four wheels that turn and steer; each on its rigid
/// body with door-handle triggers on both sides. The object's origin is the centre of mass, ride
/// height above the road.
/// </summary>
public static class VehicleModels
{
    public static readonly Color[] Paints =
    {
        new(196, 40, 38), new(32, 86, 170), new(236, 236, 230), new(30, 32, 36), new(232, 180, 40),
        new(60, 130, 80), new(150, 150, 158), new(110, 30, 60), new(40, 150, 170), new(210, 100, 30),
    };

    static Material? paint, glow;
    static readonly Dictionary<Color, Mesh> bodies = new();
    static Mesh? wheelMesh, lightsMesh, bikeWheelMesh, bikeLights;
    static readonly Dictionary<Color, Mesh> bikes = new();

    static Material Paint => paint ??= new Material("vehicle paint");
    static Material Glow => glow ??= new Material("vehicle lights") { Glow = 0.85f, ReceivesShadow = false };

    static readonly Color Glass = new(38, 52, 66), Dark = new(26, 26, 30), Trim = new(70, 72, 78), Chrome = new(190, 192, 198);

    static Mesh CarBody(Color c)
    {
        if (bodies.TryGetValue(c, out var m)) return m;
        var b = new MeshBuilder();
        // Origin at the centre of mass; the road is 0.55 below.
        b.Box(new Vector3(0, -0.3f, 0), new Vector3(1.7f, 0.12f, 4.0f), Dark);                // underbody
        b.Box(new Vector3(0, -0.06f, 0), new Vector3(1.8f, 0.5f, 4.3f), c);                  // lower body
        b.Box(new Vector3(0, 0.21f, 1.45f), new Vector3(1.76f, 0.06f, 1.4f), c.Scaled(0.94f)); // bonnet
        b.Box(new Vector3(0, 0.21f, -1.75f), new Vector3(1.76f, 0.06f, 0.8f), c.Scaled(0.94f)); // boot lid
        b.Box(new Vector3(0, 0.5f, -0.25f), new Vector3(1.58f, 0.52f, 2.0f), Glass);         // cabin glass
        b.Box(new Vector3(0, 0.79f, -0.3f), new Vector3(1.6f, 0.07f, 1.8f), c);              // roof
        foreach (float x in new[] { -0.77f, 0.77f })
            foreach (float z in new[] { 0.72f, -0.25f, -1.22f })
                b.Box(new Vector3(x, 0.5f, z), new Vector3(0.07f, 0.55f, 0.09f), c);        // pillars
        b.Box(new Vector3(0, 0.26f, -0.25f), new Vector3(1.62f, 0.05f, 2.04f), c);           // belt line
        b.Box(new Vector3(0, -0.2f, 2.17f), new Vector3(1.84f, 0.2f, 0.14f), Trim);          // front bumper
        b.Box(new Vector3(0, -0.2f, -2.17f), new Vector3(1.84f, 0.2f, 0.14f), Trim);         // rear bumper
        b.Box(new Vector3(0, 0.0f, 2.16f), new Vector3(0.72f, 0.16f, 0.04f), Dark);          // grille
        b.Box(new Vector3(0, -0.04f, -2.16f), new Vector3(0.5f, 0.12f, 0.03f), new Color(230, 230, 220)); // number plate
        foreach (float x in new[] { -0.98f, 0.98f })
            b.Box(new Vector3(x, 0.3f, 0.68f), new Vector3(0.16f, 0.1f, 0.08f), c);          // mirrors
        foreach (float x in new[] { -0.91f, 0.91f })
            b.Box(new Vector3(x, -0.02f, -0.25f), new Vector3(0.02f, 0.03f, 1.7f), Chrome); // side trim
        // Wheel arches: dark hollows over each wheel.
        foreach (float x in new[] { -0.905f, 0.905f })
            foreach (float z in new[] { 1.32f, -1.32f })
                b.Box(new Vector3(x, -0.18f, z), new Vector3(0.02f, 0.36f, 0.86f), Dark);
        m = b.Build("car body");
        bodies[c] = m;
        return m;
    }

    static Mesh CarLights()
    {
        if (lightsMesh != null) return lightsMesh;
        var b = new MeshBuilder();
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            b.Box(new Vector3(x, 0.04f, 2.165f), new Vector3(0.4f, 0.14f, 0.05f), new Color(255, 246, 214));
            b.Box(new Vector3(x + MathF.Sign(x) * 0.03f, 0.06f, -2.165f), new Vector3(0.36f, 0.12f, 0.05f), new Color(220, 20, 24));
            b.Box(new Vector3(x * 1.42f, 0.04f, 2.15f), new Vector3(0.1f, 0.08f, 0.05f), new Color(255, 150, 20)); // indicators
        }
        return lightsMesh = b.Build("car lights");
    }

    static Mesh WheelMesh(float radius, float width, ref Mesh? cache)
    {
        if (cache != null) return cache;
        var b = new MeshBuilder();
        b.Frame = Matrix4x4.CreateRotationZ(-MathF.PI / 2);   // cylinders stand on Y; a wheel's axle is X
        b.Paint = new Color(22, 22, 24);
        b.Cylinder(new Vector3(0, -width / 2, 0), radius, radius, width, 16);
        b.Paint = Chrome;
        b.Disc(new Vector3(0, width / 2 + 0.005f, 0), radius * 0.58f, 10, Vector3.UnitY);
        b.Disc(new Vector3(0, -width / 2 - 0.005f, 0), radius * 0.58f, 10, -Vector3.UnitY);
        b.Paint = Trim;
        // Spokes, so the wheel is seen to turn.
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.Tau * i / 5;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            foreach (float s in new[] { 1f, -1f })
                b.Box(new Vector3(0, s * (width / 2 + 0.01f), 0) + d * radius * 0.3f, new Vector3(0.06f, 0.01f, 0.06f) + new Vector3(MathF.Abs(d.X), 0, MathF.Abs(d.Z)) * radius * 0.45f, Trim);
        }
        cache = b.Build("wheel");
        return cache;
    }

    static void Visual(SceneObject o, Mesh mesh, Material mat)
    {
        var v = o.AddComponent<MeshVisual>();
        v.Mesh = mesh; v.Material = mat;
    }

    /// <summary>How far out from a vehicle's side its door is offered (with Sam's own width, 3 m to his middle).</summary>
    public const float DoorReach = 2.95f;

    static void DoorTriggers(SceneObject root, float halfWidth, float z, Vector3 size)
    {
        // One at each side, so the body's turning stays balanced and the player can get in from either.
        // Each reaches about 3 m out from the side: a player walking up to a car should not have to
        // find a spot a metre wide to be offered the door.
        foreach (float side in new[] { -1f, 1f })
        {
            var h = new SceneObject(Driver.HandleTag, root) { Tag = Driver.HandleTag };
            h.Transform.LocalPosition = new Vector3(side * (halfWidth + size.X / 2 - 0.2f), 0.3f, z);
            var box = h.AddComponent<BoxCollider>();
            box.Size = size; box.IsTrigger = true;
        }
    }

    /// <summary>A car of <paramref name="colour"/>.</summary>
    public static Template Car(Color colour, string name = "Car") => new(name, parent =>
    {
        var root = new SceneObject(name, parent);
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = 1250; body.Friction = 0.3f;
        var low = root.AddComponent<BoxCollider>();
        low.Size = new Vector3(1.8f, 0.55f, 4.3f); low.Center = new Vector3(0, -0.05f, 0);
        var car = root.AddComponent<Car>();
        root.AddComponent<VehicleImpact>();
        // Each paint gets an engine and a horn a little its own, so the street is not one car many times.
        float voice = (colour.R * 7 + colour.G * 3 + colour.B) % 11 / 10f;
        VehicleSounds.Attach(car, WorldSounds.CarEngine, WorldSounds.TyreSqueal, WorldSounds.Crash, WorldSounds.Horn, 0.9f + 0.2f * voice, 0.9f + 0.25f * (1 - voice));
        car.AddWheels(0.78f, 1.32f, 0f, 0.34f);
        var model = new SceneObject("Body", root);
        Visual(model, CarBody(colour), Paint);
        // Two levels below the car, so that a driving destination finds the car above the collider it meets.
        var cabinObject = new SceneObject("Cabin", model);
        var cabin = cabinObject.AddComponent<BoxCollider>();
        cabin.Size = new Vector3(1.6f, 0.6f, 2.0f); cabin.Center = new Vector3(0, 0.5f, -0.25f);
        Visual(new SceneObject("Lights", model), CarLights(), Glow);
        string[] names = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject(names[i], root);
            w.Transform.LocalPosition = car.wheels[i].Mount - new Vector3(0, 0.21f, 0);
            Visual(w, WheelMesh(0.34f, 0.24f, ref wheelMesh), Paint);
            car.wheels[i].Visual = w.Transform;
        }
        DoorTriggers(root, 0.9f, 0.25f, new Vector3(DoorReach, 1.8f, 3f));
        var shadow = root.AddComponent<ContactShadow>();
        shadow.Size = new Vector2(1.15f, 2.35f); shadow.Strength = 0.6f;
        return root;
    });

    static Mesh BikeBody(Color c)
    {
        if (bikes.TryGetValue(c, out var m)) return m;
        var b = new MeshBuilder();
        b.Box(new Vector3(0, -0.05f, 0.05f), new Vector3(0.24f, 0.34f, 0.9f), Trim);        // engine and frame
        b.Box(new Vector3(0, 0.2f, 0.25f), new Vector3(0.34f, 0.2f, 0.55f), c);            // tank
        b.Box(new Vector3(0, 0.18f, -0.35f), new Vector3(0.3f, 0.1f, 0.6f), Dark);         // seat
        b.Box(new Vector3(0, 0.12f, -0.72f), new Vector3(0.26f, 0.14f, 0.3f), c);          // tail
        b.Box(new Vector3(0, 0.0f, 0.62f), new Vector3(0.08f, 0.6f, 0.08f), Chrome);       // fork
        b.Box(new Vector3(0, 0.38f, 0.55f), new Vector3(0.72f, 0.05f, 0.05f), Dark);       // handlebar
        b.Box(new Vector3(0, 0.26f, 0.62f), new Vector3(0.3f, 0.22f, 0.16f), c);           // fairing
        b.Box(new Vector3(0.16f, -0.22f, -0.35f), new Vector3(0.08f, 0.08f, 0.6f), Chrome); // exhaust
        m = b.Build("bike body");
        bikes[c] = m;
        return m;
    }

    /// <summary>The motorbike.</summary>
    public static Template Bike(Color colour, string name = "Motorbike") => new(name, parent =>
    {
        var root = new SceneObject(name, parent);
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = 230; body.Friction = 0.3f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.45f, 0.7f, 1.9f); box.Center = new Vector3(0, 0.05f, 0);
        var bike = root.AddComponent<Bike>();
        root.AddComponent<VehicleImpact>();
        VehicleSounds.Attach(bike, WorldSounds.BikeEngine, WorldSounds.TyreSqueal, WorldSounds.Crash, WorldSounds.Horn, 1f, 1.35f);
        bike.AddWheels(0.72f, 0.0f, 0.32f);
        bike.RideHeight = 0.55f;
        var lean = new SceneObject("Frame", root);
        bike.Lean = lean.Transform;
        Visual(lean, BikeBody(colour), Paint);
        if (bikeLights == null)
        {
            var lb = new MeshBuilder();
            lb.Box(new Vector3(0, 0.26f, 0.71f), new Vector3(0.16f, 0.1f, 0.03f), new Color(255, 246, 214));
            lb.Box(new Vector3(0, 0.16f, -0.88f), new Vector3(0.14f, 0.06f, 0.03f), new Color(220, 20, 24));
            bikeLights = lb.Build("bike lights");
        }
        Visual(new SceneObject("Lights", lean), bikeLights, Glow);
        string[] names = { "WheelF", "WheelR" };
        for (int i = 0; i < 2; i++)
        {
            var w = new SceneObject(names[i], lean);
            w.Transform.LocalPosition = bike.wheels[i].Mount - new Vector3(0, 0.23f, 0);
            Visual(w, WheelMesh(0.32f, 0.12f, ref bikeWheelMesh), Paint);
            bike.wheels[i].Visual = w.Transform;
        }
        DoorTriggers(root, 0.22f, 0f, new Vector3(DoorReach, 1.8f, 2.6f));
        var shadow = root.AddComponent<ContactShadow>();
        shadow.Size = new Vector2(0.45f, 1.1f);
        return root;
    });

    /// <summary>Puts a copy of <paramref name="template"/> standing on the ground at <paramref name="ground"/>, facing <paramref name="yaw"/> degrees.</summary>
    public static Vehicle Place(Template template, Vector3 ground, float yaw, SceneObject? parent = null)
    {
        var o = template.Copy(ground + Vector3.UnitY * 0.6f, MathX.Euler(0, yaw, 0), parent);
        return o.GetComponent<Vehicle>()!;
    }
}
