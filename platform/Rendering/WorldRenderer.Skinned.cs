using System.Numerics;
using Raylib_cs;

namespace SmallCity.Platform;

public static partial class WorldRenderer
{
    /// <summary>Bones a skinned body may have: as many as the shader's matrix rows hold.</summary>
    public const int MaxBones = 24;

    /// <summary>
    /// The lit vertex shader for bodies skinned to a rig, drawn many to a call: each vertex follows two
    /// bones (their indices and the second's weight come in the tangent), each bone's move in the world
    /// three rows of an affine matrix, and every body drawn in the call has its row of a float picture
    /// holding its bones. A mesh with no bones per vertex (what a person holds) follows bone 0, where
    /// its row holds its own place. A program of its own, so the city's every other vertex pays nothing.
    /// </summary>
    static string SkinnedVertex()
    {
        const string declarations = """
            in vec4 vertexTangent;
            uniform sampler2D bones;
            uniform int firstBody;
            """;
        const string skinning = """
            int body = firstBody + gl_InstanceID;
                int a = int(vertexTangent.x + 0.5) * 3, b = int(vertexTangent.y + 0.5) * 3;
                float w = vertexTangent.z;
                vec4 r0 = mix(texelFetch(bones, ivec2(a, body), 0), texelFetch(bones, ivec2(b, body), 0), w);
                vec4 r1 = mix(texelFetch(bones, ivec2(a + 1, body), 0), texelFetch(bones, ivec2(b + 1, body), 0), w);
                vec4 r2 = mix(texelFetch(bones, ivec2(a + 2, body), 0), texelFetch(bones, ivec2(b + 2, body), 0), w);
                vec4 rest = vec4(vertexPosition, 1.0);
                vec3 position = vec3(dot(r0, rest), dot(r1, rest), dot(r2, rest));
                vec3 normal = vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal));
            """;
        return Splice(Splice(LitVertex, "uniform float atlasTiles;\n", "uniform float atlasTiles;\n" + declarations + "\n"),
            "vec3 position = vertexPosition, normal = vertexNormal;", skinning);
    }

    static string Splice(string text, string at, string with) =>
        text.Contains(at) ? text.Replace(at, with) : throw new InvalidOperationException($"the lit vertex shader no longer has \"{at.Trim()}\"");

    static Shader skinned;
    static LitLocations skinnedLoc;
    static int locFirstBody;
    static readonly List<(MeshVisual v, float key)> people = new();

    /// <summary>Texels of a body's row in the bones picture: three for each bone.</summary>
    const int RowTexels = 3 * MaxBones;

    /// <summary>
    /// The bones pictures, one for each view of a frame in turn, so that filling the next view's never
    /// waits for the rasterizer to finish drawing with the last one.
    /// </summary>
    static readonly uint[] boneTextures = new uint[4];
    static readonly int[] boneTextureRows = new int[4];
    static float[] boneRows = Array.Empty<float>();
    static int viewOfFrame, viewFrame = -1;

    static void LoadSkinned()
    {
        skinned = LoadLit(SkinnedVertex(), out skinnedLoc);
        locFirstBody = Raylib.GetShaderLocation(skinned, "firstBody");
        Raylib.SetShaderValue(skinned, Raylib.GetShaderLocation(skinned, "bones"), 2, ShaderUniformDataType.Sampler2D);
    }

    static void UnloadSkinned()
    {
        Raylib.UnloadShader(skinned);
        for (int i = 0; i < boneTextures.Length; i++)
            if (boneTextures[i] != 0) { Rlgl.UnloadTexture(boneTextures[i]); boneTextures[i] = 0; boneTextureRows[i] = 0; }
    }

    /// <summary>Whether a mesh drawn here goes with the people: their bodies, and what they hold (drawn with them, many to a call).</summary>
    static bool WithPeople(MeshVisual v) => SkinnedVisual.OnGpu && (v.skin != null || v.HeldByPerson);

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

    static readonly List<(MeshVisual v, Mesh mesh, float key)> batch = new();

