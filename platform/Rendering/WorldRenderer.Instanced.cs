using System.Numerics;
using Raylib_cs;

namespace SmallCity.Platform;

// Many copies of one mesh in one material (the traffic's wheels and bodies, the street's lamps)
// go out as one instanced draw: on the software rasterizer each draw call costs as much as a
// thousand vertices, and a street of cars was mostly calls.
public static partial class WorldRenderer
{
    /// <summary>Whether copies of a mesh are drawn together in one call (off: each in its own, to compare).</summary>
    public static bool DrawCopiesTogether = true;

    /// <summary>Fewest copies in a view worth one instanced call.</summary>
    const int FewestCopies = 2;

    static int locInstanced, locInstanceTransform = -1;
    static bool instancedOn;

    sealed class CopyGroup
    {
        public Mesh Mesh = null!;
        public readonly List<MeshVisual> Visuals = new();
    }

    static readonly Dictionary<Mesh, CopyGroup> groups = new(ReferenceEqualityComparer.Instance);
    static readonly List<CopyGroup> groupOrder = new();
    static readonly Stack<CopyGroup> spareGroups = new();
    static Matrix4x4[] instanceMatrices = new Matrix4x4[64];

    static void LoadInstancing()
    {
        locInstanced = Raylib.GetShaderLocation(lit, "instanced");
        locInstanceTransform = Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
        instancedOn = false;
    }

    /// <summary>
    /// Whether <paramref name="v"/> may be drawn as a copy among others: a rigid mesh, turned and
    /// scaled alike on every axis (the shader turns its normals with its own matrix).
    /// </summary>
    static bool Copyable(MeshVisual v)
    {
        if (v.skin != null || locInstanceTransform < 0) return false;
        var m = v.Transform.WorldMatrix;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float xx = x.LengthSquared(), yy = y.LengthSquared(), zz = z.LengthSquared();
        float tolerance = 1e-3f * xx;
        return MathF.Abs(xx - yy) < tolerance && MathF.Abs(xx - zz) < tolerance
            && MathF.Abs(Vector3.Dot(x, y)) < tolerance && MathF.Abs(Vector3.Dot(x, z)) < tolerance && MathF.Abs(Vector3.Dot(y, z)) < tolerance;
    }

    /// <summary>
    /// Draws solid meshes sorted by material: within each material's run, copies of one mesh seen
    /// more than once go out together after the run's single meshes, each of those near first.
    /// </summary>
    static void DrawSolidRun(List<(MeshVisual v, float key)> list)
    {
        if (!DrawCopiesTogether || locInstanceTransform < 0) { DrawRun(list); return; }
        int start = 0;
        while (start < list.Count)
        {
            var material = list[start].v.Material;
            int end = start;
            while (end < list.Count && list[end].v.Material == material) end++;
            // Group the run's meshes; a mesh seen once is drawn as it comes.
            for (int i = start; i < end; i++)
            {
                var v = list[i].v;
                var mesh = MeshOf(v);
                if (!groups.TryGetValue(mesh, out var g))
                {
                    g = spareGroups.Count > 0 ? spareGroups.Pop() : new CopyGroup();
                    g.Mesh = mesh;
                    groups[mesh] = g;
                    groupOrder.Add(g);
                }
                g.Visuals.Add(v);
            }
            foreach (var g in groupOrder)
            {
                if (g.Visuals.Count < FewestCopies) { DrawVisual(g.Visuals[0]); continue; }
                // Copies that cannot share the shader's matrix go one by one.
                int copies = 0;
                foreach (var v in g.Visuals) if (Copyable(v)) copies++;
                if (copies < FewestCopies) { foreach (var v in g.Visuals) DrawVisual(v); continue; }
                if (copies < g.Visuals.Count) foreach (var v in g.Visuals) if (!Copyable(v)) DrawVisual(v);
                DrawCopies(g, copies);
            }
            foreach (var g in groupOrder) { g.Visuals.Clear(); spareGroups.Push(g); }
            groupOrder.Clear();
            groups.Clear();
            start = end;
        }
        EndRun();
    }

    /// <summary>The mesh a visual is drawn with in this view: its far one where it is far off.</summary>
    static Mesh MeshOf(MeshVisual v) => v.FarMesh != null && farOnes.Contains(v) ? v.FarMesh : v.Mesh!;

    /// <summary>One instanced call for the group's copyable visuals: their matrices in a buffer of their own, read once a copy.</summary>
    static unsafe void DrawCopies(CopyGroup g, int copies)
    {
        var first = g.Visuals[0];
        if (!inRun) { Rlgl.EnableShader(lit.Id); inRun = true; runMaterial = null; }
        if (first.Material != runMaterial) DrawVisualMaterial(first.Material!);
        if (instanceMatrices.Length < copies) instanceMatrices = new Matrix4x4[Math.Max(copies, instanceMatrices.Length * 2)];
        int n = 0;
        foreach (var v in g.Visuals)
        {
            if (!Copyable(v)) continue;
            // The matrix as the shader reads an attribute: its rows become the columns it multiplies by.
            instanceMatrices[n++] = v.Transform.WorldMatrix;
            v.LastDrawnFrame = GameTime.Frame;
        }
        var mesh = g.Mesh;
        var gm = Gpu(mesh);
        Refresh(mesh, gm);
        if (!Rlgl.EnableVertexArray(gm.VaoId)) { foreach (var v in g.Visuals) if (Copyable(v)) DrawVisual(v); return; }
        SetInstanced(true);
        Rlgl.SetUniformMatrix(lit.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(viewProjection));
        uint buffer;
        fixed (Matrix4x4* p = instanceMatrices) buffer = Rlgl.LoadVertexBuffer(p, n * sizeof(Matrix4x4), false);
        uint loc = (uint)locInstanceTransform;
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(loc + i);
            Rlgl.SetVertexAttribute(loc + i, 4, 0x1406, false, sizeof(Matrix4x4), (int)(i * 16));   // floats
            Rlgl.SetVertexAttributeDivisor(loc + i, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, gm.TriangleCount * 3, null, n);
        // The mesh's vertex array keeps what is enabled in it: its single draws must not read the buffer.
        for (uint i = 0; i < 4; i++) { Rlgl.SetVertexAttributeDivisor(loc + i, 0); Rlgl.DisableVertexAttribute(loc + i); }
        Rlgl.DisableVertexBuffer();
        Rlgl.UnloadVertexBuffer(buffer);
        SetInstanced(false);
        DrawCalls++;
        VerticesDrawn += mesh.VertexCount * n;
    }

    static unsafe void SetInstanced(bool on)
    {
        if (instancedOn == on) return;
        instancedOn = on;
        int v = on ? 1 : 0;
        Rlgl.SetUniform(locInstanced, &v, (int)ShaderUniformDataType.Int, 1);
    }
}
