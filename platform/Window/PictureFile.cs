using Raylib_cs;

namespace SmallCity.Platform;

/// <summary>
/// Reads a picture file (a screenshot, a PNG) into plain pixels, for the checks that look at what
/// the window drew. Needs no window: the image library decodes on the calling thread.
/// </summary>
internal static class PictureFile
{
    /// <summary>The picture's size and its pixels, top row first; null when the file is missing or no picture.</summary>
    public static unsafe (int width, int height, Color[] pixels)? Read(string path)
    {
        if (!File.Exists(path)) return null;
        var img = Raylib.LoadImage(path);
        try
        {
            if (img.Width <= 0 || img.Height <= 0) return null;
            var colors = Raylib.LoadImageColors(img);
            try
            {
                var pixels = new Color[img.Width * img.Height];
                for (int i = 0; i < pixels.Length; i++) { var c = colors[i]; pixels[i] = new Color(c.R, c.G, c.B, c.A); }
                return (img.Width, img.Height, pixels);
            }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib.UnloadImage(img); }
    }
}
