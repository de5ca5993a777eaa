/*
 * Checks the animator's state machine, layers, clocks and clip overrides by reading the pose of a
 * single bone. Turning makes clips that each hold the bone at their own angle and OneBone builds
 * the rig that plays them, so the yaw after a few frames shows which clip played and at what
 * weight. Frames advances the game by 1/60 s each, which is where the expected times come from.
 * The last tests use the game's real character controller and check that its layer numbers and its
 * death layer behave as the game relies on.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Platform;

namespace SmallCity.Tests;

public class AnimatorTests : EngineTest
{
    /// <summary>A one-bone rig whose clips turn the bone by a fixed angle, so the pose shows which clip played.</summary>
    static AnimationClip Turning(string name, float degrees, float length = 1f, bool loops = true, float speed = 0f) =>
        new(name, length, loops, new Vector3(0, 0, speed), (p, _) => p.Turn(0, 0, degrees));

    /// <summary>
    /// The controller is assigned while the fixture is built, so the animator has its states before
    /// the first frame. Both locals are set inside the callback, which has to have run before the
    /// return.
    /// </summary>
    static (Animator anim, Transform bone) OneBone(AnimatorController c)
    {
        Animator anim = null!;
        Transform bone = null!;
        LoadFixture(_ =>
        {
            var o = new SceneObject("Dummy");
            bone = new SceneObject("Bone", o).Transform;
            // The bone becomes number 0 of the rig, the one that Turning's clips turn and that the
            // first entry of a layer mask governs.
            o.AddComponent<Rig>().Add(bone);
            anim = o.AddComponent<Animator>();
            anim.Controller = c;
        });
        return (anim, bone);
    }

    /// <summary>
    /// Gives a signed angle, so a bone turned by -60 reads as -60 even if its Euler angle is stored
    /// as 300.
    /// </summary>
    static float Yaw(Transform t) => MathX.DeltaAngle(0, t.LocalEulerAngles.Y);

    [Fact]
    public void TriggersTransitionsAndExitTimesMoveBetweenStates()
    {
        var c = new AnimatorController("test");
        c.TriggerParameter("Punch").Bool("Down");
        var l = c.AddLayer("Base");
        l.AddState("Idle", Turning("idle", 0));
        l.AddState("Punch", Turning("punch", 40, length: 0.5f, loops: false), "Attack");
        l.AddState("Down", Turning("down", -60));
        // Durations of 0 switch the pose within one frame. With a cross-fade the exact angles
        // asserted below would be mixtures of two clips.
        l.AddTransition("Idle", "Punch", trigger: "Punch", duration: 0);
        // The exit time is a fraction of the clip: 1 means the full 0.5 s, or 30 frames.
        l.AddTransition("Punch", "Idle", exitTime: 1f, duration: 0);
        l.AddTransition(Transition.AnyState, "Down", a => a.GetBool("Down"), duration: 0);
        var (anim, bone) = OneBone(c);
        Frames(2);
        Assert.Equal("Idle", anim.CurrentState());
        anim.SetTrigger("Punch");
        Frames(1);
        Assert.Equal("Punch", anim.CurrentState());
        Assert.False(anim.IsTriggerSet("Punch")); // the transition took it
        Assert.Equal(40f, Yaw(bone), 2);
        var info = anim.GetState();
        // One frame of 1/60 s in a clip of 0.5 s is a normalised time of about 0.03, so the state
        // has only just begun.
        Assert.True(info.IsTag("Attack") && info.NormalizedTime > 0 && info.NormalizedTime < 0.1f);
        Frames(30); // half a second: the punch has run its length
        // The extra frame leaves room for the transition to be taken once the clip has reached its
        // end.
        Frames(1);
        Assert.Equal("Idle", anim.CurrentState());
        anim.SetBool("Down", true);
        Frames(1);
        Assert.Equal("Down", anim.CurrentState());
        Frames(5);
        Assert.Equal("Down", anim.CurrentState()); // "any state" does not restart the state it leads to
        Assert.Equal(-60f, Yaw(bone), 2);
    }

    [Fact]
    public void LayersBlendByWeightAndMask()
    {
        var c = new AnimatorController("layers");
        var baseLayer = c.AddLayer("Base");
        baseLayer.MovesRoot = true;
        baseLayer.AddState("A", Turning("a", 0, speed: 2f));
        var over = c.AddLayer("Over");
        over.MovesRoot = true;
        over.AddState("B", Turning("b", 80, speed: 6f));
        var (anim, bone) = OneBone(c);
        Frames(2);
        // A layer above the base starts without weight, so neither its 80 degrees nor its speed of
        // 6 shows yet.
        Assert.Equal(0f, Yaw(bone), 2);
        Assert.Equal(2f, anim.RootVelocity.Z, 3);
        anim.SetLayerWeight(1, 0.5f);
        Frames(1);
        // Half weight lies half way between the layers: 0 and 80 degrees give 40, speeds 2 and 6
        // give 4.
        Assert.Equal(40f, Yaw(bone), 1);
        Assert.Equal(4f, anim.RootVelocity.Z, 3);
        anim.SetLayerWeight(1, 1f);
        Frames(1);
        Assert.Equal(80f, Yaw(bone), 1);
        // Layer 0 always counts fully, whatever weight is given to it.
        anim.SetLayerWeight(1, 0f);
        anim.SetLayerWeight(0, 0f);
        Frames(1);
        Assert.Equal(2f, anim.RootVelocity.Z, 3);
        // A mask has one entry per bone. Even at full weight the layer may not touch this bone, so
        // the base layer's 0 degrees returns.
        over.Mask = new[] { false };
        anim.SetLayerWeight(1, 1f);
        Frames(1);
        Assert.Equal(0f, Yaw(bone), 2); // masked off the only bone
    }

    [Fact]
    public void PlayByNameKeepsAPlayingStateUnlessATimeIsGivenAndWarnsOfUnknownStates()
    {
        var c = new AnimatorController("play");
        var l = c.AddLayer("Base");
        l.AddState("Walk", Turning("walk", 10, length: 2f));
        l.AddState("Attack", Turning("attack", 20, length: 2f), "Attack");
        var (anim, _) = OneBone(c);
        anim.Play("Attack");
        Frames(30);
        float t = anim.GetState().NormalizedTime;
        // 30 frames are 0.5 s of a 2 s clip, so about 0.25 is expected. Later checks compare with
        // this value to tell going on from starting again.
        Assert.True(t > 0.2f);
        anim.Play("Attack");
        Frames(1);
        Assert.True(anim.GetState().NormalizedTime > t);
        // An explicit time of 0 restarts the playing state. One frame later it stands at about
        // 0.008, under the limit of 0.02.
        anim.Play("Attack", 0, 0f);
        Frames(1);
        Assert.True(anim.GetState().NormalizedTime < 0.02f);
        anim.Play("Nowhere");
        Assert.Equal("Attack", anim.CurrentState());
        Assert.Contains(Log.Recent, l => l.text.Contains("no state 'Nowhere'"));
    }

    [Fact]
    public void AnOverrideControllerPlaysItsClipsInTheSameStates()
    {
        var attack = Turning("attack", 20);
        var c = new AnimatorController("base");
        var l = c.AddLayer("Base");
        l.AddState("Idle", Turning("idle", 0));
        l.AddState("Attack", attack, "Attack");
        var heavy = AnimatorController.OverrideOf(c, "heavy");
        // Swap looks for the name of the clip, not of the state, and returns false when the base
        // controller has no clip of that name.
        Assert.True(heavy.Swap("attack", Turning("heavy", 70)));
        Assert.False(heavy.Swap("kick", Turning("x", 1)));
        var (anim, bone) = OneBone(c);
        anim.Play("Attack");
        Frames(2);
        Assert.Equal(20f, Yaw(bone), 2);
        anim.Controller = heavy;
        Frames(1);
        Assert.Equal("Attack", anim.CurrentState()); // the state carries over
        Assert.Equal(70f, Yaw(bone), 2);
    }

    [Fact]
    public void ClocksAndHiding()
    {
        var c = new AnimatorController("clock");
        c.AddLayer("Base").AddState("Run", Turning("run", 0, length: 10f));
        var (anim, _) = OneBone(c);
        Frames(1);
        GameTime.Scale = 0;
        float t = anim.StateTime();
        Frames(30);
        Assert.Equal(t, anim.StateTime()); // game time stands still
        // The scale is still 0 here, so the half second gained over 30 frames can only come from
        // the real-time clock.
        anim.UpdateOn = AnimationClock.RealTime;
        Frames(30);
        Assert.Equal(t + 0.5f, anim.StateTime(), 3);
        GameTime.Scale = 1;
        anim.UpdateOn = AnimationClock.PhysicsStep;
        t = anim.StateTime();
        Frames(60);
        Assert.Equal(t + 1f, anim.StateTime(), 2); // 50 steps of 0.02 s
    }

    /// <summary>The game weights the character's layers by these numbers: each must be the layer it names.</summary>
    [Theory]
    [InlineData(Game.CharacterLayers.Base, "Base")]
    [InlineData(Game.CharacterLayers.Sprint, "Sprint")]
    [InlineData(Game.CharacterLayers.HandCombat, "HandCombat")]
    [InlineData(Game.CharacterLayers.Death, "Death")]
    [InlineData(Game.CharacterLayers.Sword, "Sword")]
    [InlineData(Game.CharacterLayers.Combo, "Combo")]
    public void CharacterLayersAreWhereTheirNumbersSay(int layer, string name)
    {
        // The count is checked as well, so a layer added at the end, which would leave the six
        // numbers correct, is still noticed.
        Assert.Equal(6, CharacterAnimator.Controller().Layers.Count);
        Assert.Equal(name, CharacterAnimator.Controller().Layers[layer].Name);
    }

    [Fact]
    public void DeathLayerRestartsWhenWeightedInAndStopsTheWalk()
    {
        var c = CharacterAnimator.Controller();
        Animator anim = null!;
        LoadFixture(_ =>
        {
            var o = new SceneObject("Sam");
            Humanoid.BuildRig(o);
            anim = o.AddComponent<Animator>();
            anim.Controller = c;
        });
        anim.SetFloat("Forward", 1);
        Frames(60);
        Assert.True(anim.RootVelocity.Length() > 3f, "running");
        anim.SetLayerWeight(3, 1);
        Frames(1);
        Assert.Equal("Death", anim.CurrentState(3));
        // The layer has been in the controller for the 60 frames of running. A time near 0
        // therefore shows that it restarted when it gained weight.
        Assert.True(anim.GetState(3).NormalizedTime < 0.05f);
        // Forward is still 1, so it is the death layer at full weight that stops the root motion.
        Assert.Equal(0f, anim.RootVelocity.Length(), 3);
        Frames(120);
        // Normalised time runs on past 1 after the clip's end, so code can test for a finished
        // death by comparing with 1.
        Assert.True(anim.GetState(3).NormalizedTime > 1f);
    }
}
