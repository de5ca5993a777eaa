using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>The colours of a character: skin, hair, top, trousers, shoes, and an accent (a jacket's trim, a vest).</summary>
public sealed record Look(string Name, Color Skin, Color Hair, Color Top, Color Trousers, Color Shoes, Color Accent, bool Bald = false, bool Cap = false);

/// <summary>
/// Characters made of simple solids on the shared humanoid rig: one mesh per bone, so the animator's
/// pose moves them. Meshes are made once per look and shared by every character wearing it.
/// </summary>
public static class Bodies
{
    public static readonly Look Sam = new("Sam", new(222, 180, 150), new(40, 30, 24), new(38, 62, 96), new(44, 46, 52), new(30, 26, 24), new(200, 200, 205));
    public static readonly Look Boxer = new("Boxer", new(196, 140, 110), new(20, 18, 16), new(200, 44, 40), new(34, 34, 40), new(240, 240, 240), new(250, 250, 250), Bald: true);
    public static readonly Look ShotGunner = new("ShotGunner", new(170, 120, 92), new(60, 40, 28), new(92, 84, 58), new(60, 56, 44), new(40, 32, 24), new(150, 110, 40), Cap: true);
    public static readonly Look Rifleman = new("Rifleman", new(232, 196, 170), new(200, 170, 90), new(48, 56, 44), new(50, 58, 46), new(30, 30, 30), new(90, 100, 70), Cap: true);
    public static readonly Look Boss = new("Boss", new(150, 100, 80), new(16, 16, 16), new(24, 24, 28), new(22, 22, 26), new(12, 12, 12), new(190, 150, 40), Bald: true);

    static readonly Material material = new("character") { ReceivesShadow = false };
    static readonly Dictionary<(string, int), Mesh> meshes = new();

    /// <summary>Builds the rig under <paramref name="character"/> and dresses every bone in <paramref name="look"/>.</summary>
    public static Rig Dress(SceneObject character, Look look)
    {
        var rig = Humanoid.BuildRig(character);
        for (int i = 0; i < Humanoid.BoneCount; i++)
        {
            var v = rig.Bone(i).Object.AddComponent<MeshVisual>();
            v.Mesh = MeshOf(look, i);
            v.Material = material;
        }
        var shadow = character.AddComponent<ContactShadow>();
        shadow.Size = new Vector2(0.42f, 0.42f);
        return rig;
    }

    public static Transform Bone(SceneObject character, int bone) => character.FindDescendant(Humanoid.BoneNames[bone])!.Transform;

    static Mesh MeshOf(Look look, int bone)
    {
        if (meshes.TryGetValue((look.Name, bone), out var m)) return m;
        var b = new MeshBuilder();
        switch (bone)
        {
            case Humanoid.Hips:
                b.Paint = look.Trousers;
                b.Box(new Vector3(0, -0.02f, 0), new Vector3(0.33f, 0.2f, 0.2f), Vector2.One);
                b.Box(new Vector3(0, 0.07f, 0), new Vector3(0.34f, 0.05f, 0.21f), look.Accent.Scaled(0.55f)); // belt
                break;
            case Humanoid.Spine:
                b.Paint = look.Top;
                b.Box(new Vector3(0, 0.11f, 0), new Vector3(0.31f, 0.24f, 0.19f), Vector2.One);
                break;
            case Humanoid.Chest:
                b.Paint = look.Top;
                b.Box(new Vector3(0, 0.12f, 0), new Vector3(0.42f, 0.3f, 0.23f), Vector2.One);
                b.Box(new Vector3(0, 0.12f, 0.118f), new Vector3(0.1f, 0.28f, 0.01f), look.Accent); // the shirt's front
                b.Paint = look.Top.Scaled(0.9f);
                b.Ball(new Vector3(-0.2f, 0.22f, 0), new Vector3(0.075f), 4, 8);
                b.Ball(new Vector3(0.2f, 0.22f, 0), new Vector3(0.075f), 4, 8);
                break;
            case Humanoid.Neck:
                b.Paint = look.Skin;
                b.Cylinder(new Vector3(0, -0.01f, 0), 0.055f, 0.05f, 0.11f, 8);
                break;
            case Humanoid.Head:
                b.Paint = look.Skin;
                b.Ball(new Vector3(0, 0.12f, 0.005f), new Vector3(0.105f, 0.13f, 0.115f), 6, 10);
                b.Box(new Vector3(-0.04f, 0.14f, 0.108f), new Vector3(0.035f, 0.018f, 0.012f), new Color(20, 20, 24));
                b.Box(new Vector3(0.04f, 0.14f, 0.108f), new Vector3(0.035f, 0.018f, 0.012f), new Color(20, 20, 24));
                b.Box(new Vector3(0, 0.09f, 0.118f), new Vector3(0.025f, 0.04f, 0.02f), look.Skin.Scaled(0.92f));
                if (look.Cap)
                {
                    b.Paint = look.Accent;
                    b.Ball(new Vector3(0, 0.19f, 0), new Vector3(0.112f, 0.08f, 0.12f), 4, 10);
                    b.Box(new Vector3(0, 0.19f, 0.12f), new Vector3(0.17f, 0.015f, 0.09f), Vector2.One);
                }
                else if (!look.Bald)
                {
                    b.Paint = look.Hair;
                    b.Ball(new Vector3(0, 0.17f, -0.012f), new Vector3(0.112f, 0.1f, 0.118f), 4, 10);
                }
                break;
            case Humanoid.UpperArmL or Humanoid.UpperArmR:
                b.Paint = look.Top;
                b.Capsule(new Vector3(0, -0.31f, 0), 0.058f, 0.34f, 8);
                break;
            case Humanoid.LowerArmL or Humanoid.LowerArmR:
                b.Paint = look.Skin;
                b.Capsule(new Vector3(0, -0.27f, 0), 0.046f, 0.3f, 8);
                break;
            case Humanoid.HandL or Humanoid.HandR:
                b.Paint = look.Skin;
                b.Box(new Vector3(0, -0.05f, 0.01f), new Vector3(0.075f, 0.1f, 0.06f), Vector2.One);
                break;
            case Humanoid.UpperLegL or Humanoid.UpperLegR:
                b.Paint = look.Trousers;
                b.Capsule(new Vector3(0, -0.47f, 0), 0.078f, 0.5f, 8);
                break;
            case Humanoid.LowerLegL or Humanoid.LowerLegR:
                b.Paint = look.Trousers;
                b.Capsule(new Vector3(0, -0.45f, 0), 0.064f, 0.47f, 8);
                break;
            case Humanoid.FootL or Humanoid.FootR:
                b.Box(new Vector3(0, -0.045f, 0.05f), new Vector3(0.105f, 0.09f, 0.27f), look.Shoes);
                break;
        }
        m = b.Build($"{look.Name} {Humanoid.BoneNames[bone]}");
        meshes[(look.Name, bone)] = m;
        return m;
    }
}
