using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace SmallCity.Platform;

// Drawing once with every program and drawing state the world uses, behind the splash: the
// rasterizer builds its code for a program the first time a draw meets it in a new state (the
// picture drawn into, the textures bound, blending, depth writes, copies of a mesh), some
// milliseconds each, and the first level's first frame met a dozen of them. Drawn once here, a
// frame at a time, with the pictures the first level's effects use made and sent, the first level
// finds them built.
public static partial class WorldRenderer
{
    /// <summary>How far the warm-up has gone, in steps.</summary>
    static int warmStep;
    static RenderTexture2D warmTarget;
    static Mesh? warmMesh, warmBody;
    static Material[] warmMaterials = Array.Empty<Material>();
    static SceneLighting? warmLight;
    static uint warmBones;

    /// <summary>
    /// The warm-up's steps, one a frame so that no frame of the splash is much longer for it: the
    /// programs, the things drawn, then each kind of draw into a picture and onto the screen (which
    /// the next frame clears), then the things go.
    /// </summary>
    static readonly Action[] warmSteps = MakeWarmSteps();

    static Action[] MakeWarmSteps()
    {
        var steps = new List<Action> { Load, MakeWarmThings };
        var kinds = new List<Action>();
        for (int i = 0; i < 6; i++) { int k = i; kinds.Add(() => WarmLit(k)); }
        kinds.Add(WarmCopies);
        kinds.Add(WarmPeople);
        kinds.Add(WarmQuads);
        kinds.Add(WarmSky);
        foreach (var kind in kinds) steps.Add(() => { Raylib.BeginTextureMode(warmTarget); WarmView(kind, warmTarget.Texture.Width, warmTarget.Texture.Height); Raylib.EndTextureMode(); });
        foreach (var kind in kinds) steps.Add(() => { WarmView(kind, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()); Rlgl.DrawRenderBatchActive(); });
        steps.Add(ForgetWarmThings);
        return steps.ToArray();
    }

    /// <summary>Whether the warm-up has drawn everything (then it holds nothing).</summary>
    internal static bool Warmed => warmStep >= warmSteps.Length;

    /// <summary>Takes the warm-up's next step, between frames.</summary>
    internal static void WarmUpStep()
    {
        if (Warmed) return;
        warmSteps[warmStep++]();
    }

