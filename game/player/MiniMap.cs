using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Keeps the minimap camera above the player, looking straight down, the player's facing up on the map.</summary>
public class MiniMap : Component
{
    public Transform? player;

    protected override void OnAfterFrame()
    {
        if (!Live.Is(player)) return;
        var p = player!.Position;
        Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        Transform.EulerAngles = new Vector3(90f, player.EulerAngles.Y, 0f);
    }
}
