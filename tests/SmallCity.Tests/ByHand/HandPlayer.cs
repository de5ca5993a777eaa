using System.Numerics;
using System.Text;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Tests;

/// <summary>
/// A player at the keyboard and mouse, for the tests that show a person can finish the game. It looks
/// at the game the way a player's eyes do (where Sam, the people and the enemies are, what the screen
/// shows) and gives the game nothing but input: keys, mouse motion and buttons, clicks on on-screen
/// buttons. Every input it gives is written down as a play script, so a run can be read and replayed.
/// </summary>
public sealed class HandPlayer
{
    public const float Frame = 1f / 60f;
    /// <summary>Degrees the view turns for a pixel of mouse motion (measured: 140 pixels turn it 70°).</summary>
    const float DegreesPerPixel = 0.5f;

    public readonly StringBuilder Script = new();
    public readonly List<string> Notes = new();
    int framesSinceInput;
    readonly HashSet<Key> held = new();
    bool leftHeld;

    public int Frames { get; private set; }
    public double Seconds => Frames * Frame;

    public static ThirdPersonInput? Sam => ThirdPersonInput.Instance;
    public static Vector3 SamAt => Sam?.Transform.Position ?? Vector3.Zero;

    // ---- time ----

    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.RunFrame(Frame);
            Frames++;
            framesSinceInput++;
        }
    }

    public void Wait(float seconds) => Step(Math.Max(1, (int)MathF.Round(seconds / Frame)));

    /// <summary>Runs frames until <paramref name="done"/>, doing <paramref name="each"/> before every frame; fails with <paramref name="what"/> after <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> done, float seconds, string what, Action? each = null)
    {
        int limit = (int)(seconds / Frame);
        for (int i = 0; i < limit; i++)
        {
            if (done()) return;
            each?.Invoke();
            Step();
        }
        if (done()) return;
        ReleaseAll();
        var foes = string.Join("; ", Enemies().Select(e => FormattableString.Invariant($"{e.Object.Name} {e.state} at {e.Transform.Position} with {e.GetComponent<Health>()?.currentHealth:0}")));
        var gun = Sam?.ActiveWeapon;
        throw new HandPlayerStuck($"{what}: not done after {seconds:0} s (at {Seconds:0.0} s of play, Sam at {SamAt} with {Sam?.GetComponent<Health>()?.currentHealth:0} health, heading {Sam?.CameraHorizontalAngle:0} pitch {Sam?.CameraVerticalAngle:0}, gun {gun?.weaponName} {gun?.ammoCount}, scene {Engine.ActiveScene.Name}; enemies: {foes})");
    }

    // ---- input, written down as it is given ----

    void Log(string line)
    {
        if (framesSinceInput > 0) Script.Append("frames ").Append(framesSinceInput).Append('\n');
        framesSinceInput = 0;
        Script.Append(line).Append('\n');
    }

    public void Down(Key k) { if (held.Add(k)) { Input.Injected.KeyDown(k); Log($"key down {k}"); } }
    public void Up(Key k) { if (held.Remove(k)) { Input.Injected.KeyUp(k); Log($"key up {k}"); } }
    public void Press(Key k) { Input.Injected.KeyPress(k); Log($"key press {k}"); }
    public void MouseLeft(bool down)
    {
        if (down == leftHeld) return;
        leftHeld = down;
        if (down) Input.Injected.MouseDown(MouseButton.Left); else Input.Injected.MouseUp(MouseButton.Left);
        Log(down ? "mouse down left" : "mouse up left");
    }
    public void ClickLeft() { Input.Injected.MouseClick(MouseButton.Left); Log("mouse click left"); }
    public void Mouse(float dx, float dy)
    {
        if (MathF.Abs(dx) < 0.05f && MathF.Abs(dy) < 0.05f) return;
        Input.Injected.MouseMotion(new Vector2(dx, dy));
        Log(FormattableString.Invariant($"mouse delta {dx:0.##} {dy:0.##}"));
    }

    public void ReleaseAll()
    {
        foreach (var k in held.ToArray()) Up(k);
        MouseLeft(false);
    }

    /// <summary>Clicks the on-screen button named <paramref name="name"/>, as a finger or the pointer would; false when it is not there to click.</summary>
    public bool Click(string name)
    {
        var b = Engine.FindObject(name)?.GetComponent<Button>();
        if (b == null || !b.IsActiveAndEnabled || !b.interactable) return false;
        Log($"click {name}");
        return b.Tap();
    }

    public static bool Shows(string name) => Engine.FindObject(name) is { ActiveInHierarchy: true };

    // ---- looking ----

    static float Wrap(float a) => ((a % 360f) + 540f) % 360f - 180f;

    public static float Bearing(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;

    /// <summary>Turns the view toward <paramref name="point"/> a frame's worth; returns the degrees still to go.</summary>
    public float TurnToward(Vector3 point, float maxPixels = 90f, bool alongTheView = false)
    {
        var sam = Sam;
        if (sam == null) return 180f;
        float diff = Wrap(Bearing(SamAt, point) - sam.CameraHorizontalAngle);
        // Aiming, what counts is the middle of the screen: the view's own line, from the camera.
        if (alongTheView && Camera.Main is { } cam)
        {
            var f = cam.Transform.Forward;
            diff = Wrap(Bearing(cam.Transform.Position, point) - MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
        }
        float px = Math.Clamp(diff / DegreesPerPixel * 0.6f, -maxPixels, maxPixels);
        if (MathF.Abs(diff) > 0.3f) Mouse(px, 0);
        return MathF.Abs(diff);
    }

    /// <summary>Tilts the view so its middle passes through <paramref name="point"/> (aiming); returns the degrees still to go up or down.</summary>
    public float TiltToward(Vector3 point)
    {
        var cam = Camera.Main;
        if (cam == null) return 90f;
        var f = cam.Transform.Forward;
        var d = Vector3.Normalize(point - cam.Transform.Position);
        float now = MathF.Asin(Math.Clamp(f.Y, -1, 1)) * 180f / MathF.PI;
        float want = MathF.Asin(Math.Clamp(d.Y, -1, 1)) * 180f / MathF.PI;
        float diff = want - now;   // > 0: look up
        if (MathF.Abs(diff) > 0.2f) Mouse(0, -Math.Clamp(diff / DegreesPerPixel * 0.6f, -60f, 60f));
        return MathF.Abs(diff);
    }

    /// <summary>In a headset: turns the head (the mouse) toward <paramref name="point"/> a frame's worth; returns the degrees still to go.</summary>
    public float LookAt(Vector3 point, float degreesPerPixel = 0.15f)
    {
        var cam = Camera.Main;
        if (cam == null) return 180f;
        var f = cam.Transform.Forward;
        var d = point - cam.Transform.Position;
        float yaw = Wrap(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI - MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float pitch = MathF.Atan2(d.Y, flat) * 180f / MathF.PI - MathF.Asin(Math.Clamp(f.Y, -1, 1)) * 180f / MathF.PI;   // > 0: up
        Mouse(Math.Clamp(yaw / degreesPerPixel * 0.5f, -120, 120), Math.Clamp(-pitch / degreesPerPixel * 0.5f, -120, 120));
        return MathF.Sqrt(yaw * yaw + pitch * pitch);
    }

    // ---- walking ----

    readonly Dictionary<(int, int), bool> open = new();
    const float Cell = 1f;

    /// <summary>Whether a person can stand in the cell: what the eye sees from above there is the street, a kerb or a path (or something that moves: people, traffic).</summary>
    bool Open(int i, int j)
    {
        if (open.TryGetValue((i, j), out var o)) return o;
        var at = new Vector3(i * Cell + Cell / 2, 40f, j * Cell + Cell / 2);
        o = true;
        foreach (var dx in new[] { -0.35f, 0.35f })
            foreach (var dz in new[] { -0.35f, 0.35f })
                if (Physics.CastRay(at + new Vector3(dx, 0, dz), -Vector3.UnitY, out var hit, 60f) && hit.Point.Y > 0.45f
                    && (hit.Collider?.AttachedBody == null || hit.Collider.Object.GetComponentInParent<Platform.Vehicles.Vehicle>() is { status: Platform.Vehicles.VehicleStatus.Empty })) o = false;
        open[(i, j)] = o;
        return o;
    }

    /// <summary>A way round buildings and cars from <paramref name="from"/> to <paramref name="to"/>, as corners to walk between.</summary>
    public List<Vector3> Route(Vector3 from, Vector3 to, int clearance = 1)
    {
        (int, int) C(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));
        var start = C(from); var goal = C(to);
        var came = new Dictionary<(int, int), (int, int)>();
        var cost = new Dictionary<(int, int), float> { [start] = 0 };
        var queue = new PriorityQueue<(int, int), float>();
        queue.Enqueue(start, 0);
        float H((int x, int z) c) => MathF.Sqrt((c.x - goal.Item1) * (c.x - goal.Item1) + (c.z - goal.Item2) * (c.z - goal.Item2));
        int expanded = 0;
        bool found = false;
        while (queue.Count > 0 && expanded < 200000)
        {
            var c = queue.Dequeue();
            expanded++;
            if (Math.Abs(c.Item1 - goal.Item1) <= 1 && Math.Abs(c.Item2 - goal.Item2) <= 1) { goal = c; found = true; break; }
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (dx == 0 && dz == 0) continue;
                    var n = (c.Item1 + dx, c.Item2 + dz);
                    if (!Open(n.Item1, n.Item2)) continue;
                    if (dx != 0 && dz != 0 && (!Open(c.Item1 + dx, c.Item2) || !Open(c.Item1, c.Item2 + dz))) continue;
                    // Keep a body's width off walls: cells beside something solid cost more.
                    float step = (dx != 0 && dz != 0 ? 1.414f : 1f) + (Near(n, clearance) ? 2f + 2f * clearance : 0f);
                    float g = cost[c] + step;
                    if (cost.TryGetValue(n, out var old) && old <= g) continue;
                    cost[n] = g; came[n] = c;
                    queue.Enqueue(n, g + H(n));
                }
        }
        var path = new List<Vector3> { to };
        if (!found) return path;
        var cells = new List<(int, int)>();
        for (var c = goal; c != start; c = came[c]) cells.Add(c);
        cells.Reverse();
        // Keep the corners only: a point is kept where the straight way from the last kept one is no longer clear.
        var points = cells.Select(c => new Vector3(c.Item1 * Cell + Cell / 2, from.Y, c.Item2 * Cell + Cell / 2)).ToList();
        var kept = new List<Vector3>();
        var last = from;
        for (int k = 1; k < points.Count; k++)
            if (!Clear(last, points[k])) { kept.Add(points[k - 1]); last = points[k - 1]; }
        kept.Add(to);
        return kept;
    }

    /// <summary>Held up, he has found something the look from above missed (a thin post): the spot just ahead is remembered as solid.</summary>
    void Bumped()
    {
        var sam = Sam;
        if (sam == null) return;
        var f = sam.Transform.Forward with { Y = 0 };
        if (f.LengthSquared() < 1e-6f) return;
        var p = SamAt + Vector3.Normalize(f) * 0.6f;
        open[((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell))] = false;
    }

    bool Near((int, int) c, int by = 1)
    {
        for (int dx = -by; dx <= by; dx++) for (int dz = -by; dz <= by; dz++) if (!Open(c.Item1 + dx, c.Item2 + dz)) return true;
        return false;
    }

    bool Clear(Vector3 a, Vector3 b)
    {
        float len = Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
        for (float t = 0; t <= len; t += Cell * 0.5f)
        {
            var p = Vector3.Lerp(a, b, len < 1e-3f ? 0 : t / len);
            var c = ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));
            if (!Open(c.Item1, c.Item2) || Near(c)) return false;
        }
        return true;
    }

    /// <summary>Walks (sprinting when far) along a route to within <paramref name="within"/> of <paramref name="to"/>.</summary>
    public void WalkTo(Func<Vector3> to, float within, float seconds, string what, bool sprint = true)
    {
        // A fresh look round: a car parked since (the one he just got out of) stands where there was street.
        open.Clear();
        var route = Route(SamAt, to());
        int leg = 0;
        var stuck = new Unsticker(this);
        Until(() => Flat(SamAt, to()) <= within, seconds, what, () =>
        {
            var target = leg < route.Count - 1 ? route[leg] : to();
            if (leg < route.Count - 1 && Flat(SamAt, target) < 1.2f) { leg++; target = leg < route.Count - 1 ? route[leg] : to(); }
            float off = TurnToward(target);
            bool far = Flat(SamAt, to()) > 8f;
            if (sprint && far && off < 30f) Down(Key.LeftShift); else Up(Key.LeftShift);
            if (off < 60f) Down(Key.W); else Up(Key.W);
            // A player who finds himself stuck jumps or steps aside and tries again.
            if (stuck.Step(what)) { route = Route(SamAt, to()); leg = 0; }
        });
        Up(Key.W); Up(Key.LeftShift); Up(Key.A); Up(Key.D);
    }

    /// <summary>A walker's way out of being stuck: held W with Sam not moving for 40 frames, he jumps or steps aside and tries again.</summary>
    sealed class Unsticker(HandPlayer p)
    {
        Vector3 lastPos = SamAt;
        int stillFrames, unstick, sidestep;

        /// <summary>One frame of watching; true on the frame he starts getting out.</summary>
        public bool Step(string what)
        {
            if (Flat(SamAt, lastPos) < 0.02f && p.held.Contains(Key.W)) stillFrames++; else stillFrames = 0;
            lastPos = SamAt;
            if (sidestep > 0)
            {
                if (--sidestep == 0) { p.Up(Key.A); p.Up(Key.D); }
                return false;
            }
            if (stillFrames <= 40) return false;
            unstick++;
            p.Bumped();
            p.Notes.Add(FormattableString.Invariant($"{what}: stuck at {SamAt} after {p.Seconds:0.0} s"));
            if (unstick % 2 == 1) p.Press(Key.Space);
            p.Down(unstick % 4 < 2 ? Key.D : Key.A);
            sidestep = 30;
            stillFrames = 0;
            return true;
        }
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>
    /// Walks the way the game shows (sprinting when far) to within <paramref name="within"/> of <paramref name="to"/>:
    /// where the arrow over Sam points while it shows, else to the beacon marking the next corner of the way,
    /// else, and for the last few metres, straight at what he is after. No way of its own.
    /// </summary>
    public void FollowTheWay(Func<Vector3> to, float within, float seconds, string what)
    {
        var arrow = Engine.FindFirst<ObjectiveIndicator>(includeHidden: true);
        var stuck = new Unsticker(this);
        Until(() => Flat(SamAt, to()) <= within, seconds, what, () =>
        {
            var goal = to();
            var aim = goal;
            if (Flat(SamAt, goal) > 4f)
            {
                if (arrow != null && arrow.Object.ActiveInHierarchy)
                {
                    var f = arrow.Transform.Forward with { Y = 0 };
                    if (f.LengthSquared() > 1e-6f) aim = SamAt + Vector3.Normalize(f) * 8f;
                }
                else if (Engine.FindObject("Waymark") is { } mark) aim = mark.Transform.Position;
            }
            float off = TurnToward(aim);
            if (Flat(SamAt, goal) > 8f && off < 30f) Down(Key.LeftShift); else Up(Key.LeftShift);
            if (off < 60f) Down(Key.W); else Up(Key.W);
            stuck.Step(what);
        });
        Up(Key.W); Up(Key.LeftShift); Up(Key.A); Up(Key.D);
    }

    // ---- fighting ----

    public static IEnumerable<EnemyBehaviour> Enemies() =>
        EnemyBehaviour.All.Where(e => Live.Is(e) && e.IsActiveAndEnabled && !e.IsDead && e.state != EnemyState.Leave);

    public static EnemyBehaviour? Nearest() => Enemies().OrderBy(e => Flat(e.Transform.Position, SamAt)).FirstOrDefault();

    /// <summary>Whether the middle of the view, turned to <paramref name="point"/>, would meet <paramref name="e"/> first.</summary>
    static bool Sees(EnemyBehaviour e, Vector3 point)
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        var from = cam.Transform.Position;
        var d = point - from;
        if (!Physics.CastRay(from, d, out var hit, d.Length() + 0.5f)) return true;
        return hit.Collider?.Object.GetComponentInParent<EnemyBehaviour>() == e;
    }

    /// <summary>Who to shoot: whoever is coming at Sam (the nearest of them), before those who hold back.</summary>
    public static EnemyBehaviour? Threat() =>
        Enemies().OrderBy(e => (EnemyBehaviour.Attackers.Contains(e) ? 0 : 1000) + (Visible(e) ? 0 : 500) + Flat(e.Transform.Position, SamAt)).FirstOrDefault();

    static bool Visible(EnemyBehaviour e) => Sees(e, e.Transform.Position + Vector3.UnitY * 1.2f) || Sees(e, e.Transform.Position + Vector3.UnitY * 1.62f);

    /// <summary>Fists: runs at the nearest enemy, faces him and punches until <paramref name="done"/>.</summary>
    public void BoxUntil(Func<bool> done, float seconds, string what)
    {
        int nextPunch = 0, still = 0, sidestep = 0, tries = 0;
        var last = SamAt;
        Until(done, seconds, what, () =>
        {
            var e = Nearest();
            if (e == null) { Up(Key.W); return; }
            var at = e.Transform.Position;
            float off = TurnToward(at);
            float d = Flat(at, SamAt);
            // Held up by something on the way to him (a car): back off to one side, then on again round it.
            if (sidestep > 0)
            {
                if (--sidestep == 0) { Up(Key.A); Up(Key.D); Up(Key.S); }
                else return;
            }
            // He winds up: a player sees the blow coming and steps back out of it, and goes in again after it.
            if (e.state == EnemyState.Attack && d < 2.6f)
            {
                Up(Key.W); Down(Key.S);
                last = SamAt;
                return;
            }
            Up(Key.S);
            if (d > 1.4f && off < 50f) Down(Key.W); else Up(Key.W);
            if (Flat(SamAt, last) < 0.02f && held.Contains(Key.W)) still++; else still = 0;
            last = SamAt;
            if (still > 30)
            {
                Notes.Add(FormattableString.Invariant($"{what}: held up at {SamAt} after {Seconds:0.0} s"));
                Up(Key.W);
                Down(Key.S);
                Down(++tries % 2 == 0 ? Key.A : Key.D);
                sidestep = 50; still = 0;
            }
            if (d < 2.2f && off < 25f && Frames >= nextPunch) { ClickLeft(); nextPunch = Frames + 20; }
            if (Frames % 60 == 0) Notes.Add(FormattableString.Invariant($"{Seconds:0}s health {Sam?.GetComponent<Health>()?.currentHealth:0}: {string.Join(", ", Enemies().Select(x => $"{x.Object.Name} {x.state} {Flat(x.Transform.Position, SamAt):0.0} m {x.GetComponent<Health>()?.currentHealth:0}"))}"));
        });
        ReleaseAll();
    }

    /// <summary>Runs after someone fleeing (sprinting while far), and swings at him when close, until <paramref name="done"/>.</summary>
    public void ChaseUntil(Func<Vector3> who, Func<bool> done, float seconds, string what)
    {
        int nextSwing = 0, routedAt = -1000, leg = 0, still = 0, sidestep = 0;
        List<Vector3>? route = null;
        var last = SamAt;
        Until(done, seconds, what, () =>
        {
            // The clock ran out (or a car knocked him flat): a player watches the ad that revives him and runs on.
            if (Shows("ReviveButton") || Shows("AdClose"))
            {
                ReleaseAll();
                if (Frames % 30 == 0 && (Click("AdClose") || Click("ReviveButton"))) Notes.Add(FormattableString.Invariant($"{what}: revived at {Seconds:0.0} s"));
                return;
            }
            var at = who();
            // Round what stands between: the way he went, as far as it can be seen.
            var aim = at;
            if (!Clear(SamAt, at))
            {
                if (route == null || Frames - routedAt > 60) { route = Route(SamAt, at); routedAt = Frames; leg = 0; }
                while (leg < route.Count - 1 && Flat(SamAt, route[leg]) < 1.2f) leg++;
                aim = route[leg];
            }
            else route = null;
            if (Flat(SamAt, last) < 0.02f && held.Contains(Key.W)) still++; else still = 0;
            last = SamAt;
            if (sidestep > 0 && --sidestep == 0) { Up(Key.A); Up(Key.D); }
            if (still > 40 && sidestep == 0)
            {
                Bumped();
                Notes.Add(FormattableString.Invariant($"{what}: stuck at {SamAt} after {Seconds:0.0} s"));
                Press(Key.Space);
                Down(Frames % 2 == 0 ? Key.D : Key.A);
                sidestep = 30; still = 0; route = null;
            }
            float off = TurnToward(aim);
            float d = Flat(at, SamAt);
            if (d > 3f && off < 30f) Down(Key.LeftShift); else Up(Key.LeftShift);
            if (d > 1.2f && off < 60f) Down(Key.W); else Up(Key.W);
            if (d < 2.2f && off < 25f && Frames >= nextSwing) { ClickLeft(); nextSwing = Frames + 20; }
            if (Frames % 120 == 0) Notes.Add(FormattableString.Invariant($"{Seconds:0}s chasing: {d:0.0} m behind, he is at {at}, Sam at {SamAt} sprinting {Sam?.issprinting} drawn {Sam?.WeaponDrawn}"));
        });
        ReleaseAll();
    }

    /// <summary>A gun: keeps at <paramref name="range"/> of the nearest enemy, aims at his chest and fires, reloading when empty, until <paramref name="done"/>.</summary>
    public void ShootUntil(Func<bool> done, float range, float seconds, string what)
    {
        EnemyBehaviour? aimedAt = null;
        Until(done, seconds, what, () =>
        {
            // Stay on the man being shot at until he is down or another comes at Sam and he does not.
            var e = Threat();
            if (aimedAt != null && Enemies().Contains(aimedAt) && (EnemyBehaviour.Attackers.Contains(aimedAt) || e == null || !EnemyBehaviour.Attackers.Contains(e))) e = aimedAt;
            aimedAt = e;
            var gun = Sam?.ActiveWeapon;
            if (e == null) { MouseLeft(false); Up(Key.W); Up(Key.S); return; }
            // The chest, or the head over the cover he stands behind; seen by neither, step aside until he is.
            var chest = e.Transform.Position + Vector3.UnitY * 1.2f;
            bool seen = Sees(e, chest);
            if (!seen && Sees(e, e.Transform.Position + Vector3.UnitY * 1.62f)) { chest = e.Transform.Position + Vector3.UnitY * 1.62f; seen = true; }

            float off = TurnToward(chest, 60f, alongTheView: true);
            float tilt = TiltToward(chest);
            float d = Flat(e.Transform.Position, SamAt);
            // Nobody in sight: hold the ground and let them come out, rather than walk into the middle of them.
            if (d > range && off < 40f && (seen || d > range * 1.8f)) Down(Key.W); else Up(Key.W);
            if (d < range * 0.6f) Down(Key.S); else Up(Key.S);
            if (ReloadWeapon.isReloading) { MouseLeft(false); return; }
            if (gun != null && gun.ammoCount <= 0) { MouseLeft(false); Press(Key.R); return; }
            bool inLine = seen && off < 2.5f && tilt < 2.5f && d < range * 1.6f;
            MouseLeft(inLine);
            if (Frames % 60 == 0) Notes.Add(FormattableString.Invariant($"{Seconds:0}s health {Sam?.GetComponent<Health>()?.currentHealth:0} {e.Object.Name} {e.state} {d:0.0} m off {off:0.0} tilt {tilt:0.0} ammo {gun?.ammoCount} fire {inLine}"));
        });
        ReleaseAll();
    }

    // ---- the screens a player reads ----

    /// <summary>Reads a conversation through: once its close button shows, presses Enter now and then until it has gone.</summary>
    public void ReadConversation(float seconds, string what)
    {
        Until(() => Shows("CloseDialogueButton"), seconds, what + " (read to its end)");
        Until(() => !Shows("CloseDialogueButton"), 10, what, () =>
        {
            if (Frames % 40 == 0) Press(Key.Enter);
        });
        Wait(0.3f);
    }

    // ---- driving ----

    public static Platform.Vehicles.Vehicle? Car => Sam?.GetComponent<Platform.Vehicles.Driver>()?.Current;

    /// <summary>
    /// Drives along the streets to within <paramref name="within"/> of <paramref name="to"/>: steering toward a
    /// point some way along the route, off the gas into bends, backing out when stuck, braking to a stop at the end.
    /// </summary>
    public void DriveTo(Func<Vector3> to, float within, float seconds, string what, float cruise = 45f)
    {
        var car = Car ?? throw new HandPlayerStuck(what + ": not in a car");
        var route = Route(car.Transform.Position, to(), clearance: 2);
        int leg = 0, slow = 0, backing = 0;
        Until(() => Flat(car.Transform.Position, to()) <= within && car.Speed < 3f, seconds, what, () =>
        {
            var at = car.Transform.Position;
            while (leg < route.Count - 1 && Flat(at, route[leg]) < 6f) leg++;
            var target = route[leg];
            // Aim a little along the way, past the corner being turned.
            var f = car.Transform.Forward;
            float angle = Wrap(Bearing(at, target) - MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
            float left = Flat(at, to());
            if (backing > 0)
            {
                backing--;
                Up(Key.W); Down(Key.S);
                Steer(-angle);
                if (backing == 0) { Up(Key.S); route = Route(at, to(), clearance: 2); leg = 0; }
                return;
            }
            Steer(angle);
            bool sharp = MathF.Abs(angle) > 35f;
            float limit = left < 25f ? 18f : sharp ? 15f : cruise;
            if (left <= within) { Up(Key.W); Down(Key.S); return; }
            if (car.Speed > limit + 6f) { Up(Key.W); Down(Key.S); }
            else if (car.Speed > limit) { Up(Key.W); Up(Key.S); }
            else { Up(Key.S); Down(Key.W); }
            if (held.Contains(Key.W) && car.Speed < 2f) slow++; else slow = 0;
            if (slow > 90)
            {
                Notes.Add(FormattableString.Invariant($"{what}: the car stuck at {at} after {Seconds:0.0} s; backing out"));
                backing = 70; slow = 0;
            }
        });
        Up(Key.W);
        Down(Key.S);
        Until(() => car.Speed < 0.5f, 8, what + " (stopping)");
        Up(Key.S); Up(Key.A); Up(Key.D);
    }

    void Steer(float angle)
    {
        if (angle > 4f) { Up(Key.A); Down(Key.D); }
        else if (angle < -4f) { Up(Key.D); Down(Key.A); }
        else { Up(Key.A); Up(Key.D); }
    }

    /// <summary>Gets into the car whose door he is at: F held until he sits in it.</summary>
    public void GetIn(string what)
    {
        Down(Key.F);
        Until(() => Car != null, 5, what);
        Wait(0.2f);
        Up(Key.F);
        Wait(0.5f);
    }

    /// <summary>Gets out: F held until he stands on the street.</summary>
    public void GetOut(string what)
    {
        Wait(0.5f);
        Down(Key.F);
        Until(() => Car == null, 5, what);
        Wait(0.2f);
        Up(Key.F);
        Wait(0.5f);
    }
}

public sealed class HandPlayerStuck(string message) : Exception(message);
