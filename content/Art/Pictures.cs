// content/Art: the pictures of the menus and the opening pages, painted in code (Pictures).
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>The pictures of the menus and the opening pages, painted in code (cached: each is made once).</summary>
public static class Pictures
{
    /// <summary>
    /// Only some shapes are placed from W and H; most coordinates below are plain pixel numbers for
    /// 640 by 360, so another size would leave them where they are.
    /// </summary>
    const int W = 640, H = 360;
    static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>
    /// The name is the only key: two pictures sharing one would both show whichever was painted
    /// first. Each caller gets the same Sprite, so drawing on it later alters it for all of them.
    /// </summary>
    static Sprite Cached(string name, Func<Sprite> make)
    {
        // If make throws, nothing is stored and the next request paints again.
        if (!cache.TryGetValue(name, out var s)) cache[name] = s = make();
        return s;
    }

    /// <summary>The city at dusk: the title picture.</summary>
    public static Sprite Skyline => Cached("skyline", () =>
    {
        var s = new Sprite("skyline", W, H);
        s.VerticalGradient(new Color(28, 24, 64), new Color(236, 120, 70));
        s.Circle(470, 210, 60, new Color(255, 210, 120, 200));
        // The far row is painted after the sun so its roofs, at heights 131 to 230, cut across the
        // disc; the darker near row then hides most of its foot.
        Buildings(s, 11, H - 40, new Color(44, 36, 70), 0.25f, 90, 190);
        Buildings(s, 23, H - 10, new Color(20, 18, 34), 0.5f, 60, 150);
        s.Rect(0, H - 10, W, 10, new Color(12, 12, 18));
        s.Changed();
        return s;
    });

    /// <summary>Sam's room at night: the phone lights up on the table under the turning fan.</summary>
    public static Sprite Room => Cached("room", () =>
    {
        var s = new Sprite("room", W, H);
        s.VerticalGradient(new Color(30, 32, 44), new Color(14, 14, 20));
        // window onto the city
        s.Rect(380, 50, 200, 150, new Color(20, 24, 52));
        // Buildings fills a sprite's whole width, so the view gets its own small sprite and cannot
        // spill over the wall.
        var view = new Sprite("v", 200, 150);
        view.VerticalGradient(new Color(16, 18, 46), new Color(60, 40, 80));
        Buildings(view, 5, 150, new Color(10, 10, 20), 0.45f, 30, 110);
        Blit(s, view, 380, 50);
        // The frame must follow Blit, which writes each pixel of the view and would cover the
        // bars' inner edges.
        s.Rect(376, 46, 208, 6, new Color(70, 60, 50)); s.Rect(376, 198, 208, 6, new Color(70, 60, 50));
        s.Rect(376, 46, 6, 158, new Color(70, 60, 50)); s.Rect(578, 46, 6, 158, new Color(70, 60, 50)); s.Rect(477, 46, 5, 158, new Color(70, 60, 50));
        // ceiling fan
        s.Rect(200, 0, 4, 38, new Color(60, 60, 64));
        s.Circle(202, 42, 10, new Color(80, 80, 86));
        s.Line(120, 40, 284, 46, 9, new Color(70, 56, 44));
        // table and phone
        s.Rect(90, 270, 300, 14, new Color(96, 64, 40));
        s.Rect(110, 284, 12, 76, new Color(70, 46, 30)); s.Rect(358, 284, 12, 76, new Color(70, 46, 30));
        // The faint glow goes over the table but under the phone, which stays untinted.
        s.Circle(230, 258, 46, new Color(120, 200, 255, 40));
        s.Rect(212, 248, 36, 22, new Color(24, 26, 30));
        s.Rect(215, 251, 30, 16, new Color(140, 210, 255));
        s.Changed();
        return s;
    });

