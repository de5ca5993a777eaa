using System.Numerics;

namespace SmallCity.Platform.Vehicles;

/// <summary>
/// The streets as a graph for traffic: crossings and bends are nodes (on the street's centre
/// line), streets are links. Cars drive on the right of a link, <see cref="LaneOffset"/> from the centre.
/// </summary>
public sealed class StreetGraph
{
    public readonly List<Vector3> Nodes = new();
    public readonly List<List<int>> Links = new();
    public float LaneOffset = 2.2f;

    public int Add(Vector3 at)
    {
        Nodes.Add(at);
        Links.Add(new List<int>());
        return Nodes.Count - 1;
    }

    /// <summary>A street between two nodes, driven both ways unless <paramref name="bothWays"/> is off.</summary>
    public void Link(int a, int b, bool bothWays = true)
    {
        if (!Links[a].Contains(b)) Links[a].Add(b);
        if (bothWays && !Links[b].Contains(a)) Links[b].Add(a);
    }

    /// <summary>The point on the right-hand lane at <paramref name="node"/> for a car going from <paramref name="from"/>.</summary>
    public Vector3 LanePoint(int from, int node)
    {
        var d = Nodes[node] - Nodes[from];
        d.Y = 0;
        if (d.LengthSquared() < 1e-6f) return Nodes[node];
        d = Vector3.Normalize(d);
        var right = new Vector3(d.Z, 0, -d.X);
        return Nodes[node] + right * LaneOffset;
    }
}

/// <summary>
/// AI traffic: drives its cars along the street graph, each on the right-hand lane from node to
/// node, slowing for bends, keeping its distance to whatever is ahead (other cars, moving or
/// stopped, people on foot, a wall) and stopping for it. A car that is stuck backs off and tries again.
/// </summary>
public sealed class Traffic : Component
{
    public StreetGraph? graph;
    public float CruiseSpeed = 42f;     // km/h
    public float LookAhead = 16f;
    /// <summary>How far to the side of a car another one still counts as in its lane (narrow streets want it tight, or parked cars at the kerb stop the traffic).</summary>
    public float LaneHalfWidth = 2.3f;

    sealed class Plan
    {
        public Vehicle car = null!;
        public int from, to, next;
        public float cruise, stuckFor, reverseFor, heldFor, heldByPlayerFor;
        /// <summary>Where the car last was 3 m from, and how long it has stayed within them since.</summary>
        public Vector3 anchor;
        public float stillFor;
    }

    readonly List<Plan> plans = new();

    public int Count => plans.Count;

    /// <summary>Hands <paramref name="car"/> to the traffic, driving from node <paramref name="from"/> toward <paramref name="to"/>.</summary>
    public void Add(Vehicle car, int from, int to)
    {
        car.status = VehicleStatus.AI;
        plans.Add(new Plan { car = car, from = from, to = to, next = graph != null ? NextNode(from, to) : -1, cruise = CruiseSpeed * Rng.Range(0.85f, 1.15f) });
    }

    /// <summary>Places <paramref name="count"/> cars on the streets' lanes, spread over the links, the templates taken in turn.</summary>
    public List<Vehicle> Spawn(IReadOnlyList<Template> templates, int count, SceneObject? parent = null)
    {
        var made = new List<Vehicle>();
        if (graph == null || graph.Nodes.Count < 2 || templates.Count == 0) return made;
        var links = new List<(int a, int b)>();
        for (int a = 0; a < graph.Nodes.Count; a++) foreach (var b in graph.Links[a]) links.Add((a, b));
        if (links.Count == 0) return made;
        for (int i = 0; i < count; i++)
        {
            // A stride that shares no factor with the number of links visits every link before any is used twice.
            int stride = 7;
            while (Gcd(stride, links.Count) != 1) stride++;
            var (a, b) = links[(i * stride) % links.Count];
            float along = 0.3f + 0.4f * ((i / links.Count) % 2);
            var from = Vector3.Lerp(graph.Nodes[a], graph.Nodes[b], along);
            var dir = Vector3.Normalize(graph.Nodes[b] - graph.Nodes[a]);
            var right = new Vector3(dir.Z, 0, -dir.X);
            var at = from + right * graph.LaneOffset;
            var rot = MathX.LookRotation(dir, Vector3.UnitY);
            var o = templates[i % templates.Count].Copy(at, rot, parent);
            var car = o.GetComponent<Vehicle>();
            if (car == null) continue;
            o.Transform.Position = at + Vector3.UnitY * (car.RideHeight + 0.05f);
            Add(car, a, b);
            made.Add(car);
        }
        return made;
    }

