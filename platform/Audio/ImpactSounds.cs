using System.Numerics;
using SmallCity.Platform.AI;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Platform;

/// <summary>What was hit, as the ear tells it.</summary>
public enum ImpactSurface { Body, Wall, Car, Ground }

/// <summary>
/// The sounds of a bullet landing: a thud on a body, a crack and grit off a wall, a ring off a car's
/// metal, a puff of dirt on the ground. Shared by every gun of a scene; the guns hand it what they hit.
/// </summary>
public sealed class ImpactSounds
{
    public AudioClip? body, wall, car, ground;
    /// <summary>Below this height (m) a hit on the level's ground is the ground, not a wall.</summary>
    public float groundBelow = 0.3f;

    /// <summary>Impacts heard, by surface (for tests).</summary>
    public readonly int[] heard = new int[4];

    public static ImpactSurface Classify(Collider? collider, Vector3 point, float groundBelow = 0.3f)
    {
        var o = collider?.Object;
        if (o != null && o.GetComponentInParent<Health>() != null) return ImpactSurface.Body;
        if (o != null && o.GetComponentInParent<Vehicle>() != null) return ImpactSurface.Car;
        return point.Y < groundBelow ? ImpactSurface.Ground : ImpactSurface.Wall;
    }

    public void Play(Collider? collider, Vector3 point, float volume = 0.8f)
    {
        var surface = Classify(collider, point, groundBelow);
        var clip = surface switch { ImpactSurface.Body => body, ImpactSurface.Car => car, ImpactSurface.Ground => ground, _ => wall };
        if (clip == null) return;
        heard[(int)surface]++;
        AudioSource.PlayAt(clip, point, volume, 1f, 2f, 45f);
    }
}
