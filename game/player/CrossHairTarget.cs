using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Keeps its object on the point the main camera looks at: the aim target of the player's firearms.</summary>
public class CrossHairTarget : Component
{
    public Camera? mainCamera;
    public Ray ray;
    public RayHit hitInfo;

    protected override void OnFirstFrame() => mainCamera = Camera.Main;

    protected override void OnFrame()
    {
        if (mainCamera == null || !Live.Is(mainCamera)) return;
        var ct = mainCamera.Transform;
        var f = ct.Forward;
        float len = f.Length();
        var dir = len > 0.00001f ? f / len : Vector3.Zero;
        ray = new Ray(ct.Position, dir);
        if (Physics.CastRay(ray.Origin, ray.Direction, out hitInfo)) Transform.Position = hitInfo.Point;
        else Transform.Position = ray.Origin + 1000f * dir;
    }
}
