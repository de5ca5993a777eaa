using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace SmallCity.Platform;

/// <summary>
/// Draws the world's UI panels (<see cref="WorldCanvas"/>): once a frame each shown panel's UI is
/// painted into a picture of its own, and every camera then shows that picture on the panel's
/// quad, lit by nothing and fogged by nothing, so it reads the same near and far. Panels marked
/// on top are drawn last without the depth test.
/// </summary>
internal static class WorldPanels
{
    const int Quads = 0x0007;
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    static readonly Dictionary<WorldCanvas, RenderTexture2D> pictures = new(ReferenceEqualityComparer.Instance);
    static readonly List<UiSystem.Item> items = new();
    static readonly List<WorldCanvas> gone = new();
    static int paintedFrame = -1;

    /// <summary>Paints every shown panel's picture; outside any drawing to the screen, once a frame (later calls in the frame do nothing).</summary>
    public static void Paint()
    {
        if (paintedFrame == GameTime.Frame) return;
        paintedFrame = GameTime.Frame;
        Forget();
        var all = WorldCanvas.all;
        for (int i = 0; i < all.Count; i++)
        {
            var wc = all[i];
            if (!wc.IsActiveAndEnabled) continue;
            float k = Math.Clamp(wc.PixelsPerUnit, 0.1f, 4f);
            int w = Math.Clamp((int)(wc.Size.X * k), 4, 4096), h = Math.Clamp((int)(wc.Size.Y * k), 4, 4096);
            if (!pictures.TryGetValue(wc, out var rt) || rt.Texture.Width != w || rt.Texture.Height != h)
            {
                if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
                rt = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                pictures[wc] = rt;
            }
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            // Colour blends as on the screen; coverage adds up, so a see-through panel keeps its edges.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            wc.Collect(items);
            foreach (var it in items)
            {
                var b = it.Box;
                UiPainter.DrawItem(it.Element, new Rectangle(b.X * k, b.Y * k, b.W * k, b.H * k), k);
            }
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
    }

    /// <summary>Draws the panels the camera's layers take in, inside its 3D pass.</summary>
    public static void Draw(Camera cam)
    {
        var all = WorldCanvas.all;
        if (all.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        for (int pass = 0; pass < 2; pass++)
        {
            bool onTop = pass == 1;
            if (onTop) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthTest(); }
            for (int i = 0; i < all.Count; i++)
            {
                var wc = all[i];
                if (wc.OnTop != onTop || !wc.IsActiveAndEnabled || (cam.CullingMask & (1 << wc.Object.Layer)) == 0) continue;
                if (!pictures.TryGetValue(wc, out var rt)) continue;
                Quad(wc, rt);
            }
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    static void Quad(WorldCanvas wc, RenderTexture2D rt)
    {
        var t = wc.Transform;
        var c = t.Position;
        var s = t.LossyScale;
        var r = t.Right * (wc.Width * 0.5f * s.X);
        var u = t.Up * (wc.Height * 0.5f * s.Y);
        Rlgl.SetTexture(rt.Texture.Id);
        Rlgl.Begin(Quads);
        byte shade = (byte)MathF.Round(255 * WorldRenderer.ViewBrightness);
        Rlgl.Color4ub(shade, shade, shade, 255);
        // A painted picture comes out upside down: its top row is at v = 1.
        Vertex(c - r + u, 0, 1);
        Vertex(c - r - u, 0, 0);
        Vertex(c + r - u, 1, 0);
        Vertex(c + r + u, 1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Frees the pictures of panels that are gone.</summary>
    static void Forget()
    {
        gone.Clear();
        foreach (var wc in pictures.Keys) if (wc.IsDestroyed) gone.Add(wc);
        foreach (var wc in gone) { Raylib.UnloadRenderTexture(pictures[wc]); pictures.Remove(wc); }
    }

    public static void Unload()
    {
        foreach (var rt in pictures.Values) Raylib.UnloadRenderTexture(rt);
        pictures.Clear();
        paintedFrame = -1;
    }
}
