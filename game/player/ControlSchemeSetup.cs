using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Placed after the player and the control hub in a level: applies the control scheme once they exist.</summary>
public class ControlSchemeSetup : Component
{
    protected override void OnCreated() => ControlScheme.Apply();
}
