// Physics, a thin layer over Jitter2 (the only folder that names it): the world, ray casts, sweeps,
// overlaps and contact reports (this file), colliders (Colliders), rigid bodies (PhysicsBody) and
// the layers that choose what meets what (Layers).
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SmallCity.Platform;

/// <summary>A half-line: where it starts and where it points (not necessarily of length 1).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance)
    {
        float len = Direction.Length();
        return len < 1e-12f ? Origin : Origin + Direction / len * distance;
    }
}

/// <summary>Where a ray met a collider: the point, the surface normal there, the distance from the ray's start.</summary>
public struct RayHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
    public readonly SceneObject? Object => Collider?.Object;
    public readonly Transform? Transform => Collider?.Object.Transform;
}

/// <summary>
/// The physics world of the loaded scene, on Jitter2. Colliders and bodies join it when they are
/// enabled and leave when disabled or destroyed. Each fixed step (the engine's step 2):
/// kinematic bodies and moved colliders are brought to their objects' poses, the world steps,
/// dynamic bodies' objects follow them; then trigger overlaps and new collisions are reported,
/// enters before exits, each list in the colliders' registration order.
///
/// A pair of colliders reports trigger enter and exit only when at least one of the two is carried
/// by a <see cref="PhysicsBody"/> (two colliders that never move never meet). Triggers have no
/// physical response. A trigger pair that ends because one side was disabled or destroyed reports
/// its exit to the side that is still there.
/// </summary>
public static class Physics
{
    static World? world;
    static int nextSerial;
    static readonly List<Collider> colliders = new();              // every collider in the world, by serial
    static readonly List<Collider> looseColliders = new();         // not carried by a body: checked for moves
    static readonly List<Collider> triggers = new();
    static readonly List<PhysicsBody> bodies = new();
    static readonly Dictionary<RigidBodyShape, Collider> owners = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<ulong, Collider> byShapeId = new();
    static readonly Dictionary<int, Collider> bySerial = new();
    static readonly List<ShapePiece> pieces = new();
    static readonly List<int> departed = new();
    static readonly bool[,] ignoreLayers = new bool[32, 32];

    /// <summary>Whether ray casts and sphere overlaps report triggers. Off: aiming and gazes pass through trigger zones.</summary>
    public static bool QueriesHitTriggers = false;

    public static Vector3 Gravity
    {
        get => gravity;
        set { gravity = value; if (world != null) world.Gravity = value; }
    }
    static Vector3 gravity = new(0, -9.81f, 0);

    /// <summary>Number of colliders in the world (for tests and the benchmark).</summary>
    public static int ColliderCount => colliders.Count;
    public static int BodyCount => bodies.Count;

    internal static World World
    {
        get
        {
            if (world == null)
            {
                PhysicsWarmup.Wait();
                idBase = IdCount;
                world = new World
                {
                    Gravity = gravity,
                    SubstepCount = 2,
                    BroadPhaseFilter = new PairFilter(),
                    // The broad phase keeps its pairs in a hash set whose hash is seeded anew by each
                    // process, so the contacts a step finds come in another order in each run; solved in
                    // that order, the same touch gives other bits. Solved in an order of their own, a
                    // replay or a second run meets the same frames.
                    SolveMode = SolveMode.Deterministic,
                };
            }
            return world;
        }
    }

    static Physics() => ProcessState.OnReset(Reset);

    /// <summary>Connects the physics world to the engine's frame.</summary>
    [ConnectsToEngine]
    internal static void Install()
    {
        Engine.PhysicsWorldStep = Step;
        Engine.PhysicsContacts = ReportContacts;
        Engine.PhysicsStepsDone = ShowInBetween;
    }

    static void Reset()
    {
        world?.Dispose();
        world = null;
        colliders.Clear(); looseColliders.Clear(); triggers.Clear(); bodies.Clear();
        owners.Clear(); byShapeId.Clear(); bySerial.Clear();
        pairsNow.Clear(); pairsBefore.Clear(); enters.Clear(); exits.Clear(); collisionQueue.Clear(); departed.Clear();
        pieces.Clear(); candidates.Clear(); receivers.Clear(); contact.Clear();
        queryMask = 0; queryTriggers = false; queryIgnore = null;
        Array.Clear(ignoreLayers);
        QueriesHitTriggers = false;
        gravity = new(0, -9.81f, 0);
        nextSerial = 0;
        idBase = 0;
    }

