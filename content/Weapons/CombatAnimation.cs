using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;
using static SmallCity.Platform.Humanoid;

namespace SmallCity.Content;

/// <summary>
/// The fight's moves as procedural clips on the humanoid rig, and the controllers that play them:
/// Sam's six punches, four sword cuts and three kicks, an enemy's punches, gun stance and flinch,
/// and the weapon rig's state machine (equip and holster poses of each weapon, reload).
/// </summary>
public static class CombatAnimation
{
    static float Ease(float t) { t = MathX.Clamp01(t); return t * t * (3 - 2 * t); }

    /// <summary>0 → 1 over [a, b], eased.</summary>
    static float Ramp(float t, float a, float b) => Ease((t - a) / MathF.Max(1e-4f, b - a));

    /// <summary>A punch's reach: pulls back a little, snaps out at <paramref name="hit"/>, comes home by the end.</summary>
    static float Reach(float t, float hit) => t < hit ? Ramp(t, hit * 0.45f, hit) - 0.25f * Ramp(t, 0, hit * 0.45f) * (1 - Ramp(t, hit * 0.45f, hit)) : 1 - Ramp(t, hit + 0.12f, 1f);

    /// <summary>Fists up by the chin: the stance every punch starts from and comes back to.</summary>
    static void Guard(Pose p, float k = 1)
    {
        p.Turn(UpperArmL, -42 * k, 0, 12 * k);
        p.Turn(LowerArmL, -112 * k);
        p.Turn(UpperArmR, -38 * k, 0, -12 * k);
        p.Turn(LowerArmR, -116 * k);
        p.Turn(Spine, 6 * k);
        p.Turn(Head, -4 * k);
    }

    /// <summary>
    /// One punch. <paramref name="right"/> picks the arm; <paramref name="hook"/> swings it round
    /// (0 straight, 1 a full hook); <paramref name="lift"/> drives it upward (an uppercut); <paramref name="low"/> aims at the body.
    /// </summary>
    static void Punch(Pose p, float t, bool right, float hook, float lift, float low)
    {
        const float hit = 0.38f;
        float r = Reach(t, hit);
        // A hook swings out wide on the way and lands in front, where a straight punch lands.
        float wide = hook * Ramp(t, 0, hit * 0.55f) * (1 - Ramp(t, hit * 0.55f, hit));
        Guard(p);
        int upper = right ? UpperArmR : UpperArmL, lower = right ? LowerArmR : LowerArmL;
        float side = right ? -1 : 1; // toward the body's middle
        // From the guard (−40, elbow −114) out to the target (arm level, elbow straight).
        p.Turn(upper, (-44 + 18 * lift - 8 * low) * r, side * (-55 * wide + 8 * hook * r), (10 - 24 * hook) * side * -r);
        p.Turn(lower, (114 - 30 * hook - 60 * lift) * r);
        p.Turn(Chest, 4 * r * low, (right ? -26 : 18) * r * (1 + hook), 0);
        p.Turn(Spine, 6 * r * low, (right ? -10 : 6) * r, 0);
        p.Turn(Head, 0, (right ? 14 : -10) * r);
    }

    public static readonly AnimationClip[] SamPunches =
    {
        new("Jab", 0.55f, false, Vector3.Zero, static (p, t) => Punch(p, t, false, 0, 0, 0)),
        new("Cross", 0.6f, false, Vector3.Zero, static (p, t) => Punch(p, t, true, 0, 0, 0)),
        new("Hook", 0.65f, false, Vector3.Zero, static (p, t) => Punch(p, t, false, 0.9f, 0, 0)),
        new("Uppercut", 0.65f, false, Vector3.Zero, static (p, t) => Punch(p, t, true, 0, 0.9f, 0)),
        new("BodyJab", 0.55f, false, Vector3.Zero, static (p, t) => Punch(p, t, false, 0.2f, 0, 1)),
        new("Overhand", 0.7f, false, Vector3.Zero, static (p, t) => Punch(p, t, true, 0.5f, -0.4f, 0)),
    };

    /// <summary>The sword held up and ready, blade forward.</summary>
    static void SwordReady(Pose p, float k = 1)
    {
        p.Turn(UpperArmR, -30 * k, 0, -8 * k);
        p.Turn(LowerArmR, -62 * k);
        p.Turn(HandR, 10 * k);
        p.Turn(UpperArmL, -20 * k, 0, 20 * k);
        p.Turn(LowerArmL, -50 * k);
        p.Turn(Spine, 5 * k);
    }

