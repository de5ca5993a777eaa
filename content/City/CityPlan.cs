// content/City: the city levels. CityScenes builds the levels; CityPlan (this file) lays out the
// streets and buildings; CityMeshes, CityGround and CityAtlas make their meshes, ground and textures;
// Characters the bystanders.
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Content;

public enum District { Downtown, Residential, Warehouses, Plaza, Park }

public enum Facade { Brick, Office, Panel, Plaster, Warehouse }

/// <summary>A building: its footprint (x, z), height, face and roof.</summary>
public sealed record Building(Vector2 Min, Vector2 Max, float Height, Facade Facade, Color Tint, bool Gabled, District District)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    /// <summary>Which side faces the street: 0 −Z, 1 +X, 2 +Z, 3 −X.</summary>
    public int Front;
    public bool IsDiner;
}

/// <summary>Where something stands: position (feet on the ground) and the way it faces (degrees, +Z is 0).</summary>
public readonly record struct Placement(Vector3 Position, float Yaw);

public sealed record ParkedCar(Placement At, Color Paint, bool Van);
/// <summary>A level's own car: where it waits at the kerb, and how far ahead of it the kerb lane is free of parked cars.</summary>
public readonly record struct StartCar(Placement At, float ClearRun);
public sealed record Tree(Vector3 Position, float Height, float Crown, Color Leaves);
public sealed record Crate(Vector3 Center, Vector3 Size, float Yaw, Color Paint, int Tile);

/// <summary>
/// The small city, laid out by one seeded generator so that every run and every scene that
/// stands in it gets the same streets: a 5 × 5 grid of blocks, 46 m of lots each with a 2.5 m
/// pavement around them, between 9 m roads. Downtown towers fill the middle, houses with
/// gardens the west and south, warehouses and yards the east edge; the centre block is the
/// plaza with the diner and a fountain, one block north-west of it the park. A wall runs round
/// the outer ring road. X runs east, Z north; the plaza is at the origin.
/// </summary>
public sealed class CityPlan
{
    public const int Seed = 19391;
    public const int Columns = 5, Rows = 5;
    public const float Pitch = 60f, Road = 9f, Walk = 2.5f, Kerb = 0.15f;
    public const float Lot = Pitch - Road - 2 * Walk;   // 46 m of building lots in a block
    public const float Half = Columns * Pitch / 2f;      // street lines run from −Half to +Half
    /// <summary>The outer wall stands this far from the middle on each side.</summary>
    public const float WallAt = Half + Road / 2f + 6f;
    public const float FloorHeight = 3.2f;

    public readonly List<Building> Buildings = new();
    public readonly List<Tree> Trees = new();
    public readonly List<Placement> StreetLights = new();
    public readonly List<Placement> Hydrants = new();
    public readonly List<ParkedCar> Cars = new();
    public readonly List<Placement> Benches = new();
    public readonly List<Crate> Crates = new();
    public readonly List<(Vector2 a, Vector2 b)> Fences = new();
    public readonly List<(Vector2 min, Vector2 max)> Hedges = new();
    public readonly List<(Vector2 min, Vector2 max)> Paths = new();
    public readonly Dictionary<string, Placement> Places = new();
    /// <summary>The car each story level needs, by the level's scene name.</summary>
    public readonly Dictionary<string, StartCar> StartCars = new();
    public Vector2 Fountain;

    static readonly (int col, int row) PlazaBlock = (2, 2), ParkBlock = (1, 3);

    public static District DistrictOf(int col, int row)
    {
        if ((col, row) == PlazaBlock) return District.Plaza;
        if ((col, row) == ParkBlock) return District.Park;
        if (col == Columns - 1) return District.Warehouses;
        if (col == 0 || row == 0) return District.Residential;
        return District.Downtown;
    }

    /// <summary>X (or Z) of street line <paramref name="i"/> (0 to 5).</summary>
    public static float Line(int i) => -Half + i * Pitch;

