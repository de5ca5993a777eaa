using System.Numerics;
using SmallCity.Platform;
using static SmallCity.Platform.Humanoid;

namespace SmallCity.Content;

/// <summary>
/// One person's body as one smooth skin on the humanoid rig, made in the rig's rest pose (standing,
/// arms down, facing +Z) from a <see cref="Look"/>: a rounded torso, tapered arms and legs lofted
/// ring by ring, a neck, a head with a face, hands with a thumb, shoes; then hair, caps, hoods,
/// coats, beards and glasses as shapes of their own. Rings near a joint follow both bones, with a
/// weight that slides from one to the other across it, so elbows, knees, shoulders and hips bend
/// without opening.
///
/// Each body comes at three levels of detail (<see cref="Detail"/>): every shape near; the same
/// shapes with fewer corners from a few metres, where a player still reads the face; and from further
/// off, where a head is a dozen pixels, a plain figure in the same colours and build.
/// </summary>
public static class Body
{
    /// <summary>How finely a body is made: near (0), from a few metres (1), far (2).</summary>
    public enum Detail { Near, Middle, Far }

    /// <summary>The distances (metres, through the game's usual lens on a 720-pixel picture) from which the plainer levels are drawn.</summary>
    public const float MiddleFrom = 9f, FarFrom = 18f;

    [ThreadStatic] static Detail level;

    static int TubeSides => level switch { Detail.Near => 12, Detail.Middle => 8, _ => 5 };
    static int TorsoSides => level switch { Detail.Near => 16, Detail.Middle => 12, _ => 8 };

    /// <summary>A count of rings or segments of a rounded shape for this level: half of it once the body is a few metres off.</summary>
    static int Fewer(int n, int least) => level == Detail.Near ? n : Math.Max(least, (n + 1) / 2);

    static bool Far => level == Detail.Far;

    /// <summary>A ring of a lofted tube: its height, centre (X, Z), half sizes across and front to back, colour and bones.</summary>
    readonly record struct Ring(float Y, float X, float Z, float Hx, float Hz, Color Color, SkinBind Bind);

    public static Mesh Make(Look k, Detail detail = Detail.Near)
    {
        var was = level;
        level = detail;
        try
        {
            var b = new MeshBuilder();
            Torso(b, k);
            foreach (int side in new[] { -1, 1 }) { Arm(b, k, side); Hand(b, k, side); Leg(b, k, side); Shoe(b, k, side); }
            NeckTube(b, k);
            HeadAndFace(b, k);
            return Compact(b.BuildSkinned(detail == Detail.Near ? $"{k.Name} body" : $"{k.Name} body, {detail.ToString().ToLowerInvariant()}"));
        }
        finally { level = was; }
    }

    /// <summary>The mesh without the corners no triangle uses (a shell made only part of its sphere): each one costs the vertex shader all the same.</summary>
    static Mesh Compact(Mesh m)
    {
        var map = new int[m.VertexCount];
        Array.Fill(map, -1);
        int n = 0;
        foreach (var i in m.Indices) if (map[i] < 0) map[i] = n++;
        if (n == m.VertexCount) return m;
        var pos = new Vector3[n]; var nor = new Vector3[n]; var col = new Color[n]; var uv = new Vector2[n]; var tiles = new float[n]; var binds = new SkinBind[n];
        for (int i = 0; i < m.VertexCount; i++)
        {
            int j = map[i];
            if (j < 0) continue;
            pos[j] = m.Positions[i]; nor[j] = m.Normals[i]; col[j] = m.Colors[i]; uv[j] = m.Uvs[i]; tiles[j] = m.Tiles[i]; binds[j] = m.Binds![i];
        }
        var idx = m.Indices.Select(i => (ushort)map[i]).ToArray();
        return new Mesh(m.Name, pos, nor, col, uv, tiles, idx) { Binds = binds };
    }

    // ---- shapes ---------------------------------------------------------------------------------

    static float Smooth(float a, float b, float x) { float t = Math.Clamp((x - a) / (b - a), 0f, 1f); return t * t * (3 - 2 * t); }

