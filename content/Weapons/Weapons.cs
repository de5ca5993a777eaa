// content/Weapons: the weapon templates (Weapons, this file) and the fight's animation (CombatAnimation).
using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Content;

/// <summary>
/// The weapon templates and the effects of a fight. A gun's root is its right-hand grip, facing
/// along its barrel (+Z), so that a weapon slot holds it by the grip; its left-hand grip is where
/// <see cref="LeftGrip"/> says. Each gun carries its firearm, its damage, its muzzle flash, its
/// impact sparks, its tracer and the recoil of its barrel.
/// </summary>
public static class Weapons
{
    public const float RifleDamage = 10f, PistolDamage = 22f;

    /// <summary>Where each weapon's left hand goes, from the right-hand grip.</summary>
    public static Vector3 LeftGrip(string weaponName) => weaponName == "pistol" ? new Vector3(-0.035f, -0.03f, 0.01f) : new Vector3(0, 0.02f, 0.24f);

    static readonly Material metal = new("weapon") { ReceivesShadow = false };
    static readonly Material glow = new("flash") { Lit = false, Glow = 1f, ReceivesShadow = false };

    static Mesh? rifleMesh, pistolMesh, swordMesh, shotgunMesh;

    public static Mesh RifleMesh => rifleMesh ??= BuildRifle();
    public static Mesh PistolMesh => pistolMesh ??= BuildPistol();
    public static Mesh SwordMesh => swordMesh ??= BuildSword();
    public static Mesh ShotgunMesh => shotgunMesh ??= BuildShotgun();

    /// <summary>How far off a weapon gives way to its plainer mesh: the same outline, with rounder parts of fewer sides and none of the small parts a pixel or less there.</summary>
    public const float FarFrom = 8f;

    static readonly Dictionary<Mesh, Mesh> farMeshes = new(ReferenceEqualityComparer.Instance);
    [ThreadStatic] static bool plain;

    /// <summary>The plainer mesh of one of the weapons' meshes (itself for any other).</summary>
    public static Mesh FarMeshOf(Mesh mesh)
    {
        lock (farMeshes)
        {
            if (farMeshes.TryGetValue(mesh, out var far)) return far;
            Func<Mesh>? build = mesh == RifleMesh ? BuildRifle : mesh == PistolMesh ? BuildPistol : mesh == ShotgunMesh ? BuildShotgun : mesh == SwordMesh ? BuildSword : null;
            if (build == null) return mesh;
            plain = true;
            try { far = build(); } finally { plain = false; }
            return farMeshes[mesh] = far;
        }
    }

