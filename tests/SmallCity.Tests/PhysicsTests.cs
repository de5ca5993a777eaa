/*
 * Checks the physics world through small fixtures: ray casts, sphere overlaps, contact reports,
 * body flags, layers and repeatability. A test builds its objects inside LoadFixture, mostly with
 * Box, lets Frames advance the world at 60 frames a second, and then compares positions, query
 * results or the lines a ContactLog collected. Expected numbers follow from the geometry: a box's
 * size is its full edge length around its centre. The last test compares whole runs frame by frame
 * to show that the warm-up does not change a simulation.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>Records what the physics world reports to an object.</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Kept in order of arrival and never cleared, so a test that compares the whole list also
    /// catches repeated and unexpected reports.
    /// </summary>
    public readonly List<string> Lines = new();
    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.Object.Name);
    protected internal override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.Object.Name);
    protected internal override void OnCollisionEnter(Collision c) => Lines.Add("hit " + c.Object.Name);
}

public class PhysicsTests : EngineTest
{
    /// <summary>
    /// Adds no PhysicsBody, so the box is static. It extends half its size from the centre: a wall
    /// at z = 10 with depth 1 has its near face at 9.5.
    /// </summary>
    static BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = Layers.Default, bool trigger = false)
    {
        var o = new SceneObject(name, at) { Layer = layer };
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    [Theory]
    [InlineData(100f, Layers.DefaultRayCast, true, "Wall", 9.5f)]     // the near wall, its face at z = 9.5
    [InlineData(9f, Layers.DefaultRayCast, false, null, 0f)]         // the distance limit stops short of it
    [InlineData(9.5001f, Layers.DefaultRayCast, true, "Wall", 9.5f)]
    [InlineData(100f, 1 << 3, true, "FarWall", 19.5f)]               // a mask of layer 3 only sees the far wall
    [InlineData(100f, 1 << 6, false, null, 0f)]                      // a mask of an empty layer sees nothing
    public void RayCastKeepsToDistanceAndMask(float maxDistance, int mask, bool hits, string? what, float distance)
    {
        LoadFixture(_ =>
        {
            Box("Wall", new(0, 1, 10), new(4, 4, 1));
            Box("FarWall", new(0, 1, 20), new(4, 4, 1), layer: 3);
            // Closer than both walls, with its face at z = 4.5. It would be the first hit in the
            // rows that use DefaultRayCast if that mask did not leave its layer out.
            Box("Hidden", new(0, 1, 5), new(4, 4, 1), layer: Layers.IgnoreRayCast);
        });
        // The direction has length 2 on purpose of the check: distances must still come out in
        // world units, 9.5 for the near wall and not 4.75.
        bool hit = Physics.CastRay(new Vector3(0, 1, 0), new Vector3(0, 0, 2), out var h, maxDistance, mask);
        Assert.Equal(hits, hit);
        // After a miss the hit record is not looked at, which is why those rows give null and 0 as
        // placeholders.
        if (!hits) return;
        Assert.Equal(what, h.Object!.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 1, distance), h.Point);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), h.Normal) < 1e-3f, $"normal {h.Normal}");
    }

    [Fact]
    public void RayCastSkipsTriggersUnlessAskedAndWhatItStartsIn()
    {
        LoadFixture(_ =>
        {
            Box("Zone", new(0, 1, 5), new(4, 4, 1), trigger: true);
            Box("Wall", new(0, 1, 10), new(4, 4, 1));
            // Reaches from -1 to 1 on x and z and so encloses the ray's start; a collider the ray
            // begins in must not be reported.
            Box("Around", new(0, 1, 0), new(2, 2, 2));
        });
        Assert.True(Physics.CastRay(new Vector3(0, 1, 0), Vector3.UnitZ, out var h));
        Assert.Equal("Wall", h.Object!.Name);
        // The same ray now stops at the trigger, whose face at 4.5 lies in front of the wall's at
        // 9.5.
        Physics.QueriesHitTriggers = true;
        Assert.True(Physics.CastRay(new Vector3(0, 1, 0), Vector3.UnitZ, out h));
        Assert.Equal("Zone", h.Object!.Name);
        // A direction of zero length gives no hit and no exception.
        Assert.False(Physics.CastRay(new Vector3(0, 1, 0), Vector3.Zero, out _));
    }

    [Fact]
    public void SphereOverlapListsCollidersInRegistrationOrder()
    {
        LoadFixture(_ =>
        {
            // Created before A, so that registration order and alphabetical order differ. The unit
            // boxes at 1.5 have their nearest face at 1.0, and the ball comes to 1.5 - 0.4 = 1.1,
            // all within the radius of 1.2.
            Box("C", new(1.5f, 0, 0), Vector3.One);
            Box("A", new(-1.5f, 0, 0), Vector3.One);
            Box("Far", new(10, 0, 0), Vector3.One);
            Box("B", new(0, 1.5f, 0), Vector3.One, layer: 3);
            new SceneObject("Ball", new Vector3(0, 0, 1.5f)).AddComponent<SphereCollider>().Radius = 0.4f;
        });
        string Names(Collider[] cs) => string.Join(",", cs.Select(c => c.Object.Name));
        Assert.Equal("C,A,B,Ball", Names(Physics.CollidersInSphere(Vector3.Zero, 1.2f)));
        // Asked twice because the order must also be the same from one query to the next.
        Assert.Equal("C,A,B,Ball", Names(Physics.CollidersInSphere(Vector3.Zero, 1.2f)));
        Assert.Equal("B", Names(Physics.CollidersInSphere(Vector3.Zero, 1.2f, 1 << 3)));
        // This sphere spans x from 4 to 6, between C, which ends at 2, and Far, which begins at
        // 9.5.
        Assert.Equal("", Names(Physics.CollidersInSphere(new Vector3(5, 0, 0), 1f)));
        // A collider that is hidden leaves the world; shown again, it goes to the end of the order.
        Engine.FindObject("C")!.Hide();
        Assert.Equal("A,B,Ball", Names(Physics.CollidersInSphere(Vector3.Zero, 1.2f)));
        // The second argument makes the search include hidden objects; C is hidden at this point.
        Engine.FindObject("C", true)!.Show();
        Assert.Equal("A,B,Ball,C", Names(Physics.CollidersInSphere(Vector3.Zero, 1.2f)));
    }

    [Fact]
    public void TriggerReportsEnterAndExitOfAMovingBodyOnce()
    {
        ContactLog zoneLog = null!, walkerLog = null!;
        SceneObject walker = null!;
        LoadFixture(_ =>
        {
            var zone = Box("Zone", new(0, 1, 5), new(2, 2, 2), trigger: true);
            zoneLog = zone.Object.AddComponent<ContactLog>();
            Box("Post", new(0, 1, 5.5f), new(0.2f, 2, 0.2f)); // a static post inside the zone: never reported
            walker = new SceneObject("Walker", new Vector3(0, 1, 0));
            walker.AddComponent<CapsuleCollider>().Height = 1.8f;
            var body = walker.AddComponent<PhysicsBody>();
            // Kinematic, so gravity leaves it alone and the loop below decides its path.
            body.IsKinematic = true;
            walkerLog = walker.AddComponent<ContactLog>();
        });
        // 120 steps of 0.1 take the walker 12 units along z, in through the zone's face at 4 and
        // out through the one at 6.
        for (int i = 0; i < 120; i++)
        {
            walker.Transform.Position += new Vector3(0, 0, 0.1f);
            Frames(1);
        }
        Assert.Equal(new[] { "enter Walker", "exit Walker" }, zoneLog.Lines);
        // The walker also passes through the solid post at z = 5.5. No "hit Post" may appear,
        // since a kinematic body and a static collider report no collision to each other.
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, walkerLog.Lines);
    }

    [Fact]
    public void TriggerExitIsHeardWhenTheOtherSideIsDisabled()
    {
        ContactLog zoneLog = null!;
        CapsuleCollider capsule = null!;
        LoadFixture(_ =>
        {
            var zone = Box("Zone", new(0, 1, 0), new(4, 4, 4), trigger: true);
            zoneLog = zone.Object.AddComponent<ContactLog>();
            var npc = new SceneObject("Npc", new Vector3(0, 1, 0));
            capsule = npc.AddComponent<CapsuleCollider>();
            npc.AddComponent<PhysicsBody>().IsKinematic = true;
        });
        Frames(3);
        Assert.Equal(new[] { "enter Npc" }, zoneLog.Lines);
        // Nothing moves apart here: the exit has to be raised because the collider leaves the
        // world, otherwise the zone would go on counting the Npc as inside.
        capsule.Enabled = false;
        Frames(3);
        Assert.Equal(new[] { "enter Npc", "exit Npc" }, zoneLog.Lines);
    }

    [Fact]
    public void FallingBodyHitsTheGroundAndBothHearIt()
    {
        ContactLog groundLog = null!, crateLog = null!;
        SceneObject crate = null!;
        LoadFixture(_ =>
        {
            var ground = Box("Ground", new(0, -0.5f, 0), new(20, 1, 20));
            groundLog = ground.Object.AddComponent<ContactLog>();
            crate = new SceneObject("Crate", new Vector3(0, 3, 0));
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<PhysicsBody>().Mass = 5;
            crateLog = crate.AddComponent<ContactLog>();
        });
        Frames(120);
        // One line after two seconds means that lying on the ground is not reported as a new hit
        // in each step.
        Assert.Equal(new[] { "hit Crate" }, groundLog.Lines);
        Assert.Equal(new[] { "hit Ground" }, crateLog.Lines);
        // The ground's top is at -0.5 + 0.5 = 0, so a crate with an edge of 1 rests with its
        // centre at 0.5.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void GravityAndKinematicFlagsDecideWhoFalls()
    {
        PhysicsBody falls = null!, floats = null!, held = null!;
        LoadFixture(_ =>
        {
            PhysicsBody Ball(string name, float x)
            {
                var o = new SceneObject(name, new Vector3(x, 10, 0));
                o.AddComponent<SphereCollider>();
                return o.AddComponent<PhysicsBody>();
            }
            falls = Ball("Falls", 0);
            floats = Ball("Floats", 3);
            floats.UseGravity = false;
            held = Ball("Held", 6);
            held.IsKinematic = true;
        });
        Frames(60); // one second
        // Free fall for one second covers 9.81 / 2 = 4.905; the 0.3 either way allows for the
        // error of moving in discrete steps.
        Assert.InRange(falls.Transform.Position.Y, 10 - 4.905f - 0.3f, 10 - 4.905f + 0.3f);
        Assert.Equal(10f, floats.Transform.Position.Y, 3);
        Assert.Equal(10f, held.Transform.Position.Y, 3);

        // A kinematic body goes where its object is put, and lets go when it turns dynamic.
        held.Transform.Position = new Vector3(6, 20, 0);
        Frames(1);
        Assert.Equal(20f, held.Transform.Position.Y, 3);
        held.IsKinematic = false;
        Frames(30);
        // Half a second of fall from 20 covers about 1.23, which ends near 18.8. A body still held
        // would stay at 20.
        Assert.True(held.Transform.Position.Y < 19f);
    }

    [Fact]
    public void LockedRotationKeepsACharacterUprightWhenItIsHit()
    {
        PhysicsBody upright = null!, free = null!;
        LoadFixture(_ =>
        {
            Box("Ground", new(0, -0.5f, 0), new(40, 1, 40));
            PhysicsBody Man(string name, float x)
            {
                var o = new SceneObject(name, new Vector3(x, 1, 0));
                o.AddComponent<CapsuleCollider>().Height = 2;
                var b = o.AddComponent<PhysicsBody>();
                b.Mass = 70;
                return b;
            }
            upright = Man("Upright", 0);
            upright.LockRotation = true;
            free = Man("Free", 5);
        });
        Frames(10);
        // An impulse of 300 on a mass of 70 gives about 4.3 units per second. It comes after ten
        // frames, when the bodies have had time to settle on the ground.
        foreach (var b in new[] { upright, free }) b.AddImpulse(new Vector3(300, 0, 0));
        Frames(120);
        // A dot product of 0.999 allows a tilt of roughly 2.6 degrees.
        Assert.True(Vector3.Dot(upright.Transform.Up, Vector3.UnitY) > 0.999f);
        Assert.True(upright.Transform.Position.X > 0.5f, "the push moves it all the same");
    }

    [Fact]
    public void LayersThatDoNotCollidePassThrough()
    {
        PhysicsBody ghost = null!;
        LoadFixture(_ =>
        {
            Box("Ground", new(0, -0.5f, 0), new(20, 1, 20), layer: 3);
            var o = new SceneObject("Ghost", new Vector3(0, 2, 0)) { Layer = 4 };
            o.AddComponent<SphereCollider>();
            ghost = o.AddComponent<PhysicsBody>();
        });
        // Set once the fixture is loaded but before any frame runs, so the ball never meets the
        // ground with the pair still colliding.
        Physics.SetLayersCollide(3, 4, false);
        Frames(90);
        // The ground's underside is at -1, so a centre below that has gone right through; a ball
        // that collided would stay above 0.
        Assert.True(ghost.Transform.Position.Y < -1f);
    }
    [Fact]
    public void AWorldStartedDuringTheWarmUpStepsAsOneWithout()
    {
        // Builds the same scene from a full reset and returns a digest for each of 90 frames, so
        // two runs match only if they agree in each frame. Creation order is part of the setup and
        // has to stay fixed.
        string Run()
        {
            ProcessState.Reset();
            LoadFixture(_ =>
            {
                Box("Ground", new(0, -0.5f, 0), new(20, 1, 20));
                Box("Wall", new(3, 1, 0), new(1, 2, 6));
                for (int i = 0; i < 3; i++)
                {
                    var crate = new SceneObject($"Crate{i}", new Vector3(i * 0.7f, 2 + i, 0.3f * i));
                    crate.AddComponent<BoxCollider>();
                    var b = crate.AddComponent<PhysicsBody>();
                    b.Mass = 5;
                    // Sends the crates toward the wall at x = 3, so that the trace contains
                    // contacts and not just free fall.
                    b.Velocity = new Vector3(3, 0, 0);
                }
                var man = new SceneObject("Man", new Vector3(-2, 1, 0));
                man.AddComponent<CapsuleCollider>();
                man.AddComponent<PhysicsBody>().LockRotation = true;
            });
            var trace = new System.Text.StringBuilder();
            for (int f = 0; f < 90; f++) { Frames(1); trace.Append(Physics.Digest(trace)).Append('\n'); }
            return trace.ToString();
        }
        string before = Run();
        // The warm-up's own world takes ids from the library's count for the process; the scene's
        // world waits for it, so its bodies get their ids in the same order as without it.
        PhysicsWarmup.Start();
        // Runs while the warm-up may still be working. Wait comes before the comparison, so the
        // last Run below shows that a finished warm-up leaves no trace either.
        string during = Run();
        PhysicsWarmup.Wait();
        Assert.Equal(before, during);
        Assert.Equal(before, Run());
    }
}
