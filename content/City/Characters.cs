using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>
/// How a character is dressed: colours of skin, hair and clothes, build, and the things that tell
/// one person from another at a glance (hair, a cap and which way it is worn, a hood, a long coat,
/// glasses or dark glasses, a beard or a moustache, a tie, boxing gloves, the colour of the eyes).
/// </summary>
public sealed record Look(
    string Name, Color Skin, Color Hair, Color Shirt, Color Jacket, Color Trousers, Color Shoes,
    float Width = 1f, bool ShortHair = true, bool Cap = false, Color CapColor = default, bool Coat = false,
    bool Shades = false, bool Beard = false, bool Bald = false, bool Sleeves = true,
    bool CapBack = false, bool Hood = false, bool Glasses = false, bool Moustache = false, bool Slick = false,
    Color Tie = default, Color Gloves = default, Color EyeColor = default)
{
    /// <summary>The eyes' colour; brown unless the look says otherwise.</summary>
    public Color Eyes => EyeColor.A == 0 ? new Color(66, 42, 28) : EyeColor;
}

/// <summary>The people of the city: their looks and the bodies built from them on the humanoid rig.</summary>
public static class Characters
{
    /// <summary>Sam: brown leather jacket over a white T-shirt, jeans, dark hair.</summary>
    public static readonly Look Sam = new("Sam", new Color(222, 176, 140), new Color(48, 34, 28), new Color(235, 235, 230), new Color(122, 70, 40),
        new Color(52, 72, 110), new Color(50, 40, 36), EyeColor: new Color(60, 90, 110));

    /// <summary>Jemmy: thin, green hoodie with its hood down, red cap worn the wrong way, grey joggers, white trainers.</summary>
    public static readonly Look Jemmy = new("Jemmy", new Color(150, 104, 76), new Color(20, 18, 18), new Color(60, 140, 70), new Color(60, 140, 70),
        new Color(130, 130, 136), new Color(230, 230, 230), Width: 0.9f, Cap: true, CapColor: new Color(200, 40, 40), CapBack: true, Hood: true);

    /// <summary>The smuggler: broad, bald, bearded, dark glasses, a long grey-green coat over a purple shirt.</summary>
    public static readonly Look Smuggler = new("Smuggler", new Color(200, 150, 116), new Color(60, 44, 34), new Color(110, 50, 120), new Color(70, 78, 64),
        new Color(40, 40, 46), new Color(20, 20, 22), Width: 1.18f, Coat: true, Shades: true, Beard: true, Bald: true);

    /// <summary>Every look in the game, for the lineup and its tests: the city's people, the fighters and the two of level two.</summary>
    public static IReadOnlyList<Look> All => new[] { Sam, Jemmy, Smuggler, Portraits.JonasLook, Portraits.JohnasLook, Bodies.Boxer, Bodies.ShotGunner, Bodies.Rifleman, Bodies.Boss };

    static readonly Dictionary<Look, Mesh[]> bodies = new();

    /// <summary>The look's body, made once and shared by everyone who wears it.</summary>
    public static Mesh BodyOf(Look look) => LevelsOf(look)[0];

    /// <summary>The look's body at each level of detail, near to far (<see cref="Body.Detail"/>), made once and shared.</summary>
    public static Mesh[] LevelsOf(Look look)
    {
        lock (bodies)
        {
            if (!bodies.TryGetValue(look, out var meshes))
                bodies[look] = meshes = new[] { Body.Make(look), Body.Make(look, Body.Detail.Middle), Body.Make(look, Body.Detail.Far) };
            return meshes;
        }
    }

    /// <summary>Builds the rig under <paramref name="character"/> and skins the look's body to it.</summary>
    public static Rig Dress(SceneObject character, Look look, Material material)
    {
        var rig = Humanoid.BuildRig(character);
        var body = character.AddComponent<SkinnedVisual>();
        body.Material = material;
        var bones = new Transform[rig.BoneCount];
        for (int i = 0; i < bones.Length; i++) bones[i] = rig.Bone(i);
        var levels = LevelsOf(look);
        body.Set(levels[0], bones);
        body.SetLevels((levels[1], Body.MiddleFrom), (levels[2], Body.FarFrom));
        return rig;
    }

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
