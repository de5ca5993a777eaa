using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Tests;

/// <summary>
/// A small fight yard for the combat tests: ground, Sam as the Arena builds him (controller, weapon
/// rig, fists, sword, reload), the control hub with its ammunition display, and the buttons the
/// combat side shows and hides. Weapons are given by the test.
/// </summary>
public abstract class CombatTest : EngineTest
{
    protected PlayerBuilder.Refs Sam = null!;
    protected ThirdPersonInput Player => Sam.Input;
    protected GameControl Hub = null!;
    protected SceneObject FireButton = null!, AimButton = null!, MeleeButton = null!, SprintButton = null!, CrossHair = null!, AmmoIcon = null!, AmmoText = null!;
    protected Transform Aim = null!;

    protected void LoadYard(Action? more = null)
    {
        LoadFixture(_ =>
        {
            var ground = new SceneObject("Ground", new Vector3(0, -0.5f, 0));
            ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
            Aim = new SceneObject("Aim", new Vector3(0, 1.5f, 30)).Transform;
            Sam = ArenaSam.Build(Vector3.Zero, Aim);
            var ui = new SceneObject("UI");
            FireButton = new SceneObject("FireButton", ui);
            AimButton = new SceneObject("AimButton", ui);
            MeleeButton = new SceneObject("MeleeButton", ui);
            SprintButton = new SceneObject("SprintButton", ui);
            CrossHair = new SceneObject("CrossHair", ui);
            AmmoIcon = new SceneObject("AmmoIcon", ui);
            AmmoText = new SceneObject("AmmoText", ui);
            AmmoText.AddComponent<Text>();
            Player.fireButton = FireButton;
            Player.aimButton = AimButton;
            Player.MeeleAttackUI = MeleeButton;
            Player.sprintButton = SprintButton;
            Player.CrossHair = CrossHair;
            Hub = new SceneObject("GameControl").AddComponent<GameControl>();
            Hub.ammoIcon = AmmoIcon;
            Hub.ammoText = AmmoText;
            Hub.inventoryPanel = new SceneObject("Inventory");
            Hub.myanimator = Player.GetComponent<Animator>();
            more?.Invoke();
        });
        Frames(2);
    }

    protected RayCastWeapon Give(Template t)
    {
        var w = t.Copy().GetComponent<RayCastWeapon>()!;
        Player.EquipWeapon(w);
        return w;
    }

    protected bool Drawn => Player.RigController!.GetBool("Equip");

    protected Animator Anim => Player.GetComponent<Animator>()!;

    /// <summary>A target standing in the line of fire: a capsule with health, on the characters' layer.</summary>
    protected static Health Dummy(string name, Vector3 at, float hp = 1000f)
    {
        var o = new SceneObject(name, at) { Layer = Layers.Characters };
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0);
        var h = o.AddComponent<Health>();
        h.maxHealth = h.currentHealth = hp;
        return h;
    }
}
