/*
 * Paints a single 1024 × 1024 texture in memory and hands it out through a lazily created shared
 * sprite. The first read of the picture starts the painter, which walks the tiles in parallel and
 * asks one function for the colour of a texel from its tile number and its position inside the
 * tile. That function picks a recipe per tile and builds it from hashed noise, rectangles and
 * remainders. The colours depend only on these inputs, with no random generator or shared mutable
 * state, so thread order cannot change the result.
 */
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>
/// The one picture the whole city is drawn with: an 8 × 8 grid of 128-pixel tiles, each a
/// surface that repeats (a bay of windows, a stretch of asphalt, paving, grass). Vertex colours
/// tint the tiles, so a handful of tiles give many buildings. Painted in code, once per run.
/// </summary>
public static class CityAtlas
{
    /// <summary>
    /// The recipes below contain 128, 64 and noise periods written as plain numbers, so changing
    /// TileSize alone would crop or break the patterns.
    /// </summary>
    public const int Grid = 8, TileSize = 128, Size = Grid * TileSize;

    /// <summary>
    /// A number is also a place in the grid: the column is the number % 8 and the row is the number
    /// / 8, so Zebra (31) sits in column 7, row 3. Renumbering moves the tile in the picture and
    /// changes its noise seed.
    /// </summary>
    public const int Plain = 0, Asphalt = 1, Pavers = 2, BrickWindow = 3, OfficeGlass = 4, PanelWindow = 5, PlasterShutters = 6,
        ShopFront = 7, Door = 8, Gravel = 9, Grass = 10, Corrugated = 11, RollingShutter = 12, PlazaStone = 13, Concrete = 14,
        Brick = 15, Bark = 16, Leaves = 17, DarkGlass = 18, Yard = 19, Water = 20, DinerSign = 21, Awning = 22, OfficeEntrance = 23,
        ContainerRibs = 24, Planks = 25, Tyre = 26, RoofTiles = 27, Hedge = 28, LampGlow = 29,
        /// <summary>A 9 m road across the tile, 6 m along it, with the dashed centre line.</summary>
        LaneDash = 30,
        /// <summary>A zebra crossing across a 9 m road, 3 m deep.</summary>
        Zebra = 31;

    /// <summary>
    /// Lazy puts off painting until the value is read, when the static fields further down, such as
    /// the letter font, have been filled. Painting directly in this initialiser would run before
    /// the font exists.
    /// </summary>
    static readonly Lazy<Sprite> atlas = new(Paint);

    /// <summary>The atlas, painted once per run (whichever thread asks first paints it; the others wait for it).</summary>
    public static Sprite Picture => atlas.Value;

    /// <summary>Whether the atlas has been painted.</summary>
    public static bool Painted => atlas.IsValueCreated;

    /// <summary>
    /// Each pass of the parallel loop writes only the pixels of its own tile, so the shared pixel
    /// array needs no lock.
    /// </summary>
    static Sprite Paint()
    {
        var s = new Sprite("city atlas", Size, Size);
        // Every tile is painted on its own, so the 64 of them share the processor's cores.
        Parallel.For(0, Grid * Grid, t =>
        {
            int ox = t % Grid * TileSize, oy = t / Grid * TileSize;
            for (int y = 0; y < TileSize; y++)
                for (int x = 0; x < TileSize; x++)
                {
                    var c = Texel(t, x, y);
                    // Pixels lie row after row, four entries each. For tile 9 (ox = oy = 128) at x
                    // = 2, y = 3 the index is (131 * 1024 + 130) * 4 = 537096.
                    int i = ((oy + y) * Size + ox + x) * 4;
                    s.Pixels[i] = c.R; s.Pixels[i + 1] = c.G; s.Pixels[i + 2] = c.B; s.Pixels[i + 3] = 255;
                }
        });
        // Parallel.For returns only when all its passes have finished, so no half-painted sprite
        // leaves this method.
        return s;
    }