    static unsafe void MakeWarmThings()
    {
        warmTarget = Raylib.LoadRenderTexture(64, 64);
        Raylib.SetTextureFilter(warmTarget.Texture, TextureFilter.Bilinear);
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, Color.White);
        warmMesh = b.Build("warm-up box");
        var m = warmMesh;
        var binds = new SkinBind[m.VertexCount];
        warmBody = new Mesh("warm-up body", m.Positions, m.Normals, m.Colors, m.Uvs, m.Tiles, m.Indices) { Binds = binds };
        var picture = new Sprite("warm-up picture", 64, 64);
        picture.Fill(Color.White);
        // What the world's materials come as: an atlas read at one mip level, a plain picture, white,
        // see-through, glowing, unlit, two-sided.
        warmMaterials =
        [
            new Material("warm-up atlas") { Texture = picture, AtlasTiles = 8 },
            new Material("warm-up picture") { Texture = picture },
            new Material("warm-up white"),
            new Material("warm-up unlit") { Lit = false, Fog = false, ReceivesShadow = false },
            new Material("warm-up two-sided") { TwoSided = true, Glow = 0.5f },
            new Material("warm-up see-through") { Transparent = true, Tint = new Color(255, 255, 255, 128) },
        ];
        var shade = new Sprite("warm-up ground shadow", 64, 64);
        shade.Fill(Color.White);
        warmLight = new SceneLighting { GroundShadow = shade, GroundShadowSize = new Vector2(100, 100), GroundShadowMin = new Vector2(-50, -50) };
        warmBones = Rlgl.LoadTexture(null, RowTexels, 64, PixelFormat.UncompressedR32G32B32A32, 1);
        // The pictures the first level's effects and contact shadows are drawn with, made and sent now.
        EffectsPass.SoftTexture();
        TextureCache.Of(shadowSprite!);
    }

    /// <summary>The window closes: a new window's rasterizer starts afresh, and warms up again.</summary>
    static void ForgetWarmUp()
    {
        ForgetWarmThings();
        warmStep = 0;
    }

    static void ForgetWarmThings()
    {
        if (warmTarget.Id != 0) Raylib.UnloadRenderTexture(warmTarget);
        warmTarget = default;
        foreach (var m in new[] { warmMesh, warmBody })
            if (m != null && meshes.Remove(m, out var r)) { Raylib.UnloadMesh(r); versions.Remove(m); }
        foreach (var m in warmMaterials)
        {
            if (materials.Remove(m, out var r)) unsafe { Raylib.MemFree(r.Maps); }
            if (m.Texture != null) TextureCache.Forget(m.Texture);
        }
        if (warmLight?.GroundShadow != null) TextureCache.Forget(warmLight.GroundShadow);
        warmMaterials = Array.Empty<Material>();
        warmMesh = warmBody = null;
        warmLight = null;
        if (warmBones != 0) Rlgl.UnloadTexture(warmBones);
        warmBones = 0;
        currentShadowTexture = default;
    }

    /// <summary>One kind of draw the world makes, in the states it makes it in, at a box before the eye, with fog and without.</summary>
    static void WarmView(Action kind, int width, int height)
    {
        if (warmMesh == null || warmLight == null) return;
        BeginView(WarmEye, Vector3.UnitZ, Vector3.UnitY, 0, 60, width / (float)Math.Max(1, height), 0.1f, 200f);
        foreach (bool fog in new[] { true, false })
        {
            SetSceneUniforms(warmLight, WarmEye, fog);
            kind();
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    static readonly Vector3 WarmEye = new(0, 0.5f, -4);

    /// <summary>A mesh drawn on its own in one of the materials.</summary>
    static unsafe void WarmLit(int material)
    {
        var mat = warmMaterials[material];
        var gm = Gpu(warmMesh!);
        var model = Matrix4x4.Identity;
        if (mat.Transparent) Rlgl.DisableDepthMask();
        Rlgl.EnableShader(lit.Id);
        inRun = true;
        DrawVisualMaterial(mat);
        Rlgl.SetUniformMatrix(lit.Locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Transpose(model));
        Rlgl.SetUniformMatrix(lit.Locs[(int)ShaderLocationIndex.MatrixNormal], model);
        Rlgl.SetUniformMatrix(lit.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(model * viewProjection));
        if (Rlgl.EnableVertexArray(gm.VaoId)) Rlgl.DrawVertexArrayElements(0, gm.TriangleCount * 3, null);
        EndRun();
        if (mat.Transparent) Rlgl.EnableDepthMask();
    }

    static void WarmSky() => DrawSky(warmLight!, WarmEye, 200f);

    /// <summary>Copies of one mesh in one call.</summary>
    static unsafe void WarmCopies()
    {
        if (locInstanceTransform < 0) return;
        var gm = Gpu(warmMesh!);
        Rlgl.EnableShader(lit.Id);
        inRun = true;
        DrawVisualMaterial(warmMaterials[0]);
        if (!Rlgl.EnableVertexArray(gm.VaoId)) { EndRun(); return; }
        SetInstanced(true);
        Rlgl.SetUniformMatrix(lit.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(viewProjection));
        var copies = stackalloc Matrix4x4[2] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(1.5f, 0, 0) };
        uint buffer = Rlgl.LoadVertexBuffer(copies, 2 * sizeof(Matrix4x4), false);
        uint loc = (uint)locInstanceTransform;
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(loc + i);
            Rlgl.SetVertexAttribute(loc + i, 4, 0x1406, false, sizeof(Matrix4x4), (int)(i * 16));
            Rlgl.SetVertexAttributeDivisor(loc + i, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, gm.TriangleCount * 3, null, 2);
        for (uint i = 0; i < 4; i++) { Rlgl.SetVertexAttributeDivisor(loc + i, 0); Rlgl.DisableVertexAttribute(loc + i); }
        Rlgl.DisableVertexBuffer();
        Rlgl.UnloadVertexBuffer(buffer);
        SetInstanced(false);
        EndRun();
    }

    static unsafe void WarmPeople()
    {
        var gm = Gpu(warmBody!);
        Rlgl.EnableShader(skinned.Id);
        Rlgl.SetUniformMatrix(skinned.Locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(skinned.Locs[(int)ShaderLocationIndex.MatrixNormal], Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(skinned.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(viewProjection));
        foreach (var mat in warmMaterials)
        {
            if (mat.Transparent) continue;
            UseMaterial(skinned, skinnedLoc, mat);
            Rlgl.ActiveTextureSlot(2);
            Rlgl.EnableTexture(warmBones);
            BindMaps(skinned, Gpu(mat));
            int first = 0;
            Rlgl.SetUniform(locFirstBody, &first, (int)ShaderUniformDataType.Int, 1);
            if (Rlgl.EnableVertexArray(gm.VaoId)) Rlgl.DrawVertexArrayElementsInstanced(0, gm.TriangleCount * 3, null, 1);
        }
        EndSkinnedDraws();
    }

    /// <summary>The batched quads: contact shadows (no depth writes, both sides), then sparks added on and smoke blended over.</summary>
    static void WarmQuads()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        uint patch = TextureCache.Of(shadowSprite!).Id;
        foreach (var (blend, texture) in new[] { (BlendMode.Alpha, patch), (BlendMode.Additive, patch), (BlendMode.Alpha, Rlgl.GetTextureIdDefault()) })
        {
            Rlgl.SetBlendMode(blend);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(0, 0, 0, 128);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 0, 0);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, 1, 0);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, 1, 0);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 0, 0);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
