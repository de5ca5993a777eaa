using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>The Arena's Sam: the one player builder's (the Arena hands him his weapons).</summary>
public static class ArenaSam
{
    public const float MaxHealth = PlayerBuilder.MaxHealth;

    public static AudioClip RifleBurst => PlayerBuilder.RifleBurst;

    public static PlayerBuilder.Refs Build(Vector3 at, Transform aimTarget) =>
        PlayerBuilder.Build("Sam", at, aimTarget);
}