    static void Cut(Pose p, float t, int kind)
    {
        float wind = Ramp(t, 0, 0.3f) * (1 - Ramp(t, 0.3f, 0.5f));
        float strike = Ramp(t, 0.3f, 0.52f) * (1 - Ramp(t, 0.62f, 1f));
        float settle = 1 - wind - strike;
        SwordReady(p, MathF.Max(0, settle));
        switch (kind)
        {
            case 0: // right to left, level
                p.Turn(UpperArmR, -80 * (wind + strike), 0, 75 * wind - 20 * strike);
                p.Turn(LowerArmR, -20 * wind - 5 * strike);
                p.Turn(HandR, 20 * strike, -85 * (wind + strike), 0);   // the blade laid flat for the sweep
                p.Turn(Chest, 0, 40 * wind - 55 * strike);
                p.Turn(Spine, 0, 15 * wind - 20 * strike);
                break;
            case 1: // back from left to right, rising
                p.Turn(UpperArmR, -70 * wind - 95 * strike, 0, -45 * wind + 70 * strike);
                p.Turn(LowerArmR, -90 * wind - 10 * strike);
                p.Turn(HandR, 20 * strike, 85 * (wind + strike), 0);
                p.Turn(Chest, 0, -50 * wind + 45 * strike);
                p.Turn(Spine, 0, -15 * wind + 15 * strike);
                break;
            case 2: // overhead chop
                p.Turn(UpperArmR, -165 * wind - 55 * strike, 0, -10 * wind);
                p.Turn(LowerArmR, -40 * wind);
                p.Turn(UpperArmL, -150 * wind - 50 * strike, 0, 10 * wind);
                p.Turn(LowerArmL, -40 * wind);
                p.Turn(HandR, 65 * strike);                              // the wrist follows through, blade down
                p.Turn(Spine, -10 * wind + 22 * strike);
                p.Turn(Chest, -6 * wind + 10 * strike);
                break;
            default: // thrust
                p.Turn(UpperArmR, -20 * wind - 88 * strike, 0, -10 * wind);
                p.Turn(LowerArmR, -110 * wind - 2 * strike);
                p.Turn(HandR, 85 * (wind + strike));                     // the point leads
                p.Turn(Chest, 0, 25 * wind - 35 * strike);
                p.Turn(Spine, 8 * strike);
                break;
        }
        p.Turn(Head, 0, 0);
    }

    public static readonly AnimationClip SwordIdle = new("SwordIdle", 2.4f, true, Vector3.Zero, static (p, t) =>
    {
        SwordReady(p);
        p.Turn(Chest, 1.5f * MathF.Sin(MathF.Tau * t));
    });

    public static readonly AnimationClip[] SwordCuts =
    {
        new("SwordSlash", 0.75f, false, Vector3.Zero, static (p, t) => Cut(p, t, 0)),
        new("SwordBackhand", 0.75f, false, Vector3.Zero, static (p, t) => Cut(p, t, 1)),
        new("SwordChop", 0.8f, false, Vector3.Zero, static (p, t) => Cut(p, t, 2)),
        new("SwordThrust", 0.7f, false, Vector3.Zero, static (p, t) => Cut(p, t, 3)),
    };

    static void Kick(Pose p, float t, int kind)
    {
        float k = Ramp(t, 0.05f, 0.4f) * (1 - Ramp(t, 0.55f, 0.95f));
        float snap = Ramp(t, 0.3f, 0.45f) * (1 - Ramp(t, 0.5f, 0.8f));
        Guard(p, 0.8f);
        switch (kind)
        {
            case 0: // front kick
                p.Turn(UpperLegR, -95 * k);
                p.Turn(LowerLegR, 100 * k - 95 * snap);
                p.Turn(FootR, -20 * k);
                p.Turn(Spine, -12 * k);
                break;
            case 1: // roundhouse
                p.Turn(Hips, 0, -50 * k);
                p.Turn(UpperLegR, -80 * k, 0, 65 * k);
                p.Turn(LowerLegR, 110 * k - 100 * snap);
                p.Turn(Spine, -8 * k, 30 * k, -12 * k);
                break;
            default: // side kick
                p.Turn(Hips, 0, -80 * k);
                p.Turn(UpperLegR, -40 * k, 0, 80 * k);
                p.Turn(LowerLegR, 100 * k - 100 * snap);
                p.Turn(Spine, 0, 60 * k, -20 * k);
                break;
        }
        p.Turn(UpperLegL, -6 * k);
        p.Turn(LowerLegL, 14 * k);
    }

