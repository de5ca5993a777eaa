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

    /// <summary>
    /// A text's lines as last laid out, kept while the text, its size and its box stay the same:
    /// measuring every line and handing each string to Raylib again every frame was most of the
    /// interface's cost. Each line is kept as the zero-ended UTF-8 Raylib reads, all of them in one
    /// buffer; a new text is laid out again in the arrays the last one left, so a changing count or
    /// a conversation's next line costs no garbage once they are big enough.
    /// </summary>
    sealed class TextLayout
    {
        public string? Source;
        public float Size, Width;
        public Font Font;
        public int Count;
        /// <summary>Each line's first character in the text (what the typewriter counts) and its length in characters.</summary>
        public int[] Starts = Array.Empty<int>(), Lengths = Array.Empty<int>();
        /// <summary>Where each line's bytes begin in <see cref="Utf8"/>.</summary>
        public int[] ByteStarts = Array.Empty<int>();
        public float[] Widths = Array.Empty<float>();
        public byte[] Utf8 = Array.Empty<byte>();
        public int Bytes;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, TextLayout> layouts = new();
    // A piece of text being measured, as the zero-ended UTF-8 Raylib reads.
    static byte[] measured = new byte[256];

    static unsafe TextLayout LayoutOf(Text t, Font font, float size, float spacing, float width)
    {
        var l = layouts.GetOrCreateValue(t);
        if (ReferenceEquals(l.Source, t.text) && l.Size == size && l.Width == width && l.Font.Glyphs == font.Glyphs) return l;
        var s = t.text;
        l.Count = 0; l.Bytes = 0;
        if (s.Length > 0) Layout(l, s, font, size, spacing, width);
        l.Source = s; l.Size = size; l.Width = width; l.Font = font;
        return l;
    }

    static unsafe void DrawText(Text t, Rectangle r, float scale)
    {
        if (t.text.Length == 0) return;
        var font = t.fontStyle == FontStyle.Bold ? bold : regular;
        float size = t.fontSize * scale, spacing = size / 32f;
        var layout = LayoutOf(t, font, size, spacing, t.wrap ? r.Width : float.MaxValue);
        var text = layout.Source!;
        float lineH = size * 1.2f;
        float total = layout.Count * lineH;
        float y = t.alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.Y + r.Height - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        int visible = t.visibleCharacters < 0 ? int.MaxValue : t.visibleCharacters;
        var color = Tint(t, t.color);
        for (int i = 0; i < layout.Count; i++, y += lineH)
        {
            int length = layout.Lengths[i];
            if (length == 0) continue;
            float w = layout.Widths[i];
            float x = t.alignment switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => r.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2,
            };
            int shown = Math.Clamp(visible - layout.Starts[i], 0, length);
            if (shown == 0) continue;
            var shadowColor = t.shadow is Color sh && sh.A > 0 ? ToRay(sh with { A = (byte)(sh.A * color.A / 255) }) : default;
            bool shadowed = t.shadow is Color sc && sc.A > 0;
            fixed (byte* all = layout.Utf8)
            {
                byte* p = all + layout.ByteStarts[i];
                // The typewriter is still writing this line: the line's bytes, cut short for the draw.
                int cut = shown < length ? System.Text.Encoding.UTF8.GetByteCount(text.AsSpan(layout.Starts[i], shown)) : -1;
                byte kept = cut >= 0 ? p[cut] : (byte)0;
                if (cut >= 0) p[cut] = 0;
                if (shadowed) Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x + size * 0.05f, y + size * 0.06f), size, spacing, shadowColor);
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x, y), size, spacing, ToRay(color));
                if (cut >= 0) p[cut] = kept;
            }
        }
    }

    /// <summary>Breaks the text into lines that fit <paramref name="width"/>, each piece between hard breaks on its own.</summary>
    static void Layout(TextLayout l, string s, Font font, float size, float spacing, float width)
    {
        int at = 0;
        while (Text.NextParagraph(s, ref at, out int i, out int length))
        {
            if (width == float.MaxValue) { AddLine(l, s, i, length, font, size, spacing); continue; }
            float whole = Measure(s, i, length, font, size, spacing);
            if (whole <= width) { AddLine(l, s, i, length, font, size, spacing); continue; }
            int lineStart = 0, lastBreak = -1;
            for (int k = 0; k <= length; k++)
            {
                bool end = k == length;
                if (!end && s[i + k] != ' ') continue;
                if (Measure(s, i + lineStart, k - lineStart, font, size, spacing) > width && lastBreak > lineStart)
                {
                    AddLine(l, s, i + lineStart, lastBreak - lineStart, font, size, spacing);
                    lineStart = lastBreak + 1;
                }
                lastBreak = k;
                if (end) AddLine(l, s, i + lineStart, length - lineStart, font, size, spacing);
            }
        }
    }

    /// <summary>The width of <paramref name="length"/> characters of <paramref name="s"/> from <paramref name="start"/>, as drawn.</summary>
    static unsafe float Measure(string s, int start, int length, Font font, float size, float spacing)
    {
        var piece = s.AsSpan(start, length);
        int n = System.Text.Encoding.UTF8.GetByteCount(piece) + 1;
        if (measured.Length < n) measured = new byte[Math.Max(n, measured.Length * 2)];
        System.Text.Encoding.UTF8.GetBytes(piece, measured);
        measured[n - 1] = 0;
        fixed (byte* p = measured) return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    static unsafe void AddLine(TextLayout l, string s, int start, int length, Font font, float size, float spacing)
    {
        if (l.Count == l.Starts.Length)
        {
            int room = Math.Max(4, l.Count * 2);
            Array.Resize(ref l.Starts, room); Array.Resize(ref l.Lengths, room);
            Array.Resize(ref l.ByteStarts, room); Array.Resize(ref l.Widths, room);
        }
        var piece = s.AsSpan(start, length);
        int n = System.Text.Encoding.UTF8.GetByteCount(piece) + 1;
        if (l.Utf8.Length < l.Bytes + n) Array.Resize(ref l.Utf8, Math.Max(Math.Max(l.Bytes + n, 32), l.Utf8.Length * 2));
        int at = l.Bytes;
        System.Text.Encoding.UTF8.GetBytes(piece, l.Utf8.AsSpan(at));
        l.Utf8[at + n - 1] = 0;
        l.Bytes += n;
        float w = 0;
        if (length > 0) fixed (byte* p = l.Utf8) w = Raylib.MeasureTextEx(font, (sbyte*)(p + at), size, spacing).X;
        int i = l.Count++;
        l.Starts[i] = start; l.Lengths[i] = length; l.ByteStarts[i] = at; l.Widths[i] = w;
    }
}
