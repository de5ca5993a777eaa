/*
 * Pins down the conventions of Transform and MathX: Euler angles, axis directions and parenting.
 * Each test sets values and reads the results at once through Near or a direct comparison. No
 * frame is run, so world values must be current as soon as they are read.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests;

public class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 120, 200)]
    [InlineData(80, 10, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        // q and -q are the same rotation, hence the absolute value. Above 0.9999 the two differ by
        // less than about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{MathX.ToEuler(q)}");
    }

    [Fact]
    public void AxesAndTurnsFollowTheGameConvention()
    {
        var o = new SceneObject("o");
        Near(Vector3.UnitZ, o.Transform.Forward);
        Near(Vector3.UnitX, o.Transform.Right);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, o.Transform.Forward);       // a positive turn carries forward toward +X
        o.Transform.LookAt(new Vector3(0, 0, -10));
        Near(-Vector3.UnitZ, o.Transform.Forward);
        Assert.Equal(180f, o.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void ChildrenFollowTheirParentAndKeepWorldPlaceWhenReparented()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Scale, turn, then shift: (0, 0, 1) doubles to (0, 0, 2), turns to (2, 0, 0) and lands at
        // (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);

        // Detaching must rewrite the local values, or the child would jump to (0, 0, 1).
        child.SetParent(null);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
        Near(new Vector3(0, 90, 0), child.Transform.EulerAngles);
    }
}
