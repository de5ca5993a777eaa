using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The keys that stand in for the on-screen controls in keyboard-and-mouse mode: hold Shift to
/// sprint, C to crouch or stand, the right mouse button to aim (the combat side takes it over while
/// a gun is drawn). Space jumps and F gets into a vehicle through the player controller itself.
/// </summary>
public class KeyboardControls : Component
{
    protected override void OnFrame()
    {
        var player = ThirdPersonInput.Instance;
        if (player == null || player.isMobile || !player.IsActiveAndEnabled || Input.PointerWanted) return;
        bool shift = GameActions.Sprint.Held;
        if (shift != player.issprinting) player.Sprint();
        if (GameActions.Crouch.Pressed) Live.Get(GameControl.manager)?.Crouch();
        if (GameActions.Aim.Pressed && !player.WeaponDrawn) player.Aim();
    }
}
