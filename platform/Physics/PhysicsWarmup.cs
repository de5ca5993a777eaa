using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SmallCity.Platform;

/// <summary>
/// Runs the physics library's hot paths once on a world of its own, on a background thread while
/// the window opens: the library ships without compiled code, so otherwise the first frames of the
/// first level compile its broad phase, contact solver and sweeps while the player waits (some of
/// them compiled fully optimised at once, several milliseconds each). The world it uses is thrown
/// away; the game's world waits for it to be gone before it starts, so the ids the library counts
/// for the whole process come to the game's world in the same order whatever the warm-up did.
/// </summary>
internal static class PhysicsWarmup
{
    // Once a process: a reset of the game's state neither stops nor repeats it.
    [KeptAcrossResets] static Thread? thread;

    /// <summary>Starts the warm-up; a second call does nothing.</summary>
    public static void Start()
    {
        if (thread != null) return;
        thread = new Thread(Run) { IsBackground = true, Name = "physics warm-up" };
        thread.Start();
    }

    /// <summary>Waits for the warm-up to finish, if one was started (the game's world starts after it).</summary>
    public static void Wait()
    {
        var t = thread;
        if (t != null && t != Thread.CurrentThread) t.Join();
    }

    sealed class Everything : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => a is RigidBodyShape && b is RigidBodyShape;
    }

    static void Run()
    {
        try { Exercise(); }
        catch (Exception e) { Log.Warning($"The physics warm-up stopped early ({e.GetType().Name}: {e.Message}); the first level compiles the rest"); }
    }

    static void Exercise()
    {
        using var world = new World { Gravity = new JVector(0, -9.81f, 0), SubstepCount = 2, BroadPhaseFilter = new Everything(), SolveMode = SolveMode.Deterministic };

        // The ground and a few kerbs and walls, as the city's boxes are: one static body, boxes placed in it.
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.AddShape(new TransformedShape(new BoxShape(new JVector(40, 1, 40)), new JVector(0, -0.5f, 0), JMatrix.Identity), MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < 6; i++)
        {
            var turn = JMatrix.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.4f));
            ground.AddShape(new TransformedShape(new BoxShape(new JVector(2, 0.2f + i * 0.3f, 3)), new JVector(-10 + i * 4, 0.1f, 6), turn), MassInertiaUpdateMode.Preserve);
        }
        ground.AddShape(new BoxShape(new JVector(1, 4, 12)), MassInertiaUpdateMode.Preserve);

        var contacts = 0;
        void Heard(Arbiter a) => contacts++;

        // People: upright capsules that do not tip; one walks into the wall.
        var people = new List<RigidBody>();
        for (int i = 0; i < 4; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new TransformedShape(new CapsuleShape(0.3f, 1.2f), new JVector(0, 0.9f, 0), JMatrix.Identity), MassInertiaUpdateMode.Preserve);
            b.Position = new JVector(-3 + i * 1.5f, 0.05f, 2);
            b.SetMassInertia(70);
            b.AllowedMotion = MotionAxes.Linear;
            b.Friction = 0.4f;
            b.BeginCollide += Heard;
            people.Add(b);
        }
        people[0].Velocity = new JVector(4, 0, 0);

        // A car: boxes on one body, swept so it cannot pass through walls, falling onto the ground at an angle.
        var car = world.CreateRigidBody();
        car.AddShape(new TransformedShape(new BoxShape(new JVector(1.8f, 0.6f, 4)), new JVector(0, 0.5f, 0), JMatrix.Identity));
        car.AddShape(new TransformedShape(new BoxShape(new JVector(1.6f, 0.5f, 2)), new JVector(0, 1.05f, -0.3f), JMatrix.Identity));
        car.SetMassInertia(1200);
        car.Position = new JVector(6, 1.5f, -4);
        car.Orientation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        car.EnableCcd = true;
        car.Damping = (0.001f, 0.01f);
        car.Restitution = 0.1f;
        car.BeginCollide += Heard;
        car.Velocity = new JVector(-3, 0, 8);

        // Loose things that fall and roll, a kinematic platform that pushes them, a ball that bounces.
        var crate = world.CreateRigidBody();
        crate.AddShape(new BoxShape(0.6f));
        crate.Position = new JVector(2, 3, 3);
        crate.AngularVelocity = new JVector(1, 2, 0);
        var ball = world.CreateRigidBody();
        ball.AddShape(new SphereShape(0.3f));
        ball.Position = new JVector(1.5f, 5, 3);
        ball.Restitution = 0.6f;
        var lift = world.CreateRigidBody();
        lift.AddShape(new BoxShape(new JVector(2, 0.3f, 2)));
        lift.MotionType = MotionType.Kinematic;
        lift.Position = new JVector(2, 0.2f, 3);

        var found = new List<IDynamicTreeProxy>();
        var sphere = SupportPrimitives.CreateSphere(0.5f);
        DynamicTree.RayCastFilterPre rayPre = p => p is RigidBodyShape;
        DynamicTree.RayCastFilterPost rayPost = r => r.Lambda > 0;
        DynamicTree.SweepCastFilterPre sweepPre = p => p is RigidBodyShape;
        DynamicTree.SweepCastFilterPost sweepPost = r => r.Lambda > 0;
        for (int step = 0; step < 90; step++)
        {
            lift.Velocity = new JVector(0, step < 45 ? 0.5f : -0.5f, 0);
            for (int i = 1; i < people.Count; i++) people[i].Velocity = new JVector(MathF.Sin(step * 0.2f + i), people[i].Velocity.Y, 1);
            if (step == 30) crate.ApplyImpulse(new JVector(0, 40, 0), crate.Position + new JVector(0.2f, 0, 0), true);
            if (step == 40) car.AddForce(new JVector(0, 0, 5000), true);
            world.Step(0.02f, false);

            // What the game asks of the world each frame: rays, sweeps, overlaps and contact points.
            var from = new JVector(-5 + step * 0.1f, 1.2f, -8);
            world.DynamicTree.RayCast(from, JVector.Normalize(new JVector(0.3f, -0.2f, 1)), rayPre, rayPost, out _, out _, out _);
            world.DynamicTree.RayCast(from, new JVector(0, -1, 0), 5f, rayPre, rayPost, out _, out _, out _);
            world.DynamicTree.SweepCastSphere(0.3f, from, JVector.Normalize(new JVector(1, 0, 1)), 10f, sweepPre, sweepPost, out _, out _, out _, out _, out _);
            found.Clear();
            world.DynamicTree.Query(found, new JBoundingBox(from - new JVector(3), from + new JVector(3)));
            foreach (var p in found)
            {
                if (p is not RigidBodyShape s || s.RigidBody is not { } b) continue;
                NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, b.Orientation, from, b.Position);
                NarrowPhase.Overlap(people[0].Shapes[0], s, people[0].Orientation, b.Orientation, people[0].Position, b.Position);
                NarrowPhase.Collision(car.Shapes[0], s, car.Orientation, b.Orientation, car.Position, b.Position, out _, out _, out _, out _);
            }
            if (step == 60)
            {
                // A body leaving and a shape taken off, as when a level ends a fight.
                world.Remove(ball);
                car.RemoveShape(car.Shapes[1], MassInertiaUpdateMode.Preserve);
                crate.SetActivationState(false);
            }
        }
        foreach (ref readonly var n in world.DynamicTree.Nodes) _ = n.Left;
        foreach (ref readonly var c in world.RawData.ActiveContacts) _ = c.Key;
    }
}
