namespace SmallCity.Platform;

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

    /// <summary>The share of the maximum left, 0..1, for bars.</summary>
    public float Fraction => maxHealth > 0 ? Math.Clamp(currentHealth / maxHealth, 0f, 1f) : 0f;
}
