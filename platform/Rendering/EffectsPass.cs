using System.Numerics;
using Raylib_cs;

namespace SmallCity.Platform;

/// <summary>
/// The world's effects, drawn after the transparent meshes of each camera: particles as soft
/// glowing sprites, trails and streaks (bullets) as ribbons turned to the camera, all added to the
/// light (so a muzzle flash brightens what is behind it), and the bars over heads. Streaks and bars
/// come from their sources through <see cref="WorldPrimitives"/>. Nothing here writes depth:
/// effects never hide each other or the world.
/// </summary>
internal static class EffectsPass
{
    const int Quads = 0x0007;
    static Sprite? soft;
    /// <summary>The frame's streaks, gathered from their sources; emptied after each draw.</summary>
    static readonly List<Streak> streaks = new();

    internal static uint SoftTexture()
    {
        if (soft == null)
        {
            soft = new Sprite("soft particle", 32, 32);
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                {
                    float dx = (x + 0.5f) / 16f - 1f, dy = (y + 0.5f) / 16f - 1f;
                    float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                    a = a * a * (3 - 2 * a);
                    int i = (y * 32 + x) * 4;
                    soft.Pixels[i] = soft.Pixels[i + 1] = soft.Pixels[i + 2] = 255;
                    soft.Pixels[i + 3] = (byte)(a * 255);
                }
        }
        return TextureCache.Of(soft).Id;
    }

    public static void Draw(Camera cam)
    {
        var t = cam.Transform;
        Vector3 eye = t.Position, right = t.Right, up = t.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(SoftTexture());
        Rlgl.Begin(Quads);

        var effects = ParticleEffect.All;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            if (fx.LiveCount == 0 || !fx.Object.ActiveInHierarchy) continue;
            var live = fx.Live;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                var c = fx.ColorOf(p);
                Sprite(p.Position, right * p.Size, up * p.Size, c);
            }
        }

        var trails = TrailEffect.All;
        for (int k = 0; k < trails.Count; k++)
        {
            var tr = trails[k];
            var pts = tr.Points;
            if (pts.Count < 2 || !tr.Object.ActiveInHierarchy) continue;
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var a = pts[i]; var b = pts[i + 1];
                Ribbon(a.Position, b.Position, eye, tr.width, tr.color.WithAlpha(tr.color.A / 255f * tr.Fade(a)), tr.color.WithAlpha(tr.color.A / 255f * tr.Fade(b)));
            }
        }

        var sources = WorldPrimitives.StreakSources;
        for (int s = 0; s < sources.Count; s++) sources[s].AddStreaks(streaks);
        for (int i = 0; i < streaks.Count; i++)
        {
            var st = streaks[i];
            Ribbon(st.Tail, st.Head, eye, st.Width, st.TailColor, st.HeadColor);
        }
        streaks.Clear();
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();

        // Bars are plain colour over what they cover, and the world in front of them hides them.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Quads);
        var bars = WorldPrimitives.BarSources;
        for (int i = 0; i < bars.Count; i++)
        {
            if (!bars[i].TryGetBar(out var bar)) continue;
            var at = bar.Anchor;
            if (Vector3.Dot(at - eye, t.Forward) < 0.5f) continue;
            float w = bar.Width * 0.5f, h = bar.Width * 0.07f;
            Rect(at, right, up, -w, w, -h, h, bar.Back);
            float f = bar.Fraction;
            float inset = h * 0.35f;
            Rect(at - t.Forward * 0.01f, right, up, -w + inset, -w + inset + (2 * (w - inset)) * f, -h + inset, h - inset, bar.Fill);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Vertex(Vector3 p, float u, float v, Color c)
    {
        if (WorldRenderer.ViewBrightness < 1f) c = c.Scaled(WorldRenderer.ViewBrightness);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void Sprite(Vector3 c, Vector3 r, Vector3 u, Color col)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Vertex(c - r - u, 0, 1, col);
        Vertex(c + r - u, 1, 1, col);
        Vertex(c + r + u, 1, 0, col);
        Vertex(c - r + u, 0, 0, col);
    }

    /// <summary>A strip from a to b, its flat side to the eye; across it the soft texture's middle row gives soft edges.</summary>
    static void Ribbon(Vector3 a, Vector3 b, Vector3 eye, float width, Color ca, Color cb)
    {
        var along = b - a;
        if (along.LengthSquared() < 1e-8f) return;
        var side = Vector3.Cross(along, (a + b) * 0.5f - eye);
        if (side.LengthSquared() < 1e-10f) return;
        side = Vector3.Normalize(side) * (width * 0.5f);
        Rlgl.CheckRenderBatchLimit(4);
        Vertex(a - side, 0, 0.5f, ca);
        Vertex(a + side, 1, 0.5f, ca);
        Vertex(b + side, 1, 0.5f, cb);
        Vertex(b - side, 0, 0.5f, cb);
    }

    static void Rect(Vector3 at, Vector3 right, Vector3 up, float x0, float x1, float y0, float y1, Color c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Vertex(at + right * x0 + up * y0, 0, 1, c);
        Vertex(at + right * x1 + up * y0, 1, 1, c);
        Vertex(at + right * x1 + up * y1, 1, 0, c);
        Vertex(at + right * x0 + up * y1, 0, 0, c);
    }
}
