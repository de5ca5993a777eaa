/*
 * Offers three ads to the platform's house-ad list and paints the pictures of two of them in code;
 * the story's picture comes from Pictures.Skyline. Register fills the list, and each entry reaches
 * its picture through a delegate, so listing the ads paints neither Vr nor Chase. The first read
 * of either property runs its painter, and a static field keeps the sprite for later reads. Digits
 * writes the countdown into the chase picture.
 */
using SmallCity.Platform;
using SmallCity.Platform.Ads;

namespace SmallCity.Content;

/// <summary>The game's own ads, which our test networks serve: the story, the VR mode and the chase, painted in code.</summary>
public static class HouseAdArt
{
    const int W = 640, H = 360;
    /// <summary>
    /// Null until first read, then one shared sprite each: drawing on a returned sprite changes it
    /// for every later reader.
    /// </summary>
    static Sprite? vr, chase;

    public static readonly AdCreative[] Creatives =
    {
        new("Small City — the story", "Find the man behind your brother's death. Three levels, one debt, no way back.", "Play the story", () => Pictures.Skyline, new Color(255, 170, 60)),
        new("VR gaze shooter", "Look. Hold. Fire. They come at you from every street of the city.", "Try VR mode", () => Vr, new Color(80, 220, 255)),
        new("The chase is on", "Johnas is running for the docks. Catch him before the clock hits zero.", "Continue the story", () => Chase, new Color(255, 84, 72)),
    };

    public static void Register()
    {
        // Adds only to an empty list, so a second call makes no duplicates, and creatives already
        // listed by other code keep these out.
        if (HouseAds.Creatives.Count == 0) HouseAds.Creatives.AddRange(Creatives);
    }

    /// <summary>A street at night through the VR view: two lenses, a crosshair over a gunman at the far corner.</summary>
    public static Sprite Vr => vr ??= PaintVr();

    /// <summary>A car's headlights in the rain and the countdown of the chase.</summary>
    public static Sprite Chase => chase ??= PaintChase();

    static Sprite PaintVr()
    {
        var s = new Sprite("house ad vr", W, H);
        s.Fill(new Color(4, 6, 12));
        foreach (var cx in new[] { 165, 475 })
        {
            // The scene is painted on a square of its own, so that the copy below can cut it
            // round.
            var lens = new Sprite("lens", 300, 300);
            lens.VerticalGradient(new Color(20, 40, 80), new Color(60, 30, 70));
            for (int i = 0; i < 7; i++)
            {
                // Heights spread over 90 to 169 without a random source: i = 1 gives 90 + 53 =
                // 143, i = 2 gives 90 + 106 % 80 = 116.
                int bx = i * 46 - 10, bh = 90 + (i * 53 % 80);
                lens.Rect(bx, 220 - bh, 40, bh, new Color(16, 18, 34));
                // Columns step by 12, a multiple of 3, so a row is lit or dark as a whole; rows
                // step by 14, which lights every third one.
                for (int y = 230 - bh; y < 210; y += 14) for (int x = bx + 6; x < bx + 34; x += 12) if ((x + y + i) % 3 == 0) lens.Rect(x, y, 5, 6, new Color(120, 230, 255, 200));
            }
            lens.Rect(0, 220, 300, 80, new Color(18, 20, 28));
            lens.Line(150, 220, 40, 300, 3, new Color(80, 220, 255, 120)); lens.Line(150, 220, 260, 300, 3, new Color(80, 220, 255, 120));
            // the gunman
            lens.Rect(142, 180, 16, 40, new Color(10, 10, 14)); lens.Circle(150, 172, 9, new Color(10, 10, 14));
            // crosshair
            lens.Circle(150, 190, 26, new Color(80, 220, 255, 90));
            lens.Line(150, 158, 150, 176, 3, new Color(120, 240, 255)); lens.Line(150, 204, 150, 222, 3, new Color(120, 240, 255));
            lens.Line(118, 190, 136, 190, 3, new Color(120, 240, 255)); lens.Line(164, 190, 182, 190, 3, new Color(120, 240, 255));
            for (int y = 0; y < 300; y++)
                for (int x = 0; x < 300; x++)
                {
                    float dx = x - 150, dy = y - 150;
                    // Keeps pixels within 148 of the centre; the corners stay background. The
                    // lenses start at x = 15 and 325, so they do not overlap.
                    if (dx * dx + dy * dy <= 148 * 148) s.Set(cx - 150 + x, 30 + y, lens.Get(x, y));
                }
        }
        s.Changed();
        return s;
    }

    static Sprite PaintChase()
    {
        var s = new Sprite("house ad chase", W, H);
        s.VerticalGradient(new Color(14, 10, 20), new Color(50, 20, 28));
        s.Rect(0, 240, W, 120, new Color(22, 20, 26));
        for (int x = 0; x < W; x += 80) s.Rect(x + 20, 300, 40, 6, new Color(200, 190, 120, 160));
        // headlight beams and the car
        for (int i = 0; i < 60; i++) s.Line(250, 250, 20 + i * 4, 360, 2, new Color(255, 240, 200, 6));
        for (int i = 0; i < 60; i++) s.Line(390, 250, 380 + i * 4, 360, 2, new Color(255, 240, 200, 6));
        s.Rect(220, 226, 200, 40, new Color(30, 30, 40));
        s.Rect(250, 200, 140, 30, new Color(40, 40, 52));
        s.Circle(250, 250, 12, new Color(255, 250, 220)); s.Circle(390, 250, 12, new Color(255, 250, 220));
        // rain
        var noise = new Synth.Noise(11);
        for (int i = 0; i < 220; i++)
        {
            // Maps noise from -1 to 1 onto the full width and height: 0 lands in the middle, at
            // 320, 180.
            float x = (noise.Next() + 1) * W / 2, y = (noise.Next() + 1) * H / 2;
            s.Line(x, y, x - 4, y + 14, 1, new Color(170, 180, 220, 90));
        }
        // the countdown
        s.Rect(470, 30, 140, 60, new Color(0, 0, 0, 170));
        Digits(s, "0:59", 484, 44, new Color(255, 84, 72));
        s.Changed();
        return s;
    }

    /// <summary>Seven-segment digits, 22 pixels wide a character.</summary>
    static void Digits(Sprite s, string text, int x, int y, Color c)
    {
        // Only the digits of "0:59" have segments; another digit draws nothing but still takes its
        // space, so a new text may need entries here.
        var seg = new Dictionary<char, string> { ['0'] = "abcdef", ['5'] = "afgcd", ['9'] = "abcdfg" };
        foreach (var ch in text)
        {
            if (ch == ':') { s.Rect(x + 4, y + 8, 4, 4, c); s.Rect(x + 4, y + 22, 4, 4, c); x += 14; continue; }
            var on = seg.TryGetValue(ch, out var v) ? v : "";
            if (on.Contains('a')) s.Rect(x + 2, y, 14, 3, c);
            if (on.Contains('b')) s.Rect(x + 15, y + 1, 3, 15, c);
            if (on.Contains('c')) s.Rect(x + 15, y + 17, 3, 15, c);
            if (on.Contains('d')) s.Rect(x + 2, y + 31, 14, 3, c);
            if (on.Contains('e')) s.Rect(x, y + 17, 3, 15, c);
            if (on.Contains('f')) s.Rect(x, y + 1, 3, 15, c);
            if (on.Contains('g')) s.Rect(x + 2, y + 15, 14, 3, c);
            // Strokes span 18 pixels, leaving a gap of 6; the colon advances 14. From 484, "0:59"
            // puts its digits at 484, 522 and 546.
            x += 24;
        }
    }
}