    // Shapes along the barrel: a cylinder stands on Y, so a quarter turn about X lays it along +Z.
    static void Tube(MeshBuilder b, float y, float z0, float z1, float r, Color c, int sides = 10, float x = 0)
    {
        b.Frame = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, y, z0);
        b.Paint = c;
        b.Cylinder(Vector3.Zero, r, r, z1 - z0, plain ? Math.Min(sides, 5) : sides);
        b.Frame = Matrix4x4.Identity;
    }

    /// <summary>A box tipped <paramref name="pitch"/> degrees about X round its own middle (grips, magazines).</summary>
    static void Tipped(MeshBuilder b, Vector3 centre, Vector3 size, float pitch, Color c)
    {
        b.Frame = Matrix4x4.CreateRotationX(pitch * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(centre);
        b.Box(Vector3.Zero, size, c);
        b.Frame = Matrix4x4.Identity;
    }

    static Mesh BuildRifle()
    {
        var b = new MeshBuilder();
        var dark = new Color(34, 36, 40); var steel = new Color(86, 90, 96); var furniture = new Color(64, 70, 58);
        b.Box(new Vector3(0, 0.055f, 0.1f), new Vector3(0.055f, 0.08f, 0.36f), dark);            // receiver
        b.Box(new Vector3(0, 0.1f, 0.12f), new Vector3(0.03f, 0.012f, 0.3f), steel);             // rail on top
        Tube(b, 0.128f, 0.02f, 0.17f, 0.021f, dark, 10);                                          // the sight's tube
        if (!plain) Tube(b, 0.128f, 0.17f, 0.176f, 0.017f, new Color(120, 170, 210), 10);          // its glass
        b.Box(new Vector3(0, 0.108f, 0.095f), new Vector3(0.02f, 0.02f, 0.04f), dark);
        Tube(b, 0.055f, 0.28f, 0.5f, 0.032f, furniture, 10);                                      // handguard
        if (!plain) for (int i = 0; i < 4; i++) b.Box(new Vector3(0, 0.055f, 0.31f + i * 0.05f), new Vector3(0.066f, 0.012f, 0.02f), dark);  // its vents
        Tube(b, 0.06f, 0.5f, 0.69f, 0.012f, steel, 8);                                            // barrel
        Tube(b, 0.06f, 0.68f, 0.74f, 0.018f, dark, 8);                                            // muzzle brake
        if (!plain) b.Box(new Vector3(0, 0.1f, 0.6f), new Vector3(0.01f, 0.05f, 0.015f), dark);   // front sight
        Tipped(b, new Vector3(0, -0.03f, 0.2f), new Vector3(0.034f, 0.1f, 0.062f), 8, dark);      // magazine, curved forward
        Tipped(b, new Vector3(0, -0.1f, 0.214f), new Vector3(0.032f, 0.08f, 0.058f), 20, dark);
        Tipped(b, new Vector3(0, -0.035f, -0.012f), new Vector3(0.034f, 0.1f, 0.045f), -16, furniture);   // pistol grip
        if (!plain) b.Box(new Vector3(0, -0.005f, 0.05f), new Vector3(0.012f, 0.006f, 0.07f), dark);   // trigger guard
        Tipped(b, new Vector3(0, 0.035f, -0.17f), new Vector3(0.045f, 0.075f, 0.2f), 6, furniture);   // stock
        b.Box(new Vector3(0, 0.02f, -0.28f), new Vector3(0.05f, 0.12f, 0.03f), dark);            // butt pad
        return b.Build(plain ? "rifle far" : "rifle");
    }

    static Mesh BuildPistol()
    {
        var b = new MeshBuilder();
        var dark = new Color(28, 28, 32); var steel = new Color(124, 128, 134);
        b.Box(new Vector3(0, 0.075f, 0.06f), new Vector3(0.03f, 0.038f, 0.19f), steel);          // slide
        if (!plain)
        {
            for (int i = 0; i < 5; i++) b.Box(new Vector3(0, 0.075f, -0.015f + i * 0.012f), new Vector3(0.032f, 0.03f, 0.004f), steel.Scaled(0.7f));  // its grip lines
            b.Box(new Vector3(0, 0.098f, -0.025f), new Vector3(0.02f, 0.01f, 0.012f), dark);          // rear sight
            b.Box(new Vector3(0, 0.098f, 0.145f), new Vector3(0.006f, 0.01f, 0.01f), dark);           // front sight
            Tube(b, 0.075f, 0.15f, 0.157f, 0.007f, new Color(10, 10, 12), 8);                         // the bore
        }
        b.Box(new Vector3(0, 0.045f, 0.055f), new Vector3(0.028f, 0.026f, 0.16f), dark);          // frame
        Tipped(b, new Vector3(0, -0.015f, -0.012f), new Vector3(0.03f, 0.1f, 0.045f), -14, dark); // grip
        if (!plain)
        {
            b.Box(new Vector3(0, 0.012f, 0.045f), new Vector3(0.01f, 0.006f, 0.055f), dark);          // trigger guard
            b.Box(new Vector3(0, 0.022f, 0.072f), new Vector3(0.01f, 0.022f, 0.006f), dark);
        }
        return b.Build(plain ? "pistol far" : "pistol");
    }

    static Mesh BuildShotgun()
    {
        var b = new MeshBuilder();
        var dark = new Color(36, 34, 32); var steel = new Color(80, 82, 86); var wood = new Color(120, 78, 42);
        b.Box(new Vector3(0, 0.055f, 0.1f), new Vector3(0.055f, 0.075f, 0.26f), dark);           // receiver
        Tube(b, 0.078f, 0.2f, 0.8f, 0.017f, steel, 10);                                          // barrel
        Tube(b, 0.045f, 0.2f, 0.68f, 0.013f, dark, 8);                                           // magazine tube
        Tube(b, 0.047f, 0.34f, 0.53f, 0.026f, wood, 10);                                         // the pump
        if (!plain)
        {
            for (int i = 0; i < 4; i++) Tube(b, 0.047f, 0.36f + i * 0.045f, 0.37f + i * 0.045f, 0.028f, wood.Scaled(0.7f), 10);
            b.Box(new Vector3(0, 0.1f, 0.78f), new Vector3(0.008f, 0.012f, 0.008f), new Color(210, 200, 150));   // bead sight
        }
        Tipped(b, new Vector3(0, -0.03f, -0.02f), new Vector3(0.036f, 0.09f, 0.05f), -22, wood);  // grip
        Tipped(b, new Vector3(0, 0.01f, -0.19f), new Vector3(0.05f, 0.085f, 0.24f), 8, wood);     // stock
        b.Box(new Vector3(0, -0.01f, -0.31f), new Vector3(0.052f, 0.12f, 0.025f), dark);
        return b.Build(plain ? "shotgun far" : "shotgun");
    }

    static Mesh BuildSword()
    {
        var b = new MeshBuilder();
        var blade = new Color(214, 220, 230); var edge = new Color(240, 244, 250); var gold = new Color(190, 156, 64);
        // The blade: a flat diamond in section, narrowing from the guard to a point.
        (float z, float w, float t)[] st = { (0.07f, 0.026f, 0.007f), (0.6f, 0.022f, 0.006f), (0.86f, 0.017f, 0.005f), (0.99f, 0.0f, 0.0f) };
        for (int i = 0; i + 1 < st.Length; i++)
        {
            var (z0, w0, t0) = st[i]; var (z1, w1, t1) = st[i + 1];
            foreach (float sx in new[] { -1f, 1f })
                foreach (float sy in new[] { -1f, 1f })
                {
                    var n = Vector3.Normalize(new Vector3(sx * 0.25f, sy, 0));
                    b.Paint = blade;
                    int a0 = b.Vertex(new Vector3(0, sy * t0, z0), n, Vector2.Zero), a1 = b.Vertex(new Vector3(0, sy * t1, z1), n, Vector2.Zero);
                    b.Paint = edge;
                    int e0 = b.Vertex(new Vector3(sx * w0, 0, z0), n, Vector2.Zero), e1 = b.Vertex(new Vector3(sx * w1, 0, z1), n, Vector2.Zero);
                    b.Triangle(a0, e0, e1, n);
                    if (i + 2 < st.Length) b.Triangle(a0, e1, a1, n);
                }
        }
        b.Box(new Vector3(0, 0, 0.4f), new Vector3(0.008f, 0.0145f, 0.6f), blade.Scaled(0.75f));   // the fuller down its middle
        b.Box(new Vector3(0, 0, 0.055f), new Vector3(0.19f, 0.022f, 0.028f), gold);                // cross guard
        if (!plain) foreach (float x in new[] { -0.1f, 0.1f }) { b.Paint = gold; b.Ball(new Vector3(x, 0, 0.055f), new Vector3(0.018f), 3, 6); }
        Tube(b, 0, -0.14f, 0.045f, 0.016f, new Color(58, 36, 26), 8);                              // grip
        if (!plain) for (int i = 0; i < 5; i++) Tube(b, 0, -0.125f + i * 0.036f, -0.118f + i * 0.036f, 0.018f, new Color(40, 24, 18), 8);   // its binding
        b.Paint = gold;
        b.Ball(new Vector3(0, 0, -0.16f), new Vector3(0.026f, 0.026f, 0.022f), plain ? 2 : 4, plain ? 5 : 8);   // pommel
        return b.Build(plain ? "sword far" : "sword");
    }

    public static MeshVisual Show(SceneObject o, Mesh mesh)
    {
        var v = o.AddComponent<MeshVisual>();
        v.Mesh = mesh; v.Material = metal;
        var far = FarMeshOf(mesh);
        if (far != mesh) { v.FarMesh = far; v.FarFrom = FarFrom; }
        return v;
    }

    // ---- effects -----------------------------------------------------------------------------

    public static ParticleEffect MuzzleFlash(SceneObject parent, float size = 1f)
    {
        var o = new SceneObject("MuzzleFlash", parent);
        var fx = o.AddComponent<ParticleEffect>();
        // A bright star at the muzzle for a frame or three: a few big puffs thrown forward that shrink as they cool.
        fx.startColor = new Color(255, 244, 200, 255); fx.endColor = new Color(255, 130, 30, 0);
        fx.lifetime = 0.07f; fx.lifetimeJitter = 0.3f; fx.speed = 3.5f; fx.spread = 24f;
        fx.startSize = 0.26f * size; fx.endSize = 0.06f * size; fx.burst = 8; fx.capacity = 64;
        return fx;
    }

    public static ParticleEffect Sparks(SceneObject parent, string name = "Impact")
    {
        var o = new SceneObject(name, parent);
        var fx = o.AddComponent<ParticleEffect>();
        // Sparks off what a bullet strikes: a quick white-hot spray that falls and goes orange.
        fx.startColor = new Color(255, 246, 200, 255); fx.endColor = new Color(255, 110, 20, 0);
        fx.lifetime = 0.32f; fx.lifetimeJitter = 0.4f; fx.speed = 5.5f; fx.spread = 60f; fx.gravity = 9f;
        fx.startSize = 0.07f; fx.endSize = 0.012f; fx.burst = 14; fx.capacity = 160;
        return fx;
    }

    public static ParticleEffect Blood(SceneObject parent)
    {
        var o = new SceneObject("Blood", parent);
        var fx = o.AddComponent<ParticleEffect>();
        fx.startColor = new Color(200, 20, 20, 255); fx.endColor = new Color(90, 0, 0, 0);
        fx.lifetime = 0.4f; fx.speed = 2.2f; fx.spread = 45f; fx.gravity = 6f;
        fx.startSize = 0.09f; fx.endSize = 0.03f; fx.burst = 10; fx.capacity = 80;
        return fx;
    }

    public static readonly Template Tracer = new("Tracer", parent =>
    {
        var o = new SceneObject("Tracer", parent);
        var t = o.AddComponent<TrailEffect>();
        t.time = 0.1f; t.width = 0.06f; t.color = new Color(255, 214, 120, 240); t.minVertexDistance = 0.05f;
        return o;
    });

    /// <summary>A short burst that shows once where it is put and then removes itself (the projectile's hit marks).</summary>
    public static Template Burst(string name, Color color) => new(name, parent =>
    {
        var o = new SceneObject(name, parent);
        var fx = o.AddComponent<ParticleEffect>();
        fx.startColor = color; fx.endColor = color.WithAlpha(0);
        fx.lifetime = 0.35f; fx.speed = 3f; fx.spread = 180f; fx.startSize = 0.1f; fx.endSize = 0.02f; fx.burst = 14; fx.capacity = 14;
        o.AddComponent<BurstOnce>();
        return o;
    });

    // ---- guns --------------------------------------------------------------------------------

    /// <summary>A gun's tree: root (firearm, recoil) → recoil mount → pivot (kicked) → model (barrel +Z) → muzzle.</summary>
    static SceneObject Gun(SceneObject? parent, string name, string weaponName, weaponSlot slot, Mesh mesh, float muzzleZ,
                           int clip, float drop, float damage, float flash)
    {
        var root = new SceneObject(name, parent);
        var weapon = root.AddComponent<RayCastWeapon>();
        weapon.weaponName = weaponName; weapon.weaponSlot = slot;
        weapon.ammoCount = clip; weapon.clipSize = clip;
        weapon.bulletDrop = drop;
        weapon.tracerEffect = Tracer;
        weapon.impactSounds = WorldSounds.Impacts();

        // The recoil pose is fixed as the firearm's own kick; the two quarter turns above it make that kick lift the muzzle.
        var mount = new SceneObject("RecoilMount", root);
        mount.Transform.LocalRotation = MathX.Euler(0, -90, 0);
        var pivot = new SceneObject("GunPivot", mount);
        pivot.Transform.LocalRotation = MathX.Euler(0, -90, 0);
        var model = new SceneObject("Model", pivot);
        model.Transform.LocalRotation = MathX.Euler(0, 180, 0);
        Show(model, mesh);
        var muzzle = new SceneObject("Muzzle", model);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.06f, muzzleZ);
        weapon.rayCastOrign = muzzle.Transform;
        weapon.muxleFire = MuzzleFlash(muzzle, flash);
        weapon.metallicEffect = Sparks(root);

        var recoil = root.AddComponent<Recoil>();
        recoil.gunPivot = pivot.Transform;
        weapon.Shot.Add(recoil.Fire);
        // Each shot nudges the view a little: the pistol's single shots more than the rifle's stream.
        float shake = slot == weaponSlot.Secondary ? 0.05f : 0.025f;
        weapon.Shot.Add(() => Camera.Main?.GetComponent<CameraShake>()?.Shake(0.08f, shake));

        var hit = new SceneObject("Damage", root);
        var d = hit.AddComponent<Damage>();
        d.damageValue = damage;
        d.hitEffect = Blood(root);
        return root;
    }

    public static readonly Template Riffle = new("Riffle", parent =>
        Gun(parent, "Riffle", "riffle", weaponSlot.Primary, RifleMesh, 0.73f, clip: 30, drop: 2f, damage: RifleDamage, flash: 1.2f));

    public static readonly Template Pistol = new("Pistol", parent =>
        Gun(parent, "Pistol", "pistol", weaponSlot.Secondary, PistolMesh, 0.17f, clip: 12, drop: 1f, damage: PistolDamage, flash: 0.8f));

    /// <summary>The sword as it hangs on the back. It never fires; its firearm gives it a name and a slot (and a positive magazine, so no reload ever starts for it).</summary>
    public static readonly Template Sword = new("Sword", parent =>
    {
        var root = new SceneObject("Sword", parent);
        var weapon = root.AddComponent<RayCastWeapon>();
        weapon.weaponName = RayCastWeapon.SwordName; weapon.weaponSlot = weaponSlot.Primary;
        weapon.ammoCount = 1; weapon.clipSize = 1;
        var model = new SceneObject("Model", root);
        Show(model, SwordMesh);
        var muzzle = new SceneObject("Tip", model);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.95f);
        weapon.rayCastOrign = muzzle.Transform;
        return root;
    });

    /// <summary>The sword Sam holds while he cuts: a blade with a hit area along it, switched by its attack control.</summary>
    public static (SceneObject sword, AttackControl control, Damage blade) HandSword(SceneObject hand)
    {
        var o = new SceneObject("HandSword", hand);
        o.Transform.LocalPosition = new Vector3(0, -0.07f, 0.02f);
        o.Transform.LocalRotation = MathX.Euler(-12, 0, 0);
        Show(o, SwordMesh);
        var control = o.AddComponent<AttackControl>();
        var edge = new SceneObject("Edge", o);
        edge.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        var blade = edge.AddComponent<Damage>();
        blade.damageValue = 34f; blade.radius = 0.42f; blade.knockback = 2.5f; blade.layerMask = Layers.Everything;
        blade.hitEffect = Blood(o);
        control.hitAreas = new[] { blade };
        o.Hide();
        return (o, control, blade);
    }

    /// <summary>An enemy's gun in its right hand: the barrel along the extended arm.</summary>
    public static (SceneObject gun, Transform muzzle, ParticleEffect flash) EnemyGun(SceneObject hand, Mesh mesh, float muzzleZ)
    {
        var o = new SceneObject("Gun", hand);
        o.Transform.LocalPosition = new Vector3(0, -0.08f, 0.02f);
        o.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        Show(o, mesh);
        var muzzle = new SceneObject("Muzzle", o);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.07f, muzzleZ);
        return (o, muzzle.Transform, MuzzleFlash(muzzle, 1f));
    }
}
