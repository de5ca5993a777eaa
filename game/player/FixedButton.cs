using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>An on-screen button that says whether it is being held.</summary>
public class FixedButton : Component
{
    public bool Pressed;

    protected override void OnPointerDown(PointerEvent e) => Pressed = true;
    protected override void OnPointerUp(PointerEvent e) => Pressed = false;
}
