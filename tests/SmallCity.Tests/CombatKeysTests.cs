using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;
using SmallCity.Platform.Rigging;

namespace SmallCity.Tests;

/// <summary>
/// The Arena's combat keys and read-outs as the player meets them: each key from a given hand,
/// and what the HUD shows when Sam is hurt or healed.
/// </summary>
public class CombatKeysTests : EngineTest
{
    Arena.Parts arena = null!;
    CombatControls combat = null!;
    CombatHud hud = null!;

    void LoadArena()
    {
        LoadGameScene(Arena.Name);
        Frames(30);
        arena = Arena.Last!;
        combat = Engine.FindFirst<CombatControls>()!;
        hud = Engine.FindFirst<CombatHud>()!;
        Assert.False(arena.Input.isMobile);
    }

    /// <summary>Puts Sam in one of the table's starting hands.</summary>
    void Hold(string hand)
    {
        if (hand.StartsWith("sword", StringComparison.Ordinal)) Engine.FindFirst<Armoury>()!.SwapPrimary();
        if (hand.EndsWith("drawn", StringComparison.Ordinal) || hand.EndsWith("short", StringComparison.Ordinal))
            combat.DrawSlot(hand.StartsWith("pistol", StringComparison.Ordinal) ? 1 : 0);
        Frames(40);
        if (hand.EndsWith("short", StringComparison.Ordinal)) arena.Input.ActiveWeapon!.ammoCount -= 5;
    }

    /// <summary>What is in slot 0, what is in hand, and what is under way: "riffle | pistol drawn | reloading".</summary>
    string Hand()
    {
        var p = arena.Input;
        var parts = new List<string> { p.GetWeapon(0)?.weaponName ?? "none" };
        parts.Add(p.WeaponDrawn ? p.ActiveWeapon!.weaponName + " drawn" : "holstered");
        if (ReloadWeapon.isReloading) parts.Add("reloading");
        if (combat.kickArea != null && combat.kickArea.IsOn) parts.Add("kicking");
        return string.Join(" | ", parts);
    }

    [Theory]
    [InlineData("holstered", Key.Digit1, "riffle | riffle drawn")]
    [InlineData("holstered", Key.Digit2, "riffle | pistol drawn")]
    [InlineData("riffle drawn", Key.Digit1, "riffle | holstered")]
    [InlineData("riffle drawn", Key.Digit2, "riffle | pistol drawn")]
    [InlineData("pistol drawn", Key.Digit1, "riffle | riffle drawn")]
    [InlineData("riffle drawn", Key.R, "riffle | riffle drawn")]               // a full magazine is not reloaded
    [InlineData("riffle short", Key.R, "riffle | riffle drawn | reloading")]
    [InlineData("pistol short", Key.R, "riffle | pistol drawn | reloading")]
    [InlineData("holstered", Key.R, "riffle | holstered")]
    [InlineData("sword drawn", Key.R, "sword | sword drawn")]
    [InlineData("holstered", Key.Q, "riffle | holstered | kicking")]
    [InlineData("riffle drawn", Key.Q, "riffle | riffle drawn")]               // no kick with a weapon in hand
    [InlineData("sword drawn", Key.Q, "sword | sword drawn")]
    [InlineData("holstered", Key.T, "sword | holstered")]
    [InlineData("sword", Key.T, "riffle | holstered")]
    [InlineData("riffle drawn", Key.T, "sword | sword drawn")]                 // the new one comes to hand
    [InlineData("sword drawn", Key.T, "riffle | riffle drawn")]
    [InlineData("sword drawn", Key.Digit2, "sword | pistol drawn")]
    [InlineData("sword", Key.Digit1, "sword | sword drawn")]
    [InlineData("sword drawn", Key.Digit1, "sword | holstered")]
    public void EachCombatKeyDoesItsOneThing(string hand, Key key, string after)
    {
        LoadArena();
        Hold(hand);
        int ammo = arena.Input.ActiveWeapon?.ammoCount ?? -1;
        Input.Injected.KeyPress(key);
        Frames(10);   // a kick's foot stays out for a little over half a second
        Assert.Equal(after, Hand());
        // A key that reloads nothing leaves the magazine as it was.
        if (!after.EndsWith("reloading", StringComparison.Ordinal) && key == Key.R) Assert.Equal(ammo, arena.Input.ActiveWeapon?.ammoCount ?? -1);
    }

    /// <summary>How far the slot-0 weapon is held in the hands rather than hanging on the back (the primary mount's weight).</summary>
    float PrimaryInHand() => arena.Input.GetComponentsInChildren<SmallCity.Platform.Rigging.ConstraintRig>().First(r => r.Object.Name == "PrimaryMount").weight;

