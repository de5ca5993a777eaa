/*
 * Builds a small fixed scene of coloured shapes at known places, lit and seen by one camera, so
 * that a mirrored axis or wrong colour shows at a glance.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Content;

public static class RenderCheck
{
    public static void Build(Scene scene)
    {
        new SceneObject("Light").AddComponent<SceneLighting>();
        var mat = new Material("plain");
        var b = new MeshBuilder();
        // Paint colours the shapes added after it, so each colour must be set before its box.
        b.Paint = new Color(120, 160, 90);
        // Centred at -0.5 and 1 high, so the ground's top is y = 0, where both boxes stand.
        b.Box(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), Vector2.One);
        b.Paint = new Color(200, 60, 60);
        b.Box(new Vector3(5, 2, 10), new Vector3(2, 4, 2), Vector2.One);   // red on the right (+X)
        b.Paint = new Color(60, 60, 200);
        b.Box(new Vector3(-5, 1, 10), new Vector3(2, 2, 2), Vector2.One);  // blue on the left
        b.Paint = Color.White;
        b.Ball(new Vector3(0, 1, 12), new Vector3(1), 8, 12);
        b.Cylinder(new Vector3(0, 0, 20), 1, 0.5f, 5, 12);
        var o = new SceneObject("World");
        var v = o.AddComponent<MeshVisual>();
        v.Mesh = b.Build("check"); v.Material = mat;
        var cam = new SceneObject("Main Camera", new Vector3(0, 3, -4)) { Tag = "MainCamera" };
        cam.Transform.LookAt(new Vector3(0, 1, 10));
        cam.AddComponent<Camera>();
    }
}
