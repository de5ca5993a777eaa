using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Keeps its object at a height above and a distance along the target's level facing, turning with it about the vertical only.</summary>
public class FollowPlayer : Component
{
    public Transform? player;
    public Vector3 offset;
    public float x;
    public float z;

    protected override void OnFrame()
    {
        if (!Live.Is(player)) return;
        var f = player!.Forward;
        f.Y = 0;
        float len = f.Length();
        f = len > 0.00001f ? f / len : Vector3.Zero;
        Transform.Position = player.Position + f * offset.Z + Vector3.UnitY * offset.Y;
        Transform.EulerAngles = new Vector3(x, player.EulerAngles.Y, z);
    }
}
