// The window host and what only it needs: the window, its frame loop and input device (WindowHost:
// WindowHost, RaylibInput), the audio device (RaylibAudio) and the painter that draws the UI (this file).
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace SmallCity.Platform;

/// <summary>Draws the UI trees with Raylib: boxes, sprites, bars, buttons and wrapped, aligned text.</summary>
static partial class UiPainter
{
    static Font regular, bold;
    internal static Font Regular => regular;
    static bool fontsLoaded;
    const int FontBase = 64;

    public static RColor ToRay(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The one picture every glyph of both fonts and the shapes' white patch come from.</summary>
    static Texture2D atlas;

    public static void LoadFonts()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x20AC, 0x2039, 0x203A, 0x2190, 0x2191, 0x2192, 0x2193 }).ToArray();
        regular = Load(Path.Combine(dir, "DejaVuSans.ttf"), codepoints);
        bold = Load(Path.Combine(dir, "DejaVuSans-Bold.ttf"), codepoints);
        ShareOneAtlas();
        fontsLoaded = true;
    }

    static Font Load(string path, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Font {path} is missing; using the built-in font");
            return Raylib.GetFontDefault();
        }
        return Raylib.LoadFontEx(path, FontBase, codepoints, codepoints.Length);
    }

    /// <summary>
    /// Puts both fonts' glyphs and a white patch for boxes and circles into one picture. Raylib
    /// starts a new draw call at every change of picture, and the interface changes between a box
    /// and its label dozens of times a frame: on the software rasterizer those calls cost as much
    /// as the pixels. With one picture the whole interface goes out in a handful of calls.
    /// </summary>
    static unsafe void ShareOneAtlas()
    {
        atlas = default;
        var defaultFont = Raylib.GetFontDefault();
        if (regular.Texture.Id == defaultFont.Texture.Id || bold.Texture.Id == defaultFont.Texture.Id)
        {
            // A missing font file: each font keeps its own picture and the shapes keep Raylib's.
            if (regular.Texture.Id != defaultFont.Texture.Id) Mipmapped(ref regular.Texture);
            if (bold.Texture.Id != defaultFont.Texture.Id) Mipmapped(ref bold.Texture);
            return;
        }
        const int Patch = 32;   // a whole cell of the fifth mip level, so small boxes stay white too
        int rh = regular.Texture.Height, bh = bold.Texture.Height;
        int w = Math.Max(Math.Max(regular.Texture.Width, bold.Texture.Width), Patch);
        int top = (rh + bh + Patch - 1) / Patch * Patch;
        var image = Raylib.GenImageColor(w, top + Patch, new RColor(0, 0, 0, 0));
        var pixels = (RColor*)image.Data;
        CopyInto(pixels, w, regular.Texture, 0);
        CopyInto(pixels, w, bold.Texture, rh);
        for (int y = top; y < top + Patch; y++)
            for (int x = 0; x < Patch; x++) pixels[y * w + x] = RColor.White;
        atlas = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Mipmapped(ref atlas);
        Raylib.UnloadTexture(regular.Texture);
        Raylib.UnloadTexture(bold.Texture);
        for (int i = 0; i < bold.GlyphCount; i++) bold.Recs[i].Y += rh;
        regular.Texture = atlas;
        bold.Texture = atlas;
        // The middle of the patch: filtering at its edge never reaches a glyph.
        Raylib.SetShapesTexture(atlas, new Rectangle(Patch / 4f, top + Patch / 4f, Patch / 2f, Patch / 2f));
    }

    static unsafe void CopyInto(RColor* pixels, int width, Texture2D texture, int y0)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        var colors = Raylib.LoadImageColors(image);
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++) pixels[(y0 + y) * width + x] = colors[y * image.Width + x];
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
    }

    static void Mipmapped(ref Texture2D texture)
    {
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
    }

    public static void Unload()
    {
        UnloadLayers();
        if (!fontsLoaded) return;
        fontsLoaded = false;
        if (atlas.Id != 0)
        {
            // The fonts share the picture: it goes once, and the shapes go back to Raylib's own.
            Raylib.SetShapesTexture(default, default);
            regular.Texture = default; bold.Texture = default;
            Raylib.UnloadTexture(atlas);
            atlas = default;
        }
        Raylib.UnloadFont(regular);
        Raylib.UnloadFont(bold);
    }

    public static void DrawAll(IReadOnlyList<UiSystem.Item> items) => DrawLayers(items, Canvas.ScaleFor(Input.WindowSize));

    /// <summary>Draws one element in its rectangle of pixels (<paramref name="scale"/> pixels a layout unit), on the screen or on a world panel.</summary>
    internal static void DrawItem(UiElement element, Rectangle r, float scale)
    {
        switch (element)
        {
            case Image img: DrawImage(img, r, scale); break;
            case Text txt: DrawText(txt, r, scale); break;
            case Slider sl: DrawSlider(sl, r, scale); break;
            case RenderImage ri: WorldRenderer.DrawRenderImage(ri, r, ToRay(Tint(ri, ri.color))); break;
            case Button: break; // a button is drawn by its image and label; it only tints them
        }
    }

    /// <summary>How bright what is drawn straight to the screen comes out: below 1 under a dimming backdrop laid later.</summary>
    static float brightness = 1f;

    static Color Tint(UiElement e, Color c)
    {
        c = ButtonTint(e, c);
        return brightness < 1f ? c.Scaled(brightness) : c;
    }

    static Color ButtonTint(UiElement e, Color c)
    {
        var button = e.Object.GetComponent<Button>() ?? e.Object.Parent?.GetComponent<Button>();
        if (button == null) return c;
        if (!button.interactable) return Color.Lerp(c, new Color(120, 120, 120, c.A), 0.7f).WithAlpha(c.A / 255f * 0.55f);
        if (button.IsHeld) return c.Scaled(0.75f);
        if (button.Focused) return Color.Lerp(c, Color.White, 0.25f);
        if (button.IsHovered) return Color.Lerp(c, Color.White, 0.15f);
        return c;
    }

    static void DrawImage(Image img, Rectangle r, float scale)
    {
        var c = Tint(img, img.color);
        if (c.A == 0 && img.outline == null) return;
        var local = img.Object.Transform;
        var ls = local.LocalScale;
        var q = local.LocalRotation;
        if (ls.X != 1 || ls.Y != 1)
        {
            float px = r.X + r.Width * img.pivot.X, py = r.Y + r.Height * img.pivot.Y;
            float w = r.Width * MathF.Max(0, ls.X), h = r.Height * MathF.Max(0, ls.Y);
            r = new Rectangle(px - w * img.pivot.X, py - h * img.pivot.Y, w, h);
            if (w <= 0 || h <= 0) return;
        }
        // A turn about the view axis, counter-clockwise on screen for a positive angle.
        float turn = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        if (turn > 180) turn -= 360; else if (turn < -180) turn += 360;
        if (MathF.Abs(turn) > 0.01f)
        {
            var origin = new Vector2(r.Width * img.pivot.X, r.Height * img.pivot.Y);
            var at = new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height);
            if (img.sprite != null)
                Raylib.DrawTexturePro(TextureCache.Of(img.sprite), new Rectangle(0, 0, img.sprite.Width, img.sprite.Height), at, origin, -turn, ToRay(c));
            else Raylib.DrawRectanglePro(at, origin, -turn, ToRay(c));
            return;
        }
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        var fr = r with { Width = r.Width * fill };
        if (img.sprite != null)
        {
            var tex = TextureCache.Of(img.sprite);
            var src = new Rectangle(0, 0, img.sprite.Width * fill, img.sprite.Height);
            Raylib.DrawTexturePro(tex, src, fr, Vector2.Zero, 0, ToRay(c));
        }
        else if (img.cornerRadius > 0)
        {
            float rr = Math.Clamp(img.cornerRadius * scale * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0f, 1f);
            if (fill > 0) Raylib.DrawRectangleRounded(fr, rr, 8, ToRay(c));
        }
        else if (fill > 0) Raylib.DrawRectangleRec(fr, ToRay(c));
        if (img.Object.GetComponent<Button>() is { Focused: true })
        {
            float rr = img.cornerRadius > 0 ? Math.Clamp(img.cornerRadius * scale * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0f, 1f) : 0;
            Raylib.DrawRectangleRoundedLinesEx(r, rr, 8, MathF.Max(2, 3 * scale), new RColor(255, 186, 48, 255));
        }
        else if (img.outline is Color o)
        {
            float rr = img.cornerRadius > 0 ? Math.Clamp(img.cornerRadius * scale * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0f, 1f) : 0;
            Raylib.DrawRectangleRoundedLinesEx(r, rr, 8, MathF.Max(1, img.outlineWidth * scale), ToRay(Tint(img, o)));
        }
    }

    static void DrawSlider(Slider s, Rectangle r, float scale)
    {
        float rad = 0.5f;
        Raylib.DrawRectangleRounded(r, rad, 8, ToRay(s.backgroundColor));
        float k = Math.Clamp(s.NormalizedValue, 0f, 1f);
        if (k > 0)
        {
            var fr = r with { Width = MathF.Max(r.Height, r.Width * k) };
            Raylib.DrawRectangleRounded(fr, rad, 8, ToRay(s.fillColor));
        }
        if (s.showHandle && s.interactable)
        {
            float cx = r.X + r.Width * k, cy = r.Y + r.Height / 2;
            Raylib.DrawCircleV(new Vector2(cx, cy), r.Height * 0.9f, ToRay(s.handleColor));
        }
    }

    static readonly List<string> lines = new();

    /// <summary>
    /// A text's lines as last laid out, kept while the text, its size and its box stay the same:
    /// measuring every line and handing each string to Raylib again every frame was most of the
    /// interface's cost. Each line is kept as the zero-ended UTF-8 Raylib reads.
    /// </summary>
    sealed class TextLayout
    {
        public string? Source;
        public float Size, Width;
        public Font Font;
        public string[] Lines = Array.Empty<string>();
        public byte[][] Utf8 = Array.Empty<byte[]>();
        public int[] Starts = Array.Empty<int>();
        public float[] Widths = Array.Empty<float>();
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, TextLayout> layouts = new();

    static unsafe TextLayout LayoutOf(Text t, Font font, float size, float spacing, float width)
    {
        var l = layouts.GetOrCreateValue(t);
        if (ReferenceEquals(l.Source, t.text) && l.Size == size && l.Width == width && l.Font.Glyphs == font.Glyphs) return l;
        if (OneLine(l, t.text, font, size, spacing, width)) return l;
        var s = t.text;
        lines.Clear();
        l.Starts = s.Length == 0 ? Array.Empty<int>() : Layout(s, font, size, spacing, width);
        l.Lines = lines.ToArray();
        l.Utf8 = new byte[l.Lines.Length][];
        l.Widths = new float[l.Lines.Length];
        for (int i = 0; i < l.Lines.Length; i++)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(l.Lines[i]);
            Array.Resize(ref bytes, bytes.Length + 1);
            l.Utf8[i] = bytes;
            l.Widths[i] = l.Lines[i].Length == 0 ? 0 : Raylib.MeasureTextEx(font, l.Lines[i], size, spacing).X;
        }
        l.Source = t.text; l.Size = size; l.Width = width; l.Font = font;
        return l;
    }

    // A text of one line that fits (a clock, a count, a label), or a word with no space to break it
    // at that is wider than its box (a big number), is laid out again in the arrays it already has:
    // a value that changes every frame costs no garbage.
    static unsafe bool OneLine(TextLayout l, string text, Font font, float size, float spacing, float width)
    {
        if (text.Length == 0 || text.Contains('\n') || text.Contains('\r')) return false;
        int n = System.Text.Encoding.UTF8.GetByteCount(text) + 1;
        var bytes = l.Utf8.Length == 1 && l.Utf8[0].Length >= n ? l.Utf8[0] : new byte[Math.Max(n, 32)];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        bytes[n - 1] = 0;
        float w;
        fixed (byte* p = bytes) w = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
        if (w > width && text.Contains(' ')) return false;
        if (l.Lines.Length != 1) { l.Lines = new string[1]; l.Utf8 = new byte[1][]; l.Starts = new int[1]; l.Widths = new float[1]; }
        l.Lines[0] = text; l.Utf8[0] = bytes; l.Starts[0] = 0; l.Widths[0] = w;
        l.Source = text; l.Size = size; l.Width = width; l.Font = font;
        return true;
    }

    /// <summary>The length in UTF-8 bytes of the first <paramref name="chars"/> characters of <paramref name="line"/>.</summary>
    static int Utf8Length(string line, int chars) => System.Text.Encoding.UTF8.GetByteCount(line.AsSpan(0, chars));

    static unsafe void DrawText(Text t, Rectangle r, float scale)
    {
        if (t.text.Length == 0) return;
        var font = t.fontStyle == FontStyle.Bold ? bold : regular;
        float size = t.fontSize * scale, spacing = size / 32f;
        var layout = LayoutOf(t, font, size, spacing, t.wrap ? r.Width : float.MaxValue);
        var lineList = layout.Lines;
        float lineH = size * 1.2f;
        float total = lineList.Length * lineH;
        float y = t.alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.Y + r.Height - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        int visible = t.visibleCharacters < 0 ? int.MaxValue : t.visibleCharacters;
        var color = Tint(t, t.color);
        for (int i = 0; i < lineList.Length; i++, y += lineH)
        {
            var line = lineList[i];
            if (line.Length == 0) continue;
            float w = layout.Widths[i];
            float x = t.alignment switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => r.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2,
            };
            int shown = Math.Clamp(visible - layout.Starts[i], 0, line.Length);
            if (shown == 0) continue;
            var shadowColor = t.shadow is Color sh && sh.A > 0 ? ToRay(sh with { A = (byte)(sh.A * color.A / 255) }) : default;
            bool shadowed = t.shadow is Color sc && sc.A > 0;
            if (shown < line.Length)
            {
                // The typewriter is still writing this line: the line's bytes, cut short for the draw.
                var utf8 = layout.Utf8[i];
                int cut = Utf8Length(line, shown);
                byte kept = utf8[cut];
                utf8[cut] = 0;
                fixed (byte* p = utf8)
                {
                    if (shadowed) Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x + size * 0.05f, y + size * 0.06f), size, spacing, shadowColor);
                    Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x, y), size, spacing, ToRay(color));
                }
                utf8[cut] = kept;
                continue;
            }
            fixed (byte* p = layout.Utf8[i])
            {
                if (shadowed) Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x + size * 0.05f, y + size * 0.06f), size, spacing, shadowColor);
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x, y), size, spacing, ToRay(color));
            }
        }
    }

    /// <summary>Breaks the text into lines that fit <paramref name="width"/>; returns each line's first character index in the text.</summary>
    static int[] Layout(string s, Font font, float size, float spacing, float width)
    {
        // Starts are indices in the text itself, which is what the typewriter counts.
        var starts = new List<int>();
        foreach (var (i, length) in Text.Paragraphs(s))
        {
            var para = s.Substring(i, length);
            if (width == float.MaxValue || Raylib.MeasureTextEx(font, para, size, spacing).X <= width)
            {
                lines.Add(para); starts.Add(i);
            }
            else
            {
                int lineStart = 0, lastBreak = -1;
                for (int k = 0; k <= para.Length; k++)
                {
                    bool end = k == para.Length;
                    if (!end && para[k] != ' ') continue;
                    var candidate = para[lineStart..k];
                    if (Raylib.MeasureTextEx(font, candidate, size, spacing).X > width && lastBreak > lineStart)
                    {
                        lines.Add(para[lineStart..lastBreak]); starts.Add(i + lineStart);
                        lineStart = lastBreak + 1;
                    }
                    lastBreak = k;
                    if (end) { lines.Add(para[lineStart..]); starts.Add(i + lineStart); }
                }
            }
        }
        return starts.ToArray();
    }
}
