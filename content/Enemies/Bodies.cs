using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>
/// The fighters' looks, dressed the way the city dresses its people (<see cref="Characters.Dress"/>),
/// each kind in its own colours so it is known across a yard: the boxer bare-armed in a red vest with
/// red gloves, the shotgun man in a blue denim jacket and an orange cap, the rifleman in olive with a
/// cap and dark glasses, and the boss, bigger than his men, bald and bearded in a long black coat
/// over a white shirt and a red tie.
/// </summary>
public static class Bodies
{
    public static readonly Look Boxer = new("Boxer", new Color(196, 140, 110), new Color(20, 18, 16), new Color(200, 44, 40), new Color(200, 44, 40),
        new Color(34, 34, 40), new Color(240, 240, 240), Width: 1.08f, Bald: true, Sleeves: false, Gloves: new Color(210, 30, 30));

    public static readonly Look ShotGunner = new("ShotGunner", new Color(170, 120, 92), new Color(60, 40, 28), new Color(214, 204, 176), new Color(52, 84, 136),
        new Color(60, 56, 44), new Color(40, 32, 24), Cap: true, CapColor: new Color(232, 128, 30), Beard: true);

    public static readonly Look Rifleman = new("Rifleman", new Color(232, 196, 170), new Color(200, 170, 90), new Color(70, 82, 58), new Color(58, 70, 44),
        new Color(50, 58, 46), new Color(30, 30, 30), Cap: true, CapColor: new Color(44, 52, 38), Shades: true);

    public static readonly Look Boss = new("Boss", new Color(150, 100, 80), new Color(16, 16, 16), new Color(236, 234, 228), new Color(22, 22, 26),
        new Color(22, 22, 26), new Color(12, 12, 12), Width: 1.2f, Coat: true, Shades: true, Beard: true, Bald: true, Tie: new Color(200, 24, 30));

    static readonly Material material = new("fighters") { ReceivesShadow = false };

    /// <summary>Builds the rig under <paramref name="character"/>, dresses it in <paramref name="look"/> and gives it a contact shadow.</summary>
    public static Rig Dress(SceneObject character, Look look)
    {
        var rig = Characters.Dress(character, look, material);
        character.AddComponent<ContactShadow>().Size = new Vector2(0.42f, 0.42f) * look.Width;
        return rig;
    }

    public static Transform Bone(SceneObject character, int bone) => character.FindDescendant(Humanoid.BoneNames[bone])!.Transform;
}