    protected internal override void OnFrame()
    {
        if (graph == null) return;
        float dt = GameTime.Delta;
        if (dt <= 0) return;
        for (int i = plans.Count - 1; i >= 0; i--)
        {
            var p = plans[i];
            if (!Live.Is(p.car)) { plans.RemoveAt(i); continue; }
            if (p.car.status != VehicleStatus.AI) continue;   // the player took it, or it was left empty
            Steer(p, dt);
        }
    }

    /// <summary>Taking a parked or player-left car back into the traffic.</summary>
    public void Resume(Vehicle car)
    {
        foreach (var p in plans) if (p.car == car) { car.status = VehicleStatus.AI; return; }
    }

    void Steer(Plan p, float dt)
    {
        var car = p.car;
        var t = car.Transform;
        var pos = t.Position;
        var fwd = t.Forward; fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        var g = graph!;

        var target = g.LanePoint(p.from, p.to);
        var flat = target - pos; flat.Y = 0;
        if (flat.Length() < 7f || Vector3.Dot(flat, Vector3.Normalize(g.Nodes[p.to] - g.Nodes[p.from]) with { Y = 0 }) < 0)
        {
            p.from = p.to; p.to = p.next;
            p.next = NextNode(p.from, p.to);
            target = g.LanePoint(p.from, p.to);
            flat = target - pos; flat.Y = 0;
        }
        // Aim at the lane a little ahead of the car rather than at the far crossing: a car knocked off
        // its lane (by a crash, a back-off, a wide turn) joins it again within a car length or two
        // instead of crossing the street on a long slant into the parked cars or the oncoming lane.
        var aim = LaneAhead(target - (g.Nodes[p.to] - g.Nodes[p.from]), target, pos, PursuitAhead);
        var toAim = aim - pos; toAim.Y = 0;
        var dir = toAim.LengthSquared() > 1e-6f ? Vector3.Normalize(toAim) : fwd;
        var side = new Vector3(fwd.Z, 0, -fwd.X);
        float angle = MathF.Atan2(Vector3.Dot(dir, side), Vector3.Dot(dir, fwd)) * MathX.Rad2Deg;
        float steer = Math.Clamp(angle / 30f, -1f, 1f);

        // Slow for the bend at the next node.
        float want = p.cruise;
        int after = p.next;
        if (after >= 0)
        {
            var a = g.Nodes[p.to] - g.Nodes[p.from]; var b = g.Nodes[after] - g.Nodes[p.to];
            a.Y = b.Y = 0;
            if (a.LengthSquared() > 0 && b.LengthSquared() > 0)
            {
                float turn = MathX.Angle(a, b);
                float near = MathX.Clamp01(1f - flat.Length() / 30f);
                want = MathX.Lerp(want, MathF.Min(want, 22f), near * MathX.Clamp01(turn / 80f));
            }
        }
        want = MathF.Min(want, MathX.Lerp(p.cruise, 14f, MathX.Clamp01(MathF.Abs(angle) / 60f)));

        // Keep the distance to what is ahead.
        float gap = Ahead(car, pos, fwd);
        if (gap < LookAhead) want = MathF.Min(want, MathF.Max(0, (gap - 5f) * 4f));

        float speed = car.ForwardSpeed * 3.6f;
        float throttle = Math.Clamp((want - speed) * 0.12f, -1f, 1f);
        if (want < 1f) throttle = speed > 0.5f ? -1f : 0f;

        // Stuck for good (off the road against a wall, in a knot of cars that backing off does not
        // untie): where no one sees it, the car is taken off and put on a free lane elsewhere.
        if (Vector3.DistanceSquared(pos, p.anchor) > 9f) { p.anchor = pos; p.stillFor = 0; }
        else if (!personAhead) p.stillFor += dt;
        if (p.stillFor > GiveUpAfter && Replace(p)) return;

        // Stuck against something: back off a little, turned the other way, then try again.
        if (p.reverseFor > 0)
        {
            p.reverseFor -= dt;
            // Backing with the wheels turned away from the lane swings the nose toward it.
            car.SetAiInput(-0.6f, -MathF.Sign(angle) * MathF.Max(MathF.Abs(steer), 0.8f));
            return;
        }
        // Wanting under 5 km/h is waiting (a crawl that no throttle turns into motion), so one of the two always counts.
        bool still = MathF.Abs(speed) < 2f;
        if (want >= 5f && still) p.stuckFor += dt; else p.stuckFor = 0;
        if (p.stuckFor > 4f) { p.stuckFor = 0; p.reverseFor = 1.6f; }
        // Held for long by something that is not a person (a wall it ended up facing, a car that
        // will not move): back off and try again, so a street never stays locked for good.
        if (want < 5f && still && !personAhead) p.heldFor += dt; else p.heldFor = 0;
        if (p.heldFor > HeldTooLong) { p.heldFor = 0; p.reverseFor = 1.6f; }
        // Someone standing in the road gets the horn: once they have had a moment, then now and again.
        if (playerAhead && MathF.Abs(speed) < 2f) p.heldByPlayerFor += dt; else p.heldByPlayerFor = 0;
        if (p.heldByPlayerFor > VehicleSounds.PatienceSeconds) { p.heldByPlayerFor = -3.5f; car.Sounds?.Honk(); }
        car.SetAiInput(throttle, steer);
    }

