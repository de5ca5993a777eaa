/*
 * Builds the city's render meshes, collision boxes and ground shadow picture from a finished plan.
 * Build runs three jobs side by side: the near pieces in one instance, the plainer distant pieces
 * in a second instance with farPass on, and the shadow picture. Each piece picks the builder of
 * the square its middle lies in, writes faces there and, in the near pass, records its collision
 * box. Build then turns the builders into meshes in a fixed square order, pairing near with far by
 * index. The plan is read from several threads, so it must not change while Build runs.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Content;

/// <summary>
/// Turns the city plan into geometry: one mesh per 60 m square of the city (so the camera's view
/// culls whole squares) holding every street, block, building, tree and parked car in it, all in
/// the atlas material; the boxes the physics world collides with; and the picture of the shadows
/// the buildings throw on the ground.
/// </summary>
public sealed class CityMeshes
{
    /// <summary>
    /// Runs parallel to FarChunks: entry i here has its distant version, or null, at entry i there,
    /// and CityGround.Build walks both with one index. Add to both or to neither.
    /// </summary>
    public readonly List<Mesh> Chunks = new();
    /// <summary>For each chunk, a plainer version for the distance (no cars, no kerb stones, no roof plant, simpler trees).</summary>
    public readonly List<Mesh?> FarChunks = new();
    /// <summary>
    /// Metres; CityGround hands it to each chunk's visual as the distance that goes with its far
    /// mesh.
    /// </summary>
    public const float FarFrom = 140f;
    /// <summary>
    /// Kept apart from Chunks because these faces are drawn with the Glow material. Stays empty
    /// when the plan has no diner, as DinerSign is what writes to the glow builder.
    /// </summary>
    public readonly List<Mesh> Glowing = new();
    public Mesh Outskirts = null!;
    /// <summary>
    /// World-space boxes given as centre and full size, with no rotation, so anything turned has to
    /// be fitted to the axes before it is added. CityGround feeds them all to one collider.
    /// </summary>
    public readonly List<(Vector3 center, Vector3 size)> Solids = new();
    public Mesh StreetLight = null!, Hydrant = null!;
    public Sprite GroundShadow = null!;
    /// <summary>
    /// World X and Z of the picture's first corner. With the size below, the picture covers -175 to
    /// +175 on both axes; CityGround passes the same two values to the lighting so that lookup and
    /// painting agree.
    /// </summary>
    public static readonly Vector2 ShadowMin = new(-175, -175);
    /// <summary>
    /// Must stay square: Shadows works out its pixels per metre from X and uses it for both axes.
    /// </summary>
    public static readonly Vector2 ShadowSize = new(350, 350);
    /// <summary>
    /// The direction the light travels: down, towards -X and +Z. Y has to stay negative, since
    /// Shadows divides by -Y to find how far a shadow is thrown per metre of height.
    /// </summary>
    public static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.5f, -0.75f, 0.42f));

    /// <summary>
    /// Keyed by square (column, row) as KeyOf counts them. An instance fills either this set or
    /// farChunks, according to farPass.
    /// </summary>
    readonly Dictionary<(int, int), MeshBuilder> chunks = new();
    readonly Dictionary<(int, int), MeshBuilder> farChunks = new();
    /// <summary>
    /// One builder for the whole city instead of one per square.
    /// </summary>
    readonly MeshBuilder glow = new();
    /// <summary>While the distant version is made, every piece goes to it, and the details are left out.</summary>
    bool farPass;

    /// <summary>
    /// Squares are counted from the corner at -WallAt, so a point there gets index 0 and a point
    /// just outside gets -1. The southern and western wall pieces, whose centres lie beyond
    /// -WallAt, therefore fall into squares of index -1. The floor is needed for this: a plain cast
    /// would round -0.1 up to 0.
    /// </summary>
    static (int, int) KeyOf(Vector2 p) => ((int)MathF.Floor((p.X + CityPlan.WallAt) / CityPlan.Pitch), (int)MathF.Floor((p.Y + CityPlan.WallAt) / CityPlan.Pitch));

    /// <summary>
    /// Finds the builder of the square that holds p, making it on first use. The builder is shared
    /// by everything in that square, so its Tile, Paint and Frame carry over from one piece to the
    /// next: set what you need, and put Frame back to identity afterwards. A piece that spans two
    /// squares goes whole into the one its given point lies in.
    /// </summary>
    MeshBuilder At(Vector2 p)
    {
        var key = KeyOf(p);
        var set = farPass ? farChunks : chunks;
        if (!set.TryGetValue(key, out var b)) set[key] = b = new MeshBuilder();
        return b;
    }

    /// <summary>
    /// Drops the height: squares are columns over the ground plane, and a Vector2's Y holds world Z
    /// throughout this class.
    /// </summary>
    MeshBuilder At(Vector3 p) => At(new Vector2(p.X, p.Z));

    /// <summary>
    /// The calling thread makes the near pieces while two tasks make the rest. The tasks share
    /// nothing that is written: the distant pass has an instance of its own, and Shadows fills its
    /// own array. An exception in a task comes out here, at Wait or Result.
    /// </summary>
    public static CityMeshes Build(CityPlan plan)
    {
        var m = new CityMeshes();
        // The ground shadow is a picture of its own: it is painted on another thread meanwhile.
        var shadows = Task.Run(() => Shadows(plan));
        // The distant versions are made by a second builder on another thread, meanwhile.
        var distant = new CityMeshes { farPass = true };
        // Of this second instance just farChunks is used. Its Solids and glow stay empty, because
        // Solid and the diner sign are skipped while farPass is on.
        var far = Task.Run(() => distant.Pieces(plan));
        m.Pieces(plan);
        // The parallel loop below reads distant.farChunks, so the distant pass must have finished
        // filling it.
        far.Wait();
        // Each square's meshes are made on their own (in parallel), then taken in the squares' order.
        var squares = m.chunks.OrderBy(kv => kv.Key.Item2 * 100 + kv.Key.Item1).ToArray();
        // Results are stored by square index, so each turn of the loop writes its own slots and
        // needs no lock, and the order in which the turns finish does not show in the result.
        var near = new List<Mesh>[squares.Length];
        var farParts = new List<Mesh>?[squares.Length];
        Parallel.For(0, squares.Length, i =>
        {
            var (key, b) = squares[i];
            near[i] = b.BuildParts("city");
            // A far mesh stands in for a whole square, so it is built just where the near version
            // came out as a single mesh. A square without distant pieces also gets null.
            farParts[i] = distant.farChunks.TryGetValue(key, out var fb) && near[i].Count == 1 ? fb.BuildParts("far") : null;
        });
        // Runs on one thread, since the names depend on how many chunks came before. If the first
        // square gives one mesh and the second two, they are "city 1", "city 2 1" and "city 2 2",
        // and the third square starts at "city 4".
        for (int k = 0; k < squares.Length; k++)
        {
            // Named as they are taken, as one builder after another would have named them.
            string name = $"city {m.Chunks.Count + 1}";
            var parts = near[k];
            for (int i = 0; i < parts.Count; i++) parts[i] = Named(parts[i], parts.Count == 1 ? name : $"{name} {i + 1}");
            m.Chunks.AddRange(parts);
            // A square split into parts keeps its full detail at every distance.
            var farMesh = farParts[k] is { Count: 1 } fp ? Named(fp[0], "far " + parts[0].Name) : null;
            // One entry per near part, null included, keeps FarChunks in step with Chunks. A far
            // version that itself came out in several parts has been turned to null above.
            for (int i = 0; i < parts.Count; i++) m.FarChunks.Add(farMesh);
        }
        // With nothing drawn into the glow builder, Glowing is left empty and no mesh without
        // vertices is made.
        if (m.glow.VertexCount > 0) m.Glowing.AddRange(m.glow.BuildParts("city signs"));
        m.Outskirts = OutskirtsMesh();
        m.StreetLight = StreetLightMesh();
        m.Hydrant = HydrantMesh();
        // Waits here if the shadow task is still painting.
        m.GroundShadow = shadows.Result;
        return m;
    }

    /// <summary>Every piece of the city, into the squares' builders (the distant versions when <see cref="farPass"/> is on).</summary>
    void Pieces(CityPlan plan)
    {
        // Near things first within each square, so the ground they hide is never shaded.
        foreach (var b in plan.Buildings) House(b);
        foreach (var t in plan.Trees) TreeAt(t);
        foreach (var c in plan.Cars) Car(c);
        foreach (var b in plan.Benches) Bench(b);
        foreach (var c in plan.Crates) CrateAt(c);
        foreach (var (a, b) in plan.Fences) Fence(a, b);
        foreach (var (a, b) in plan.Hedges) HedgeAt(a, b);
        foreach (var (a, b) in plan.Paths) PathAt(a, b);
        FountainAt(plan.Fountain);
        Wall();
        // The flat ground comes last, blocks and then streets, which is the order the note at the
        // top of this method asks for. Keep new upright pieces above this line.
        Blocks();
        Streets();
    }

    /// <summary>
    /// Gives a mesh its final name by making a new Mesh from the same geometry, or returns the one
    /// it got when the name already fits.
    /// </summary>
    static Mesh Named(Mesh m, string name) =>
        m.Name == name ? m : new Mesh(name, m.Positions, m.Normals, m.Colors, m.Uvs, m.Tiles, m.Indices);

    // ---- drawing helpers ------------------------------------------------------------------------

    /// <summary>A face with its own texture coordinates and a colour per corner (bottom, top), a-b-c-d going round it.</summary>
    static void Face(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 n, float u, float v, int tile, Color bottom, Color top)
    {
        // The base a-b gets texture v = v and the top c-d gets 0, so v runs down the wall, while u
        // runs from 0 at a to u at b. Both are counts of tile repeats: u = 3, v = 2 shows three
        // bays and two floors. Tile stays set on the builder afterwards; colours come from the
        // arguments, so Paint plays no part.
        b.Tile = tile;
        int ia = b.Vertex(a, n, new Vector2(0, v), bottom), ib = b.Vertex(bb, n, new Vector2(u, v), bottom);
        int ic = b.Vertex(c, n, new Vector2(u, 0), top), id = b.Vertex(d, n, new Vector2(0, 0), top);
        b.Triangle(ia, ib, ic, n);
        b.Triangle(ia, ic, id, n);
    }

    /// <summary>A flat rectangle at height <paramref name="y"/>, the texture repeating every <paramref name="repeat"/> metres.</summary>
    static void Ground(MeshBuilder b, Vector2 min, Vector2 max, float y, int tile, Color c, float repeat)
    {
        // The repeat counts are the sides divided by repeat: a 4 m by 2 m rectangle with repeat 2
        // shows the tile twice along X and once along Z. Pass min below max on both axes, or the
        // counts go negative.
        var n = Vector3.UnitY;
        Face(b, new Vector3(min.X, y, min.Y), new Vector3(max.X, y, min.Y), new Vector3(max.X, y, max.Y), new Vector3(min.X, y, max.Y), n,
            (max.X - min.X) / repeat, (max.Y - min.Y) / repeat, tile, c, c);
    }

    /// <summary>
    /// Both passes run the same piece methods, so this check keeps the boxes to the near pass and
    /// lets those methods call Solid without asking which pass they are in.
    /// </summary>
    void Solid(Vector3 center, Vector3 size) { if (!farPass) Solids.Add((center, size)); }

    static void Box(MeshBuilder b, Vector3 center, Vector3 size, int tile, Color c, float repeat = 1f, BoxFaces faces = BoxFaces.All)
    {
        // Paint is put back to white after the box but Tile is not. Code that draws a cylinder or
        // ball after a Box must set its Paint again, as StreetLightMesh does. Positions go through
        // the builder's current Frame, which is how cars and benches are turned.
        b.Tile = tile; b.Paint = c;
        b.Box(center, size, new Vector2(repeat), faces);
        b.Paint = Color.White;
    }

    static readonly Color White = Color.White;

    // ---- streets --------------------------------------------------------------------------------

    void Streets()
    {
        // Half the road's width: each road reaches r to both sides of its grid line.
        const float r = CityPlan.Road / 2;
        var asphalt = new Color(235, 235, 235);
        // Inclusive bounds, as N blocks have N + 1 roads round and between them. The east-west
        // stretches reuse the same i and j with the axes swapped, so the network is complete only
        // while Columns equals Rows.
        for (int i = 0; i <= CityPlan.Columns; i++)
        {
            float line = CityPlan.Line(i);
            for (int j = 0; j <= CityPlan.Rows; j++)
            {
                float cross = CityPlan.Line(j);
                // The crossing itself.
                Ground(At(new Vector2(line, cross)), new Vector2(line - r, cross - r), new Vector2(line + r, cross + r), 0, CityAtlas.Asphalt, asphalt, 4f);
                // The last crossing of a line has no stretch beyond it.
                if (j == CityPlan.Rows) continue;
                // The stretch runs between the edges of two crossings, not their middles, so road
                // and crossing faces meet without overlapping.
                float z0 = cross + r, z1 = CityPlan.Line(j + 1) - r;
                // A north-south stretch and the east-west stretch of the same size (line i, segment j).
                for (int axis = 0; axis < 2; axis++)
                {
                    // Turns (across, along) into world X and Z: axis 0 runs along Z at X = line,
                    // axis 1 runs along X at Z = line.
                    Vector2 P(float across, float along) => axis == 0 ? new Vector2(line + across, along) : new Vector2(along, line + across);
                    // The middle picks the square for all three faces of the stretch, even where
                    // the road lies on a border between squares.
                    var mid = P(0, (z0 + z1) / 2);
                    var b = At(mid);
                    // The road between its crossings: zebras at both ends, the dashed line between (one face each).
                    void Road(float from, float to, int tile, float v)
                    {
                        // For axis 1 the swapped coordinates make the corners go round the other
                        // way; the upward normal is the same for both axes.
                        var pa = P(-r, from); var pb = P(r, from); var pc = P(r, to); var pd = P(-r, to);
                        Face(b, new Vector3(pa.X, 0, pa.Y), new Vector3(pb.X, 0, pb.Y), new Vector3(pc.X, 0, pc.Y), new Vector3(pd.X, 0, pd.Y),
                            Vector3.UnitY, 1, v, tile, asphalt, asphalt);
                    }
                    const float zebra = 3.6f;
                    Road(z0, z0 + zebra, CityAtlas.Zebra, 1);
                    // One dash tile per 6 m: a stretch of 50 m leaves 42.8 m between its two
                    // zebras, which gives about 7.1 repeats. A stretch has to be longer than 7.2
                    // m, or the zebras would overlap.
                    Road(z0 + zebra, z1 - zebra, CityAtlas.LaneDash, (z1 - z0 - 2 * zebra) / 6f);
                    Road(z1 - zebra, z1, CityAtlas.Zebra, 1);
                }
            }
        }
        // The road level under the whole city (what the physics world stands everyone on).
        Solid(new Vector3(0, -0.5f, 0), new Vector3(CityPlan.WallAt * 2 + 40, 1, CityPlan.WallAt * 2 + 40));
    }

    // ---- blocks ---------------------------------------------------------------------------------

    static Color Lawn => new(245, 255, 240);

    void Blocks()
    {
        var kerbStone = new Color(214, 212, 206);
        for (int row = 0; row < CityPlan.Rows; row++)
            for (int col = 0; col < CityPlan.Columns; col++)
            {
                // The block rectangle includes its pavement. The lot rectangle, read below, is the
                // ground inside it that takes the district's surface.
                var (min, max) = CityPlan.BlockRect(col, row);
                var b = At((min + max) * 0.5f);
                var district = CityPlan.DistrictOf(col, row);
                // Draws the sides, kerb stones and pavement ring and leaves the middle open for
                // the lot's own ground, drawn below at the same height.
                Raised(b, min, max, kerbStone);
                var (lmin, lmax) = CityPlan.LotRect(col, row);
                int tile = district switch
                {
                    District.Residential or District.Park => CityAtlas.Grass,
                    District.Warehouses => CityAtlas.Yard,
                    District.Plaza => CityAtlas.PlazaStone,
                    _ => CityAtlas.Pavers,
                };
                Ground(b, lmin, lmax, CityPlan.Kerb, tile, tile == CityAtlas.Grass ? Lawn : White, tile == CityAtlas.PlazaStone ? 2f : 4f);
                // Centre and height are chosen so that the top comes out at exactly Kerb and the
                // bottom at -0.5: (Kerb / 2 - 0.25) plus or minus (Kerb / 2 + 0.25). Sinking the
                // box into the road's own box leaves no gap between them.
                Solid(new Vector3((min.X + max.X) / 2, CityPlan.Kerb / 2 - 0.25f, (min.Y + max.Y) / 2), new Vector3(max.X - min.X, CityPlan.Kerb + 0.5f, max.Y - min.Y));
            }
        // The pavement round the outside of the ring road, up to the wall.
        const float inner = CityPlan.Half + CityPlan.Road / 2, outer = CityPlan.WallAt;
        // The first two strips run the full width and take the corners; the other two fit between
        // them, so no two lie over each other at the same height.
        var strips = new (Vector2 min, Vector2 max)[]
        {
            (new(-outer, -outer), new(outer, -inner)), (new(-outer, inner), new(outer, outer)),
            (new(-outer, -inner), new(-inner, inner)), (new(inner, -inner), new(outer, inner)),
        };
        foreach (var (mn, mx) in strips)
        {
            var (lo, hi) = (mn, mx);
            // Cut each strip into squares so each lands in the chunk it lies in.
            for (float x = lo.X; x < hi.X - 0.01f; x += CityPlan.Pitch)
                for (float z = lo.Y; z < hi.Y - 0.01f; z += CityPlan.Pitch)
                {
                    // The loops stop 0.01 short of the far edge so that rounding cannot add a
                    // sliver, and the last piece is clipped to the strip by Vector2.Min.
                    var a = new Vector2(x, z);
                    var c = Vector2.Min(new Vector2(x + CityPlan.Pitch, z + CityPlan.Pitch), hi);
                    Ground(At((a + c) * 0.5f), a, c, CityPlan.Kerb, CityAtlas.Pavers, White, 4f);
                }
            Solid(new Vector3((lo.X + hi.X) / 2, CityPlan.Kerb / 2 - 0.25f, (lo.Y + hi.Y) / 2), new Vector3(hi.X - lo.X, CityPlan.Kerb + 0.5f, hi.Y - lo.Y));
        }
        // The kerb faces of the outer pavement, seen from the ring road.
        var side = new Color(190, 188, 182);
        var k = CityPlan.Kerb;
        Vector3 V(float x, float y, float z) => new(x, y, z);
        // These four stand on the inner edge of the outer pavement, with normals pointing in
        // towards the city centre, the opposite of the block sides in Raised.
        KerbFace(V(-inner, 0, -inner), V(inner, 0, -inner), new Vector3(0, 0, 1), side, k);
        KerbFace(V(inner, 0, inner), V(-inner, 0, inner), new Vector3(0, 0, -1), side, k);
        KerbFace(V(-inner, 0, inner), V(-inner, 0, -inner), new Vector3(1, 0, 0), side, k);
        KerbFace(V(inner, 0, -inner), V(inner, 0, inner), new Vector3(-1, 0, 0), side, k);
    }

    void KerbFace(Vector3 from, Vector3 to, Vector3 n, Color c, float k)
    {
        // Long faces are cut at every chunk so each piece can be culled on its own.
        float len = Vector3.Distance(from, to);
        // Rounded up, and at least one. With squares of 60 m, a face of 250 m becomes five pieces
        // of 50 m.
        int pieces = Math.Max(1, (int)MathF.Ceiling(len / CityPlan.Pitch));
        for (int i = 0; i < pieces; i++)
        {
            var a = Vector3.Lerp(from, to, i / (float)pieces);
            var b = Vector3.Lerp(from, to, (i + 1) / (float)pieces);
            // The tile repeats every 2 m along the kerb, and v = 0.1 shows just a thin slice of
            // it, as the face is only k high. The darker base imitates the shade at the foot of
            // the step.
            Face(At((a + b) * 0.5f), a, b, b + Vector3.UnitY * k, a + Vector3.UnitY * k, n, Vector3.Distance(a, b) / 2f, 0.1f, CityAtlas.Concrete, Shade(c, 0.8f), c);
        }
    }

    /// <summary>A raised block: kerb faces all round, kerb stones along its edge, the pavement inside them.</summary>
    void Raised(MeshBuilder b, Vector2 min, Vector2 max, Color kerbStone)
    {
        // The faces at height k never overlap, which would make them flicker: the strips along the
        // two Z edges take the corners, and the X ones start where those end. CityPlan.Walk must
        // be wider than the 0.28 m kerb stones, or the pavement strips turn inside out. Both
        // passes draw all of it.
        float k = CityPlan.Kerb;
        var side = new Color(196, 194, 188);
        var (x0, z0, x1, z1) = (min.X, min.Y, max.X, max.Y);
        Face(b, new(x0, 0, z0), new(x1, 0, z0), new(x1, k, z0), new(x0, k, z0), -Vector3.UnitZ, (x1 - x0) / 2, 0.1f, CityAtlas.Concrete, Shade(side, 0.8f), side);
        Face(b, new(x1, 0, z1), new(x0, 0, z1), new(x0, k, z1), new(x1, k, z1), Vector3.UnitZ, (x1 - x0) / 2, 0.1f, CityAtlas.Concrete, Shade(side, 0.8f), side);
        Face(b, new(x0, 0, z1), new(x0, 0, z0), new(x0, k, z0), new(x0, k, z1), -Vector3.UnitX, (z1 - z0) / 2, 0.1f, CityAtlas.Concrete, Shade(side, 0.8f), side);
        Face(b, new(x1, 0, z0), new(x1, 0, z1), new(x1, k, z1), new(x1, k, z0), Vector3.UnitX, (z1 - z0) / 2, 0.1f, CityAtlas.Concrete, Shade(side, 0.8f), side);
        const float ks = 0.28f;
        Ground(b, new(x0, z0), new(x1, z0 + ks), k, CityAtlas.Concrete, kerbStone, 2f);
        Ground(b, new(x0, z1 - ks), new(x1, z1), k, CityAtlas.Concrete, kerbStone, 2f);
        Ground(b, new(x0, z0 + ks), new(x0 + ks, z1 - ks), k, CityAtlas.Concrete, kerbStone, 2f);
        Ground(b, new(x1 - ks, z0 + ks), new(x1, z1 - ks), k, CityAtlas.Concrete, kerbStone, 2f);
        float w = CityPlan.Walk;
        Ground(b, new(x0 + ks, z0 + ks), new(x1 - ks, z0 + w), k, CityAtlas.Pavers, White, 2.5f);
        Ground(b, new(x0 + ks, z1 - w), new(x1 - ks, z1 - ks), k, CityAtlas.Pavers, White, 2.5f);
        Ground(b, new(x0 + ks, z0 + w), new(x0 + w, z1 - w), k, CityAtlas.Pavers, White, 2.5f);
        Ground(b, new(x1 - w, z0 + w), new(x1 - ks, z1 - w), k, CityAtlas.Pavers, White, 2.5f);
    }

    /// <summary>
    /// Multiplies the colour, keeps alpha and cuts fractions off: (190, 188, 182) at 0.8 becomes
    /// (152, 150, 145). Some callers pass factors over 1 to lighten, so a product can exceed 255;
    /// the range is then left to Color.Rgb.
    /// </summary>
    static Color Shade(Color c, float k) => Color.Rgb((int)(c.R * k), (int)(c.G * k), (int)(c.B * k), c.A);

    // ---- buildings ------------------------------------------------------------------------------

    /// <summary>The four walls of a footprint, each from its left to its right corner as seen from outside, with its outward normal.</summary>
    static (Vector2 from, Vector2 to, Vector3 n)[] Sides(Vector2 min, Vector2 max) => new[]
    {
        (new Vector2(min.X, min.Y), new Vector2(max.X, min.Y), -Vector3.UnitZ),  // south
        (new Vector2(max.X, min.Y), new Vector2(max.X, max.Y), Vector3.UnitX),   // east
        (new Vector2(max.X, max.Y), new Vector2(min.X, max.Y), Vector3.UnitZ),   // north
        (new Vector2(min.X, max.Y), new Vector2(min.X, min.Y), -Vector3.UnitX),  // west
    };

    /// <summary>
    /// The last case takes in Warehouse and any value not named here. House sends warehouses to
    /// Shed before asking.
    /// </summary>
    static int FacadeTile(Facade f) => f switch
    {
        Facade.Brick => CityAtlas.BrickWindow,
        Facade.Office => CityAtlas.OfficeGlass,
        Facade.Panel => CityAtlas.PanelWindow,
        Facade.Plaster => CityAtlas.PlasterShutters,
        _ => CityAtlas.Corrugated,
    };

    /// <summary>
    /// Draws walls side by side, then the roof, then one collision box. Heights start at the kerb,
    /// not the road: top is Kerb + Height.
    /// </summary>
    void House(Building bld)
    {
        var b = At(bld.Center);
        float y0 = CityPlan.Kerb, h = bld.Height, top = y0 + h;
        var tint = bld.Tint;
        var dark = Shade(tint, 0.78f);
        // Warehouses have walls, roof and collision box of their own in Shed, so nothing below may
        // run for them as well.
        if (bld.Facade == Facade.Warehouse) { Shed(b, bld); return; }
        bool houses = bld.District == District.Residential;
        // The diner's ground floor is its whole height, so no upper floors follow. For other town
        // buildings 4.2 m are taken off first: at 20 m high, 15.8 m are left for the upper floors.
        float groundH = houses ? CityPlan.FloorHeight : bld.IsDiner ? h : 4.2f;
        int facade = FacadeTile(bld.Facade);
        var sides = Sides(bld.Min, bld.Max);
        for (int s = 0; s < 4; s++)
        {
            var (f, t, n) = sides[s];
            float len = Vector2.Distance(f, t);
            // Whole bays, so no window is cut at a corner; the tile stretches a little to fit. A
            // wall of 18 m gives 6 bays for an office (18 / 3.2 = 5.6) and 5 for the others (18 /
            // 3.4 = 5.3).
            int bays = Math.Max(1, (int)MathF.Round(len / (bld.Facade == Facade.Office ? 3.2f : 3.4f)));
            var A = new Vector3(f.X, y0, f.Y); var B = new Vector3(t.X, y0, t.Y);
            var up = Vector3.UnitY;
            // Front is an index into the order of Sides: 0 south, 1 east, 2 north, 3 west.
            // Changing that order would move doors, shop fronts and loading doors to other walls.
            bool front = s == bld.Front;
            // Ground floor.
            if (bld.IsDiner)
            {
                int gt = front ? CityAtlas.ShopFront : CityAtlas.PanelWindow;
                Face(b, A, B, B + up * groundH, A + up * groundH, n, front ? bays : bays, front ? 1 : 1.3f, gt, Shade(tint, 0.85f), tint);
            }
            else if (houses && !farPass)
            {
                // A door in the middle bay of the front; windows elsewhere.
                int door = front ? bays / 2 : -1;
                // One face per bay, since the door needs a tile of its own. With 5 bays the door
                // is bay 2, the middle; with 4 it is also bay 2, just past the middle. On the
                // other sides door is -1 and matches none. The distant pass takes the branch
                // below, with one face per wall.
                for (int i = 0; i < bays; i++)
                {
                    var a = Vector3.Lerp(A, B, i / (float)bays); var c = Vector3.Lerp(A, B, (i + 1) / (float)bays);
                    Face(b, a, c, c + up * groundH, a + up * groundH, n, 1, 1, i == door ? CityAtlas.Door : facade, dark, tint);
                }
            }
            else
            {
                int gt = front ? (bld.Facade == Facade.Office ? CityAtlas.OfficeEntrance : CityAtlas.ShopFront)
                               : (bld.Facade == Facade.Brick ? CityAtlas.Brick : facade);
                // Plain brick repeats every 3.2 m, so 4.2 m shows about 1.3 tiles; tiles that
                // picture a whole storey are stretched to fit it once.
                float v = gt == CityAtlas.Brick ? groundH / 3.2f : 1;
                Face(b, A, B, B + up * groundH, A + up * groundH, n, bays, v, gt, dark, tint);
            }
            // Upper floors.
            float upper = h - groundH;
            // A remainder of half a metre or less would squash a row of windows into a strip, so
            // it is left out.
            if (upper > 0.5f)
            {
                // Rounded to whole floors, so the rows of windows stretch or shrink slightly to
                // fill the height exactly.
                int floors = Math.Max(1, (int)MathF.Round(upper / CityPlan.FloorHeight));
                Face(b, A + up * groundH, B + up * groundH, B + up * h, A + up * h, n, bays, floors, facade, tint, Shade(tint, 1.04f));
            }
            // A band of darker stone above the ground floor of town buildings.
            if (!houses && !bld.IsDiner && !farPass)
            {
                // The band stands 0.12 m out from the wall so that the two do not share a plane.
                // The first face is its front, 0.35 m high, and the second is the ledge that leads
                // back to the wall.
                var o = n * 0.12f;
                Face(b, A + up * groundH + o, B + up * groundH + o, B + up * (groundH + 0.35f) + o, A + up * (groundH + 0.35f) + o, n, bays, 0.15f, CityAtlas.Concrete, Shade(tint, 0.7f), Shade(tint, 0.8f));
                Face(b, A + up * (groundH + 0.35f) + o, B + up * (groundH + 0.35f) + o, B + up * (groundH + 0.35f), A + up * (groundH + 0.35f), up, bays, 0.1f, CityAtlas.Concrete, Shade(tint, 0.75f), Shade(tint, 0.75f));
            }
        }
        // The ridge runs along the longer side, and along X when both are equal.
        if (bld.Gabled) Gable(b, bld.Min, bld.Max, top, bld.Size.X >= bld.Size.Y, CityAtlas.RoofTiles, new Color(255, 240, 230), facade, tint, 0.5f);
        else FlatRoof(b, bld, top);
        if (bld.IsDiner && !farPass) DinerSign(bld, top);
        // Reaches from the kerb to the top of the walls; a gable, parapet or roof plant above that
        // has no collision.
        Solid(new Vector3(bld.Center.X, y0 + h / 2, bld.Center.Y), new Vector3(bld.Size.X, h, bld.Size.Y));
    }

    void FlatRoof(MeshBuilder b, Building bld, float top)
    {
        var roof = new Color(200, 196, 190);
        // Lies level with the tops of the walls. The distant version stops here.
        Ground(b, bld.Min, bld.Max, top, CityAtlas.Gravel, roof, 3f);
        if (farPass) return;
        // A parapet round the edge: its outer face goes on up from the wall, its inner face and
        // top are plain faces (a third of the corners four boxes would take).
        var c = Shade(bld.Tint, 0.9f);
        // Parapet thickness, and its height, which is greater on buildings over 10 m.
        float t = 0.3f, ph = bld.Height > 10 ? 0.7f : 0.45f;
        var up = Vector3.UnitY;
        foreach (var (f, to, n) in Sides(bld.Min, bld.Max))
        {
            var A = new Vector3(f.X, top, f.Y); var B = new Vector3(to.X, top, to.Y);
            float len = Vector2.Distance(f, to);
            Face(b, A, B, B + up * ph, A + up * ph, n, len / 2f, ph / 2f, CityAtlas.Concrete, c, c);
            // The inner corners move in by t both across and along the wall. At the corner (min.X,
            // min.Y) the south and west sides both arrive at (min.X + 0.3, min.Y + 0.3), so the
            // rims meet in a mitre without gaps.
            var inA = A - n * t + Vector3.Normalize(B - A) * t; var inB = B - n * t - Vector3.Normalize(B - A) * t;
            Face(b, inB, inA, inA + up * ph, inB + up * ph, -n, len / 2f, ph / 2f, CityAtlas.Concrete, Shade(c, 0.85f), c);
            Face(b, A + up * ph, B + up * ph, inB + up * ph, inA + up * ph, up, len / 2f, 0.15f, CityAtlas.Concrete, Shade(c, 1.05f), Shade(c, 1.05f));
        }
        // Roof plant on the taller ones: air conditioners, a water tank, a stair head.
        if (bld.Height > 14 && !bld.IsDiner)
        {
            var mid = bld.Center;
            // A quarter of the footprint, up to 4 m by 3 m, keeps the plant within narrow roofs.
            // The offsets below scale with sx and sz for the same reason: on a roof 12 m wide sx
            // is 3 and the big box sits 1.8 m west of the middle.
            float sx = MathF.Min(4f, bld.Size.X * 0.25f), sz = MathF.Min(3f, bld.Size.Y * 0.25f);
            Box(b, new Vector3(mid.X - sx * 0.6f, top + 1.1f, mid.Y), new Vector3(sx, 2.2f, sz), CityAtlas.Concrete, Shade(bld.Tint, 0.85f), 2f, BoxFaces.All & ~BoxFaces.Bottom);
            Box(b, new Vector3(mid.X + sx * 0.7f, top + 0.5f, mid.Y + sz * 0.4f), new Vector3(1.4f, 1f, 1.2f), CityAtlas.Corrugated, new Color(190, 196, 200), 1f, BoxFaces.All & ~BoxFaces.Bottom);
            if (bld.Height > 24)
            {
                // The tank stands on legs 1.4 m high and is 2.2 m tall, so its cone starts at top
                // + 3.6.
                b.Tile = CityAtlas.Planks; b.Paint = new Color(170, 130, 100);
                b.Cylinder(new Vector3(mid.X + sx * 0.4f, top + 1.4f, mid.Y - sz * 0.8f), 1.1f, 1.1f, 2.2f, 8);
                b.Tile = CityAtlas.Plain; b.Paint = new Color(80, 80, 84);
                b.Cylinder(new Vector3(mid.X + sx * 0.4f, top + 3.6f, mid.Y - sz * 0.8f), 1.2f, 0.05f, 0.8f, 8, caps: false);
                b.Paint = Color.White;
                for (int i = 0; i < 4; i++)
                {
                    // Quarter turns, with an added 0.6 rad so that the legs do not line up with
                    // the building. At 0.9 m from the middle they stay under the tank's 1.1 m
                    // radius.
                    float a = MathF.PI / 2 * i + 0.6f;
                    Box(b, new Vector3(mid.X + sx * 0.4f + MathF.Sin(a) * 0.9f, top + 0.7f, mid.Y - sz * 0.8f + MathF.Cos(a) * 0.9f), new Vector3(0.12f, 1.4f, 0.12f), CityAtlas.Plain, new Color(70, 66, 64));
                }
            }
        }
    }

    /// <summary>A pitched roof over a footprint: two slopes meeting at a ridge along the longer side, and the two gable ends.</summary>
    static void Gable(MeshBuilder b, Vector2 min, Vector2 max, float top, bool ridgeAlongX, int roofTile, Color roofColor, int wallTile, Color wallColor, float pitch)
    {
        const float eave = 0.35f;
        float w = ridgeAlongX ? max.Y - min.Y : max.X - min.X;
        // Pitch is rise over run: a span of 10 m at 0.5 rises 2.5 m above the walls.
        float rise = w / 2 * pitch;
        if (ridgeAlongX)
        {
            // The roof overhangs the gable ends by eave as well. On the slopes, the eave edge is
            // lowered by eave * pitch, 0.175 m at pitch 0.5, so the slope keeps one straight line
            // through the top of the wall.
            float zm = (min.Y + max.Y) / 2, x0 = min.X - eave, x1 = max.X + eave;
            // Square to the slope: going up it moves by (0, pitch, 1), whose dot product with (0,
            // 1, -pitch) is zero.
            var southN = Vector3.Normalize(new Vector3(0, 1, -pitch));
            var northN = Vector3.Normalize(new Vector3(0, 1, pitch));
            float slope = MathF.Sqrt(w * w / 4 + rise * rise) + eave;
            Face(b, new(x0, top - eave * pitch, min.Y - eave), new(x1, top - eave * pitch, min.Y - eave), new(x1, top + rise, zm), new(x0, top + rise, zm), southN, (x1 - x0) / 3f, slope / 3f, roofTile, roofColor, roofColor);
            Face(b, new(x1, top - eave * pitch, max.Y + eave), new(x0, top - eave * pitch, max.Y + eave), new(x0, top + rise, zm), new(x1, top + rise, zm), northN, (x1 - x0) / 3f, slope / 3f, roofTile, roofColor, roofColor);
            GableEnd(b, new Vector3(min.X, top, max.Y), new Vector3(min.X, top, min.Y), new Vector3(min.X, top + rise, zm), -Vector3.UnitX, wallTile, wallColor, w);
            GableEnd(b, new Vector3(max.X, top, min.Y), new Vector3(max.X, top, max.Y), new Vector3(max.X, top + rise, zm), Vector3.UnitX, wallTile, wallColor, w);
        }
        else
        {
            // The same roof with X and Z changing places.
            float xm = (min.X + max.X) / 2, z0 = min.Y - eave, z1 = max.Y + eave;
            var westN = Vector3.Normalize(new Vector3(-pitch, 1, 0));
            var eastN = Vector3.Normalize(new Vector3(pitch, 1, 0));
            float slope = MathF.Sqrt(w * w / 4 + rise * rise) + eave;
            Face(b, new(min.X - eave, top - eave * pitch, z1), new(min.X - eave, top - eave * pitch, z0), new(xm, top + rise, z0), new(xm, top + rise, z1), westN, (z1 - z0) / 3f, slope / 3f, roofTile, roofColor, roofColor);
            Face(b, new(max.X + eave, top - eave * pitch, z0), new(max.X + eave, top - eave * pitch, z1), new(xm, top + rise, z1), new(xm, top + rise, z0), eastN, (z1 - z0) / 3f, slope / 3f, roofTile, roofColor, roofColor);
            GableEnd(b, new Vector3(min.X, top, min.Y), new Vector3(max.X, top, min.Y), new Vector3(xm, top + rise, min.Y), -Vector3.UnitZ, wallTile, wallColor, w);
            GableEnd(b, new Vector3(max.X, top, max.Y), new Vector3(min.X, top, max.Y), new Vector3(xm, top + rise, max.Y), Vector3.UnitZ, wallTile, wallColor, w);
        }
    }

    static void GableEnd(MeshBuilder b, Vector3 left, Vector3 right, Vector3 apex, Vector3 n, int tile, Color c, float width)
    {
        b.Tile = tile;
        // Uses the same 3.4 m bays as the walls in House, so the windows of the gable line up with
        // those below, except under an office facade, where the walls use 3.2 m.
        float bays = MathF.Max(1, MathF.Round(width / 3.4f));
        // The rise counted in floors, which keeps the tile's scale up the triangle. The base
        // corners must be at one height, since only the left one is read.
        float hv = (apex.Y - left.Y) / CityPlan.FloorHeight;
        int i0 = b.Vertex(left, n, new Vector2(0, hv), c), i1 = b.Vertex(right, n, new Vector2(bays, hv), c), i2 = b.Vertex(apex, n, new Vector2(bays / 2, 0), c);
        b.Triangle(i0, i1, i2, n);
    }

    void Shed(MeshBuilder b, Building bld)
    {
        float y0 = CityPlan.Kerb, h = bld.Height;
        var tint = bld.Tint;
        var sides = Sides(bld.Min, bld.Max);
        for (int s = 0; s < 4; s++)
        {
            var (f, t, n) = sides[s];
            float len = Vector2.Distance(f, t);
            var A = new Vector3(f.X, y0, f.Y); var B = new Vector3(t.X, y0, t.Y);
            // The corrugated tile repeats every 3 m both ways; with no windows to cut, the counts
            // need not be whole.
            Face(b, A, B, B + Vector3.UnitY * h, A + Vector3.UnitY * h, n, len / 3f, h / 3f, CityAtlas.Corrugated, Shade(tint, 0.8f), tint);
            // Loading doors on the yard side.
            if (s == bld.Front && !farPass)
            {
                // One door per full 10 m, and at least one. A side of 25 m gets two, at a quarter
                // and three quarters of its length.
                int doors = Math.Max(1, (int)(len / 10f));
                for (int i = 0; i < doors; i++)
                {
                    float c = (i + 0.5f) / doors;
                    var mid = Vector3.Lerp(A, B, c) + n * 0.06f;
                    var along = Vector3.Normalize(B - A);
                    // dw is half the width, so a door is 4.6 m wide. Its height stops 2 m under
                    // the top of the wall, which leaves room for the lamp and the sign.
                    float dw = 2.3f, dh = MathF.Min(5f, h - 2f);
                    Face(b, mid - along * dw, mid + along * dw, mid + along * dw + Vector3.UnitY * dh, mid - along * dw + Vector3.UnitY * dh, n, 1, 1, CityAtlas.RollingShutter, new Color(220, 220, 220), White);
                    // A lamp over each door.
                    Box(b, mid + Vector3.UnitY * (dh + 0.6f) + n * 0.3f, new Vector3(0.5f, 0.2f, 0.5f), CityAtlas.Plain, new Color(60, 62, 66));
                }
                // The company's sign board.
                var sc = Vector3.Lerp(A, B, 0.5f) + n * 0.08f + Vector3.UnitY * (h - 1.4f);
                // The board is 8 m wide whatever the length of the wall and fills the height from
                // h - 1.4 to h - 0.4. It stands 0.08 m out, the doors 0.06 m.
                var al = Vector3.Normalize(B - A);
                Face(b, sc - al * 4f, sc + al * 4f, sc + al * 4f + Vector3.UnitY * 1f, sc - al * 4f + Vector3.UnitY * 1f, n, 1, 0.25f, CityAtlas.Plain, new Color(180, 60, 40), new Color(200, 70, 50));
            }
        }
        Gable(b, bld.Min, bld.Max, y0 + h, bld.Size.X >= bld.Size.Y, CityAtlas.Corrugated, Shade(tint, 0.7f), CityAtlas.Corrugated, tint, 0.18f);
        Solid(new Vector3(bld.Center.X, y0 + h / 2, bld.Center.Y), new Vector3(bld.Size.X, h, bld.Size.Y));
    }

    void DinerSign(Building bld, float top)
    {
        // The board stands on the roof over the door, facing the square; it glows.
        var c = new Vector3(bld.Center.X, top + 0.1f, bld.Min.Y + 0.4f);
        var n = -Vector3.UnitZ;
        // Drawn into the glow builder, so it ends up in a mesh with the glowing material; the
        // backing board and struts go to the square's builder as usual.
        Face(glow, c + new Vector3(-3.4f, 0, 0), c + new Vector3(3.4f, 0, 0), c + new Vector3(3.4f, 1.8f, 0), c + new Vector3(-3.4f, 1.8f, 0), n, 1, 1, CityAtlas.DinerSign, White, White);
        var b = At(bld.Center);
        // The board's front lies 0.02 m behind the glowing face (0.12 less half of 0.2), so the
        // two do not share a plane.
        Box(b, c + new Vector3(0, 0.9f, 0.12f), new Vector3(6.9f, 1.9f, 0.2f), CityAtlas.Plain, new Color(60, 50, 48), 1f, BoxFaces.All & ~BoxFaces.Back);
        foreach (float x in new[] { -2.5f, 2.5f }) Box(b, c + new Vector3(x, -0.1f, 0.4f), new Vector3(0.12f, 0.4f, 0.12f), CityAtlas.Plain, new Color(60, 60, 60));
    }

    // ---- street furniture -----------------------------------------------------------------------

    void TreeAt(Tree t)
    {
        var b = At(t.Position);
        var p = t.Position;
        // Where the crown begins; the sizes below are built from this and t.Crown.
        float trunk = t.Height * 0.45f;
        if (farPass)
        {
            b.Tile = CityAtlas.Leaves; b.Paint = t.Leaves;
            // One coarse ball replaces trunk and crown, reaching about as far round as the near
            // crown.
            b.Ball(p + new Vector3(0, trunk + t.Crown * 1.1f, 0), new Vector3(t.Crown * 1.05f, t.Crown * 1.2f, t.Crown * 1.05f), 2, 5);
            b.Paint = White;
            return;
        }
        b.Tile = CityAtlas.Bark; b.Paint = White;
        // The trunk runs half a crown up into the leaves. The lower ball starts at trunk + 0.05
        // crowns, so the open top is hidden and needs no cap.
        b.Cylinder(p, 0.2f, 0.13f, trunk + t.Crown * 0.5f, 6, caps: false);
        b.Tile = CityAtlas.Leaves;
        var leaf = t.Leaves;
        // A value from 0 to 1 taken from the position, so a tree looks the same on each run and
        // takes nothing from a random sequence. It moves the upper ball sideways by at most 0.175
        // crowns: 0.35 m for a crown of 2 m.
        float hash = MathF.Abs(MathF.Sin(p.X * 12.9898f + p.Z * 78.233f));
        b.Paint = Shade(leaf, 0.9f);
        b.Ball(p + new Vector3(0, trunk + t.Crown * 0.9f, 0), new Vector3(t.Crown, t.Crown * 0.85f, t.Crown), 3, 7);
        b.Paint = leaf;
        b.Ball(p + new Vector3(t.Crown * 0.35f * (hash - 0.5f), trunk + t.Crown * 1.6f, t.Crown * 0.3f), new Vector3(t.Crown * 0.7f), 3, 6);
        b.Paint = White;
        // The trunk alone, up to 3 m; the crown has no collision.
        Solid(p + new Vector3(0, 1.5f, 0), new Vector3(0.45f, 3f, 0.45f));
        // A square of soil round street trees.
        if (MathF.Abs(p.Y - CityPlan.Kerb) < 0.01f) Ground(b, new Vector2(p.X - 0.7f, p.Z - 0.7f), new Vector2(p.X + 0.7f, p.Z + 0.7f), CityPlan.Kerb + 0.01f, CityAtlas.Yard, new Color(150, 130, 110), 1.4f);
    }

    /// <summary>
    /// Turns first and moves second: System.Numerics multiplies row vectors, so the left matrix
    /// applies first. The other way round, the piece would swing about the world's origin. Yaw is
    /// in degrees.
    /// </summary>
    static Matrix4x4 Place(Placement p) => Matrix4x4.CreateRotationY(p.Yaw * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(p.Position);

    void Car(ParkedCar car)
    {
        var b = At(car.At.Position);
        if (farPass)
        {
            // Everything until the reset is given in the car's own space, with +Z forward. Leaving
            // the frame set would move whatever the square draws next.
            b.Frame = Place(car.At);
            Box(b, new Vector3(0, car.Van ? 1.1f : 0.8f, 0), new Vector3(1.8f, car.Van ? 2f : 1.1f, 4.2f), CityAtlas.Plain, car.Paint, 1f, BoxFaces.All & ~BoxFaces.Bottom);
            b.Frame = Matrix4x4.Identity;
            return;
        }
        b.Frame = Place(car.At);
        var paint = car.Paint;
        var trim = new Color(40, 40, 44);
        if (car.Van)
        {
            Box(b, new Vector3(0, 1.2f, -0.3f), new Vector3(2f, 1.8f, 3.8f), CityAtlas.Plain, paint);
            Box(b, new Vector3(0, 0.85f, 1.95f), new Vector3(1.95f, 1.1f, 0.9f), CityAtlas.Plain, paint);
            Box(b, new Vector3(0, 1.75f, 1.75f), new Vector3(1.85f, 0.7f, 0.6f), CityAtlas.DarkGlass, White);
        }
        else
        {
            Box(b, new Vector3(0, 0.62f, 0), new Vector3(1.8f, 0.62f, 4.2f), CityAtlas.Plain, paint);
            Box(b, new Vector3(0, 1.2f, -0.25f), new Vector3(1.6f, 0.56f, 2.2f), CityAtlas.DarkGlass, White, 1f, BoxFaces.Sides);
            Box(b, new Vector3(0, 1.5f, -0.25f), new Vector3(1.62f, 0.06f, 2.1f), CityAtlas.Plain, paint);
        }
        Box(b, new Vector3(0, 0.45f, 2.12f), new Vector3(1.84f, 0.22f, 0.12f), CityAtlas.Plain, trim);
        Box(b, new Vector3(0, 0.45f, car.Van ? -2.22f : -2.12f), new Vector3(1.84f, 0.22f, 0.12f), CityAtlas.Plain, trim);
        foreach (float x in new[] { -0.62f, 0.62f })
        {
            Box(b, new Vector3(x, 0.75f, car.Van ? 2.42f : 2.11f), new Vector3(0.34f, 0.14f, 0.04f), CityAtlas.Plain, new Color(255, 250, 220));
            Box(b, new Vector3(x, 0.75f, car.Van ? -2.21f : -2.11f), new Vector3(0.3f, 0.14f, 0.04f), CityAtlas.Plain, new Color(200, 30, 30));
        }
        b.Tile = CityAtlas.Tyre; b.Paint = White;
        // Kept because the loop overwrites b.Frame for each wheel and needs the car's own frame to
        // build on.
        var frame = b.Frame;
        foreach (var (x, z) in new[] { (-0.82f, 1.35f), (0.82f, 1.35f), (-0.82f, -1.35f), (0.82f, -1.35f) })
        {
            // A wheel is a short cylinder lying on its side.
            b.Frame = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x + 0.12f, 0.33f, z) * frame;
            // The cylinder grows along its own +Y, which the quarter turn lays along -X. Starting
            // at x + 0.12 with a width of 0.24, the wheel is centred on x; its height of 0.33
            // equals its radius, so it stands on the ground.
            b.Cylinder(Vector3.Zero, 0.33f, 0.33f, 0.24f, 6);
        }
        b.Frame = Matrix4x4.Identity;
        // The X part is the sine of the yaw. At 20 degrees it is 0.34 and the box keeps its long
        // side on Z; at 40 it is 0.64 and X and Z change places. Shadows uses the same test, so a
        // car's shadow lies the way its box does.
        var fwd = Vector3.Transform(Vector3.UnitZ, Matrix4x4.CreateRotationY(car.At.Yaw * MathX.Deg2Rad));
        var size = new Vector3(1.9f, car.Van ? 2.2f : 1.55f, car.Van ? 4.6f : 4.3f);
        // The car's collision box, turned to the nearest axis (cars park along the streets).
        var s = MathF.Abs(fwd.X) > 0.5f ? new Vector3(size.Z, size.Y, size.X) : size;
        Solid(car.At.Position + new Vector3(0, size.Y / 2, 0), s);
    }

    void Bench(Placement p)
    {
        if (farPass) return;
        var b = At(p.Position);
        b.Frame = Place(p);
        var iron = new Color(50, 52, 56);
        Box(b, new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.07f, 0.45f), CityAtlas.Planks, new Color(230, 200, 170));
        Box(b, new Vector3(0, 0.75f, -0.22f), new Vector3(1.8f, 0.35f, 0.06f), CityAtlas.Planks, new Color(230, 200, 170));
        foreach (float x in new[] { -0.75f, 0.75f }) Box(b, new Vector3(x, 0.3f, -0.02f), new Vector3(0.07f, 0.6f, 0.5f), CityAtlas.Plain, iron);
        b.Frame = Matrix4x4.Identity;
        // As deep as it is wide, so the box holds the 1.8 m bench whichever way it is turned.
        Solid(p.Position + new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.9f, 1.8f));
    }

    void CrateAt(Crate c)
    {
        var b = At(c.Center);
        b.Frame = Matrix4x4.CreateRotationY(c.Yaw * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(c.Center);
        // Container ribs repeat every 2.6 m, other crate tiles every 1.2 m. Center is the middle
        // of the crate, not its foot.
        Box(b, Vector3.Zero, c.Size, c.Tile, c.Paint, c.Tile == CityAtlas.ContainerRibs ? 2.6f : 1.2f);
        b.Frame = Matrix4x4.Identity;
        Solid(c.Center, c.Size);
    }

    void Fence(Vector2 a, Vector2 c)
    {
        var mid = (a + c) / 2;
        var b = At(mid);
        // A fence runs along one axis, and Max gives the other its thickness: (0, 0) to (12, 0)
        // makes a box of 12 by 2 by 0.1. A diagonal pair would fill the whole rectangle between
        // its ends.
        var size = new Vector3(MathF.Max(0.1f, MathF.Abs(c.X - a.X)), 2f, MathF.Max(0.1f, MathF.Abs(c.Y - a.Y)));
        var centre = new Vector3(mid.X, CityPlan.Kerb + 1f, mid.Y);
        Box(b, centre, size, CityAtlas.Planks, new Color(200, 170, 140), 2f);
        Solid(centre, size);
    }

    void HedgeAt(Vector2 a, Vector2 c)
    {
        var mid = (a + c) / 2;
        // Unlike a fence, a hedge is given by two opposite corners of its footprint, so both axes
        // need a real extent. Abs lets them come in either order.
        var size = new Vector3(MathF.Abs(c.X - a.X), 1.1f, MathF.Abs(c.Y - a.Y));
        var centre = new Vector3(mid.X, CityPlan.Kerb + 0.55f, mid.Y);
        Box(At(mid), centre, size, CityAtlas.Hedge, White, 1.5f, BoxFaces.All & ~BoxFaces.Bottom);
        Solid(centre, size);
    }

    /// <summary>
    /// Lies 0.02 m above the kerb, clear of the lot below and of the soil squares at 0.01. Here a
    /// must be the lower corner and c the upper.
    /// </summary>
    void PathAt(Vector2 a, Vector2 c) => Ground(At((a + c) / 2), a, c, CityPlan.Kerb + 0.02f, CityAtlas.Gravel, new Color(240, 226, 200), 2f);

    void FountainAt(Vector2 at)
    {
        if (farPass) return;
        var b = At(at);
        var p = new Vector3(at.X, CityPlan.Kerb, at.Y);
        var stone = new Color(226, 220, 210);
        b.Tile = CityAtlas.Concrete; b.Paint = stone;
        // The basin wall ends at 0.55, the rim on it at 0.65, and the water lies at 0.45, below
        // the edge. Higher up, the bowl runs from 1.5 to 1.85 with its water just above, at 1.86.
        b.Cylinder(p, 4.2f, 4.2f, 0.55f, 20, caps: false);
        b.Cylinder(p + new Vector3(0, 0.55f, 0), 4.35f, 4.35f, 0.1f, 20);
        b.Tile = CityAtlas.Water; b.Paint = White;
        b.Disc(p + new Vector3(0, 0.45f, 0), 4.05f, 20, Vector3.UnitY);
        b.Tile = CityAtlas.Concrete; b.Paint = stone;
        b.Cylinder(p, 0.45f, 0.35f, 1.6f, 10, caps: false);
        b.Cylinder(p + new Vector3(0, 1.5f, 0), 1.0f, 1.5f, 0.35f, 14);
        b.Tile = CityAtlas.Water; b.Paint = White;
        b.Disc(p + new Vector3(0, 1.86f, 0), 1.35f, 14, Vector3.UnitY);
        b.Paint = Color.White; b.Tile = 0;
        // The round basin becomes a square box as wide as its diameter, and the pillar with its
        // bowl a post 2 m high.
        Solid(p + new Vector3(0, 0.33f, 0), new Vector3(8.4f, 0.66f, 8.4f));
        Solid(p + new Vector3(0, 1f, 0), new Vector3(1f, 2f, 1f));
    }

    void Wall()
    {
        const float at = CityPlan.WallAt, h = 3.4f, t = 0.6f;
        var brick = new Color(236, 226, 220);
        var cap = new Color(210, 206, 198);
        for (int side = 0; side < 4; side++)
        {
            // Cut at the pitch, so each piece goes to a square near it and can be culled apart
            // from the rest.
            for (float s = -at; s < at - 0.01f; s += CityPlan.Pitch)
            {
                float e = MathF.Min(s + CityPlan.Pitch, at + t);
                float len = e - s, mid = (s + e) / 2;
                // Centres lie half a thickness outside WallAt, which puts the inner face exactly
                // on it, where the pavement ends.
                var (c, size) = side switch
                {
                    0 => (new Vector3(mid, CityPlan.Kerb + h / 2, -at - t / 2), new Vector3(len, h, t)),
                    1 => (new Vector3(mid, CityPlan.Kerb + h / 2, at + t / 2), new Vector3(len, h, t)),
                    2 => (new Vector3(-at - t / 2, CityPlan.Kerb + h / 2, mid), new Vector3(t, h, len)),
                    _ => (new Vector3(at + t / 2, CityPlan.Kerb + h / 2, mid), new Vector3(t, h, len)),
                };
                var b = At(new Vector2(c.X, c.Z));
                Box(b, c, size, CityAtlas.Brick, brick, 3.2f, BoxFaces.Sides);
                // Multiplying by (1, 0, 1) drops the wall's height, and the added vector gives a
                // cap 0.16 m high and 0.2 m wider across the wall. Its underside rests on the
                // wall's top.
                Box(b, c + new Vector3(0, h / 2 + 0.08f, 0), size * new Vector3(1, 0, 1) + new Vector3(side < 2 ? 0 : 0.2f, 0.16f, side < 2 ? 0.2f : 0), CityAtlas.Concrete, cap, 2f);
                // Pillars every stretch.
                var pillar = side < 2 ? new Vector3(s, c.Y + 0.2f, c.Z) : new Vector3(c.X, c.Y + 0.2f, s);
                // 0.4 m taller than the wall and raised by half of that, so it starts at the same
                // foot and rises above the cap.
                Box(b, pillar, new Vector3(0.9f, h + 0.4f, 0.9f), CityAtlas.Brick, Shade(brick, 0.92f), 3.2f, BoxFaces.All & ~BoxFaces.Bottom);
            }
        }
        // The wall, and higher, unseen walls that no jump gets over.
        float span = at * 2 + 2;
        foreach (var (c, s) in new[]
        {
            (new Vector3(0, 20, -at - 0.3f), new Vector3(span, 40, 0.6f)), (new Vector3(0, 20, at + 0.3f), new Vector3(span, 40, 0.6f)),
            (new Vector3(-at - 0.3f, 20, 0), new Vector3(0.6f, 40, span)), (new Vector3(at + 0.3f, 20, 0), new Vector3(0.6f, 40, span)),
        }) Solid(c, s);
    }

    /// <summary>Fields outside the wall and the towers and hills of the wider town, hazy in the fog.</summary>
    static Mesh OutskirtsMesh()
    {
        var b = new MeshBuilder();
        // Seeded from the plan's seed, so the skyline is the same on each run. Each draw moves the
        // sequence on: adding or reordering one changes all that follows, hills included.
        var r = new Random(CityPlan.Seed + 7);
        // Starts at the wall's outer face. The four rectangles leave a hole for the city, so the
        // grass does not lie under its roads at the same height.
        const float at = CityPlan.WallAt + 0.6f, far = 1400f;
        var grass = new Color(220, 236, 200);
        Ground(b, new Vector2(-far, -far), new Vector2(far, -at), 0, CityAtlas.Grass, grass, 6f);
        Ground(b, new Vector2(-far, at), new Vector2(far, far), 0, CityAtlas.Grass, grass, 6f);
        Ground(b, new Vector2(-far, -at), new Vector2(-at, at), 0, CityAtlas.Grass, grass, 6f);
        Ground(b, new Vector2(at, -at), new Vector2(far, at), 0, CityAtlas.Grass, grass, 6f);
        for (int i = 0; i < 70; i++)
        {
            float ang = (float)(r.NextDouble() * MathF.Tau);
            // Between 240 and 500 m from the centre. These towers have no collision boxes.
            float dist = 240f + (float)r.NextDouble() * 260f;
            var p = new Vector2(MathF.Sin(ang), MathF.Cos(ang)) * dist;
            // Multiplying two draws favours low towers: heights run from 12 to 82 m, with an
            // average of 29.5 m instead of 47.
            float w = 14f + (float)r.NextDouble() * 26f, d = 14f + (float)r.NextDouble() * 22f, h = 12f + (float)(r.NextDouble() * r.NextDouble()) * 70f;
            var tint = Color.Lerp(new Color(200, 206, 214), new Color(232, 220, 204), (float)r.NextDouble());
            int tile = r.NextDouble() < 0.5 ? CityAtlas.PanelWindow : CityAtlas.OfficeGlass;
            b.Tile = tile; b.Paint = tint;
            b.Box(new Vector3(p.X, h / 2, p.Y), new Vector3(w, h, d), new Vector2(3.3f, 3.2f), BoxFaces.Sides | BoxFaces.Top);
        }
        b.Tile = CityAtlas.Grass;
        for (int i = 0; i < 12; i++)
        {
            // One hill every 30 degrees, moved on by up to 0.3 rad (about 17 degrees), so they
            // keep their order round the horizon and leave no wide gap.
            float ang = MathF.Tau * i / 12f + (float)r.NextDouble() * 0.3f;
            var p = new Vector2(MathF.Sin(ang), MathF.Cos(ang)) * (700f + (float)r.NextDouble() * 250f);
            b.Paint = Color.Lerp(new Color(150, 180, 130), new Color(190, 200, 160), (float)r.NextDouble());
            // The centre is sunk 30 m, so just the upper part of the ball shows, with its top
            // between 80 and 170 m high.
            b.Ball(new Vector3(p.X, -30f, p.Y), new Vector3(220f + (float)r.NextDouble() * 160f, 110f + (float)r.NextDouble() * 90f, 200f), 6, 10);
        }
        return b.Build("outskirts");
    }

    /// <summary>A street light at its foot, its arm reaching out along +Z over the road.</summary>
    static Mesh StreetLightMesh()
    {
        // Built round an origin at the foot, which CityGround puts at the placement; its collision
        // box there covers the pole but not the arm.
        var b = new MeshBuilder();
        var iron = new Color(54, 66, 70);
        Box(b, new Vector3(0, 0.3f, 0), new Vector3(0.34f, 0.6f, 0.34f), CityAtlas.Plain, Shade(iron, 0.9f));
        b.Tile = CityAtlas.Plain; b.Paint = iron;
        // From 0.6 to 6.5 m, so that its top ends inside the arm, whose middle is at 6.45. Tile
        // and Paint are set anew above, as Box has just turned Paint white.
        b.Cylinder(new Vector3(0, 0.6f, 0), 0.1f, 0.07f, 5.9f, 8, caps: false);
        Box(b, new Vector3(0, 6.45f, 0.8f), new Vector3(0.1f, 0.1f, 1.7f), CityAtlas.Plain, iron);
        Box(b, new Vector3(0, 6.4f, 1.75f), new Vector3(0.46f, 0.2f, 0.8f), CityAtlas.Plain, iron);
        // Sits against the underside of the lamp head, which hides its top, so that face is left
        // out.
        Box(b, new Vector3(0, 6.28f, 1.75f), new Vector3(0.38f, 0.05f, 0.7f), CityAtlas.LampGlow, new Color(255, 246, 210), 1f, BoxFaces.Bottom | BoxFaces.Sides);
        return b.Build("street light");
    }

    static Mesh HydrantMesh()
    {
        var b = new MeshBuilder();
        var red = new Color(200, 36, 30);
        b.Tile = CityAtlas.Plain; b.Paint = Shade(red, 0.85f);
        b.Cylinder(Vector3.Zero, 0.2f, 0.2f, 0.08f, 10);
        b.Paint = red;
        // Each part starts at or slightly below the top of the one under it (0.08 to 0.58, then
        // 0.56 to 0.62), so the open ends stay hidden.
        b.Cylinder(new Vector3(0, 0.08f, 0), 0.14f, 0.13f, 0.5f, 10, caps: false);
        b.Cylinder(new Vector3(0, 0.56f, 0), 0.17f, 0.17f, 0.06f, 10);
        b.Ball(new Vector3(0, 0.62f, 0), new Vector3(0.13f, 0.11f, 0.13f), 3, 10);
        // One bar right through the body makes the outlets on both sides.
        Box(b, new Vector3(0, 0.4f, 0), new Vector3(0.46f, 0.1f, 0.1f), CityAtlas.Plain, Shade(red, 0.9f));
        Box(b, new Vector3(0, 0.38f, 0.12f), new Vector3(0.12f, 0.12f, 0.14f), CityAtlas.Plain, new Color(220, 190, 60));
        return b.Build("fire hydrant");
    }

    // ---- shadows --------------------------------------------------------------------------------

    /// <summary>
    /// Where the buildings, trees, cars and walls shade the ground under <see cref="Sun"/>: each
    /// shape's shadow is the outline of its footprint and of that footprint thrown along the sun by
    /// its height; the picture is then softened, and cleared under the buildings themselves so the
    /// foot of a sunlit wall is not darkened.
    /// </summary>
    static Sprite Shadows(CityPlan plan)
    {
        // 1024 pixels over 350 m make about 2.9 pixels per metre, or 0.34 m per pixel. In shade, 0
        // is full light and 1 full shadow.
        const int n = 1024;
        var shade = new float[n * n];
        float scale = n / ShadowSize.X;
        // How far a shadow moves over the ground per metre of height, about (-0.67, 0.56): the top
        // of a wall 10 m high falls 6.7 m to the west and 5.6 m to the north. Normalizing Sun does
        // not change it, since it is a ratio.
        var throwBy = new Vector2(Sun.X, Sun.Z) / -Sun.Y;

        void Polygon(Span<Vector2> pts, float strength)
        {
            var hull = Hull(pts);
            // Points that coincide or lie on one line leave an outline of fewer than three
            // corners, which has no area to paint.
            if (hull.Count < 3) return;
            float minX = hull.Min(p => p.X), maxX = hull.Max(p => p.X), minY = hull.Min(p => p.Y), maxY = hull.Max(p => p.Y);
            // The range is clipped to the picture; for a shape wholly outside it, start passes end
            // and the loops do nothing.
            int x0 = Math.Max(0, (int)((minX - ShadowMin.X) * scale)), x1 = Math.Min(n - 1, (int)((maxX - ShadowMin.X) * scale) + 1);
            int y0 = Math.Max(0, (int)((minY - ShadowMin.Y) * scale)), y1 = Math.Min(n - 1, (int)((maxY - ShadowMin.Y) * scale) + 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    // Tests the middle of the pixel, hence the half.
                    var p = new Vector2(ShadowMin.X + (x + 0.5f) / scale, ShadowMin.Y + (y + 0.5f) / scale);
                    if (!InsideConvex(hull, p)) continue;
                    ref float s = ref shade[y * n + x];
                    // The strongest shadow wins instead of adding up, so overlapping shadows do
                    // not darken twice and the order of painting does not matter.
                    if (strength > s) s = strength;
                }
        }
        void BoxShadow(Vector2 min, Vector2 max, float height, float strength)
        {
            Span<Vector2> pts = stackalloc Vector2[8];
            // The shadow of an upright box is the area its footprint sweeps while sliding by this
            // offset. The outline of the four corners before and after the slide is exactly that
            // area.
            var off = throwBy * height;
            pts[0] = min; pts[1] = new(max.X, min.Y); pts[2] = max; pts[3] = new(min.X, max.Y);
            for (int i = 0; i < 4; i++) pts[4 + i] = pts[i] + off;
            Polygon(pts, strength);
        }
        void Blob(Vector2 center, float radius, float strength)
        {
            Span<Vector2> pts = stackalloc Vector2[12];
            // Twelve points stand in for a circle; the blur hides the corners.
            for (int i = 0; i < 12; i++) pts[i] = center + new Vector2(MathF.Sin(MathF.Tau * i / 12), MathF.Cos(MathF.Tau * i / 12)) * radius;
            Polygon(pts, strength);
        }

        // A gabled roof counts as an extra 12% of the footprint's diagonal: 1.87 m for 10 m by 12
        // m. Flat roofs get 0.5 m for the parapet.
        foreach (var b in plan.Buildings) BoxShadow(b.Min, b.Max, b.Height + (b.Gabled ? b.Size.Length() * 0.12f : 0.5f), 1f);
        foreach (var t in plan.Trees)
        {
            // The crown's shadow alone, thrown from 0.55 of the tree's height and weaker than a
            // building's. Its centre is moved, not swept, so it does not reach back to the trunk.
            var c = new Vector2(t.Position.X, t.Position.Z) + throwBy * (t.Height * 0.55f);
            Blob(c, t.Crown * 0.95f, 0.75f);
        }
        foreach (var car in plan.Cars)
        {
            var p = new Vector2(car.At.Position.X, car.At.Position.Z);
            bool alongX = MathF.Abs(MathF.Sin(car.At.Yaw * MathX.Deg2Rad)) > 0.5f;
            var half = alongX ? new Vector2(2.2f, 0.95f) : new Vector2(0.95f, 2.2f);
            BoxShadow(p - half, p + half, car.Van ? 2.2f : 1.45f, 0.85f);
        }
        // Height is the crate's top above the road, so a crate stacked on another throws a longer
        // shadow.
        foreach (var c in plan.Crates)
            BoxShadow(new Vector2(c.Center.X - c.Size.X / 2, c.Center.Z - c.Size.Z / 2), new Vector2(c.Center.X + c.Size.X / 2, c.Center.Z + c.Size.Z / 2), c.Center.Y + c.Size.Y / 2, 0.9f);
        foreach (var l in plan.StreetLights) Blob(new Vector2(l.Position.X, l.Position.Z) + throwBy * 3f, 0.25f, 0.4f);
        const float at = CityPlan.WallAt;
        // The two strips along X take the corners. 3.6 m is about the height of the wall with its
        // kerb and cap.
        BoxShadow(new Vector2(-at - 0.6f, -at - 0.6f), new Vector2(at + 0.6f, -at), 3.6f, 1f);
        BoxShadow(new Vector2(-at - 0.6f, at), new Vector2(at + 0.6f, at + 0.6f), 3.6f, 1f);
        BoxShadow(new Vector2(-at - 0.6f, -at), new Vector2(-at, at), 3.6f, 1f);
        BoxShadow(new Vector2(at, -at), new Vector2(at + 0.6f, at), 3.6f, 1f);
        foreach (var (a, b) in plan.Hedges) BoxShadow(a, b, 1.2f, 0.8f);

        // The two passes together spread an edge by up to 3 pixels, about 1 m. They must come
        // before the clearing below, or the blur would carry shadow back into the footprints.
        Blur(shade, n, 2);
        Blur(shade, n, 1);
        // Under a building the ground is never seen, and a clear footprint keeps sunlit walls lit to their foot.
        foreach (var b in plan.Buildings)
        {
            // Ceiling at the start and -1 at the end keep to pixels that lie wholly inside the
            // footprint, so the ground just outside a wall keeps its shade.
            int x0 = Math.Max(0, (int)MathF.Ceiling((b.Min.X - ShadowMin.X) * scale)), x1 = Math.Min(n - 1, (int)((b.Max.X - ShadowMin.X) * scale) - 1);
            int y0 = Math.Max(0, (int)MathF.Ceiling((b.Min.Y - ShadowMin.Y) * scale)), y1 = Math.Min(n - 1, (int)((b.Max.Y - ShadowMin.Y) * scale) - 1);
            for (int y = y0; y <= y1; y++) for (int x = x0; x <= x1; x++) shade[y * n + x] = 0;
        }
        var sprite = new Sprite("ground shadow", n, n);
        for (int i = 0; i < n * n; i++)
        {
            // Clamped before the cast, since running sums can drift slightly out of range and a
            // byte would wrap. 0.75 becomes 191.
            byte v = (byte)(Math.Clamp(shade[i], 0f, 1f) * 255);
            sprite.Pixels[i * 4] = v; sprite.Pixels[i * 4 + 1] = v; sprite.Pixels[i * 4 + 2] = v; sprite.Pixels[i * 4 + 3] = 255;
        }
        return sprite;
    }

    /// <summary>
    /// A box blur in two passes, rows into tmp and columns back into a, so the caller's array is
    /// changed in place. The running sum makes the cost independent of the radius. Expects n * n
    /// values.
    /// </summary>
    static void Blur(float[] a, int n, int radius)
    {
        var tmp = new float[a.Length];
        float k = 1f / (2 * radius + 1);
        for (int y = 0; y < n; y++)
        {
            float sum = 0;
            // The window round pixel 0. Clamping repeats the edge pixel, so the border does not
            // darken or fade.
            for (int x = -radius; x <= radius; x++) sum += a[y * n + Math.Clamp(x, 0, n - 1)];
            for (int x = 0; x < n; x++)
            {
                tmp[y * n + x] = sum * k;
                // Moves the window one step: with radius 2, going from x = 0 to 1 adds pixel 3 and
                // drops pixel -2, which counts as pixel 0. The clamps must match the ones used for
                // the first sum.
                sum += a[y * n + Math.Min(n - 1, x + radius + 1)] - a[y * n + Math.Max(0, x - radius)];
            }
        }
        for (int x = 0; x < n; x++)
        {
            float sum = 0;
            for (int y = -radius; y <= radius; y++) sum += tmp[Math.Clamp(y, 0, n - 1) * n + x];
            for (int y = 0; y < n; y++)
            {
                a[y * n + x] = sum * k;
                sum += tmp[Math.Min(n - 1, y + radius + 1) * n + x] - tmp[Math.Max(0, y - radius) * n + x];
            }
        }
    }

    /// <summary>The convex outline of some points, going round counter-clockwise (monotone chain).</summary>
    static List<Vector2> Hull(Span<Vector2> pts)
    {
        // Copies the points and sorts them by X, then Y, which the chain relies on. Expects at
        // least one point; the callers give 8 or 12.
        var p = pts.ToArray().OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        var h = new List<Vector2>();
        // Positive when o, a, b turn left, zero when they lie on one line.
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        // The lower chain, left to right. Popping on <= 0 drops right turns as well as points on a
        // straight line and duplicates.
        foreach (var v in p) { while (h.Count >= 2 && Cross(h[^2], h[^1], v) <= 0) h.RemoveAt(h.Count - 1); h.Add(v); }
        // Keeps the way back from popping the last point of the lower chain, where the upper one
        // starts.
        int lower = h.Count + 1;
        for (int i = p.Length - 2; i >= 0; i--) { var v = p[i]; while (h.Count >= lower && Cross(h[^2], h[^1], v) <= 0) h.RemoveAt(h.Count - 1); h.Add(v); }
        // The upper chain ends on the starting point, which is already first in the list. The unit
        // square gives (0,0), (1,0), (1,1), (0,1).
        h.RemoveAt(h.Count - 1);
        return h;
    }

    /// <summary>
    /// True when p is on the left of, or on, each edge. This works only for an outline going
    /// counter-clockwise, as Hull returns it; the other way round, inner points would be refused.
    /// </summary>
    static bool InsideConvex(List<Vector2> hull, Vector2 p)
    {
        for (int i = 0; i < hull.Count; i++)
        {
            // The remainder joins the last corner to the first to close the outline.
            var a = hull[i]; var b = hull[(i + 1) % hull.Count];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0) return false;
        }
        return true;
    }
}
