using System.Numerics;

namespace SmallCity.Platform;

/// <summary>A streak of light from <see cref="Tail"/> to <see cref="Head"/> (a bullet in flight), turned to the camera.</summary>
public readonly record struct Streak(Vector3 Tail, Vector3 Head, float Width, Color TailColor, Color HeadColor);

/// <summary>A bar over a character's head, facing the camera: <see cref="Back"/> across its width, <see cref="Fill"/> over the first <see cref="Fraction"/>.</summary>
public readonly record struct BarOverHead(Vector3 Anchor, float Width, float Fraction, Color Back, Color Fill);

/// <summary>Gives the world renderer its streaks each time it draws the effects.</summary>
public interface IStreakSource
{
    void AddStreaks(List<Streak> into);
}

/// <summary>Gives the world renderer a bar to draw over a head, when there is one to show.</summary>
public interface IBarSource
{
    bool TryGetBar(out BarOverHead bar);
}

/// <summary>
/// The simple shapes the world renderer draws for other systems, which feed them here and never
/// need to know how they are drawn: streaks (added to the light) and bars over heads.
/// </summary>
public static class WorldPrimitives
{
    static readonly List<IStreakSource> streakSources = new();
    static readonly List<IBarSource> barSources = new();

    static WorldPrimitives() => ProcessState.OnReset(static () => { streakSources.Clear(); barSources.Clear(); });

    internal static IReadOnlyList<IStreakSource> StreakSources => streakSources;
    internal static IReadOnlyList<IBarSource> BarSources => barSources;

    public static void Add(IStreakSource source) => streakSources.Add(source);
    public static void Remove(IStreakSource source) => streakSources.Remove(source);
    public static void Add(IBarSource source) => barSources.Add(source);
    public static void Remove(IBarSource source) => barSources.Remove(source);
}
