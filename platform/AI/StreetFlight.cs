using System.Numerics;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Platform.AI;

/// <summary>What a fleeing character is doing.</summary>
public enum FlightState { Waiting, Fleeing, Tired, Cornered, Hurt, Down }

/// <summary>
/// A character that runs from a pursuer along a street graph: on the pavement, block corner to
/// block corner (<see cref="sideOffset"/> from the streets' centre lines), crossing the roads at
/// the junctions, at each junction taking the street that leads furthest from the pursuer and
/// least past him. He never leaves the graph's bounds.
///
/// His pace follows the pursuer: far away he jogs and gets his breath back, at a middle distance
/// he runs, close behind he sprints, which spends his breath (<see cref="stamina"/>); spent, he is
/// tired and walks for a while. A pursuer at arm's length corners him: he cowers a moment, then
/// bolts. Each blow makes him flinch and costs him breath. At <see cref="downAtHealth"/> or less
/// he goes down on the ground and stays there, alive. When the way is blocked he tries another;
/// if he is held in one place for long, he is put on at his next waypoint.
///
/// He moves the way every character does, by root motion: "Forward" on the animator, the sprint
/// layer weighted in for the sprint, the down layer for lying on the ground, the trigger "Hit" for
/// the flinch; a character mover turns it into movement.
/// </summary>
public sealed class StreetFlight : Component
{
    public StreetGraph? streets;
    public Transform? pursuer;
    /// <summary>Without a pursuer set, the first active object with this tag.</summary>
    public string pursuerTag = "Player";
    /// <summary>Distance from the centre lines that he keeps to (on the pavement).</summary>
    public float sideOffset = 6.35f;
    /// <summary>On his first frame he is put on the route this far from the pursuer; 0 leaves him where he stands.</summary>
    public float startLead = 16f;

    /// <summary>Closer than this, he sprints.</summary>
    public float panicDistance = 16f;
    /// <summary>Further than this, he only jogs and gets his breath back.</summary>
    public float easyDistance = 32f;
    /// <summary>Seconds of sprinting from fresh to spent.</summary>
    public float sprintSeconds = 9f;
    /// <summary>Seconds of jogging from spent to fresh.</summary>
    public float recoverSeconds = 12f;
    public float tiredSeconds = 3.5f;
    /// <summary>Breath back after a tired spell.</summary>
    public float tiredRecovery = 0.4f;
    /// <summary>A pursuer this close corners him.</summary>
    public float cornerDistance = 2.2f;
    public float cornerSeconds = 1.4f;
    /// <summary>After bolting from a corner he cannot be cornered again for this long.</summary>
    public float cornerCooldown = 2.5f;
    public float hurtSeconds = 0.5f;
    /// <summary>Breath each blow costs.</summary>
    public float blowCost = 0.3f;
    /// <summary>At this health or less he goes down; 0 or below: only when dead.</summary>
    public float downAtHealth;

    public float jogForward = 0.75f, runForward = 1f, walkForward = 0.5f;
    /// <summary>The sprint layer's weight while he sprints (between the run and the sprint).</summary>
    public float sprintWeight = 0.55f;
    public int sprintLayer = 1;
    public int downLayer = 3;
    public float turnSpeed = 540f;
    public float waypointRadius = 1.1f;
    /// <summary>Held in one place this long, he takes another way; three times as long, he is put on.</summary>
    public float stuckSeconds = 1.2f;

    public FlightState state = FlightState.Waiting;
    /// <summary>0 spent to 1 fresh.</summary>
    public float stamina = 1f;

    /// <summary>Raised once, when he goes down.</summary>
    public readonly Signal WentDown = new();

    /// <summary>Times he has been put on after being held (for tests).</summary>
    public int Unstuck { get; private set; }
    /// <summary>The point he is heading for.</summary>
    public Vector3 Waypoint => phase == 0 ? legA : legB;
    public float PursuerDistance { get; private set; } = float.PositiveInfinity;

    Animator? anim;
    Health? health;
    PhysicsBody? body;
    Collider? capsule;
    float stateSince, cornerFreeAt, stuckFor, checkAt, replanFreeAt;
    Vector3 checkPos, avoid;
    Vector2 boundsMin, boundsMax;
    int legFrom = -1, legTo = -1, legSide = 1, phase;
    Vector3 legA, legB;

    protected internal override void OnCreated()
    {
        anim = GetComponent<Animator>();
        health = GetComponent<Health>();
        body = GetComponent<PhysicsBody>();
        capsule = GetComponent<Collider>();
        Setup.Require(this, anim, "animator");
        Setup.Require(this, streets, nameof(streets));
        if (health != null) health.Damaged.Add(OnHurt);
    }

