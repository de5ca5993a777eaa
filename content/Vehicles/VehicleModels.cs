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

    static Material? paint, glow, brakeGlow;
    static readonly Dictionary<(Color, bool), Mesh> bodies = new();
    static Mesh? lightsMesh, brakeMesh, bikeLights, bikeBrake;
    static readonly Dictionary<Color, Mesh> bikes = new();

    static Material Paint => paint ??= new Material("vehicle paint");
    static Material Glow => glow ??= new Material("vehicle lights") { Glow = 0.85f, ReceivesShadow = false };
    static Material BrakeGlow => brakeGlow ??= new Material("vehicle brake lights") { Lit = false, Glow = 1f, ReceivesShadow = false };

    static readonly Color Glass = new(38, 52, 66), Dark = new(26, 26, 30), Trim = new(70, 72, 78), Chrome = new(190, 192, 198);

    /// <summary>A station of a shape lofted front to back: where along the car, the middle's height, half width at the bottom and at the top, half height.</summary>
    readonly record struct Station(float Z, float Y, float HxBottom, float HxTop, float Hy);

    /// <summary>
    /// A closed shape lofted along Z through <paramref name="st"/> (front first): each section a
    /// rounded rectangle, narrower at the top than at the bottom as a car's sides lean in.
    /// </summary>
    static void LoftZ(MeshBuilder b, Station[] st, int sides, float boxy, Func<Vector3, Color> paint)
    {
        int n = st.Length;
        var grid = new Vector3[n, sides];
        float e = 2f / boxy;
        for (int i = 0; i < n; i++)
            for (int k = 0; k < sides; k++)
            {
                float a = MathF.Tau * (k + 0.5f) / sides, c = MathF.Cos(a), s = MathF.Sin(a);
                float y = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e);
                float hx = MathX.Lerp(st[i].HxBottom, st[i].HxTop, (y + 1) / 2);
                grid[i, k] = new Vector3(hx * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e), st[i].Y + st[i].Hy * y, st[i].Z);
            }
        var ids = new int[n, sides];
        for (int i = 0; i < n; i++)
            for (int k = 0; k < sides; k++)
            {
                var along = grid[Math.Max(0, i - 1), k] - grid[Math.Min(n - 1, i + 1), k];
                var round = grid[i, (k + 1) % sides] - grid[i, (k + sides - 1) % sides];
                var nrm = Vector3.Cross(round, along);
                var outward = grid[i, k] - new Vector3(0, st[i].Y, st[i].Z);
                if (Vector3.Dot(nrm, outward) < 0) nrm = -nrm;
                ids[i, k] = b.Vertex(grid[i, k], Vector3.Normalize(nrm), Vector2.Zero, paint(grid[i, k]));
            }
        for (int i = 0; i + 1 < n; i++)
            for (int k = 0; k < sides; k++)
            {
                int k1 = (k + 1) % sides;
                var mid = (grid[i, k] + grid[i + 1, k1]) * 0.5f - new Vector3(0, (st[i].Y + st[i + 1].Y) / 2, (st[i].Z + st[i + 1].Z) / 2);
                b.Triangle(ids[i, k], ids[i, k1], ids[i + 1, k1], mid);
                b.Triangle(ids[i, k], ids[i + 1, k1], ids[i + 1, k], mid);
            }
        foreach (int end in new[] { 0, n - 1 })
        {
            var centre = new Vector3(0, st[end].Y, st[end].Z);
            var face = end == 0 ? Vector3.UnitZ : -Vector3.UnitZ;
            int c = b.Vertex(centre, face, Vector2.Zero, paint(centre));
            for (int k = 0; k < sides; k++) b.Triangle(c, ids[end, k], ids[end, (k + 1) % sides], face);
        }
    }

    /// <summary>
    /// A car's body of one paint; <paramref name="far"/> is the plainer one shown from further off:
    /// rounder sections with fewer corners, and no handles, trim, grille bars or exhaust, which are a
    /// pixel or less there.
    /// </summary>
    static Mesh CarBody(Color c, bool far = false)
    {
        if (bodies.TryGetValue((c, far), out var m)) return m;
        var b = new MeshBuilder();
        int k = far ? 2 : 1;
        // Origin at the centre of mass; the road is 0.55 below. The lower body: a low nose, the bonnet
        // rising to the windscreen, the flanks, the boot falling away to the tail.
        var sill = c.Scaled(0.55f);
        LoftZ(b, new Station[]
        {
            new(2.2f, -0.16f, 0.78f, 0.74f, 0.13f), new(2.14f, -0.1f, 0.86f, 0.8f, 0.23f), new(1.9f, -0.07f, 0.9f, 0.86f, 0.28f),
            new(1.3f, -0.05f, 0.91f, 0.87f, 0.31f), new(0.75f, -0.04f, 0.915f, 0.87f, 0.32f), new(-1.3f, -0.04f, 0.915f, 0.87f, 0.32f),
            new(-1.8f, -0.05f, 0.91f, 0.86f, 0.31f), new(-2.08f, -0.07f, 0.88f, 0.82f, 0.28f), new(-2.2f, -0.12f, 0.8f, 0.74f, 0.2f),
        }, 20 / k, 3.2f, p => p.Y < -0.28f ? sill : c);
        // The glasshouse: windscreen raked back, roof, rear window falling to the boot.
        LoftZ(b, new Station[]
        {
            new(0.8f, 0.3f, 0.82f, 0.8f, 0.02f), new(0.3f, 0.53f, 0.8f, 0.66f, 0.25f), new(-0.05f, 0.54f, 0.8f, 0.66f, 0.26f),
            new(-0.9f, 0.54f, 0.8f, 0.66f, 0.26f), new(-1.3f, 0.44f, 0.81f, 0.72f, 0.16f), new(-1.6f, 0.3f, 0.82f, 0.8f, 0.02f),
        }, 16 / k, 3.5f, _ => Glass);
        // The roof panel over it, the pillars between the windows.
        LoftZ(b, new Station[] { new(0.24f, 0.8f, 0.68f, 0.62f, 0.025f), new(-0.95f, 0.8f, 0.68f, 0.62f, 0.025f) }, 12 / k, 3f, _ => c);
        foreach (float x in new[] { -1f, 1f })
        {
            Strut(b, new Vector3(x * 0.805f, 0.31f, 0.78f), new Vector3(x * 0.67f, 0.79f, 0.26f), 0.045f, c);      // A pillar
            Strut(b, new Vector3(x * 0.8f, 0.3f, -0.42f), new Vector3(x * 0.67f, 0.79f, -0.42f), 0.05f, c);       // B pillar
            Strut(b, new Vector3(x * 0.81f, 0.31f, -1.56f), new Vector3(x * 0.67f, 0.79f, -0.94f), 0.06f, c);     // C pillar
            b.Box(new Vector3(x * 0.965f, 0.32f, 0.66f), new Vector3(0.12f, 0.08f, 0.06f), c);                   // mirror
            if (!far)
            {
                b.Box(new Vector3(x * 0.91f, 0.33f, 0.66f), new Vector3(0.05f, 0.03f, 0.03f), Dark);
                b.Box(new Vector3(x * 0.925f, 0.12f, -0.02f), new Vector3(0.02f, 0.025f, 0.14f), Chrome);            // door handles
                b.Box(new Vector3(x * 0.925f, 0.12f, -0.9f), new Vector3(0.02f, 0.025f, 0.14f), Chrome);
                b.Box(new Vector3(x * 0.918f, -0.16f, -0.25f), new Vector3(0.02f, 0.03f, 1.6f), Chrome);             // side trim
            }
            // Wheel arches: a dark hollow over each wheel and a lip round it.
            foreach (float z in new[] { 1.32f, -1.32f })
            {
                Arch(b, x, z, c, 12 / k);
            }
        }
        // Bumpers, grille, number plates.
        Bumper(b, 2.23f, 12 / k); Bumper(b, -2.23f, 12 / k);
        b.Box(new Vector3(0, 0.02f, 2.2f), new Vector3(0.8f, 0.13f, 0.05f), Dark);
        if (!far) for (int i = -3; i <= 3; i++) b.Box(new Vector3(i * 0.1f, 0.02f, 2.215f), new Vector3(0.02f, 0.11f, 0.02f), Trim);
        b.Box(new Vector3(0, -0.2f, 2.3f), new Vector3(0.46f, 0.11f, 0.02f), new Color(235, 235, 228));
        b.Box(new Vector3(0, 0.02f, -2.22f), new Vector3(0.5f, 0.12f, 0.03f), new Color(235, 235, 228));
        if (!far) b.Box(new Vector3(0.42f, -0.31f, -2.1f), new Vector3(0.08f, 0.08f, 0.2f), Chrome);   // exhaust
        m = b.Build(far ? "car body far" : "car body");
        bodies[(c, far)] = m;
        return m;
    }

    /// <summary>Beyond these a car's wheels and lamps are not drawn at all: a few pixels each, a draw call each.</summary>
    const float CarWheelsTo = 60f, CarLampsTo = 90f;

    /// <summary>The arch over a wheel on one side: a dark half round hollow standing proud of the flank, and a lip round its edge.</summary>
    static void Arch(MeshBuilder b, float side, float z, Color paint, int steps)
    {
        const float cy = -0.2f, outer = 0.44f, lip = 0.49f;
        var n = new Vector3(side, 0, 0);
        float x = side * 0.925f;
        int centre = b.Vertex(new Vector3(x, cy, z), n, Vector2.Zero, Dark);
        for (int i = 0; i < steps; i++)
        {
            float a0 = MathF.PI * i / steps, a1 = MathF.PI * (i + 1) / steps;
            Vector3 P(float a, float r, float dx) => new(x + dx, cy + MathF.Sin(a) * r * 0.82f, z + MathF.Cos(a) * r);
            int o0 = b.Vertex(P(a0, outer, 0), n, Vector2.Zero, Dark), o1 = b.Vertex(P(a1, outer, 0), n, Vector2.Zero, Dark);
            b.Triangle(centre, o0, o1, n);
            int l0 = b.Vertex(P(a0, outer, 0.004f * side), n, Vector2.Zero, paint.Scaled(0.85f)), l1 = b.Vertex(P(a1, outer, 0.004f * side), n, Vector2.Zero, paint.Scaled(0.85f));
            int m0 = b.Vertex(P(a0, lip, 0.004f * side), n, Vector2.Zero, paint.Scaled(0.85f)), m1 = b.Vertex(P(a1, lip, 0.004f * side), n, Vector2.Zero, paint.Scaled(0.85f));
            b.Triangle(l0, m0, m1, n); b.Triangle(l0, m1, l1, n);
        }
    }

    static void Bumper(MeshBuilder b, float z, int sides)
    {
        float s = MathF.Sign(z);
        LoftZ(b, new Station[] { new(z + s * 0.07f, -0.2f, 0.8f, 0.8f, 0.075f), new(z - s * 0.05f, -0.2f, 0.92f, 0.92f, 0.09f) }, sides, 3.5f, _ => Trim);
    }

    /// <summary>A square bar from <paramref name="a"/> to <paramref name="c"/>.</summary>
    static void Strut(MeshBuilder b, Vector3 a, Vector3 c, float thick, Color colour)
    {
        var d = c - a;
        var up = Vector3.Normalize(d);
        var side = Vector3.Normalize(Vector3.Cross(up, MathF.Abs(up.Z) > 0.9f ? Vector3.UnitX : Vector3.UnitZ));
        var fwd = Vector3.Cross(side, up);
        b.Frame = new Matrix4x4(side.X, side.Y, side.Z, 0, up.X, up.Y, up.Z, 0, fwd.X, fwd.Y, fwd.Z, 0, a.X, a.Y, a.Z, 1);
        b.Box(new Vector3(0, d.Length() / 2, 0), new Vector3(thick, d.Length(), thick), colour);
        b.Frame = Matrix4x4.Identity;
    }

    /// <summary>Headlights (white, glowing), the tail lights' dim red, indicators.</summary>
    static Mesh CarLights()
    {
        if (lightsMesh != null) return lightsMesh;
        var b = new MeshBuilder();
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            b.Paint = new Color(255, 248, 222);
            b.Frame = Matrix4x4.CreateTranslation(x, 0.07f, 2.17f);
            b.Ball(Vector3.Zero, new Vector3(0.2f, 0.075f, 0.06f), 4, 10);
            b.Frame = Matrix4x4.Identity;
            b.Box(new Vector3(x * 1.36f, 0.06f, 2.13f), new Vector3(0.08f, 0.07f, 0.08f), new Color(255, 150, 20)); // indicators
            b.Box(new Vector3(x * 1.05f, 0.08f, -2.185f), new Vector3(0.34f, 0.12f, 0.05f), new Color(196, 26, 30)); // tail lights
        }
        return lightsMesh = b.Build("car lights");
    }

    /// <summary>The brake lights: over the tail lights, bright, shown only while the brake is held.</summary>
    static Mesh CarBrakeLights()
    {
        if (brakeMesh != null) return brakeMesh;
        var b = new MeshBuilder();
        foreach (float x in new[] { -0.63f, 0.63f })
            b.Box(new Vector3(x, 0.08f, -2.205f), new Vector3(0.3f, 0.1f, 0.02f), new Color(255, 40, 36));
        b.Box(new Vector3(0, 0.8f, -1.58f), new Vector3(0.4f, 0.035f, 0.03f), new Color(255, 40, 36));   // the third light at the top of the rear window
        return brakeMesh = b.Build("car brake lights");
    }

    static readonly Dictionary<(float, float, float), Mesh> wheels = new(), farWheels = new();

    /// <summary>A wheel turning about X: a tyre with rounded shoulders, a silver rim with five spokes and a hub, set <paramref name="outward"/> along its axle.</summary>
    static Mesh WheelMesh(float radius, float width, float outward)
    {
        if (wheels.TryGetValue((radius, width, outward), out var m)) return m;
        var b = new MeshBuilder();
        var axle = Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(outward, 0, 0);   // cylinders stand on Y; a wheel's axle is X
        b.Frame = axle;
        var tyre = new Color(24, 24, 26);
        b.Paint = tyre;
        b.Cylinder(new Vector3(0, -width * 0.4f, 0), radius, radius, width * 0.8f, 18, caps: false);
        foreach (float s in new[] { -1f, 1f })
        {
            // The shoulder rounding in to the sidewall, the sidewall to the rim.
            b.Cylinder(new Vector3(0, s > 0 ? width * 0.4f : -width * 0.5f, 0), s > 0 ? radius : radius * 0.93f, s > 0 ? radius * 0.93f : radius, width * 0.1f, 18, caps: false);
            b.Paint = tyre.Scaled(1.3f);
            b.Disc(new Vector3(0, s * width * 0.5f, 0), radius * 0.93f, 18, s * Vector3.UnitY);
            b.Paint = Chrome;
            b.Disc(new Vector3(0, s * (width * 0.5f + 0.004f), 0), radius * 0.62f, 14, s * Vector3.UnitY);
            b.Paint = Trim;
            b.Disc(new Vector3(0, s * (width * 0.5f + 0.012f), 0), radius * 0.16f, 8, s * Vector3.UnitY);
            // Spokes, so the wheel is seen to turn.
            for (int i = 0; i < 5; i++)
            {
                float a = MathF.Tau * i / 5;
                b.Frame = Matrix4x4.CreateRotationY(a) * axle;
                b.Box(new Vector3(0, s * (width * 0.5f + 0.008f), radius * 0.36f), new Vector3(radius * 0.14f, 0.012f, radius * 0.44f), Dark);
                b.Frame = axle;
            }
            b.Paint = tyre;
        }
        m = b.Build("wheel");
        wheels[(radius, width, outward)] = m;
        return m;
    }

    /// <summary>The same wheel from further off: a plain tyre and a rim a shade darker, where the spokes would be a pixel wide.</summary>
    static Mesh FarWheelMesh(float radius, float width, float outward)
    {
        if (farWheels.TryGetValue((radius, width, outward), out var m)) return m;
        var b = new MeshBuilder();
        var axle = Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(outward, 0, 0);
        b.Frame = axle;
        var tyre = new Color(24, 24, 26);
        b.Paint = tyre;
        b.Cylinder(new Vector3(0, -width * 0.5f, 0), radius * 0.97f, radius * 0.97f, width, 10, caps: false);
        foreach (float s in new[] { -1f, 1f })
        {
            b.Paint = tyre.Scaled(1.3f);
            b.Disc(new Vector3(0, s * width * 0.5f, 0), radius * 0.95f, 10, s * Vector3.UnitY);
            b.Paint = Color.Lerp(Chrome, Dark, 0.3f);
            b.Disc(new Vector3(0, s * (width * 0.5f + 0.004f), 0), radius * 0.62f, 8, s * Vector3.UnitY);
        }
        m = b.Build("wheel far");
        farWheels[(radius, width, outward)] = m;
        return m;
    }

    /// <summary>How far off a car's body, and its wheels, give way to their plainer meshes.</summary>
    public const float FarBodyFrom = 32f, FarWheelFrom = 24f;

    static MeshVisual Visual(SceneObject o, Mesh mesh, Material mat)
    {
        var v = o.AddComponent<MeshVisual>();
        v.Mesh = mesh; v.Material = mat;
        return v;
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

    const float HalfTrack = 0.78f, HalfBase = 1.32f, WheelRadius = 0.34f;
    static readonly string[] CarWheels = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

    /// <summary>The car's looks under <paramref name="root"/>: body, lights, brake lights and the four wheels; returns the "Body" object and the wheels.</summary>
    static (SceneObject model, MeshVisual brake, Transform[] wheels) CarModel(SceneObject root, Color colour)
    {
        var model = new SceneObject("Body", root);
        var bodyVisual = Visual(model, CarBody(colour), Paint);
        bodyVisual.FarMesh = CarBody(colour, far: true); bodyVisual.FarFrom = FarBodyFrom;
        Visual(new SceneObject("Lights", model), CarLights(), Glow).DrawDistance = CarLampsTo;
        var brake = Visual(new SceneObject("BrakeLights", model), CarBrakeLights(), BrakeGlow);
        brake.DrawDistance = CarLampsTo;
        var w = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            var o = new SceneObject(CarWheels[i], root);
            o.Transform.LocalPosition = new Vector3(side * HalfTrack, -0.21f, i < 2 ? HalfBase : -HalfBase);
            // Out by a hand from the mount, so the tyre stands in its arch, clear of the flank.
            var wheel = Visual(o, WheelMesh(WheelRadius, 0.24f, side * 0.1f), Paint);
            wheel.FarMesh = FarWheelMesh(WheelRadius, 0.24f, side * 0.1f); wheel.FarFrom = FarWheelFrom;
            wheel.DrawDistance = CarWheelsTo;
            w[i] = o.Transform;
        }
        return (model, brake, w);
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
        car.AddWheels(HalfTrack, HalfBase, 0f, WheelRadius);
        var (model, brake, wheelObjects) = CarModel(root, colour);
        // Two levels below the car, so that a driving destination finds the car above the collider it meets.
        var cabinObject = new SceneObject("Cabin", model);
        var cabin = cabinObject.AddComponent<BoxCollider>();
        cabin.Size = new Vector3(1.6f, 0.6f, 2.0f); cabin.Center = new Vector3(0, 0.5f, -0.25f);
        for (int i = 0; i < 4; i++) car.wheels[i].Visual = wheelObjects[i];
        var lights = root.AddComponent<BrakeLights>();
        lights.lights = brake;
        DoorTriggers(root, 0.9f, 0.25f, new Vector3(DoorReach, 1.8f, 3f));
        var shadow = root.AddComponent<ContactShadow>();
        shadow.Size = new Vector2(1.15f, 2.35f); shadow.Strength = 0.6f;
        return root;
    });

    /// <summary>A car to look at: the same looks on no body and no wheels' physics (the lineup).</summary>
    public static SceneObject ShowCar(Color colour, SceneObject? parent = null)
    {
        var root = new SceneObject("Car", parent);
        CarModel(root, colour).brake.Enabled = false;
        var shadow = root.AddComponent<ContactShadow>();
        shadow.Size = new Vector2(1.15f, 2.35f); shadow.Strength = 0.6f;
        return root;
    }

    static Mesh BikeBody(Color c)
    {
        if (bikes.TryGetValue(c, out var m)) return m;
        var b = new MeshBuilder();
        // The frame: a spine from the steering head down to the swingarm pivot, the engine slung under it.
        Strut(b, new Vector3(0, 0.36f, 0.5f), new Vector3(0, 0.02f, -0.28f), 0.06f, Trim);
        Strut(b, new Vector3(0, 0.3f, 0.5f), new Vector3(0, -0.2f, 0.18f), 0.05f, Trim);
        b.Box(new Vector3(0, -0.12f, 0.02f), new Vector3(0.26f, 0.26f, 0.36f), new Color(60, 62, 68));    // engine
        foreach (float x in new[] { -0.14f, 0.14f }) b.Box(new Vector3(x, -0.1f, 0.02f), new Vector3(0.02f, 0.18f, 0.24f), Chrome);  // its cases
        for (int i = 0; i < 4; i++) b.Box(new Vector3(0, 0.0f + i * 0.035f, 0.1f), new Vector3(0.28f, 0.012f, 0.14f), Dark);    // cooling fins
        // Swingarm to the rear axle, a chain guard, the rear fender and the tail.
        foreach (float x in new[] { -0.09f, 0.09f }) Strut(b, new Vector3(x, -0.08f, -0.2f), new Vector3(x, -0.23f, -0.72f), 0.04f, Trim);
        b.Paint = c;
        b.Ball(new Vector3(0, 0.26f, 0.24f), new Vector3(0.15f, 0.1f, 0.27f), 6, 12);                      // the tank
        b.Paint = c.Scaled(1.15f);
        b.Ball(new Vector3(0, 0.3f, 0.26f), new Vector3(0.08f, 0.06f, 0.2f), 4, 10);                       // its shine
        b.Paint = Dark;
        b.Ball(new Vector3(0, 0.22f, -0.3f), new Vector3(0.13f, 0.05f, 0.3f), 4, 12);                      // the seat
        b.Paint = c;
        b.Ball(new Vector3(0, 0.17f, -0.62f), new Vector3(0.1f, 0.06f, 0.2f), 4, 10);                      // tail
        b.Box(new Vector3(0, 0.1f, -0.86f), new Vector3(0.16f, 0.03f, 0.12f), c.Scaled(0.8f));            // rear fender
        // The exhaust along the right, out past the rear wheel.
        Strut(b, new Vector3(0.12f, -0.2f, 0.15f), new Vector3(0.16f, -0.2f, -0.2f), 0.05f, Chrome);
        Strut(b, new Vector3(0.16f, -0.2f, -0.2f), new Vector3(0.17f, -0.1f, -0.78f), 0.07f, Chrome);
        // The forks: two tubes from the yokes at the steering head down to the front axle; the bars over them.
        foreach (float x in new[] { -0.075f, 0.075f })
        {
            Strut(b, new Vector3(x, 0.46f, 0.56f), new Vector3(x, -0.23f, 0.72f), 0.035f, Chrome);
            Strut(b, new Vector3(x, -0.02f, 0.665f), new Vector3(x, -0.23f, 0.72f), 0.05f, Trim);   // the sliders
        }
        b.Box(new Vector3(0, 0.42f, 0.57f), new Vector3(0.2f, 0.04f, 0.06f), Trim);                      // top yoke
        Strut(b, new Vector3(-0.36f, 0.55f, 0.5f), new Vector3(0.36f, 0.55f, 0.5f), 0.025f, Dark);          // handlebar
        Strut(b, new Vector3(-0.06f, 0.44f, 0.56f), new Vector3(-0.1f, 0.55f, 0.5f), 0.025f, Dark);
        Strut(b, new Vector3(0.06f, 0.44f, 0.56f), new Vector3(0.1f, 0.55f, 0.5f), 0.025f, Dark);
        foreach (float x in new[] { -0.34f, 0.34f }) Strut(b, new Vector3(x, 0.55f, 0.5f), new Vector3(x * 1.25f, 0.55f, 0.5f), 0.04f, new Color(30, 30, 30));   // grips
        b.Box(new Vector3(0, 0.1f, 0.79f), new Vector3(0.12f, 0.025f, 0.3f), c.Scaled(0.8f));            // front fender
        b.Paint = Trim;
        b.Ball(new Vector3(0, 0.38f, 0.66f), new Vector3(0.09f, 0.09f, 0.07f), 4, 10);                    // headlight shell
        // Foot pegs.
        foreach (float x in new[] { -0.16f, 0.16f }) b.Box(new Vector3(x, -0.14f, -0.12f), new Vector3(0.1f, 0.02f, 0.03f), Trim);
        m = b.Build("bike body");
        bikes[c] = m;
        return m;
    }

    static readonly string[] BikeWheels = { "WheelF", "WheelR" };
    const float BikeHalfBase = 0.72f, BikeWheelRadius = 0.32f;

    static (SceneObject frame, MeshVisual brake, Transform[] wheels) BikeModel(SceneObject root, Color colour)
    {
        var lean = new SceneObject("Frame", root);
        Visual(lean, BikeBody(colour), Paint);
        if (bikeLights == null)
        {
            var lb = new MeshBuilder();
            lb.Paint = new Color(255, 248, 222);
            lb.Ball(new Vector3(0, 0.38f, 0.715f), new Vector3(0.07f, 0.07f, 0.025f), 3, 10);
            lb.Box(new Vector3(0, 0.16f, -0.85f), new Vector3(0.12f, 0.05f, 0.03f), new Color(196, 26, 30));
            foreach (float x in new[] { -0.12f, 0.12f })
            {
                lb.Box(new Vector3(x, 0.33f, 0.66f), new Vector3(0.04f, 0.03f, 0.04f), new Color(255, 150, 20));
                lb.Box(new Vector3(x, 0.15f, -0.82f), new Vector3(0.04f, 0.03f, 0.04f), new Color(255, 150, 20));
            }
            bikeLights = lb.Build("bike lights");
            var bb = new MeshBuilder();
            bb.Box(new Vector3(0, 0.16f, -0.87f), new Vector3(0.1f, 0.04f, 0.02f), new Color(255, 40, 36));
            bikeBrake = bb.Build("bike brake light");
        }
        Visual(new SceneObject("Lights", lean), bikeLights, Glow);
        var brake = Visual(new SceneObject("BrakeLights", lean), bikeBrake!, BrakeGlow);
        var w = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            var o = new SceneObject(BikeWheels[i], lean);
            o.Transform.LocalPosition = new Vector3(0, -0.23f, i == 0 ? BikeHalfBase : -BikeHalfBase);
            var wheel = Visual(o, WheelMesh(BikeWheelRadius, 0.12f, 0f), Paint);
            wheel.FarMesh = FarWheelMesh(BikeWheelRadius, 0.12f, 0f); wheel.FarFrom = FarWheelFrom;
            w[i] = o.Transform;
        }
        return (lean, brake, w);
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
        bike.AddWheels(BikeHalfBase, 0.0f, BikeWheelRadius);
        bike.RideHeight = 0.55f;
        var (lean, brake, wheelObjects) = BikeModel(root, colour);
        bike.Lean = lean.Transform;
        for (int i = 0; i < 2; i++) bike.wheels[i].Visual = wheelObjects[i];
        root.AddComponent<BrakeLights>().lights = brake;
        DoorTriggers(root, 0.22f, 0f, new Vector3(DoorReach, 1.8f, 2.6f));
        var shadow = root.AddComponent<ContactShadow>();
        shadow.Size = new Vector2(0.45f, 1.1f);
        return root;
    });

    /// <summary>A motorbike to look at (the lineup); its frame, where a rider sits, is returned with it.</summary>
    public static (SceneObject bike, Transform frame) ShowBike(Color colour, SceneObject? parent = null)
    {
        var root = new SceneObject("Motorbike", parent);
        var (frame, brake, _) = BikeModel(root, colour);
        brake.Enabled = false;
        root.AddComponent<ContactShadow>().Size = new Vector2(0.45f, 1.1f);
        return (root, frame.Transform);
    }

    /// <summary>Puts a copy of <paramref name="template"/> standing on the ground at <paramref name="ground"/>, facing <paramref name="yaw"/> degrees.</summary>
    public static Vehicle Place(Template template, Vector3 ground, float yaw, SceneObject? parent = null)
    {
        var o = template.Copy(ground + Vector3.UnitY * 0.6f, MathX.Euler(0, yaw, 0), parent);
        return o.GetComponent<Vehicle>()!;
    }
}

/// <summary>Lights a vehicle's brake lights while its driver holds the brake.</summary>
public sealed class BrakeLights : Component
{
    public MeshVisual? lights;
    Vehicle? vehicle;

    protected override void OnCreated()
    {
        vehicle = GetComponent<Vehicle>();
        if (lights != null) lights.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (lights == null || vehicle == null) return;
        bool on = vehicle.Braking;
        if (lights.Enabled != on) lights.Enabled = on;
    }
}
