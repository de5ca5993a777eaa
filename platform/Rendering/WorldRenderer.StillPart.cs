using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace SmallCity.Platform;

public static partial class WorldRenderer
{
    /// <summary>
    /// What a map camera shows of the things that never move, drawn once from straight above over
    /// the whole place: each of the camera's pictures lays it down as one quad and draws only what
    /// moves over it. A map picture drew some eighty of the city's meshes, each time.
    /// </summary>
    sealed class StillPart
    {
        public RenderTexture2D Picture;
        public Vector2 Min;
        public float Size;
        public ulong Signature;
        /// <summary>The camera's pixels a metre it was drawn for: a zoomed camera needs it drawn again.</summary>
        public float PerMetre;
        /// <summary>Where the things that never move lie: beyond them a picture shows nothing more of them.</summary>
        public (Vector2 min, Vector2 max) Bounds;

        /// <summary>Whether <see cref="Picture"/> is whole and may be shown.</summary>
        public bool Ready;
        /// <summary>The picture in the making, a band a frame (−1: none), and what it will hold.</summary>
        public RenderTexture2D Next;
        public int NextBand = -1;
        public Vector2 NextMin;
        public float NextSize, NextPerMetre;
        public ulong NextSignature;
        public (Vector2 min, Vector2 max) NextBounds;

        /// <summary>Whether the picture holds every still thing: then nothing it leaves out of a view has any of them.</summary>
        public bool HoldsAll => Bounds.min.X >= Min.X && Bounds.min.Y >= Min.Y && Bounds.max.X <= Min.X + Size && Bounds.max.Y <= Min.Y + Size;
    }

    static readonly Dictionary<Camera, StillPart> stillParts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The frame before which no still picture is begun: a scene's first frames are its dearest
    /// (everything met for the first time), and its maps draw whole for that half second.
    /// </summary>
    static int stillPartsFrom;

    static void ForgetStillParts()
    {
        stillPartsFrom = GameTime.Frame + 30;
        foreach (var sp in stillParts.Values)
        {
            if (sp.Picture.Id != 0) Raylib.UnloadRenderTexture(sp.Picture);
            if (sp.Next.Id != 0) Raylib.UnloadRenderTexture(sp.Next);
        }
        stillParts.Clear();
    }

    static bool IsStill(MeshVisual v, int mask) =>
        v.Static && v.Mesh != null && v.Material != null && (mask & (1 << v.Object.Layer)) != 0 && v.Object.ActiveInHierarchy;

    /// <summary>The camera's still part, drawn again when the things that never move are not those it shows (a scene part shown or hidden); none while a new one is being drawn, and the camera then draws everything.</summary>
    static StillPart? StillPartOf(Camera cam, SceneLighting light)
    {
        var all = MeshVisual.all;
        int mask = cam.CullingMask;
        // Independent of the list's order, which changes whenever anything is hidden.
        ulong sum = 0, mixed = 0;
        int count = 0;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < all.Count; i++)
        {
            var v = all[i];
            if (!IsStill(v, mask)) continue;
            ulong h = (ulong)RuntimeHelpers.GetHashCode(v) * 0x9E3779B97F4A7C15UL;
            sum += h; mixed ^= h; count++;
            var (mn, mx) = v.WorldBounds;
            min = Vector2.Min(min, new Vector2(mn.X, mn.Z));
            max = Vector2.Max(max, new Vector2(mx.X, mx.Z));
        }
        ulong signature = sum * 31 + mixed + (ulong)count * 0x100000001B3UL + (ulong)RuntimeHelpers.GetHashCode(light);
        if (!stillParts.TryGetValue(cam, out var sp)) stillParts[cam] = sp = new StillPart();
        // Twice the camera's own pixels a metre: the picture stays sharp at any turn.
        float perMetre = cam.Target!.Height / (2f * MathF.Max(1f, MathF.Abs(cam.OrthographicSize)));
        var at = new Vector2(cam.Transform.Position.X, cam.Transform.Position.Z);
        // The corners of the camera's view, however it is turned, must lie on the picture.
        float reach = MathF.Abs(cam.OrthographicSize) * MathF.Max(1f, cam.Aspect) * 1.4143f;
        bool covers = sp.Ready && Holds(sp.Min, sp.Size, at, reach);
        if (sp.Ready && sp.Signature == signature && sp.PerMetre == perMetre && (covers || sp.HoldsAll)) return sp;