    /// <summary>Jemmy waiting under a street light in the alley behind the diner.</summary>
    public static Sprite Alley => Cached("alley", () =>
    {
        var s = new Sprite("alley", W, H);
        s.VerticalGradient(new Color(10, 12, 22), new Color(34, 30, 40));
        s.Rect(0, 0, 150, H, new Color(40, 30, 34)); s.Rect(490, 0, 150, H, new Color(36, 30, 40));
        // A window is lit where both tests hold: columns 10 and 78 in rows 20, 92, 164 and 236, so
        // 8 of the 32.
        for (int y = 20; y < H - 60; y += 36) for (int x = 10; x < 140; x += 34) s.Rect(x, y, 20, 22, y % 72 == 20 && x % 68 == 10 ? new Color(240, 200, 120) : new Color(24, 20, 26));
        s.Rect(300, 60, 6, 240, new Color(50, 50, 56));
        s.Circle(303, 60, 80, new Color(255, 220, 150, 40));
        s.Circle(303, 60, 12, new Color(255, 236, 190));
        s.Rect(0, H - 60, W, 60, new Color(26, 24, 28));
        // Jemmy: hood up, hands in pockets
        var coat = new Color(70, 96, 60);
        s.Rect(336, 196, 40, 70, coat);
        s.Circle(356, 184, 17, new Color(56, 80, 48));
        // The face is smaller and 4 pixels lower than the hood, leaving a thick rim above and a
        // thin one below.
        s.Circle(356, 188, 11, new Color(190, 150, 120));
        s.Rect(338, 266, 15, 40, new Color(36, 38, 50)); s.Rect(360, 266, 15, 40, new Color(36, 38, 50));
        s.Changed();
        return s;
    });

    /// <summary>The docks: a warehouse with one light on and a black car by the gate.</summary>
    public static Sprite Docks => Cached("docks", () =>
    {
        var s = new Sprite("docks", W, H);
        s.VerticalGradient(new Color(18, 22, 40), new Color(60, 50, 60));
        s.Rect(0, 250, W, 110, new Color(20, 26, 36));
        // The integer division numbers the ripples, so they alternate between heights 300 and 306.
        for (int x = 0; x < W; x += 40) s.Rect(x, 300 + (x / 40 % 2) * 6, 24, 2, new Color(80, 90, 120, 120));
        s.Rect(120, 120, 300, 130, new Color(64, 60, 58));
        for (int x = 130; x < 410; x += 18) s.Rect(x, 120, 8, 130, new Color(56, 52, 50));
        s.Rect(120, 100, 300, 22, new Color(48, 44, 44));
        s.Rect(240, 180, 60, 70, new Color(30, 28, 28));
        s.Rect(330, 150, 30, 20, new Color(250, 210, 120));
        // the car
        s.Rect(440, 222, 130, 28, new Color(16, 16, 20));
        s.Rect(462, 204, 80, 22, new Color(20, 20, 26));
        s.Circle(468, 252, 12, new Color(8, 8, 10)); s.Circle(544, 252, 12, new Color(8, 8, 10));
        s.Rect(566, 228, 6, 6, new Color(255, 60, 50));
        s.Changed();
        return s;
    });

    /// <summary>
    /// Paints a row of houses from left to right. The seed fixes the sequence of draws, so adding
    /// or reordering a call to r changes the houses after it.
    /// </summary>
    static void Buildings(Sprite s, int seed, int ground, Color body, float litShare, int minH, int maxH)
    {
        var r = new Random(seed);
        // Starting off the left edge lets a house cross it; the narrowest is 28 wide and still
        // reaches 18.
        int x = -10;
        while (x < s.Width)
        {
            // Heights are given for a 360-pixel picture. Multiplying first keeps the integer ratio
            // from becoming zero: in the 150-high window view, 109 gives 45.
            int w = r.Next(28, 70), h = r.Next(minH, maxH) * s.Height / 360;
            s.Rect(x, ground - h, w, h, body);
            for (int wy = ground - h + 8; wy < ground - 10; wy += 12)
                for (int wx = x + 5; wx < x + w - 6; wx += 10)
                    if (r.NextDouble() < litShare) s.Rect(wx, wy, 5, 6, new Color(255, 214, 130, 220));
            x += w + r.Next(0, 6);
        }
    }

    /// <summary>
    /// The caller must make src fit: the room's view ends at 580 by 200, inside 640 by 360.
    /// </summary>
    static void Blit(Sprite dst, Sprite src, int x0, int y0)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++) dst.Set(x0 + x, y0 + y, src.Get(x, y));
    }
}
