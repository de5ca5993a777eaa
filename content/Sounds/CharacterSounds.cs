using System.Numerics;
using SmallCity.Platform;
using SmallCity.Platform.AI;
using SmallCity.Platform.Locomotion;

namespace SmallCity.Content;

/// <summary>The sounds a person of the world makes: steps on what is underfoot, landings, grunts and a cry when they fall.</summary>
public static class CharacterSounds
{
    public const int Pavement = 0, Road = 1, Gravel = 2;

    static AudioClip[][]? steps;
    static AudioClip[][] Steps => steps ??= new[] { WorldSounds.PavementSteps, WorldSounds.RoadSteps, WorldSounds.GravelSteps };

    /// <summary>What is underfoot at a point: the road between the kerbs, the yards' gravel, pavement elsewhere.</summary>
    public static int SurfaceAt(Vector3 p)
    {
        var flat = new Vector2(p.X, p.Z);
        if (CityPlan.OnRoad(flat)) return p.Y > CityPlan.Kerb * 0.5f ? Pavement : Road;
        return CitySounds.DistrictAt(flat) == District.Warehouses ? Gravel : Pavement;
    }

    /// <summary>
    /// Places <paramref name="source"/> at the character and binds its steps and voice to it.
    /// <paramref name="voicePitch"/> makes the voice its own; <paramref name="near"/> is how far the
    /// sounds stay at full loudness (Sam's own, heard from the camera behind him, further).
    /// </summary>
    public static void Give(Animator anim, CharacterMover mover, PhysicsBody body, Health health, AudioSource source, float voicePitch, float near = SoundPlacing.DefaultNear, float tread = 1f)
    {
        source.spatial = true;
        source.minDistance = near;
        source.maxDistance = 90f;
        Footsteps.Attach(anim, mover, body, source, Steps, WorldSounds.Landing, SurfaceAt, tread);
        BodySounds.Attach(health, source, WorldSounds.Grunts, WorldSounds.DeathCry, voicePitch);
    }
}
