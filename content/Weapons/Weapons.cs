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

    static Mesh BuildRifle()
    {
        var b = new MeshBuilder();
        var dark = new Color(38, 40, 44); var steel = new Color(90, 94, 100); var wood = new Color(110, 72, 40);
        b.Box(new Vector3(0, 0.05f, 0.12f), new Vector3(0.06f, 0.09f, 0.42f), dark);     // receiver
        b.Box(new Vector3(0, 0.06f, 0.52f), new Vector3(0.028f, 0.028f, 0.4f), steel);   // barrel
        b.Box(new Vector3(0, 0.045f, 0.4f), new Vector3(0.055f, 0.06f, 0.2f), wood);     // handguard
        b.Box(new Vector3(0, 0.02f, -0.2f), new Vector3(0.05f, 0.1f, 0.26f), wood);      // stock
        b.Box(new Vector3(0, -0.07f, 0.2f), new Vector3(0.04f, 0.16f, 0.07f), dark);     // magazine
        b.Box(new Vector3(0, -0.04f, 0f), new Vector3(0.035f, 0.1f, 0.05f), dark);       // grip
        b.Box(new Vector3(0, 0.12f, 0.12f), new Vector3(0.035f, 0.04f, 0.16f), steel);    // sight
        b.Box(new Vector3(0, 0.09f, 0.7f), new Vector3(0.012f, 0.04f, 0.015f), steel);   // front sight
        return b.Build("rifle");
    }

    static Mesh BuildPistol()
    {
        var b = new MeshBuilder();
        var dark = new Color(30, 30, 34); var steel = new Color(120, 124, 130);
        b.Box(new Vector3(0, 0.075f, 0.06f), new Vector3(0.035f, 0.045f, 0.2f), steel); // slide
        b.Box(new Vector3(0, 0.02f, 0.02f), new Vector3(0.032f, 0.05f, 0.12f), dark);
        b.Box(new Vector3(0, -0.035f, -0.01f), new Vector3(0.03f, 0.11f, 0.045f), dark); // grip
        return b.Build("pistol");
    }

    static Mesh BuildShotgun()
    {
        var b = new MeshBuilder();
        var dark = new Color(36, 34, 32); var steel = new Color(80, 82, 86); var wood = new Color(120, 80, 44);
        b.Box(new Vector3(0, 0.05f, 0.12f), new Vector3(0.06f, 0.08f, 0.3f), dark);
        b.Box(new Vector3(0, 0.07f, 0.5f), new Vector3(0.04f, 0.04f, 0.55f), steel);
        b.Box(new Vector3(0, 0.025f, 0.45f), new Vector3(0.05f, 0.05f, 0.22f), wood);   // pump
        b.Box(new Vector3(0, 0.01f, -0.18f), new Vector3(0.05f, 0.1f, 0.28f), wood);
        return b.Build("shotgun");
    }

    static Mesh BuildSword()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0, -0.05f), new Vector3(0.035f, 0.035f, 0.2f), new Color(60, 40, 30));     // handle
        b.Box(new Vector3(0, 0, 0.06f), new Vector3(0.16f, 0.03f, 0.03f), new Color(180, 150, 60));     // guard
        b.Box(new Vector3(0, 0, 0.5f), new Vector3(0.05f, 0.012f, 0.86f), new Color(210, 215, 225));    // blade
        b.Box(new Vector3(0, 0, 0.94f), new Vector3(0.03f, 0.01f, 0.04f), new Color(220, 225, 235));    // tip
        return b.Build("sword");
    }

    public static MeshVisual Show(SceneObject o, Mesh mesh)
    {
        var v = o.AddComponent<MeshVisual>();
        v.Mesh = mesh; v.Material = metal;
        return v;
    }

    // ---- effects -----------------------------------------------------------------------------

    public static ParticleEffect MuzzleFlash(SceneObject parent, float size = 1f)
    {
        var o = new SceneObject("MuzzleFlash", parent);
        var fx = o.AddComponent<ParticleEffect>();
        fx.startColor = new Color(255, 236, 170, 255); fx.endColor = new Color(255, 120, 30, 0);
        fx.lifetime = 0.06f; fx.lifetimeJitter = 0.3f; fx.speed = 2.5f; fx.spread = 18f;
        fx.startSize = 0.16f * size; fx.endSize = 0.05f * size; fx.burst = 5; fx.capacity = 40;
        return fx;
    }

    public static ParticleEffect Sparks(SceneObject parent, string name = "Impact")
    {
        var o = new SceneObject(name, parent);
        var fx = o.AddComponent<ParticleEffect>();
        fx.startColor = new Color(255, 220, 140, 255); fx.endColor = new Color(255, 110, 20, 0);
        fx.lifetime = 0.28f; fx.speed = 4.5f; fx.spread = 55f; fx.gravity = 9f;
        fx.startSize = 0.05f; fx.endSize = 0.01f; fx.burst = 9; fx.capacity = 120;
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
