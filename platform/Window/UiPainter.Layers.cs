using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace SmallCity.Platform;

/// <summary>
/// The screen's interface, kept as pictures between frames. Most frames draw exactly what the
/// last one did (a HUD changes when the health does, not sixty times a second), and drawing it
/// again costs the software rasterizer a millisecond or more: a few thousand small blended
/// triangles. So the interface is split into layers at each camera picture it shows (those change
/// on their own), each layer is painted into a picture of the screen's size when what it draws
/// changes, and every frame only those pictures go on the screen, over the tiles the layer covers.
/// An item that changes frame after frame (the text of a typing conversation, a dragged slider) is
/// drawn straight to the screen until it settles, splitting its layer in two around it, so that
/// what stands still about it stays kept.
/// </summary>
static partial class UiPainter
{
    const int Tile = 8;
    /// <summary>Changed frames among an item's last sixteen after which it is drawn straight to the screen, until it has stood still for thirty-two.</summary>
    const int Restless = 2;

    sealed class Layer
    {
        public RenderTexture2D Picture;
        public ulong Drawn;
        public bool Valid;
    }

    /// <summary>An item's look at its last frame and which of its last frames changed it (a bit a frame, the newest lowest).</summary>
    sealed class ItemMark
    {
        public ulong Look;
        public uint Changes;
        /// <summary>Drawn straight. It takes a while still to go back into its layer: an item that
        /// changes every other frame or so (the typewriter) would otherwise go in and out, and each
        /// time the layers around it would be painted afresh.</summary>
        public bool Restive;
    }

    static readonly ConditionalWeakTable<UiElement, ItemMark> marks = new();
    static ulong[] looks = new ulong[64];
    static bool[] straight = new bool[64], dims = new bool[64];
    /// <summary>Items drawn straight over the layer they stand in, left out of its picture.</summary>
    static bool[] skip = new bool[64];
    static readonly List<int> onTop = new(16);
    /// <summary>How bright each item comes out: the dimming backdrops laid after it darken it.</summary>
    static float[] bright = new float[64];

    static readonly List<Layer> layers = new();
    static bool[] covered = Array.Empty<bool>();

    /// <summary>When false every frame draws the interface afresh (for comparing the two).</summary>
    public static bool KeepLayers = true;

    /// <summary>What the last frame's interface cost, for the benchmark: items drawn to the screen one by one, items painted into a layer's picture, pictures' quads laid on the screen and their pixels.</summary>
    internal static int ItemsStraight, ItemsPainted, QuadsShown, PixelsShown;

