using System.Numerics;
using SmallCity.Content;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;
using static SmallCity.Platform.Humanoid;

namespace SmallCity.Tests;

/// <summary>The people's bodies: one skin on the rig that stays closed where it bends, and looks that tell them apart.</summary>
public class BodyTests : EngineTest
{
    public static TheoryData<string> Looks() => new(Characters.All.Select(l => l.Name));

    /// <summary>Every look near and at the level drawn from a few metres, where a bent elbow is still seen; the far level may open a little.</summary>
    public static TheoryData<string, int> LooksNearAndMiddle()
    {
        var data = new TheoryData<string, int>();
        foreach (var l in Characters.All) { data.Add(l.Name, 0); data.Add(l.Name, 1); }
        return data;
    }

    static Look LookNamed(string name) => Characters.All.Single(l => l.Name == name);

    /// <summary>A bent pose: an elbow and a knee folded well past a right angle, the arm lifted forward and out, the thigh raised, the wrist, ankle and head turned.</summary>
    static readonly (int bone, Vector3 euler)[] Bent =
    {
        (UpperArmL, new(-55, 0, -35)), (LowerArmL, new(-115, 0, 0)), (HandL, new(30, 0, 20)),
        (UpperArmR, new(40, 0, 20)), (LowerArmR, new(-80, 0, 0)),
        (UpperLegL, new(-75, 0, -10)), (LowerLegL, new(115, 0, 0)), (FootL, new(-35, 0, 0)),
        (UpperLegR, new(30, 0, 8)), (LowerLegR, new(60, 0, 0)),
        (Spine, new(18, 0, 0)), (Chest, new(6, 14, 0)), (Head, new(-20, 35, 0)),
    };

    /// <summary>
    /// Each joint of the bent pose, the bones whose skin closes round it, and how far a ray from its
    /// middle may go before it meets that skin (through the length of the limb it looks along).
    /// </summary>
    static readonly (string name, int joint, int[] bones, float reach)[] Joints =
    {
        ("elbow", LowerArmL, new[] { UpperArmL, LowerArmL, HandL }, 0.45f),
        ("knee", LowerLegL, new[] { Hips, UpperLegL, LowerLegL, FootL }, 0.62f),
        ("shoulder", UpperArmL, new[] { Chest, Spine, UpperArmL, LowerArmL, Neck }, 0.5f),
        ("hip", UpperLegL, new[] { Hips, Spine, UpperLegL, LowerLegL, UpperLegR }, 0.55f),
        ("wrist", HandL, new[] { LowerArmL, HandL }, 0.3f),
        ("ankle", FootL, new[] { LowerLegL, FootL }, 0.45f),
        ("neck", Neck, new[] { Chest, Neck, Humanoid.Head }, 0.3f),
    };

    [Theory]
    [MemberData(nameof(LooksNearAndMiddle))]
    public void TheSkinStaysClosedAcrossEveryJointOfABentPose(string lookName, int level)
    {
        SkinnedVisual skin = null!;
        Rig rig = null!;
        LoadFixture(_ =>
        {
            var o = new SceneObject("Person", new Vector3(3, 0, -2));
            o.Transform.Rotation = MathX.Euler(0, 30, 0);
            rig = Characters.Dress(o, LookNamed(lookName), new Material("test"));
            skin = o.GetComponent<SkinnedVisual>()!;
        });
        foreach (var (bone, e) in Bent) rig.Bone(bone).LocalRotation = MathX.Euler(e.X, e.Y, e.Z);
        var mesh = skin.LevelMeshes[level];
        var pos = new Vector3[mesh.VertexCount];
        var nor = new Vector3[mesh.VertexCount];
        skin.SkinNow(level, pos, nor);

        Matrix4x4.Invert(skin.Transform.WorldMatrix, out var toLocal);
        var failures = new List<string>();
        foreach (var (name, joint, bones, reach) in Joints)
        {
            var centre = Vector3.Transform(rig.Bone(joint).Position, toLocal);
            var tris = TrianglesOf(mesh, pos, bones);
            // Rays every 2.25 degrees: 2 mm apart where they leave a limb 5 cm round, so no wider hole lets one out.
            int escaped = 0;
            Vector3 firstEscape = default;
            const int rings = 80, slices = 160;
            for (int r = 1; r < rings; r++)
                for (int s = 0; s < slices; s++)
                {
                    float phi = MathF.PI * r / rings, th = MathF.Tau * s / slices;
                    var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                    if (Hits(tris, centre, d, reach)) continue;
                    if (escaped++ == 0) firstEscape = d;
                }
            if (escaped > 0) failures.Add($"{name}: {escaped} rays out through the skin, the first toward {firstEscape}");
        }
        Assert.True(failures.Count == 0, $"{lookName}, {mesh.Name}: " + string.Join("; ", failures));
    }

