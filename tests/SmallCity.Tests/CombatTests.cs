/*
 * Drives the player's combat methods, the GameControl hub and a few held buttons, mostly in the
 * yard that CombatTest builds, and checks the state they leave behind. The usual path is LoadYard,
 * then Give to equip a copy of a weapon template, then Hub.PullGun to draw it, then an attack or a
 * shot, with frames run in between. Equipping alone leaves a weapon holstered. Timings are counted
 * at 60 frames to the second. Several checks count lines in Log.Recent, so the exact log texts,
 * spelling included, are part of what is tested.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Locomotion;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Tests;

/// <summary>Weapon slots, shooting, hand-to-hand and sword combos, the click-timed combo, and the control hub.</summary>
public class CombatTests : CombatTest
{
    [Fact]
    public void ASecondRifleReplacesTheFirstAndLeavesThePistolAlone()
    {
        LoadYard();
        var first = Give(Weapons.Riffle);
        var pistol = Give(Weapons.Pistol);
        Assert.Equal(1, Player.activeWeaponIndex);
        // Rifles go to slot 0 and pistols to slot 1, so the second rifle competes with the first
        // one only. The index moves back from 1 to 0, as equipping makes the new weapon the active
        // one.
        var second = Give(Weapons.Riffle);
        Frames(1);
        Assert.True(first.Object.IsDestroyed);
        Assert.Same(second, Player.GetWeapon(0));
        Assert.Same(pistol, Player.GetWeapon(1));
        Assert.False(pistol.Object.IsDestroyed);
        Assert.Equal(0, Player.activeWeaponIndex);
        Assert.Same(Player.weaponSlots[0].Object, second.Object.Parent);
        Assert.Equal(Vector3.Zero, second.Transform.LocalPosition);
        // The weapon's CrossHair is the aim point out in the yard. The fixture's CrossHair,
        // checked below, is the screen object, which stays hidden until something is drawn.
        Assert.Same(Aim, second.CrossHair);
        Assert.Equal("riffle_back", Player.RigController!.CurrentState());
        Assert.False(CrossHair.ActiveSelf);
        Assert.True(Item.isWeapon);
        // Asking for a slot outside the two in use gives null rather than an exception.
        Assert.Null(Player.GetWeapon(2));
        Assert.Null(Player.GetWeapon(-1));
    }

    [Fact]
    public void ThePistolFiresOneBulletAPressAndItsSoundStopsAFifthOfASecondAfterRelease()
    {
        LoadYard();
        Give(Weapons.Riffle);
        var pistol = Give(Weapons.Pistol);
        Hub.PullGun(1);
        Frames(2);
        Player.StartShootingShoot();
        Assert.Single(pistol.bulletList);
        // The shot leaves within the call itself and no firing state remains, which is why holding
        // the button for more frames costs no further ammunition.
        Assert.False(pistol.isFiring);
        Assert.Equal(pistol.clipSize - 1, pistol.ammoCount);
        Assert.Same(WeaponSounds.PistolShot, Player.audioSource!.clip);
        Frames(2);
        Player.StopShooting();
        // The two waits bracket the 0.2 s delay: the sound still plays 9 frames after release and
        // is gone after 15.
        Frames(9);   // 0.15 s
        Assert.True(Player.audioSource.isPlaying);
        Frames(6);   // 0.25 s
        Assert.False(Player.audioSource.isPlaying);
        Frames(20);
        Assert.Equal(pistol.clipSize - 1, pistol.ammoCount);
        Assert.Contains(Log.Recent, l => l.text == "Active Index____:1");
        Assert.Contains(Log.Recent, l => l.text == "Pistol");
    }

    [Fact]
    public void TheRifleFiresOnUntilReleasedAndAnEmptyOneIsHeardButSendsNothing()
    {
        LoadYard();
        var rifle = Give(Weapons.Riffle);
        Hub.PullGun(0);
        Frames(2);
        Player.StartShootingShoot();
        Frames(30);
        Assert.True(rifle.isFiring);
        Assert.InRange(rifle.clipSize - rifle.ammoCount, 10, 12);    // one bullet every third frame after the first two
        Player.StopShooting();
        // Unlike the pistol's, the rifle's sound is cut in the same call that releases the
        // trigger.
        Assert.False(Player.audioSource!.isPlaying);
        int left = rifle.ammoCount;
        Frames(10);
        Assert.Equal(left, rifle.ammoCount);

        Sam.Reload.Enabled = false;   // nothing refills it behind the test's back
        rifle.ammoCount = 0;
        // Bullets from the first burst are dropped, so the list can show whether the empty rifle
        // adds one.
        rifle.bulletList.Clear();
        Player.StartShootingShoot();
        Assert.True(Player.audioSource.isPlaying);
        Assert.Same(ArenaSam.RifleBurst, Player.audioSource.clip);
        Frames(10);
        Assert.Empty(rifle.bulletList);
        Assert.Equal(0, rifle.ammoCount);
        Assert.Contains(Log.Recent, l => l.text == "Gun");
    }

    [Fact]
    public void HandCombatCyclesSixVariantsAndIgnoresClicksDuringAnAttack()
    {
        LoadYard();
        var seen = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            Player.MeeleAttack();
            // The animator parameter holds the variant now playing, while Player.attackID already
            // holds the one to play next.
            seen.Add(Anim.GetFloat("AttackID"));
            Assert.True(Player.isAttacking);
            Assert.Equal(1f, Anim.GetLayerWeight(2));
            Frames(57);   // 0.95 s: the 0.9 s attack is over
            Assert.False(Player.isAttacking);
        }
        Assert.Equal(new float[] { 0, 1, 2, 3, 4, 5, 0 }, seen);

        // This eighth attack plays variant 1 and moves attackID on to 2, where the refused click
        // below must leave it.
        Player.MeeleAttack();
        Frames(30);   // 0.5 s later, still attacking
        float next = Player.attackID;
        Player.MeeleAttack();
        Assert.True(Player.isAttacking);
        Assert.Equal(next, Player.attackID);
        // Seven attacks in the loop, one after it and the refused click make nine: the line is
        // logged even when no attack starts.
        Assert.Equal(9, Log.Recent.Count(l => l.text == "Atacking"));
    }

    [Theory]
    [InlineData(false, 5f, 5f, 0f)]   // hand combat: 5 is played, then 0
    [InlineData(true, 3f, 3f, 0f)]    // the sword: 3 is played, then 0
    [InlineData(true, 4f, -1f, 4f)]   // a hand-combat value outside the sword's cycle: nothing set, nothing moved
    [InlineData(true, 5f, -1f, 5f)]
    public void AttackVariantCycles(bool sword, float start, float played, float next)
    {
        LoadYard();
        // No variant has the value -1, so finding it afterwards proves that the call did not set
        // the parameter.
        Anim.SetFloat("AttackID", -1f);
        Player.attackID = start;
        if (sword) Player.swordCombo(); else Player.HandCombat();
        Assert.Equal(played, Anim.GetFloat("AttackID"));
        Assert.Equal(next, Player.attackID);
    }

    [Fact]
    public void TheSwordGoesBackOnTheBackAfterItsIdleTimeOut()
    {
        LoadYard();
        var sword = Give(Weapons.Sword);
        Hub.PullGun(0);
        Frames(2);
        Assert.True(Drawn);
        Player.MeeleAttack();
        Assert.Contains(Log.Recent, l => l.text == "Sword");
        // The idle time-out runs from this moment, so the later checks measure from it and not
        // from the start of the test.
        float clicked = Player.lastClickedTime;
        // During a cut the sword exists twice: the rig lets go of the slot's weapon, whose slot is
        // hidden, and a separate sword object in the hand is shown. Both must switch back together
        // at the time-out.
        Assert.Equal("EmptyHand", Player.RigController!.CurrentState());
        Assert.True(Player.sword!.ActiveSelf);
        Assert.False(Player.weaponSlots[0].Object.ActiveSelf);
        Assert.Equal(1f, Anim.GetLayerWeight(4));
        Assert.True(Player.swordCollider!.IsAttacking);
        // At 1.35 s the 1 s swing is over but the 1.4 s time-out is not, so the blade no longer
        // attacks while still in hand.
        RunUntil(() => GameTime.Since - clicked > 1.35f);
        Assert.Equal("EmptyHand", Player.RigController.CurrentState());
        Assert.False(Player.swordCollider.IsAttacking);   // its 1 s swing is over
        RunUntil(() => Player.RigController.CurrentState() == "StandingSword", 10);
        // The upper bound allows three frames of delay after the time-out.
        Assert.InRange(GameTime.Since - clicked, 1.4f, 1.45f);
        Assert.False(Player.sword.ActiveSelf);
        Assert.True(Player.weaponSlots[0].Object.ActiveSelf);
        Assert.Equal(0f, Anim.GetLayerWeight(4));
        Assert.Same(sword, Player.GetWeapon(0));
    }

    [Theory]
    [InlineData(false, true)]   // a gun: the left button fires
    [InlineData(true, false)]   // the sword: it cuts, and its firearm record never fires
    public void InKeyboardAndMouseModeTheLeftButtonFiresAGunAndCutsWithTheSword(bool sword, bool fires)
    {
        LoadYard();
        // Mouse clicks stand for attacks in this mode only, so it is set before any input is
        // injected.
        Player.isMobile = false;
        var weapon = Give(sword ? Weapons.Sword : Weapons.Riffle);
        Hub.PullGun(0);
        Frames(2);
        Input.Injected.MouseClick(MouseButton.Left);
        Frames(2);
        Assert.Equal(fires, weapon.ammoCount < weapon.clipSize);
        Assert.Equal(!fires, Player.isAttacking);
        Assert.Equal(!fires, Log.Recent.Any(l => l.text == "Sword"));
        if (!sword) return;
        // Two seconds are left for a reload to begin, to show that cutting does not start one for
        // the sword's firearm record.
        Frames(120);
        Assert.False(ReloadWeapon.isReloading);
    }

    [Fact]
    public void TheButtonsShownFollowWhatIsDrawn()
    {
        LoadYard();
        Give(Weapons.Riffle);
        Frames(1);
        Assert.True(MeleeButton.ActiveSelf);
        Assert.False(FireButton.ActiveSelf);
        Assert.True(SprintButton.ActiveSelf);
        Hub.PullGun(0);
        Frames(1);
        Assert.True(FireButton.ActiveSelf && AimButton.ActiveSelf);
        Assert.False(MeleeButton.ActiveSelf || SprintButton.ActiveSelf);
        Assert.Same(Player.GetWeapon(0), Hub.Gun);

        // The flag is static and outranks the hands: with everything holstered the sprint button
        // would otherwise show, as it did at the start.
        GameUI.isSprintButton = false;   // the pause panel is up
        Hub.IdlePose();
        Frames(1);
        Assert.False(FireButton.ActiveSelf || AimButton.ActiveSelf || SprintButton.ActiveSelf);
        GameUI.isSprintButton = true;

        // The sword takes the rifle's place in slot 0. Although a weapon is drawn again, it gets
        // the melee button and not the fire and aim buttons.
        Give(Weapons.Sword);
        Hub.PullGun(0);
        Frames(5);
        Assert.False(FireButton.ActiveSelf || AimButton.ActiveSelf);
        Assert.True(MeleeButton.ActiveSelf);
    }

    [Fact]
    public void TheClickTimedComboPlaysOneAttackForCloseClicksAndWaitsAfterItsEnd()
    {
        LoadYard();
        var combo = Sam.Kicks;
        Frames(40);   // past the first half second, when a combo may start
        Assert.Equal(1f, Anim.GetLayerWeight(5));
        combo.Attack();
        Assert.Equal(1, combo.comboCounter);
        // An accepted attack swaps the animator's controller for that attack's own, and
        // comboCounter then points at the attack to come.
        Assert.Same(combo.attacks[0].animatorOV, Anim.Controller);
        Assert.Equal("Attack", Anim.CurrentState(5));
        Frames(6);   // 0.1 s
        combo.Attack();
        // A click 0.1 s after an accepted one is refused. It still logs "Attack" but not
        // "Attack1", so the two counts below tell calls from attacks.
        Assert.Equal(1, combo.comboCounter);
        Assert.Equal(1, Log.Recent.Count(l => l.text == "Attack1"));
        Assert.Equal(2, Log.Recent.Count(l => l.text == "Attack"));

        Frames(20);
        combo.Attack();
        combo.Attack(); // the same frame: too close
        Assert.Equal(2, combo.comboCounter);
        // A third of a second is gap enough, so the minimum lies between the 0.1 s refused above
        // and this.
        Frames(20);
        combo.Attack();
        Assert.Equal(0, combo.comboCounter);   // the last of three wraps round

        combo.EndCombo();
        Frames(3);
        combo.Attack();
        Assert.Equal(0, combo.comboCounter);
        // Attacks were accepted with the counter at 0, 1 and 2. A fourth line would mean that the
        // click just after EndCombo had started one.
        Assert.Equal(3, Log.Recent.Count(l => l.text == "Attack1"));
        Frames(30);
        combo.Attack();
        Assert.Equal(1, combo.comboCounter);
    }

    [Fact]
    public void TheHandAttachmentSwitchWeightsTheSwordOrTheRifleSource()
    {
        LoadYard();
        var glitch = Sam.HandAttachment;
        var c = glitch.multiParentConstraint!;
        Give(Weapons.Sword);
        glitch.TriggerEvent();
        // The third source belongs to the sword and the second to the rifle. TriggerEvent picks
        // between them by the name of the weapon in slot 0.
        Assert.Equal(new[] { 0f, 0f, 1f }, c.GetSources().Select(s => s.weight));
        Give(Weapons.Riffle);
        glitch.TriggerEvent();
        Assert.Equal(new[] { 0f, 1f, 0f }, c.GetSources().Select(s => s.weight));
        // A name that is neither of the two is logged but changes no weight, so the rifle's
        // setting stays.
        Player.GetWeapon(0)!.weaponName = "carbine";
        glitch.TriggerEvent();
        Assert.Equal(new[] { 0f, 1f, 0f }, c.GetSources().Select(s => s.weight));
        Assert.Contains(Log.Recent, l => l.text == "carbine");
    }

    // ---- the control hub ---------------------------------------------------------------------

    [Fact]
    public void HoldingFGetsInOnceEveryThreeSeconds()
    {
        LoadYard();
        Input.Injected.KeyDown(Key.F);
        var took = new List<int>();
        float last = Hub.drivingTimer;
        for (int f = 0; f < 300; f++)
        {
            Frames(1);
            // The timer rises only when a get-in is accepted, so a rise marks the frame in which
            // it happened.
            if (Hub.drivingTimer > last) took.Add(f);
            last = Hub.drivingTimer;
        }
        Input.Injected.KeyUp(Key.F);
        // The 300 frames are 5 s: one get-in comes at once and one after about 180 frames, while a
        // third would need more than 360.
        Assert.Equal(2, took.Count);
        Assert.Equal(0, took[0]);
        Assert.InRange(took[1] - took[0], 180, 182);
        Assert.True(GameControl.driving);
        Assert.True(Hub.myanimator!.GetBool("sprintfalse"));
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(3.1f, false)]
    public void GettingOutWaitsForTheLockOut(float after, bool stillDriving)
    {
        LoadYard();
        Hub.GetInVehicle();
        Assert.True(GameControl.driving);
        // Getting in starts a lock-out of about 3 s. 60 frames fall inside it, so getting out is
        // ignored, and about 186 fall past it.
        Frames((int)(after * 60));
        Hub.GetOutVehicle();
        Assert.Equal(stillDriving, GameControl.driving);
    }

    [Fact]
    public void DrawingFollowsTheHubsRules()
    {
        LoadYard();
        Hub.PullGun(0);   // nothing equipped: the crosshair shows, nothing is drawn
        Assert.True(CrossHair.ActiveSelf);
        Assert.False(Drawn);
        Hub.IdlePose();

        Give(Weapons.Sword);
        Give(Weapons.Pistol);
        // Giving the pistol last made slot 1 active, so the sword's slot is selected by hand
        // before drawing.
        Player.activeWeaponIndex = 0;
        Hub.PullGun(0);
        Assert.True(CrossHair.ActiveSelf);
        // The sword shows the crosshair like a gun but has no ammunition read-out.
        Assert.False(AmmoIcon.ActiveSelf || AmmoText.ActiveSelf);
        Assert.Equal("equip_sword", Player.RigController!.CurrentState());

        Hub.PullGun(1);   // a drawn weapon is not exchanged
        Assert.True(Drawn);
        Assert.Equal(0, Player.activeWeaponIndex);
        Assert.Equal("equip_sword", Player.RigController.CurrentState());

        // Weapons are exchanged by way of the holster: after IdlePose the same PullGun(1) that was
        // ignored works, and it sets the active index itself.
        Hub.IdlePose();
        Assert.False(Drawn || CrossHair.ActiveSelf);
        Hub.PullGun(1);
        Assert.Equal("equip_pistol", Player.RigController.CurrentState());
        Assert.Equal(1, Player.activeWeaponIndex);
        Assert.True(AmmoIcon.ActiveSelf && AmmoText.ActiveSelf);
        // The count is written to the text by the hub's frame update, not by PullGun.
        Frames(1);
        Assert.Equal(Player.GetWeapon(1)!.ammoCount.ToString(), AmmoText.GetComponent<Text>()!.text);
    }

    [Fact]
    public void CrouchTogglesAndCameraViewsCycle()
    {
        // The camera is added while the scene is being built, and the hub finds it without being
        // given a reference here.
        LoadYard(() => new SceneObject("VehicleCamera").AddComponent<VehicleCamera>().views.AddRange(new[]
        {
            new CameraView("Bonnet", new Vector3(0, 0.6f, 0.7f), new Vector3(0, 0.4f, 12f)), new CameraView("High", new Vector3(0, 7.5f, -13f), Vector3.Zero),
        }));
        Hub.Crouch();
        Assert.True(CharacterMover.crouch);
        Hub.Crouch();
        Assert.False(CharacterMover.crouch);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++) { Hub.CameraSwitch(); seen.Add(Hub.vehicleCamera!.Switch); }
        // Two views give three positions, 0 to 2, so the third press returns to 0.
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);
        Hub.Jumping();
        Assert.True(GameControl.jump);
    }

    [Fact]
    public void AGazeHeldButtonActsWhenItsBarIsFullAndEmptiesWhenTheGazeLeaves()
    {
        HoldButton? button = null;
        Transform? cam = null;
        LoadFixture(_ =>
        {
            cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.Transform;
            cam.Object.AddComponent<Camera>();
            var b = new SceneObject("StartButton", new Vector3(0, 0, 5));
            b.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.2f);
            button = b.AddComponent<HoldButton>();
            var bar = new SceneObject("Bar").AddComponent<Slider>();
            bar.maxValue = 2;
            button.progressBar = bar;
        });
        // 1.5 s of a 2 s bar: the button is held but must not have acted yet.
        Frames(90);
        Assert.True(button!.isHolding);
        Assert.InRange(button.progressBar!.value, 1.45f, 1.55f);
        cam!.LookAt(new Vector3(5, 0, 0));
        Frames(1);
        Assert.False(button.isHolding);
        Assert.Equal(0f, button.progressBar.value);
        Assert.DoesNotContain(Log.Recent, l => l.text == "Action performed!");
        cam.LookAt(new Vector3(0, 0, 5));
        // Slightly more than the full 2 s is needed, because looking away emptied the bar. Had it
        // kept its 1.5 s, the action would come early.
        Frames(125);
        Assert.Equal(1, Log.Recent.Count(l => l.text == "Action performed!"));
    }

    [Fact]
    public void AFixedButtonSaysWhileItIsHeld()
    {
        FixedButton? b = null;
        LoadFixture(_ =>
        {
            var canvas = UiKit.Canvas("Canvas");
            var o = new SceneObject("Pedal", canvas);
            UiKit.Place(o, Anchor.Center, Vector2.Zero, new(200, 200));
            o.AddComponent<Image>();
            b = o.AddComponent<FixedButton>();
        });
        // The pointer has to be over the centred 200 by 200 button before the mouse goes down, or
        // the press would not reach it.
        Input.Injected.MoveMouse(new Vector2(640, 360));
        Input.Injected.MouseDown(MouseButton.Left);
        Frames(2);
        Assert.True(b!.Pressed);
        Input.Injected.MouseUp(MouseButton.Left);
        Frames(1);
        Assert.False(b.Pressed);
    }
}
