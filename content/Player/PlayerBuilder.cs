using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;
using SmallCity.Platform.Locomotion;
using SmallCity.Platform.Rigging;

namespace SmallCity.Content;

/// <summary>
/// Sam, the one player of every level and of the Arena: the humanoid character with his
/// controller, health and sounds, the weapon rig, and the combat controls and armoury beside him. The rig is a state machine (the rig animator "Equip", the equip, holster and reload
/// states) that the constraint rigs follow: a multi-parent constraint takes the slot-0 weapon from
/// the back to the shooting hold or the sword hand, an aim constraint points the gun at the aim
/// point, and two-bone reaches put his hands on its grips.
/// </summary>
public static class PlayerBuilder
{
    public sealed class Refs
    {
        public SceneObject Root = null!;
        public ThirdPersonInput Input = null!;
        public Health Health = null!;
        public ReloadWeapon Reload = null!;
        public WeaponSwitchingGlitch HandAttachment = null!;
        public PlayerCombat Kicks = null!;
        public Damage KickArea = null!;
        public AudioSource Sfx = null!;
        public Animator RigController = null!;
        public Animator Anim = null!;
        public CharacterMover Mover = null!;
        public Transform CameraTarget = null!;
        /// <summary>Carries the combat controls and the armoury.</summary>
        public SceneObject Controls = null!;
        public CombatControls Combat = null!;
        public Armoury Armoury = null!;
        /// <summary>The weapons' holster points and the hand-held sword: hidden with Sam while he drives.</summary>
        public SceneObject[] Carried = Array.Empty<SceneObject>();
    }

    public const float MaxHealth = 100f;

    static AudioClip? rifleBurst;

    /// <summary>The rifle's sound for one press of the trigger: shots at its rate for a whole magazine, cut when the trigger is let go.</summary>
    public static AudioClip RifleBurst => rifleBurst ??= Burst(WeaponSounds.RifleShot, 0.05f, 32);

    static AudioClip Burst(AudioClip shot, float every, int count)
    {
        int step = (int)(every * shot.SampleRate);
        var s = new float[step * (count - 1) + shot.Samples.Length];
        for (int k = 0; k < count; k++)
        {
            float gain = 0.85f + 0.15f * ((k * 7919) % 10) / 10f;
            for (int i = 0; i < shot.Samples.Length; i++) s[k * step + i] += shot.Samples[i] * gain;
        }
        return new AudioClip("rifle burst", Synth.Normalize(s, 0.9f), shot.SampleRate);
    }

