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

        /// <summary>Whether the picture holds every still thing: then nothing it leaves out of a view has any of them.</summary>
        public bool HoldsAll => Bounds.min.X >= Min.X && Bounds.min.Y >= Min.Y && Bounds.max.X <= Min.X + Size && Bounds.max.Y <= Min.Y + Size;
    }

    static readonly Dictionary<Camera, StillPart> stillParts = new(ReferenceEqualityComparer.Instance);
    static void ForgetStillParts()
    {
        foreach (var sp in stillParts.Values) if (sp.Picture.Id != 0) Raylib.UnloadRenderTexture(sp.Picture);
        stillParts.Clear();
    }

    static bool IsStill(MeshVisual v, int mask) =>
        v.Static && v.Mesh != null && v.Material != null && (mask & (1 << v.Object.Layer)) != 0 && v.Object.ActiveInHierarchy;

    /// <summary>The camera's still part, drawn again when the things that never move are not those it shows (a scene part shown or hidden).</summary>
    static StillPart StillPartOf(Camera cam, SceneLighting light)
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
        bool covers = sp.Picture.Id != 0 && at.X - reach >= sp.Min.X && at.Y - reach >= sp.Min.Y && at.X + reach <= sp.Min.X + sp.Size && at.Y + reach <= sp.Min.Y + sp.Size;
        if (sp.Signature == signature && sp.PerMetre == perMetre && (covers || sp.HoldsAll)) return sp;
        sp.Signature = signature;
        sp.PerMetre = perMetre;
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
        int pixels = Math.Clamp((int)MathF.Ceiling(size * perMetre * 2f), 256, Most);
        if (sp.Picture.Id == 0 || sp.Picture.Texture.Width != pixels)
        {
            if (sp.Picture.Id != 0) Raylib.UnloadRenderTexture(sp.Picture);
            sp.Picture = Raylib.LoadRenderTexture(pixels, pixels);
        }
        sp.Min = centre - new Vector2(size * 0.5f);
        sp.Size = size;
        sp.Bounds = (min, max);

        Raylib.BeginTextureMode(sp.Picture);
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
            // As the map camera sees it from above: the height between them decides distance and detail.
            float near2 = (height - mx.Y) * (height - mx.Y);
            if (v.DrawDistance > 0 && near2 > v.DrawDistance * v.DrawDistance) continue;
            if (v.FarMesh != null && near2 > v.FarFrom * v.FarFrom) farOnes.Add(v); else farOnes.Remove(v);
            if (v.Material!.Transparent) clear.Add((v, -(height - mx.Y)));
            else solid.Add((v, 0));
        }
        solid.Sort(byMaterialThenKey);
        clear.Sort(byKey);
        SetSceneUniforms(light, eye, fog: false);
        DrawSolidRun(solid);
        DrawClear();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(sp.Picture.Texture, TextureFilter.Bilinear);
        return sp;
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