    [Fact]
    public void TheSkinFollowsItsBonesAndBlendsHalfWayAtAJoint()
    {
        SkinnedVisual skin = null!;
        Rig rig = null!;
        LoadFixture(_ =>
        {
            var o = new SceneObject("Person");
            rig = Characters.Dress(o, Characters.Sam, new Material("test"));
            skin = o.GetComponent<SkinnedVisual>()!;
        });
        var mesh = skin.Rest!;
        var pos = new Vector3[mesh.VertexCount];
        var nor = new Vector3[mesh.VertexCount];
        skin.SkinNow(pos, nor);
        for (int i = 0; i < pos.Length; i++) Assert.True(Vector3.Distance(pos[i], mesh.Positions[i]) < 1e-4f, "at rest the skin is where it was made");

        rig.Bone(LowerArmL).LocalRotation = MathX.Euler(-90, 0, 0);
        skin.SkinNow(pos, nor);
        var elbow = rig.Bone(LowerArmL).Position;
        var binds = mesh.Binds!;
        int hand = 0, blended = 0;
        for (int i = 0; i < pos.Length; i++)
        {
            var b = binds[i];
            if (b.A == HandL && b.W == 0)
            {
                // A hand hangs 0.26 m and more below the elbow at rest; bent forward it points along +Z.
                hand++;
                Assert.True(pos[i].Z - elbow.Z > 0.2f, $"vertex {i} of the hand did not swing forward");
                Assert.True(MathF.Abs(Vector3.Distance(pos[i], elbow) - Vector3.Distance(mesh.Positions[i], elbow)) < 1e-3f);
            }
            if (b.A == UpperArmL && b.B == LowerArmL && b.W > 0.45f && b.W < 0.55f)
            {
                // Half on each bone: half way between where either bone alone would take it.
                blended++;
                var rest = mesh.Positions[i];
                var byLower = elbow + Vector3.Transform(rest - elbow, MathX.Euler(-90, 0, 0));
                Assert.True(Vector3.Distance(pos[i], (rest + byLower) / 2) < 1e-3f);
            }
        }
        Assert.True(hand > 20);
        Assert.True(blended > 0, "the elbow's rings lean from one bone to the next");
    }

    [Fact]
    public void EveryLookIsItsOwnAndTheBossStandsTaller()
    {
        var all = Characters.All;
        Assert.Equal(all.Count, all.Select(l => l.Name).Distinct().Count());
        // What tells people apart at a distance is the colour of their clothes: no two share top, trousers and head.
        var outfits = all.Select(l => (l.Coat || l.Jacket != l.Shirt ? l.Jacket : l.Shirt, l.Trousers, l.Cap ? l.CapColor : l.Bald ? l.Skin : l.Hair)).ToList();
        Assert.Equal(outfits.Count, outfits.Distinct().Count());
        Assert.NotEqual(Portraits.JonasLook with { Name = "x" }, Portraits.JohnasLook with { Name = "x" });
        Assert.NotEqual(Portraits.JonasLook.Jacket, Portraits.JohnasLook.Jacket);

        Transform boss = null!, boxer = null!;
        LoadFixture(_ =>
        {
            boss = Enemies.Boss.Copy(new Vector3(0, 0, 0), Quaternion.Identity, null).Transform;
            boxer = Enemies.Boxer.Copy(new Vector3(3, 0, 0), Quaternion.Identity, null).Transform;
        });
        float Top(Transform t)
        {
            var v = t.Object.GetComponent<MeshVisual>()!;
            return v.Mesh!.BoundsMax.Y * t.LossyScale.Y;
        }
        Assert.True(Top(boss) > Top(boxer) * 1.2f);
        Assert.Same(boxer.Object.GetComponent<MeshVisual>()!.Mesh, Characters.BodyOf(Bodies.Boxer));   // one body for every boxer
    }

    [Fact]
    public void TheLineupShowsEveryoneTurningAndTheVehiclesBehindThem()
    {
        LoadGameScene(Lineup.Name);
        var yaw = new Dictionary<string, float>();
        foreach (var look in Characters.All)
        {
            var o = Engine.FindObject(look.Name);
            Assert.NotNull(o);
            Assert.Same(Characters.BodyOf(look), o!.GetComponent<MeshVisual>()!.Mesh);
            yaw[look.Name] = o.Transform.EulerAngles.Y;
        }
        Frames(60);
        foreach (var look in Characters.All)
        {
            float turned = Engine.FindObject(look.Name)!.Transform.EulerAngles.Y - yaw[look.Name];
            Assert.InRange((turned % 360 + 360) % 360, Lineup.TurnSpeed * 0.9f, Lineup.TurnSpeed * 1.1f);   // a second at its speed
        }
        Assert.Equal(3, Engine.FindAll<ContactShadow>().Count(c => c.Object.Name == "Car"));
        Assert.NotNull(Engine.FindObject("Motorbike"));
        Assert.True(Engine.FindObject("Rider")!.GetComponent<Animator>()!.GetBool("Riding"));
        Assert.Null(Vehicle.All.FirstOrDefault());   // to look at, not to drive: no physics under them
    }

    static List<(Vector3 a, Vector3 b, Vector3 c)> TrianglesOf(Mesh mesh, Vector3[] pos, int[] bones)
    {
        var binds = mesh.Binds!;
        bool On(int v) => bones.Contains(binds[v].A) || binds[v].W > 0 && bones.Contains(binds[v].B);
        var list = new List<(Vector3, Vector3, Vector3)>();
        var ix = mesh.Indices;
        for (int i = 0; i < ix.Length; i += 3)
            if (On(ix[i]) || On(ix[i + 1]) || On(ix[i + 2])) list.Add((pos[ix[i]], pos[ix[i + 1]], pos[ix[i + 2]]));
        return list;
    }

    /// <summary>Whether a ray from <paramref name="o"/> along <paramref name="d"/> meets any of the triangles (either side) within <paramref name="reach"/>.</summary>
    static bool Hits(List<(Vector3 a, Vector3 b, Vector3 c)> tris, Vector3 o, Vector3 d, float reach)
    {
        foreach (var (a, b, c) in tris)
        {
            Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1 / det;
            var t0 = o - a;
            float u = Vector3.Dot(t0, p) * inv;
            if (u < -1e-4f || u > 1.0001f) continue;
            var q = Vector3.Cross(t0, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < -1e-4f || u + v > 1.0001f) continue;
            float t = Vector3.Dot(e2, q) * inv;
            if (t > 0 && t < reach) return true;
        }
        return false;
    }
}
