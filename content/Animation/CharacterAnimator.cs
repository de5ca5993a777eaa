// content/Animation: the character controller every humanoid starts from (CharacterAnimator);
// the fight's moves on top of it are in Weapons/CombatAnimation.cs.
using SmallCity.Game;
using SmallCity.Platform;
using static SmallCity.Platform.Humanoid;

namespace SmallCity.Content;

/// <summary>
/// The controller every humanoid of the game starts from: the humanoid clips with the game's
/// parameter names, and the layers <see cref="CharacterLayers"/> numbers. Sam's and the enemies'
/// fight moves are added on top (<see cref="CombatAnimation"/>).
/// </summary>
public static class CharacterAnimator
{
    static bool Moving(Animator a) => MathF.Abs(a.GetFloat("Forward")) > 0.1f || MathF.Abs(a.GetFloat("Turn")) > 0.1f;

    /// <summary>Astride a motorbike: seated, knees forward, leaning on to the bars.</summary>
    static readonly AnimationClip Ride = new("Ride", 2f, true, System.Numerics.Vector3.Zero, static (p, t) =>
    {
        p.Shift(Hips, new System.Numerics.Vector3(0, -0.42f, -0.05f));
        p.Turn(UpperLegL, -78, 0, -14);
        p.Turn(UpperLegR, -78, 0, 14);
        p.Turn(LowerLegL, 88);
        p.Turn(LowerLegR, 88);
        p.Turn(FootL, -10);
        p.Turn(FootR, -10);
        p.Turn(Spine, 20);
        p.Turn(Chest, 8);
        p.Turn(Head, -22);
        p.Turn(UpperArmL, -62, 0, -10);
        p.Turn(UpperArmR, -62, 0, 10);
        p.Turn(LowerArmL, -22);
        p.Turn(LowerArmR, -22);
    });

    /// <summary>The states a standing character moves between, with <paramref name="move"/> as its way of going about.</summary>
    static void Body(AnimatorLayer l, Motion move, bool withTurn)
    {
        l.AddState("Locomotion", move);
        var crouch = new BlendSpace("Crouch", "Turn", "Forward")
            .Add(0, 0, CrouchIdle).Add(0, 1, CrouchWalk).Add(0, -1, CrouchBack).Add(1, 0, CrouchRight).Add(-1, 0, CrouchLeft);
        l.AddState("Crouch", crouch);
        var air = new BlendSpace("Airborne", "Jump") { Smoothing = 0.08f }.Add(4, JumpUp).Add(-3, Fall);
        l.AddState("Airborne", air);
        l.AddState("Land", Land);
        if (withTurn)
        {
            l.AddState("Turn", Turn);
            l.AddTransition("Locomotion", "Turn", a => MathF.Abs(a.AngularSpeed) > 100 && !Moving(a) && !a.GetBool("Crouch"), 0.2f);
            l.AddTransition("Turn", "Locomotion", a => MathF.Abs(a.AngularSpeed) < 35 || Moving(a), 0.25f);
        }
        // Astride a motorbike while "Riding"; off it, standing again.
        l.AddState("Ride", Ride);
        foreach (var from in new[] { "Locomotion", "Crouch", "Land", "Turn", "Airborne" })
            l.AddTransition(from, "Ride", a => a.GetBool("Riding"), 0.2f);
        l.AddTransition("Ride", "Locomotion", a => !a.GetBool("Riding"), 0.2f);
        // Knocked down (run into by a car) from whatever the body was doing; up again through the landing.
        l.AddState("KnockedDown", Death);
        foreach (var from in new[] { "Locomotion", "Crouch", "Land", "Turn", "Airborne" })
            l.AddTransition(from, "KnockedDown", a => a.GetBool("KnockedDown"), 0.08f);
        l.AddTransition("KnockedDown", "Land", a => !a.GetBool("KnockedDown"), 0.45f);
        foreach (var from in new[] { "Locomotion", "Crouch", "Land", "Turn" })
            l.AddTransition(from, "Airborne", a => !a.GetBool("OnGround") && !a.GetBool("KnockedDown"), 0.12f);
        l.AddTransition("Airborne", "Land", a => a.GetBool("OnGround"), 0.06f);
        l.AddTransition("Land", "Locomotion", a => Moving(a) && !a.GetBool("Crouch"), 0.12f);
        l.AddTransition("Land", "Crouch", a => a.GetBool("Crouch"), 0.15f, exitTime: 0.6f);
        l.AddTransition("Land", "Locomotion", null, 0.18f, exitTime: 0.6f);
        l.AddTransition("Locomotion", "Crouch", a => a.GetBool("Crouch"), 0.25f);
        l.AddTransition("Turn", "Crouch", a => a.GetBool("Crouch"), 0.25f);
        l.AddTransition("Crouch", "Locomotion", a => !a.GetBool("Crouch"), 0.25f);
        l.DefaultState = "Locomotion";
    }

    /// <summary>
    /// The character controller: parameters "Forward", "Turn" (movement input), "Jump" (vertical
    /// speed), "AngularSpeed", "AttackID", bools "OnGround", "Crouch", "sprintfalse"; the layers in
    /// the order of <see cref="CharacterLayers"/>. "KnockedDown" (set by the mover) throws the body to the ground, "Riding" (set by the driver) seats it on a motorbike.
    /// </summary>
    public static AnimatorController Controller(string name = "Character")
    {
        var c = new AnimatorController(name);
        c.Float("Forward").Float("Turn").Float("Jump").Float("AngularSpeed").Float("AttackID")
         .Bool("OnGround", true).Bool("Crouch").Bool("sprintfalse", true).Bool("KnockedDown").Bool("Riding");

        var walkRun = new BlendSpace("Walk and run", "Turn", "Forward")
            .Add(0, 0, Idle).Add(0, 0.5f, Walk).Add(0, 1, Run).Add(0, -0.5f, WalkBack).Add(0, -1, RunBack)
            .Add(1, 0, StrafeRight).Add(-1, 0, StrafeLeft);
        var baseLayer = c.AddLayer("Base");
        baseLayer.MovesRoot = true;
        Body(baseLayer, walkRun, withTurn: true);

        var sprint = new BlendSpace("Sprint", "Turn", "Forward") { Smoothing = 0.18f }
            .Add(0, 0, Idle).Add(0, 1, Sprint).Add(0, -1, RunBack).Add(1, 0, StrafeRight).Add(-1, 0, StrafeLeft);
        var sprintLayer = c.AddLayer("Sprint");
        sprintLayer.MovesRoot = true;
        Body(sprintLayer, sprint, withTurn: false);

        var hands = c.AddLayer("HandCombat");
        hands.AddState("Empty", AnimationClip.Still("Empty"));

        var death = c.AddLayer("Death");
        death.MovesRoot = true; // a dead body does not walk on
        death.RestartWhenWeightedIn = true;
        death.AddState("Death", Death, "Death");

        var sword = c.AddLayer("Sword");
        sword.AddState("Empty", AnimationClip.Still("Empty"));

        var combo = c.AddLayer("Combo");
        combo.AddState("Empty", AnimationClip.Still("Empty"));
        combo.AddState("Attack", AnimationClip.Still("Attack"), "Attack");
        return c;
    }
}