    /// <summary>How far along its lane ahead of itself a car steers for (m).</summary>
    const float PursuitAhead = 9f;

    /// <summary>
    /// The point <paramref name="ahead"/> metres past <paramref name="pos"/>'s place along the lane from
    /// <paramref name="start"/> to <paramref name="end"/>, never past its end.
    /// </summary>
    static Vector3 LaneAhead(Vector3 start, Vector3 end, Vector3 pos, float ahead)
    {
        var run = end - start; run.Y = 0;
        float len = run.Length();
        if (len < 1e-3f) return end;
        var along = run / len;
        float t = Vector3.Dot(pos - start, along) + ahead;
        return t >= len ? end : start + along * MathF.Max(t, 0f);
    }

    /// <summary>Seconds a car may stay within 3 m of one place, with no person ahead of it, before it is put elsewhere out of sight.</summary>
    public float GiveUpAfter = 30f;
    /// <summary>Nearer than this to the camera a car is never moved: the player could see it vanish or appear.</summary>
    public float OutOfSight = 70f;

    /// <summary>
    /// Puts a stuck car on the lane of a street where the camera is not, with room ahead and behind;
    /// false (the car stays and keeps trying) while the camera is near it or no street has room.
    /// </summary>
    bool Replace(Plan p)
    {
        var cam = Camera.Main;
        var eye = cam != null ? cam.Transform.Position : p.car.Transform.Position;
        if (Vector3.Distance(eye, p.car.Transform.Position) < OutOfSight || p.car.Body is not { } body) return false;
        var g = graph!;
        int count = 0;
        for (int a = 0; a < g.Nodes.Count; a++) count += g.Links[a].Count;
        if (count == 0) return false;
        int first = Rng.Range(0, count);
        for (int k = 0; k < count; k++)
        {
            var (a, b) = LinkAt((first + k) % count);
            var dir = g.Nodes[b] - g.Nodes[a]; dir.Y = 0;
            if (dir.LengthSquared() < 1e-6f) continue;
            dir = Vector3.Normalize(dir);
            var at = Vector3.Lerp(g.Nodes[a], g.Nodes[b], 0.5f) + new Vector3(dir.Z, 0, -dir.X) * g.LaneOffset;
            if (Vector3.Distance(eye, at) < OutOfSight || !Free(at, p.car)) continue;
            p.car.Transform.Rotation = MathX.LookRotation(dir, Vector3.UnitY);
            body.MoveTo(at + Vector3.UnitY * (p.car.RideHeight + 0.05f));
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            p.from = a; p.to = b; p.next = NextNode(a, b);
            p.anchor = at; p.stillFor = p.stuckFor = p.heldFor = p.reverseFor = 0;
            return true;
        }
        return false;
    }

