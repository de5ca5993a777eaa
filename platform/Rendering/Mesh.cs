using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Triangles made in code: positions, normals, vertex colours, texture coordinates and, per vertex,
/// the atlas tile the texture coordinates repeat inside (see <see cref="Material.AtlasTiles"/>).
/// Front faces wind counter-clockwise as seen on screen. The window host uploads a mesh when first drawn.
/// At most 65535 vertices, the size of a 16-bit index.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    public Vector2[] Uvs { get; }
    public float[] Tiles { get; }
    public ushort[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public int VertexCount => Positions.Length;
    /// <summary>For a body skinned to a rig: the two bones each vertex follows and how far it leans to the second (see <see cref="SkinnedVisual"/>).</summary>
    public SkinBind[]? Binds { get; init; }
    /// <summary>Bumped when positions or normals change (a skinned body), so the window host sends them again.</summary>
    public int Version { get; private set; }
    /// <summary>Positions and normals change every frame: the GPU copy is kept ready for updates.</summary>
    public bool Dynamic { get; init; }

    public void Changed() => Version++;
    public int TriangleCount => Indices.Length / 3;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors, Vector2[] uvs, float[] tiles, ushort[] indices, bool dynamic = false)
    {
        Dynamic = dynamic;
        if (positions.Length > MaxVertices) throw new ArgumentException($"mesh '{name}' has {positions.Length} vertices; at most {MaxVertices} fit");
        if (normals.Length != positions.Length || colors.Length != positions.Length || uvs.Length != positions.Length || tiles.Length != positions.Length)
            throw new ArgumentException($"mesh '{name}': every vertex needs a position, normal, colour, texture coordinate and tile");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': indices must come in threes");
        foreach (var i in indices) if (i >= positions.Length) throw new ArgumentException($"mesh '{name}': index {i} is past the last vertex");
        Name = name; Positions = positions; Normals = normals; Colors = colors; Uvs = uvs; Tiles = tiles; Indices = indices;
        if (positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        Vector3 mn = positions[0], mx = positions[0];
        foreach (var p in positions) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        BoundsMin = mn; BoundsMax = mx;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>
/// Builds meshes from boxes, quads, cylinders and balls. Every shape is placed through
/// <see cref="Frame"/> and painted with <see cref="Paint"/> and <see cref="Tile"/>. A builder can
/// grow past one mesh's limit: <see cref="BuildParts"/> cuts it into meshes that fit.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<Vector2> uvs = new();
    readonly List<float> tiles = new();
    readonly List<int> indices = new();
    readonly List<SkinBind> binds = new();

    /// <summary>The bones the vertices added next follow (a body skinned to a rig; see <see cref="BuildSkinned"/>).</summary>
    public SkinBind Bind;

    /// <summary>Placement of what is added next (System.Numerics convention: v' = v × Frame).</summary>
    public Matrix4x4 Frame = Matrix4x4.Identity;
    public Color Paint = Color.White;
    /// <summary>The atlas tile that texture coordinates repeat inside; 0 is plain white.</summary>
    public int Tile;

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    public void Clear()
    {
        positions.Clear(); normals.Clear(); colors.Clear(); uvs.Clear(); tiles.Clear(); indices.Clear(); binds.Clear();
        Frame = Matrix4x4.Identity; Paint = Color.White; Tile = 0; Bind = default;
    }

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv) => Vertex(p, n, uv, Paint);

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        positions.Add(Vector3.Transform(p, Frame));
        var tn = Vector3.TransformNormal(n, Frame);
        normals.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
        colors.Add(c);
        uvs.Add(uv);
        tiles.Add(Tile);
        binds.Add(Bind);
        return positions.Count - 1;
    }

    /// <summary>A triangle of existing vertices, wound so that its front faces along <paramref name="outward"/> (after <see cref="Frame"/>).</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.TransformNormal(outward, Frame);
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        // On screen +X is right and +Y up with +Z away, so a face turned to the viewer winds
        // counter-clockwise exactly when its corner cross product points away from the viewer.
        if (Vector3.Dot(cross, n) > 0) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>A four-cornered face a-b-c-d (in order around it), texture coordinates per corner.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        int ia = Vertex(a, normal, ua), ib = Vertex(b, normal, ub), ic = Vertex(c, normal, uc), id = Vertex(d, normal, ud);
        Triangle(ia, ib, ic, normal);
        Triangle(ia, ic, id, normal);
    }

    /// <summary>A face whose texture repeats every <paramref name="repeat"/> units along its two sides.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 repeat)
    {
        float w = Vector3.Distance(a, b) / MathF.Max(1e-6f, repeat.X), h = Vector3.Distance(b, c) / MathF.Max(1e-6f, repeat.Y);
        Quad(a, b, c, d, normal, new Vector2(0, h), new Vector2(w, h), new Vector2(w, 0), new Vector2(0, 0));
    }

    /// <summary>An axis-aligned box (in <see cref="Frame"/>); the texture repeats every <paramref name="repeat"/> units; faces can be left out.</summary>
    public void Box(Vector3 center, Vector3 size, Vector2 repeat, BoxFaces faces = BoxFaces.All)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // Each face runs a→b from left to right as seen from outside, so textures read the right way round.
        if ((faces & BoxFaces.Front) != 0) Quad(P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), Vector3.UnitZ, repeat);
        if ((faces & BoxFaces.Back) != 0) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ, repeat);
        if ((faces & BoxFaces.Right) != 0) Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitX, repeat);
        if ((faces & BoxFaces.Left) != 0) Quad(P(-1, -1, 1), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), -Vector3.UnitX, repeat);
        if ((faces & BoxFaces.Top) != 0) Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY, repeat);
        if ((faces & BoxFaces.Bottom) != 0) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY, repeat);
    }

    /// <summary>A box painted one colour with the plain tile.</summary>
    public void Box(Vector3 center, Vector3 size, Color paint)
    {
        var (oldPaint, oldTile) = (Paint, Tile);
        Paint = paint; Tile = 0;
        Box(center, size, Vector2.One);
        (Paint, Tile) = (oldPaint, oldTile);
    }

    /// <summary>An upright cylinder (or a cone when the radii differ) standing on <paramref name="bottom"/>.</summary>
    public void Cylinder(Vector3 bottom, float radiusBottom, float radiusTop, float height, int sides, bool caps = true)
    {
        sides = Math.Max(3, sides);
        float slope = (radiusBottom - radiusTop) / MathF.Max(1e-6f, height);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            var mid = Vector3.Normalize(n0 + n1);
            int b0 = Vertex(bottom + d0 * radiusBottom, n0, new Vector2(i / (float)sides, 1));
            int b1 = Vertex(bottom + d1 * radiusBottom, n1, new Vector2((i + 1) / (float)sides, 1));
            int t1 = Vertex(bottom + d1 * radiusTop + Vector3.UnitY * height, n1, new Vector2((i + 1) / (float)sides, 0));
            int t0 = Vertex(bottom + d0 * radiusTop + Vector3.UnitY * height, n0, new Vector2(i / (float)sides, 0));
            Triangle(b0, b1, t1, mid);
            if (radiusTop > 1e-5f) Triangle(b0, t1, t0, mid);
        }
        if (!caps) return;
        Disc(bottom + Vector3.UnitY * height, radiusTop, sides, Vector3.UnitY);
        Disc(bottom, radiusBottom, sides, -Vector3.UnitY);
    }

    /// <summary>A flat round face of <paramref name="sides"/> corners, facing <paramref name="normal"/> (up or down).</summary>
    public void Disc(Vector3 center, float radius, int sides, Vector3 normal)
    {
        if (radius <= 1e-5f) return;
        int c = Vertex(center, normal, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            int v0 = Vertex(center + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius, normal, new Vector2(0.5f + MathF.Sin(a0) / 2, 0.5f + MathF.Cos(a0) / 2));
            int v1 = Vertex(center + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius, normal, new Vector2(0.5f + MathF.Sin(a1) / 2, 0.5f + MathF.Cos(a1) / 2));
            Triangle(c, v0, v1, normal);
        }
    }

    /// <summary>A ball of <paramref name="rings"/> bands and <paramref name="segments"/> slices, stretched by <paramref name="scale"/>.</summary>
    public void Ball(Vector3 center, Vector3 scale, int rings = 6, int segments = 8)
    {
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
        int start = positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                var n = Vector3.Normalize(new Vector3(d.X / MathF.Max(1e-4f, scale.X), d.Y / MathF.Max(1e-4f, scale.Y), d.Z / MathF.Max(1e-4f, scale.Z)));
                Vertex(center + d * scale, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                var mid = Vector3.Normalize(positions[a] + positions[d] - 2 * Vector3.Transform(center, Frame));
                if (r > 0) Triangle(a, b, d, mid);
                if (r < rings - 1) Triangle(a, d, c, mid);
            }
    }

    /// <summary>An upright capsule of <paramref name="radius"/>, <paramref name="height"/> tall from end to end, its lower end at <paramref name="bottom"/>.</summary>
    public void Capsule(Vector3 bottom, float radius, float height, int segments = 8)
    {
        float body = MathF.Max(0, height - 2 * radius);
        Cylinder(bottom + Vector3.UnitY * radius, radius, radius, body, segments, caps: false);
        Ball(bottom + Vector3.UnitY * (radius + body), new Vector3(radius), 4, segments);
        Ball(bottom + Vector3.UnitY * radius, new Vector3(radius), 4, segments);
    }

    /// <summary>Appends every triangle of <paramref name="mesh"/>, placed through <see cref="Frame"/>, keeping its colours and tiles.</summary>
    public void Append(Mesh mesh)
    {
        int start = positions.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            positions.Add(Vector3.Transform(mesh.Positions[i], Frame));
            var n = Vector3.TransformNormal(mesh.Normals[i], Frame);
            normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            colors.Add(mesh.Colors[i]);
            uvs.Add(mesh.Uvs[i]);
            tiles.Add(mesh.Tiles[i]);
            binds.Add(mesh.Binds != null ? mesh.Binds[i] : Bind);
        }
        // A frame that mirrors turns every face inside out; swapping two corners turns it back.
        bool mirrored = Frame.GetDeterminant() < 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            indices.Add(start + mesh.Indices[i]);
            indices.Add(start + (mirrored ? mesh.Indices[i + 2] : mesh.Indices[i + 1]));
            indices.Add(start + (mirrored ? mesh.Indices[i + 1] : mesh.Indices[i + 2]));
        }
    }

    /// <summary>Sets the bones of every vertex from <paramref name="start"/> on by where it stands (after <see cref="Frame"/>).</summary>
    public void SetBinds(int start, Func<Vector3, SkinBind> bind)
    {
        for (int i = start; i < positions.Count; i++) binds[i] = bind(positions[i]);
    }

    /// <summary>The position of a vertex added so far (after <see cref="Frame"/>).</summary>
    public Vector3 PositionOf(int vertex) => positions[vertex];

    /// <summary>One mesh that keeps each vertex's bones, for a <see cref="SkinnedVisual"/>.</summary>
    public Mesh BuildSkinned(string name)
    {
        if (positions.Count > Mesh.MaxVertices) throw new InvalidOperationException($"skinned mesh '{name}' has {positions.Count} vertices; at most {Mesh.MaxVertices} fit");
        return new Mesh(name, positions.ToArray(), normals.ToArray(), colors.ToArray(), uvs.ToArray(), tiles.ToArray(), indices.Select(i => (ushort)i).ToArray()) { Binds = binds.ToArray() };
    }

    public Mesh Build(string name)
    {
        var parts = BuildParts(name);
        if (parts.Count > 1) throw new InvalidOperationException($"mesh '{name}' has {positions.Count} vertices; use BuildParts");
        return parts[0];
    }

    /// <summary>The triangles as one or more meshes of at most <see cref="Mesh.MaxVertices"/> vertices each, in the order they were added.</summary>
    public List<Mesh> BuildParts(string name)
    {
        var result = new List<Mesh>();
        if (positions.Count <= Mesh.MaxVertices)
        {
            result.Add(new Mesh(name, positions.ToArray(), normals.ToArray(), colors.ToArray(), uvs.ToArray(), tiles.ToArray(), indices.Select(i => (ushort)i).ToArray()));
            return result;
        }
        var map = new Dictionary<int, ushort>();
        var p = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>(); var u = new List<Vector2>(); var t = new List<float>(); var ix = new List<ushort>();
        void Flush()
        {
            if (ix.Count == 0) return;
            result.Add(new Mesh($"{name} {result.Count + 1}", p.ToArray(), n.ToArray(), c.ToArray(), u.ToArray(), t.ToArray(), ix.ToArray()));
            map.Clear(); p.Clear(); n.Clear(); c.Clear(); u.Clear(); t.Clear(); ix.Clear();
        }
        for (int i = 0; i < indices.Count; i += 3)
        {
            if (p.Count + 3 > Mesh.MaxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = indices[i + k];
                if (!map.TryGetValue(v, out var local))
                {
                    local = (ushort)p.Count;
                    map[v] = local;
                    p.Add(positions[v]); n.Add(normals[v]); c.Add(colors[v]); u.Add(uvs[v]); t.Add(tiles[v]);
                }
                ix.Add(local);
            }
        }
        Flush();
        return result;
    }
}

/// <summary>
/// The two bones a skinned vertex follows: it goes with bone <see cref="A"/> and leans toward bone
/// <see cref="B"/> by <see cref="W"/> (0: all A, 1: all B), so the skin bends smoothly across a joint.
/// </summary>
public readonly record struct SkinBind(byte A, byte B, float W)
{
    public static SkinBind To(int bone) => new((byte)bone, (byte)bone, 0);
    public static SkinBind Between(int a, int b, float w) => new((byte)a, (byte)b, Math.Clamp(w, 0f, 1f));
}

[Flags]
public enum BoxFaces
{
    None = 0, Front = 1, Back = 2, Left = 4, Right = 8, Top = 16, Bottom = 32,
    Sides = Front | Back | Left | Right,
    All = Sides | Top | Bottom,
}