    static void DrawLayers(IReadOnlyList<UiSystem.Item> items, float scale)
    {
        ItemsStraight = ItemsPainted = QuadsShown = PixelsShown = 0;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        int start = 0, index = 0;
        // An opaque box over the whole screen (the big map's backing) hides everything drawn before
        // it: the screen is cleared to its colour, far cheaper than blending it over every pixel,
        // and what lies under it is not drawn at all.
        int cover = LastCover(items, scale, sw, sh), whole = LastWhole(items);
        // A camera's picture over the whole screen is there already: its camera drew onto the screen in the world's place.
        if (whole > cover) start = whole + 1;
        else if (cover >= 0)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.ClearBackground(ToRay(((Image)items[cover].Element).color));
            start = cover + 1;
        }
        if (looks.Length < items.Count) { looks = new ulong[items.Count * 2]; straight = new bool[items.Count * 2]; dims = new bool[items.Count * 2]; skip = new bool[items.Count * 2]; bright = new float[items.Count * 2]; }
        // A dimming backdrop is not drawn: what lies before it, the world too, is drawn darker.
        float k = 1f;
        for (int i = items.Count - 1; i >= start; i--)
        {
            bright[i] = k;
            skip[i] = false;
            dims[i] = items[i].Element is Image img && UiSystem.Dims(img, items[i].Box);
            if (dims[i]) k *= 1f - ((Image)items[i].Element).color.A / 255f;
        }
        for (int i = start; i < items.Count; i++)
        {
            looks[i] = ItemLook(items[i]);
            var mark = marks.GetOrCreateValue(items[i].Element);
            mark.Changes = mark.Changes << 1 | (mark.Look != looks[i] ? 1u : 0u);
            mark.Look = looks[i];
            if (!mark.Restive) mark.Restive = System.Numerics.BitOperations.PopCount(mark.Changes & 0xFFFF) >= Restless;
            else if (mark.Changes == 0) mark.Restive = false;
            straight[i] = KeepLayers && (mark.Restive || BigPlainBox(items[i], scale, sw, sh));
        }
        onTop.Clear();
        for (int i = start; i <= items.Count; i++)
        {
            // A camera's picture changes on its own; a restless item is drawn as it is, each frame.
            bool live = i < items.Count && (items[i].Element is RenderImage || straight[i] || dims[i]);
            if (i < items.Count && !live) continue;
            // One that nothing drawn after it touches can go over the whole layer instead of
            // splitting it in two: the layers would overlap wherever their items do, and each
            // layer's pixels are laid again every frame (a typing conversation laid its box three times).
            if (live && KeepLayers && !dims[i] && !TouchedLater(items, i, scale)) { skip[i] = true; onTop.Add(i); continue; }
            if (i > start) DrawLayer(index++, items, start, i, scale, sw, sh);
            for (int t = 0; t < onTop.Count; t++) DrawStraight(items, onTop[t], scale);
            onTop.Clear();
            if (live && !dims[i]) DrawStraight(items, i, scale);
            start = i + 1;
        }
        // Layers no longer shown let their pictures go.
        for (int i = layers.Count - 1; i >= index; i--)
        {
            if (layers[i].Picture.Id != 0) Raylib.UnloadRenderTexture(layers[i].Picture);
            layers.RemoveAt(i);
        }
    }

    static void DrawStraight(IReadOnlyList<UiSystem.Item> items, int i, float scale)
    {
        brightness = bright[i];
        Draw(items[i], scale);
        brightness = 1f;
        ItemsStraight++;
    }

    /// <summary>Whether anything drawn after item <paramref name="i"/> may put a pixel where it does (up to the next dimming backdrop, where a layer ends anyway).</summary>
    static bool TouchedLater(IReadOnlyList<UiSystem.Item> items, int i, float scale)
    {
        if (!UiSystem.DrawsInItsBox(items[i].Element)) return true;
        var a = items[i].Box;
        float pad = (2 + 2 * scale) / scale * 2;
        for (int j = i + 1; j < items.Count; j++)
        {
            if (dims[j]) return false;
            if (LeavesNoPixel(items[j].Element)) continue;
            if (!UiSystem.DrawsInItsBox(items[j].Element)) return true;
            var b = items[j].Box;
            if (a.X - pad < b.X + b.W && b.X - pad < a.X + a.W && a.Y - pad < b.Y + b.H && b.Y - pad < a.Y + a.H) return true;
        }
        return false;
    }

    /// <summary>The last camera picture over the whole screen that its camera drew straight onto the screen this frame, or −1.</summary>
    static int LastWhole(IReadOnlyList<UiSystem.Item> items)
    {
        var drawn = WorldRenderer.DrawnOnScreen;
        if (drawn == null) return -1;
        for (int i = items.Count - 1; i >= 0; i--)
            if (items[i].Element is RenderImage ri && ReferenceEquals(ri.texture, drawn) && UiSystem.ShowsWhole(ri, items[i].Box)) return i;
        return -1;
    }

    /// <summary>The last item that covers the whole screen with one opaque colour and hides the world, or −1.</summary>
    static int LastCover(IReadOnlyList<UiSystem.Item> items, float scale, int sw, int sh)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i].Element is not Image { hidesWorld: true, sprite: null, cornerRadius: <= 0, outline: null } img) continue;
            var b = items[i].Box;
            if (Tint(img, img.color).A != 255 || img.fillAmount < 1 || !UiSystem.DrawsInItsBox(img)) continue;
            if (b.X * scale <= 0.5f && b.Y * scale <= 0.5f && (b.X + b.W) * scale >= sw - 0.5f && (b.Y + b.H) * scale >= sh - 0.5f) return i;
        }
        return -1;
    }

    /// <summary>
    /// A plain box of one colour over a big part of the screen (a backdrop that dims the world):
    /// drawn straight it is one flat quad, cheaper than laying its pixels from a picture, and the
    /// layers about it need not cover the screen.
    /// </summary>
    static bool BigPlainBox(in UiSystem.Item item, float scale, int sw, int sh)
    {
        if (item.Element is not Image { sprite: null, cornerRadius: <= 0, outline: null } img) return false;
        if (!UiSystem.DrawsInItsBox(img) || img.fillAmount < 1) return false;
        if (item.Box.W * item.Box.H * scale * scale < sw * sh / 8f) return false;
        return img.Object.GetComponent<Button>() is not { Focused: true };
    }

    /// <summary>Whether the item puts no pixel on the screen (a clear box that only takes the pointer, an empty text, a button's own element): no layer picture need be laid where it is.</summary>
    static bool LeavesNoPixel(UiElement e) => e switch
    {
        Image img => img.outline == null && Tint(img, img.color).A == 0,
        Text t => t.text.Length == 0 || t.visibleCharacters == 0 || Tint(t, t.color).A == 0,
        Button => true,
        _ => false,
    };

    static void Draw(in UiSystem.Item item, float scale)
    {
        var b = item.Box;
        DrawItem(item.Element, new Rectangle(b.X * scale, b.Y * scale, b.W * scale, b.H * scale), scale);
    }

    static void DrawLayer(int index, IReadOnlyList<UiSystem.Item> items, int from, int to, float scale, int sw, int sh)
    {
        if (!KeepLayers || sw < 1 || sh < 1)
        {
            brightness = bright[from];
            for (int i = from; i < to; i++) Draw(items[i], scale);
            brightness = 1f;
            ItemsStraight += to - from;
            return;
        }
        while (layers.Count <= index) layers.Add(new Layer());
        var layer = layers[index];
        var h = new Digest();
        h.Add(scale); h.Add(sw); h.Add(sh);
        for (int i = from; i < to; i++) if (!skip[i]) h.Add(looks[i]);
        if (h.Value != layer.Drawn) { layer.Drawn = h.Value; layer.Valid = false; }
        if (layer.Picture.Id == 0 || layer.Picture.Texture.Width != sw || layer.Picture.Texture.Height != sh)
        {
            if (layer.Picture.Id != 0) Raylib.UnloadRenderTexture(layer.Picture);
            layer.Picture = Raylib.LoadRenderTexture(sw, sh);
            layer.Valid = false;
        }
        if (!layer.Valid) Paint(layer, items, from, to, scale);
        Show(layer, items, from, to, scale, sw, sh);
    }

    /// <summary>Paints the layer's items into its picture, coverage kept so that it can go over the world later.</summary>
    static void Paint(Layer layer, IReadOnlyList<UiSystem.Item> items, int from, int to, float scale)
    {
        Raylib.BeginTextureMode(layer.Picture);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour goes in weighted by its coverage (premultiplied); coverage adds up as on the screen.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        for (int i = from; i < to; i++) if (!skip[i]) { Draw(items[i], scale); ItemsPainted++; }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        layer.Valid = true;
    }

    /// <summary>Marks the tiles a rectangle of pixels touches as covered.</summary>
    static void Mark(float x0, float y0, float x1, float y1, int cols, int rows, int sw, int sh)
    {
        if (x1 <= 0 || y1 <= 0 || x0 >= sw || y0 >= sh) return;
        int c0 = Math.Max(0, (int)(x0 / Tile)), c1 = Math.Min(cols - 1, (int)(x1 / Tile));
        int r0 = Math.Max(0, (int)(y0 / Tile)), r1 = Math.Min(rows - 1, (int)(y1 / Tile));
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++) covered[r * cols + c] = true;
    }

    /// <summary>Puts the layer's picture on the screen over every tile one of its items touches, a run of tiles a quad.</summary>
    static void Show(Layer layer, IReadOnlyList<UiSystem.Item> items, int from, int to, float scale, int sw, int sh)
    {
        int cols = (sw + Tile - 1) / Tile, rows = (sh + Tile - 1) / Tile;
        if (covered.Length < cols * rows) covered = new bool[cols * rows];
        Array.Clear(covered, 0, cols * rows);
        // Room for what is drawn past an item's box: text shadows, outlines and the focus ring.
        float pad = 2 + 2 * scale;
        for (int i = from; i < to; i++)
        {
            var b = items[i].Box;
            if (skip[i] || LeavesNoPixel(items[i].Element) || b.W <= 0 || b.H <= 0) continue;
            float x0 = b.X * scale - pad, y0 = b.Y * scale - pad, x1 = (b.X + b.W) * scale + pad, y1 = (b.Y + b.H) * scale + pad;
            if (items[i].Element is Image { outline: not null } img && Tint(img, img.color).A == 0 && UiSystem.DrawsInItsBox(img))
            {
                // A frame with nothing inside: only its edges are laid.
                float band = (img.outlineWidth + img.cornerRadius) * scale + 2 * pad;
                Mark(x0, y0, x1, y0 + band, cols, rows, sw, sh);
                Mark(x0, y1 - band, x1, y1, cols, rows, sw, sh);
                Mark(x0, y0, x0 + band, y1, cols, rows, sw, sh);
                Mark(x1 - band, y0, x1, y1, cols, rows, sw, sh);
            }
            else Mark(x0, y0, x1, y1, cols, rows, sw, sh);
        }
        // A camera's opaque picture drawn later hides whatever this layer has under it (the minimap's panel).
        for (int j = to; j < items.Count; j++)
        {
            if (items[j].Element is not RenderImage { round: false } ri || Tint(ri, ri.color).A != 255 || !UiSystem.DrawsInItsBox(ri) || !WorldRenderer.HasPicture(ri)) continue;
            var b = items[j].Box;
            int c0 = Math.Max(0, (int)MathF.Ceiling(b.X * scale / Tile)), c1 = Math.Min(cols, (int)MathF.Floor((b.X + b.W) * scale / Tile));
            int r0 = Math.Max(0, (int)MathF.Ceiling(b.Y * scale / Tile)), r1 = Math.Min(rows, (int)MathF.Floor((b.Y + b.H) * scale / Tile));
            for (int r = r0; r < r1; r++)
                for (int c = c0; c < c1; c++) covered[r * cols + c] = false;
        }
        var texture = layer.Picture.Texture;
        // Premultiplied, a picture darkens by its colour alone: what it covers is dimmed already.
        byte shade = (byte)MathF.Round(255 * bright[from]);
        var tint = new RColor(shade, shade, shade, (byte)255);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols;)
            {
                if (!covered[r * cols + c]) { c++; continue; }
                int end = c;
                while (end + 1 < cols && covered[r * cols + end + 1]) end++;
                float x = c * Tile, y = r * Tile;
                float w = Math.Min(sw, (end + 1) * Tile) - x, h = Math.Min(sh, (r + 1) * Tile) - y;
                // The picture is upside down, as render textures come out.
                Raylib.DrawTexturePro(texture, new Rectangle(x, sh - y - h, w, -h), new Rectangle(x, y, w, h), Vector2.Zero, 0, tint);
                QuadsShown++;
                PixelsShown += (int)(w * h);
                c = end + 1;
            }
        }
        Raylib.EndBlendMode();
    }

    /// <summary>A digest of everything the painter reads to draw these items: equal digests draw the same pixels.</summary>
    internal static ulong Look(IReadOnlyList<UiSystem.Item> items, int from, int to, float scale, int sw, int sh)
    {
        var h = new Digest();
        h.Add(scale); h.Add(sw); h.Add(sh);
        for (int i = from; i < to; i++) h.Add(ItemLook(items[i]));
        return h.Value;
    }

    /// <summary>A digest of everything the painter reads to draw one item.</summary>
    static ulong ItemLook(in UiSystem.Item item)
    {
        var h = new Digest();
        {
            var (e, b) = (item.Element, item.Box);
            h.Add(RuntimeHelpers.GetHashCode(e));
            h.Add(b.X); h.Add(b.Y); h.Add(b.W); h.Add(b.H);
            switch (e)
            {
                case Image img:
                    h.Add(Tint(img, img.color));
                    if (img.sprite is Sprite sp) { h.Add(RuntimeHelpers.GetHashCode(sp)); h.Add(sp.Version); }
                    h.Add(img.cornerRadius); h.Add(img.fillAmount); h.Add(img.pivot.X); h.Add(img.pivot.Y);
                    if (img.outline is Color o) { h.Add(Tint(img, o)); h.Add(img.outlineWidth); }
                    var t = img.Object.Transform;
                    var ls = t.LocalScale; var q = t.LocalRotation;
                    h.Add(ls.X); h.Add(ls.Y); h.Add(q.Z); h.Add(q.W);
                    h.Add(img.Object.GetComponent<Button>() is { Focused: true } ? 1 : 0);
                    break;
                case Text txt:
                    h.Add(txt.text.GetHashCode()); h.Add(txt.text.Length);
                    h.Add(Tint(txt, txt.color));
                    h.Add(txt.fontSize); h.Add((int)txt.alignment); h.Add((int)txt.fontStyle); h.Add(txt.wrap ? 1 : 0); h.Add(txt.visibleCharacters);
                    if (txt.shadow is Color s) h.Add(s); else h.Add(-1);
                    break;
                case Slider sl:
                    h.Add(sl.NormalizedValue); h.Add(sl.backgroundColor); h.Add(sl.fillColor); h.Add(sl.handleColor);
                    h.Add(sl.showHandle ? 1 : 0); h.Add(sl.interactable ? 1 : 0);
                    break;
            }
        }
        return h.Value;
    }

    /// <summary>FNV-1a over 32-bit words.</summary>
    struct Digest
    {
        ulong value;
        public Digest() => value = 14695981039346656037UL;
        public readonly ulong Value => value;
        public void Add(int x) { value = (value ^ (uint)x) * 1099511628211UL; }
        public void Add(ulong x) { Add((int)x); Add((int)(x >> 32)); }
        public void Add(float x) => Add(BitConverter.SingleToInt32Bits(x));
        public void Add(Color c) => Add(c.R | c.G << 8 | c.B << 16 | c.A << 24);
    }

    static void UnloadLayers()
    {
        foreach (var l in layers) if (l.Picture.Id != 0) Raylib.UnloadRenderTexture(l.Picture);
        layers.Clear();
    }
}
