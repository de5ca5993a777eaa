/*
 * Plays out fights, hit areas, spawning, removal and kill counting in small scenes built in code.
 * Scene objects are made in the LoadFixture callback and captured in locals, then the tests step
 * the engine with Frames or RunUntil and read state back. Duel sets up the fights from a passive
 * target and one enemy copied from a template, while Spawner sets up two groups that send a bare
 * Grunt. Many expected values are exact, so they depend on the 1/60 s frame and on which effects
 * happen inside a call and which need a frame.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Tests;

/// <summary>Enemies that fight, the spawner's groups, hit areas and damage, removal after death, and the kill tally.</summary>
public class EnemyTests : EngineTest
{
    static Health Target(Vector3 at, float hp = 1000f)
    {
        var o = new SceneObject("Sam", at) { Tag = "Player", Layer = Layers.IgnoreRayCast };
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0);
        var h = o.AddComponent<Health>();
        h.maxHealth = h.currentHealth = hp;
        return h;
    }

    /// <summary>
    /// The box is 1 high and centred at -0.5, which puts its top at y = 0. It reaches 40 units each
    /// way from the origin, so enemies have to be placed within that.
    /// </summary>
    static void Ground() => new SceneObject("Ground", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);

    /// <summary>
    /// Measures distance on the ground plane only, so a difference in height between two characters
    /// does not count.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    (Health target, SceneObject enemy, EnemyBehaviour brain) Duel(Template kind, Vector3 enemyAt, float targetHp = 1000f)
    {
        // The load callback fills this in, which is why the enemy is copied only after LoadFixture
        // returns. The half turn makes an enemy placed on the +Z side face the target at the
        // origin.
        Health? target = null;
        LoadFixture(_ => { Ground(); target = Target(Vector3.Zero, targetHp); });
        var enemy = kind.Copy(enemyAt, MathX.Euler(0, 180, 0));
        var brain = enemy.GetComponent<EnemyBehaviour>()!;
        return (target!, enemy, brain);
    }

    [Fact]
    public void ABoxerNoticesClosesInAndPunches()
    {
        var (target, boxer, brain) = Duel(Enemies.Boxer, new Vector3(0, 0, 12));
        Frames(10);
        Assert.Equal(EnemyState.Alert, brain.state);   // in sight and in range
        // Waiting for the first loss of health lets the next checks see a single blow: 1000 - 9 =
        // 991. A fist that hurt twice in one swing would leave 982.
        RunUntil(() => target.currentHealth < target.maxHealth, 900);
        Assert.InRange(Flat(boxer.Transform.Position, target.Transform.Position), 0.6f, 1.6f);
        // The sender is the boxer's root transform, not that of the fist that touched the target.
        Assert.Same(boxer.Transform, target.lastDamageSender);
        Assert.Equal(1000f - 9f, target.currentHealth);   // one fist, once a swing
        RunUntil(() => target.currentHealth <= 1000f - 27f, 600);
        // After at least three blows the total loss must still be a whole multiple of 9, so no
        // blow was partial.
        Assert.Equal(0f, (1000f - target.currentHealth) % 9f);
    }

    [Theory]
    [InlineData("ShotGunEnemy", 4.5f)]
    [InlineData("RiffleEnemy", 7f)]
    public void AGunmanBacksOffToHisDistanceAndShoots(string kind, float keepAway)
    {
        var template = kind == "ShotGunEnemy" ? Enemies.ShotGun : Enemies.Rifle;
        // The enemy starts 2.5 units away, nearer than either keepAway value, so it has to retreat
        // to pass. For the shotgun the lower bound is 4.5 - 0.8 = 3.7, for the rifle 7 - 0.8 =
        // 6.2.
        var (target, enemy, brain) = Duel(template, new Vector3(0, 0, 2.5f));
        brain.Alert();
        RunUntil(() => target.currentHealth < target.maxHealth, 600);
        Assert.Same(enemy.Transform, target.lastDamageSender);
        Frames(240);
        Assert.InRange(Flat(enemy.Transform.Position, Vector3.Zero), keepAway - 0.8f, brain.shootRange + 1f);
        Assert.True(enemy.GetComponent<EnemyShooter>()!.shotsFired >= 2);
    }

    [Fact]
    public void AFarTargetIsLeftAloneUntilTheEnemyIsHurtOrSentIn()
    {
        // At 40 units the boxer stays idle for a full second. A single point of damage is then
        // enough to set it chasing, whatever the distance.
        var (target, _, brain) = Duel(Enemies.Boxer, new Vector3(0, 0, 40));
        Frames(60);
        Assert.Equal(EnemyState.Idle, brain.state);
        brain.GetComponent<Health>()!.TakeDamage(1f, target.Transform);
        Frames(40);
        Assert.Equal(EnemyState.Chase, brain.state);
    }

    [Fact]
    public void BlowsMakeAnEnemyFlinchAndDeathLaysItDownAndRemovesIt()
    {
        var (target, boxer, brain) = Duel(Enemies.Boxer, new Vector3(0, 0, 30));
        var health = boxer.GetComponent<Health>()!;
        var anim = boxer.GetComponent<Animator>()!;
        int removing = 0;
        // Counts how often removal is announced. The extra 30 frames at the end would expose a
        // second announcement.
        boxer.GetComponent<DestroyAfterDelay>()!.Removing.Add(() => removing++);
        Frames(2);
        health.TakeDamage(30f, target.Transform);
        // No frame runs between the blow and this check, so the state must change inside
        // TakeDamage. The animator is read only after two more frames.
        Assert.Equal(EnemyState.Hurt, brain.state);
        Frames(2);
        Assert.Equal("Hit", anim.CurrentState(5));
        var bar = boxer.GetComponent<HealthBar>()!;
        Assert.True(bar.Showing);

        // Together with the first 30 this kills the boxer. The checks up to the health bar run
        // without a frame between, so death must switch off the collider, make the body kinematic
        // and hide the bar within the call.
        health.TakeDamage(500f, target.Transform);
        Assert.Equal(EnemyState.Dead, brain.state);
        Assert.Equal(1f, anim.GetLayerWeight(3));
        Assert.False(boxer.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(boxer.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.False(bar.Showing);
        Frames(60);
        Assert.Equal("Death", anim.CurrentState(3));
        Assert.InRange(Bodies.Bone(boxer, Humanoid.Hips).Position.Y, -0.1f, 0.5f);   // on the ground
        RunUntil(() => boxer.IsDestroyed, 60 * 6);
        // This compares the game clock itself, not the time since death; the few frames played
        // before the fatal blow fit in the 1.5 s of slack.
        Assert.InRange(GameTime.Since, Enemies.RemoveAfter, Enemies.RemoveAfter + 1.5f);
        Frames(30);
        Assert.Equal(1, removing);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void TheBossShrugsOffMostBlows(int blows, bool flinches)
    {
        var (target, boss, brain) = Duel(Enemies.Boss, new Vector3(0, 0, 30));
        Frames(2);
        // The blows land in one go with no frame between them: four make 40 damage and cause no
        // flinch, the fifth brings it to 50 and does.
        for (int i = 0; i < blows; i++) boss.GetComponent<Health>()!.TakeDamage(10f, target.Transform);
        Assert.Equal(flinches, brain.state == EnemyState.Hurt);
    }

    [Fact]
    public void EnemiesStandDownOnceThePlayerIsDead()
    {
        // The low health lets the rifle finish the target within the 1200 frames, or 20 s, allowed
        // below.
        var (target, _, brain) = Duel(Enemies.Rifle, new Vector3(0, 0, 12), targetHp: 30f);
        brain.Alert();
        RunUntil(() => target.isDead, 1200);
        Frames(5);
        Assert.Equal(EnemyState.Idle, brain.state);
    }

    // ---- hit areas and damage ------------------------------------------------------------------

    [Fact]
    public void AHitAreaHurtsEachCharacterOnceASwingAndNeverItsOwner()
    {
        Damage? fist = null;
        Health? owner = null, other = null, friend = null;
        LoadFixture(_ =>
        {
            owner = Target(Vector3.Zero);
            // Replaces the "Player" tag that Target sets. Tags are plain strings, so this spelling
            // must match ignoreTag and the friend's tag exactly.
            owner.Object.Tag = "Enenmy";
            fist = new SceneObject("Fist", new Vector3(0, 1, 0.3f), owner.Object).AddComponent<Damage>();
            fist.damageValue = 7; fist.radius = 0.5f; fist.layerMask = Layers.Everything; fist.ignoreTag = "Enenmy";
            // Both bystanders overlap the fist's sphere: level distances of 0.4 and about 0.36 are
            // below the combined radii of 0.5 + 0.3. Only the tag separates the one who is hurt
            // from the one who is spared.
            other = Target(new Vector3(0, 0, 0.7f));
            friend = Target(new Vector3(0.3f, 0, 0.5f));
            friend.Object.Tag = "Enenmy";
        });
        Frames(2);
        fist!.SwitchOn();
        // Ten frames of steady overlap cost just 7 health, since a character is hurt once for each
        // time the area is switched on.
        Frames(10);
        Assert.Equal(993f, other!.currentHealth);
        Assert.Same(owner!.Transform, other.lastDamageSender);
        Assert.Equal(1000f, owner.currentHealth);
        Assert.Equal(1000f, friend!.currentHealth);
        fist.SwitchOff();
        Frames(5);
        // Switching off and on again starts a new swing, so the same character can be hurt again:
        // 993 - 7 = 986.
        fist.SwitchOn();
        Frames(1);
        Assert.Equal(986f, other.currentHealth);
        Assert.Equal(2, fist.hits);
    }

    [Fact]
    public void AttackControlSwitchesItsAreasAndLetsGoWhenPutAway()
    {
        AttackControl? control = null;
        Damage? blade = null;
        LoadFixture(_ =>
        {
            var o = new SceneObject("Sword");
            control = o.AddComponent<AttackControl>();
            blade = new SceneObject("Edge", o).AddComponent<Damage>();
            control.hitAreas = new[] { blade };
        });
        int on = 0, off = 0;
        control!.AttackEnabled.Add(() => on++);
        control.AttackDisabled.Add(() => off++);
        control.EnableAttack();
        Assert.True(blade!.IsOn);
        // DisableAttack is not called here; hiding the object must itself switch the blade off and
        // raise AttackDisabled once.
        control.Object.Hide();
        Assert.False(blade.IsOn);
        Assert.Equal((1, 1), (on, off));
    }

    // ---- the spawner ---------------------------------------------------------------------------

    static readonly Template Grunt = new("Grunt", p =>
    {
        // A grunt has health but no behaviour and no removal component, so its body stays in the
        // scene after death unless a test destroys it.
        var o = new SceneObject("Grunt", p);
        o.AddComponent<Health>();
        return o;
    });

    /// <summary>
    /// A total of 0 sets no cap: the interval test below leaves it at 0 and sees five sent. Both
    /// groups share the same two points but are started by name, separately.
    /// </summary>
    EnemySpawner Spawner(int alive, float interval, int total = 0)
    {
        EnemySpawner? s = null;
        LoadFixture(_ =>
        {
            var o = new SceneObject("Spawner");
            s = o.AddComponent<EnemySpawner>();
            var points = new[] { new SceneObject("A", new Vector3(5, 0, 0), o).Transform, new SceneObject("B", new Vector3(-5, 0, 0), o).Transform };
            s.AddGroup(new SpawnGroup("Boxer", new[] { Grunt }, points) { maxAlive = alive, interval = interval, total = total });
            s.AddGroup(new SpawnGroup("Rifle", new[] { Grunt }, points) { maxAlive = alive, interval = interval });
        });
        return s!;
    }

    [Fact]
    public void AStartedGroupSendsAtItsIntervalUpToItsLimitAlive()
    {
        var spawner = Spawner(alive: 3, interval: 1f);
        var group = spawner.Group("Boxer")!;
        var sent = new List<SceneObject>();
        group.Spawned.Add(sent.Add);
        Frames(30);
        Assert.Empty(sent);
        spawner.StartSpawning("Boxer");
        // The first enemy comes at once rather than after an interval. At 59 frames there is still
        // one, and at 62, just past 1 s, the second has come.
        Frames(1);
        Assert.Single(sent);
        Frames(58);
        Assert.Single(sent);
        Frames(3);
        Assert.Equal(2, sent.Count);
        // Five more seconds would allow five more at this interval, but the limit of three alive
        // holds the group back.
        Frames(300);
        Assert.Equal(3, sent.Count);   // the limit alive
        Assert.Equal(3, group.AliveCount);
        Assert.Equal(0, spawner.Group("Rifle")!.SpawnedCount);
        Assert.All(sent, o => Assert.Same(spawner.Object, o.Parent));
        // Spawn points are taken in turn, starting with the first in the array.
        Assert.Equal(new Vector3(5, 0, 0), sent[0].Transform.Position);
        Assert.Equal(new Vector3(-5, 0, 0), sent[1].Transform.Position);

        sent[0].GetComponent<Health>()!.TakeDamage(500f);   // a dead body frees its place
        // The interval ran out long ago while the group was full, so the replacement follows
        // within two frames.
        Frames(2);
        Assert.Equal(4, sent.Count);
        spawner.PauseSpawning("Boxer");
        // This frees a place during the pause, yet nothing is sent for 2 s. Restarting fills it
        // within two frames, without a fresh interval.
        sent[1].Destroy();
        Frames(120);
        Assert.Equal(4, sent.Count);
        spawner.StartSpawning("Boxer");
        Frames(2);
        Assert.Equal(5, sent.Count);
    }

    [Fact]
    public void AGroupWithATotalStopsByItselfAndAnUnknownGroupIsNamed()
    {
        // The limit of 10 alive is never reached, so only the total can stop the group; one second
        // at 0.1 s would otherwise send far more than two.
        var spawner = Spawner(alive: 10, interval: 0.1f, total: 2);
        spawner.StartSpawning("Boxer");
        Frames(60);
        var g = spawner.Group("Boxer")!;
        Assert.Equal(2, g.SpawnedCount);
        Assert.False(g.IsSpawning);
        spawner.StartSpawning("Bosses");
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("no spawn group named 'Bosses'"));
    }

    // ---- removal and the game's counts ---------------------------------------------------------

    [Fact]
    public void ARemovedEnemyIsCountedOnceByWhatTheSceneBound()
    {
        Health? health = null;
        DestroyEnemyAfterDelay? removal = null;
        LoadFixture(_ =>
        {
            new SceneObject("Waves").AddComponent<Level3SpawnControl>();
            var o = new SceneObject("Enemy");
            health = o.AddComponent<Health>();
            removal = o.AddComponent<DestroyEnemyAfterDelay>();
            removal.delay = 2f;
            // Two handlers are bound to one event, and each of the two counters read at the end
            // must go up by exactly one.
            removal.Removing.Add(removal.killCount2);
            removal.Removing.Add(removal.killCoint);
        });
        // An object that has Health waits for its death, so a second of play must not start the
        // countdown.
        Frames(60);
        Assert.False(removal!.IsCounting);
        health!.TakeDamage(200f);
        // 100 frames are about 1.67 s, short of the 2 s delay; 30 more make about 2.17 s and pass
        // it.
        Frames(100);
        Assert.False(removal.Object.IsDestroyed);
        Frames(30);
        Assert.True(removal.Object.IsDestroyed);
        Assert.Equal(1, Level3SpawnControl.instance!.killcount);
        // The counter is static, so expecting 1 also requires it to be 0 when the test starts.
        Assert.Equal(1, PlayerMove.killCount);
    }

    [Fact]
    public void ADelayedRemovalWithoutHealthStartsOnItsFirstFrame()
    {
        // With no Health to wait for, the delay of 0.5 s is 30 frames: the object is there after
        // 25 and gone after 35.
        LoadFixture(_ => new SceneObject("Smoke").AddComponent<DestroyAfterDelay>().delay = 0.5f);
        var smoke = Engine.FindObject("Smoke")!;
        Frames(25);
        Assert.False(smoke.IsDestroyed);
        Frames(10);
        Assert.True(smoke.IsDestroyed);
    }

    [Fact]
    public void TheKillTallyCountsByKindAndADuplicateGoes()
    {
        LoadFixture(_ =>
        {
            new SceneObject("EnemyManager").AddComponent<EnemyManager>();
        });
        // The manager clears its counts on its first frame, so that frame must pass before any
        // kill is reported.
        Frames(1);
        var tally = EnemyManager.Instance!;
        for (int i = 0; i < 3; i++) tally.IncrementShotGunDeads();
        tally.IncrementRiffleDeaths();
        tally.IncrementBoxerDeaths();
        tally.BossEnemyDeath_();
        // The boss is kept as a yes or no, so a second report changes nothing.
        tally.BossEnemyDeath_();
        Assert.Equal((3, 1, 1, true), (tally.GetShotGunDeads(), tally.GetRiffleDeaths(), tally.GetBoxerDEaths(), tally.GetBossEnemyDeath()));
        Assert.Equal(new[] { "Shot Gun Enenmy Deaths: 1", "Shot Gun Enenmy Deaths: 2", "Shot Gun Enenmy Deaths: 3" },
            Log.Recent.Where(l => l.text.StartsWith("Shot Gun")).Select(l => l.text));
        Assert.Contains(Log.Recent, l => l.text == "Riffle Enemy Deaths: 1");
        Assert.Contains(Log.Recent, l => l.text == "Boxer Enemy Deaths: 1");

        var second = new SceneObject("SecondManager");
        second.AddComponent<EnemyManager>();
        // The duplicate destroys its whole object within a frame, while the first manager remains
        // the Instance and keeps its three kills.
        Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(tally, EnemyManager.Instance);
        Assert.Equal(3, tally.ShotGunDeaths);
    }

    [Fact]
    public void KillsReportedBeforeTheTallysFirstFrameAreCleared()
    {
        LoadFixture(_ =>
        {
            var m = new SceneObject("EnemyManager").AddComponent<EnemyManager>();
            // Instance and the counters already work while the scene is being built, so the count
            // reads 1 until the first frame resets it to 0.
            m.IncrementBoxerDeaths();
        });
        Assert.Equal(1, EnemyManager.Instance!.BoxerDeaths);
        Frames(1);
        Assert.Equal(0, EnemyManager.Instance.BoxerDeaths);
    }
}
