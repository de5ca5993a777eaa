namespace SmallCity.Game;

/// <summary>
/// The reduced firearm: the same ballistics, fire rate, hit test, impact effect and tracer as
/// <see cref="RayCastWeapon"/>, but no magazine (every call fires), no name or slot (it cannot be
/// equipped or listed), and no damage of its own. No code drives it: its operations are there for
/// a scene's event bindings.
/// </summary>
public class RayCastWeapon1 : BallisticFirearm
{
}