    // ---- layers -------------------------------------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide and meet as triggers.</summary>
    public static void SetLayersCollide(int a, int b, bool collide)
    {
        if ((uint)a >= 32 || (uint)b >= 32) return;
        ignoreLayers[a, b] = ignoreLayers[b, a] = !collide;
    }

    public static bool LayersCollide(int a, int b) => (uint)a < 32 && (uint)b < 32 && !ignoreLayers[a, b];

    sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            if (!owners.TryGetValue(a, out var ca) || !owners.TryGetValue(b, out var cb)) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false; // triggers are found by the overlap pass
            if (ca.carrier != null && ca.carrier == cb.carrier) return false;
            return LayersCollide(ca.Object.Layer, cb.Object.Layer);
        }
    }

    // ---- colliders and bodies -------------------------------------------------------------------

    internal static void AddCollider(Collider c)
    {
        if (c.inWorld || c.IsDestroyed) return;
        c.serial = nextSerial++;
        c.inWorld = true;
        colliders.Add(c);
        bySerial[c.serial] = c;
        if (c.IsTrigger) triggers.Add(c);
        var carrier = c.Object.GetComponentInParent<PhysicsBody>();
        if (carrier != null && carrier.body != null) AttachTo(c, carrier);
        else MakeLoose(c);
    }

    internal static void RemoveCollider(Collider c)
    {
        if (!c.inWorld) return;
        DetachShapes(c);
        c.inWorld = false;
        colliders.Remove(c);
        looseColliders.Remove(c);
        triggers.Remove(c);
        departed.Add(c.serial); // kept until its trigger exits have been reported
    }

    static void MakeLoose(Collider c)
    {
        var t = c.Transform;
        c.carrier = null;
        c.syncedPosition = t.Position; c.syncedRotation = t.Rotation; c.syncedScale = t.LossyScale;
        var body = World.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;
        pieces.Clear();
        c.MakePieces(c.syncedScale, pieces);
        // A static body has no mass to keep up to date: working it out again for every shape made
        // the city's thousand collision boxes cost most of a level's load.
        foreach (var p in pieces) AddShape(c, body, Place(p, Vector3.Zero, Quaternion.Identity), preserveMass: true);
        body.Position = c.syncedPosition;
        body.Orientation = c.syncedRotation;
        c.ownBody = body;
        looseColliders.Add(c);
    }

    static void AttachTo(Collider c, PhysicsBody carrier)
    {
        var t = c.Transform;
        var bt = carrier.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        var localPos = Vector3.Transform(t.Position - bt.Position, inv);
        var localRot = Quaternion.Normalize(inv * t.Rotation);
        c.carrier = carrier;
        c.syncedScale = t.LossyScale;
        pieces.Clear();
        c.MakePieces(c.syncedScale, pieces);
        foreach (var p in pieces) AddShape(c, carrier.body!, Place(p, localPos, localRot), preserveMass: true);
        carrier.colliders.Add(c);
        UpdateMass(carrier);
    }

    static RigidBodyShape Place(ShapePiece p, Vector3 framePos, Quaternion frameRot)
    {
        var offset = framePos + Vector3.Transform(p.Offset, frameRot);
        var rot = Quaternion.Normalize(frameRot * p.Rotation);
        bool turned = MathF.Abs(rot.W) < 0.999999f;
        if (!turned && offset.LengthSquared() < 1e-12f) return p.Shape;
        var m = turned ? JMatrix.CreateFromQuaternion(rot) : JMatrix.Identity;
        return new TransformedShape(p.Shape, (JVector)offset, m);
    }

    static void AddShape(Collider c, JBody body, RigidBodyShape shape, bool preserveMass = false)
    {
        if (preserveMass) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        else body.AddShape(shape);
        c.shapes.Add(shape);
        owners[shape] = c;
        byShapeId[shape.ShapeId] = c;
    }

    static void DetachShapes(Collider c)
    {
        foreach (var s in c.shapes)
        {
            owners.Remove(s);
            byShapeId.Remove(s.ShapeId);
            var b = s.RigidBody;
            if (b != null && world != null && !world.IsDisposed && b.World == world && b != c.ownBody)
                b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
        if (c.ownBody != null && world != null && !world.IsDisposed && c.ownBody.World == world) world.Remove(c.ownBody);
        c.ownBody = null;
        if (c.carrier != null)
        {
            c.carrier.colliders.Remove(c);
            if (c.carrier.body != null) UpdateMass(c.carrier);
            c.carrier = null;
        }
    }

    internal static void AddBody(PhysicsBody b)
    {
        if (b.body != null || b.IsDestroyed) return;
        var t = b.Transform;
        var body = World.CreateRigidBody();
        body.Tag = b;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        b.syncedPosition = t.Position; b.syncedRotation = t.Rotation;
        b.previousStepPosition = b.lastStepPosition = t.Position;
        b.body = body;
        bodies.Add(b);
        body.AffectedByGravity = b.UseGravity;
        body.Friction = MathF.Max(0, b.Friction);
        body.Restitution = Math.Clamp(b.Bounciness, 0f, 1f);
        body.BeginCollide += OnBeginCollide;
        // Colliders that joined the world before their body now move with it.
        foreach (var c in b.Object.GetComponentsInChildren<Collider>())
        {
            if (!c.inWorld || c.carrier != null) continue;
            if (c.Object.GetComponentInParent<PhysicsBody>() != b) continue;
            DetachShapes(c);
            looseColliders.Remove(c);
            AttachTo(c, b);
        }
        UpdateMotion(b);
        if (b.LockRotation) body.AllowedMotion = MotionAxes.Linear;
        b.ApplySettings(body);
        var (v, w) = b.TakePending();
        if (!b.IsKinematic) { body.Velocity = v; body.AngularVelocity = w; }
    }

    internal static void RemoveBody(PhysicsBody b)
    {
        if (b.body == null) return;
        var carried = b.colliders.ToArray();
        foreach (var c in carried) DetachShapes(c);
        if (world != null && !world.IsDisposed && b.body.World == world)
        {
            b.body.BeginCollide -= OnBeginCollide;
            world.Remove(b.body);
        }
        b.body = null;
        bodies.Remove(b);
        // Colliders that stay enabled now stand still where they are.
        foreach (var c in carried) if (c.inWorld) MakeLoose(c);
    }

    internal static void UpdateMotion(PhysicsBody b)
    {
        var body = b.body!;
        body.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!b.IsKinematic) UpdateMass(b);
        body.AffectedByGravity = b.UseGravity;
    }

    internal static void UpdateMass(PhysicsBody b)
    {
        var body = b.body;
        if (body == null) return;
        try { body.SetMassInertia(b.Mass); }
        catch (InvalidOperationException) { }
    }

    // ---- the step -------------------------------------------------------------------------------

    static void Step()
    {
        if (colliders.Count == 0 && bodies.Count == 0) return;
        float dt = GameTime.PhysicsStep;
        var w = World;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var body = b.body!;
            var t = b.Transform;
            PoseGuard.Keep(b);
            var p = t.Position; var r = t.Rotation;
            if (b.IsKinematic)
            {
                // Moving by velocity (not a jump) lets a kinematic body push what it meets.
                var delta = p - (Vector3)body.Position;
                if (delta.LengthSquared() > 4f) { body.Position = p; body.Velocity = JVector.Zero; }
                else body.Velocity = delta / dt;
                if (!NearlySame(r, body.Orientation)) body.Orientation = r;
            }
            else if (p != b.syncedPosition || !NearlySame(r, b.syncedRotation))
            {
                // Code moved a dynamic body's object: the body goes there.
                if (p != b.syncedPosition)
                {
                    body.Position = p;
                    b.previousStepPosition = b.lastStepPosition = p;
                }
                body.Orientation = r;
            }
        }
        for (int i = 0; i < looseColliders.Count; i++)
        {
            var c = looseColliders[i];
            var t = c.Transform;
            var p = t.Position; var r = t.Rotation;
            if (p == c.syncedPosition && r == c.syncedRotation) continue;
            if (PoseGuard.KeepLoose(c)) continue;
            var s = t.LossyScale;
            if (s != c.syncedScale)
            {
                DetachShapes(c);
                looseColliders.RemoveAt(i--);
                MakeLoose(c);
                continue;
            }
            c.syncedPosition = p; c.syncedRotation = r;
            c.ownBody!.Position = p;
            c.ownBody.Orientation = r;
        }
        w.Step(dt, false);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var body = b.body!;
            var t = b.Transform;
            if (b.IsKinematic)
            {
                body.Position = t.Position; // land exactly where the object is
                PoseGuard.AfterStep(b);
                continue;
            }
            PoseGuard.AfterStep(b);
            b.previousStepPosition = b.lastStepPosition;
            b.lastStepPosition = body.Position;
            t.Position = body.Position;
            if (!b.LockRotation) t.Rotation = body.Orientation;
            b.syncedPosition = t.Position;
            b.syncedRotation = t.Rotation;
        }
    }

    static void ShowInBetween()
    {
        float k = GameTime.PhysicsFraction;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            // Every frame, stepped or not, so nothing that follows a body reads a non-finite pose.
            if (b.body != null) PoseGuard.Keep(b);
            if (!b.Interpolate || b.IsKinematic || b.body == null) continue;
            var t = b.Transform;
            if (t.Position != b.syncedPosition) continue; // code moved it since the step: that wins
            var shown = Vector3.Lerp(b.previousStepPosition, b.lastStepPosition, k);
            t.Position = shown;
            b.syncedPosition = shown;
        }
    }

    /// <summary>
    /// Digests of the physics world's inner state (the broad phase's tree, which pairs of shapes touch,
    /// the awake bodies' motion), for the frame trace: runs that part show it here first. The contacts
    /// go by pair, not by place in the library's list, whose order differs from process to process.
    /// </summary>
    public static string Digest() => Digest(null);

    // The physics library counts the ids it gives out for the whole process, so the trace gives them as
    // counted from the world's start, which is the same in every run of one session (absent in other
    // versions of the library: then 0).
    static readonly System.Reflection.FieldInfo? idCounter =
        typeof(World).GetField("_idCounter", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
    static ulong IdCount => idCounter?.GetValue(null) is ulong n ? n : 0;
    static ulong idBase;

    /// <summary>As <see cref="Digest()"/>, with the touching pairs of shapes, in order, into <paramref name="pairs"/>.</summary>
    public static string Digest(System.Text.StringBuilder? pairs)
    {
        if (world == null) return "none";
        const ulong start = 14695981039346656037, prime = 1099511628211;
        ulong tree = start, contacts = 0, state = 0;
        foreach (ref readonly var n in world.DynamicTree.Nodes)
            tree = (tree ^ (ulong)(uint)(n.Left * 31 + n.Right * 7 + n.Parent)) * prime;
        var raw = world.RawData;
        var keys = new List<(ulong, ulong)>(raw.ActiveContacts.Length);
        foreach (ref readonly var c in raw.ActiveContacts)
        {
            ulong a = c.Key.Key1 - idBase, b = c.Key.Key2 - idBase;
            keys.Add((a, b));
            contacts += ((start ^ a) * prime ^ b) * prime;
        }
        if (pairs != null)
        {
            keys.Sort();
            foreach (var (a, b) in keys) pairs.Append(' ').Append((long)a).Append(':').Append((long)b);
        }
        foreach (ref readonly var b in raw.ActiveRigidBodies)
            state += ((start ^ (ulong)BitConverter.SingleToInt32Bits(b.Position.X + b.Velocity.Y * 3 + b.AngularVelocity.Z * 5)) * prime ^ (ulong)BitConverter.SingleToInt32Bits(b.Orientation.W)) * prime;
        return $"tree={world.DynamicTree.Root}/{tree:x16} contacts={keys.Count}/{contacts:x16} bodies={raw.ActiveRigidBodies.Length}/{state:x16} ids={IdCount - idBase}";
    }

    static bool NearlySame(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999999f;

    // ---- contacts -------------------------------------------------------------------------------

    // Sized for a busy street, so that a step with more contacts than any before grows nothing.
    static HashSet<long> pairsNow = new(256), pairsBefore = new(256);
    static readonly List<long> enters = new(64), exits = new(64);
    static readonly List<IDynamicTreeProxy> candidates = new(256);
    static readonly List<(ulong a, ulong b)> collisionQueue = new(256);
    static readonly List<Component> receivers = new();
    static readonly Collision contact = new();

    static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.serial, b.serial), hi = Math.Max(a.serial, b.serial);
        return ((long)lo << 32) | (uint)hi;
    }

    static void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        collisionQueue.Add((data.Key.Key1, data.Key.Key2));
    }

    static void ReportContacts()
    {
        if (world == null) return;
        FindTriggerPairs();
        enters.Clear(); exits.Clear();
        foreach (var k in pairsNow) if (!pairsBefore.Contains(k)) enters.Add(k);
        foreach (var k in pairsBefore) if (!pairsNow.Contains(k)) exits.Add(k);
        (pairsBefore, pairsNow) = (pairsNow, pairsBefore);
        if (enters.Count > 1) enters.Sort();
        if (exits.Count > 1) exits.Sort();
        foreach (var k in enters) ReportPair(k, enter: true);
        foreach (var k in exits) ReportPair(k, enter: false);
        if (departed.Count > 0)
        {
            foreach (var serial in departed) bySerial.Remove(serial);
            departed.Clear();
        }

        if (collisionQueue.Count == 0) return;
        // Found in the broad phase's order, which differs from run to run; heard in the shapes' order.
        if (collisionQueue.Count > 1) collisionQueue.Sort();
        for (int i = 0; i < collisionQueue.Count; i++)
        {
            var (ka, kb) = collisionQueue[i];
            if (!byShapeId.TryGetValue(ka, out var a) || !byShapeId.TryGetValue(kb, out var b)) continue;
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue;
            // Walking over the seams of the ground starts contacts all the time; only listeners get a record.
            bool hearA = Listens(a), hearB = Listens(b);
            if (!hearA && !hearB) continue;
            ContactBetween(a, b, out var point, out var normal);
            var va = a.carrier?.Velocity ?? Vector3.Zero;
            var vb = b.carrier?.Velocity ?? Vector3.Zero;
            if (hearA) Send(a, b, contact.Fill(b, point, normal, va - vb));
            if (hearB) Send(b, a, contact.Fill(a, point, -normal, vb - va));
        }
        collisionQueue.Clear();
        contact.Clear();
    }

    static void FindTriggerPairs()
    {
        pairsNow.Clear();
        var tree = world!.DynamicTree;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.IsActiveAndEnabled) continue;
            for (int s = 0; s < t.shapes.Count; s++)
            {
                var ts = t.shapes[s];
                candidates.Clear();
                var box = ts.WorldBoundingBox;
                tree.Query(candidates, box);
                for (int k = 0; k < candidates.Count; k++)
                {
                    if (candidates[k] is not RigidBodyShape os || !owners.TryGetValue(os, out var o)) continue;
                    if (o == t || !o.IsActiveAndEnabled) continue;
                    if (t.carrier == null && o.carrier == null) continue;
                    if (t.carrier != null && t.carrier == o.carrier) continue;
                    if (!LayersCollide(t.Object.Layer, o.Object.Layer)) continue;
                    long key = PairKey(t, o);
                    if (pairsNow.Contains(key)) continue;
                    if (Overlaps(ts, os)) pairsNow.Add(key);
                }
            }
        }
    }

    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        if (JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox)) return false;
        var oa = ba.Orientation; var ob = bb.Orientation; var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    static void ReportPair(long key, bool enter)
    {
        bySerial.TryGetValue((int)(key >> 32), out var a);
        bySerial.TryGetValue((int)(uint)key, out var b);
        // The trigger speaks first: when only one side is a trigger it is the one reported as "this".
        if (a != null && b != null && !a.IsTrigger && b.IsTrigger) (a, b) = (b, a);
        if (a == null || b == null) return;
        // A side that has been disabled or destroyed hears nothing; the other still learns it has left.
        SendTrigger(a, b, enter);
        SendTrigger(b, a, enter);
    }

    static void SendTrigger(Collider self, Collider other, bool enter)
    {
        CollectReceivers(self);
        for (int i = 0; i < receivers.Count; i++)
        {
            var c = receivers[i];
            if (!c.IsActiveAndEnabled) continue;
            try { if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other); }
            catch (Exception e) { Log.Exception(e, $"{c} ({(enter ? "trigger enter" : "trigger exit")})"); }
        }
    }

    static void Send(Collider self, Collider other, Collision collision)
    {
        CollectReceivers(self);
        for (int i = 0; i < receivers.Count; i++)
        {
            var c = receivers[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnCollisionEnter(collision); }
            catch (Exception e) { Log.Exception(e, $"{c} (collision enter)"); }
        }
    }

    [KeptAcrossResets] static readonly Dictionary<Type, bool> listening = new();

    /// <summary>Whether any component on the collider's object (or its body's) has a collision-enter step.</summary>
    static bool Listens(Collider c)
    {
        CollectReceivers(c);
        for (int i = 0; i < receivers.Count; i++)
        {
            var t = receivers[i].GetType();
            if (!listening.TryGetValue(t, out var yes))
            {
                var m = t.GetMethod(nameof(Component.OnCollisionEnter), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
                listening[t] = yes = m != null && m.DeclaringType != typeof(Component);
            }
            if (yes) return true;
        }
        return false;
    }

    /// <summary>The components that hear about a collider's contacts: those on its object, and on its body's object.</summary>
    static void CollectReceivers(Collider c)
    {
        receivers.Clear();
        var comps = c.Object.Components;
        for (int i = 0; i < comps.Count; i++) receivers.Add(comps[i]);
        var carrierObject = c.carrier?.Object;
        if (carrierObject != null && carrierObject != c.Object)
        {
            comps = carrierObject.Components;
            for (int i = 0; i < comps.Count; i++) receivers.Add(comps[i]);
        }
    }

    static void ContactBetween(Collider a, Collider b, out Vector3 point, out Vector3 normal)
    {
        point = (a.Transform.Position + b.Transform.Position) * 0.5f;
        normal = Vector3.UnitY;
        if (a.shapes.Count == 0 || b.shapes.Count == 0) return;
        var sa = a.shapes[0]; var sb = b.shapes[0];
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        if (ba == null || bb == null) return;
        var oa = ba.Orientation; var ob = bb.Orientation; var pa = ba.Position; var pb = bb.Position;
        if (NarrowPhase.Collision(sa, sb, oa, ob, pa, pb, out var pointA, out var pointB, out var n, out _))
        {
            point = ((Vector3)pointA + (Vector3)pointB) * 0.5f;
            if (((Vector3)n).LengthSquared() > 1e-12f) normal = Vector3.Normalize(-(Vector3)n);
        }
    }

    // ---- queries --------------------------------------------------------------------------------

    static int queryMask;
    static bool queryTriggers;
    static PhysicsBody? queryIgnore;
    static readonly DynamicTree.RayCastFilterPre rayPre = RayAccepts;
    static readonly DynamicTree.RayCastFilterPost rayPost = RayStartsOutside;
    static readonly DynamicTree.SweepCastFilterPre sweepPre = RayAccepts;
    static readonly DynamicTree.SweepCastFilterPost sweepPost = SweepStartsApart;

    static bool Accepts(Collider c) =>
        c.IsActiveAndEnabled && (queryMask & (1 << c.Object.Layer)) != 0 && (queryTriggers || !c.IsTrigger)
        && (queryIgnore == null || c.carrier != queryIgnore);

    static bool RayAccepts(IDynamicTreeProxy proxy) => proxy is RigidBodyShape s && owners.TryGetValue(s, out var c) && Accepts(c);

    // A ray that starts inside a collider does not hit it: a gun inside its own holder's capsule still shoots out.
    static bool RayStartsOutside(DynamicTree.RayCastResult r) => r.Lambda > 0 || ((Vector3)r.Normal).LengthSquared() > 0;

    static bool SweepStartsApart(DynamicTree.SweepCastResult r) => r.Lambda > 0 || ((Vector3)r.Normal).LengthSquared() > 0;

    /// <summary>
    /// The nearest collider on the ray within <paramref name="maxDistance"/>, on a layer of <paramref name="layerMask"/>.
    /// Colliders the ray starts inside are not hit; triggers only when <see cref="QueriesHitTriggers"/> is on.
    /// </summary>
    public static bool CastRay(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRayCast)
    {
        hit = default;
        if (world == null || float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        float len = direction.Length();
        if (len < 1e-12f || !float.IsFinite(len)) return false;
        var dir = direction / len;
        queryMask = layerMask; queryTriggers = QueriesHitTriggers; queryIgnore = null;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance)) found = world.DynamicTree.RayCast(origin, dir, rayPre, rayPost, out proxy, out normal, out lambda);
        else found = world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape s || !owners.TryGetValue(s, out var c)) return false;
        hit = new RayHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = c };
        return true;
    }

    public static bool CastRay(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRayCast) =>
        CastRay(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>Every collider that a ball of <paramref name="radius"/> at <paramref name="center"/> touches, in registration order.</summary>
    public static Collider[] CollidersInSphere(Vector3 center, float radius, int layerMask = Layers.Everything)
    {
        var list = new List<Collider>();
        CollidersInSphere(center, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>As <see cref="CollidersInSphere(Vector3, float, int)"/>, into a list the caller keeps (no garbage); returns the count.</summary>
    public static int CollidersInSphere(Vector3 center, float radius, List<Collider> into, int layerMask = Layers.Everything)
    {
        into.Clear();
        if (world == null || !(radius >= 0) || !float.IsFinite(radius)) return 0;
        queryMask = layerMask; queryTriggers = QueriesHitTriggers; queryIgnore = null;
        var r = MathF.Max(radius, 1e-4f);
        var box = new JBoundingBox(center - new Vector3(r), center + new Vector3(r));
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(r);
        var ident = JQuaternion.Identity;
        JVector c0 = center;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape s || !owners.TryGetValue(s, out var c) || !Accepts(c)) continue;
            if (into.Contains(c)) continue;
            var b = s.RigidBody;
            if (b == null) continue;
            var ob = b.Orientation; var pb = b.Position;
            if (NarrowPhase.Overlap(sphere, s, ident, ob, c0, pb)) into.Add(c);
        }
        if (into.Count > 1) into.Sort(static (x, y) => x.serial.CompareTo(y.serial));
        return into.Count;
    }

    /// <summary>
    /// The nearest collider a ball of <paramref name="radius"/> meets when swept from <paramref name="from"/>
    /// along <paramref name="direction"/> up to <paramref name="maxDistance"/>; colliders the ball starts in,
    /// triggers and the colliders of <paramref name="ignore"/> are passed through.
    /// </summary>
    public static bool CastSphere(Vector3 from, float radius, Vector3 direction, out RayHit hit, float maxDistance, int layerMask = Layers.DefaultRayCast, PhysicsBody? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !float.IsFinite(len) || !(maxDistance > 0) || !(radius > 0)) return false;
        return SweepSphere(from, radius, direction / len, maxDistance, layerMask, ignore, out hit);
    }

    // ---- for the character mover ----------------------------------------------------------------

    /// <summary>Sweeps a ball from <paramref name="from"/> along <paramref name="direction"/> (unit) up to <paramref name="distance"/>.</summary>
    internal static bool SweepSphere(Vector3 from, float radius, Vector3 direction, float distance, int layerMask, PhysicsBody? ignore, out RayHit hit)
    {
        hit = default;
        if (world == null) return false;
        queryMask = layerMask; queryTriggers = false; queryIgnore = ignore;
        JVector p = from, d = direction;
        if (!world.DynamicTree.SweepCastSphere(radius, p, d, distance, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        if (proxy is not RigidBodyShape s || !owners.TryGetValue(s, out var c)) return false;
        var nv = (Vector3)normal;
        hit = new RayHit { Point = pointB, Normal = nv.LengthSquared() > 1e-12f ? -Vector3.Normalize(nv) : Vector3.UnitY, Distance = lambda, Collider = c };
        return true;
    }
}
