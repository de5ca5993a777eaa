using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Game;

/// <summary>
/// The VR player's health on the headset view's readout, and the end of the game: at no health the
/// game-over and statistics panels show, the player is dead, stands still out of the fight, and
/// his arms are gone.
/// </summary>
public class VrHeathPlayer : Component
{
    public SceneObject? HealthUI;
    public SceneObject? GameOverUI;
    public SceneObject? Arms;
    public SceneObject? StatesPanel;

    Health? health;
    Slider? slider;
    Text? number;
    Collider? body;
    PhysicsBody? rigid;

    protected override void OnCreated()
    {
        health = GetComponent<Health>();
        body = GetComponent<Collider>();
        rigid = GetComponent<PhysicsBody>();
        Setup.Require(this, health, "health (on the same object)");
        Setup.Require(this, HealthUI, nameof(HealthUI));
        Setup.Require(this, GameOverUI, nameof(GameOverUI));
        Setup.Require(this, StatesPanel, nameof(StatesPanel));
        if (HealthUI != null)
        {
            slider = HealthUI.GetComponentInChildren<Slider>(includeHidden: true);
            number = HealthUI.GetComponentInChildren<Text>(includeHidden: true);
        }
    }

    float shownHealth = float.NaN;

    protected override void OnFirstFrame() => Arms?.Show();

    protected override void OnFrame()
    {
        if (health == null) return;
        float hp = health.currentHealth;
        if (slider != null) slider.value = hp;
        // Formatting only on a change keeps a steady frame free of garbage.
        if (number != null && (hp != shownHealth || number.text.Length == 0))
        {
            // A whole number, rounded up: a sliver of health left still reads as alive.
            number.text = NumberText.Of(MathF.Ceiling(hp));
            shownHealth = hp;
        }
        if (hp > 0) return;
        GameOverUI?.Show();
        StatesPanel?.Show();
        health.isDead = true;
        if (body != null) body.Enabled = false;
        if (rigid != null)
        {
            rigid.IsKinematic = true;
            rigid.UseGravity = false;
        }
        PlayerMove.gameOver = true;
        Arms?.Hide();
    }

    public void Quit() => Engine.Quit();
}
