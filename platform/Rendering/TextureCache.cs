using Raylib_cs;

namespace SmallCity.Platform;

/// <summary>
/// The GPU copies of the sprites, for the world renderer and the UI painter alike: a sprite is
/// uploaded when first drawn and again after its pixels change (its version moves on).
/// </summary>
internal static class TextureCache
{
    static readonly Dictionary<Sprite, (Texture2D tex, int version)> textures = new();

    /// <summary>Pictures uploaded so far and their pixels, for the benchmark's account of a first frame.</summary>
    internal static int Uploads;
    internal static long UploadedPixels;

    public static Texture2D Of(Sprite s)
    {
        if (textures.TryGetValue(s, out var t) && t.version == s.Version) return t.tex;
        if (t.tex.Id != 0) Raylib.UnloadTexture(t.tex);
        Texture2D tex;
        unsafe
        {
            fixed (byte* p = s.Pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        textures[s] = (tex, s.Version);
        Uploads++;
        UploadedPixels += (long)s.Width * s.Height;
        return tex;
    }

    /// <summary>Frees the sprite's texture, if it has one; drawn again, it is sent again.</summary>
    public static void Forget(Sprite s)
    {
        if (textures.Remove(s, out var t)) Raylib.UnloadTexture(t.tex);
    }

    /// <summary>Frees every texture; the window closes next.</summary>
    public static void Unload()
    {
        foreach (var (t, _) in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