    /// <summary>
    /// Scrambles a position and a seed into a repeatable number from 0 to 1, both ends included. A
    /// test such as &gt; 0.985 therefore picks about 1.5% of the texels, the same ones on every
    /// run.
    /// </summary>
    static float Hash(int x, int y, int seed)
    {
        // The products overflow int on purpose; unchecked keeps them wrapping even if the project
        // is built with overflow checks.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695040);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    /// <summary>Value noise that wraps every <paramref name="period"/> texels, so tiles repeat without seams.</summary>
    static float Noise(float x, float y, int period, int seed)
    {
        // Floor rounds down below zero too, where a bare cast would round towards zero and leave
        // fx negative.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smooths the blend so that its slope is zero at the lattice points, which hides the
        // creases of a straight blend: 0.25 becomes 0.0625 * 2.5 = 0.156.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // The period counts lattice cells, not texels: x / 16 with period 8 repeats after 128
        // texels. The second remainder handles negative cells, so -1 becomes 7. A period of zero
        // would throw.
        int W(int v) => ((v % period) + period) % period;
        float a = Hash(W(x0), W(y0), seed), b = Hash(W(x0 + 1), W(y0), seed), c = Hash(W(x0), W(y0 + 1), seed), d = Hash(W(x0 + 1), W(y0 + 1), seed);
        // Blends the four corners in one expression; with fx = fy = 1 everything cancels except d.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Rough texture in 0..1 made of several sizes of wrapped noise.</summary>
    static float Grain(int x, int y, int seed) =>
        Noise(x / 16f, y / 16f, 8, seed) * 0.5f + Noise(x / 4f, y / 4f, 32, seed + 1) * 0.3f + Hash(x, y, seed + 2) * 0.2f;

    /// <summary>
    /// Fractions are cut off, so 92 * 0.78 = 71.76 gives 71. A factor above 1 brightens, as the
    /// asphalt specks do.
    /// </summary>
    static Color Shade(Color c, float k) => Color.Rgb((int)(c.R * k), (int)(c.G * k), (int)(c.B * k));
    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>
    /// The far edges are excluded, so 22 to 36 covers texels 22 to 35 and neighbouring rectangles
    /// can share a bound without overlapping.
    /// </summary>
    static bool In(int x, int y, int x0, int y0, int x1, int y1) => x >= x0 && x < x1 && y >= y0 && y < y1;

    /// <summary>A window in a wall: frame, glass with a sky reflection and a sill.</summary>
    static Color? Window(int x, int y, int x0, int y0, int x1, int y1, Color frame, int seed)
    {
        // Null means the texel lies outside the window, and the caller then paints its own wall
        // there. y grows downwards, so y1 is the bottom of the pane.
        if (!In(x, y, x0 - 3, y0 - 3, x1 + 3, y1 + 5)) return null;
        if (In(x, y, x0 - 5, y1 + 3, x1 + 5, y1 + 7)) return Shade(frame, 0.92f); // sill
        if (!In(x, y, x0, y0, x1, y1)) return frame;
        int mid = (x0 + x1) / 2;
        // For a pane from x 38 to 90 and y 22 to 96, the upright bar covers x 63 to 65 and the
        // crossbar y 49 to 51.
        if (MathF.Abs(x - mid) < 2 || MathF.Abs(y - (y0 + (y1 - y0) * 0.38f)) < 1.5f) return Shade(frame, 0.85f); // glazing bars
        float sky = (y - y0) / (float)(y1 - y0);
        var glass = Mix(new Color(150, 178, 205), new Color(52, 66, 86), sky * 0.8f + 0.1f);
        // A diagonal gleam across the pane.
        float g = (x - x0 + (y - y0) * 0.7f) / (x1 - x0);
        // Because y is part of g, the band moves 0.7 texels left with each row down.
        if (g > 0.15f && g < 0.32f) glass = Mix(glass, Color.White, 0.28f);
        // Only the window's corner and seed are hashed, not x and y, so the whole pane gets one
        // answer.
        if (Hash(x0 + seed, y0, 9) > 0.7f) glass = Mix(glass, new Color(235, 210, 160), 0.25f); // curtains drawn
        return glass;
    }

    /// <summary>
    /// Expects x and y inside the tile, 0 to 127. The road-marking tiles call it again for the
    /// asphalt beneath them.
    /// </summary>
    static Color Texel(int tile, int x, int y)
    {
        // Grain uses three seeds in a row, so steps of 7 keep the tiles from sharing a grain.
        float n = Grain(x, y, tile * 7 + 3);
        switch (tile)
        {
            // White leaves a vertex colour unchanged when it tints the tile.
            case Plain: return Color.White;
            case Asphalt:
            {
                float k = 0.78f + n * 0.22f + (Hash(x, y, 41) > 0.985f ? 0.15f : 0);
                return Shade(new Color(92, 94, 98), k);
            }
            case Pavers:
            {
                // Odd columns shift their cross joints by 16, to y = 16 and 48 instead of 0 and
                // 32. Four columns fit the tile, so the alternation carries on across its edge.
                bool joint = x % 32 < 2 || (y + (x / 32 % 2) * 16) % 32 < 2;
                var c = Shade(new Color(196, 192, 184), 0.86f + n * 0.14f);
                return joint ? Shade(c, 0.72f) : c;
            }
            case BrickWindow:
            {
                var w = Window(x, y, 38, 22, 90, 96, new Color(232, 226, 214), 1);
                return w ?? BrickTexel(x, y, n);
            }
            case Brick: return BrickTexel(x, y, n);
            case OfficeGlass:
            {
                // The 64-texel remainder makes two bays per tile, with uprights at x 0 to 4 and 64
                // to 68.
                bool mullion = x % 64 < 5 || y % 128 < 8 || (y % 128 > 104 && y % 128 < 110);
                if (mullion) return Shade(new Color(208, 212, 218), 0.9f + n * 0.1f);
                if (y % 128 > 110) return Shade(new Color(120, 128, 138), 0.9f + n * 0.1f); // spandrel between floors
                float sky = y / 110f;
                var glass = Mix(new Color(160, 196, 226), new Color(58, 84, 112), sky);
                float g = ((x % 64) + y * 0.5f) / 64f;
                if (g > 0.5f && g < 0.8f) glass = Mix(glass, Color.White, 0.18f);
                return glass;
            }
            case PanelWindow:
            {
                var w = Window(x, y, 30, 26, 98, 90, new Color(200, 200, 196), 2);
                if (w != null) return w.Value;
                // Tested after the window, because the seam at y = 64 would otherwise cut through
                // the glass.
                bool seam = y % 64 < 2 || x % 128 < 2;
                var c = Shade(new Color(214, 210, 202), 0.88f + n * 0.12f);
                return seam ? Shade(c, 0.8f) : c;
            }
            case PlasterShutters:
            {
                // Shutters come before the window, whose frame reaches 3 texels past the pane and
                // would cover their inner edges at x = 35 and 92.
                if (In(x, y, 22, 24, 36, 98) || In(x, y, 92, 24, 106, 98))
                    return (y % 8 < 2) ? new Color(44, 84, 62) : new Color(62, 116, 86); // green shutters
                var w = Window(x, y, 38, 24, 90, 98, new Color(240, 236, 226), 3);
                return w ?? Shade(new Color(236, 220, 190), 0.9f + n * 0.1f);
            }
            case ShopFront:
            {
                if (y < 26) return (x / 16 % 2 == 0) ? new Color(186, 52, 48) : new Color(240, 232, 220); // striped awning
                if (y < 30) return new Color(60, 40, 36);
                if (In(x, y, 10, 34, 118, 118))
                {
                    // Gives posts at x 10 to 13 and 64 to 67.
                    if (x % 54 < 4 + 10 && x % 54 >= 10) return new Color(60, 56, 52);
                    float d = (y - 34) / 84f;
                    var glass = Mix(new Color(120, 140, 150), new Color(40, 46, 54), d);
                    if (In(x, y, 20, 80, 108, 112)) glass = Mix(glass, new Color(210, 170, 120), 0.35f); // goods on shelves
                    return glass;
                }
                return Shade(new Color(70, 62, 58), 0.85f + n * 0.15f);
            }
            case Door:
            {
                // The tests run from the outside in: wall, frame, pane, handle, then the leaf as
                // what remains. The order matters, since each relies on the earlier ones having
                // returned.
                if (!In(x, y, 28, 14, 100, 128)) return Shade(new Color(110, 98, 88), 0.85f + n * 0.15f);
                if (!In(x, y, 34, 20, 94, 128)) return new Color(230, 224, 214);
                if (In(x, y, 44, 30, 84, 64)) return new Color(80, 100, 120);
                if (In(x, y, 82, 76, 88, 82)) return new Color(214, 184, 90);
                return Shade(new Color(116, 64, 40), 0.85f + n * 0.2f);
            }
            case Gravel:
            {
                float k = 0.7f + n * 0.3f + (Hash(x, y, 5) > 0.9f ? 0.1f : 0);
                return Shade(new Color(118, 114, 108), k);
            }
            case Grass:
            {
                float k = 0.75f + n * 0.3f;
                var c = Mix(new Color(86, 132, 60), new Color(120, 160, 74), Noise(x / 32f, y / 32f, 4, 77));
                return Shade(c, k);
            }
            case Corrugated:
            {
                float rib = 0.82f + 0.18f * MathF.Cos(x / 8f * MathF.Tau);
                return Shade(new Color(200, 204, 208), rib * (0.9f + n * 0.1f));
            }
            case ContainerRibs:
            {
                // 128 / 10.667 is about 12 whole ribs, so the wave meets itself at the tile's
                // edge.
                float rib = 0.8f + 0.2f * MathF.Cos(x / 10.667f * MathF.Tau);
                bool frame = y < 6 || y > 121;
                return frame ? new Color(120, 120, 120) : Shade(Color.White, rib * (0.9f + n * 0.1f));
            }
            case RollingShutter:
            {
                if (x < 8 || x > 119 || y < 6) return new Color(90, 92, 96);
                float k = y % 8 < 2 ? 0.65f : 0.95f;
                return Shade(new Color(176, 180, 186), k * (0.92f + n * 0.08f));
            }
            case PlazaStone:
            {
                int bx = x / 32, by = y / 32;
                bool joint = x % 32 < 2 || y % 32 < 2;
                var c = (bx + by) % 2 == 0 ? new Color(214, 196, 170) : new Color(190, 170, 146);
                c = Shade(c, 0.88f + n * 0.14f);
                return joint ? Shade(c, 0.75f) : c;
            }
            case Concrete: return Shade(new Color(180, 178, 172), 0.84f + n * 0.16f);
            case Bark:
            {
                // Noise cells 3 texels wide and 24 high stretch into upright streaks.
                float k = 0.7f + 0.3f * Noise(x / 3f, y / 24f, 42, 11);
                return Shade(new Color(96, 72, 52), k);
            }
            case Leaves:
            {
                float k = 0.6f + 0.5f * Noise(x / 6f, y / 6f, 21, 13) + Hash(x, y, 14) * 0.1f;
                return Shade(new Color(70, 118, 54), k);
            }
            case DarkGlass:
            {
                float g = (x + y * 0.6f) / 128f;
                var c = new Color(40, 50, 62);
                return g > 0.3f && g < 0.5f ? Mix(c, Color.White, 0.25f) : Shade(c, 0.9f + n * 0.1f);
            }
            case Yard:
            {
                float k = 0.7f + n * 0.3f;
                return Shade(new Color(140, 126, 104), k);
            }
            case Water:
            {
                // Squaring favours the dark blue: a middling 0.5 mixes in only a quarter of the
                // light colour.
                float w = Noise(x / 10f, y / 10f, 12, 3) * 0.6f + Noise(x / 4f, y / 5f, 32, 4) * 0.4f;
                return Mix(new Color(52, 110, 150), new Color(150, 200, 220), w * w);
            }
            case DinerSign: return DinerSignTexel(x, y);
            case Awning: return (x / 16 % 2 == 0) ? new Color(38, 104, 160) : new Color(236, 236, 230);
            case OfficeEntrance:
            {
                if (y < 12) return new Color(180, 184, 190);
                if (x % 64 < 6) return new Color(170, 174, 180);
                float d = (y - 12) / 116f;
                return Mix(new Color(130, 150, 168), new Color(46, 56, 70), d);
            }
            case Planks:
            {
                bool gap = x % 16 < 2;
                float k = 0.75f + 0.25f * Noise(x / 16f, y / 40f, 8, 19);
                return gap ? new Color(60, 44, 30) : Shade(new Color(150, 110, 70), k);
            }
            case Tyre: return Shade(new Color(34, 34, 36), 0.85f + n * 0.15f);
            case RoofTiles:
            {
                int row = y / 16;
                // Each row slides by half a tile, so upright edges fall at x = 0, 16 in row 0 and
                // x = 8, 24 in row 1.
                bool edge = y % 16 < 2 || (x + row * 8) % 16 < 1;
                var c = Shade(new Color(168, 74, 52), 0.8f + n * 0.2f);
                return edge ? Shade(c, 0.7f) : c;
            }
            case Hedge:
            {
                float k = 0.55f + 0.5f * Noise(x / 5f, y / 5f, 25, 23);
                return Shade(new Color(58, 98, 46), k);
            }
            case LampGlow: return new Color(255, 240, 200);
            case LaneDash:
            {
                // Asking for the asphalt tile itself reuses its seed, so the road matches plain
                // asphalt texel for texel.
                var road = Texel(Asphalt, x, y);
                // 0.16 m of 9 m is two or three texels; 3 m of every 6 m is painted.
                bool paint = MathF.Abs(x + 0.5f - 64f) < 1.3f && y < 64;
                return paint ? Shade(new Color(236, 236, 226), 0.92f + n * 0.08f) : road;
            }
            case Zebra:
            {
                var road = Texel(Asphalt, x, y);
                // Seven stripes, 8 texels wide with gaps of 8, the first at x 8 to 15 and the last
                // at 104 to 111.
                bool stripe = x >= 8 && x < 120 && (x - 8) % 16 < 8 && y >= 4 && y < 124;
                return stripe ? Shade(new Color(236, 236, 226), 0.9f + n * 0.1f) : road;
            }
            // Numbers 32 to 63 have no recipe and become grainy light grey.
            default: return Shade(new Color(200, 200, 200), 0.85f + n * 0.15f);
        }
    }

    /// <summary>
    /// The caller passes its own grain, so Brick and BrickWindow share the brick layout but differ
    /// in fine texture.
    /// </summary>
    static Color BrickTexel(int x, int y, float n)
    {
        int row = y / 8;
        int off = row % 2 == 0 ? 0 : 8;
        bool mortar = y % 8 < 1 || (x + off) % 16 < 1;
        if (mortar) return new Color(200, 192, 180);
        // Hashes the brick's column and row, giving one shade per brick: x = 20, y = 10 is row 1,
        // shifted by 8, so brick 28 / 16 = 1.
        float v = Hash((x + off) / 16, row, 3);
        var c = Color.Lerp(new Color(168, 82, 60), new Color(140, 64, 48), v);
        return Shade(c, 0.88f + n * 0.14f);
    }

    // "DINER" in a 5 × 7 dot font, red neon on a dark board.
    static readonly Dictionary<char, string[]> font = new()
    {
        ['D'] = new[] { "1110.", "1..1.", "1...1", "1...1", "1...1", "1..1.", "1110." },
        ['I'] = new[] { "11111", "..1..", "..1..", "..1..", "..1..", "..1..", "11111" },
        ['N'] = new[] { "1...1", "11..1", "1.1.1", "1.1.1", "1..11", "1...1", "1...1" },
        ['E'] = new[] { "11111", "1....", "1....", "1111.", "1....", "1....", "11111" },
        ['R'] = new[] { "1111.", "1...1", "1...1", "1111.", "1.1..", "1..1.", "1...1" },
    };

    static Color DinerSignTexel(int x, int y)
    {
        var board = new Color(40, 28, 32);
        if (y < 4 || y > 123 || x < 2 || x > 125) return new Color(200, 180, 120);
        const string word = "DINER";
        // Letters 4 texels a dot: 5 × 7 dots, 24 texels apart, centred.
        int left = (128 - (word.Length * 24 - 4)) / 2, top = (128 - 28) / 2;
        int lx = x - left, ly = y - top;
        // Negative offsets must be stopped here: division rounds towards zero, so they would count
        // as the first letter and could index before the start of its rows.
        if (lx >= 0 && ly >= 0 && ly < 28)
        {
            // At x = 40, y = 56, lx is 34 and ly is 6: letter 1 (I), dot column 10 / 4 = 2, dot
            // row 1, which is lit.
            int index = lx / 24, dx = lx % 24 / 4, dy = ly / 4;
            // Column 5 is the gap between letters and must be rejected before the lookup, as font
            // rows hold five characters. A letter added to the word needs a font entry, or the
            // lookup throws.
            if (index < word.Length && dx < 5 && font[word[index]][dy][dx] == '1') return new Color(255, 90, 80);
        }
        return board;
    }
}
