using System.Numerics;
using SmallCity.Content;
using SmallCity.Platform;
using SmallCity.Platform.Locomotion;

namespace SmallCity.Tests;

public class LocomotionTests : EngineTest
{
    internal static (SceneObject o, Animator anim, CharacterMover mover, PhysicsBody body) Character(string name, Vector3 at)
    {
        var o = new SceneObject(name, at);
        Humanoid.BuildRig(o);
        var anim = o.AddComponent<Animator>();
        anim.Controller = CharacterAnimator.Controller();
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        var body = o.AddComponent<PhysicsBody>();
        body.Mass = 70; body.LockRotation = true; body.Interpolate = true; body.Friction = 0;
        var mover = o.AddComponent<CharacterMover>();
        return (o, anim, mover, body);
    }

    static void Box(string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name, center);
        o.AddComponent<BoxCollider>().Size = size;
    }

    [Fact]
    public void RunsByRootMotionUpAKerbAndStopsAtAWall()
    {
        (SceneObject o, Animator anim, CharacterMover mover, PhysicsBody body) c = (null!, null!, null!, null!);
        LoadFixture(_ =>
        {
            Box("Road", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 40));
            Box("Kerb", new Vector3(0, 0.075f, 9), new Vector3(20, 0.15f, 6));   // top at 0.15, from z = 6 up to the wall
            Box("Wall", new Vector3(0, 2, 12), new Vector3(20, 4, 1));           // face at z = 11.5
            c = Character("Sam", new Vector3(0, 0, 0));
        });
        Frames(30);
        Assert.True(c.mover.IsGrounded);
        Assert.InRange(c.o.Transform.Position.Y, -0.03f, 0.05f);
        c.anim.SetFloat("Forward", 1);
        var start = c.o.Transform.Position;
        Frames(60);
        float speed = Vector3.Distance(start, c.o.Transform.Position);
        Assert.InRange(speed, 2.8f, 4.2f); // about a run's pace once the blend has caught up
        RunUntil(() => c.o.Transform.Position.Z > 7f, 120);
        var p = c.o.Transform.Position;
        Assert.InRange(p.Y, 0.12f, 0.2f);     // on the kerb
        Frames(120);
        p = c.o.Transform.Position;
        Assert.InRange(p.Z, 10.9f, 11.25f);   // stopped by the wall
        Assert.InRange(p.X, -0.2f, 0.2f);
        Assert.InRange(p.Y, 0.12f, 0.2f);
    }

    [Fact]
    public void JumpsFromTheButtonOrTheTouchRequestAndLands()
    {
        (SceneObject o, Animator anim, CharacterMover mover, PhysicsBody body) c = (null!, null!, null!, null!);
        bool request = false, touch = false;
        LoadFixture(_ =>
        {
            Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            c = Character("Sam", Vector3.Zero);
            c.mover.TouchControls = () => touch;
            c.mover.TakeJumpRequest = () => { bool r = request; request = false; return r; };
        });
        Frames(20);
        Input.Injected.KeyPress(Key.Space);
        float top = 0;
        for (int i = 0; i < 90; i++) { Frames(1); top = MathF.Max(top, c.o.Transform.Position.Y); }
        Assert.Equal(1, c.mover.Jumps);
        Assert.InRange(top, 0.4f, 1.2f);
        Assert.True(c.mover.IsGrounded);

        // In touch mode the button does nothing; the hub's request is taken (and cleared) instead.
        touch = true;
        Input.Injected.KeyPress(Key.Space);
        Frames(60);
        Assert.Equal(1, c.mover.Jumps);
        request = true;
        Frames(2);
        Assert.False(request);
        Frames(60);
        Assert.Equal(2, c.mover.Jumps);
    }

    [Fact]
    public void AKinematicBodyIsLeftAloneAndCrouchingSlowsTheWalk()
    {
        (SceneObject o, Animator anim, CharacterMover mover, PhysicsBody body) c = (null!, null!, null!, null!);
        LoadFixture(_ =>
        {
            Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            c = Character("Sam", Vector3.Zero);
        });
        Frames(10);
        c.anim.SetFloat("Forward", 1);
        CharacterMover.crouch = true;
        var start = c.o.Transform.Position;
        Frames(60);
        Assert.True(c.mover.IsCrouching);
        Assert.Equal("Crouch", c.anim.CurrentState(0));
        Assert.InRange(Vector3.Distance(start, c.o.Transform.Position), 0.6f, 1.4f);

        c.body.IsKinematic = true;
        c.body.UseGravity = false;
        var held = c.o.Transform.Position;
        Frames(30);
        Assert.Equal(held, c.o.Transform.Position);
    }
}
