/*
 * Checks firearms, reloading, recoil and projectiles at two levels. The ballistics tests build a
 * bare gun and call its firing and bullet updates by hand, so each test sets the size and number
 * of time steps. The reload, damage, recoil and projectile tests advance whole engine frames and
 * let the components act by themselves. In both, the scene is loaded first and at least one frame
 * normally runs before anything is asserted, because components finish their setup there.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Tests;

/// <summary>The ballistic firearm, reload, recoil and the physical projectile.</summary>
public class WeaponTests : CombatTest
{
    const float Dt = 1f / 60f;

    /// <summary>A bare firearm: its muzzle at <paramref name="muzzleAt"/>, aimed at <paramref name="aimAt"/>.</summary>
    static RayCastWeapon Gun(Vector3 muzzleAt, Vector3 aimAt, float drop = 0f, int ammo = 30)
    {
        // The muzzle and both effects are children of the gun, while the aim point has no parent,
        // so the line of fire is set by two independent positions. No Damage component is added; a
        // test that needs one attaches it.
        var o = new SceneObject("Gun");
        var w = o.AddComponent<RayCastWeapon>();
        w.ammoCount = ammo; w.clipSize = 30; w.bulletDrop = drop;
        w.tracerEffect = Weapons.Tracer;
        w.rayCastOrign = new SceneObject("Muzzle", muzzleAt, o).Transform;
        w.muxleFire = new SceneObject("Flash", o).AddComponent<ParticleEffect>();
        w.metallicEffect = new SceneObject("Sparks", o).AddComponent<ParticleEffect>();
        w.CrossHair = new SceneObject("Aim", aimAt).Transform;
        return w;
    }

    /// <summary>
    /// Builds the gun inside the scene's load callback, then runs one frame before handing it over.
    /// Objects made by the more callback are created in the same load, so a wall is already in
    /// place before the first shot.
    /// </summary>
    static RayCastWeapon LoadGun(Vector3 muzzleAt, Vector3 aimAt, float drop = 0f, int ammo = 30, Action? more = null)
    {
        RayCastWeapon? gun = null;
        LoadFixture(_ => { gun = Gun(muzzleAt, aimAt, drop, ammo); more?.Invoke(); });
        Frames(1);
        return gun!;
    }

    /// <summary>
    /// Checks that height follows 50 - 0.5 * drop * t² from the bullet's total age. With a drop of
    /// 9.81, one second gives 50 - 4.905 = 45.095. Adding up the fall speed step by step would land
    /// about 0.08 away and fail at two decimals.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(9.81f)]
    public void BulletsFollowTheLineAndTheDrop(float drop)
    {
        var gun = LoadGun(new Vector3(0, 50, 0), new Vector3(0, 50, 100), drop);
        gun.StartFiring();
        var b = Assert.Single(gun.bulletList);
        // The aim point is 100 units off yet the speed is 1000, so the distance to it must not
        // scale the velocity.
        Assert.Equal(new Vector3(0, 0, 1000), b.initialVelocity);
        gun.UpdateBullet(Dt);
        var p = b.tracer!.Transform.Position;
        Assert.Equal(1000f * Dt, p.Z, 3);            // about 16.7 units a frame at 60 frames a second
        Assert.Equal(50f - 0.5f * drop * Dt * Dt, p.Y, 4);
        // With the step above this makes 60 steps, one second of flight.
        for (int i = 0; i < 59; i++) gun.UpdateBullet(Dt);
        p = b.tracer.Transform.Position;
        Assert.Equal(1000f, p.Z, 1);
        Assert.Equal(50f - 0.5f * drop, p.Y, 2);
        Assert.Equal(0f, p.X, 4);
    }

    /// <summary>
    /// Both rows add up to 3 seconds: 6 * 0.5 and 12 * 0.25. These steps are exact in binary, so
    /// the age meets the limit without rounding. The loop stops one call short, at 2.5 or 2.75
    /// seconds, where the bullet must still be listed.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 6)]
    [InlineData(0.25f, 12)]
    public void ABulletThatHitsNothingGoesWhenItsAgeReachesThreeSeconds(float dt, int calls)
    {
        var gun = LoadGun(new Vector3(0, 50, 0), new Vector3(0, 50, 100));
        gun.StartFiring();
        // Taken now because the list no longer leads to the tracer once the bullet is dropped.
        var tracer = gun.bulletList[0].tracer!;
        for (int i = 1; i < calls; i++) gun.UpdateBullet(dt);
        Assert.Single(gun.bulletList);
        gun.UpdateBullet(dt);   // the age is now exactly 3
        Assert.Empty(gun.bulletList);
        // The record is dropped; the tracer fades and removes itself.
        Assert.False(tracer.Object.IsDestroyed);
        Frames(30);
        Assert.True(tracer.Object.IsDestroyed);
    }

    /// <summary>
    /// The wall is 0.2 thick and centred at z 5, so its near face is at 4.9. One step carries the
    /// bullet from 0 to about 16.7, well past the wall, so the hit is found only if the whole
    /// segment is tested and not just its end point.
    /// </summary>
    [Fact]
    public void AHitInTheFirstSegmentStopsTheBulletAtTheWall()
    {
        var gun = LoadGun(new Vector3(0, 1, 0), new Vector3(0, 1, 100), more: () =>
            new SceneObject("Wall", new Vector3(0, 1, 5)).AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f));
        gun.StartFiring();
        var tracer = gun.bulletList[0].tracer!;
        gun.UpdateBullet(Dt);
        Assert.Empty(gun.bulletList);
        Assert.Equal(4.9f, tracer.Transform.Position.Z, 3);
        Assert.Equal(new Vector3(0, 1, 4.9f), gun.metallicEffect!.Transform.Position);
        // The sparks must face back along the surface normal, towards the muzzle.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), gun.metallicEffect.Transform.Forward) < 1e-4f);
        Assert.True(gun.metallicEffect.LiveCount > 0);
        Assert.True(gun.muxleFire!.LiveCount > 0);
        Assert.Equal("Wall", gun.hitinfo.Object!.Name);
    }

    /// <summary>
    /// StartFiring spends the only round at once. Bullets are not advanced here, so none can expire
    /// and a count of one proves that no second shot left. The firing flag stays set: an empty
    /// magazine does not release the trigger.
    /// </summary>
    [Fact]
    public void TheLastRoundFiresAndAnEmptyMagazineFiresNothing()
    {
        var gun = LoadGun(new Vector3(0, 50, 0), new Vector3(0, 50, 100), ammo: 1);
        gun.StartFiring();
        Assert.Single(gun.bulletList);
        Assert.Equal(0, gun.ammoCount);
        for (int i = 0; i < 30; i++) gun.UpdateFiring(Dt);
        Assert.Single(gun.bulletList);
        Assert.Equal(0, gun.ammoCount);
        Assert.True(gun.isFiring);
    }

    /// <summary>
    /// The first update after the press also fires, then the gap is three whole steps, 0.05
    /// seconds. An interval of 0.04 seconds would be 2.4 steps, and no shorter gap makes up the
    /// difference.
    /// </summary>
    [Fact]
    public void AutomaticFireAtTwentyFiveAShotSendsABulletEveryThirdFrame()
    {
        var gun = LoadGun(new Vector3(0, 50, 0), new Vector3(0, 50, 100));
        gun.StartFiring();
        var shots = new List<int> { 0 };
        for (int call = 1; call <= 16; call++)
        {
            // Only a shot can change the count, because UpdateBullet is not called in this loop.
            int before = gun.bulletList.Count;
            gun.UpdateFiring(Dt);
            if (gun.bulletList.Count > before) shots.Add(call);
        }
        Assert.Equal(new[] { 0, 1, 4, 7, 10, 13, 16 }, shots);
        gun.StopFiring();
        Assert.False(gun.isFiring);
    }

    /// <summary>
    /// Muzzle and aim point coincide, so there is no direction to normalise; dividing by the zero
    /// length would give NaN. The velocity must be zero instead, and after one second the bullet
    /// has fallen 0.5 * 10 * 1² = 5, from 50 to 45.
    /// </summary>
    [Fact]
    public void AnAimPointAtTheMuzzleGivesABulletThatOnlyFalls()
    {
        var gun = LoadGun(new Vector3(0, 50, 0), new Vector3(0, 50, 0), drop: 10f);
        gun.StartFiring();
        var b = gun.bulletList[0];
        Assert.Equal(Vector3.Zero, b.initialVelocity);
        for (int i = 0; i < 60; i++) gun.UpdateBullet(Dt);
        Assert.True(Vector3.Distance(new Vector3(0, 45, 0), b.tracer!.Transform.Position) < 0.01f);
    }

    [Fact]
    public void TheReducedFirearmFiresEveryCallAndHurtsNobody()
    {
        RayCastWeapon1? gun = null;
        Health? target = null;
        LoadFixture(_ =>
        {
            var o = new SceneObject("Gun");
            gun = o.AddComponent<RayCastWeapon1>();
            gun.rayCastOrign = new SceneObject("Muzzle", new Vector3(0, 1, 0), o).Transform;
            gun.CrossHair = new SceneObject("Aim", new Vector3(0, 1, 50)).Transform;
            target = Dummy("Target", new Vector3(0, 0, 6));
        });
        Frames(1);
        gun!.StartFiring();
        for (int i = 0; i < 12; i++) gun.UpdateFiring(Dt);
        // Five bullets from the press and twelve updates fit shots at 0, 1, 4, 7 and 10, the same
        // rhythm as the full firearm, rather than one a call.
        Assert.Equal(5, gun.bulletList.Count);
        gun.UpdateBullet(Dt);
        Assert.Empty(gun.bulletList);
        Assert.Equal(1000f, target!.currentHealth);
    }

    [Fact]
    public void TheGunsDamageHurtsWhatItsBulletsHitAndCreditsThePlayer()
    {
        Health? target = null;
        LoadYard(() => target = Dummy("Target", new Vector3(0, 0, 8)));
        var rifle = Give(Weapons.Riffle);
        Hub.PullGun(0);
        Frames(20);   // in the hands
        Assert.Same(Player.Transform, rifle.vObjectDamage!.damageSender);
        // Pressed and released within one frame to send a single round; a second hit would take
        // the damage off twice and fail the exact health check.
        Player.StartShootingShoot();
        Player.StopShooting();
        Frames(2);
        Assert.Equal(1000f - Weapons.RifleDamage, target!.currentHealth);
        Assert.Same(Player.Transform, target.lastDamageSender);
        Assert.Equal(ArenaSam.MaxHealth, Sam.Health.currentHealth);
    }

    /// <summary>
    /// The sender is settled in a weapon's first active frame, so both guns start hidden and are
    /// shown one at a time. The first is shown before the pickup flag is set and keeps a null
    /// sender; the second is shown after it and gets the VR player.
    /// </summary>
    [Fact]
    public void InVrModeTheVrPlayerIsCreditedOnlyOnceTheWeaponIsPickedUp()
    {
        PlayerMove.vrMode = true;
        var guns = new Dictionary<string, RayCastWeapon>();
        WeaponPickupVR? pickup = null;
        LoadFixture(_ =>
        {
            pickup = new SceneObject("Pickup").AddComponent<WeaponPickupVR>();
            var vr = new SceneObject("VRPlayer");
            foreach (var name in new[] { "Held", "Lying" })
            {
                var w = Gun(new Vector3(0, 1, 0), new Vector3(0, 1, 10));
                w.Object.Name = name;
                w.vrPlayer = vr;
                new SceneObject("Damage", w.Object).AddComponent<Damage>();
                w.Object.Hide();   // each gets its first frame when shown
                guns[name] = w;
            }
        });
        guns["Lying"].Object.Show();
        Frames(1);
        Assert.Null(guns["Lying"].vObjectDamage!.damageSender);
        pickup!.isWeaponPickedUp = true;
        guns["Held"].Object.Show();
        Frames(1);
        Assert.Same(guns["Held"].vrPlayer!.Transform, guns["Held"].vObjectDamage!.damageSender);
    }

    // ---- reload --------------------------------------------------------------------------------

    [Fact]
    public void FiringTheLastRoundReloadsOnItsTimeline()
    {
        LoadYard();
        var rifle = Give(Weapons.Riffle);
        Hub.PullGun(0);
        Frames(2);
        rifle.ammoCount = 1;
        Player.StartShootingShoot();
        Assert.True(Player.audioSource!.isPlaying);
        Frames(1);
        // The clock is read after the frame that began the reload, so the ranges below measure
        // from that frame.
        float start = GameTime.Since;
        Assert.True(ReloadWeapon.isReloading);
        Assert.False(Player.audioSource.isPlaying);
        Assert.False(FireButton.ActiveSelf);
        Assert.False(rifle.isFiring);
        // The trigger is only set in this frame; the animator needs one more to enter the reload
        // state.
        Assert.True(Player.RigController!.IsTriggerSet("reload"));
        Frames(1);
        Assert.Equal("reload_riffle", Player.RigController.CurrentState());
        RunUntil(() => rifle.ammoCount == rifle.clipSize, 120);
        Assert.InRange(GameTime.Since - start, 1.38f, 1.45f);   // to the frame
        // The refill, near 1.4 seconds, does not end the reload. The button returns and the flag
        // clears about 0.8 seconds later.
        Assert.False(FireButton.ActiveSelf);
        RunUntil(() => FireButton.ActiveSelf, 120);
        Assert.InRange(GameTime.Since - start, 2.18f, 2.26f);
        Assert.False(ReloadWeapon.isReloading);
        Frames(60);
        Assert.False(ReloadWeapon.isReloading);
        Assert.Equal(rifle.clipSize, rifle.ammoCount);   // refilled once, not again by later routines
        Assert.Equal("equip_riffle", Player.RigController.CurrentState());
    }

    /// <summary>
    /// Keeps firing input coming for 240 frames, about four seconds and so longer than the 2.2
    /// second reload. A rise in ammunition counts as a refill, and a fall counts against the gun
    /// only when the reload was already running before the frame.
    /// </summary>
    [Theory]
    [InlineData("mouse held")]
    [InlineData("mouse clicks")]
    [InlineData("fire button")]
    public void AReloadHandsOutOneMagazineAndNoRoundWhileItRuns(string trigger)
    {
        LoadYard();
        var rifle = Give(Weapons.Riffle);
        Player.isMobile = trigger == "fire button";
        Hub.PullGun(0);
        Frames(2);
        rifle.ammoCount = 3;
        if (trigger == "mouse held") Input.Injected.MouseDown(MouseButton.Left);
        int refills = 0, firedWhileReloading = 0, last = rifle.ammoCount;
        for (int f = 0; f < 240; f++)
        {
            if (f % 10 == 0 && trigger == "mouse clicks") Input.Injected.MouseClick(MouseButton.Left);
            if (f % 10 == 0 && trigger == "fire button") Player.StartShootingShoot();
            // Sampled before the frame, so the round whose firing starts the reload is not counted
            // as fired during it.
            bool reloading = ReloadWeapon.isReloading;
            Frames(1);
            if (rifle.ammoCount > last) refills++;
            else if (rifle.ammoCount < last && reloading) firedWhileReloading += last - rifle.ammoCount;
            last = rifle.ammoCount;
        }
        Input.Injected.MouseUp(MouseButton.Left);
        Assert.Equal(1, refills);
        Assert.Equal(0, firedWhileReloading);
    }

    /// <summary>
    /// The empty rifle starts the wait and the pistol is drawn 30 frames in. After 100 frames the
    /// refill point, near frame 84, has passed. The pistol gets the magazine and the rifle stays
    /// empty, so the weapon is looked up when the wait ends, not when it starts.
    /// </summary>
    [Fact]
    public void TheWeaponCurrentWhenTheWaitEndsIsTheOneRefilled()
    {
        LoadYard();
        var rifle = Give(Weapons.Riffle);
        var pistol = Give(Weapons.Pistol);
        Player.activeWeaponIndex = 0;
        Hub.PullGun(0);
        Frames(2);
        rifle.ammoCount = 0;
        pistol.ammoCount = 3;
        Frames(30);
        Hub.IdlePose();
        Hub.PullGun(1);
        Frames(70);
        Assert.Equal(pistol.clipSize, pistol.ammoCount);
        Assert.Equal(0, rifle.ammoCount);
    }

    [Fact]
    public void NothingReloadsWithoutACurrentWeapon()
    {
        LoadYard();
        var rifle = Give(Weapons.Riffle);
        rifle.ammoCount = 0;
        Player.activeWeaponIndex = -1;
        Frames(10);
        Assert.False(ReloadWeapon.isReloading);
        Assert.Equal(0, rifle.ammoCount);
    }

    /// <summary>
    /// An empty magazine alone starts the reload, without a shot. Loading another scene cuts the
    /// wait short, so the flag must be cleared by something other than the end of that wait.
    /// </summary>
    [Fact]
    public void LeavingTheSceneMidReloadDoesNotLeaveTheFireButtonHiddenForGood()
    {
        LoadYard();
        var rifle = Give(Weapons.Riffle);
        rifle.ammoCount = 0;
        Frames(2);
        Assert.True(ReloadWeapon.isReloading);
        LoadFixture(_ => { }, "Next");
        Assert.False(ReloadWeapon.isReloading);
    }

    // ---- recoil and the projectile ---------------------------------------------------------------

    [Fact]
    public void EachKickStartsAgainFromTheRestPose()
    {
        Recoil? recoil = null;
        LoadFixture(_ =>
        {
            var gun = new SceneObject("Gun");
            var pivot = new SceneObject("Pivot", gun);
            pivot.Transform.LocalRotation = MathX.Euler(0, -90, 0);
            recoil = gun.AddComponent<Recoil>();
            recoil.gunPivot = pivot.Transform;
        });
        Frames(1);
        var rest = recoil!.originalRotation;
        // The kick is 4.055 degrees of pitch away from rest. The angle left to it shrinks from
        // there but stops short of zero, as the ranges below require.
        var kick = MathX.Euler(4.055f, -90f, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(rest, MathX.Euler(0, -90, 0))) > 0.99999f);
        for (int round = 0; round < 2; round++)
        {
            recoil.Fire();
            // Must hold right after Fire, before a frame runs. In the second round the pivot still
            // holds the last kick's end pose, so this fails if Fire does not reset it.
            Assert.True(MathF.Abs(Quaternion.Dot(rest, recoil.gunPivot!.LocalRotation)) > 0.99999f);
            Frames(3);
            float mid = Angle(recoil.gunPivot.LocalRotation, kick);
            Assert.InRange(mid, 1f, 3.5f);
            Frames(10);
            float end = Angle(recoil.gunPivot.LocalRotation, kick);
            Assert.InRange(end, 0.1f, 1.2f);   // the last in-between pose, held: no swing back
            Frames(10);
            Assert.Equal(end, Angle(recoil.gunPivot.LocalRotation, kick), 4);
        }
    }

    /// <summary>
    /// Gives the angle in degrees between two rotations. The absolute value is needed because q and
    /// -q are the same rotation, and the clamp keeps rounding above 1 from making Acos return NaN.
    /// A dot of 0.99937 gives about 4.055 degrees.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b) => 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * MathX.Rad2Deg;

    static readonly Template Red = Weapons.Burst("RedHit", Color.Red);
    static readonly Template Green = Weapons.Burst("GreenHit", Color.Green);

    /// <summary>
    /// Gravity is off so the shot flies level, and the two second life bounds the flight when
    /// nothing is met.
    /// </summary>
    static readonly Template Projectile = new("Projectile", parent =>
    {
        var o = new SceneObject("Projectile", parent);
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        var body = o.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        var p = o.AddComponent<BulletProjectile>();
        p.vfxRed = Red; p.vfxGreen = Green;
        p.maxLifeTime = 2f;
        return o;
    });

    /// <summary>
    /// The red mark depends on the exact tag "Enenmy"; "Enemy" gets the green one like an untagged
    /// object. Correcting the spelling in this data would change the case under test.
    /// </summary>
    [Theory]
    [InlineData("Enenmy", "RedHit")]
    [InlineData("Enemy", "GreenHit")]
    [InlineData("Untagged", "GreenHit")]
    public void AProjectileMarksWhatItEntersAndIsGone(string tag, string effect)
    {
        LoadFixture(_ =>
        {
            var zone = new SceneObject("Zone", new Vector3(0, 0, 5)) { Tag = tag };
            var c = zone.AddComponent<BoxCollider>();
            c.Size = new Vector3(3, 3, 1); c.IsTrigger = true;
        });
        var shot = Projectile.Copy(Vector3.Zero, Quaternion.Identity);
        Frames(2);
        Assert.InRange(shot.GetComponent<PhysicsBody>()!.Velocity.Z, 49f, 50.01f);
        RunUntil(() => shot.IsDestroyed, 30);
        var mark = Engine.FindObject(effect);
        Assert.NotNull(mark);
        // The zone's near face is at 4.5, and a shot at 50 units a second moves about 0.83 a
        // frame, so the mark's place is known only to about a step.
        Assert.InRange(mark!.Transform.Position.Z, 3.5f, 5f);
        Assert.Null(Engine.FindObject(effect == "RedHit" ? "GreenHit" : "RedHit"));
        Frames(40);
        Assert.Null(Engine.FindObject(effect));   // the mark shows once and goes
    }

    /// <summary>
    /// At 60 frames a second the checks fall at 1 second and about 2.3 seconds, either side of the
    /// template's two second life.
    /// </summary>
    [Fact]
    public void AProjectileThatMeetsNothingRemovesItself()
    {
        LoadFixture(_ => { });
        var shot = Projectile.Copy(Vector3.Zero, Quaternion.Identity);
        Frames(60);
        Assert.False(shot.IsDestroyed);
        Frames(80);
        Assert.True(shot.IsDestroyed);
    }
}