    protected internal override void OnDestroyed() => health?.Damaged.Remove(OnHurt);

    protected internal override void OnFirstFrame()
    {
        if (streets == null || streets.Nodes.Count == 0) return;
        boundsMin = new Vector2(float.MaxValue); boundsMax = new Vector2(float.MinValue);
        foreach (var n in streets.Nodes)
        {
            boundsMin = Vector2.Min(boundsMin, new Vector2(n.X, n.Z));
            boundsMax = Vector2.Max(boundsMax, new Vector2(n.X, n.Z));
        }
        var chaser = FindPursuer();
        int node;
        if (startLead > 0 && chaser != null) node = PlaceAhead(chaser.Position);
        else node = NearestCorner(Transform.Position, out _);
        Plan(node, chaser?.Position ?? Transform.Position, cameFrom: -1);
        Enter(FlightState.Fleeing);
    }

    Transform? FindPursuer()
    {
        if (pursuer != null && Live.Is(pursuer)) return pursuer;
        pursuer = null;
        var o = pursuerTag.Length > 0 ? Engine.FindWithTag(pursuerTag) : null;
        return pursuer = o?.Transform;
    }

    void Enter(FlightState s)
    {
        if (state == s) return;
        state = s;
        stateSince = GameTime.Since;
    }

    float InState => GameTime.Since - stateSince;

    // ---- the route ----

    /// <summary>The corner of <paramref name="node"/> in the quarter (<paramref name="sx"/>, <paramref name="sz"/>).</summary>
    Vector3 Corner(int node, int sx, int sz) => streets!.Nodes[node] + new Vector3(sx * sideOffset, 0, sz * sideOffset);

    bool Inside(Vector3 p) =>
        p.X >= boundsMin.X - 1e-3f && p.X <= boundsMax.X + 1e-3f && p.Z >= boundsMin.Y - 1e-3f && p.Z <= boundsMax.Y + 1e-3f;

    /// <summary>The street from <paramref name="from"/> to <paramref name="to"/> on one side: its near and far corner.</summary>
    bool Leg(int from, int to, int side, out Vector3 a, out Vector3 b)
    {
        var n = streets!.Nodes;
        var d = n[to] - n[from]; d.Y = 0;
        float len = d.Length();
        if (len < 1e-3f) { a = b = n[from]; return false; }
        d /= len;
        var right = new Vector3(d.Z, 0, -d.X) * side;
        a = n[from] + (d + right) * sideOffset;
        b = n[to] + (-d + right) * sideOffset;
        return Inside(a) && Inside(b);
    }

