using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// A gaze-held button: while the main camera looks straight at it, its bar fills by the frame
/// time; a full bar performs the action and starts again. Looking away empties the bar.
/// </summary>
public class HoldButton : Component
{
    public Slider? progressBar;
    public bool isHolding;
    public float maxRayDistance = 100f;

    protected override void OnFrame()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var t = cam.Transform;
        var dir = RayCastWeapon.Direction(t.Forward);
        if (Physics.CastRay(t.Position, dir, out var hit, maxRayDistance) && hit.Object == Object)
        {
            isHolding = true;
        }
        else
        {
            isHolding = false;
            if (progressBar != null) progressBar.value = 0f;
        }
        if (!isHolding || progressBar == null) return;
        progressBar.value += GameTime.Delta;
        if (progressBar.value >= progressBar.maxValue)
        {
            Log.Info("Action performed!");
            progressBar.value = 0f;
            isHolding = false;
        }
    }
}
