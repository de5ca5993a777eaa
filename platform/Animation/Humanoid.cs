/*
 * Builds a character's bone objects and computes its poses from formulas, with no stored
 * keyframes. BuildRig creates the bones and registers them in a Rig; a clip's function then writes
 * turns and shifts into a Pose for a time t that runs 0 to 1 over the clip, and Rig.Apply lays
 * them on the rest pose. The two halves meet only through the bone numbers, so constants, name
 * table, skeleton and rig must keep one order. Gait, Side and Crouched hold the cycles that
 * several clips share with different amplitudes, and the clip functions keep no state between
 * calls.
 */
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The humanoid rig every character shares (17 bones, feet at the object's origin, facing +Z) and
/// its procedural clips: idle, walk, run, sprint, backward, sideways, turning on the spot, jump,
/// fall, landing, crouching and death. Angles are degrees; a positive pitch swings a hanging limb
/// backward (and bends a knee), a negative one forward. The controllers that play them are the game's.
/// </summary>
public static class Humanoid
{
    /// <summary>
    /// These numbers index BoneNames, Skeleton and the rig's bones, and UpperBody takes the
    /// unbroken run from Spine (1) to HandR (10). Renumbering or inserting a bone means changing
    /// the tables with it and keeping the arms inside that run.
    /// </summary>
    public const int Hips = 0, Spine = 1, Chest = 2, Neck = 3, Head = 4;
    public const int UpperArmL = 5, LowerArmL = 6, HandL = 7, UpperArmR = 8, LowerArmR = 9, HandR = 10;
    public const int UpperLegL = 11, LowerLegL = 12, FootL = 13, UpperLegR = 14, LowerLegR = 15, FootR = 16;
    public const int BoneCount = 17;

    /// <summary>
    /// Listed in the order of the bone constants; BuildRig names the scene objects from it.
    /// </summary>
    public static readonly string[] BoneNames =
    {
        "Hips", "Spine", "Chest", "Neck", "Head",
        "UpperArm.L", "LowerArm.L", "Hand.L", "UpperArm.R", "LowerArm.R", "Hand.R",
        "UpperLeg.L", "LowerLeg.L", "Foot.L", "UpperLeg.R", "LowerLeg.R", "Foot.R",
    };

    /// <summary>Each bone's parent (−1 for the hips, whose parent is the character) and its place on the parent at rest.</summary>
    public static readonly (int parent, Vector3 at)[] Skeleton =
    {
        (-1, new(0, 0.98f, 0)),
        (Hips, new(0, 0.1f, 0)), (Spine, new(0, 0.22f, 0)), (Chest, new(0, 0.27f, 0)), (Neck, new(0, 0.09f, 0)),
        (Chest, new(-0.2f, 0.21f, 0)), (UpperArmL, new(0, -0.29f, 0)), (LowerArmL, new(0, -0.26f, 0)),
        (Chest, new(0.2f, 0.21f, 0)), (UpperArmR, new(0, -0.29f, 0)), (LowerArmR, new(0, -0.26f, 0)),
        (Hips, new(-0.1f, -0.05f, 0)), (UpperLegL, new(0, -0.45f, 0)), (LowerLegL, new(0, -0.44f, 0)),
        (Hips, new(0.1f, -0.05f, 0)), (UpperLegR, new(0, -0.45f, 0)), (LowerLegR, new(0, -0.44f, 0)),
    };

    /// <summary>Upper body bones: arms, chest and head (for layers that only move those).</summary>
    public static readonly bool[] UpperBody = Enumerable.Range(0, BoneCount).Select(i => i is >= Spine and <= HandR).ToArray();

    /// <summary>Makes the bone objects under <paramref name="character"/> and a <see cref="Rig"/> that knows them.</summary>
    public static Rig BuildRig(SceneObject character)
    {
        // A Rig already on the character is reused. Its bone indexes match the constants only if
        // it holds no bones yet, because Add appends.
        var rig = character.GetComponent<Rig>() ?? character.AddComponent<Rig>();
        var objects = new SceneObject[BoneCount];
        for (int i = 0; i < BoneCount; i++)
        {
            var (parent, at) = Skeleton[i];
            // Skeleton lists a parent before its children, so objects[parent] is already filled
            // here; a bone placed ahead of its parent would read null.
            objects[i] = new SceneObject(BoneNames[i], parent < 0 ? character : objects[parent]);
            objects[i].Transform.LocalPosition = at;
            // The place must be set before this call, since Add records the current local position
            // as the rest pose that later poses are added to.
            rig.Add(objects[i].Transform);
        }
        return rig;
    }

    /// <summary>
    /// Phase is counted in whole turns, not radians: S(0.25) is 1, and S(0) equals S(1), which lets
    /// a looped clip close without a jump.
    /// </summary>
    static float S(float p) => MathF.Sin(MathF.Tau * p);
    static float C(float p) => MathF.Cos(MathF.Tau * p);
    /// <summary>
    /// Smooth step from 0 to 1 with no speed at either end; the clamp holds the end value for t
    /// outside 0..1.
    /// </summary>
    static float Ease(float t) { t = MathX.Clamp01(t); return t * t * (3 - 2 * t); }

    /// <summary>One stride of a gait: leg swing, knee lift, arm swing, elbow bend, forward lean and bounce.</summary>
    static void Gait(Pose p, float phase, float leg, float knee, float arm, float elbow, float lean, float bounce, float twist)
    {
        // At phase 0.25 s is 1 and c is 0: the left leg is furthest forward, the right furthest
        // back, and both knees are at their least bend.
        float s = S(phase), c = C(phase);
        p.Turn(UpperLegL, -leg * s);
        p.Turn(UpperLegR, leg * s);
        // A knee lifts only during the half cycle in which its own leg travels forward. With
        // Walk's 38, the left bends 44 at phase 0 while the right stays at 6; the constant 6 keeps
        // a leg from locking straight.
        float kl = 6 + knee * MathF.Max(0, c), kr = 6 + knee * MathF.Max(0, -c);
        p.Turn(LowerLegL, kl);
        p.Turn(LowerLegR, kr);
        // The foot undoes about a third of the knee bend and of the thigh swing, so the sole tilts
        // less than the shin.
        p.Turn(FootL, -kl * 0.35f + leg * s * 0.3f);
        p.Turn(FootR, -kr * 0.35f - leg * s * 0.3f);
        // Arms swing against the leg of the same side: a positive s takes the left arm back while
        // the left leg goes forward.
        p.Turn(UpperArmL, arm * s, 0, -6);
        p.Turn(UpperArmR, -arm * s, 0, 6);
        // The elbow closes further only while its arm is in front; for Walk it goes from -14 to
        // -20.
        p.Turn(LowerArmL, -elbow - arm * 0.3f * MathF.Max(0, -s));
        p.Turn(LowerArmR, -elbow - arm * 0.3f * MathF.Max(0, s));
        p.Turn(Hips, 0, twist * s);
        p.Turn(Spine, lean);
        // The chest twists against the hips and the head turns part of the way back. The yaws add
        // up to roughly 1 - 1.4 + 0.6 = 0.2 of twist, so the gaze stays nearly ahead.
        p.Turn(Chest, lean * 0.3f, -twist * 1.4f * s);
        p.Turn(Head, -lean * 0.8f, twist * 0.6f * s);
        // Two bounces a stride, never above rest: 0 as the legs pass each other, and -2 * bounce
        // at full spread, which is -0.05 for Walk.
        p.Shift(Hips, new Vector3(0, bounce * C(phase * 2) - bounce, 0));
    }

    public static readonly AnimationClip Idle = new("Idle", 3.2f, true, Vector3.Zero, static (p, t) =>
    {
        float b = S(t);
        // Breathing raises and lowers the spine and chest together, and the head pitches the other
        // way to offset part of it.
        p.Turn(Spine, 1.5f + b * 1.2f);
        p.Turn(Chest, b * 1.5f);
        p.Turn(Head, -2 - b, 4 * S(t * 0.5f + 0.2f));
        p.Turn(UpperArmL, 3 + b, 0, -7);
        p.Turn(UpperArmR, 3 + b, 0, 7);
        p.Turn(LowerArmL, -10);
        p.Turn(LowerArmR, -10);
        p.Turn(UpperLegL, -2, -4, -2);
        p.Turn(UpperLegR, 2, 4, 2);
        p.Turn(LowerLegL, 3);
        p.Turn(LowerLegR, 3);
        p.Shift(Hips, new Vector3(0.01f * S(t * 0.5f), -0.01f + 0.004f * b, 0));
    });

    // A stride swings the left leg furthest forward a quarter of the way in and the right three
    // quarters in: the heels strike there. Side steps bring each foot down as the other lifts.
    static readonly float[] Strides = { 0.25f, 0.75f }, SideSteps = { 0f, 0.5f };

    /// <summary>
    /// Strides and SideSteps must stay declared above the clips that use them: static fields
    /// initialise in textual order, so a clip built earlier would receive null contacts.
    /// </summary>
    public static readonly AnimationClip Walk = new("Walk", 1.05f, true, new Vector3(0, 0, 1.5f), static (p, t) => Gait(p, t, 26, 38, 20, 14, 3, 0.025f, 5)) { FootContacts = Strides };
    public static readonly AnimationClip Run = new("Run", 0.7f, true, new Vector3(0, 0, 3.9f), static (p, t) => Gait(p, t, 42, 88, 38, 80, 11, 0.05f, 8)) { FootContacts = Strides };
    public static readonly AnimationClip Sprint = new("Sprint", 0.54f, true, new Vector3(0, 0, 6.3f), static (p, t) => Gait(p, t, 54, 105, 52, 92, 19, 0.065f, 9)) { FootContacts = Strides };
    /// <summary>
    /// 1 - t runs the stride in reverse. The contacts still fit, because 0.25 and 0.75 only swap
    /// places and a leg is at full swing at both.
    /// </summary>
    public static readonly AnimationClip WalkBack = new("WalkBack", 1.1f, true, new Vector3(0, 0, -1.4f), static (p, t) => { Gait(p, 1 - t, 22, 30, 14, 16, -3, 0.02f, 4); }) { FootContacts = Strides };
    public static readonly AnimationClip RunBack = new("RunBack", 0.8f, true, new Vector3(0, 0, -2.7f), static (p, t) => { Gait(p, 1 - t, 34, 60, 26, 60, -2, 0.035f, 6); }) { FootContacts = Strides };

    static void Side(Pose p, float t, float dir, float size)
    {
        float s = S(t), c = C(t);
        // Both thighs roll the same way, so the legs sway in parallel, and dir mirrors the sway
        // for the other side.
        p.Turn(UpperLegL, -6 * size, 0, -dir * 14 * size * s);
        p.Turn(UpperLegR, -6 * size, 0, -dir * 14 * size * s);
        // The knees take turns: at size 1 the left bends 40 at t = 0 and the right 40 at t = 0.5.
        p.Turn(LowerLegL, 10 + 30 * size * MathF.Max(0, c));
        p.Turn(LowerLegR, 10 + 30 * size * MathF.Max(0, -c));
        p.Turn(Spine, 4 * size, 0, -dir * 3 * size);
        p.Turn(Chest, 0, dir * 10 * size);
        // Cancels the chest's yaw so that the face stays ahead.
        p.Turn(Head, 0, -dir * 10 * size);
        p.Turn(UpperArmL, 8, 0, -10 - 8 * size * MathF.Max(0, s));
        p.Turn(UpperArmR, 8, 0, 10 + 8 * size * MathF.Max(0, -s));
        p.Turn(LowerArmL, -30 * size);
        p.Turn(LowerArmR, -30 * size);
        p.Shift(Hips, new Vector3(0, 0.02f * size * C(t * 2) - 0.03f * size, 0));
    }

    public static readonly AnimationClip StrafeRight = new("StrafeRight", 0.75f, true, new Vector3(2.6f, 0, 0), static (p, t) => Side(p, t, 1, 1)) { FootContacts = SideSteps };
    public static readonly AnimationClip StrafeLeft = new("StrafeLeft", 0.75f, true, new Vector3(-2.6f, 0, 0), static (p, t) => Side(p, t, -1, 1)) { FootContacts = SideSteps };

    /// <summary>Turning on the spot: small steps while the body swings round.</summary>
    public static readonly AnimationClip Turn = new("Turn", 0.7f, true, Vector3.Zero, static (p, t) =>
    {
        // The sign of s picks the stepping leg, left in the first half and right in the second.
        // The hips get no yaw, so this pose does not itself turn the character.
        float s = S(t), c = C(t);
        p.Turn(UpperLegL, -10 * MathF.Max(0, s), 0, -4);
        p.Turn(UpperLegR, -10 * MathF.Max(0, -s), 0, 4);
        p.Turn(LowerLegL, 4 + 24 * MathF.Max(0, s));
        p.Turn(LowerLegR, 4 + 24 * MathF.Max(0, -s));
        p.Turn(Spine, 3, 6 * c);
        p.Turn(Chest, 0, 5 * c);
        p.Turn(UpperArmL, 4 * s, 0, -9);
        p.Turn(UpperArmR, -4 * s, 0, 9);
        p.Turn(LowerArmL, -16);
        p.Turn(LowerArmR, -16);
        p.Shift(Hips, new Vector3(0, -0.015f + 0.01f * MathF.Abs(s), 0));
    });

    public static readonly AnimationClip JumpUp = new("JumpUp", 0.45f, false, Vector3.Zero, static (p, t) =>
    {
        // t is not used: the clip is one held pose, with the legs uneven so that it reads as a
        // leap off one foot.
        p.Turn(UpperLegL, -38);
        p.Turn(UpperLegR, -12);
        p.Turn(LowerLegL, 70);
        p.Turn(LowerLegR, 35);
        p.Turn(FootL, 20);
        p.Turn(UpperArmL, -70, 0, -35);
        p.Turn(UpperArmR, -50, 0, 35);
        p.Turn(LowerArmL, -35);
        p.Turn(LowerArmR, -45);
        p.Turn(Spine, 6);
        p.Turn(Head, -8);
    });

    public static readonly AnimationClip Fall = new("Fall", 0.9f, true, Vector3.Zero, static (p, t) =>
    {
        float s = S(t);
        p.Turn(UpperLegL, -20 + 4 * s, 0, -6);
        p.Turn(UpperLegR, 4 - 4 * s, 0, 6);
        p.Turn(LowerLegL, 35);
        p.Turn(LowerLegR, 50);
        p.Turn(UpperArmL, -20, 0, -55 - 6 * s);
        p.Turn(UpperArmR, -20, 0, 55 + 6 * s);
        p.Turn(LowerArmL, -25);
        p.Turn(LowerArmR, -25);
        p.Turn(Spine, -4);
    });

    public static readonly AnimationClip Land = new("Land", 0.32f, false, Vector3.Zero, static (p, t) =>
    {
        // Starts at 1, the deepest squat, and eases to 0. Thigh, knee and foot pitches cancel at
        // any k (-40 + 75 - 35 = 0), which keeps the soles level as the body rises.
        float k = 1 - Ease(t);
        p.Turn(UpperLegL, -40 * k);
        p.Turn(UpperLegR, -40 * k);
        p.Turn(LowerLegL, 75 * k);
        p.Turn(LowerLegR, 75 * k);
        p.Turn(FootL, -35 * k);
        p.Turn(FootR, -35 * k);
        p.Turn(Spine, 20 * k);
        p.Turn(UpperArmL, -20 * k, 0, -15);
        p.Turn(UpperArmR, -20 * k, 0, 15);
        p.Shift(Hips, new Vector3(0, -0.22f * k, 0));
    });

    static void Crouched(Pose p, float t, float stride, float dirZ, float dirX)
    {
        // stride scales the whole movement but not the crouch itself, so CrouchIdle's 0.05 leaves
        // thigh swings of about 1 degree.
        float s = S(t) * stride, c = C(t) * stride;
        // The drop goes with the leg angles below: thighs at 72 and shins at 40 from vertical
        // shorten a leg by about 0.41, so lowering the hips 0.4 keeps the feet near the ground.
        // Change them together.
        p.Shift(Hips, new Vector3(0, -0.4f + 0.015f * MathF.Abs(s), 0));
        // dirZ turns the swing into forward steps and dirX into sideways ones; the clips set one
        // of them to 0.
        p.Turn(UpperLegL, -72 - 22 * s * dirZ, 0, -4 - 10 * s * dirX);
        p.Turn(UpperLegR, -72 + 22 * s * dirZ, 0, 4 - 10 * s * dirX);
        p.Turn(LowerLegL, 112 + 12 * MathF.Max(0, c));
        p.Turn(LowerLegR, 112 + 12 * MathF.Max(0, -c));
        p.Turn(FootL, -38 + 10 * s * dirZ);
        p.Turn(FootR, -38 - 10 * s * dirZ);
        p.Turn(Spine, 24);
        p.Turn(Chest, 6, 4 * s);
        p.Turn(Head, -24);
        p.Turn(UpperArmL, -28 + 8 * s, 0, -12);
        p.Turn(UpperArmR, -28 - 8 * s, 0, 12);
        p.Turn(LowerArmL, -45);
        p.Turn(LowerArmR, -45);
    }

    public static readonly AnimationClip CrouchIdle = new("CrouchIdle", 2.6f, true, Vector3.Zero, static (p, t) => Crouched(p, t, 0.05f, 1, 0));
    public static readonly AnimationClip CrouchWalk = new("CrouchWalk", 1.1f, true, new Vector3(0, 0, 1.2f), static (p, t) => Crouched(p, t, 1, 1, 0)) { FootContacts = Strides };
    public static readonly AnimationClip CrouchBack = new("CrouchBack", 1.2f, true, new Vector3(0, 0, -0.9f), static (p, t) => Crouched(p, 1 - t, 1, 1, 0)) { FootContacts = Strides };
    public static readonly AnimationClip CrouchRight = new("CrouchRight", 1.0f, true, new Vector3(1.0f, 0, 0), static (p, t) => Crouched(p, t, 1, 0, 1)) { FootContacts = SideSteps };
    public static readonly AnimationClip CrouchLeft = new("CrouchLeft", 1.0f, true, new Vector3(-1.0f, 0, 0), static (p, t) => Crouched(p, t, 1, 0, -1)) { FootContacts = SideSteps };

    /// <summary>Falls backward to the ground and stays there.</summary>
    public static readonly AnimationClip Death = new("Death", 1.3f, false, Vector3.Zero, static (p, t) =>
    {
        // Reaches 1 at about t = 0.87, and the clamp in Ease then holds the lying pose to the end.
        float k = Ease(t * 1.15f);
        // The knees buckle and straighten again during the fall: 50 at about t = 0.38, back to 0
        // from about t = 0.77.
        float knees = 50 * MathF.Sin(MathF.PI * MathX.Clamp01(t * 1.3f));
        // The hips hang directly under the character, so this shift follows the character's axes
        // and not the tipping body. They end 0.98 - 0.8 = 0.18 above the origin.
        p.Shift(Hips, new Vector3(0, -0.8f * k, -0.35f * k));
        p.Turn(Hips, -84 * k);
        p.Turn(UpperLegL, -40 * (1 - k) * 0.5f + 4 * k, 0, -8 * k);
        p.Turn(UpperLegR, -10 * k, 0, 12 * k);
        p.Turn(LowerLegL, knees + 6 * k);
        p.Turn(LowerLegR, knees * 0.6f + 20 * k);
        p.Turn(Spine, -6 * k);
        p.Turn(Head, -30 * k, 25 * k);
        p.Turn(UpperArmL, -60 * k, 0, -70 * k);
        p.Turn(UpperArmR, -30 * k, 0, 85 * k);
        p.Turn(LowerArmL, -30 * k);
        p.Turn(LowerArmR, -10 * k);
    });
}