    [Fact]
    public void TheSwordStaysInHandWhileDrawnAndTheRightButtonAims()
    {
        LoadArena();
        Hold("sword");
        Input.Injected.KeyPress(Key.Digit1);
        Frames(30);
        Assert.Equal(1f, PrimaryInHand(), 2);
        Input.Injected.MouseClick(MouseButton.Left);
        Frames(150);   // a cut, then the idle time-out
        Assert.Equal("StandingSword", arena.Input.RigController!.CurrentState());
        Assert.Equal(1f, PrimaryInHand(), 2);
        Assert.True(arena.Input.weaponSlots[0].Object.ActiveSelf);
        Input.Injected.MouseClick(MouseButton.Right);
        Frames(2);
        Assert.Equal(5, arena.Input.count);
        string Caption(string button) => Engine.FindObject(button)!.FindChild("Text")!.GetComponent<Text>()!.text;
        Assert.Equal(("SWORD", "RIFLE", "CUT"), (Caption("Slot0Button"), Caption("SwapButton"), Caption("MeeleAttackButton")));
        Input.Injected.KeyPress(Key.T);
        Frames(40);
        Input.Injected.KeyPress(Key.Digit1);   // the rifle came to hand; put it away for the fists
        Frames(5);
        Assert.Equal(("RIFLE", "SWORD", "PUNCH"), (Caption("Slot0Button"), Caption("SwapButton"), Caption("MeeleAttackButton")));
    }

    [Theory]
    [InlineData(Key.Digit1)]   // holstered
    [InlineData(Key.Digit2)]   // the pistol drawn instead
    public void ASwordPutAwayMidComboGoesBackAndThePunchesStayFists(Key key)
    {
        LoadArena();
        Hold("sword drawn");
        Input.Injected.MouseClick(MouseButton.Left);
        Frames(66);   // past the cut (1 s), within the idle time-out (1.4 s)
        Input.Injected.KeyPress(key);
        Frames(2);
        var p = arena.Input;
        Assert.False(p.sword!.ActiveSelf);
        Assert.True(p.weaponSlots[0].Object.ActiveSelf);
        Assert.Equal(0f, p.anim!.GetLayerWeight(CharacterLayers.Sword));
        if (key == Key.Digit2) { Input.Injected.KeyPress(Key.Digit2); Frames(20); }
        Assert.False(p.WeaponDrawn);
        p.MeeleAttack();
        Frames(5);
        Assert.False(p.swordCollider!.IsAttacking);
        Assert.False(p.swordCollider.hitAreas[0].IsOn);
        Assert.False(p.sword.ActiveSelf);
    }

    [Fact]
    public void TheCombatKeysWaitWhileTheOnScreenControlsAreOn()
    {
        LoadArena();
        ControlScheme.Set(ControlScheme.Touch);
        foreach (var key in new[] { Key.Digit1, Key.T, Key.Q })
        {
            Input.Injected.KeyPress(key);
            Frames(40);
        }
        Assert.Equal("riffle | holstered", Hand());
    }

    [Theory]
    [InlineData(-26.8f, "74", true)]     // shown rounded up, so a live Sam never reads 0
    [InlineData(-99.5f, "1", true)]
    [InlineData(-10f, "90", true)]
    [InlineData(0f, "100", false)]
    public void TheHealthReadOutFollowsSamAndAHurtFlashesTheScreen(float change, string shown, bool flashes)
    {
        LoadArena();
        var health = arena.Health;
        Assert.Equal("100", hud.healthText!.text);
        Assert.False(hud.hurtFlash!.Object.ActiveSelf);
        health.currentHealth += change;
        Frames(1);
        Assert.Equal(shown, hud.healthText.text);
        Assert.Equal(health.currentHealth, hud.healthBar!.value, 3);
        Assert.Equal(health.maxHealth, hud.healthBar.maxValue, 3);
        Assert.Equal(flashes, hud.hurtFlash.Object.ActiveSelf);
        if (flashes) Assert.InRange(hud.hurtFlash.color.A, 50, 70);
        // The veil fades within half a second and is then put away.
        Frames(30);
        Assert.False(hud.hurtFlash.Object.ActiveSelf);
        Assert.Equal(0, hud.hurtFlash.color.A);
    }

    [Fact]
    public void HealingShowsTheNewHealthWithoutAFlash()
    {
        LoadArena();
        arena.Health.currentHealth = 40;
        Frames(40);
        arena.Health.maxHealth = 150;   // the bar's scale follows a raised maximum
        arena.Health.currentHealth = 65.2f;
        Frames(1);
        Assert.Equal("66", hud.healthText!.text);
        Assert.Equal(150f, hud.healthBar!.maxValue, 3);
        Assert.False(hud.hurtFlash!.Object.ActiveSelf);
    }
}
