using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Applies the stored control scheme to a level's player and control hub on the level's first frame, when both have been made.</summary>
public class ControlSchemeSetup : Component
{
    protected override void OnFirstFrame() => ControlScheme.Apply();
}
