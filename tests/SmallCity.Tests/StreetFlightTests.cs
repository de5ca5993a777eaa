/*
 * Checks how a StreetFlight runner behaves under pursuit: where he starts, which pace catches him,
 * whether obstacles hold him up and how damage stops him. The grid tests call Build first; it lays
 * ground, chaser and runner, stores the last two in the fields and runs two frames. Where a
 * pursuit is needed, Chase then moves the chaser and steps the engine by turns, returning the
 * smallest gap seen. The city test uses neither: it saves a mission and position, loads level two
 * and steers the player with injected keys.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;
using SmallCity.Platform.Locomotion;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Tests;

/// <summary>
/// The flight along a street graph: a small grid of streets on open ground with a pursuer the test
/// moves straight at the runner, and the real city with Sam sprinting after Johnas.
/// </summary>
public class StreetFlightTests : EngineTest
{
    /// <summary>
    /// Metres between neighbouring corners, and how far the pavement lies from the street's line.
    /// With Grid at 4 the street lines run at 0, 40, 80 and 120 on both axes.
    /// </summary>
    const float Spacing = 40f, Side = 5f;
    const int Grid = 4;

    /// <summary>
    /// Both are set inside Build's fixture callback, so a test must call Build before it touches
    /// them or calls Chase.
    /// </summary>
    StreetFlight flight = null!;
    Transform chaser = null!;

    static StreetGraph Streets()
    {
        var g = new StreetGraph();
        // Corners are added row by row, so corner (i, j) has index i * Grid + j, which the links
        // below rely on: (1, 2) is 6 and stands at (40, 0, 80).
        for (int i = 0; i < Grid; i++) for (int j = 0; j < Grid; j++) g.Add(new Vector3(i * Spacing, 0, j * Spacing));
        for (int i = 0; i < Grid; i++)
            for (int j = 0; j < Grid; j++)
            {
                // Each corner links only to its next neighbour along each axis, so no street is
                // entered twice; the bounds checks stop at the last row and column.
                if (i + 1 < Grid) g.Link(i * Grid + j, (i + 1) * Grid + j);
                if (j + 1 < Grid) g.Link(i * Grid + j, i * Grid + j + 1);
            }
        return g;
    }

    /// <summary>The runner as level two builds Johnas, on the fixture's streets, down at 350.</summary>
    static StreetFlight Runner(Vector3 at)
    {
        var o = new SceneObject("Runner", at) { Layer = Layers.Characters };
        Bodies.Dress(o, Portraits.JonasLook);
        o.AddComponent<Animator>().Controller = CombatAnimation.Enemy("Runner");
        var cap = o.AddComponent<CapsuleCollider>();
        // Half of 1.8 is 0.9, so the capsule's bottom sits at the object's origin and he stands on
        // ground whose top is y = 0.
        cap.Radius = 0.32f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        var body = o.AddComponent<PhysicsBody>();
        body.Mass = 75; body.LockRotation = true; body.Friction = 0;
        var mover = o.AddComponent<CharacterMover>();
        mover.TouchControls = static () => true;
        mover.TakeJumpRequest = static () => false;
        mover.FollowsCrouch = false;
        var h = o.AddComponent<Health>();
        h.maxHealth = h.currentHealth = 500;
        var f = o.AddComponent<StreetFlight>();
        f.streets = Streets();
        f.sideOffset = Side;
        f.downAtHealth = 350;
        return f;
    }

    void Build(Vector3 chaserAt, Action? more = null)
    {
        LoadFixture(_ =>
        {
            new SceneObject("Ground", new Vector3(60, -0.5f, 60)).AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            // The chaser has no collider or body, so walls don't stop it. The runner is handed no
            // reference to it; the "Player" tag is its only mark.
            chaser = new SceneObject("Chaser", chaserAt) { Tag = "Player" }.Transform;
            // The middle of a block, 20 m from the nearest street lines; the start test expects
            // him on a corner once Build's two frames have run.
            flight = Runner(new Vector3(60, 0, 60));
            more?.Invoke();
        });
        Frames(2);
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    /// <summary>Moves the chaser straight at the runner at <paramref name="speed"/> m/s for <paramref name="seconds"/>; the closest they came.</summary>
    float Chase(float speed, float seconds, Action<int>? eachFrame = null)
    {
        float closest = float.MaxValue;
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            // Height is dropped, so the chaser keeps its own Y and the gap is measured along the
            // ground.
            var to = Flat(flight.Transform.Position - chaser.Position);
            float d = to.Length();
            closest = MathF.Min(closest, d);
            // One frame's step at 60 frames a second, 0.105 m at 6.3 m/s, cut short so the chaser
            // halts 0.9 m away. That also keeps Normalize from a zero vector.
            if (d > 0.9f) chaser.Position += Vector3.Normalize(to) * MathF.Min(speed / 60f, d - 0.9f);
            Frames(1);
            eachFrame?.Invoke(i);
        }
        return closest;
    }

    [Fact]
    public void HeStartsALeadAwayOnAPavementCorner()
    {
        Build(new Vector3(8, 0, 20));
        float lead = Vector3.Distance(Flat(flight.Transform.Position), new Vector3(8, 0, 20));
        // From (8, 20) the pavement corners (5, 5) and (5, 35) are both about 15.3 m away, within
        // the range.
        Assert.InRange(lead, 12f, 20f);
        var p = flight.Transform.Position;
        // On a corner: Side off two street lines.
        Assert.Equal(Side, MathF.Abs(p.X - MathF.Round(p.X / Spacing) * Spacing), 1);
        Assert.Equal(Side, MathF.Abs(p.Z - MathF.Round(p.Z / Spacing) * Spacing), 1);
        Assert.Equal(FlightState.Fleeing, flight.state);
    }

    [Theory]
    [InlineData(1.5f, 40f, false)]   // walking after him: he keeps well ahead
    [InlineData(6.3f, 30f, true)]    // sprinting: he tires and is caught
    [InlineData(14f, 20f, true)]     // in a car
    public void APursuerIsKeptOffOrCatchesUpByHisPace(float speed, float seconds, bool caught)
    {
        Build(new Vector3(8, 0, 8));
        float closest = Chase(speed, seconds);
        // The chaser halts at 0.9 m, so 1.5 m counts as caught; the other case needs more than 8 m
        // in every sampled frame.
        if (caught) Assert.True(closest < 1.5f, $"closest {closest:0.0} m");
        else Assert.True(closest > 8f, $"closest {closest:0.0} m");
    }

    [Fact]
    public void ChasedForAMinuteHeStaysInsideTheStreetsAndIsNeverHeldInOnePlace()
    {
        // A wall across one pavement and a crate on another: he has to find his way round them.
        Build(new Vector3(8, 0, 8), () =>
        {
            // Centred on the pavement line x = 85 and 3 m wide, it blocks x from 83.5 to 86.5.
            new SceneObject("Wall", new Vector3(80 + Side, 1, 60)).AddComponent<BoxCollider>().Size = new Vector3(3, 2, 0.4f);
            new SceneObject("Crate", new Vector3(60 - Side, 0.5f, 40 + Side)).AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1, 1.2f);
        });
        var lastMoved = 0f;
        var anchor = flight.Transform.Position;
        float longestHeld = 0;
        Chase(3.2f, 60f, _ =>
        {
            var p = flight.Transform.Position;
            // The outer pavements lie at -5 and 125; 1.5 m of slack allows -6.5 to 126.5.
            Assert.InRange(p.X, -Side - 1.5f, (Grid - 1) * Spacing + Side + 1.5f);
            Assert.InRange(p.Z, -Side - 1.5f, (Grid - 1) * Spacing + Side + 1.5f);
            bool running = flight.state is FlightState.Fleeing or FlightState.Tired;
            // The clock restarts after more than a metre of travel from the anchor, or whenever he
            // is neither Fleeing nor Tired, so shuffling on the spot still counts as held.
            if (!running || Vector3.Distance(Flat(p), Flat(anchor)) > 1f) { anchor = p; lastMoved = GameTime.Since; }
            longestHeld = MathF.Max(longestHeld, GameTime.Since - lastMoved);
        });
        Assert.True(longestHeld < 4f, $"held {longestHeld:0.0} s in one place");
    }

    [Fact]
    public void ABlowMakesHimFlinchAndAtThreeHundredFiftyHeGoesDownAlive()
    {
        Build(new Vector3(20, 0, 20));
        var health = flight.GetComponent<Health>()!;
        float before = flight.stamina;
        // 500 - 34 leaves 466, above the 350 limit, so this blow only makes him flinch.
        health.TakeDamage(34, chaser);
        Frames(1);
        Assert.Equal(FlightState.Hurt, flight.state);
        Assert.True(flight.stamina < before);
        Frames(60);
        Assert.NotEqual(FlightState.Hurt, flight.state);
        int downs = 0;
        flight.WentDown.Add(() => downs++);
        // 466 - 120 leaves 346, just under 350: he goes down with plenty of health left.
        health.TakeDamage(120, chaser);
        Frames(30);
        Assert.Equal(FlightState.Down, flight.state);
        Assert.Equal(1, downs);
        Assert.False(health.isDead);
        Assert.False(flight.GetComponent<Collider>()!.Enabled);   // lying there, blows pass over him
        var at = flight.Transform.Position;
        Frames(120);
        Assert.True(Vector3.Distance(at, flight.Transform.Position) < 0.05f);
        Assert.Equal(1f, flight.GetComponent<Animator>()!.GetLayerWeight(CharacterLayers.Death));
    }

    [Fact]
    public void InTheCitySamSprintingAfterJohnasCatchesHim()
    {
        // The prefs are written before the scene loads, so that the level starts from this mission
        // and position.
        Prefs.SetInt(PrefKeys.CurrentMission, 3);
        Prefs.SetString(PrefKeys.CurrentScene, Scenes.LevelTwo);
        Prefs.SetFloat(PrefKeys.PlayerPosX, 5.9f);
        Prefs.SetFloat(PrefKeys.PlayerPosY, CityPlan.Kerb);
        Prefs.SetFloat(PrefKeys.PlayerPosZ, -94.2f);
        Prefs.Commit();
        LoadGameScene(Scenes.LevelTwo);
        Frames(3);
        var sam = ThirdPersonInput.Instance!;
        var johnas = Engine.FindObject("Johnas")!;
        float closest = float.MaxValue;
        Input.Injected.KeyDown(Key.W);
        Input.Injected.KeyDown(Key.LeftShift);
        // At most 45 seconds of frames; the loop ends as soon as the gap is 1.6 m or less.
        for (int i = 0; i < 60 * 45 && closest > 1.6f; i++)
        {
            var to = johnas.Transform.Position - sam.Transform.Position;
            // The angle is measured from +Z toward +X, so a target due +X gives 90. It is set anew
            // before each frame, so holding W keeps heading straight at him.
            sam.CameraHorizontalAngle = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
            Frames(1);
            closest = MathF.Min(closest, Vector3.Distance(Flat(johnas.Transform.Position), Flat(sam.Transform.Position)));
            var p = johnas.Transform.Position;
            Assert.True(MathF.Abs(p.X) < CityPlan.WallAt && MathF.Abs(p.Z) < CityPlan.WallAt, $"Johnas left the city at {p}");
        }
        Input.Injected.KeyUp(Key.W);
        Input.Injected.KeyUp(Key.LeftShift);
        Assert.True(closest <= 1.6f, $"closest {closest:0.0} m");
    }
}