    /// <summary>People's bodies and what they hold, by material and then by mesh, near ones first in each.</summary>
    static readonly Comparison<(MeshVisual v, Mesh mesh, float key)> byMaterialMeshKey = static (a, b) =>
    {
        int ma = a.v.Material!.id, mb = b.v.Material!.id;
        if (ma != mb) return ma.CompareTo(mb);
        int ha = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.mesh), hb = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.mesh);
        return ha != hb ? ha.CompareTo(hb) : a.key.CompareTo(b.key);
    };

    /// <summary>
    /// The people of the view, after the solid meshes, with the skinned program bound throughout: each
    /// body's bones (or a held thing's place) go to its row of the bones picture, sent once for the view,
    /// then every run of the same mesh in the same material is one draw of as many bodies
    /// (<see cref="SkinnedVisual.Batched"/>: off, one draw each, to compare).
    /// </summary>
    static unsafe void DrawPeople(List<(MeshVisual v, float key)> list)
    {
        if (list.Count == 0) return;
        EndRun();
        batch.Clear();
        foreach (var (v, key) in list)
        {
            var mesh = v.skin != null ? v.skin.LevelMeshes[LevelOf(v)] : v.FarMesh != null && farOnes.Contains(v) ? v.FarMesh : v.Mesh!;
            batch.Add((v, mesh, key));
        }
        batch.Sort(byMaterialMeshKey);
        uint texture = FillBones(batch);

        Rlgl.EnableShader(skinned.Id);
        // The bones carry each body into the world: the program's own model matrices stay plain.
        Rlgl.SetUniformMatrix(skinned.Locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(skinned.Locs[(int)ShaderLocationIndex.MatrixNormal], Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(skinned.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(viewProjection));
        Material? current = null;
        for (int first = 0; first < batch.Count;)
        {
            var (v, mesh, _) = batch[first];
            int count = 1;
            if (SkinnedVisual.Batched)
                while (first + count < batch.Count && batch[first + count].mesh == mesh && batch[first + count].v.Material == v.Material) count++;
            var mat = v.Material!;
            if (mat != current)
            {
                UseMaterial(skinned, skinnedLoc, mat);
                var rm = Gpu(mat);
                // After the material: setting a picture's filter binds it, and unbinds it, on the active unit.
                Rlgl.ActiveTextureSlot(2);
                Rlgl.EnableTexture(texture);
                BindMaps(skinned, rm);
                current = mat;
            }
            var gm = Gpu(mesh);
            Refresh(mesh, gm);
            int at = first;
            Rlgl.SetUniform(locFirstBody, &at, (int)ShaderUniformDataType.Int, 1);
            if (Rlgl.EnableVertexArray(gm.VaoId))
            {
                Rlgl.DrawVertexArrayElementsInstanced(0, gm.TriangleCount * 3, null, count);
                DrawCalls++;
                VerticesDrawn += mesh.VertexCount * count;
                for (int i = first; i < first + count; i++) batch[i].v.LastDrawnFrame = GameTime.Frame;
            }
            first += count;
        }
        EndSkinnedDraws();
    }

    /// <summary>Leaves the state as Raylib's own drawing expects it after skinned draws: no vertex array, bones, maps or program bound.</summary>
    static void EndSkinnedDraws()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(2);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Writes each body's bones in the world (a held thing's place as its bone 0) to its row, and sends the rows: the view's bones picture.</summary>
    static unsafe uint FillBones(List<(MeshVisual v, Mesh mesh, float key)> list)
    {
        int rows = list.Count, floats = RowTexels * 4;
        if (boneRows.Length < rows * floats) boneRows = new float[Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)rows)) * floats];
        var span = boneRows.AsSpan();
        for (int r = 0; r < rows; r++)
        {
            var v = list[r].v;
            var model = v.Transform.WorldMatrix;
            var row = span.Slice(r * floats, floats);
            if (v.skin is { } skin)
            {
                skin.Pose();
                var palette = skin.palette;
                int n = Math.Min(palette.Length, MaxBones);
                for (int i = 0; i < n; i++) WriteBone(row.Slice(i * 12, 12), palette[i] * model);
            }
            else WriteBone(row[..12], model);
        }
        if (GameTime.Frame != viewFrame) { viewFrame = GameTime.Frame; viewOfFrame = 0; }
        int slot = viewOfFrame++ % boneTextures.Length;
        if (boneTextureRows[slot] < rows)
        {
            if (boneTextures[slot] != 0) Rlgl.UnloadTexture(boneTextures[slot]);
            int capacity = Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)rows));
            boneTextures[slot] = Rlgl.LoadTexture(null, RowTexels, capacity, PixelFormat.UncompressedR32G32B32A32, 1);
            boneTextureRows[slot] = capacity;
        }
        fixed (float* data = boneRows) Rlgl.UpdateTexture(boneTextures[slot], 0, 0, RowTexels, rows, PixelFormat.UncompressedR32G32B32A32, data);
        return boneTextures[slot];
    }

    /// <summary>A bone's move as three rows of an affine matrix, in the shader's column convention.</summary>
    static void WriteBone(Span<float> to, in Matrix4x4 m)
    {
        to[0] = m.M11; to[1] = m.M21; to[2] = m.M31; to[3] = m.M41;
        to[4] = m.M12; to[5] = m.M22; to[6] = m.M32; to[7] = m.M42;
        to[8] = m.M13; to[9] = m.M23; to[10] = m.M33; to[11] = m.M43;
    }
}
