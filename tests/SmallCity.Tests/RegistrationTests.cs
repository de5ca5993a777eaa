/*
 * Checks how component classes that publish one static instance treat a second one, and how the
 * place becomes free once its holder is gone. The theory puts one component in a fixture scene,
 * adds another, then loads a further scene; Registered reads the static property by reflection so
 * that one body serves the whole table. Registrations are static and outlive a single step, so the
 * order of steps within a test matters.
 */
using System.Reflection;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

public class RegistrationTests : EngineTest
{
    static Component? Registered(Type t)
    {
        // The lower-case name is tried first. SetMethod also returns a non-public setter, so a
        // property with a private one fails here too.
        var p = t.GetProperty("instance", BindingFlags.Public | BindingFlags.Static) ?? t.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static);
        Assert.True(p != null && p.SetMethod == null, $"{t.Name} has no read-only registration");
        return (Component?)p!.GetValue(null);
    }

    /// <summary>
    /// A second instance in the scene meets the first one's registration under its class's rule; once
    /// the first has gone (the registration counts as empty), the next one takes over.
    /// </summary>
    [Theory]
    [InlineData(typeof(EnemyManager), SingleRule.NewcomerRemovesItself)]
    [InlineData(typeof(AdmobAdsManager), SingleRule.NewcomerRemovesItself)]
    [InlineData(typeof(Inventory), SingleRule.NewcomerRemovesItself)]
    [InlineData(typeof(PlayerInteract), SingleRule.NewcomerRemovesItself)]
    [InlineData(typeof(ThirdPersonInput), SingleRule.NewcomerRemovesItself)]
    [InlineData(typeof(WeaponPickupVR), SingleRule.NewcomerRemovesItself)]
    [InlineData(typeof(Level3SpawnControl), SingleRule.FirstWinsAndWarns)]
    [InlineData(typeof(Pickup), SingleRule.FirstWins)]
    [InlineData(typeof(Reward), SingleRule.FirstWins)]
    [InlineData(typeof(_DataManager), SingleRule.FirstWins)]
    [InlineData(typeof(Dialogues), SingleRule.FirstWins)]
    [InlineData(typeof(DrivingDestination), SingleRule.FirstWins)]
    [InlineData(typeof(LevelManagerScript), SingleRule.FirstWins)]
    public void ASecondInstanceMeetsItsClassRuleAndTheNextSceneTakesOver(Type type, SingleRule rule)
    {
        Component first = null!;
        LoadFixture(_ => first = Make(type, "First"));
        Assert.Same(first, Registered(type));

        // Emptied after the fixture has loaded, so that a warning found below can only come from
        // the second instance or the frame after it.
        Log.ClearRecent();
        var second = Make(type, "Second");
        Frames(1);
        Assert.Same(first, Registered(type));
        // Checked in both directions: under the other rules the newcomer must still be alive after
        // the frame.
        Assert.Equal(rule == SingleRule.NewcomerRemovesItself, second.Object.IsDestroyed);
        string warning = $"More than one instance of {type.Name} found!";
        Assert.Equal(rule == SingleRule.FirstWinsAndWarns, Log.Recent.Any(l => l.level == LogLevel.Warning && l.text == warning));

        Component next = null!;
        LoadFixture(_ => next = Make(type, "Next"), "NextFixture");
        Assert.Same(next, Registered(type));
    }

    static Component Make(Type type, string name) => new SceneObject(name).AddComponent(type);

    [Fact]
    public void ADestroyedInstanceIsNoLongerRegisteredAndFreesItsPlace()
    {
        Pickup first = null!;
        LoadFixture(_ => first = new SceneObject("First").AddComponent<Pickup>());
        first.Object.DestroyNow();
        // No frame runs between the destruction and this check, so the place must be free at once.
        // Assert.Null compares references: the property itself has to return null.
        Assert.Null(Pickup.instance);
        var second = new SceneObject("Second").AddComponent<Pickup>();
        Assert.Same(second, Pickup.instance);
    }
}
