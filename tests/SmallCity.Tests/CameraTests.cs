using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests;

public class CameraTests : EngineTest
{
    static Camera Cam(Vector3 at, Vector3 look, bool ortho = false)
    {
        Camera c = null!;
        LoadFixture(_ =>
        {
            var o = new SceneObject("Main Camera", at) { Tag = "MainCamera" };
            o.Transform.LookAt(look);
            c = o.AddComponent<Camera>();
            c.Orthographic = ortho;
            c.OrthographicSize = 10;
            new SceneObject("Other").AddComponent<Camera>(); // untagged: never the main one
        });
        return c;
    }

    [Fact]
    public void ScreenPointsMapToRaysAndBack()
    {
        var cam = Cam(new Vector3(1, 2, 3), new Vector3(11, 2, 3));
        Assert.Same(cam, Camera.Main);
        var size = cam.PixelSize;
        var centre = cam.ScreenPointToRay(size / 2);
        Assert.True(Vector3.Distance(cam.Transform.Forward, centre.Direction) < 1e-5f);
        // The top edge of the screen is half the field of view above the centre line.
        var top = cam.ScreenPointToRay(new Vector2(size.X / 2, 0));
        Assert.Equal(30f, MathX.Angle(top.Direction, centre.Direction), 2);
        // The right edge shows +X of the camera (its right), the left edge its left.
        var right = cam.ScreenPointToRay(new Vector2(size.X, size.Y / 2));
        Assert.True(Vector3.Dot(right.Direction, cam.Transform.Right) > 0.5f);
        foreach (var p in new[] { new Vector3(100, 50, 7), new Vector3(640, 360, 30), new Vector3(1270, 700, 2) })
        {
            var world = cam.ScreenToWorldPoint(p);
            var back = cam.WorldToScreenPoint(world);
            Assert.True(Vector3.Distance(p, back) < 1e-2f, $"{p} → {world} → {back}");
        }
    }

    [Fact]
    public void OrthographicRaysRunSideBySide()
    {
        var cam = Cam(new Vector3(0, 50, 0), new Vector3(0, 0, 0.001f), ortho: true);
        var a = cam.ScreenPointToRay(new Vector2(0, 0));
        var b = cam.ScreenPointToRay(new Vector2(1280, 720));
        Assert.True(Vector3.Distance(a.Direction, b.Direction) < 1e-5f);
        Assert.Equal(Math.Sqrt(4 * 100 + 4 * 100 * (16 / 9.0) * (16 / 9.0)), Vector3.Distance(a.Origin, b.Origin), 2);
    }

    [Theory]
    [InlineData(0f, 0f, 20f, true)]     // ahead
    [InlineData(0f, 0f, -20f, false)]   // behind
    [InlineData(60f, 0f, 20f, false)]   // far off to the side
    [InlineData(0f, 0f, 2000f, false)]  // past the far clip
    [InlineData(14f, 0f, 20f, true)]    // near the right edge (half width at 20 is about 20.5)
    [InlineData(0f, 40f, 20f, false)]   // above the top
    public void TheViewCullsBoxesOutsideIt(float x, float y, float z, bool seen)
    {
        var cam = Cam(Vector3.Zero, new Vector3(0, 0, 10));
        var c = new Vector3(x, y, z);
        Assert.Equal(seen, cam.Sees(c - Vector3.One, c + Vector3.One));
    }

    [Fact]
    public void BuiltFacesWindCounterClockwiseSeenFromOutsideAndBigMeshesSplit()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(3, 1, 2), new Vector3(2, 4, 6), Vector2.One);
        b.Ball(new Vector3(0, 5, 0), new Vector3(1), 6, 8);
        var m = b.Build("check");
        var centres = new[] { new Vector3(3, 1, 2), new Vector3(0, 5, 0) };
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var p0 = m.Positions[m.Indices[i]]; var p1 = m.Positions[m.Indices[i + 1]]; var p2 = m.Positions[m.Indices[i + 2]];
            var mid = (p0 + p1 + p2) / 3;
            var centre = i < 36 ? centres[0] : centres[1];
            // Seen from outside with +X right and +Y up, counter-clockwise: the corner cross product points inward.
            Assert.True(Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), mid - centre) < 0, $"triangle {i / 3}");
        }
        var big = new MeshBuilder();
        for (int i = 0; i < 3000; i++) big.Box(new Vector3(i, 0, 0), Vector3.One, Vector2.One);
        var parts = big.BuildParts("big");
        Assert.Equal(2, parts.Count);
        Assert.Equal(3000 * 12 * 3, parts.Sum(p => p.Indices.Length));
        Assert.All(parts, p => Assert.True(p.VertexCount <= Mesh.MaxVertices));
    }
}