    /// <summary>The raised part of a block (pavement and lots), kerb to kerb.</summary>
    public static (Vector2 min, Vector2 max) BlockRect(int col, int row)
    {
        var min = new Vector2(Line(col) + Road / 2, Line(row) + Road / 2);
        return (min, min + new Vector2(Pitch - Road));
    }

    /// <summary>The lots of a block, inside its pavement.</summary>
    public static (Vector2 min, Vector2 max) LotRect(int col, int row)
    {
        var (min, max) = BlockRect(col, row);
        return (min + new Vector2(Walk), max - new Vector2(Walk));
    }

    /// <summary>Whether a ground point is on a road (between kerbs), inside the wall.</summary>
    public static bool OnRoad(Vector2 p)
    {
        if (MathF.Abs(p.X) > WallAt || MathF.Abs(p.Y) > WallAt) return false;
        bool NearLine(float v)
        {
            for (int i = 0; i <= Columns; i++) if (MathF.Abs(v - Line(i)) <= Road / 2) return true;
            return false;
        }
        return NearLine(p.X) || NearLine(p.Y);
    }

    public bool InsideBuilding(Vector2 p, float margin = 0f)
    {
        foreach (var b in Buildings)
            if (p.X > b.Min.X - margin && p.X < b.Max.X + margin && p.Y > b.Min.Y - margin && p.Y < b.Max.Y + margin) return true;
        return false;
    }

    static readonly Color[] brickTints = { new(255, 255, 255), new(236, 214, 200), new(214, 196, 190), new(250, 236, 224) };
    static readonly Color[] officeTints = { new(255, 255, 255), new(226, 236, 246), new(236, 232, 220), new(214, 226, 220) };
    static readonly Color[] panelTints = { new(255, 255, 255), new(240, 226, 200), new(220, 226, 232), new(244, 214, 190), new(210, 220, 200) };
    static readonly Color[] plasterTints = { new(255, 255, 255), new(250, 224, 210), new(224, 236, 214), new(255, 236, 190), new(230, 220, 240) };
    static readonly Color[] shedTints = { new(176, 190, 204), new(150, 176, 150), new(204, 150, 120), new(214, 214, 206) };
    static readonly Color[] carPaints =
    {
        new(200, 40, 40), new(30, 70, 150), new(230, 230, 226), new(30, 30, 34), new(120, 124, 130), new(40, 110, 70),
        new(230, 180, 40), new(150, 30, 40), new(90, 140, 190), new(210, 120, 40),
    };
    static readonly Color[] crateTints = { new(190, 60, 50), new(50, 90, 160), new(60, 130, 80), new(220, 140, 50), new(200, 200, 200) };
    static readonly Color[] leafTints = { new(255, 255, 255), new(230, 250, 220), new(255, 240, 200), new(210, 240, 210) };

    static T Pick<T>(Random r, T[] from) => from[r.Next(from.Length)];
    static float Range(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);

