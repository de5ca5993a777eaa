/*
 * Plays fights out frame by frame in small fixture scenes to check who may attack, who is roused
 * by noise or a blow, how a called-off fight ends, and when the screen arrow and the fight-started
 * event react. A fight test loads ground and a target through Crowd, which then copies enemies
 * from a template with Copy, so the scene must be in place before any enemy exists. The tests
 * rouse enemies, step frames with Frames or RunUntil, and read each enemy's state along with the
 * static EnemyBehaviour.Attackers list. Because that list is shared by the whole process, the
 * tests rely on the base class resetting state around each one.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Platform;
using SmallCity.Platform.AI;
using SmallCity.Game;

namespace SmallCity.Tests;

/// <summary>The rules that make a fight one man can win: turns at him, gunfire and blows heard, and a won fight that ends.</summary>
public class FightRulesTests : EngineTest
{
    /// <summary>
    /// The capsule is 1.8 high and centred at 0.9, so it stands from the object's origin upwards,
    /// on ground whose top face is at y = 0. The "Player" tag is how the tests find him again after
    /// a load.
    /// </summary>
    static Health Target(Vector3 at)
    {
        var o = new SceneObject("Sam", at) { Tag = "Player", Layer = Layers.IgnoreRayCast };
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0);
        var h = o.AddComponent<Health>();
        // Current and maximum health start equal, so any drop below the maximum means a blow has
        // landed. The figure is large enough for him to outlast the fights here.
        h.maxHealth = h.currentHealth = 100000f;
        return h;
    }

    /// <summary>
    /// Ground distance from the origin, ignoring height. It serves as the distance to the target
    /// because Crowd puts him at the origin.
    /// </summary>
    static float Flat(Vector3 a) => new Vector2(a.X, a.Z).Length();

    /// <summary>
    /// Loads a new fixture scene on each call, so a second call in one test starts over with a new
    /// target.
    /// </summary>
    List<EnemyBehaviour> Crowd(Template kind, params Vector3[] at)
    {
        LoadFixture(_ =>
        {
            new SceneObject("Ground", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            Target(Vector3.Zero);
        });
        // ToList makes the copies here, once, in the order of the positions given; a lazy query
        // would copy new enemies each time it was read.
        return at.Select(p => Copy(kind, p)).ToList();
    }

    static EnemyBehaviour Copy(Template kind, Vector3 p)
    {
        // Turns the enemy to face the origin: from (0, 0, 8) the forward is (0, 0, -1). A position
        // straight above or on the origin has no direction to normalise, so none is passed.
        var forward = -Vector3.Normalize(p with { Y = 0 });
        var e = kind.Copy(p, MathX.LookRotation(forward, Vector3.UnitY));
        return e.GetComponent<EnemyBehaviour>()!;
    }

    /// <summary>
    /// Five enemies, each about 8 m off, are roused together and watched for eight seconds.
    /// </summary>
    [Theory]
    [InlineData("boxers")]
    [InlineData("gunmen")]
    public void AtMostTwoAttackAtOnceAndTheRestWaitTheirTurn(string kind)
    {
        var template = kind == "boxers" ? Enemies.Boxer : Enemies.ShotGun;
        var crowd = Crowd(template, new(0, 0, 8), new(7, 0, 4), new(-7, 0, 4), new(5, 0, -6), new(-5, 0, -6));
        foreach (var e in crowd) e.Alert();
        int most = 0;
        for (int i = 0; i < 60 * 8; i++)
        {
            Frames(1);
            // Counts an enemy that is striking or shooting as well as one listed as an attacker,
            // so somebody attacking without a place in the list would push the peak above two.
            most = Math.Max(most, crowd.Count(e => e.state is EnemyState.Attack or EnemyState.Shoot || EnemyBehaviour.Attackers.Contains(e)));
        }
        // The peak must be exactly two: a crowd that holds back too much fails as surely as one
        // that mobs him.
        Assert.Equal(2, most);
        var waiting = crowd.Where(e => !EnemyBehaviour.Attackers.Contains(e)).ToList();
        Assert.Equal(3, waiting.Count);
        Assert.All(waiting, e => Assert.Equal(EnemyState.Wait, e.state));
        if (kind == "boxers") Assert.All(waiting, e => Assert.True(Flat(e.Transform.Position) > 3f, $"{e.Object.Name} waits {Flat(e.Transform.Position):0.0} m off, within reach"));

        // One of the two goes down: one who waited steps in.
        var first = EnemyBehaviour.Attackers[0];
        first.GetComponent<Health>()!.TakeDamage(100000f);
        // The fallen man may still be listed just after the blow, when the count is already two,
        // so his absence is checked as well.
        RunUntil(() => EnemyBehaviour.Attackers.Count == 2 && !EnemyBehaviour.Attackers.Contains(first), 120);
        // With the first entry gone the survivor moves up to index 0 and the newcomer is at index
        // 1. The waiting list was fixed before the blow, so it still names those who had no turn.
        Assert.Contains(EnemyBehaviour.Attackers[1], waiting);
    }

    [Fact]
    public void GunfireAndABlowBringInThoseWithinFortyMetres()
    {
        // Out of the target's sight behind a wall, beyond noticing range.
        var crowd = Crowd(Enemies.ShotGun, new(0, 0, 30), new(0, 0, 45), new(30, 0, 0), new(0, 0, -37));
        new SceneObject("Wall", new Vector3(0, 2, 26)).AddComponent<BoxCollider>().Size = new Vector3(60, 4, 1);
        new SceneObject("Wall", new Vector3(26, 2, 0)).AddComponent<BoxCollider>().Size = new Vector3(1, 4, 60);
        new SceneObject("Wall", new Vector3(0, 2, -26)).AddComponent<BoxCollider>().Size = new Vector3(60, 4, 1);
        Frames(30);
        // Everyone must still be idle here, or the change after the shot would prove nothing about
        // hearing.
        Assert.All(crowd, e => Assert.Equal(EnemyState.Idle, e.state));
        EnemyBehaviour.HearGunfire(Vector3.Zero);
        Frames(1);
        // The distances from the shot are 30, 45, 30 and 37 m, so just the second stays idle.
        Assert.Equal(new[] { true, false, true, true }, crowd.Select(e => e.state != EnemyState.Idle));

        // A blow to one: those within forty metres of him come, the rest do not.
        var far = Crowd(Enemies.Boxer, new(0, 0, 60), new(0, 0, 95), new(0, 0, 110));
        Frames(10);
        // The struck man is 60 m from the player and the others are 35 and 50 m from him. The one
        // at 95 m comes, which shows the range is measured from the man hit and not from the
        // player.
        far[0].GetComponent<Health>()!.TakeDamage(5f, Engine.FindWithTag("Player")!.Transform);
        Frames(1);
        Assert.Equal(new[] { true, true, false }, far.Select(e => e.state != EnemyState.Idle));
    }

    [Fact]
    public void AWonFightEndsTheOthersStopAndLeave()
    {
        var target = (Health)null!;
        var crowd = Crowd(Enemies.Boxer, new(0, 0, 3), new(3, 0, 0));
        target = Engine.FindWithTag("Player")!.GetComponent<Health>()!;
        foreach (var e in crowd) e.Alert();
        // Waits for a first blow, so the fight is really under way when it is called off.
        RunUntil(() => target.currentHealth < target.maxHealth, 600);
        EnemyBehaviour.StandDownAll();
        // Read after the stand-down with no frame between, so any later blow would show as a
        // difference.
        float hurt = target.currentHealth;
        Frames(60 * 3);
        Assert.Equal(hurt, target.currentHealth);
        Assert.All(crowd, e => Assert.Equal(EnemyState.Leave, e.state));
        Assert.All(crowd, e => Assert.True(Flat(e.Transform.Position) > 6f, $"{e.Object.Name} is still {Flat(e.Transform.Position):0.0} m away"));
        Assert.Empty(EnemyBehaviour.Attackers);
        // Seven seconds after the stand-down the leavers must be switched off, not just far away.
        Frames(60 * 4);
        Assert.All(crowd, e => Assert.False(e.Object.ActiveSelf));
    }
}

public class AttackerArrowTests : EngineTest
{
    [Fact]
    public void AnAttackerOutOfViewIsPointedAtFromTheScreensEdgeAndTheFirstOneStartsTheFight()
    {
        AttackerArrow arrow = null!;
        Camera cam = null!;
        LoadFixture(_ =>
        {
            new SceneObject("Ground", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            var sam = new SceneObject("Sam") { Tag = "Player", Layer = Layers.IgnoreRayCast };
            var c = sam.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0);
            sam.AddComponent<Health>().maxHealth = 100000f;
            sam.GetComponent<Health>()!.currentHealth = 100000f;
            cam = new SceneObject("Main Camera", new Vector3(0, 1.6f, 6f)) { Tag = "MainCamera" }.AddComponent<Camera>();   // looking away, +z
            var canvas = new SceneObject("HUD");
            canvas.AddComponent<Canvas>();
            arrow = AttackerArrowHud.Build(canvas);
        });
        var started = new List<EnemyBehaviour>();
        // Subscribed before any enemy is roused, so the first start cannot be missed.
        EnemyBehaviour.FightStarted.Add(started.Add);
        Frames(2);
        Assert.False(arrow.arrow!.ActiveSelf);

        // Behind the camera: the arrow at the bottom edge, pointing down.
        var behind = Enemies.Boxer.Copy(new Vector3(0.5f, 0, -6f), Quaternion.Identity).GetComponent<EnemyBehaviour>()!;
        behind.Alert();
        RunUntil(() => EnemyBehaviour.Attackers.Contains(behind), 300);
        Frames(1);
        Assert.True(arrow.arrow.ActiveSelf);
        Assert.Same(behind, arrow.Pointing);
        var rect = arrow.arrow.GetComponent<UiRect>()!;
        Assert.True(rect.Offset.Y > 250f, $"the arrow is at {rect.Offset}, not at the bottom edge");
        // The picture's tip, on screen (y down): drawn pointing up, turned counter-clockwise on screen by the angle about Z.
        var q = arrow.arrow.Transform.LocalRotation;
        // For a turn about Z alone the quaternion holds the half angle's sine in Z and cosine in
        // W. Half a turn gives Z = 1 and W = 0, so the angle is pi and the tip comes out at (0,
        // 1), straight down.
        float turn = 2f * MathF.Atan2(q.Z, q.W);
        var tip = new Vector2(-MathF.Sin(turn), -MathF.Cos(turn));
        Assert.True(tip.Y > 0.9f, $"the arrow at {rect.Offset} points {tip}, the enemy at {behind.Transform.Position}, screen {cam.WorldToScreenPoint(behind.Transform.Position)} of {cam.PixelSize}");
        // The tip must lean to the side the arrow sits on; within one unit of the middle the side
        // is not checked.
        Assert.True(MathF.Sign(tip.X) == MathF.Sign(rect.Offset.X) || MathF.Abs(rect.Offset.X) < 1f, $"the arrow at {rect.Offset} points {tip}");
        Assert.Equal(new[] { behind }, started);

        // The same man seen on screen: no arrow; a second attacker soon after starts no new fight.
        cam.Transform.Position = new Vector3(0, 1.6f, 5f);
        // Half a turn about Y makes the camera look along -z, back towards both Sam and the enemy.
        cam.Transform.Rotation = MathX.Euler(0, 180, 0);
        Frames(2);
        Assert.False(arrow.arrow.ActiveSelf);
        var second = Enemies.Boxer.Copy(new Vector3(-3f, 0, 1f), Quaternion.Identity).GetComponent<EnemyBehaviour>()!;
        second.Alert();
        RunUntil(() => EnemyBehaviour.Attackers.Contains(second), 300);
        Assert.Single(started);
    }
}
