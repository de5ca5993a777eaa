using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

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
    const string DistortFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 aspect;
        uniform vec2 k;
        out vec4 finalColor;
        void main()
        {
            // Distances from the lens centre, 1 at the top edge of the eye's half.
            vec2 d = (fragTexCoord - vec2(0.5)) * 2.0 * aspect;
            float r2 = dot(d, d);
            vec2 s = d * (1.0 + k.x * r2 + k.y * r2 * r2);
            vec2 uv = s / (2.0 * aspect) + vec2(0.5);
            if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) { finalColor = vec4(0.0, 0.0, 0.0, 1.0); return; }
            // The last few texels fade to black, so the lens's edge is soft rather than a hard rim.
            vec2 edge = min(uv, vec2(1.0) - uv) * vec2(textureSize(texture0, 0));
            float fade = clamp(min(edge.x, edge.y) / 6.0, 0.0, 1.0);
            finalColor = vec4(texture(texture0, uv).rgb * fade, 1.0) * colDiffuse * fragColor;
        }
        """;

    static Shader distort;
    static int locAspect, locK;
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
        Raylib.SetShaderValue(distort, locAspect, new Vector2(w / (float)h, 1f), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(distort, locK, new Vector2(profile.K1, profile.K2), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(distort);
        for (int i = 0; i < 2; i++)
        {
            var src = new Rectangle(0, 0, ew, -eh); // pictures come out upside down
            Raylib.DrawTexturePro(eyes[i].Texture, src, new Rectangle(i * w, 0, w, h), Vector2.Zero, 0, RColor.White);
        }
        Raylib.EndShaderMode();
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
        distort = Raylib.LoadShaderFromMemory(null, DistortFragment);
        locAspect = Raylib.GetShaderLocation(distort, "aspect");
        locK = Raylib.GetShaderLocation(distort, "k");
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
        Raylib.UnloadShader(distort);
        loaded = false;
    }
}
