namespace SmallCity.Game;

public enum weaponSlot
{
    Primary = 0,
    Secondary = 1,
}

public partial class ReloadWeapon : Platform.Component
{
    /// <summary>True from a reload's start until 0.8 s after the magazine refills; keeps the fire button hidden.</summary>
    public static bool isReloading;
}

public partial class GameUI : Platform.Component
{
    /// <summary>False while the game is paused, true otherwise.</summary>
    public static bool isSprintButton = true;
}