    /// <summary>
    /// Builds Sam as <paramref name="name"/> at <paramref name="at"/>, facing <paramref name="yaw"/>
    /// degrees, aiming at <paramref name="aimTarget"/>, with the combat controls and an armoury that
    /// hands him <paramref name="startingWeapons"/> on the first frame. With <paramref name="swap"/>
    /// the armoury swaps the rifle for the sword (T); the story levels give weapons only as the story does.
    /// </summary>
    public static Refs Build(string name, Vector3 at, Transform aimTarget, float yaw = 0, Template[]? startingWeapons = null, bool swap = false)
    {
        var r = new Refs();
        var sam = new SceneObject(name, at) { Tag = "Player", Layer = Layers.IgnoreRayCast };
        sam.Transform.Rotation = MathX.Euler(0, yaw, 0);
        r.Root = sam;
        Bodies.Dress(sam, Characters.Sam);
        var controller = CombatAnimation.Player();
        var anim = sam.AddComponent<Animator>();
        anim.Controller = controller;
        r.Anim = anim;
        var cap = sam.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        var body = sam.AddComponent<PhysicsBody>();
        body.Mass = 70; body.LockRotation = true; body.Interpolate = true; body.Friction = 0;
        var mover = sam.AddComponent<CharacterMover>();
        r.Mover = mover;
        mover.TouchControls = static () => Live.Is(GameControl.manager) && GameControl.manager!.controlMode == ControlMode.touch;
        mover.TakeJumpRequest = static () =>
        {
            if (!GameControl.jump) return false;
            GameControl.jump = false;
            return true;
        };
        var health = sam.AddComponent<Health>();
        health.maxHealth = health.currentHealth = MaxHealth;
        r.Health = health;
        var gunAudio = sam.AddComponent<AudioSource>();   // the first source: the player controller's
        r.Sfx = sam.AddComponent<AudioSource>();
        // Heard from the camera over his shoulder: at full loudness there, a little to the left.
        gunAudio.spatial = true; gunAudio.minDistance = 6f; gunAudio.maxDistance = 150f;
        CharacterSounds.Give(anim, mover, body, health, r.Sfx, 1f, near: 6f);

        var orbit = new SceneObject("CameraTarget", sam);
        // Over the right shoulder, so Sam stands left of the crosshair rather than in front of it.
        orbit.Transform.LocalPosition = new Vector3(0.95f, 1.78f, 0);
        r.CameraTarget = orbit.Transform;

        var input = sam.AddComponent<ThirdPersonInput>();
        r.Input = input;
        input.playerTransform = orbit.Transform;
        input.crossHairTarget = aimTarget;
        input.gunShots = new[] { RifleBurst, WeaponSounds.PistolShot };

        var kicks = sam.AddComponent<PlayerCombat>();
        kicks.attacks = CombatAnimation.KickAttacks(controller);
        r.Kicks = kicks;

        var chest = Bodies.Bone(sam, Humanoid.Chest).Object;
        var hips = Bodies.Bone(sam, Humanoid.Hips).Object;
        var handR = Bodies.Bone(sam, Humanoid.HandR).Object;
        var handL = Bodies.Bone(sam, Humanoid.HandL).Object;

        Fists(sam, handL, handR, r.Sfx);
        r.KickArea = Limb(Bodies.Bone(sam, Humanoid.FootR).Object, "KickArea", 17f, 0.3f, 3.5f, r.Sfx);
        r.KickArea.Transform.LocalPosition = new Vector3(0, -0.04f, 0.12f);

        var (sword, swordControl, _) = Weapons.HandSword(handR);
        input.sword = sword;
        input.swordCollider = swordControl;
        swordControl.AttackEnabled.Add(() => r.Sfx.PlayOneShot(WeaponSounds.SwordSwish));
        swordControl.hitAreas[0].hitSound = r.Sfx;
        swordControl.hitAreas[0].hitClip = WorldSounds.Cut;

        // Where the weapons rest and where they are held.
        var backPose = (pos: new Vector3(0.02f, 0.2f, -0.17f), rot: MathX.LookRotation(new Vector3(-0.5f, 1f, 0f), new Vector3(0, 0, -1)));
        var slot0 = Point("WeaponSlot0", chest, backPose.pos, backPose.rot);
        var slot1 = Point("WeaponSlot1", hips, new Vector3(0.21f, -0.08f, 0.03f), MathX.LookRotation(new Vector3(0, -1, 0.15f), new Vector3(0, 0, 1)));
        input.weaponSlots = new[] { slot0, slot1 };
        var backMount = Point("BackMount", chest, backPose.pos, backPose.rot);
        // Held level by the right shoulder; tipped down a little, which shows while the aim lets go (the reload).
        var rifleHold = Point("RifleHold", chest, new Vector3(0.05f, 0.26f, 0.24f), MathX.Euler(22, 0, 0));
        var swordHold = Point("SwordHold", handR, new Vector3(0, -0.07f, 0.02f), MathX.Euler(-12, 0, 0));
        var pistolHold = Point("PistolHold", chest, new Vector3(0.02f, 0.21f, 0.5f), MathX.Euler(25, 0, 0));
        var gripR0 = Point("GripR", slot0.Object, Vector3.Zero, Quaternion.Identity);
        var gripL0 = Point("GripL", slot0.Object, Weapons.LeftGrip("riffle"), MathX.Euler(0, 0, 90));
        var gripR1 = Point("GripR", slot1.Object, Vector3.Zero, Quaternion.Identity);
        var gripL1 = Point("GripL", slot1.Object, Weapons.LeftGrip("pistol"), MathX.Euler(0, 0, 60));
        var elbowR = Point("ElbowHintR", chest, new Vector3(0.55f, -0.35f, -0.25f), Quaternion.Identity);
        var elbowL = Point("ElbowHintL", chest, new Vector3(-0.55f, -0.4f, 0.05f), Quaternion.Identity);

        var rigObject = new SceneObject("WeaponRig", sam);
        var rigAnim = rigObject.AddComponent<Animator>();
        rigAnim.Controller = CombatAnimation.WeaponRig();
        input.RigController = rigAnim;
        r.RigController = rigAnim;

        ConstraintRig Rig(string name, params (string state, float weight)[] states)
        {
            var rig = new SceneObject(name, rigObject).AddComponent<ConstraintRig>();
            rig.driver = rigAnim;
            rig.weight = 0;
            rig.fadeSeconds = 0.18f;
            foreach (var (s, w) in states) rig.WeightIn(s, w);
            return rig;
        }
        var arm = (r: (Bodies.Bone(sam, Humanoid.UpperArmR), Bodies.Bone(sam, Humanoid.LowerArmR), handR.Transform),
                   l: (Bodies.Bone(sam, Humanoid.UpperArmL), Bodies.Bone(sam, Humanoid.LowerArmL), handL.Transform));

        // A drawn sword stands ready in the hand between cuts ("StandingSword"), not back on the back.
        var primary = Rig("PrimaryMount", ("equip_riffle", 1), ("reload_riffle", 1), ("equip_sword", 1), ("StandingSword", 1));
        var hold = primary.Add(new MultiParentConstraint(slot0,
            new WeightedSource(backMount, 0), new WeightedSource(rifleHold, 1), new WeightedSource(swordHold, 0)));
        Rig("RifleAim", ("equip_riffle", 1)).Add(new AimConstraint(slot0, aimTarget));
        Rig("RifleRightHand", ("equip_riffle", 1), ("reload_riffle", 1)).Add(new TwoBoneIKConstraint(arm.r.Item1, arm.r.Item2, arm.r.Item3, gripR0, elbowR));
        Rig("RifleLeftHand", ("equip_riffle", 1)).Add(new TwoBoneIKConstraint(arm.l.Item1, arm.l.Item2, arm.l.Item3, gripL0, elbowL));
        Rig("PistolMount", ("equip_pistol", 1), ("reload_pistol", 1)).Add(new MultiParentConstraint(slot1, new WeightedSource(pistolHold, 1)));
        Rig("PistolAim", ("equip_pistol", 1)).Add(new AimConstraint(slot1, aimTarget));
        Rig("PistolRightHand", ("equip_pistol", 1), ("reload_pistol", 1)).Add(new TwoBoneIKConstraint(arm.r.Item1, arm.r.Item2, arm.r.Item3, gripR1, elbowR));
        Rig("PistolLeftHand", ("equip_pistol", 1)).Add(new TwoBoneIKConstraint(arm.l.Item1, arm.l.Item2, arm.l.Item3, gripL1, elbowL));

        r.HandAttachment = rigObject.AddComponent<WeaponSwitchingGlitch>();
        r.HandAttachment.multiParentConstraint = hold;

        r.Reload = rigObject.AddComponent<ReloadWeapon>();
        r.Reload.rigController = rigAnim;
        var reloadSound = rigObject.AddComponent<AudioSource>();
        reloadSound.clip = WeaponSounds.Reload;
        r.Reload.reloadSound = reloadSound;
        r.Carried = new[] { slot0.Object, slot1.Object, sword };

        // The controls of the fight: draw and holster (1, 2), reload (R), kick (Q), and the armoury.
        var controls = new SceneObject("Controls");
        r.Controls = controls;
        var combat = controls.AddComponent<CombatControls>();
        combat.reload = r.Reload;
        combat.handAttachment = r.HandAttachment;
        combat.kicks = r.Kicks;
        combat.kickArea = r.KickArea;
        r.Combat = combat;
        var armoury = controls.AddComponent<Armoury>();
        armoury.startingWeapons = startingWeapons ?? Array.Empty<Template>();
        if (swap) { armoury.riffle = Weapons.Riffle; armoury.sword = Weapons.Sword; }
        r.Armoury = armoury;
        return r;
    }

