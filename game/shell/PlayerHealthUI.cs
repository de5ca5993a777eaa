using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Game;

/// <summary>
/// On the player of each level: shows the health on the HUD and handles a death once: the
/// game-over panel, the losing sound, and a frozen character. From the panel the player is revived
/// in place (after a rewarded ad), retries the level from its saved step, or quits.
/// </summary>
public class PlayerHealthUI : Component
{
    static PlayerHealthUI? registered;
    public static PlayerHealthUI? instance => Live.Get(registered);

    public SceneObject? HealthUI;
    public SceneObject? GameOverUI;
    public Animator? anim;
    public AudioSource? AudioSourceLoseSound;
    public bool isdead;

    Health? health;
    Slider? healthSlider;
    Text? healthText;
    float shownHealth = float.NaN;

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.FirstWins);
        health = GetComponent<Health>();
        Setup.Require(this, health, "health component");
        Setup.Require(this, HealthUI, nameof(HealthUI));
        Setup.Require(this, GameOverUI, nameof(GameOverUI));
        Setup.Require(this, AudioSourceLoseSound, nameof(AudioSourceLoseSound));
        healthSlider = HealthUI?.GetComponent<Slider>();
        healthText = HealthUI?.GetComponentInChildren<Text>(includeHidden: true);
    }

    protected override void OnFirstFrame() => isdead = false;

    protected override void OnFrame()
    {
        if (health == null) return;
        float current = health.currentHealth;
        if (healthSlider != null) healthSlider.value = current;
        // Formatting the number every frame was the only garbage of a frame on foot; it changes seldom.
        if (healthText != null && current != shownHealth)
        {
            healthText.text = HealthText(current);
            shownHealth = current;
        }
        if (current > 0) isdead = false;
        if (current <= 0 && !isdead) Die();
    }

    // Health is nearly always a whole number, from the table kept for the whole run; the odd
    // fraction (a pellet takes half a point) is written out once and kept too, up to a few hundred.
    [KeptAcrossResets] static readonly Dictionary<float, string> fractions = new();

    static string HealthText(float health)
    {
        if (!float.IsNegative(health) && health <= NumberText.Kept && health == MathF.Floor(health)) return NumberText.Of(health);
        if (fractions.TryGetValue(health, out var text)) return text;
        text = health.ToString();
        if (fractions.Count < 500) fractions[health] = text;
        return text;
    }

    void Die()
    {
        Log.Info("Player is dead");
        AudioSourceLoseSound?.Play();
        GameOverUI?.SetActive(true);
        if (health != null) health.isDead = true;
        SetInput(false);
        SetCollider(false);
        SetBody(kinematic: true, gravity: false);
        anim?.SetLayerWeight(CharacterLayers.Death, 1);
        isdead = true;
        // The panel needs the pointer; a locked cursor would leave the player no way to reach it.
        Input.CursorLocked = false;
    }

    /// <summary>Ends the game without the death effects (level two's chase timer).</summary>
    public void GameOver()
    {
        GameOverUI?.SetActive(true);
        if (health != null) health.isDead = true;
        SetInput(false);
        Input.CursorLocked = false;
    }

    /// <summary>Brings the player back where he fell, with 100 more health. Called when a rewarded ad closes.</summary>
    public void Revive()
    {
        GameOverUI?.SetActive(false);
        if (health != null)
        {
            health.isDead = false;
            health.AddHealth(100);
        }
        SetInput(true);
        var own = GetComponent<Animator>();
        own?.SetLayerWeight(CharacterLayers.Death, 0);
        own?.SetLayerWeight(CharacterLayers.Base, 1);
        SetCollider(true);
        SetBody(kinematic: false, gravity: true);
    }

    /// <summary>Restarts the level at its saved step by loading the scene the progress record names.</summary>
    public void Retry()
    {
        GameOverUI?.SetActive(false);
        SetInput(true);
        SetCollider(true);
        SetBody(kinematic: false, gravity: true);
        if (health != null) health.isDead = false;
        anim?.SetLayerWeight(CharacterLayers.Death, 0);
        var scene = Live.Get(_DataManager.instance)?.SceneName;
        if (SceneCatalogue.Contains(scene)) Engine.LoadScene(scene!);
        else
        {
            // Without a saved level to go back to, the open level restarts rather than leaving a dead player standing.
            Log.Warning($"Retry: the progress record names no level to load ('{scene}'); restarting '{Engine.ActiveScene.Name}'");
            Engine.LoadScene(Engine.ActiveScene.Name);
        }
    }

    public void Quit() => Engine.Quit(0);

    void SetInput(bool on)
    {
        var input = GetComponent<ThirdPersonInput>();
        if (input != null) input.Enabled = on;
    }

    void SetCollider(bool on)
    {
        var c = GetComponent<Collider>();
        if (c != null) c.Enabled = on;
    }

    void SetBody(bool kinematic, bool gravity)
    {
        var body = GetComponent<IRigidBody>();
        if (body == null) return;
        body.IsKinematic = kinematic;
        body.UsesGravity = gravity;
    }
}
