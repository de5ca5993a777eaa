using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Marks a weapon pick-up; the pick-up tells weapons apart by the name of the object that carries it.</summary>
public class WeaponActivate : Component
{
    public string NameOfWeapon() => Object.Name;
}
