/*
 * Checks what the inventory stores, refuses and replaces, how its slots show and use items, and
 * which nearby thing a pick-up takes. LoadBag builds an inventory inside the combat yard and
 * counts its change notices; LoadReach adds the reach and pick-up components to Sam on top of
 * that, then runs the test's own scene code. Tests then call the bag, slots or pick-up directly,
 * or walk Sam with injected keys, and step a frame before asking whether an object is still live.
 * Each load replaces Bag and Pick, so both must be read after the load that made them.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>The inventory's rules, its two rows, the reach and the pick-ups, in small fixture scenes.</summary>
public class InventoryTests : CombatTest
{
    Inventory Bag = null!;
    /// <summary>
    /// Loading does not reset this count, so a test that loads twice would see the sum of both
    /// bags.
    /// </summary>
    int notified;

    /// <summary>
    /// The extra build step runs after the inventory is made, within the same scene build, so what
    /// it creates shares a scene with the bag.
    /// </summary>
    void LoadBag(Action? more = null)
    {
        LoadYard(() =>
        {
            Bag = new SceneObject("Inventory").AddComponent<Inventory>();
            more?.Invoke();
        });
        // Hooked up after the load, so changes made while the scene is built are not counted.
        Bag.onItemChangedCallback += () => notified++;
    }

    /// <summary>
    /// In these tests type 0 goes with the primary weapons, 1 with the pistol, and 2 with items
    /// that have no weapon slot.
    /// </summary>
    static Item Weapon(string name, int type) => new() { name = name, weaponType = type };

    /// <summary>
    /// A default item is reported as accepted although nothing is stored and no notice is sent, so
    /// a true result from Add does not prove the item is in the list.
    /// </summary>
    [Fact]
    public void DefaultItemsAreNeverStoredAndAFullListRefusesEvenAReplacement()
    {
        LoadBag();
        Assert.True(Bag.Add(new Item { isDefaultItem = true }));
        Assert.Empty(Bag.items);
        Assert.Equal(0, notified);
        // With the rifle in hand, a new type 0 item would normally push out the older one, so the
        // refusal below shows that a full list wins over replacement.
        Give(Weapons.Riffle);
        // Only x0 has type 0; the rest have no slot, so filling the bag replaces nothing.
        for (int i = 0; i < Bag.space; i++) Assert.True(Bag.Add(Weapon("x" + i, i == 0 ? 0 : 2)));
        Assert.False(Bag.Add(Weapon("new rifle", 0)));
        Assert.Equal(20, Bag.items.Count);
        // The old entry must survive: a refused Add may not remove an item first and then fail.
        Assert.Equal("x0", Bag.items[0].name);
    }

    [Theory]
    [InlineData(true, 0, new[] { "pistol", "new" }, 2)]     // a primary in hand: the older primary leaves
    [InlineData(false, 0, new[] { "old", "pistol", "new" }, 1)]
    [InlineData(true, 2, new[] { "old", "pistol", "new" }, 1)]   // no slot: never replaces
    public void AWeaponItemReplacesTheOlderItemOfItsSlotOnlyWhileThatSlotHoldsAWeapon(bool equipped, int type, string[] after, int notifications)
    {
        LoadBag();
        // Put straight into the list, past Add, so the setup sends no notices. Replacing then
        // counts two, one for the item leaving and one for the new item, and a plain add counts
        // one.
        Bag.items.Add(Weapon("old", type));
        Bag.items.Add(Weapon("pistol", 1));
        if (equipped) Give(Weapons.Riffle);
        Assert.True(Bag.Add(Weapon("new", type)));
        Assert.Equal(after, Bag.items.Select(i => i.name));
        Assert.Equal(notifications, notified);
    }

    [Fact]
    public void TheSameItemTwiceIsStoredUntilTheFirstEquipThenRefused()
    {
        LoadBag();
        var key = Weapon("key", 2);
        // The flag is static and so shared by all items; setting it here gives the test a known
        // start.
        Item.isWeapon = false;
        Assert.True(Bag.Add(key));
        Assert.True(Bag.Add(key));
        Give(Weapons.Pistol);
        // The bag holds two of its twenty places, so this refusal comes from the duplicate and not
        // from lack of room.
        Assert.False(Bag.Add(key));
        Assert.Equal(2, Bag.items.Count);
    }

    [Fact]
    public void BothRowsShowTheListFromItsFirstEntryAndTheToggleFollowsItsOwnFlag()
    {
        InventoryUI ui = null!;
        SceneObject panel = null!;
        LoadBag(() =>
        {
            panel = new SceneObject("Panel");
            var rowA = new SceneObject("RowA", panel);
            var rowB = new SceneObject("RowB");
            for (int i = 0; i < 5; i++)
            {
                new SceneObject("A" + i, rowA).AddComponent<InventorySlot>();
                new SceneObject("B" + i, rowB).AddComponent<InventorySlot>();
            }
            ui = new SceneObject("UI").AddComponent<InventoryUI>();
            ui.inventory_UI = panel;
            ui.itemsParent = rowA.Transform;
            ui.WeaponPanItemParent = rowB.Transform;
            // The panel starts hidden, so the first toggle has something to show.
            panel.Hide();
        });
        Frames(1);
        var items = new[] { Weapon("a", 2), Weapon("b", 2), Weapon("c", 2) };
        foreach (var i in items) Bag.Add(i);
        // Both rows read the same list from its start, and slots past its end hold no item.
        foreach (var row in new[] { ui.Slots, ui.WeaponPanSlots })
            Assert.Equal(new[] { "a", "b", "c", null, null }, row.Select(s => s.Item?.name));
        Bag.Remove(items[0]);
        // The entries close up after a removal, leaving no gap where "a" was.
        Assert.Equal(new[] { "b", "c", null, null, null }, ui.WeaponPanSlots.Select(s => s.Item?.name));

        ui.InventoryShowAndHide();
        Assert.True(panel.ActiveSelf);
        panel.Hide();                 // getting into a car hides it
        // The toggle flips its own flag and does not look at the panel. The first call set the
        // flag on; hiding the panel directly leaves it on, so this call turns it off and the panel
        // stays hidden. It takes a third call to show it again.
        ui.InventoryShowAndHide();
        Assert.False(panel.ActiveSelf);
        ui.InventoryShowAndHide();
        Assert.True(panel.ActiveSelf);
    }

    /// <summary>
    /// Each use of the same item flips between drawn and holstered, and the remove button both
    /// empties the bag and destroys the weapon Sam carries.
    /// </summary>
    [Fact]
    public void UsingAWeaponItemDrawsThenHolstersAndRemovingItThrowsTheWeaponAway()
    {
        InventorySlot slot = null!;
        LoadBag(() => slot = new SceneObject("Slot").AddComponent<InventorySlot>());
        var pistol = Give(Weapons.Pistol);
        var item = Weapon("Pistol", 1);
        Bag.Add(item);
        slot.AddItem(item);
        slot.UseItem();
        Assert.True(Drawn);
        slot.UseItem();
        Assert.False(Drawn);
        slot.animator = Player.RigController;
        slot.OnRemoveButton();
        Frames(1);
        Assert.False(Live.Is(pistol));
        Assert.Empty(Bag.items);
    }

    [Fact]
    public void AnItemLeftDrawnIsHolsteredInTheNextSceneSoItsFirstUseThereDraws()
    {
        // One definition for both scenes, as the levels' own weapon items are.
        var item = Weapon("Pistol", 1);
        for (int scene = 0; scene < 2; scene++)
        {
            InventorySlot slot = null!;
            LoadBag(() => slot = new SceneObject("Slot").AddComponent<InventorySlot>());
            Give(Weapons.Pistol);
            // On the second pass this is the real check: the first pass ended with the item marked
            // as in use, and the same object is brought into the new scene. Were the mark to
            // survive the load, the first use there would holster instead of draw.
            Assert.False(item.IsItemBeingUsed);
            slot.AddItem(item);
            slot.UseItem();
            Assert.True(Drawn, $"scene {scene}: the first use did not draw");
            Assert.True(item.IsItemBeingUsed);
        }
    }

    // ---- reach and pick-ups ----

    Pickup Pick = null!;

    /// <summary>
    /// Builds something that can be picked up, with a slotless item unless one is given. A marker
    /// becomes a child object whose name selects the weapon that is equipped.
    /// </summary>
    SceneObject Thing(string name, Vector3 at, Item? item = null, string tag = "Untagged", string? marker = null)
    {
        var o = new SceneObject(name, at) { Tag = tag };
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        o.AddComponent<Interactable>().item = item ?? new Item { name = name, weaponType = 2 };
        if (marker != null) new SceneObject(marker, o).AddComponent<WeaponActivate>();
        return o;
    }

    /// <summary>
    /// The test's own build step comes last, so it can already use Sam, Bag and Pick.
    /// </summary>
    void LoadReach(Action build)
    {
        LoadBag(() =>
        {
            Sam.Root.AddComponent<PlayerInteract>();
            Pick = Sam.Root.AddComponent<Pickup>();
            Pick.weaponPrefab = PlayerBuilder.PickUpWeapons;
            build();
        });
    }

    [Fact]
    public void TheNearestInFrontWinsTiesKeepTheFirstListedAndBeyondThreeUnitsNothingIsInReach()
    {
        SceneObject near = null!, tieA = null!, ahead = null!, far = null!;
        LoadReach(() =>
        {
            // Listed before the nearer thing, so winning by list order would be caught.
            Thing("far", new Vector3(1.5f, 0, 0));
            near = Thing("near", new Vector3(0, 0, 1f));
            Thing("away", new Vector3(-3.5f, 0, 0));
        });
        Assert.Same(near, PlayerInteract.Instance!.GetInteractableObject()!.Object);
        near.DestroyNow();
        // Both are 1.2 away on opposite sides, which leaves the order of listing to decide.
        LoadReach(() => { tieA = Thing("tieA", new Vector3(1.2f, 0, 0)); Thing("tieB", new Vector3(-1.2f, 0, 0)); });
        Assert.Same(tieA, PlayerInteract.Instance!.GetInteractableObject()!.Object);
        LoadReach(() => Thing("away", new Vector3(0, 0, 3.5f)));
        Assert.Null(PlayerInteract.Instance!.GetInteractableObject());
        // Sam faces +z: a thing 2.7 m ahead wins over one a metre behind him; with only what is behind, that is taken.
        LoadReach(() => { Thing("behind", new Vector3(0.2f, 0, -1f)); ahead = Thing("ahead", new Vector3(0.5f, 0, 2.7f)); });
        Assert.Same(ahead, PlayerInteract.Instance!.GetInteractableObject()!.Object);
        ahead.DestroyNow();
        Assert.Equal("behind", PlayerInteract.Instance!.GetInteractableObject()!.Object.Name);
        // Just inside the limit of three, where the thing at 3.5 above was out of reach.
        LoadReach(() => far = Thing("far", new Vector3(0, 0, 2.95f)));
        Assert.Same(far, PlayerInteract.Instance!.GetInteractableObject()!.Object);
    }

    [Fact]
    public void WalkingIntoAFloatingWeaponTakesIt()
    {
        SceneObject gun = null!;
        LoadReach(() =>
        {
            Sam.Root.AddComponent<WeaponWalkOver>().pick = Pick;
            // Six metres ahead and slightly to one side, so he has to walk to it and need not hit
            // it dead centre.
            gun = LevelKit.WeaponPickUp("Pistol", "PistolPrefab", Weapons.PistolMesh, Weapon("Pistol", 1), new Vector3(0.3f, 1.0f, 6f), new SceneObject("Map").Transform);
            gun.Show();
        });
        Frames(5);
        ControlScheme.Set(ControlScheme.KeyboardAndMouse);
        Assert.Null(PlayerInteract.Instance!.GetPickableObject());   // out of reach where he stands
        Input.Injected.KeyDown(Key.W);
        // Holds W for at most four seconds and stops as soon as the gun is gone.
        for (int i = 0; i < 240 && Live.Is(gun); i++) Frames(1);
        Assert.False(Live.Is(gun), $"Sam at {Sam.Root.Transform.Position}, the gun at {gun.Transform.Position}");
        Input.Injected.KeyUp(Key.W);
        Assert.Equal("pistol", Player.ActiveWeapon!.weaponName);
        Assert.Single(Bag.items);
    }

    /// <summary>
    /// The marker's name picks the template, and the last case shows that an unknown name falls
    /// back to the rifle.
    /// </summary>
    [Theory]
    [InlineData("PistolPrefab", "pistol")]
    [InlineData("MoonSword 2b", "sword")]
    [InlineData("Riffle", "riffle")]
    [InlineData("Anything", "riffle")]
    public void AWeaponPickUpEquipsAFreshCopyOfTheTemplateItsMarkerNames(string marker, string weaponName)
    {
        SceneObject thing = null!;
        LoadReach(() => thing = Thing("Gun", new Vector3(0, 0, 1), Weapon("gun", marker == "PistolPrefab" ? 1 : 0), marker: marker));
        Pick.pickUp();
        Frames(1);
        Assert.False(Live.Is(thing));
        Assert.Equal(weaponName, Player.ActiveWeapon!.weaponName);
        Assert.Single(Bag.items);
    }

    /// <summary>
    /// Jemmy is nearest at 0.5, then the gun at 1 and the note at 1.3, so each step tests the
    /// nearest thing that may be taken.
    /// </summary>
    [Fact]
    public void ARefusedPickUpStaysInTheWorldAndCharactersToTalkToAreNeverTaken()
    {
        SceneObject gun = null!, note = null!, jemmy = null!;
        LoadReach(() =>
        {
            jemmy = Thing("Jemmy", new Vector3(0, 0, 0.5f), new Item { name = "Jemmy" }, Interactable.TalkTag);
            gun = Thing("Gun", new Vector3(1, 0, 0), Weapon("gun", 1), marker: "PistolPrefab");
            note = Thing("Note", new Vector3(-1.3f, 0, 0), Weapon("note", 2));
        });
        // No room at all makes the bag refuse whatever is offered.
        Bag.space = 0;
        Pick.pickUp();
        Pick.pickUp();
        Frames(1);
        Assert.True(Live.Is(gun));
        // A refused weapon must not be equipped either, or Sam would hold a gun that still lies on
        // the ground.
        Assert.Null(Player.ActiveWeapon);
        // Taking the gun away leaves the note as the nearest thing that can be picked up.
        gun.DestroyNow();
        Pick.pickUp();            // a refused item is kept for when there is room
        Frames(1);
        Assert.True(Live.Is(note));
        Bag.space = 20;
        Pick.pickUp();
        Frames(1);
        Assert.False(Live.Is(note));
        Assert.True(Live.Is(jemmy));
        // Only Jemmy is left and there is room, so the tag alone keeps him from being taken.
        Pick.pickUp();
        Frames(1);
        Assert.True(Live.Is(jemmy));
        Assert.Single(Bag.items);
    }

    /// <summary>
    /// The scene named in the progress record decides the weapon. In the city none is equipped, yet
    /// the reward item is still stored.
    /// </summary>
    [Theory]
    [InlineData(Scenes.LevelTwo, "sword")]
    [InlineData(Scenes.LevelThree, "riffle")]
    [InlineData(Scenes.City, null)]
    public void TheRewardWeaponIsTheLevelsAndThePanelPausesTheGame(string scene, string? weaponName)
    {
        Reward reward = null!;
        SceneObject panel = null!;
        // The reward is made before the pick-up it is handed: the order the scene is built in does not matter.
        LoadBag(() =>
        {
            var record = ShellScenes.Record();
            record.SceneName = scene;
            panel = new SceneObject("RewardUI");
            panel.Hide();
            reward = new SceneObject("Reward").AddComponent<Reward>();
            reward.RewardUI = panel;
            reward.Riffle = new SceneObject("Holder").AddComponent<Interactable>();
            reward.Riffle.item = Weapon("reward", 0);
            Sam.Root.AddComponent<PlayerInteract>();
            Pick = Sam.Root.AddComponent<Pickup>();
            Pick.weaponPrefab = PlayerBuilder.PickUpWeapons;
            // Linked last, once the pick-up exists; the reward first uses it when the reward is
            // claimed.
            reward.pickUp = Pick;
        });
        reward.ShowRewardUI();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, GameTime.Scale);
        reward.AddRewardToInventory();
        Assert.Equal(weaponName, Player.ActiveWeapon?.weaponName);
        Assert.Single(Bag.items);
        reward.CloseRewardUI();
        // Claiming does not have to restart the game; closing the panel must bring time back to
        // full speed.
        Assert.Equal(1f, GameTime.Scale);
    }
}
