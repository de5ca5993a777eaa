namespace SmallCity.Platform;

/// <summary>The game's random numbers. Seeding makes a run repeatable.</summary>
public static class Rng
{
    static Random random = new();

    /// <summary>How many numbers have been drawn since the last seed: two runs that part show it here first.</summary>
    public static long Draws { get; private set; }

    /// <summary>Told of every draw when set (the frame trace names who drew).</summary>
    internal static Action? Drawing;

    public static void Seed(int seed) { random = new Random(seed); Draws = 0; }
    internal static void Reset() { random = new Random(); Draws = 0; Drawing = null; }

    static Random Next()
    {
        Draws++;
        Drawing?.Invoke();
        return random;
    }

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>; min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Next().Next(min, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (float)Next().NextDouble() * (max - min);

    public static float Value => (float)Next().NextDouble();

    public static System.Numerics.Vector2 InsideUnitCircle()
    {
        float a = Range(0f, MathF.Tau), r = MathF.Sqrt(Value);
        return new(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }
}
