/*
 * Builds small scenes in code, lets frames run and reads back transforms and weights, to pin down
 * how ConstraintRig and its constraints alter a pose and how Animator layers blend. The tests
 * create their objects inside the LoadFixture callback but keep them in locals declared outside
 * it, which is why those start as null and are read with "!". After a change at least one frame
 * has to run before the result is checked, because poses and weights are worked out frame by
 * frame. Durations are counted at 60 frames to the second.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Platform.Rigging;

namespace SmallCity.Tests;

/// <summary>The rigging constraints laid over the animation, and animator states without a motion.</summary>
public class CombatRigTests : EngineTest
{
    [Fact]
    public void AMultiParentBlendsItsSourcesAndLetsGoWithNoWeight()
    {
        Transform? held = null, a = null, b = null;
        ConstraintRig? rig = null;
        MultiParentConstraint? c = null;
        LoadFixture(_ =>
        {
            var body = new SceneObject("Body", new Vector3(0, 1, 0));
            // At rest this sits at world (0, 1, -0.2), a place neither source shares, so each
            // blend below lands on a different point.
            held = new SceneObject("Held", body).Transform;
            held.LocalPosition = new Vector3(0, 0, -0.2f);
            a = new SceneObject("A", new Vector3(2, 1, 0)).Transform;
            b = new SceneObject("B", new Vector3(0, 3, 0)).Transform;
            b.Rotation = MathX.Euler(0, 90, 0);
            rig = new SceneObject("Rig").AddComponent<ConstraintRig>();
            c = rig.Add(new MultiParentConstraint(held, new WeightedSource(a, 1), new WeightedSource(b, 0)));
        });
        Frames(2);
        Assert.Equal(new Vector3(2, 1, 0), held!.Position);

        var list = c!.GetSources();
        list[0].weight = 1; list[1].weight = 1;
        Frames(1);
        Assert.Equal(new Vector3(2, 1, 0), held.Position);   // a copy: nothing changes until it is written back
        c.SetSources(list);
        Frames(1);
        // Equal weights give the mean of A at (2, 1, 0) and B at (0, 3, 0).
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), held.Position) < 1e-4f);

        // The rig's weight scales the constraint's whole effect: with A as the one source left,
        // the result lies between the rest position (0, 1, -0.2) and (2, 1, 0).
        rig!.weight = 0.5f;
        list[1].weight = 0;
        c.SetSources(list);
        Frames(1);
        Assert.True(Vector3.Distance(new Vector3(1, 1, -0.1f), held.Position) < 1e-4f);   // half way from its rest pose

        // With both source weights at zero there is nothing to blend toward, so the rest pose must
        // return although the rig's own weight is still 0.5.
        list[0].weight = 0;
        c.SetSources(list);
        Frames(1);
        Assert.Equal(new Vector3(0, 0, -0.2f), held.LocalPosition);
    }

    [Fact]
    public void TwoBoneReachPutsTheHandOnItsTargetWithTheElbowTowardTheHint()
    {
        Transform? shoulder = null, elbow = null, hand = null, target = null, hint = null;
        ConstraintRig? rig = null;
        LoadFixture(_ =>
        {
            // The arm is 0.3 + 0.28 = 0.58 long and the grip is about 0.42 from the shoulder, so
            // the hand can reach it only with the elbow bent.
            shoulder = new SceneObject("UpperArm", new Vector3(0, 1.5f, 0)).Transform;
            elbow = new SceneObject("LowerArm", shoulder.Object).Transform;
            elbow.LocalPosition = new Vector3(0, -0.3f, 0);
            hand = new SceneObject("Hand", elbow.Object).Transform;
            hand.LocalPosition = new Vector3(0, -0.28f, 0);
            target = new SceneObject("Grip", new Vector3(0.1f, 1.4f, 0.4f)).Transform;
            hint = new SceneObject("Hint", new Vector3(0.6f, 1.0f, -0.2f)).Transform;
            rig = new SceneObject("Rig").AddComponent<ConstraintRig>();
            rig.Add(new TwoBoneIKConstraint(shoulder, elbow, hand, target, hint));
        });
        Frames(2);
        Assert.True(Vector3.Distance(target!.Position, hand!.Position) < 0.005f);
        Assert.True(elbow!.Position.X > 0.05f);   // bent out toward the hint, not in across the body
        Assert.Equal(0.3f, Vector3.Distance(shoulder!.Position, elbow.Position), 3);   // the bones keep their lengths

        // Out of reach: the arm points at it, straight.
        target.Position = new Vector3(0, 1.5f, 2f);
        // The target is now 2 units from the shoulder, far beyond 0.58, so the direction of the
        // hand is checked and not its position.
        Frames(1);
        var dir = Vector3.Normalize(hand.Position - shoulder.Position);
        Assert.True(Vector3.Dot(dir, Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void ARigsWeightFadesAfterItsDriversState()
    {
        Animator? driver = null;
        ConstraintRig? rig = null;
        LoadFixture(_ =>
        {
            var c = new AnimatorController("Weapons");
            var l = c.AddLayer("Base");
            l.AddState("riffle_back", AnimationClip.Still("Hold"));
            l.AddState("equip_riffle", AnimationClip.Still("Hold"));
            driver = new SceneObject("WeaponRig").AddComponent<Animator>();
            driver.Controller = c;
            rig = new SceneObject("Arms").AddComponent<ConstraintRig>();
            rig.driver = driver; rig.weight = 0; rig.fadeSeconds = 0.2f;
            // The other state, "riffle_back", is given no weight, and the rig must fall back to 0
            // in it.
            rig.WeightIn("equip_riffle", 1);
        });
        Frames(2);
        Assert.Equal(0f, rig!.weight);
        driver!.Play("equip_riffle");
        Frames(6);   // 0.1 s of a 0.2 s fade
        Assert.InRange(rig.weight, 0.45f, 0.55f);
        // With the first 6 this makes 16 frames. The fade needs 12, so the weight must have
        // stopped at exactly 1.
        Frames(10);
        Assert.Equal(1f, rig.weight);
        driver.Play("riffle_back");
        Frames(13);
        Assert.Equal(0f, rig.weight);
    }

    [Fact]
    public void AStateWithoutAMotionLetsTheLayerBelowShowAndFadesInAndOut()
    {
        Animator? anim = null;
        Transform? arm = null;
        var raised = new AnimationClip("Raise", 1f, true, Vector3.Zero, static (p, _) => p.Turn(0, -90));
        var swung = new AnimationClip("Swing", 1f, true, Vector3.Zero, static (p, _) => p.Turn(0, 40));
        LoadFixture(_ =>
        {
            var o = new SceneObject("Puppet");
            var rig = o.AddComponent<Rig>();
            arm = new SceneObject("Arm", o).Transform;
            rig.Add(arm);
            var c = new AnimatorController("Puppet");
            c.AddLayer("Base").AddState("Swing", swung);
            var top = c.AddLayer("Top", 1f);
            top.AddState("Empty", null);
            top.AddState("Raise", raised);
            anim = o.AddComponent<Animator>();
            anim.Controller = c;
        });
        Frames(2);
        Assert.Equal(40f, Pitch(arm!), 1);   // the empty top layer shows the base
        anim!.CrossFade("Raise", 0.5f, 1);
        Frames(15);
        // Half way from the base's 40 degrees to the raised -90 is -25, and the range leaves room
        // for easing and frame timing.
        Assert.InRange(Pitch(arm!), -45f, -10f);   // half way in
        Frames(30);
        Assert.Equal(-90f, Pitch(arm!), 1);
        anim.CrossFade("Empty", 0.5f, 1);
        Frames(15);
        Assert.InRange(Pitch(arm!), -45f, -10f);
        Frames(30);
        Assert.Equal(40f, Pitch(arm!), 1);
    }

    /// <summary>
    /// Gives the X angle as a signed value, so that a turn reported as 270 reads as -90 and can be
    /// compared with the clips' own angles.
    /// </summary>
    static float Pitch(Transform t)
    {
        float x = MathX.ToEuler(t.LocalRotation).X;
        return x > 180 ? x - 360 : x;
    }
}