        // A new picture is needed: it is drawn into a second one, a band a frame, and the camera's
        // pictures meanwhile draw everything as if none were kept. Drawn whole at once, the city's
        // picture took some eighty milliseconds, all in the frame that first showed the minimap.
        if (count == 0) { min = max = at; }
        float size = MathF.Max(max.X - min.X, max.Y - min.Y) + 2f;
        var centre = (min + max) * 0.5f;
        const int Most = 2048;
        if (size * perMetre * 2f > Most)
        {
            // A place too big for one picture this sharp: the part around the camera, drawn again
            // when the view goes beyond it. It holds the view with room to spare, less sharp where
            // the view is wide (a part no bigger than the view would be drawn again every frame);
            // where that would hold the whole place anyway, the whole place it is.
            float around = MathF.Max(Most / (perMetre * 2f), reach * 2.5f);
            if (around < size) { size = around; centre = at; }
        }
        if (sp.NextBand < 0 && GameTime.Frame < stillPartsFrom) return null;
        bool nextHolds = sp.NextBand >= 0 && (Holds(sp.NextMin, sp.NextSize, at, reach)
            || min.X >= sp.NextMin.X && min.Y >= sp.NextMin.Y && max.X <= sp.NextMin.X + sp.NextSize && max.Y <= sp.NextMin.Y + sp.NextSize);
        if (sp.NextBand < 0 || sp.NextSignature != signature || sp.NextPerMetre != perMetre || !nextHolds)
        {
            int pixels = Math.Clamp((int)MathF.Ceiling(size * perMetre * 2f), 256, Most);
            if (sp.Next.Id == 0 || sp.Next.Texture.Width != pixels)
            {
                if (sp.Next.Id != 0) Raylib.UnloadRenderTexture(sp.Next);
                sp.Next = Raylib.LoadRenderTexture(pixels, pixels);
            }
            sp.NextSignature = signature;
            sp.NextPerMetre = perMetre;
            sp.NextMin = centre - new Vector2(size * 0.5f);
            sp.NextSize = size;
            sp.NextBounds = (min, max);
            sp.NextBand = 0;
        }
        DrawBand(sp, cam, light, sp.NextBand++);
        if (sp.NextBand < Bands) return null;
        (sp.Picture, sp.Next) = (sp.Next, sp.Picture);
        sp.Signature = sp.NextSignature;
        sp.PerMetre = sp.NextPerMetre;
        sp.Min = sp.NextMin;
        sp.Size = sp.NextSize;
        sp.Bounds = sp.NextBounds;
        sp.Ready = true;
        sp.NextBand = -1;
        Raylib.SetTextureFilter(sp.Picture.Texture, TextureFilter.Bilinear);
        return sp;
    }

    /// <summary>Bands a still picture is drawn in, one a frame.</summary>
    const int Bands = 16;

    static bool Holds(Vector2 min, float size, Vector2 at, float reach) =>
        at.X - reach >= min.X && at.Y - reach >= min.Y && at.X + reach <= min.X + size && at.Y + reach <= min.Y + size;

    /// <summary>Draws one band of rows of the picture being made: only there are its pixels written, only what lies there is drawn.</summary>
    static void DrawBand(StillPart sp, Camera cam, SceneLighting light, int band)
    {
        var all = MeshVisual.all;
        int mask = cam.CullingMask;
        int pixels = sp.Next.Texture.Width, rows = (pixels + Bands - 1) / Bands;
        int y0 = band * rows, h = Math.Min(rows, pixels - y0);
        if (h <= 0) return;
        float size = sp.NextSize;
        var centre = sp.NextMin + new Vector2(size * 0.5f);
        // The band's stretch of the picture's north-south, with a metre to spare for what reaches into it.
        float z0 = sp.NextMin.Y + size * y0 / pixels - 1f, z1 = sp.NextMin.Y + size * (y0 + h) / pixels + 1f;

        Raylib.BeginTextureMode(sp.Next);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, y0, pixels, h);
        Raylib.ClearBackground(ToRay(cam.Background));
        float height = cam.Transform.Position.Y;
        var eye = new Vector3(centre.X, height, centre.Y);
        float near = MathF.Max(0.01f, cam.NearClip), far = MathF.Max(near + 0.1f, cam.FarClip);
        // Straight down, north up: the picture's columns run along +X and its rows (bottom first) along +Z.
        BeginView(eye, -Vector3.UnitY, Vector3.UnitZ, size * 0.5f, cam.FieldOfView, 1f, near, far);
        solid.Clear(); clear.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var v = all[i];
            if (!IsStill(v, mask)) continue;
            var (mn, mx) = v.WorldBounds;
            if (mx.Z < z0 || mn.Z > z1) continue;
            // As the map camera sees it from above: the height between them decides distance and detail.
            float near2 = (height - mx.Y) * (height - mx.Y);
            if (v.DrawDistance > 0 && near2 > v.DrawDistance * v.DrawDistance) continue;
            if (v.FarMesh != null && near2 > v.FarFrom * v.FarFrom) farOnes.Add(v); else farOnes.Remove(v);
            if (v.Material!.Transparent) clear.Add((v, -(height - mx.Y)));
            else solid.Add((v, 0));
        }
        solid.Sort(byMaterialThenKey);
        clear.Sort(byKey);
        ViewBrightness = 1f;
        SetSceneUniforms(light, eye, fog: false);
        DrawSolidRun(solid);
        DrawClear();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
    }

    /// <summary>Lays the still part down in the picture being drawn, under everything else.</summary>
    static void DrawStillPart(StillPart sp)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(sp.Picture.Texture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        float x0 = sp.Min.X, z0 = sp.Min.Y, x1 = x0 + sp.Size, z1 = z0 + sp.Size;
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x0, 0, z0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x1, 0, z0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x1, 0, z1);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x0, 0, z1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }
}