    public static readonly AnimationClip[] Kicks =
    {
        new("FrontKick", 0.7f, false, Vector3.Zero, static (p, t) => Kick(p, t, 0)),
        new("Roundhouse", 0.8f, false, Vector3.Zero, static (p, t) => Kick(p, t, 1)),
        new("SideKick", 0.75f, false, Vector3.Zero, static (p, t) => Kick(p, t, 2)),
    };

    /// <summary>A gun held up in both hands, pointing where the body faces.</summary>
    public static readonly AnimationClip GunStance = new("GunStance", 3f, true, Vector3.Zero, static (p, t) =>
    {
        float b = MathF.Sin(MathF.Tau * t) * 1.2f;
        p.Turn(UpperArmR, -82 + b, 0, -4);
        p.Turn(LowerArmR, -8);
        p.Turn(HandR, 0);
        p.Turn(UpperArmL, -78 + b, 22, 34);
        p.Turn(LowerArmL, -38);
        p.Turn(Chest, 0, 8);
        p.Turn(Head, 2, -6);
    });

    /// <summary>Thrown back by a blow, then gathered again.</summary>
    public static readonly AnimationClip Flinch = new("Flinch", 0.45f, false, Vector3.Zero, static (p, t) =>
    {
        float k = Ramp(t, 0, 0.18f) * (1 - Ramp(t, 0.3f, 1f));
        p.Turn(Spine, -16 * k, 6 * k);
        p.Turn(Chest, -10 * k);
        p.Turn(Head, -22 * k, -10 * k);
        p.Turn(UpperArmL, 25 * k, 0, -30 * k);
        p.Turn(UpperArmR, 25 * k, 0, 30 * k);
        p.Turn(LowerArmL, -30 * k);
        p.Turn(LowerArmR, -30 * k);
        p.Turn(UpperLegL, -10 * k);
        p.Turn(LowerLegL, 20 * k);
        p.Turn(UpperLegR, -6 * k);
        p.Turn(LowerLegR, 16 * k);
        p.Shift(Hips, new Vector3(0, -0.05f * k, -0.06f * k));
    });

    /// <summary>Motionless states that let the layers below show through, named as the base controller names them.</summary>
    static void PassThrough(AnimatorLayer layer, string state)
    {
        var s = layer.Find(state);
        if (s != null) s.Motion = null;
    }

    /// <summary>Sam's controller: the character base with punches, sword cuts and the click-timed combo on their layers.</summary>
    public static AnimatorController Player()
    {
        var c = CharacterAnimator.Controller("Sam");
        var hands = c.Layers[CharacterLayers.HandCombat];
        hands.Mask = UpperBody;
        PassThrough(hands, "Empty");
        for (int i = 0; i < SamPunches.Length; i++)
        {
            int id = i;
            hands.AddState("Punch" + i, SamPunches[i], "Attack");
            hands.AddTransition(Transition.AnyState, "Punch" + i, a => (int)MathF.Round(a.GetFloat("AttackID")) == id, 0.06f, trigger: "MeeleAttack");
            hands.AddTransition("Punch" + i, "Empty", null, 0.18f, exitTime: 0.92f);
        }

        var swords = c.Layers[CharacterLayers.Sword];
        swords.Mask = UpperBody;
        swords.Find("Empty")!.Motion = SwordIdle;
        for (int i = 0; i < SwordCuts.Length; i++)
        {
            int id = i;
            string name = "Sword" + i;
            swords.AddState(name, SwordCuts[i], "Attack");
            // The same cut asked for again (the variant did not move on) starts over.
            swords.AddTransition(name, name, a => (int)MathF.Round(a.GetFloat("AttackID")) == id, 0.05f, trigger: "swordAttack");
            swords.AddTransition(Transition.AnyState, name, a => (int)MathF.Round(a.GetFloat("AttackID")) == id, 0.06f, trigger: "swordAttack");
            swords.AddTransition(name, "Empty", null, 0.2f, exitTime: 0.95f);
        }

        var combo = c.Layers[CharacterLayers.Combo];
        PassThrough(combo, "Empty");
        combo.AddTransition("Attack", "Empty", null, 0.15f, exitTime: 0.95f);
        return c;
    }

