using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Moves a marker to the point under the centre of the screen, for the chosen layers.</summary>
public class ThirdPersonShootingController : Component
{
    public int aimColliderLayerMask = Layers.DefaultRayCast;
    public Transform? debugTransform;

    protected override void OnFrame()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var size = cam.PixelSize;
        var centre = new Vector3((float)((int)size.X / 2), (float)((int)size.Y / 2), 0f);
        var r = cam.ScreenPointToRay(centre);
        if (Physics.CastRay(r, out var hit, 999f, aimColliderLayerMask) && debugTransform != null) debugTransform.Position = hit.Point;
    }
}
