using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>
/// The ground every level stands on: the city of <see cref="CityPlan"/> with its light, sky and
/// fog, its merged meshes, its collision boxes (registered with the physics world once, as one
/// collider), and the street lights and fire hydrants as objects of their own (tagged
/// "streetlight" and "FireHydrant", so the VR game can knock them over). The plan, meshes and
/// pictures are made once per run and shared by every scene that uses them.
/// </summary>
public static class CityGround
{
    static readonly Lazy<CityPlan> plan = new(() => CityPlan.Generate());
    static readonly Lazy<CityMeshes> meshes = new(() => CityMeshes.Build(Plan));
    static Material? material, glow, markers;

    public static CityPlan Plan => plan.Value;
    public static CityMeshes Meshes => meshes.Value;

    /// <summary>
    /// Starts making the plan, the meshes and the atlas on other threads, so that the first level
    /// finds them made (the splash and the menus take longer); a level that comes sooner waits for
    /// what is still being made, on whichever thread is making it.
    /// </summary>
    public static void Prepare()
    {
        ThreadPool.QueueUserWorkItem(static _ => _ = CityAtlas.Picture);
        ThreadPool.QueueUserWorkItem(static _ => _ = Meshes);
        // A window uploads them once made, while the splash is up.
        WorldRenderer.UploadAhead(static () => meshes.IsValueCreated && CityAtlas.Painted ? (AllMeshes(meshes.Value), [CityAtlas.Picture, meshes.Value.GroundShadow]) : null);
    }

    static IEnumerable<Mesh> AllMeshes(CityMeshes m)
    {
        foreach (var c in m.Chunks) yield return c;
        foreach (var c in m.FarChunks) if (c != null) yield return c;
        foreach (var c in m.Glowing) yield return c;
        yield return m.Outskirts;
        yield return m.StreetLight;
        yield return m.Hydrant;
    }

    /// <summary>The material of the whole city and its people: the atlas, lit, fogged, shaded by the ground shadow.</summary>
    public static Material Material => material ??= new Material("city") { Texture = CityAtlas.Picture, AtlasTiles = CityAtlas.Grid };

    /// <summary>Signs that glow whatever the light.</summary>
    public static Material Glow => glow ??= new Material("city signs") { Texture = CityAtlas.Picture, AtlasTiles = CityAtlas.Grid, Glow = 0.85f, ReceivesShadow = false };

    /// <summary>Map markers: flat colour, no light, no fog.</summary>
    public static Material Markers => markers ??= new Material("map markers") { Lit = false, Fog = false, ReceivesShadow = false };

    /// <summary>Builds the city under a root object named "City"; with <paramref name="propBodies"/> the lights and hydrants get kinematic bodies.</summary>
    public static SceneObject Build(bool propBodies = false)
    {
        var m = Meshes;
        var root = new SceneObject("City");
        var light = new SceneObject("Lighting", root).AddComponent<SceneLighting>();
        light.SunDirection = CityMeshes.Sun;
        light.SunColor = new Color(255, 238, 208);
        light.SkyAmbient = new Color(132, 150, 182);
        light.GroundAmbient = new Color(112, 102, 92);
        light.FogColor = new Color(200, 212, 226);
        light.FogDensity = 0.0052f;
        light.SkyTop = new Color(64, 116, 196);
        light.SkyHorizon = new Color(204, 218, 232);
        light.GroundShadow = m.GroundShadow;
        light.GroundShadowMin = CityMeshes.ShadowMin;
        light.GroundShadowSize = CityMeshes.ShadowSize;
        light.ShadowStrength = 0.62f;

        var streets = new SceneObject("Blocks", root);
        for (int i = 0; i < m.Chunks.Count; i++)
        {
            var v = Static(streets, m.Chunks[i].Name, m.Chunks[i], Material);
            v.FarMesh = m.FarChunks[i];
            v.FarFrom = CityMeshes.FarFrom;
        }
        foreach (var g in m.Glowing) Static(streets, g.Name, g, Glow);
        Static(root, "Outskirts", m.Outskirts, Material);

        var ground = new SceneObject("Ground", root);
        var set = ground.AddComponent<BoxSetCollider>();
        foreach (var (c, s) in m.Solids) set.Add(c, s);

        var lights = new SceneObject("StreetLights", root);
        for (int i = 0; i < Plan.StreetLights.Count; i++)
        {
            var p = Plan.StreetLights[i];
            var o = Prop(lights, $"StreetLight{i + 1}", "streetlight", p, m.StreetLight, propBodies);
            o.GetComponent<MeshVisual>()!.DrawDistance = 150f;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.3f, 6.6f, 0.3f);
            box.Center = new Vector3(0, 3.3f, 0);
        }
        var hydrants = new SceneObject("Hydrants", root);
        for (int i = 0; i < Plan.Hydrants.Count; i++)
        {
            var o = Prop(hydrants, $"FireHydrant{i + 1}", "FireHydrant", Plan.Hydrants[i], m.Hydrant, propBodies);
            o.GetComponent<MeshVisual>()!.DrawDistance = 70f;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.4f, 0.7f, 0.4f);
            box.Center = new Vector3(0, 0.35f, 0);
        }
        return root;
    }

    static MeshVisual Static(SceneObject parent, string name, Mesh mesh, Material mat)
    {
        var v = new SceneObject(name, parent).AddComponent<MeshVisual>();
        v.Mesh = mesh;
        v.Material = mat;
        v.Static = true;
        return v;
    }

    static SceneObject Prop(SceneObject parent, string name, string tag, Placement at, Mesh mesh, bool body)
    {
        var o = new SceneObject(name, parent) { Tag = tag };
        o.Transform.Position = at.Position;
        o.Transform.Rotation = MathX.Euler(0, at.Yaw, 0);
        var v = o.AddComponent<MeshVisual>();
        v.Mesh = mesh;
        v.Material = Material;
        v.Static = !body;
        if (body) o.AddComponent<PhysicsBody>().IsKinematic = true;
        return o;
    }

    /// <summary>A flat disc for map markers, lying on the ground plane.</summary>
    public static Mesh MarkerDisc(Color c)
    {
        var b = new MeshBuilder { Paint = c };
        b.Disc(Vector3.Zero, 1f, 16, Vector3.UnitY);
        b.Paint = Color.White;
        b.Disc(new Vector3(0, 0.01f, 0), 0.55f, 16, Vector3.UnitY);
        b.Paint = c;
        b.Disc(new Vector3(0, 0.02f, 0), 0.4f, 16, Vector3.UnitY);
        return b.Build("map marker");
    }
}
