/*
 * Moves the marker over its parent in OnFrame, then clamps it around the camera in OnAfterFrame,
 * so each clamp starts from the parent's true place.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Keeps a minimap marker over its parent, but inside the square the minimap camera shows.</summary>
public class StayInside : Component
{
    public Transform? MinimapCam;
    public float MinimapSize;
    public Vector3 TempV3;

    protected override void OnFrame()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        TempV3 = parent.Position;
        TempV3.Y = Transform.Position.Y;
        Transform.Position = TempV3;
    }

    protected override void OnAfterFrame()
    {
        if (!Live.Is(MinimapCam)) return;
        var c = MinimapCam!.Position;
        var p = Transform.Position;
        // MinimapSize is half the square's side: with the camera at X 100 and size 40, 170 becomes
        // 140.
        p.X = MathF.Min(MathF.Max(p.X, c.X - MinimapSize), c.X + MinimapSize);
        p.Z = MathF.Min(MathF.Max(p.Z, c.Z - MinimapSize), c.Z + MinimapSize);
        Transform.Position = p;
    }
}
