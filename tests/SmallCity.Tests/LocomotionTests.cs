/*
 * Tests how CharacterMover carries a character over ground, kerbs, corners and walls, first on
 * plain boxes and then in the real city. In the box tests no key makes Sam walk: the animator's
 * "Forward" value is set to 1 and the motion of the animation moves the body.
 * LocomotionTests.Character builds the figure that KerbTests uses too, while CityKerbTests steers
 * the scene's own player with injected keys. Each test lets the body settle for some frames, then
 * measures distance over a counted number of them, at 60 to the second.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Platform;
using SmallCity.Platform.Locomotion;

namespace SmallCity.Tests;

public class LocomotionTests : EngineTest
{
    /// <summary>
    /// Builds a walking figure whose position is at its feet: the capsule is 1.8 high with its
    /// centre at 0.9, so its lower end lies at the object's origin. The tests call it inside the
    /// LoadFixture callback and keep the parts to steer and measure.
    /// </summary>
    internal static (SceneObject o, Animator anim, CharacterMover mover, PhysicsBody body) Character(string name, Vector3 at)
    {
        var o = new SceneObject(name, at);
        Humanoid.BuildRig(o);
        var anim = o.AddComponent<Animator>();
        anim.Controller = CharacterAnimator.Controller();
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        var body = o.AddComponent<PhysicsBody>();
        // Locked rotation keeps the capsule from tipping over on contact, and zero friction keeps
        // it from sticking to walls and kerb edges it slides along.
        body.Mass = 70; body.LockRotation = true; body.Interpolate = true; body.Friction = 0;
        var mover = o.AddComponent<CharacterMover>();
        return (o, anim, mover, body);
    }

    /// <summary>
    /// Takes a centre and a full size, unlike the Box of KerbTests, which takes two corners.
    /// </summary>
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
        // Time to settle on the road before his height and starting point are read.
        Frames(30);
        Assert.True(c.mover.IsGrounded);
        Assert.InRange(c.o.Transform.Position.Y, -0.03f, 0.05f);
        c.anim.SetFloat("Forward", 1);
        var start = c.o.Transform.Position;
        Frames(60);
        // Sixty frames are one second, so the distance covered is also the speed in metres a
        // second.
        float speed = Vector3.Distance(start, c.o.Transform.Position);
        Assert.InRange(speed, 2.8f, 4.2f); // about a run's pace once the blend has caught up
        RunUntil(() => c.o.Transform.Position.Z > 7f, 120);
        var p = c.o.Transform.Position;
        Assert.InRange(p.Y, 0.12f, 0.2f);     // on the kerb
        Frames(120);
        p = c.o.Transform.Position;
        // The wall's face is at 11.5 and the capsule's radius is 0.3, so his centre can come to
        // about 11.2; the upper bound allows 0.05 of overlap.
        Assert.InRange(p.Z, 10.9f, 11.25f);   // stopped by the wall
        Assert.InRange(p.X, -0.2f, 0.2f);
        Assert.InRange(p.Y, 0.12f, 0.2f);
    }

    [Fact]
    public void JumpsFromTheButtonOrTheTouchRequestAndLands()
    {
        (SceneObject o, Animator anim, CharacterMover mover, PhysicsBody body) c = (null!, null!, null!, null!);
        // Captured by the two delegates below, so the test can switch the mode and ask for a jump
        // after the fixture has been built.
        bool request = false, touch = false;
        LoadFixture(_ =>
        {
            Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            c = Character("Sam", Vector3.Zero);
            c.mover.TouchControls = () => touch;
            // Reads and clears in one go, so one request gives one jump however many frames
            // follow.
            c.mover.TakeJumpRequest = () => { bool r = request; request = false; return r; };
        });
        Frames(20);
        Input.Injected.KeyPress(Key.Space);
        float top = 0;
        // Steps frame by frame to catch the highest point, which a single look at the end would
        // miss; 90 frames are enough to land again.
        for (int i = 0; i < 90; i++) { Frames(1); top = MathF.Max(top, c.o.Transform.Position.Y); }
        Assert.Equal(1, c.mover.Jumps);
        Assert.InRange(top, 0.4f, 1.2f);
        Assert.True(c.mover.IsGrounded);

        // In touch mode the button does nothing; the hub's request is taken (and cleared) instead.
        touch = true;
        Input.Injected.KeyPress(Key.Space);
        Frames(60);
        Assert.Equal(1, c.mover.Jumps);
        // Only a call to TakeJumpRequest clears this, so finding it false two frames later proves
        // that the mover asked for it.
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
        // A static field, so it is set on the type and not on Sam's own mover.
        CharacterMover.crouch = true;
        var start = c.o.Transform.Position;
        Frames(60);
        Assert.True(c.mover.IsCrouching);
        Assert.Equal("Crouch", c.anim.CurrentState(0));
        // One second of crouched walking: well under the 2.8 to 4.2 metres of the upright run
        // above.
        Assert.InRange(Vector3.Distance(start, c.o.Transform.Position), 0.6f, 1.4f);

        c.body.IsKinematic = true;
        c.body.UseGravity = false;
        var held = c.o.Transform.Position;
        Frames(30);
        // Exact equality, although "Forward" is still 1: a kinematic body must not be moved at
        // all, not even by a rounding step.
        Assert.Equal(held, c.o.Transform.Position);
    }
}

/// <summary>Sam walked and sprinted over kerbs from every side: up, down, slanting, onto a corner, and from standing against the kerb.</summary>
public class KerbTests : EngineTest
{
    /// <summary>
    /// Turns two corners into a centre and a size: the pavement from (0, -0.5, -30) to (30, 0.15,
    /// 10) gets centre (15, -0.175, -10) and size (30, 0.65, 40).
    /// </summary>
    static void Box(Vector3 min, Vector3 max)
    {
        var o = new SceneObject("Box", (min + max) / 2);
        o.AddComponent<BoxCollider>().Size = max - min;
    }

    // A street like the city's: road at 0, a pavement block with its top at 0.15 from x = 0 on, up to z = 10.
    // Each case: where Sam starts, the heading he walks (degrees, 90 = +x), and whether he sprints.
    public static TheoryData<string, float, float, float, bool> Cases() => new()
    {
        { "up, head on", -2f, 0f, 90f, false },
        { "up, head on, sprinting", -3f, 0f, 90f, true },
        { "up, slanting 40", -2f, 0f, 50f, false },
        { "up, slanting 70", -1.2f, -4f, 20f, true },
        { "up, from touching the kerb", -0.31f, 0f, 90f, false },
        { "up, from touching the kerb, sprinting", -0.31f, 0f, 100f, true },
        { "down, head on", 2f, 0f, 270f, false },
        { "down, sprinting", 3f, 0f, 270f, true },
        { "down, slanting", 2f, 0f, 300f, true },
        { "onto the corner", -2f, 12f, 135f, false },
        { "onto the corner, sprinting", -3f, 13f, 135f, true },
        { "past the corner, grazing it", -2f, 10.2f, 90f, true },
        { "off the corner", 1f, 9f, 315f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SamGoesOverTheKerbWithoutStopping(string name, float x, float z, float heading, bool sprint)
    {
        (SceneObject o, Animator anim, CharacterMover mover, PhysicsBody body) c = (null!, null!, null!, null!);
        LoadFixture(_ =>
        {
            Box(new Vector3(-30, -1, -30), new Vector3(30, 0, 30));
            Box(new Vector3(0, -0.5f, -30), new Vector3(30, 0.15f, 10));
            // Starts him on top of the pavement when his place lies on the block, otherwise on the
            // road, so he neither drops in nor begins inside the box.
            c = LocomotionTests.Character("Sam", new Vector3(x, x > 0 && z < 10 ? 0.15f : 0f, z));
            c.o.Transform.Rotation = MathX.Euler(0, heading, 0);
        });
        Frames(10);
        c.anim.SetFloat("Forward", 1);
        // Sprinting is switched on through the weight of an animator layer, not through the mover.
        if (sprint) c.anim.SetLayerWeight(SmallCity.Game.CharacterLayers.Sprint, 1);
        // Unit vector of the heading, with 0 along +z and 90 along +x. Progress is measured along
        // it, so sliding sideways along the kerb earns nothing.
        var dir = new Vector3(MathF.Sin(heading * MathX.Deg2Rad), 0, MathF.Cos(heading * MathX.Deg2Rad));
        var start = c.o.Transform.Position;
        float slowest = float.MaxValue;
        var last = start;
        for (int i = 0; i < 150; i++)
        {
            Frames(1);
            var p = c.o.Transform.Position;
            // The first 45 frames are left out because he is still getting up to speed. After that
            // a single frame's step, times 60, gives metres a second: the limit of 1.2 means 0.02
            // m in each frame.
            if (i >= 45) slowest = MathF.Min(slowest, Vector3.Dot(p - last, dir) * 60f);
            last = p;
        }
        var travelled = Vector3.Dot(c.o.Transform.Position - start, dir);
        Assert.True(travelled > (sprint ? 8f : 4.5f), $"{name}: went {travelled:0.00} m along the heading, now at {c.o.Transform.Position}");
        Assert.True(slowest > 1.2f, $"{name}: slowed to {slowest:0.00} m/s at the kerb");
    }

    /// <summary>
    /// The overlap is how far the box reaches into Sam's path. He walks along z = 0 with a radius
    /// of 0.3, so 0.05 only brushes his shoulder, while 0.26 puts the corner at z = 0.04, almost in
    /// front of his middle.
    /// </summary>
    [Theory]
    [InlineData(0.26f, false)]
    [InlineData(0.05f, false)]
    [InlineData(0.15f, false)]
    [InlineData(0.2f, true)]
    public void ACornerMetWithTheShoulderIsWalkedRound(float overlap, bool sprint)
    {
        (SceneObject o, Animator anim, CharacterMover mover, PhysicsBody body) c = (null!, null!, null!, null!);
        LoadFixture(_ =>
        {
            Box(new Vector3(-30, -1, -30), new Vector3(30, 0, 30));
            Box(new Vector3(2, 0, 0.3f - overlap), new Vector3(4, 1.5f, 5));   // a parked car's corner in the way
            c = LocomotionTests.Character("Sam", new Vector3(-1, 0, 0));
            c.o.Transform.Rotation = MathX.Euler(0, 90, 0);
        });
        Frames(10);
        c.anim.SetFloat("Forward", 1);
        if (sprint) c.anim.SetLayerWeight(SmallCity.Game.CharacterLayers.Sprint, 1);
        Frames(150);
        var p = c.o.Transform.Position;
        // The box ends at x = 4, so passing 5 means that he got round it and walked on.
        Assert.True(p.X > 5f, $"held at the corner: {p}");
    }
}

/// <summary>The places in the city where Sam used to stop dead at a kerb or a parked car's corner, walked and sprinted through.</summary>
public class CityKerbTests : EngineTest
{
    [Theory]
    [InlineData(21f, 0.15f, 9.86f, 90f, false)]    // down off the plaza's kerb, past a parked car's corner
    [InlineData(21f, 0.15f, 9.86f, 90f, true)]
    [InlineData(31f, 0f, -23.25f, 90f, false)]     // up onto the pavement east of the road
    [InlineData(31f, 0f, -23.25f, 90f, true)]
    [InlineData(91f, 0f, -58.24f, 90f, false)]     // up into the warehouse yard's block
    [InlineData(91f, 0f, -58.24f, 90f, true)]
    public void SamGoesOnWhereHeOnceStopped(float x, float y, float z, float heading, bool sprint)
    {
        LoadGameScene(SmallCity.Game.Scenes.City);
        var player = SmallCity.Game.ThirdPersonInput.Instance!;
        // Moves the physics body itself, so that the simulation continues from the new place.
        player.GetComponent<PhysicsBody>()!.MoveTo(new Vector3(x, y, z));
        // The W key walks the way the camera looks, so the camera angle sets the heading.
        player.CameraHorizontalAngle = heading;
        Frames(30);
        var start = player.Transform.Position;
        Input.Injected.KeyDown(Key.W);
        if (sprint) Input.Injected.KeyDown(Key.LeftShift);
        // Three seconds of walking: 6 m asks for an average of 2 m/s, and the sprint's 8 m for
        // about 2.7, which a stop at the kerb would spoil.
        Frames(60 * 3);
        Input.Injected.KeyUp(Key.W);
        Input.Injected.KeyUp(Key.LeftShift);
        // Measures x alone, which is enough because each case heads for 90 degrees, along +x.
        var gone = player.Transform.Position.X - start.X;
        Assert.True(gone > (sprint ? 8f : 6f), $"went {gone:0.0} m east from {start}, now at {player.Transform.Position}");
    }
}
