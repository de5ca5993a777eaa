using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// Turns the nearest interactable into an inventory entry, and a weapon pick-up into a fresh weapon
/// that the player equips at once; hands out the reward weapon of the level. Key E picks up.
/// </summary>
public class Pickup : Component
{
    /// <summary>0 the default weapon and level three's reward, 1 "MoonSword 2b" and level two's reward, 2 "PistolPrefab".</summary>
    public Template[] weaponPrefab = Array.Empty<Template>();
    Interactable? gameObject1;

    static Pickup? registered;
    public static Pickup? instance => Live.Get(registered);

    /// <summary>The interactable of the last pick-up.</summary>
    public Interactable? LastPickedUp => gameObject1;

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.FirstWins);
    }

    protected override void OnFrame()
    {
        if (GameActions.Interact.Pressed) pickUp();
    }

    public void pickUp()
    {
        // Characters to talk to are never taken: E beside Jemmy would otherwise store him and end the story.
        var target = PlayerInteract.Instance?.GetPickableObject();
        gameObject1 = target;
        if (target == null) return;
        var marker = target.Object.GetComponentInChildren<WeaponActivate>(includeHidden: true);
        bool added = target.AddToInventory();
        // A refused item stays in the world, to be picked up once there is room.
        if (!added) return;
        if (marker != null)
        {
            var weapon = Make(marker.NameOfWeapon() switch
            {
                "MoonSword 2b" => 1,
                "PistolPrefab" => 2,
                _ => 0,
            });
            if (weapon != null) ThirdPersonInput.Instance?.EquipWeapon(weapon);
        }
        target.Object.Destroy();
    }

    /// <summary>Stores <paramref name="ob"/>'s item and equips the current level's reward weapon; the holder stays.</summary>
    public void RewardWeapon(Interactable ob)
    {
        if (!ob.AddToInventory()) return;
        int index;
        switch (Live.Get(_DataManager.instance)?.SceneName)
        {
            case Scenes.LevelTwo: index = 1; break;
            case Scenes.LevelThree: index = 0; break;
            default: return;
        }
        var weapon = Make(index);
        if (weapon != null) ThirdPersonInput.Instance?.EquipWeapon(weapon);
    }

    RayCastWeapon? Make(int index)
    {
        if (index >= weaponPrefab.Length || weaponPrefab[index] == null)
        {
            Log.Warning($"Pickup on '{Object.Path}' has no weapon template {index}");
            return null;
        }
        return weaponPrefab[index].Copy().GetComponent<RayCastWeapon>();
    }
}