    /// <summary>The weapons that pick-ups and rewards hand out: 0 the rifle, 1 the sword ("MoonSword 2b"), 2 the pistol ("PistolPrefab").</summary>
    public static Template[] PickUpWeapons => new[] { Weapons.Riffle, Weapons.Sword, Weapons.Pistol };

    /// <summary>
    /// What a story level's Sam needs to take things: his reach and the interaction key, the pick-up
    /// (key E, and walking into a "PickUp") and the level's inventory.
    /// </summary>
    public static (Pickup pick, Inventory bag) Interaction(Refs sam)
    {
        sam.Root.AddComponent<PlayerInteract>();
        var pick = sam.Root.AddComponent<Pickup>();
        pick.weaponPrefab = PickUpWeapons;
        sam.Root.AddComponent<WeaponWalkOver>().pick = pick;
        var bag = new SceneObject("Inventory").AddComponent<Inventory>();
        return (pick, bag);
    }

    static Transform Point(string name, SceneObject parent, Vector3 pos, Quaternion rot)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalRotation = rot;
        return o.Transform;
    }

    static Damage Limb(SceneObject bone, string name, float damage, float radius, float knockback, AudioSource sfx)
    {
        var d = new SceneObject(name, bone).AddComponent<Damage>();
        d.damageValue = damage; d.radius = radius; d.knockback = knockback; d.layerMask = Layers.Everything;
        d.hitSound = sfx; d.hitClip = WeaponSounds.Punch;
        return d;
    }

    /// <summary>Both fists, switched on together for each punch of the hand-to-hand combo.</summary>
    static void Fists(SceneObject sam, SceneObject handL, SceneObject handR, AudioSource sfx)
    {
        var left = Limb(handL, "FistL", 12f, 0.3f, 1.5f, sfx);
        var right = Limb(handR, "FistR", 12f, 0.3f, 1.5f, sfx);
        left.Transform.LocalPosition = right.Transform.LocalPosition = new Vector3(0, -0.06f, 0);
        var control = new SceneObject("Fists", sam).AddComponent<AttackControl>();
        control.hitAreas = new[] { left, right };
        control.AttackEnabled.Add(() => sfx.PlayOneShot(WorldSounds.Swing, 0.55f));
    }
}
