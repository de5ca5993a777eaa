namespace SmallCity.Platform.AI;

/// <summary>
/// A character's health: the current value, its maximum, and whether the character is dead.
/// Damage stops at 0 and marks the character dead once, raising <see cref="Died"/>; added health
/// stops at the maximum. Whoever handles a death may set or clear <see cref="isDead"/> itself
/// (a game over can mark the player dead with health left, a revive clears it).
/// </summary>
public sealed class Health : Component
{
    public float maxHealth = 100f;
    public float currentHealth = 100f;
    public bool isDead;

    /// <summary>Raised in the call that takes the health to 0, once per death.</summary>
    public readonly Signal Died = new();

    public void AddHealth(int amount)
    {
        currentHealth = Math.Min(maxHealth, currentHealth + amount);
    }

    public void TakeDamage(float amount)
    {
        if (isDead || !(amount > 0)) return;
        currentHealth = Math.Max(0f, currentHealth - amount);
        if (currentHealth <= 0f)
        {
            isDead = true;
            Died.Invoke();
        }
    }

    /// <summary>Raised after each blow that took health, with the amount taken (after <see cref="Died"/> for the last one).</summary>
    public readonly Signal<float> Damaged = new();

    /// <summary>Who dealt the last blow that took health (the damage's sender), or none.</summary>
    public Transform? lastDamageSender;

    /// <summary>Game time of the last blow that took health; below 0 before the first.</summary>
    public float lastDamagedAt = -1f;

    /// <summary>
    /// Damage credited to <paramref name="sender"/>: as <see cref="TakeDamage(float)"/>, and the blow is
    /// remembered and reported through <see cref="Damaged"/>, so that the one hurt can react and turn on the sender.
    /// </summary>
    public void TakeDamage(float amount, Transform? sender)
    {
        if (isDead || !(amount > 0)) return;
        float before = currentHealth;
        lastDamageSender = sender;
        lastDamagedAt = GameTime.Since;
        TakeDamage(amount);
        Damaged.Invoke(before - currentHealth);
    }

    /// <summary>The share of the maximum left, 0..1, for bars.</summary>
    public float Fraction => maxHealth > 0 ? Math.Clamp(currentHealth / maxHealth, 0f, 1f) : 0f;
}