    /// <summary>The allowed corner nearest <paramref name="p"/>, and its node.</summary>
    int NearestCorner(Vector3 p, out Vector3 corner)
    {
        int best = 0; float bestD = float.MaxValue; corner = p;
        for (int i = 0; i < streets!.Nodes.Count; i++)
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var c = Corner(i, sx, sz);
                    if (!Inside(c)) continue;
                    float d = Vector3.DistanceSquared(Flat(c), Flat(p));
                    if (d < bestD) { bestD = d; best = i; corner = c; }
                }
        return best;
    }

    /// <summary>Puts him on the corner whose distance from the pursuer is nearest the start lead.</summary>
    int PlaceAhead(Vector3 chaser)
    {
        int best = 0; float bestErr = float.MaxValue; var at = Transform.Position;
        for (int i = 0; i < streets!.Nodes.Count; i++)
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var c = Corner(i, sx, sz);
                    if (!Inside(c)) continue;
                    float err = MathF.Abs(Vector3.Distance(Flat(c), Flat(chaser)) - startLead);
                    if (err < bestErr) { bestErr = err; best = i; at = c; }
                }
        at.Y = Transform.Position.Y;
        Warp(at);
        return best;
    }

    void Warp(Vector3 p)
    {
        Transform.Position = p;
        body?.MoveTo(p);
        checkPos = p;
        stuckFor = 0;
    }

    /// <summary>Chooses the next street out of <paramref name="node"/>: far from the pursuer at its end, and not past him on the way.</summary>
    void Plan(int node, Vector3 chaser, int cameFrom)
    {
        var me = Transform.Position;
        float bestScore = float.MinValue;
        int bestTo = -1, bestSide = 1;
        Vector3 bestA = me, bestB = me;
        foreach (int to in streets!.Links[node])
            for (int side = -1; side <= 1; side += 2)
            {
                if (!Leg(node, to, side, out var a, out var b)) continue;
                float score = Vector3.Distance(Flat(b), Flat(chaser))
                              + 1.5f * MathF.Min(SegmentDistance(chaser, me, a), SegmentDistance(chaser, a, b))
                              - 0.15f * Vector3.Distance(Flat(me), Flat(a))   // no needless crossing
                              + Rng.Range(0f, 4f);
                if (to == cameFrom) score -= 25f;
                if (score > bestScore) { bestScore = score; bestTo = to; bestSide = side; bestA = a; bestB = b; }
            }
        if (bestTo < 0) return;
        legFrom = node; legTo = bestTo; legSide = bestSide; legA = bestA; legB = bestB;
        phase = Vector3.Distance(Flat(me), Flat(legA)) < waypointRadius ? 1 : 0;
    }

    /// <summary>
    /// Another way than toward <paramref name="chaser"/>: along a street, back the way he came on the
    /// same pavement; still at its start, the best other street from there.
    /// </summary>
    void Reverse(Vector3 chaser)
    {
        if (legFrom < 0 || GameTime.Since < replanFreeAt) return;
        replanFreeAt = GameTime.Since + 0.5f;
        if (phase == 0) { Plan(legFrom, chaser, legTo); return; }
        (legFrom, legTo) = (legTo, legFrom);
        legSide = -legSide;
        (legA, legB) = (legB, legA);
        phase = 1;
    }

    static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        p = Flat(p); a = Flat(a); b = Flat(b);
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    static Vector3 Flat(Vector3 v) { v.Y = 0; return v; }

    // ---- each frame ----

    protected internal override void OnFrame()
    {
        if (anim == null || streets == null || state == FlightState.Waiting || state == FlightState.Down) return;
        if (health != null && (health.isDead || (downAtHealth > 0 && health.currentHealth <= downAtHealth))) { GoDown(); return; }
        float dt = GameTime.Delta;
        if (dt <= 0) return;
        var chaser = FindPursuer();
        var me = Transform.Position;
        var chaserPos = chaser?.Position ?? me + Transform.Forward * 1000f;
        float dist = Vector3.Distance(Flat(me), Flat(chaserPos));
        PursuerDistance = dist;
        KeepInside(me);

        switch (state)
        {
            case FlightState.Hurt:
                Still(chaserPos - me);
                if (InState >= hurtSeconds) Enter(stamina <= 0 ? FlightState.Tired : FlightState.Fleeing);
                return;
            case FlightState.Cornered:
                Still(chaserPos - me);
                if (InState >= cornerSeconds)
                {
                    cornerFreeAt = GameTime.Since + cornerCooldown;
                    // Bolt away from him, back along the street if he stands in the way ahead.
                    if (Ahead(chaserPos, me)) Reverse(chaserPos);
                    Enter(FlightState.Fleeing);
                }
                return;
            case FlightState.Tired:
                stamina = MathF.Min(1f, stamina + tiredRecovery / MathF.Max(0.1f, tiredSeconds) * dt);
                if (InState >= tiredSeconds) Enter(FlightState.Fleeing);
                break;
        }

        if (dist <= cornerDistance && GameTime.Since >= cornerFreeAt && state != FlightState.Tired)
        {
            Enter(FlightState.Cornered);
            Still(chaserPos - me);
            return;
        }

        float forward, sprint = 0;
        if (state == FlightState.Tired) forward = walkForward;
        else if (dist < panicDistance && stamina > 0)
        {
            forward = runForward; sprint = sprintWeight;
            stamina -= dt / MathF.Max(0.1f, sprintSeconds);
            if (stamina <= 0) { stamina = 0; Enter(FlightState.Tired); forward = walkForward; sprint = 0; }
        }
        else if (dist < easyDistance) forward = runForward;
        else
        {
            forward = jogForward;
            stamina = MathF.Min(1f, stamina + dt / MathF.Max(0.1f, recoverSeconds));
        }

        // He turns back rather than run into the pursuer's arms.
        if (dist < panicDistance && Ahead(chaserPos, me)) Reverse(chaserPos);
        Follow(me, chaserPos, forward, sprint, dt);
    }

    /// <summary>Whether the pursuer stands on the way to the waypoint, nearer than it.</summary>
    bool Ahead(Vector3 chaser, Vector3 me)
    {
        var toWay = Flat(Waypoint - me);
        var toChaser = Flat(chaser - me);
        float w = toWay.Length(), c = toChaser.Length();
        if (w < 1e-3f || c < 1e-3f || c > w + 2f) return false;
        return Vector3.Dot(toWay / w, toChaser / c) > 0.7f;
    }

    void Follow(Vector3 me, Vector3 chaser, float forward, float sprint, float dt)
    {
        var to = Flat(Waypoint - me);
        if (to.Length() < waypointRadius)
        {
            if (phase == 0) phase = 1;
            else Plan(legTo, chaser, legFrom);
            to = Flat(Waypoint - me);
        }
        var dir = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) : Transform.Forward;
        if ((GameTime.Frame % 3) == 0 || avoid != Vector3.Zero) avoid = Avoid(me, dir);
        var want = dir + avoid;
        want.Y = 0;
        if (want.LengthSquared() < 1e-6f) want = dir;
        Face(Vector3.Normalize(want), dt);
        Move(forward, sprint);
        Progress(me, chaser, dt);
    }

    /// <summary>Held in one place: first another way, then, held on, he is put at his waypoint.</summary>
    void Progress(Vector3 me, Vector3 chaser, float dt)
    {
        if (GameTime.Since < checkAt) return;
        float moved = Vector3.Distance(Flat(me), Flat(checkPos));
        float window = 0.5f;
        checkAt = GameTime.Since + window;
        checkPos = me;
        if (moved > 0.25f) { stuckFor = 0; return; }
        float before = stuckFor;
        stuckFor += window;
        if (before < stuckSeconds && stuckFor >= stuckSeconds)
        {
            replanFreeAt = 0;
            Reverse(chaser);
        }
        if (stuckFor >= stuckSeconds * 3f)
        {
            var p = Waypoint;
            p.Y = me.Y;
            Warp(p);
            Unstuck++;
            if (phase == 0) phase = 1; else Plan(legTo, chaser, legFrom);
        }
    }

    /// <summary>Pushed or knocked out of the city's bounds (or through the ground), he is put back on the nearest corner.</summary>
    void KeepInside(Vector3 me)
    {
        const float slack = 3f;
        bool outside = me.X < boundsMin.X - sideOffset - slack || me.X > boundsMax.X + sideOffset + slack
                    || me.Z < boundsMin.Y - sideOffset - slack || me.Z > boundsMax.Y + sideOffset + slack || me.Y < -5f;
        if (!outside) return;
        int node = NearestCorner(me, out var corner);
        corner.Y = MathF.Max(0f, streets!.Nodes[node].Y);
        Warp(corner + Vector3.UnitY * 0.2f);
        Unstuck++;
        Plan(node, FindPursuer()?.Position ?? me, -1);
    }

    Vector3 Avoid(Vector3 me, Vector3 dir)
    {
        var eye = me + Vector3.UnitY * 0.6f;
        const float reach = 1.5f;
        if (!Blocked(eye, dir, reach)) return Vector3.Zero;
        var left = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f));
        var right = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.8f));
        if (!Blocked(eye, right, reach)) return right * 1.5f;
        if (!Blocked(eye, left, reach)) return left * 1.5f;
        return Vector3.Zero;
    }

    bool Blocked(Vector3 from, Vector3 dir, float reach)
    {
        if (!Physics.CastRay(from, dir, out var hit, reach) || hit.Collider == null) return false;
        return hit.Collider.Object != Object && hit.Collider.Object.GetComponentInParent<Health>() == null;
    }

    void Face(Vector3 dir, float dt)
    {
        if (dir.LengthSquared() < 1e-6f) return;
        var want = MathX.LookRotation(dir, Vector3.UnitY);
        float angle = MathX.Angle(Flat(Transform.Forward), dir);
        float step = turnSpeed * dt;
        Transform.Rotation = angle <= step || angle < 1e-3f ? want : Quaternion.Slerp(Transform.Rotation, want, step / angle);
    }

    void Still(Vector3 look)
    {
        look.Y = 0;
        if (look.LengthSquared() > 1e-4f) Face(Vector3.Normalize(look), GameTime.Delta);
        Move(0, 0);
    }

    void Move(float forward, float sprint)
    {
        if (anim == null) return;
        anim.SetFloat("Forward", forward);
        anim.SetFloat("Turn", 0);
        anim.SetLayerWeight(sprintLayer, sprint);
    }

    void OnHurt(float amount)
    {
        if (state is FlightState.Down or FlightState.Waiting) return;
        if (health != null && (health.isDead || (downAtHealth > 0 && health.currentHealth <= downAtHealth))) { GoDown(); return; }
        stamina = MathF.Max(0f, stamina - blowCost);
        anim?.SetTrigger("Hit");
        Enter(FlightState.Hurt);
    }

    /// <summary>Down on the ground, alive: he stops, lies down, and blows pass over him.</summary>
    void GoDown()
    {
        if (state == FlightState.Down) return;
        Move(0, 0);
        anim?.SetTrigger("Hit");
        anim?.SetLayerWeight(downLayer, 1f);
        if (capsule != null) capsule.Enabled = false;
        if (body != null) { body.IsKinematic = true; body.UseGravity = false; }
        Enter(FlightState.Down);
        WentDown.Invoke();
    }
}
