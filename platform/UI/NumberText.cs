using System.Globalization;

namespace SmallCity.Platform;

/// <summary>
/// The texts of the small whole numbers a HUD shows (health, rounds, counts), each written out
/// once for the whole run: a read-out that changes as the player is hit makes no new string.
/// </summary>
public static class NumberText
{
    /// <summary>The largest number kept; above it a number is written out each time.</summary>
    public const int Kept = 1000;

    // Filled at start: a read-out's first value in a fight costs nothing either.
    [KeptAcrossResets] static readonly string[] kept = Enumerable.Range(0, Kept + 1).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary><paramref name="value"/> as <see cref="int.ToString(IFormatProvider)"/> writes it for the invariant culture.</summary>
    public static string Of(int value) => (uint)value <= Kept ? kept[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// <paramref name="value"/> as <see cref="float.ToString(IFormatProvider)"/> writes it for the
    /// invariant culture: a whole number from the table, anything else (a fraction, −0) written out.
    /// </summary>
    public static string Of(float value) =>
        value >= 0 && value <= Kept && value == MathF.Floor(value) && !float.IsNegative(value)
            ? kept[(int)value]
            : value.ToString(CultureInfo.InvariantCulture);
}