    (int a, int b) LinkAt(int index)
    {
        var g = graph!;
        for (int a = 0; a < g.Nodes.Count; a++)
        {
            if (index < g.Links[a].Count) return (a, g.Links[a][index]);
            index -= g.Links[a].Count;
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>No vehicle within two car lengths of <paramref name="at"/>.</summary>
    static bool Free(Vector3 at, Vehicle self)
    {
        foreach (var other in Vehicle.all)
            if (other != self && Vector3.DistanceSquared(other.Transform.Position with { Y = at.Y }, at) < 12f * 12f) return false;
        return true;
    }

    /// <summary>Distance to the nearest thing in the car's path: a car ahead in its lane, or any solid the bumper ray meets.</summary>
    float Ahead(Vehicle car, Vector3 pos, Vector3 fwd)
    {
        float best = float.PositiveInfinity;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        foreach (var other in Vehicle.all)
        {
            if (other == car || GivesWay(car, fwd, other)) continue;
            var rel = other.Transform.Position - pos; rel.Y = 0;
            float along = Vector3.Dot(rel, fwd);
            if (along <= 0 || along > LookAhead + 4f) continue;
            if (MathF.Abs(Vector3.Dot(rel, right)) > LaneHalfWidth) continue;
            best = MathF.Min(best, along);
        }
        var from = pos + Vector3.UnitY * 0.7f + fwd * 2.4f;
        if (Physics.CastRay(from, fwd, out var hit, LookAhead, Layers.DefaultRayCast) && hit.Object?.GetComponentInParent<Vehicle>() is var met && met != car
            && !(met != null && GivesWay(car, fwd, met)))
            best = MathF.Min(best, hit.Distance + 2.4f);
        // People in the way: a ball as wide as the car swept down the lane finds them even where rays pass them by (the player).
        var nose = pos + Vector3.UnitY * 0.4f + fwd * 1.2f;
        personAhead = playerAhead = false;
        if (Physics.CastSphere(nose, PersonSweep, fwd, out var person, LookAhead, PeopleLayers, car.Body) && IsPerson(person.Object))
        {
            best = MathF.Min(best, person.Distance + 1.2f);
            personAhead = true;
            playerAhead = person.Distance < 9f && IsPlayer(person.Object);
        }
        return best;
    }

    /// <summary>
    /// Right of way between two traffic cars that meet across a crossing, both held: each would wait
    /// for the other for good and the streets would lock up, so the one added to the traffic first
    /// goes on and the other waits for it. A moving car, a car of the player's or a parked one is
    /// always waited for.
    /// </summary>
    bool GivesWay(Vehicle car, Vector3 fwd, Vehicle other)
    {
        if (MathF.Abs(other.ForwardSpeed) > HeldSpeed) return false;
        var of = other.Transform.Forward; of.Y = 0;
        // Not the same way: that is a queue, where waiting is right.
        if (of.LengthSquared() < 1e-6f || Vector3.Dot(Vector3.Normalize(of), fwd) > 0.7f) return false;
        int mine = -1, theirs = -1;
        for (int i = 0; i < plans.Count; i++)
        {
            if (plans[i].car == car) mine = i;
            else if (plans[i].car == other) theirs = i;
        }
        return mine >= 0 && theirs >= 0 && other.status == VehicleStatus.AI && mine < theirs;
    }

    /// <summary>Whether the last look ahead found a person in the lane: for a person a car waits as long as it takes.</summary>
    bool personAhead;
    /// <summary>Whether that person was the player, close in front.</summary>
    bool playerAhead;

    /// <summary>Seconds a car waits, held by something that is not a person, before it backs off and tries again.</summary>
    public float HeldTooLong = 8f;

    /// <summary>Below this (m/s) a car counts as held where it stands.</summary>
    const float HeldSpeed = 1.5f;

    /// <summary>Half the car's width and a person's: someone stepping into the lane is seen before the wing reaches them.</summary>
    const float PersonSweep = 1.1f;
    /// <summary>Where people are: the characters' layer, and the layer rays pass through, where the player walks.</summary>
    const int PeopleLayers = (1 << Layers.Characters) | (1 << Layers.IgnoreRayCast);

    static bool IsPerson(SceneObject? o) =>
        o != null && (o.GetComponentInParent<Locomotion.CharacterMover>() != null || o.GetComponentInParent<AI.Health>() != null);

    static bool IsPlayer(SceneObject? o)
    {
        for (var t = o?.Transform; t != null; t = t.Parent) if (t.Object.CompareTag("Player")) return true;
        return false;
    }

    static int Gcd(int a, int b) { while (b != 0) (a, b) = (b, a % b); return a; }

    int NextNode(int from, int at)
    {
        var links = graph!.Links[at];
        if (links.Count == 0) return from;
        if (links.Count == 1) return links[0];
        int pick;
        do pick = links[Rng.Range(0, links.Count)]; while (pick == from);
        return pick;
    }
}
