using System.Numerics;
using Raylib_cs;

namespace SmallCity.Platform;

public static partial class WorldRenderer
{
    /// <summary>Bones a skinned body may have: as many as the shader's matrix rows hold.</summary>
    public const int MaxBones = 24;

    /// <summary>
    /// The lit vertex shader for bodies skinned to a rig: the vertex follows two bones (their indices
    /// and the second's weight come in the tangent), each bone's move three rows of an affine matrix.
    /// A program of its own, so that the city's every other vertex pays nothing for it.
    /// </summary>
    static string SkinnedVertex()
    {
        const string declarations = """
            in vec4 vertexTangent;
            uniform vec4 bones[3 * MAX_BONES];
            """;
        const string skinning = """
            int a = int(vertexTangent.x + 0.5) * 3, b = int(vertexTangent.y + 0.5) * 3;
                float w = vertexTangent.z;
                vec4 r0 = mix(bones[a], bones[b], w), r1 = mix(bones[a + 1], bones[b + 1], w), r2 = mix(bones[a + 2], bones[b + 2], w);
                vec4 rest = vec4(vertexPosition, 1.0);
                vec3 position = vec3(dot(r0, rest), dot(r1, rest), dot(r2, rest));
                vec3 normal = vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal));
            """;
        return Splice(Splice(LitVertex, "uniform float atlasTiles;\n", "uniform float atlasTiles;\n" + declarations + "\n"),
            "vec3 position = vertexPosition, normal = vertexNormal;", skinning).Replace("MAX_BONES", MaxBones.ToString());
    }

    static string Splice(string text, string at, string with) =>
        text.Contains(at) ? text.Replace(at, with) : throw new InvalidOperationException($"the lit vertex shader no longer has \"{at.Trim()}\"");

    static Shader skinned;
    static LitLocations skinnedLoc;
    static int locBones;
    static readonly List<(MeshVisual v, float key)> people = new();

    static void LoadSkinned()
    {
        skinned = LoadLit(SkinnedVertex(), out skinnedLoc);
        locBones = Raylib.GetShaderLocation(skinned, "bones");
    }

    static void UnloadSkinned() => Raylib.UnloadShader(skinned);

    /// <summary>
    /// Metres a body's distance counts for in the view being drawn: as far as it looks through a
    /// 60-degree lens on a picture 720 pixels high, so a zoomed lens or a bigger window keeps the
    /// detail a body shows on the screen, and a small picture (an eye of the headset) draws less.
    /// </summary>
    static float levelScale = 1f;
    static Vector3 levelEye;

    static void ViewForLevels(Camera cam, Vector3 eye, int height)
    {
        levelEye = eye;
        float tanHalf = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        // An orthographic view (a map) looks from far above: bodies there are at their plainest.
        levelScale = cam.Orthographic ? 1000f : tanHalf / MathF.Tan(30f * MathX.Deg2Rad) * 720f / Math.Max(1, height);
    }

    /// <summary>The level of detail a body is drawn at in this view: by the distance to its middle, through the lens.</summary>
    static int LevelOf(MeshVisual v)
    {
        var (mn, mx) = v.WorldBounds;
        return v.skin!.LevelAt(Vector3.Distance((mn + mx) * 0.5f, levelEye) * levelScale);
    }

    /// <summary>The bodies skinned in the vertex shader, after the solid meshes, with the skinned program bound throughout.</summary>
    static unsafe void DrawPeople(List<(MeshVisual v, float key)> list)
    {
        if (list.Count == 0) return;
        EndRun();
        list.Sort(byMaterialThenKey);
        Rlgl.EnableShader(skinned.Id);
        Material? current = null;
        foreach (var (v, _) in list)
        {
            var mat = v.Material!;
            if (mat != current)
            {
                UseMaterial(skinned, skinnedLoc, mat);
                var rm = Gpu(mat);
                Rlgl.ActiveTextureSlot(1);
                Rlgl.EnableTexture(currentShadowTexture.Id);
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(rm.Maps[0].Texture.Id);
                var c = rm.Maps[0].Color;
                var tint = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
                Rlgl.SetUniform(skinned.Locs[(int)ShaderLocationIndex.ColorDiffuse], &tint, (int)ShaderUniformDataType.Vec4, 1);
                current = mat;
            }
            var skin = v.skin!;
            skin.Pose();
            var mesh = skin.LevelMeshes[LevelOf(v)];
            SetBones(skin.palette);
            var gm = Gpu(mesh);
            var model = v.Transform.WorldMatrix;
            Matrix4x4.Invert(model, out var normal);
            Rlgl.SetUniformMatrix(skinned.Locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Transpose(model));
            Rlgl.SetUniformMatrix(skinned.Locs[(int)ShaderLocationIndex.MatrixNormal], normal);
            Rlgl.SetUniformMatrix(skinned.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(model * viewProjection));
            if (!Rlgl.EnableVertexArray(gm.VaoId)) continue;
            Rlgl.DrawVertexArrayElements(0, gm.TriangleCount * 3, null);
                v.LastDrawnFrame = GameTime.Frame;
            DrawCalls++;
            VerticesDrawn += mesh.VertexCount;
        }
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    static readonly Vector4[] boneRows = new Vector4[3 * MaxBones];

    /// <summary>Hands the shader a body's bone moves, as the three rows of each affine matrix in the shader's column convention.</summary>
    static unsafe void SetBones(Matrix4x4[] palette)
    {
        int n = Math.Min(palette.Length, MaxBones);
        for (int i = 0; i < n; i++)
        {
            ref readonly var m = ref palette[i];
            boneRows[3 * i] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            boneRows[3 * i + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            boneRows[3 * i + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        fixed (Vector4* rows = boneRows) Rlgl.SetUniform(locBones, rows, (int)ShaderUniformDataType.Vec4, 3 * n);
    }
}
