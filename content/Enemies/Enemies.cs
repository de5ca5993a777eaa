// content/Enemies: the enemy templates (Enemies, this file) and their bodies (Bodies).
using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;
using SmallCity.Platform.Locomotion;

namespace SmallCity.Content;

/// <summary>
/// The enemies of the fights, as templates: unarmed boxers that close in and punch, shotgun and
/// rifle men who keep their distance and shoot, and the boss, bigger, tougher and harder-hitting,
/// who walks through fire with a shotgun and finishes with his fists. All are tagged "Enenmy",
/// on the characters' layer, and lie where they fell for a few seconds before they are removed.
/// Their deaths are counted by whatever the scene binds to their health.
/// </summary>
public static class Enemies
{
    public const string Tag = "Enenmy";
    public const float RemoveAfter = 5f;

    public const float BoxerHealth = 120f, GunmanHealth = 100f, BossHealth = 900f;

    public static readonly Template Boxer = new("Boxer", p => Build(p, "Boxer", Bodies.Boxer, BoxerHealth, punch: 9f, gun: null));
    public static readonly Template ShotGun = new("ShotGunEnemy", p => Build(p, "ShotGunEnemy", Bodies.ShotGunner, GunmanHealth, punch: 7f, gun: ShotgunSpec));
    public static readonly Template Rifle = new("RiffleEnemy", p => Build(p, "RiffleEnemy", Bodies.Rifleman, GunmanHealth, punch: 7f, gun: RifleSpec));
    public static readonly Template Boss = new("Boss", p => Build(p, "Boss", Bodies.Boss, BossHealth, punch: 22f, gun: BossGunSpec, boss: true));

    /// <summary>How much bigger than his men the boss stands.</summary>
    public const float BossScale = 1.28f;

    sealed record GunSpec(Mesh Mesh, float MuzzleZ, int Pellets, float Spread, float Damage, int Burst, float BurstInterval, float Cooldown,
                          float Range, float KeepAway, float Speed, bool Shotgun);

    static GunSpec ShotgunSpec => new(Weapons.ShotgunMesh, 0.78f, Pellets: 7, Spread: 6f, Damage: 3.5f, Burst: 1, BurstInterval: 0.1f, Cooldown: 1.6f,
                                      Range: 11f, KeepAway: 4.5f, Speed: 70f, Shotgun: true);
    static GunSpec RifleSpec => new(Weapons.RifleMesh, 0.73f, Pellets: 1, Spread: 2.6f, Damage: 4f, Burst: 3, BurstInterval: 0.11f, Cooldown: 1.3f,
                                    Range: 20f, KeepAway: 7f, Speed: 85f, Shotgun: false);
    static GunSpec BossGunSpec => new(Weapons.ShotgunMesh, 0.78f, Pellets: 9, Spread: 7f, Damage: 4f, Burst: 2, BurstInterval: 0.45f, Cooldown: 2.2f,
                                      Range: 10f, KeepAway: 0f, Speed: 70f, Shotgun: true);

    static SceneObject Build(SceneObject? parent, string name, Look look, float hp, float punch, GunSpec? gun, bool boss = false)
    {
        var o = new SceneObject(name, parent) { Tag = Tag, Layer = Layers.Characters };
        if (boss) o.Transform.LocalScale = new Vector3(BossScale);
        Bodies.Dress(o, look);
        var anim = o.AddComponent<Animator>();
        anim.Controller = CombatAnimation.Enemy(name, boss ? 0.8f : 1f);
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.32f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        var body = o.AddComponent<PhysicsBody>();
        body.Mass = boss ? 140 : 75; body.LockRotation = true; body.Interpolate = true; body.Friction = 0;
        var mover = o.AddComponent<CharacterMover>();
        // Enemies never take the player's jump key or crouch.
        mover.TouchControls = static () => true;
        mover.TakeJumpRequest = static () => false;
        mover.FollowsCrouch = false;
        var health = o.AddComponent<Health>();
        health.maxHealth = health.currentHealth = hp;
        o.AddComponent<HealthBar>().height = boss ? 1.95f : 2.1f;
        var audio = o.AddComponent<AudioSource>();
        // A boss's voice is deeper; his men's differ a little from one another.
        // The name's own sum, not its hash code: a string's hash differs from one run of the game to the next.
        int sum = 17;
        foreach (char ch in name) sum = sum * 31 + ch;
        float voice = boss ? 0.78f : 0.9f + 0.2f * ((uint)sum % 7) / 6f;
        CharacterSounds.Give(anim, mover, body, health, audio, voice, tread: boss ? 1.3f : 1f);

        var brain = o.AddComponent<EnemyBehaviour>();
        brain.melee = Fists(o, audio, punch, boss ? 4.5f : 1.5f);
        if (boss)
        {
            brain.staggerEvery = 5;
            brain.hurtTime = 0.3f;
            brain.meleeRange = 1.35f;
            brain.windup = 0.3f; brain.swing = 0.4f; brain.recover = 0.55f;
            brain.pressOn = true;
            brain.turnSpeed = 300f;
        }
        if (gun != null)
        {
            var hand = Bodies.Bone(o, Humanoid.HandR).Object;
            var (_, muzzle, flash) = Weapons.EnemyGun(hand, gun.Mesh, gun.MuzzleZ);
            var shooter = o.AddComponent<EnemyShooter>();
            shooter.muzzle = muzzle;
            shooter.muzzleFlash = flash;
            shooter.impactEffect = Weapons.Sparks(o);
            shooter.pellets = gun.Pellets; shooter.spread = gun.Spread;
            shooter.burst = gun.Burst; shooter.burstInterval = gun.BurstInterval; shooter.cooldown = gun.Cooldown;
            shooter.bulletSpeed = gun.Speed;
            shooter.layerMask = Layers.Everything;
            shooter.audioSource = audio;
            shooter.shotClip = gun.Shotgun ? WeaponSounds.PistolShot : WeaponSounds.RifleShot;
            shooter.impacts = WorldSounds.Impacts();
            shooter.tracerColor = gun.Shotgun ? new Color(255, 170, 90, 220) : new Color(255, 210, 130, 235);
            var d = new SceneObject("GunDamage", o).AddComponent<Damage>();
            d.damageValue = gun.Damage; d.ignoreTag = Tag;
            d.hitEffect = Weapons.Blood(o);
            shooter.damage = d;
            brain.shooter = shooter;
            brain.shootRange = gun.Range;
            brain.keepAway = gun.KeepAway;
        }
        o.AddComponent<DestroyEnemyAfterDelay>().delay = RemoveAfter;
        return o;
    }

    /// <summary>A ball on each hand that hurts what it touches during a swing; a punch that lands is heard.</summary>
    static AttackControl Fists(SceneObject o, AudioSource audio, float damage, float knockback)
    {
        var areas = new Damage[2];
        int i = 0;
        foreach (var bone in new[] { Humanoid.HandL, Humanoid.HandR })
        {
            var d = new SceneObject("Fist", Bodies.Bone(o, bone).Object).AddComponent<Damage>();
            d.Transform.LocalPosition = new Vector3(0, -0.06f, 0);
            d.damageValue = damage; d.radius = 0.22f; d.layerMask = Layers.Everything; d.ignoreTag = Tag; d.knockback = knockback;
            d.hitSound = audio; d.hitClip = WeaponSounds.Punch;
            areas[i++] = d;
        }
        var control = o.AddComponent<AttackControl>();
        control.hitAreas = areas;
        control.AttackEnabled.Add(() => audio.PlayOneShot(WorldSounds.Swing, 0.55f));
        return control;
    }
}
