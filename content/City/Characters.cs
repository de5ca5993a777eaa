using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>How a character is dressed: colours of skin, hair and clothes, build, and a few distinguishing things.</summary>
public sealed record Look(
    string Name, Color Skin, Color Hair, Color Shirt, Color Jacket, Color Trousers, Color Shoes,
    float Width = 1f, bool ShortHair = true, bool Cap = false, Color CapColor = default, bool Coat = false,
    bool Shades = false, bool Beard = false, bool Bald = false, bool Sleeves = true);

/// <summary>The people of the city: their looks and the bodies built from them on the humanoid rig.</summary>
public static class Characters
{
    /// <summary>Sam: brown leather jacket over a white T-shirt, jeans, dark hair.</summary>
    public static readonly Look Sam = new("Sam", new Color(222, 176, 140), new Color(48, 34, 28), new Color(235, 235, 230), new Color(122, 70, 40),
        new Color(52, 72, 110), new Color(50, 40, 36));

    /// <summary>Jemmy: thin, green hoodie, red cap worn the wrong way, grey joggers.</summary>
    public static readonly Look Jemmy = new("Jemmy", new Color(150, 104, 76), new Color(20, 18, 18), new Color(60, 140, 70), new Color(60, 140, 70),
        new Color(130, 130, 136), new Color(230, 230, 230), Width: 0.9f, Cap: true, CapColor: new Color(200, 40, 40));

    /// <summary>The smuggler: broad, bald, bearded, dark glasses, a long black coat over a purple shirt.</summary>
    public static readonly Look Smuggler = new("Smuggler", new Color(200, 150, 116), new Color(60, 44, 34), new Color(110, 50, 120), new Color(30, 30, 34),
        new Color(40, 40, 46), new Color(20, 20, 22), Width: 1.18f, Coat: true, Shades: true, Beard: true, Bald: true);

    static readonly Dictionary<(Look, int), Mesh?> parts = new();

    /// <summary>Builds the rig under <paramref name="character"/> and puts the look's body parts on its bones, drawn as one body.</summary>
    public static Rig Dress(SceneObject character, Look look, Material material)
    {
        var rig = Humanoid.BuildRig(character);
        var body = character.AddComponent<SkinnedVisual>();
        body.Material = material;
        for (int i = 0; i < Humanoid.BoneCount; i++)
        {
            if (!parts.TryGetValue((look, i), out var mesh)) parts[(look, i)] = mesh = Part(look, i);
            if (mesh != null) body.Add(rig.Bone(i), mesh);
        }
        return rig;
    }

    static void Block(MeshBuilder b, Vector3 center, Vector3 size, Color c) => b.Box(center, size, c);