    /// <summary>The click-timed combo's attacks: each an override of Sam's controller that plays one kick as "Attack".</summary>
    public static List<Game.AttackSO> KickAttacks(AnimatorController sam)
    {
        var list = new List<Game.AttackSO>();
        foreach (var kick in Kicks)
        {
            var ov = AnimatorController.OverrideOf(sam, "Sam " + kick.Name);
            ov.Swap("Attack", kick);
            list.Add(new Game.AttackSO { animatorOV = ov });
        }
        return list;
    }

    /// <summary>An enemy's controller: punches (trigger "Attack", variant "AttackID"), death, the gun stance and flinches on their layers.</summary>
    public static AnimatorController Enemy(string name, float punchSpeed = 1f)
    {
        var c = CharacterAnimator.Controller(name);
        var hands = c.Layers[CharacterLayers.HandCombat];
        hands.Mask = UpperBody;
        c.Layers[CharacterLayers.HandCombat].DefaultWeight = 1f;
        PassThrough(hands, "Empty");
        for (int i = 0; i < 2; i++)
        {
            int id = i;
            var s = hands.AddState("Punch" + i, SamPunches[i == 0 ? 1 : 0], "Attack");
            s.Speed = punchSpeed;
            hands.AddTransition(Transition.AnyState, "Punch" + i, a => (int)MathF.Round(a.GetFloat("AttackID")) == id, 0.05f, trigger: "Attack");
            hands.AddTransition("Punch" + i, "Empty", null, 0.2f, exitTime: 0.92f);
        }
        var aim = c.Layers[CharacterLayers.GunStance];
        aim.Mask = UpperBody;
        aim.Find("Empty")!.Motion = GunStance;

        var hit = c.Layers[CharacterLayers.Flinch];
        c.Layers[CharacterLayers.Flinch].DefaultWeight = 1f;
        PassThrough(hit, "Empty");
        hit.AddState("Hit", Flinch);
        hit.AddTransition(Transition.AnyState, "Hit", null, 0.04f, trigger: "Hit");
        hit.AddTransition("Hit", "Hit", null, 0.04f, trigger: "Hit");
        hit.AddTransition("Hit", "Empty", null, 0.15f, exitTime: 0.9f);
        return c;
    }

    /// <summary>
    /// The weapon rig's state machine. It poses nothing itself: the constraint rigs follow its state
    /// (which weapon is held, on the back or drawn, and the reload), fading in and out as it changes.
    /// </summary>
    public static AnimatorController WeaponRig()
    {
        var c = new AnimatorController("Weapon rig");
        c.Bool("Equip");
        var l = c.AddLayer("Weapons");
        var still = AnimationClip.Still("Hold");
        var reload = new AnimationClip("Reload", 1.4f, false, Vector3.Zero, static (_, _) => { });
        l.AddState("Idle", still);
        foreach (var w in new[] { "riffle", "pistol", "sword" })
        {
            l.AddState(w + "_back", still);
            l.AddState("equip_" + w, still);
            l.AddTransition("equip_" + w, w + "_back", a => !a.GetBool("Equip"), 0.1f);
        }
        foreach (var w in new[] { "riffle", "pistol" })
        {
            l.AddState("reload_" + w, reload);
            l.AddTransition("equip_" + w, "reload_" + w, null, 0.05f, trigger: "reload");
            l.AddTransition("reload_" + w, w + "_back", a => !a.GetBool("Equip"), 0.1f);
            l.AddTransition("reload_" + w, "equip_" + w, null, 0.1f, exitTime: 0.98f);
        }
        l.AddState("EmptyHand", still);
        l.AddState("StandingSword", still);
        l.AddTransition("EmptyHand", "sword_back", a => !a.GetBool("Equip"), 0.1f);
        l.AddTransition("StandingSword", "sword_back", a => !a.GetBool("Equip"), 0.1f);
        l.DefaultState = "Idle";
        return c;
    }
}
