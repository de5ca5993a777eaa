using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The keys that stand in for the on-screen controls in keyboard-and-mouse mode: hold Shift to
/// sprint (the sprint button's toggle holds without it), C to crouch or stand, the right mouse button to aim (the combat side takes it over while
/// a gun is drawn). Space jumps and F gets into a vehicle through the player controller itself.
/// </summary>
public class KeyboardControls : Component
{
    bool shiftBefore;

    protected override void OnFrame()
    {
        var player = ThirdPersonInput.Instance;
        if (player == null || player.isMobile || !player.IsActiveAndEnabled || Input.PointerWanted) return;
        // Sprint acts when it goes down or up, so the on-screen sprint toggle stays as the player left it.
        bool shift = GameActions.Sprint.Held;
        if (shift != shiftBefore)
        {
            shiftBefore = shift;
            if (shift != player.issprinting) player.Sprint();
        }
        if (GameActions.Crouch.Pressed) Live.Get(GameControl.manager)?.Crouch();
        if (GameActions.Aim.Pressed && !player.WeaponDrawn) player.Aim();
    }
}