    /// <summary>A point on a rounded-rectangle cross-section (exponent 2 is an ellipse, higher is boxier).</summary>
    static Vector2 Section(float angle, float hx, float hz, float boxy)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float e = 2f / boxy;
        return new Vector2(hx * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e), hz * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e));
    }

    /// <summary>
    /// A vertical tube through <paramref name="rings"/> (listed top to bottom), closed at each end by a
    /// point just beyond the last ring; normals come from the surface's own slopes, so it shades smoothly.
    /// </summary>
    static void Loft(MeshBuilder b, Ring[] rings, int sides, float boxy, float capTop, float capBottom, Func<int, float, Color>? paint = null)
    {
        if (Far && rings.Length > 4)
        {
            // Far off every other ring is enough for the outline; the colour of each kept ring stays its own.
            var keep = Enumerable.Range(0, rings.Length).Where(r => r % 2 == 0 || r == rings.Length - 1).ToArray();
            var all = rings;
            rings = keep.Select(r => all[r]).ToArray();
            if (paint != null) { var p = paint; paint = (r, a) => p(keep[r], a); }
        }
        int n = rings.Length;
        var grid = new Vector3[n, sides];
        for (int r = 0; r < n; r++)
            for (int s = 0; s < sides; s++)
            {
                var q = Section(MathF.Tau * s / sides, rings[r].Hx, rings[r].Hz, boxy);
                grid[r, s] = new Vector3(rings[r].X + q.X, rings[r].Y, rings[r].Z + q.Y);
            }
        var top = new Vector3(rings[0].X, rings[0].Y + capTop, rings[0].Z);
        var bottom = new Vector3(rings[n - 1].X, rings[n - 1].Y - capBottom, rings[n - 1].Z);
        var ids = new int[n, sides];
        for (int r = 0; r < n; r++)
            for (int s = 0; s < sides; s++)
            {
                var along = (r == 0 ? grid[0, s] - top : grid[r - 1, s] - grid[r, s]) + (r == n - 1 ? bottom - grid[r, s] : grid[r, s] - grid[r + 1, s]);
                var round = grid[r, (s + 1) % sides] - grid[r, (s + sides - 1) % sides];
                var nrm = Vector3.Cross(along, round);
                var outward = grid[r, s] - new Vector3(rings[r].X, rings[r].Y, rings[r].Z);
                if (Vector3.Dot(nrm, outward) < 0) nrm = -nrm;
                b.Bind = rings[r].Bind;
                ids[r, s] = b.Vertex(grid[r, s], Vector3.Normalize(nrm), new Vector2(s / (float)sides, r / (float)n), paint?.Invoke(r, MathF.Tau * s / sides) ?? rings[r].Color);
            }
        for (int r = 0; r + 1 < n; r++)
            for (int s = 0; s < sides; s++)
            {
                int s1 = (s + 1) % sides;
                var mid = (grid[r, s] + grid[r + 1, s1]) * 0.5f - new Vector3((rings[r].X + rings[r + 1].X) / 2, (rings[r].Y + rings[r + 1].Y) / 2, (rings[r].Z + rings[r + 1].Z) / 2);
                b.Triangle(ids[r, s], ids[r, s1], ids[r + 1, s1], mid);
                b.Triangle(ids[r, s], ids[r + 1, s1], ids[r + 1, s], mid);
            }
        b.Bind = rings[0].Bind;
        int t = b.Vertex(top, Vector3.UnitY, new Vector2(0.5f, 0), rings[0].Color);
        b.Bind = rings[n - 1].Bind;
        int u = b.Vertex(bottom, -Vector3.UnitY, new Vector2(0.5f, 1), rings[n - 1].Color);
        for (int s = 0; s < sides; s++)
        {
            int s1 = (s + 1) % sides;
            b.Triangle(t, ids[0, s], ids[0, s1], grid[0, s] + grid[0, s1] - 2 * top);
            b.Triangle(u, ids[n - 1, s], ids[n - 1, s1], grid[n - 1, s] + grid[n - 1, s1] - 2 * bottom);
        }
    }

    /// <summary>
    /// An ellipsoid (turned by <paramref name="turn"/>) of which only the triangles whose middle
    /// direction passes <paramref name="keep"/> are made: a dome of hair, a cap, a beard.
    /// </summary>
    static void Shell(MeshBuilder b, Vector3 centre, Vector3 radii, Color c, SkinBind bind, Func<Vector3, bool>? keep = null, int rings = 8, int segments = 14, Quaternion? turn = null)
    {
        rings = Fewer(rings, 2); segments = Fewer(segments, 4);
        var rot = turn ?? Quaternion.Identity;
        var ids = new int[rings + 1, segments + 1];
        var dirs = new Vector3[rings + 1, segments + 1];
        b.Bind = bind;
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s <= segments; s++)
            {
                float phi = MathF.PI * r / rings, th = MathF.Tau * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                dirs[r, s] = d;
                var n = Vector3.Normalize(new Vector3(d.X / radii.X, d.Y / radii.Y, d.Z / radii.Z));
                ids[r, s] = b.Vertex(centre + Vector3.Transform(d * radii, rot), Vector3.Transform(n, rot), new Vector2(s / (float)segments, r / (float)rings), c);
            }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var mid = Vector3.Normalize(dirs[r, s] + dirs[r + 1, s + 1] + dirs[r, s + 1] + dirs[r + 1, s]);
                if (keep != null && !keep(mid)) continue;
                var outward = Vector3.Transform(mid * radii, rot);
                if (r > 0) b.Triangle(ids[r, s], ids[r, s + 1], ids[r + 1, s + 1], outward);
                if (r < rings - 1) b.Triangle(ids[r, s], ids[r + 1, s + 1], ids[r + 1, s], outward);
            }
    }

    static void Blob(MeshBuilder b, Vector3 centre, Vector3 radii, Color c, SkinBind bind, int rings = 5, int segments = 8, Quaternion? turn = null)
        => Shell(b, centre, radii, c, bind, null, rings, segments, turn);

    /// <summary>A blob only near and from a few metres: far off it would be under a pixel.</summary>
    static void Detailed(MeshBuilder b, Vector3 centre, Vector3 radii, Color c, SkinBind bind, int rings = 5, int segments = 8, Quaternion? turn = null)
    {
        if (!Far) Blob(b, centre, radii, c, bind, rings, segments, turn);
    }

    static Color Shade(Color c, float k) => Color.Rgb(Math.Clamp((int)(c.R * k), 0, 255), Math.Clamp((int)(c.G * k), 0, 255), Math.Clamp((int)(c.B * k), 0, 255), c.A);

    // ---- the body -------------------------------------------------------------------------------

    /// <summary>The torso's half width, half depth and forward shift at height <paramref name="y"/> (hips at the bottom, neck on top).</summary>
    static readonly (float y, float hx, float hz, float z)[] TorsoProfile =
    {
        (1.585f, 0.06f, 0.055f, -0.005f), (1.565f, 0.12f, 0.078f, -0.005f), (1.53f, 0.18f, 0.095f, 0f), (1.48f, 0.205f, 0.106f, 0.004f),
        (1.40f, 0.19f, 0.115f, 0.012f), (1.32f, 0.178f, 0.114f, 0.016f), (1.22f, 0.162f, 0.104f, 0.01f), (1.13f, 0.152f, 0.098f, 0.004f),
        (1.05f, 0.162f, 0.102f, 0f), (1.01f, 0.168f, 0.106f, -0.004f), (0.985f, 0.172f, 0.11f, -0.008f), (0.94f, 0.176f, 0.112f, -0.012f),
        (0.89f, 0.16f, 0.104f, -0.01f), (0.855f, 0.11f, 0.08f, -0.006f),
    };

    static SkinBind TorsoBind(float y) =>
        y < 1.06f ? SkinBind.Between(Hips, Spine, Smooth(1.0f, 1.12f, y)) : SkinBind.Between(Spine, Chest, Smooth(1.18f, 1.34f, y));

    static void Torso(MeshBuilder b, Look k)
    {
        float w = k.Width, d = 0.5f + 0.5f * k.Width;
        var top = k.Jacket;
        var rings = TorsoProfile.Select(p => new Ring(p.y, 0, p.z, p.hx * w, p.hz * d, Color.White, TorsoBind(p.y))).ToArray();
        // The jacket's hem a hand below the belt; under it the belt, then the trousers. A T-shirt or vest is its own top.
        float hem = k.Coat ? 0.0f : 1.0f, belt = 1.015f;
        Loft(b, rings, TorsoSides, 2.4f, 0.004f, 0.01f, (r, _) =>
        {
            float y = rings[r].Y;
            if (y < hem) return k.Trousers;
            if (!k.Coat && k.Jacket == k.Shirt) return y < belt ? Shade(k.Trousers, 0.6f) : k.Shirt;
            return top;
        });
        // The shirt's front down the opening, over the jacket's seam: a crisp edge where vertex colours would blur.
        if (k.Jacket != k.Shirt)
            // Straight down an open jacket; a V into a buttoned coat or a suit with a tie.
            Panel(b, k, 1.51f, k.Coat ? 1.2f : 1.06f, 0.062f, k.Coat || k.Tie.A > 0 ? 0.012f : 0.042f, k.Shirt, 0.004f);
        if (k.Tie.A > 0) Panel(b, k, 1.49f, 1.18f, 0.014f, 0.022f, k.Tie, 0.008f);
        // The collar round the neck.
        if (k.Jacket != k.Shirt || k.Coat)
            Loft(b, new[]
            {
                new Ring(1.605f, 0, -0.012f, 0.066f, 0.062f, Shade(top, 0.92f), SkinBind.Between(Chest, Neck, 0.3f)),
                new Ring(1.56f, 0, -0.008f, 0.085f, 0.075f, top, SkinBind.To(Chest)),
            }, TubeSides, 2f, 0f, 0f);
        if (k.Hood)
            Shell(b, new Vector3(0, 1.545f, -0.085f), new Vector3(0.13f * w, 0.07f, 0.07f), Shade(k.Jacket, 0.85f), SkinBind.To(Chest));
        if (k.Coat)
        {
            // The coat's skirt to the knees: it hangs from the hips and swings a little with each leg.
            var skirt = new List<Ring>();
            foreach (var (y, hx, hz) in new[] { (1.02f, 0.178f, 0.112f), (0.9f, 0.19f, 0.12f), (0.72f, 0.198f, 0.126f), (0.56f, 0.205f, 0.13f) })
                skirt.Add(new Ring(y, 0, -0.01f, hx * w, hz * d, k.Jacket, SkinBind.To(Hips)));
            int start = b.VertexCount;
            Loft(b, skirt.ToArray(), TorsoSides, 2.2f, 0.0f, 0.0f);
            // Loft made every ring on the hips; lean the lower ones toward the leg on their side.
            b.SetBinds(start, p => p.Y > 1.0f ? SkinBind.To(Hips) : SkinBind.Between(Hips, p.X < 0 ? UpperLegL : UpperLegR, 0.45f * Smooth(1.0f, 0.56f, p.Y) * Smooth(0.0f, 0.08f, MathF.Abs(p.X))));
        }
        // The belt and its buckle.
        if (!k.Coat)
        {
            Loft(b, new[]
            {
                new Ring(1.03f, 0, -0.004f, 0.171f * w, 0.107f * d, Shade(k.Trousers, 0.45f), TorsoBind(1.03f)),
                new Ring(1.0f, 0, -0.006f, 0.173f * w, 0.109f * d, Shade(k.Trousers, 0.45f), TorsoBind(1.0f)),
            }, TorsoSides, 2.4f, 0f, 0f);
            Detailed(b, new Vector3(0, 1.015f, 0.104f * d - 0.004f), new Vector3(0.022f, 0.016f, 0.008f), new Color(190, 170, 110), TorsoBind(1.015f), 3, 6);
        }
    }

    /// <summary>A strip down the torso's front between two heights, tapering toward the top; a hair proud of the surface.</summary>
    static void Panel(MeshBuilder b, Look k, float yTop, float yBottom, float halfTop, float halfBottom, Color c, float proud)
    {
        const int rows = 6;
        float w = k.Width, d = 0.5f + 0.5f * k.Width;
        var ids = new int[rows + 1, 3];
        for (int r = 0; r <= rows; r++)
        {
            float y = yTop + (yBottom - yTop) * r / rows;
            var (hx, hz, z) = ProfileAt(y);
            float half = halfTop + (halfBottom - halfTop) * r / rows;
            for (int col = 0; col < 3; col++)
            {
                float x = (col - 1) * half;
                float u = Math.Clamp(x / (hx * w), -0.99f, 0.99f);
                float front = z + hz * d * MathF.Pow(1 - MathF.Pow(MathF.Abs(u), 2.4f), 1 / 2.4f) + proud;
                b.Bind = TorsoBind(y);
                ids[r, col] = b.Vertex(new Vector3(x, y, front), Vector3.Normalize(new Vector3(u * 0.5f, 0, 1)), new Vector2(col / 2f, r / (float)rows), c);
            }
        }
        for (int r = 0; r < rows; r++)
            for (int col = 0; col < 2; col++)
            {
                b.Triangle(ids[r, col], ids[r, col + 1], ids[r + 1, col + 1], Vector3.UnitZ);
                b.Triangle(ids[r, col], ids[r + 1, col + 1], ids[r + 1, col], Vector3.UnitZ);
            }
    }

    static (float hx, float hz, float z) ProfileAt(float y)
    {
        var p = TorsoProfile;
        for (int i = 0; i + 1 < p.Length; i++)
            if (y <= p[i].y && y >= p[i + 1].y)
            {
                float t = (p[i].y - y) / (p[i].y - p[i + 1].y);
                return (p[i].hx + (p[i + 1].hx - p[i].hx) * t, p[i].hz + (p[i + 1].hz - p[i].hz) * t, p[i].z + (p[i + 1].z - p[i].z) * t);
            }
        return (p[^1].hx, p[^1].hz, p[^1].z);
    }

    static void Arm(MeshBuilder b, Look k, int side)
    {
        int upper = side < 0 ? UpperArmL : UpperArmR, lower = side < 0 ? LowerArmL : LowerArmR, hand = side < 0 ? HandL : HandR;
        float x = 0.2f * side, w = MathF.Sqrt(k.Width);
        var sleeve = k.Coat ? k.Jacket : k.Sleeves ? k.Jacket : k.Skin;
        var cuff = k.Coat ? k.Shirt : Shade(sleeve, 0.82f);
        // The shoulder follows the arm more as it leaves the chest; the elbow and the wrist blend across their joints.
        SkinBind At(float y) =>
            y > 1.44f ? SkinBind.Between(Chest, upper, 0.35f + 0.65f * Smooth(1.55f, 1.44f, y))
            : y > 1.2f ? SkinBind.Between(upper, lower, Smooth(1.255f, 1.185f, y))
            : SkinBind.Between(lower, hand, Smooth(0.99f, 0.955f, y));
        (float y, float r, Color c)[] rings =
        {
            (1.525f, 0.038f, sleeve), (1.508f, 0.055f, sleeve), (1.475f, 0.062f, sleeve), (1.42f, 0.059f, sleeve), (1.34f, 0.053f, sleeve),
            (1.27f, 0.048f, sleeve), (1.22f, 0.046f, sleeve), (1.17f, 0.047f, sleeve), (1.1f, 0.044f, sleeve), (1.03f, 0.038f, sleeve),
            (1.0f, 0.037f, cuff), (0.975f, 0.035f, k.Sleeves || k.Coat ? cuff : k.Skin), (0.955f, 0.03f, k.Skin),
        };
        if (!k.Sleeves && !k.Coat)
            for (int i = 0; i < rings.Length; i++) rings[i].c = rings[i].y > 1.48f && k.Jacket != k.Shirt ? k.Jacket : k.Skin;
        Loft(b, rings.Select(r => new Ring(r.y, x + side * 0.004f, 0, r.r * w, r.r * w * 1.06f, r.c, At(r.y))).ToArray(), TubeSides, 2f, 0.012f, 0.006f);
    }

    static void Hand(MeshBuilder b, Look k, int side)
    {
        int hand = side < 0 ? HandL : HandR;
        float x = 0.2f * side;
        var bind = SkinBind.To(hand);
        var skin = k.Skin;
        if (k.Gloves.A > 0)
        {
            // A boxing glove: a padded fist, a thumb along it and a cuff round the wrist.
            Blob(b, new Vector3(x, 0.875f, 0.01f), new Vector3(0.05f, 0.068f, 0.058f), k.Gloves, bind, 6, 12);
            Detailed(b, new Vector3(x - side * 0.03f, 0.885f, 0.04f), new Vector3(0.022f, 0.04f, 0.024f), Shade(k.Gloves, 0.9f), bind, 4, 8);
            Blob(b, new Vector3(x, 0.945f, 0.005f), new Vector3(0.045f, 0.025f, 0.045f), new Color(235, 235, 230), SkinBind.Between(hand, side < 0 ? LowerArmL : LowerArmR, 0.3f), 4, 10);
            return;
        }
        // The palm faces the thigh; the fingers close a little; the thumb points forward and in.
        Blob(b, new Vector3(x, 0.905f, 0.004f), new Vector3(0.022f, 0.05f, 0.042f), skin, bind, 5, 10);
        Blob(b, new Vector3(x - side * 0.004f, 0.84f, 0.006f), new Vector3(0.02f, 0.036f, 0.038f), Shade(skin, 0.97f), bind, 4, 10,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.18f));
        Detailed(b, new Vector3(x - side * 0.01f, 0.895f, 0.042f), new Vector3(0.012f, 0.032f, 0.013f), skin, bind, 4, 8,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.25f));
    }

    static void Leg(MeshBuilder b, Look k, int side)
    {
        int upper = side < 0 ? UpperLegL : UpperLegR, lower = side < 0 ? LowerLegL : LowerLegR, foot = side < 0 ? FootL : FootR;
        float x = 0.1f * side, w = MathF.Sqrt(k.Width);
        SkinBind At(float y) =>
            y > 0.6f ? SkinBind.Between(Hips, upper, Smooth(1.0f, 0.86f, y))
            : y > 0.2f ? SkinBind.Between(upper, lower, Smooth(0.57f, 0.4f, y))
            : SkinBind.Between(lower, foot, Smooth(0.1f, 0.05f, y));
        var t = k.Trousers;
        (float y, float r, float z)[] rings =
        {
            (1.0f, 0.07f, -0.005f), (0.95f, 0.088f, -0.008f), (0.88f, 0.09f, -0.006f), (0.76f, 0.08f, 0f), (0.64f, 0.07f, 0.004f),
            (0.54f, 0.06f, 0.006f), (0.48f, 0.057f, 0.008f), (0.42f, 0.058f, 0f), (0.33f, 0.058f, -0.01f), (0.22f, 0.048f, -0.006f),
            (0.12f, 0.044f, 0f), (0.075f, 0.045f, 0f),
        };
        Loft(b, rings.Select(r => new Ring(r.y, x + side * 0.003f * (1 - r.y), r.z, r.r * w * 0.96f, r.r * w, r.y < 0.1f ? Shade(t, 0.85f) : t, At(r.y))).ToArray(),
            TubeSides, 2f, 0.01f, 0.01f);
    }

    static void Shoe(MeshBuilder b, Look k, int side)
    {
        int foot = side < 0 ? FootL : FootR;
        float x = 0.1f * side;
        var bind = SkinBind.To(foot);
        // The collar round the ankle, the shoe's body to the toe, a darker sole under it.
        Loft(b, new[]
        {
            new Ring(0.115f, x, -0.005f, 0.048f, 0.052f, k.Shoes, SkinBind.Between(foot, side < 0 ? LowerLegL : LowerLegR, 0.4f)),
            new Ring(0.07f, x, 0f, 0.052f, 0.062f, k.Shoes, bind),
            new Ring(0.03f, x, 0.01f, 0.054f, 0.07f, k.Shoes, bind),
        }, TubeSides, 2.2f, 0.004f, 0.01f);
        Blob(b, new Vector3(x, 0.045f, 0.068f), new Vector3(0.05f, 0.042f, 0.118f), k.Shoes, bind, 5, 12);
        Blob(b, new Vector3(x, 0.012f, 0.055f), new Vector3(0.056f, 0.014f, 0.135f), Shade(k.Shoes, 0.45f), bind, 3, 12);
    }

    static void NeckTube(MeshBuilder b, Look k)
    {
        SkinBind At(float y) => y < 1.62f ? SkinBind.Between(Chest, Neck, Smooth(1.54f, 1.62f, y)) : SkinBind.Between(Neck, Head, Smooth(1.64f, 1.7f, y));
        float r = 0.048f * MathF.Sqrt(k.Width);
        Loft(b, new[]
        {
            new Ring(1.74f, 0, 0.005f, r * 0.95f, r * 0.95f, k.Skin, At(1.74f)),
            new Ring(1.66f, 0, 0.0f, r, r, k.Skin, At(1.66f)),
            new Ring(1.6f, 0, -0.005f, r * 1.05f, r * 1.02f, Shade(k.Skin, 0.94f), At(1.6f)),
            new Ring(1.52f, 0, -0.005f, r * 1.15f, r * 1.1f, Shade(k.Skin, 0.94f), At(1.52f)),
        }, TubeSides, 2f, 0f, 0f);
    }

    // ---- the head and face ----------------------------------------------------------------------

    static readonly Vector3 Skull = new(0, 1.785f, 0.004f), SkullSize = new(0.09f, 0.112f, 0.104f);
    static readonly Vector3 Jaw = new(0, 1.728f, 0.022f), JawSize = new(0.068f, 0.058f, 0.076f);

    /// <summary>How far forward the face is at (x, y): the front of the skull or of the jaw, whichever stands out.</summary>
    static float FaceZ(float x, float y)
    {
        static float Front(Vector3 c, Vector3 r, float x, float y)
        {
            float q = 1 - MathF.Pow((x - c.X) / r.X, 2) - MathF.Pow((y - c.Y) / r.Y, 2);
            return q <= 0 ? float.NegativeInfinity : c.Z + r.Z * MathF.Sqrt(q);
        }
        return MathF.Max(Front(Skull, SkullSize, x, y), Front(Jaw, JawSize, x, y));
    }

    static void HeadAndFace(MeshBuilder b, Look k)
    {
        // The face is laid out round the skull below; the whole head then sits a little lower on a
        // shorter neck and a touch bigger, as the eye reads a person by the head.
        var pivot = new Vector3(0, 1.66f, 0);
        b.Frame = Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateScale(1.05f) * Matrix4x4.CreateTranslation(pivot + new Vector3(0, -0.03f, 0));
        HeadShapes(b, k);
        b.Frame = Matrix4x4.Identity;
    }

    static void HeadShapes(MeshBuilder b, Look k)
    {
        var head = SkinBind.To(Humanoid.Head);
        var skin = k.Skin;
        Blob(b, Skull, SkullSize, skin, head, 9, 16);
        Blob(b, Jaw, JawSize, skin, head, 6, 12);
        foreach (int s in new[] { -1, 1 })
        {
            Detailed(b, new Vector3(s * 0.088f, 1.775f, -0.004f), new Vector3(0.014f, 0.027f, 0.019f), Shade(skin, 0.9f), head, 4, 8);   // ears
            float ex = s * 0.034f, ey = 1.79f;
            float ez = FaceZ(ex, ey);
            if (!k.Shades)
            {
                Detailed(b, new Vector3(ex, ey, ez - 0.004f), new Vector3(0.017f, 0.011f, 0.007f), new Color(240, 238, 232), head, 3, 8);         // the white
                Detailed(b, new Vector3(ex, ey - 0.001f, ez + 0.001f), new Vector3(0.009f, 0.009f, 0.004f), k.Eyes, head, 3, 8);                 // iris
            }
            // Brows, thick enough to read across a street.
            float by = 1.812f;
            Detailed(b, new Vector3(s * 0.036f, by, FaceZ(s * 0.036f, by) - 0.002f), new Vector3(0.022f, 0.0065f, 0.007f), Shade(k.Hair, 0.8f), head, 3, 8,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -s * 0.12f));
        }
        // The nose: a ridge and a tip.
        Detailed(b, new Vector3(0, 1.766f, FaceZ(0, 1.766f) + 0.004f), new Vector3(0.013f, 0.026f, 0.016f), Shade(skin, 0.95f), head, 4, 8,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));
        float mouthY = 1.728f;
        var lips = Color.Rgb(Math.Min(255, skin.R - 20 + 30), Math.Max(0, skin.G - 50), Math.Max(0, skin.B - 45));
        if (k.Beard)
            Shell(b, Jaw + new Vector3(0, -0.004f, 0.004f), JawSize * 1.1f, k.Hair, head, d => d.Y < 0.25f && d.Z > -0.35f, 7, 14);
        Detailed(b, new Vector3(0, mouthY, FaceZ(0, mouthY) + (k.Beard ? 0.008f : 0f) - 0.003f), new Vector3(0.024f, 0.0075f, 0.007f), lips, head, 3, 8);
        if (k.Moustache || k.Beard)
            Detailed(b, new Vector3(0, mouthY + 0.013f, FaceZ(0, mouthY + 0.013f) + (k.Beard ? 0.004f : 0f)), new Vector3(0.027f, 0.007f, 0.008f), Shade(k.Hair, 0.9f), head, 3, 8);
        Hair(b, k, head);
        if (k.Cap) Cap(b, k, head);
        if (k.Shades || k.Glasses) Glasses(b, k, head);
    }

    static void Hair(MeshBuilder b, Look k, SkinBind head)
    {
        if (k.Bald)
        {
            // A shaved head still shows a shadow of hair at the back and sides.
            Shell(b, Skull + new Vector3(0, 0, -0.002f), SkullSize * 1.012f, Color.Lerp(k.Skin, k.Hair, 0.1f), head, d => d.Y > -0.05f && d.Y < 0.5f && d.Z < 0.25f, 8, 16);
            return;
        }
        // Where the hair stops: high on the brow, over the ears, low at the nape; long hair falls to the collar.
        float nape = k.ShortHair ? -0.35f : -0.9f;
        float grow = k.Slick ? 1.03f : 1.07f;
        // Under a cap only what shows below its band.
        float crown = k.Cap ? 0.3f : 2f;
        Shell(b, Skull + new Vector3(0, 0.008f, -0.01f), SkullSize * (k.Cap ? 1.04f : grow), k.Hair, head,
            d => d.Y > (d.Z > 0 ? 0.1f + 0.42f * d.Z : 0.1f + (0.1f - nape) * d.Z * 1.0f) && d.Y < crown, 10, 18);
        if (!k.ShortHair)
            Shell(b, new Vector3(0, 1.68f, -0.045f), new Vector3(0.1f, 0.09f, 0.06f), k.Hair, SkinBind.Between(Humanoid.Head, Neck, 0.3f), d => d.Z < 0.1f, 6, 12);
        else if (!k.Slick && !k.Cap)
            // A short fringe over the brow.
            Detailed(b, new Vector3(0.012f, 1.858f, FaceZ(0.012f, 1.85f) - 0.016f), new Vector3(0.06f, 0.018f, 0.03f), k.Hair, head, 3, 10,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.15f));
    }

    static void Cap(MeshBuilder b, Look k, SkinBind head)
    {
        Shell(b, Skull + new Vector3(0, 0.012f, -0.004f), SkullSize * 1.1f, k.CapColor, head, d => d.Y > 0.25f, 8, 16);
        Detailed(b, Skull + new Vector3(0, 0.045f, 0), new Vector3(0.098f, 0.008f, 0.112f), Shade(k.CapColor, 0.8f), head, 2, 16);   // the band
        // The peak: forward, or over the neck for a cap worn the wrong way.
        float dir = k.CapBack ? -1 : 1;
        Blob(b, Skull + new Vector3(0, 0.046f, dir * 0.14f), new Vector3(0.078f, 0.007f, 0.06f), Shade(k.CapColor, 0.9f), head, 2, 12,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, dir * 0.12f));
    }

    static void Glasses(MeshBuilder b, Look k, SkinBind head)
    {
        // Far off dark glasses are one dark band across the eyes; clear ones are not seen at all.
        if (Far)
        {
            if (k.Shades) Blob(b, new Vector3(0, 1.79f, FaceZ(0, 1.79f) + 0.002f), new Vector3(0.062f, 0.018f, 0.012f), new Color(18, 18, 22), head, 2, 6);
            return;
        }
        var frame = k.Shades ? new Color(18, 18, 22) : new Color(40, 34, 30);
        float y = 1.79f;
        foreach (int s in new[] { -1, 1 })
        {
            float x = s * 0.035f, z = FaceZ(x, y) + 0.007f;
            if (k.Shades)
            {
                Blob(b, new Vector3(x, y, z + 0.002f), new Vector3(0.026f, 0.018f, 0.005f), frame, head, 3, 10);
                Blob(b, new Vector3(x, y, z + 0.005f), new Vector3(0.021f, 0.014f, 0.003f), new Color(26, 28, 38), head, 3, 10);
            }
            else
            {
                // Clear glasses: only the rims show, over and under each eye.
                Blob(b, new Vector3(x, y + 0.016f, z + 0.002f), new Vector3(0.025f, 0.0035f, 0.004f), frame, head, 2, 8);
                Blob(b, new Vector3(x, y - 0.015f, z + 0.001f), new Vector3(0.022f, 0.003f, 0.004f), frame, head, 2, 8);
                Blob(b, new Vector3(x + s * 0.024f, y, z - 0.002f), new Vector3(0.003f, 0.016f, 0.004f), frame, head, 2, 6);
            }
            // The arm back to the ear.
            Blob(b, new Vector3(s * 0.084f, y + 0.004f, 0.045f), new Vector3(0.004f, 0.004f, 0.05f), frame, head, 2, 6);
        }
        Blob(b, new Vector3(0, y + 0.004f, FaceZ(0, y + 0.004f) + 0.006f), new Vector3(0.012f, 0.004f, 0.004f), frame, head, 2, 6);
    }
}