    public static CityPlan Generate(int seed = Seed)
    {
        var plan = new CityPlan();
        var r = new Random(seed);
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                switch (DistrictOf(col, row))
                {
                    case District.Downtown: plan.Downtown(r, col, row); break;
                    case District.Residential: plan.Houses(r, col, row); break;
                    case District.Warehouses: plan.Yards(r, col, row); break;
                    case District.Plaza: plan.Plaza(r, col, row); break;
                    case District.Park: plan.Park(r, col, row); break;
                }
            }
        plan.Street(r);
        plan.PlacePeople();
        return plan;
    }

    // ---- districts ------------------------------------------------------------------------------

    /// <summary>Splits a length into 2 or 3 parts of at least <paramref name="least"/> each.</summary>
    static List<float> Split(Random r, float length, int parts, float least)
    {
        var cuts = new List<float> { 0 };
        float left = length;
        for (int i = parts; i > 1; i--)
        {
            float most = left - least * (i - 1);
            float share = Range(r, least, MathF.Max(least, MathF.Min(most, left / i * 1.35f)));
            cuts.Add(cuts[^1] + share);
            left -= share;
        }
        cuts.Add(length);
        return cuts;
    }

    void Downtown(Random r, int col, int row)
    {
        var (min, max) = LotRect(col, row);
        var size = max - min;
        int nx = r.Next(2, 4), nz = r.Next(2, 3);
        var xs = Split(r, size.X, nx, 12f);
        var zs = Split(r, size.Y, nz, 14f);
        // Towers rise toward the middle of the city.
        float centrality = 1f - (MathF.Abs(col - 2) + MathF.Abs(row - 2.5f)) / 4.5f;
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                var a = min + new Vector2(xs[i], zs[k]);
                var b = min + new Vector2(xs[i + 1], zs[k + 1]);
                // Narrow alleys between some of the buildings.
                if (i > 0 && r.NextDouble() < 0.4) a.X += 2.5f;
                if (k > 0 && r.NextDouble() < 0.3) a.Y += 2.5f;
                int floors = 3 + (int)(r.NextDouble() * (4 + 9 * MathX.Clamp01(centrality)));
                float h = 4.2f + floors * FloorHeight;
                double f = r.NextDouble();
                var facade = f < 0.42 ? Facade.Office : f < 0.75 ? Facade.Panel : Facade.Brick;
                var tint = facade switch { Facade.Office => Pick(r, officeTints), Facade.Panel => Pick(r, panelTints), _ => Pick(r, brickTints) };
                var bld = new Building(a, b, h, facade, tint, false, District.Downtown) { Front = FrontOf(a, b, min, max) };
                Buildings.Add(bld);
            }
        // A few trees along the pavement.
        StreetTrees(r, col, row, 0.35);
    }

    static int FrontOf(Vector2 a, Vector2 b, Vector2 lotMin, Vector2 lotMax)
    {
        // The side that lies on the lot's edge (and so on the pavement); south first.
        if (a.Y <= lotMin.Y + 0.1f) return 0;
        if (b.Y >= lotMax.Y - 0.1f) return 2;
        if (b.X >= lotMax.X - 0.1f) return 1;
        return 3;
    }

    void Houses(Random r, int col, int row)
    {
        var (min, max) = LotRect(col, row);
        const float depth = 11f;
        // Rows of houses on the south and north sides, shorter rows on the west and east between them.
        void RowAlong(float x0, float x1, float z0, float z1, int front, bool alongX)
        {
            float at = alongX ? x0 : z0, end = alongX ? x1 : z1;
            while (end - at > 8f)
            {
                float w = MathF.Min(Range(r, 9f, 14f), end - at);
                if (end - at - w < 8f) w = end - at;
                float gap = r.NextDouble() < 0.7 ? Range(r, 1.5f, 3.5f) : 0f;
                Vector2 a, b;
                if (alongX) { a = new Vector2(at, z0); b = new Vector2(at + w - gap, z1); }
                else { a = new Vector2(x0, at); b = new Vector2(x1, at + w - gap); }
                int floors = r.Next(2, 4);
                bool plaster = r.NextDouble() < 0.45;
                var bld = new Building(a, b, 0.4f + floors * FloorHeight, plaster ? Facade.Plaster : Facade.Brick,
                    plaster ? Pick(r, plasterTints) : Pick(r, brickTints), r.NextDouble() < 0.8, District.Residential) { Front = front };
                Buildings.Add(bld);
                at += w;
            }
        }
        RowAlong(min.X, max.X, min.Y, min.Y + depth, 0, true);
        RowAlong(min.X, max.X, max.Y - depth, max.Y, 2, true);
        RowAlong(min.X, min.X + depth, min.Y + depth + 1, max.Y - depth - 1, 3, false);
        RowAlong(max.X - depth, max.X, min.Y + depth + 1, max.Y - depth - 1, 1, false);
        // Gardens in the middle.
        for (int i = 0; i < 4; i++)
        {
            var p = new Vector2(Range(r, min.X + depth + 3, max.X - depth - 3), Range(r, min.Y + depth + 3, max.Y - depth - 3));
            Trees.Add(new Tree(new Vector3(p.X, Kerb, p.Y), Range(r, 5f, 8f), Range(r, 1.8f, 2.8f), Pick(r, leafTints)));
        }
        StreetTrees(r, col, row, 0.8);
    }

    void Yards(Random r, int col, int row)
    {
        var (min, max) = LotRect(col, row);
        // Two sheds, one behind the other, with the yard and its containers between them and the road.
        float w = Range(r, 30f, 38f), d = Range(r, 15f, 18f);
        var a1 = new Vector2(max.X - w, max.Y - d);
        Buildings.Add(new Building(a1, a1 + new Vector2(w, d), Range(r, 8f, 10.5f), Facade.Warehouse, Pick(r, shedTints), true, District.Warehouses) { Front = 0 });
        float w2 = Range(r, 22f, 30f), d2 = Range(r, 12f, 15f);
        var a2 = new Vector2(max.X - w2, min.Y);
        Buildings.Add(new Building(a2, a2 + new Vector2(w2, d2), Range(r, 7f, 9f), Facade.Warehouse, Pick(r, shedTints), true, District.Warehouses) { Front = 2 });
        // Containers in the yard, some stacked.
        int n = r.Next(3, 6);
        for (int i = 0; i < n; i++)
        {
            float x = min.X + 4f + i * 3.2f;
            float z = min.Y + Range(r, 18f, 24f);
            var tint = Pick(r, crateTints);
            Crates.Add(new Crate(new Vector3(x, Kerb + 1.3f, z), new Vector3(2.5f, 2.6f, 6.1f), 0, tint, CityAtlas.ContainerRibs));
            if (r.NextDouble() < 0.4) Crates.Add(new Crate(new Vector3(x, Kerb + 3.9f, z), new Vector3(2.5f, 2.6f, 6.1f), 0, Pick(r, crateTints), CityAtlas.ContainerRibs));
        }
        // Pallets of crates near the doors.
        for (int i = 0; i < 4; i++)
            Crates.Add(new Crate(new Vector3(a1.X + 3 + i * 6, Kerb + 0.5f, a1.Y - 2.5f), new Vector3(1.2f, 1f, 1.2f), Range(r, -10, 10), new Color(190, 150, 100), CityAtlas.Planks));
        // A wooden fence on the west side of the yard, open where the road comes in.
        Fences.Add((new Vector2(min.X, min.Y + d2 + 2), new Vector2(min.X, min.Y + 16)));
        Fences.Add((new Vector2(min.X, min.Y + 30), new Vector2(min.X, max.Y - d - 2)));
    }

    void Plaza(Random r, int col, int row)
    {
        var (min, max) = LotRect(col, row);
        var mid = (min + max) * 0.5f;
        Fountain = mid;
        // The diner on the north edge, its door to the square.
        var a = new Vector2(mid.X - 8f, max.Y - 10f);
        Buildings.Add(new Building(a, a + new Vector2(16f, 10f), 4.6f, Facade.Panel, new Color(250, 240, 226), false, District.Plaza) { Front = 0, IsDiner = true });
        // Trees round the square and benches facing the fountain.
        for (int i = 0; i < 8; i++)
        {
            float ang = MathF.Tau * (i + 0.5f) / 8f;
            var p = mid + new Vector2(MathF.Sin(ang), MathF.Cos(ang)) * 15f;
            if (p.Y > max.Y - 12f) continue;
            Trees.Add(new Tree(new Vector3(p.X, Kerb, p.Y), Range(r, 6f, 8f), Range(r, 2.2f, 2.8f), Pick(r, leafTints)));
        }
        for (int i = 0; i < 4; i++)
        {
            float ang = MathF.Tau * i / 4f + MathF.PI / 4;
            var p = mid + new Vector2(MathF.Sin(ang), MathF.Cos(ang)) * 8.5f;
            Benches.Add(new Placement(new Vector3(p.X, Kerb, p.Y), ang * MathX.Rad2Deg + 180f));
        }
    }

    void Park(Random r, int col, int row)
    {
        var (min, max) = LotRect(col, row);
        var mid = (min + max) * 0.5f;
        // Two crossing paths and a low hedge round the lawn, open where the paths meet the pavement.
        Paths.Add((new Vector2(mid.X - 2f, min.Y), new Vector2(mid.X + 2f, max.Y)));
        Paths.Add((new Vector2(min.X, mid.Y - 2f), new Vector2(max.X, mid.Y + 2f)));
        const float t = 0.8f;
        Hedges.Add((new Vector2(min.X, min.Y), new Vector2(mid.X - 3f, min.Y + t)));
        Hedges.Add((new Vector2(mid.X + 3f, min.Y), new Vector2(max.X, min.Y + t)));
        Hedges.Add((new Vector2(min.X, max.Y - t), new Vector2(mid.X - 3f, max.Y)));
        Hedges.Add((new Vector2(mid.X + 3f, max.Y - t), new Vector2(max.X, max.Y)));
        Hedges.Add((new Vector2(min.X, min.Y + t), new Vector2(min.X + t, mid.Y - 3f)));
        Hedges.Add((new Vector2(min.X, mid.Y + 3f), new Vector2(min.X + t, max.Y - t)));
        Hedges.Add((new Vector2(max.X - t, min.Y + t), new Vector2(max.X, mid.Y - 3f)));
        Hedges.Add((new Vector2(max.X - t, mid.Y + 3f), new Vector2(max.X, max.Y - t)));
        int placed = 0;
        for (int tries = 0; tries < 200 && placed < 26; tries++)
        {
            var p = new Vector2(Range(r, min.X + 3, max.X - 3), Range(r, min.Y + 3, max.Y - 3));
            if (MathF.Abs(p.X - mid.X) < 4.5f || MathF.Abs(p.Y - mid.Y) < 4.5f) continue; // keep the paths clear
            if (Trees.Any(tr => Vector2.Distance(new Vector2(tr.Position.X, tr.Position.Z), p) < 5.5f)) continue;
            Trees.Add(new Tree(new Vector3(p.X, Kerb, p.Y), Range(r, 6f, 10f), Range(r, 2.2f, 3.4f), Pick(r, leafTints)));
            placed++;
        }
        for (int i = 0; i < 4; i++)
        {
            var dir = i switch { 0 => new Vector2(1, 0), 1 => new Vector2(-1, 0), 2 => new Vector2(0, 1), _ => new Vector2(0, -1) };
            var side = new Vector2(dir.Y, -dir.X);
            var p = mid + dir * 9f + side * 3.2f;
            float yaw = MathF.Atan2(-side.X, -side.Y) * MathX.Rad2Deg;
            Benches.Add(new Placement(new Vector3(p.X, Kerb, p.Y), yaw));
        }
    }

    void StreetTrees(Random r, int col, int row, double chance)
    {
        var (min, max) = BlockRect(col, row);
        for (int side = 0; side < 4; side++)
            for (float t = 8f; t < Pitch - Road - 8f; t += 11f)
            {
                if (r.NextDouble() > chance) continue;
                Vector2 p = side switch
                {
                    0 => new Vector2(min.X + t, min.Y + 1.1f),
                    1 => new Vector2(max.X - 1.1f, min.Y + t),
                    2 => new Vector2(min.X + t, max.Y - 1.1f),
                    _ => new Vector2(min.X + 1.1f, min.Y + t),
                };
                Trees.Add(new Tree(new Vector3(p.X, Kerb, p.Y), Range(r, 5f, 7f), Range(r, 1.5f, 2.1f), Pick(r, leafTints)));
            }
    }

    // ---- the streets ----------------------------------------------------------------------------

    bool Clear(Vector2 p, float room)
    {
        foreach (var t in Trees) if (Vector2.Distance(new Vector2(t.Position.X, t.Position.Z), p) < room) return false;
        foreach (var l in StreetLights) if (Vector2.Distance(new Vector2(l.Position.X, l.Position.Z), p) < room) return false;
        foreach (var h in Hydrants) if (Vector2.Distance(new Vector2(h.Position.X, h.Position.Z), p) < room) return false;
        return true;
    }

    void Street(Random r)
    {
        float kerbOffset = Road / 2 + 0.55f;
        // Street lights: one on each stretch of street between crossings, on alternate sides.
        for (int i = 0; i <= Columns; i++)
            for (int j = 0; j < Rows; j++)
            {
                float mid = Line(j) + Pitch / 2;
                bool east = (i + j) % 2 == 0;
                if (i == 0) east = true;
                if (i == Columns) east = false;
                // Along a north-south street (x = line i): the arm reaches over the road.
                var p = new Vector3(Line(i) + (east ? kerbOffset : -kerbOffset), Kerb, mid + 6f);
                RemoveTreesNear(new Vector2(p.X, p.Z), 3f);
                StreetLights.Add(new Placement(p, east ? -90f : 90f));
                bool north = (i + j) % 2 == 1;
                if (i == 0) north = true;
                if (i == Columns) north = false;
                var q = new Vector3(mid - 6f, Kerb, Line(i) + (north ? kerbOffset : -kerbOffset));
                RemoveTreesNear(new Vector2(q.X, q.Z), 3f);
                StreetLights.Add(new Placement(q, north ? 180f : 0f));
            }
        // A fire hydrant near one corner of every block.
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                var (min, max) = BlockRect(col, row);
                var corner = (col + row) % 2 == 0 ? new Vector2(min.X + 4f, min.Y + 0.7f) : new Vector2(max.X - 0.7f, max.Y - 4f);
                RemoveTreesNear(corner, 2f);
                Hydrants.Add(new Placement(new Vector3(corner.X, Kerb, corner.Y), (float)(r.NextDouble() * 360)));
            }
        // Cars parked along the kerbs, never near a crossing.
        for (int i = 0; i <= Columns; i++)
            for (int j = 0; j < Rows; j++)
                for (int side = -1; side <= 1; side += 2)
                {
                    if (r.NextDouble() < 0.35) continue;
                    float start = Line(j) + Road / 2 + 9f, end = Line(j + 1) - Road / 2 - 9f;
                    float at = start + Range(r, 0f, 6f);
                    while (at + 5f < end)
                    {
                        if (r.NextDouble() < 0.55)
                        {
                            bool vertical = r.NextDouble() < 0.5;
                            var paint = Pick(r, carPaints);
                            bool van = r.NextDouble() < 0.15;
                            float off = side * (Road / 2 - 1.15f);
                            // On a north-south street the car points north or south; on an east-west one, east or west.
                            Placement p = vertical
                                ? new Placement(new Vector3(Line(i) + off, 0, at + 2.4f), side > 0 ? 0f : 180f)
                                : new Placement(new Vector3(at + 2.4f, 0, Line(i) + off), side > 0 ? 270f : 90f);
                            Cars.Add(new ParkedCar(p, paint, van));
                        }
                        at += Range(r, 6.5f, 11f);
                    }
                }
    }

    void RemoveTreesNear(Vector2 p, float room) => Trees.RemoveAll(t => Vector2.Distance(new Vector2(t.Position.X, t.Position.Z), p) < room);

    void PlacePeople()
    {
        var (pmin, pmax) = LotRect(PlazaBlock.col, PlazaBlock.row);
        var mid = (pmin + pmax) * 0.5f;
        var diner = Buildings.First(b => b.IsDiner);
        // Jemmy waits by the diner's door; Sam comes in from the south side of the square.
        Places["Jemmy"] = new Placement(new Vector3(diner.Center.X + 3.5f, Kerb, diner.Min.Y - 2.2f), 200f);
        Places["3DSmallCity"] = new Placement(new Vector3(mid.X - 3f, Kerb, pmin.Y - 0.5f), 20f);
        // The smuggler keeps to a warehouse yard on the east side.
        var (wmin, _) = LotRect(Columns - 1, 1);
        Places["Smuggler"] = new Placement(new Vector3(wmin.X + 6f, Kerb, wmin.Y + 27f), 250f);
        // Level two starts among the houses in the west, level three in the yards, the VR game in the park.
        var (hmin, hmax) = BlockRect(0, 2);
        Places["LevelTwo"] = new Placement(new Vector3(hmax.X - 1.2f, Kerb, (hmin.Y + hmax.Y) / 2f), 0f); // looking up the street
        var (ymin, ymax) = BlockRect(Columns - 1, 3);
        // At the north end of the yard's gate, looking in between the containers and the shed (in the middle of the gate a container stands in his face).
        Places["LevelThree"] = new Placement(new Vector3(ymin.X + 1.25f, Kerb, (ymin.Y + ymax.Y) / 2f + 4.3f), 90f);
        var (kmin, kmax) = LotRect(ParkBlock.col, ParkBlock.row);
        Places["HelloCardboard"] = new Placement(new Vector3((kmin.X + kmax.X) / 2f, Kerb, (kmin.Y + kmax.Y) / 2f - 6f), 0f);
        Places["Diner"] = new Placement(new Vector3(diner.Center.X, Kerb, diner.Min.Y), 180f);
        // The orbit camera swings round a starting Sam at 3.5 m: no parked car stands in its way there.
        foreach (var start in new[] { "3DSmallCity", "LevelTwo", "LevelThree" })
        {
            var at = Places[start].Position;
            Cars.RemoveAll(c => Vector2.Distance(new Vector2(c.At.Position.X, c.At.Position.Z), new Vector2(at.X, at.Z)) < 7f);
        }
        // In level three's first yard the way to the weapons runs along the shed: the pallet that
        // stood a body's width from a container's end there stands back against the shed's wall.
        var (l3min, _) = LotRect(Columns - 1, 3);
        int pallet = Crates.FindIndex(c => c.Size.Y < 1.5f && Vector2.Distance(new Vector2(c.Center.X, c.Center.Z), new Vector2(l3min.X + 12f, l3min.Y + 27.5f)) < 2.5f);
        if (pallet >= 0) Crates[pallet] = Crates[pallet] with { Center = Crates[pallet].Center + new Vector3(0, 0, 1.2f) };
        // Each level's car waits on the near side of the street it leaves by, facing the way to the
        // level's destination, and the kerb lane ahead of it is empty as far as the first turn: a
        // first drive straight off the kerb meets nothing, and nobody has to turn round in the street.
        // The city: east along the plaza's south street, to the smuggler's yards.
        StartCars["3DSmallCity"] = Kerbside(Line(2), alongX: true, heading: 1, at: -5f, clearTo: Line(4) + Road / 2 + 12f);
        // Level two: south from the houses, to the turn into Jonas' street.
        StartCars["LevelTwo"] = Kerbside(Line(1), alongX: false, heading: -1, at: 7f, clearTo: Line(1) + Road / 2);
        // Level three: south down the east street, the whole way to the boss's yard.
        StartCars["LevelThree"] = Kerbside(Line(4), alongX: false, heading: -1, at: 70f, clearTo: Line(0) + Pitch / 2 - 5f);
    }

    /// <summary>
    /// A car at the kerb of street line <paramref name="line"/> (a street along X, or along Z), on the
    /// right-hand side for <paramref name="heading"/> (+1 toward growing X or Z, −1 the other way),
    /// <paramref name="at"/> along it; the parked cars in its lane up to <paramref name="clearTo"/> go.
    /// </summary>
    StartCar Kerbside(float line, bool alongX, int heading, float at, float clearTo)
    {
        // Driving east the kerb is to the south; west, north; north, east; south, west.
        int side = alongX ? -heading : heading;
        float across = line + side * (Road / 2 - 1.15f);
        var p = alongX ? new Vector3(at, 0, across) : new Vector3(across, 0, at);
        float yaw = alongX ? (heading > 0 ? 90f : 270f) : (heading > 0 ? 0f : 180f);
        float run = (clearTo - at) * heading;
        Cars.RemoveAll(c =>
        {
            var q = c.At.Position;
            float along = ((alongX ? q.X : q.Z) - at) * heading, off = MathF.Abs((alongX ? q.Z : q.X) - across);
            return off < 1.5f && along > -6f && along < run + 3f;
        });
        return new StartCar(new Placement(p, yaw), run);
    }
}
