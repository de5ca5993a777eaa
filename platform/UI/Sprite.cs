/*
 * Holds a pixel buffer and the software drawing that fills it. Every shape ends in Set, which
 * clips and blends one pixel; Line stamps Circles along its length. Drawing leaves Version alone,
 * so call Changed after a batch of edits.
 */
namespace SmallCity.Platform;

/// <summary>A picture made in code: RGBA pixels, top row first. The window host uploads it when first drawn.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Bumped whenever the pixels change, so the host uploads them again.</summary>
    public int Version { get; private set; }

    public Sprite(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs a size");
        Name = name; Width = width; Height = height;
        // Four bytes a pixel, row by row, starting as transparent black.
        Pixels = new byte[width * height * 4];
    }

    public void Changed() => Version++;

    public void Set(int x, int y, Color c)
    {
        // As unsigned, a negative coordinate becomes huge, so one comparison rejects both sides.
        // Circle relies on this at the edges.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        if (c.A == 255) { Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = 255; return; }
        float a = c.A / 255f, ia = 1 - a;
        Pixels[i] = (byte)(c.R * a + Pixels[i] * ia);
        Pixels[i + 1] = (byte)(c.G * a + Pixels[i + 1] * ia);
        Pixels[i + 2] = (byte)(c.B * a + Pixels[i + 2] * ia);
        // The larger alpha wins, so overlapping strokes do not add up: 100 over 100 stays 100.
        Pixels[i + 3] = (byte)Math.Max(Pixels[i + 3], c.A);
    }

    /// <summary>
    /// Needs a point inside the sprite: x equal to Width would read from the next row.
    /// </summary>
    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>
    /// Blends like Set, so a see-through colour tints what is there.
    /// </summary>
    public void Fill(Color c) { for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) Set(x, y, c); }

    public void Rect(int x0, int y0, int w, int h, Color c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++) Set(x, y, c);
    }

    public void VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // The last row gets exactly the bottom colour; a single row takes the top one,
            // avoiding 0/0.
            var c = Color.Lerp(top, bottom, Height == 1 ? 0 : y / (float)(Height - 1));
            for (int x = 0; x < Width; x++) Set(x, y, c);
        }
    }

    public void Circle(float cx, float cy, float r, Color c)
    {
        for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
            for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Gives a soft edge one pixel wide: with r = 5, a pixel centre 4.5 away is fully
                // covered, 5 half, 5.5 not at all.
                float cover = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (cover > 0) Set(x, y, c.WithAlpha(c.A / 255f * cover));
            }
    }

    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        // At least 1, so a line of no length still draws a dot without dividing by zero.
        float len = MathF.Max(1, MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)));
        for (float t = 0; t <= len; t += 0.5f)
        {
            float x = x0 + (x1 - x0) * t / len, y = y0 + (y1 - y0) * t / len;
            Circle(x, y, width / 2, c);
        }
    }
}
