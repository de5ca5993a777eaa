/*
 * Builds and mixes colours for the UI and sprites; int and float inputs are clamped to 0..255 a
 * channel, and every operation returns a new value.
 */
namespace SmallCity.Platform;

/// <summary>An sRGB colour with alpha, 0..255 a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Clamping comes before the cast, which would otherwise wrap: 300 would become 44 instead of
    /// 255.
    /// </summary>
    public static Color Rgb(int r, int g, int b, int a = 255) => new((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), (byte)Math.Clamp(a, 0, 255));
    /// <summary>
    /// Takes red from bits 16 to 23, green from 8 to 15 and blue from the lowest eight, so 0xFF8000
    /// gives (255, 128, 0).
    /// </summary>
    public static Color Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        Rgb((int)MathF.Round(r * 255), (int)MathF.Round(g * 255), (int)MathF.Round(b * 255), (int)MathF.Round(a * 255));

    /// <summary>
    /// Replaces the alpha rather than multiplying it.
    /// </summary>
    public Color WithAlpha(float a) => this with { A = (byte)Math.Clamp((int)MathF.Round(a * 255), 0, 255) };
    /// <summary>
    /// Alpha is kept; channels are cut to whole numbers, not rounded, then clamped.
    /// </summary>
    public Color Scaled(float k) => Rgb((int)(R * k), (int)(G * k), (int)(B * k), A);
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Fractions are dropped: halfway from 0 to 255 gives 127.
        return Rgb((int)(a.R + (b.R - a.R) * t), (int)(a.G + (b.G - a.G) * t), (int)(a.B + (b.B - a.B) * t), (int)(a.A + (b.A - a.A) * t));
    }

    public float[] ToArray() => new[] { R / 255f, G / 255f, B / 255f, A / 255f };

    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 41, 55);
    public static readonly Color Green = new(0, 200, 80);
    public static readonly Color Yellow = new(253, 220, 40);
    public static readonly Color Grey = new(128, 128, 128);
    public static readonly Color DarkGrey = new(60, 60, 64);
    public static readonly Color Orange = new(255, 150, 30);
    public static readonly Color Blue = new(40, 120, 230);
}
