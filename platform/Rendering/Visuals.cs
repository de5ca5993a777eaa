using System.Numerics;

namespace SmallCity.Platform;

/// <summary>How a mesh's surface looks: its texture, tint and how light, fog and shadow touch it.</summary>
public sealed class Material
{
    public string Name { get; }
    /// <summary>The picture on the surface; none is plain white (vertex colours alone).</summary>
    public Sprite? Texture;
    /// <summary>
    /// When above 0 the texture is a square grid of this many tiles a side, and each vertex's
    /// texture coordinates repeat inside its own tile (<see cref="MeshBuilder.Tile"/>), so one
    /// picture serves many repeating surfaces and a whole city draws with one material.
    /// </summary>
    public int AtlasTiles;
    public Color Tint = Color.White;
    /// <summary>Off: the colour is shown as it is, without sun or ambient light.</summary>
    public bool Lit = true;
    public bool Fog = true;
    /// <summary>Drawn after the solid surfaces, blended by alpha, without writing depth.</summary>
    public bool Transparent;
    /// <summary>0..1: how much of the colour glows whatever the light.</summary>
    public float Glow;
    /// <summary>Darkened where the scene's ground shadow falls (near the ground).</summary>
    public bool ReceivesShadow = true;
    /// <summary>Both sides of each face are drawn (leaves, signs, flags).</summary>
    public bool TwoSided;

    // Ids order the draws by material; content keeps materials between scenes, so they stay unique for the process.
    [KeptAcrossResets] static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);

    public Material(string name) { Name = name; }

    public override string ToString() => Name;
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshVisual : Component
{
    internal static readonly List<MeshVisual> all = new();

    public Mesh? Mesh;
    public Material? Material;
    /// <summary>The object never moves: its world box is worked out once.</summary>
    public bool Static;
    /// <summary>The last frame in which a camera drew it (animation culling reads this).</summary>
    public int LastDrawnFrame { get; internal set; } = -1;

    internal Vector3 worldMin, worldMax;
    internal bool boundsKnown;
    internal int registryIndex = -1;
    internal SkinnedVisual? skin;
    bool? heldByPerson;
    /// <summary>Under a skinned body (a weapon in a hand, on a back): drawn with the people, many to a call.</summary>
    internal bool HeldByPerson => heldByPerson ??= skin == null && Object.GetComponentInParent<SkinnedVisual>() != null;
    /// <summary>Grows the box a moving mesh is culled by (a body whose limbs leave its rest pose).</summary>
    public float LooseBounds;
    /// <summary>Beyond this distance from the camera the mesh is not drawn (0: always); small props vanish into the haze.</summary>
    public float DrawDistance;
    /// <summary>A plainer mesh drawn instead of <see cref="Mesh"/> beyond <see cref="FarFrom"/> (fewer corners far away).</summary>
    public Mesh? FarMesh;
    public float FarFrom;

    protected internal override void OnEnabled()
    {
        boundsKnown = false;
        heldByPerson = null;
        registryIndex = all.Count;
        all.Add(this);
    }

    protected internal override void OnDisabled()
    {
        int i = registryIndex;
        if (i < 0 || i >= all.Count || all[i] != this) i = all.IndexOf(this);
        if (i < 0) return;
        int last = all.Count - 1;
        all[i] = all[last];
        all[i].registryIndex = i;
        all.RemoveAt(last);
        registryIndex = -1;
    }

    /// <summary>The mesh's box in world space.</summary>
    public (Vector3 min, Vector3 max) WorldBounds
    {
        get
        {
            if (Static && boundsKnown) return (worldMin, worldMax);
            var m = Mesh;
            if (m == null) { var p = Transform.Position; return (p, p); }
            var world = Transform.WorldMatrix;
            Vector3 c = (m.BoundsMin + m.BoundsMax) * 0.5f, e = (m.BoundsMax - m.BoundsMin) * 0.5f;
            var wc = Vector3.Transform(c, world);
            // The extent of a box under a linear map: the sum of the absolute columns.
            var we = new Vector3(
                MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
                MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
                MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
            we += new Vector3(LooseBounds);
            worldMin = wc - we; worldMax = wc + we; boundsKnown = true;
            return (worldMin, worldMax);
        }
    }

    static MeshVisual() => ProcessState.OnReset(Reset);
    internal static void Reset() => all.Clear();
}

/// <summary>A soft dark patch on the ground under its object: the contact shadow of a character or a car.</summary>
public sealed class ContactShadow : Component
{
    internal static readonly List<ContactShadow> all = new();

    /// <summary>Half the patch's size along the object's sideways (X) and forward (Z) axes.</summary>
    public Vector2 Size = new(0.5f, 0.5f);
    public float Strength = 0.55f;
    /// <summary>How far below the object the ground is searched for.</summary>
    public float Reach = 3f;

    protected internal override void OnEnabled() => all.Add(this);
    protected internal override void OnDisabled() => all.Remove(this);

    static ContactShadow() => ProcessState.OnReset(Reset);
    internal static void Reset() => all.Clear();
}

/// <summary>A picture a camera renders into instead of the screen; shown on the UI by a <see cref="RenderImage"/>.</summary>
public sealed class RenderTexture
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    public RenderTexture(string name, int width, int height)
    {
        if (width < 1 || height < 1 || width > 4096 || height > 4096) throw new ArgumentOutOfRangeException(nameof(width), "a render texture is 1 to 4096 pixels a side");
        Name = name; Width = width; Height = height;
    }
}

/// <summary>A UI element that shows what a camera rendered into a <see cref="RenderTexture"/>.</summary>
public sealed class RenderImage : UiElement
{
    public RenderTexture? texture;
    public Color color = Color.White;
    /// <summary>Draws only the circle inside the rectangle (a round minimap).</summary>
    public bool round;
}

/// <summary>
/// The light of a scene: the sun (direction it shines in, colour), ambient light from the sky and
/// from the ground, distance fog, the sky's colours, and an optional ground shadow: a picture of
/// where buildings shade the ground, laid over the world rectangle it covers.
/// </summary>
public sealed class SceneLighting : Component
{
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.75f, 0.5f));
    public Color SunColor = new(255, 241, 214);
    public Color SkyAmbient = new(150, 170, 205);
    public Color GroundAmbient = new(110, 100, 90);
    public Color FogColor = new(196, 210, 226);
    /// <summary>Fog thickness: at 1 / density units away about 63% of the colour is fog.</summary>
    public float FogDensity = 0.006f;
    public Color SkyTop = new(70, 120, 200);
    public Color SkyHorizon = new(200, 216, 232);
    public Sprite? GroundShadow;
    public Vector2 GroundShadowMin;
    public Vector2 GroundShadowSize = Vector2.One;
    /// <summary>0..1: how much sunlight a shaded spot loses.</summary>
    public float ShadowStrength = 0.6f;

    /// <summary>The lighting of the loaded scene: its first live, enabled one, or none.</summary>
    public static SceneLighting? Current
    {
        get
        {
            if (Live.Is(current) && current!.IsActiveAndEnabled) return current;
            current = Engine.FindFirst<SceneLighting>();
            return current;
        }
    }
    static SceneLighting? current;

    static SceneLighting() => ProcessState.OnReset(Reset);
    internal static void Reset() => current = null;
}
