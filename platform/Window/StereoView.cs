using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace SmallCity.Platform;

/// <summary>
/// The window's picture while a scene uses the VR kit. With VR on: the headset view, the main
/// camera drawn once for each eye (half the eye separation to either side) into a picture of its
/// own, each laid on its half of the window through the lens distortion of the headset profile,
/// a reticle at the centre of each eye, the divider between them, the close control in the top
/// left corner and the settings control at the bottom. With VR off: the one normal view with a
/// reticle at its centre. Without the kit in use it is the world renderer's usual picture.
/// </summary>
public static class StereoView
{
    // The lens pass only reads each eye's picture: where the barrel distortion puts each point of
    // the picture is worked out once, at the corners of a grid laid over it (see MakeLens), and the
    // rasterizer carries it between them. Only the pixels inside the lens are drawn. Worked out per
    // pixel over the whole window, the distortion cost a software rasterizer a good part of the
    // headset view's frame.
    const string LensFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb * fragColor.rgb, 1.0); }
        """;

    /// <summary>Grid cells across the inside of an eye's picture, each way: at the strongest lens the grid is under a quarter texel off the exact distortion.</summary>
    const int LensCells = 32;
    /// <summary>The picture fades to black over its last texels, so the lens's edge is soft rather than a hard rim.</summary>
    const float FadeTexels = 6f;

    static Shader lensShader;
    static RMaterial lensMaterial;
    static RMesh lens;
    static (int w, int h, int ew, int eh, float k1, float k2) lensFor;
    static bool loaded;
    static readonly RenderTexture2D[] eyes = new RenderTexture2D[2];
    static int eyeW, eyeH;

    /// <summary>Set as the window host's world drawing.</summary>
    public static void Draw()
    {
        if (!VrKit.InUse) { WorldRenderer.Draw(); return; }
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var cam = Camera.Main;
        if (!VrKit.IsVrOn || cam == null)
        {
            WorldRenderer.Draw();
            Reticle(new Vector2(sw / 2f, sh / 2f), sh);
            return;
        }
        Load();
        int w = Math.Max(16, sw / 2), h = Math.Max(16, sh);
        // The frame-rate keeper's scale reaches the eyes as it does the normal view: on a slow
        // machine each eye is drawn smaller and the lens pass spreads it over its half.
        WorldRenderer.KeepUp();
        float k = Math.Clamp(WorldRenderer.Scale, 0.5f, 1f);
        int ew = Math.Max(16, (int)(w * k)), eh = Math.Max(16, (int)(h * k));
        if (eyes[0].Id == 0 || ew != eyeW || eh != eyeH) MakeEyes(ew, eh);
        var profile = VrKit.Profile;
        WorldPanels.Paint();
        for (int i = 0; i < 2; i++)
        {
            Raylib.BeginTextureMode(eyes[i]);
            WorldRenderer.DrawEye(cam, ew, eh, (i == 0 ? -0.5f : 0.5f) * profile.EyeSeparation, firstEye: i == 0);
            Raylib.EndTextureMode();
        }
        Raylib.ClearBackground(RColor.Black);
        if (lens.VaoId == 0 || lensFor != (w, h, ew, eh, profile.K1, profile.K2)) MakeLens(w, h, ew, eh, profile.K1, profile.K2);
        // The pictures are opaque: drawn unblended, which the rasterizer does faster.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < 2; i++)
        {
            unsafe { lensMaterial.Maps[0].Texture = eyes[i].Texture; }
            Raylib.DrawMesh(lens, lensMaterial, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(i * w, 0, 0)));
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        for (int i = 0; i < 2; i++) Reticle(new Vector2(i * w + w / 2f, h / 2f), h);
        Controls(sw, sh);
    }

    static void Reticle(Vector2 at, int height)
    {
        float r = MathF.Max(4f, height / 110f);
        Raylib.DrawRing(at, r - 1.5f, r + 1.5f, 0, 360, 24, new RColor(0, 0, 0, 110));
        Raylib.DrawRing(at, r - 0.8f, r + 0.8f, 0, 360, 24, new RColor(255, 255, 255, 230));
        Raylib.DrawCircleV(at, 1.6f, new RColor(255, 255, 255, 230));
    }

    /// <summary>The divider, the close control (an X) and the settings control (a gear), as a viewer shows them.</summary>
    static void Controls(int sw, int sh)
    {
        var window = new Vector2(sw, sh);
        Raylib.DrawRectangle(sw / 2 - 1, 0, 2, sh - (int)VrKit.ControlSize, new RColor(90, 90, 90, 255));
        var white = new RColor(235, 235, 235, 255);
        var (cmin, cmax) = VrKit.CloseControl(window);
        var c = (cmin + cmax) / 2;
        float a = VrKit.ControlSize * 0.2f;
        Raylib.DrawCircleV(c, VrKit.ControlSize * 0.38f, new RColor(40, 40, 40, 230));
        Raylib.DrawLineEx(c - new Vector2(a, a), c + new Vector2(a, a), 3f, white);
        Raylib.DrawLineEx(c + new Vector2(-a, a), c + new Vector2(a, -a), 3f, white);
        Raylib.DrawText("Esc", (int)(cmax.X + 2), (int)(c.Y - 7), 14, new RColor(200, 200, 200, 200));

        var (gmin, gmax) = VrKit.SettingsControl(window);
        var g = (gmin + gmax) / 2;
        float gr = VrKit.ControlSize * 0.3f;
        Raylib.DrawCircleV(g, VrKit.ControlSize * 0.4f, new RColor(40, 40, 40, 230));
        for (int i = 0; i < 8; i++)
        {
            float ang = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            Raylib.DrawLineEx(g + dir * gr * 0.6f, g + dir * gr * 1.15f, 5f, white);
        }
        Raylib.DrawRing(g, gr * 0.45f, gr * 0.8f, 0, 360, 24, white);
        Raylib.DrawText("Tab", (int)(gmax.X + 4), (int)(g.Y - 7), 14, new RColor(200, 200, 200, 200));
    }

    static void Load()
    {
        if (loaded) return;
        loaded = true;
        lensShader = Raylib.LoadShaderFromMemory(null, LensFragment);
        lensMaterial = Raylib.LoadMaterialDefault();
        lensMaterial.Shader = lensShader;
    }

    /// <summary>Uploads the grid of <see cref="Grid"/> for these sizes and this lens, in place of the last one.</summary>
    static void MakeLens(int w, int h, int ew, int eh, float k1, float k2)
    {
        if (lens.VaoId != 0) Raylib.UnloadMesh(lens);
        var g = Grid(w, h, ew, eh, k1, k2);
        var m = new RMesh(g.Positions.Length, g.Indices.Length / 3);
        m.AllocVertices(); m.AllocTexCoords(); m.AllocColors(); m.AllocIndices();
        g.Positions.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        g.Uvs.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
        var cols = m.ColorsAs<RColor>();
        for (int i = 0; i < g.Shade.Length; i++) cols[i] = new RColor(g.Shade[i], g.Shade[i], g.Shade[i], (byte)255);
        g.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
        Raylib.UploadMesh(ref m, false);
        lens = m;
        lensFor = (w, h, ew, eh, k1, k2);
    }

    /// <summary>A lens grid: window positions (pixels of the eye's half), picture coordinates (as the picture is stored, bottom row at 0), grey levels, triangles.</summary>
    internal readonly record struct LensGrid(Vector3[] Positions, Vector2[] Uvs, byte[] Shade, ushort[] Indices);

    /// <summary>
    /// The grid one eye's picture is laid on its half through: <paramref name="w"/> × <paramref name="h"/>
    /// pixels of the window, from a picture of <paramref name="ew"/> × <paramref name="eh"/> texels,
    /// through the lens distortion (<paramref name="k1"/>, <paramref name="k2"/>). Its corners are
    /// points of the picture, each placed where the distortion shows it. Its lines run through the
    /// picture's edges and the ends of the edge fade, so the fade comes out of the corners' grey:
    /// black on the edge, white from <see cref="FadeTexels"/> inside it. Around the grid the window
    /// stays black.
    /// </summary>
    internal static LensGrid Grid(int w, int h, int ew, int eh, float k1, float k2)
    {
        int n = LensCells + 3;   // lines each way: the two edges, the two fade ends and those between
        var pos = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        var shade = new byte[n * n];
        var idx = new ushort[6 * (n - 1) * (n - 1)];
        float ax = w / (float)h;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float u = Line(i, n, ew), v = Line(j, n, eh);
                var at = Undistorted(new Vector2((u - 0.5f) * 2f * ax, (v - 0.5f) * 2f), k1, k2);
                int k = j * n + i;
                pos[k] = new Vector3((at.X / (2f * ax) + 0.5f) * w, (at.Y * 0.5f + 0.5f) * h, 0);
                uvs[k] = new Vector2(u, 1f - v);   // pictures come out upside down
                shade[k] = (byte)(i == 0 || j == 0 || i == n - 1 || j == n - 1 ? 0 : 255);
            }
        int t = 0;
        for (int j = 0; j < n - 1; j++)
            for (int i = 0; i < n - 1; i++)
            {
                ushort a = (ushort)(j * n + i), b = (ushort)(a + 1), c = (ushort)(a + n), d = (ushort)(c + 1);
                // Each cell split along the diagonal that points away from the centre: in a corner
                // of the picture the fade then follows the nearer edge, as it does along the edges.
                if (i < (n - 1) / 2 == j < (n - 1) / 2) { idx[t++] = a; idx[t++] = d; idx[t++] = b; idx[t++] = a; idx[t++] = c; idx[t++] = d; }
                else { idx[t++] = a; idx[t++] = c; idx[t++] = b; idx[t++] = b; idx[t++] = c; idx[t++] = d; }
            }
        return new LensGrid(pos, uvs, shade, idx);
    }

    /// <summary>Where line <paramref name="i"/> of <paramref name="n"/> crosses the picture, 0 to 1 across its <paramref name="texels"/>.</summary>
    static float Line(int i, int n, int texels)
    {
        if (i == 0) return 0;
        if (i == n - 1) return 1;
        float fade = MathF.Min(FadeTexels / texels, 0.25f);
        return fade + (1 - 2 * fade) * (i - 1) / (n - 3);
    }

    /// <summary>
    /// The point of the window's half that shows the picture's point <paramref name="s"/> (both from
    /// the lens centre, 1 at the top edge): the radius r whose distorted radius
    /// r (1 + k1 r² + k2 r⁴) is that of <paramref name="s"/>, found by Newton's steps.
    /// </summary>
    internal static Vector2 Undistorted(Vector2 s, float k1, float k2)
    {
        float big = s.Length();
        if (big < 1e-6f) return s;
        float r = big;
        for (int i = 0; i < 12; i++)
        {
            float r2 = r * r;
            float f = r * (1 + k1 * r2 + k2 * r2 * r2) - big, df = 1 + 3 * k1 * r2 + 5 * k2 * r2 * r2;
            r -= f / df;
        }
        return s * (r / big);
    }

    static void MakeEyes(int w, int h)
    {
        for (int i = 0; i < 2; i++)
        {
            if (eyes[i].Id != 0) Raylib.UnloadRenderTexture(eyes[i]);
            eyes[i] = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(eyes[i].Texture, TextureFilter.Bilinear);
        }
        eyeW = w; eyeH = h;
    }

    public static void Unload()
    {
        if (!loaded) return;
        for (int i = 0; i < 2; i++) if (eyes[i].Id != 0) { Raylib.UnloadRenderTexture(eyes[i]); eyes[i] = default; }
        if (lens.VaoId != 0) { Raylib.UnloadMesh(lens); lens = default; }
        unsafe { Raylib.MemFree(lensMaterial.Maps); }
        lensMaterial = default;
        Raylib.UnloadShader(lensShader);
        loaded = false;
    }
}