    /// <summary>The mesh of one bone's body part, in the bone's own frame (limbs hang down −Y, the face looks along +Z).</summary>
    static Mesh? Part(Look k, int bone)
    {
        var b = new MeshBuilder();
        float w = k.Width;
        var sleeve = k.Sleeves ? k.Jacket : k.Skin;
        switch (bone)
        {
            case Humanoid.Hips:
                Block(b, new Vector3(0, -0.02f, 0), new Vector3(0.34f * w, 0.22f, 0.21f), k.Trousers);
                Block(b, new Vector3(0, 0.07f, 0), new Vector3(0.35f * w, 0.05f, 0.22f), new Color(40, 30, 26)); // belt
                if (k.Coat) Block(b, new Vector3(0, -0.27f, -0.01f), new Vector3(0.44f * w, 0.42f, 0.27f), k.Jacket);
                break;
            case Humanoid.Spine:
                Block(b, new Vector3(0, 0.11f, 0), new Vector3(0.32f * w, 0.24f, 0.19f), k.Coat ? k.Jacket : k.Shirt);
                if (!k.Coat && k.Jacket != k.Shirt)
                {
                    // An open jacket: its two fronts either side of the shirt.
                    Block(b, new Vector3(-0.1f * w, 0.11f, 0.012f), new Vector3(0.13f * w, 0.25f, 0.2f), k.Jacket);
                    Block(b, new Vector3(0.1f * w, 0.11f, 0.012f), new Vector3(0.13f * w, 0.25f, 0.2f), k.Jacket);
                    Block(b, new Vector3(0, 0.11f, -0.012f), new Vector3(0.33f * w, 0.25f, 0.18f), k.Jacket);
                }
                break;
            case Humanoid.Chest:
                Block(b, new Vector3(0, 0.13f, 0), new Vector3(0.42f * w, 0.3f, 0.23f), k.Jacket);
                if (k.Jacket != k.Shirt) Block(b, new Vector3(0, 0.16f, 0.08f), new Vector3(0.12f, 0.24f, 0.08f), k.Shirt);
                b.Paint = k.Jacket;
                b.Ball(new Vector3(-0.2f * w, 0.22f, 0), new Vector3(0.085f), 3, 6);
                b.Ball(new Vector3(0.2f * w, 0.22f, 0), new Vector3(0.085f), 3, 6);
                if (k.Cap && k.Jacket == k.Shirt) Block(b, new Vector3(0, 0.24f, -0.1f), new Vector3(0.26f, 0.12f, 0.1f), Shade(k.Jacket, 0.85f)); // the hood
                break;
            case Humanoid.Neck:
                b.Paint = k.Skin;
                b.Cylinder(new Vector3(0, -0.02f, 0), 0.06f, 0.055f, 0.12f, 6, caps: false);
                break;
            case Humanoid.Head:
            {
                b.Paint = k.Skin;
                b.Ball(new Vector3(0, 0.12f, 0.005f), new Vector3(0.105f, 0.128f, 0.118f), 5, 8);
                Block(b, new Vector3(0, 0.1f, 0.118f), new Vector3(0.03f, 0.045f, 0.04f), Shade(k.Skin, 0.95f)); // nose
                Block(b, new Vector3(-0.105f, 0.11f, 0), new Vector3(0.02f, 0.045f, 0.03f), Shade(k.Skin, 0.92f));
                Block(b, new Vector3(0.105f, 0.11f, 0), new Vector3(0.02f, 0.045f, 0.03f), Shade(k.Skin, 0.92f));
                if (k.Shades) Block(b, new Vector3(0, 0.135f, 0.107f), new Vector3(0.19f, 0.04f, 0.02f), new Color(15, 15, 18));
                else
                {
                    Block(b, new Vector3(-0.04f, 0.135f, 0.108f), new Vector3(0.025f, 0.018f, 0.01f), new Color(30, 26, 24));
                    Block(b, new Vector3(0.04f, 0.135f, 0.108f), new Vector3(0.025f, 0.018f, 0.01f), new Color(30, 26, 24));
                    Block(b, new Vector3(-0.04f, 0.158f, 0.108f), new Vector3(0.04f, 0.01f, 0.01f), k.Hair);
                    Block(b, new Vector3(0.04f, 0.158f, 0.108f), new Vector3(0.04f, 0.01f, 0.01f), k.Hair);
                }
                Block(b, new Vector3(0, 0.06f, 0.112f), new Vector3(0.05f, 0.012f, 0.01f), Shade(k.Skin, 0.7f)); // mouth
                if (k.Beard)
                {
                    b.Paint = k.Hair;
                    b.Ball(new Vector3(0, 0.045f, 0.06f), new Vector3(0.09f, 0.06f, 0.07f), 3, 7);
                }
                if (!k.Bald)
                {
                    b.Paint = k.Hair;
                    b.Ball(new Vector3(0, 0.165f, -0.012f), new Vector3(0.112f, 0.1f, 0.12f), 4, 8);
                }
                if (k.Cap)
                {
                    b.Paint = k.CapColor;
                    b.Ball(new Vector3(0, 0.18f, 0), new Vector3(0.115f, 0.085f, 0.122f), 3, 8);
                    Block(b, new Vector3(0, 0.205f, -0.15f), new Vector3(0.15f, 0.02f, 0.1f), k.CapColor); // brim at the back
                }
                break;
            }
            case Humanoid.UpperArmL:
            case Humanoid.UpperArmR:
                Block(b, new Vector3(0, -0.14f, 0), new Vector3(0.11f * w, 0.3f, 0.115f * w), sleeve);
                break;
            case Humanoid.LowerArmL:
            case Humanoid.LowerArmR:
                Block(b, new Vector3(0, -0.12f, 0), new Vector3(0.095f, 0.25f, 0.095f), sleeve);
                Block(b, new Vector3(0, -0.245f, 0), new Vector3(0.075f, 0.03f, 0.075f), k.Coat ? k.Shirt : Shade(sleeve, 0.8f)); // cuff
                break;
            case Humanoid.HandL:
            case Humanoid.HandR:
                Block(b, new Vector3(0, -0.045f, 0.005f), new Vector3(0.075f, 0.1f, 0.045f), k.Skin);
                Block(b, new Vector3(bone == Humanoid.HandL ? 0.035f : -0.035f, -0.035f, 0.025f), new Vector3(0.025f, 0.06f, 0.03f), k.Skin);
                break;
            case Humanoid.UpperLegL:
            case Humanoid.UpperLegR:
                Block(b, new Vector3(0, -0.22f, 0), new Vector3(0.15f * w, 0.46f, 0.16f), k.Trousers);
                break;
            case Humanoid.LowerLegL:
            case Humanoid.LowerLegR:
                Block(b, new Vector3(0, -0.215f, -0.005f), new Vector3(0.125f, 0.44f, 0.13f), k.Trousers);
                break;
            case Humanoid.FootL:
            case Humanoid.FootR:
                Block(b, new Vector3(0, -0.035f, 0.05f), new Vector3(0.11f, 0.08f, 0.26f), k.Shoes);
                Block(b, new Vector3(0, -0.07f, 0.05f), new Vector3(0.115f, 0.015f, 0.27f), Shade(k.Shoes, 0.6f));
                break;
            default:
                return null;
        }
        return b.VertexCount == 0 ? null : b.Build($"{k.Name} {Humanoid.BoneNames[bone]}");
    }

    static Color Shade(Color c, float k) => Color.Rgb((int)(c.R * k), (int)(c.G * k), (int)(c.B * k), c.A);

    /// <summary>
    /// A character standing at <paramref name="at"/>: rig and body, animator, an upright capsule, a
    /// kinematic body (it stays where the story puts it; the player bumps into it) and a contact shadow.
    /// </summary>
    public static SceneObject Bystander(string name, Look look, Placement at, string tag, Material material)
    {
        var o = new SceneObject(name, at.Position) { Tag = tag, Layer = Layers.Characters };
        o.Transform.Rotation = MathX.Euler(0, at.Yaw, 0);
        Dress(o, look, material);
        var anim = o.AddComponent<Animator>();
        anim.Controller = CharacterAnimator.Controller(name);
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.32f * look.Width; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        var body = o.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.LockRotation = true;
        body.Mass = 75;
        o.AddComponent<ContactShadow>().Size = new Vector2(0.42f, 0.42f) * look.Width;
        return o;
    }
}
