using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// A marker on the maps (an enemy, a person to meet, a destination). In the default palette it is
/// a disc of its own colour; in the colour-blind-safe palette each kind takes a colour of a set
/// that stays apart without red and green, and a shape of its own (a triangle for danger, a square
/// for a place, a diamond for a person or a thing to take), so that nothing rests on colour alone.
/// </summary>
public class MapMarker : Component
{
    public enum Kinds { Danger, Place, Person, Other }

    public Color colour = Color.White;
    public float size = 5f;
    public MeshVisual? visual;

    GameSettings.MarkerPalettes built = (GameSettings.MarkerPalettes)(-1);
    readonly Action changed;

    public MapMarker() => changed = Rebuild;

    /// <summary>The kind a default colour stands for: reds are danger, blues places, yellows people and things.</summary>
    public static Kinds KindOf(Color c)
    {
        if (c.R > 180 && c.G < 120 && c.B < 120) return Kinds.Danger;
        if (c.B > 180 && c.R < 140) return Kinds.Place;
        if (c.R > 180 && c.G > 150 && c.B < 120) return Kinds.Person;
        return Kinds.Other;
    }

    /// <summary>The colour and the number of corners (0 a disc) a marker of <paramref name="kind"/> shows in <paramref name="palette"/>.</summary>
    public static (Color colour, int corners) Look(Kinds kind, Color own, GameSettings.MarkerPalettes palette)
    {
        if (palette == GameSettings.MarkerPalettes.Default) return (own, 0);
        return kind switch
        {
            Kinds.Danger => (new Color(213, 94, 0), 3),      // vermilion
            Kinds.Place => (new Color(86, 180, 233), 4),      // sky blue, a square
            Kinds.Person => (new Color(240, 228, 66), 5),     // yellow, a diamond
            _ => (own, 0),
        };
    }

    protected override void OnCreated()
    {
        GameSettings.MarkerPaletteChanged += changed;
        // Made hidden (an enemy still to come), it may have missed a change of palette.
        Rebuild();
    }

    protected override void OnDestroyed() => GameSettings.MarkerPaletteChanged -= changed;

    Mesh? ownMesh;

    /// <summary>Shapes the marker for the palette in use; a marker made with a mesh of its own keeps it in the default palette.</summary>
    public void Rebuild()
    {
        if (visual == null || built == GameSettings.MarkerPalette) return;
        if (built == (GameSettings.MarkerPalettes)(-1)) ownMesh = visual.Mesh;
        built = GameSettings.MarkerPalette;
        if (built == GameSettings.MarkerPalettes.Default && ownMesh != null) { visual.Mesh = ownMesh; return; }
        var (c, corners) = Look(KindOf(colour), colour, built);
        var b = new MeshBuilder { Paint = c };
        if (corners == 0) b.Disc(Vector3.Zero, size, 16, Vector3.UnitY);
        else Polygon(b, corners, size * 1.25f);
        visual.Mesh = b.Build(Object.Name);
    }

    /// <summary>A flat shape seen from above: a triangle nose up the map, a square, or a square on its corner (five stands for the diamond).</summary>
    static void Polygon(MeshBuilder b, int corners, float r)
    {
        int n = corners == 5 ? 4 : corners;
        float turn = corners switch { 3 => MathF.PI / 2, 4 => MathF.PI / 4, _ => 0f };
        // A dark rim under the shape keeps it apart from a ground of the same brightness.
        Fan(b, n, r * 1.25f, turn, new Color(20, 20, 24), -0.05f);
        Fan(b, n, r, turn, b.Paint, 0f);
    }

    static void Fan(MeshBuilder b, int n, float r, float turn, Color c, float y)
    {
        int centre = b.Vertex(new Vector3(0, y, 0), Vector3.UnitY, Vector2.Zero, c);
        var ring = new int[n];
        for (int i = 0; i < n; i++)
        {
            float a = turn + i * MathF.Tau / n;
            ring[i] = b.Vertex(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), Vector3.UnitY, Vector2.Zero, c);
        }
        for (int i = 0; i < n; i++) b.Triangle(centre, ring[i], ring[(i + 1) % n], Vector3.UnitY);
    }
}
