namespace SmallCity.Platform.AI;

/// <summary>
/// Removes its object some seconds after the character on it dies (or, on an object without
/// health, after its first frame): a fallen enemy lies in its death pose for <see cref="delay"/>
/// seconds of game time, then goes. <see cref="Removing"/> is raised once, just before the removal,
/// so a scene can count the enemy as it goes.
/// </summary>
public class DestroyAfterDelay : Component
{
    public float delay = 5f;
    public readonly Signal Removing = new();

    Health? health;
    bool counting;
    float removeAt;

    public bool IsCounting => counting;

    protected internal override void OnCreated()
    {
        health = GetComponent<Health>();
        health?.Died.Add(Begin);
    }

    protected internal override void OnFirstFrame()
    {
        if (health == null) Begin();
        else if (health.isDead) Begin();
    }

    /// <summary>Starts the countdown (again calls change nothing).</summary>
    public void Begin()
    {
        if (counting) return;
        counting = true;
        removeAt = GameTime.Since + Math.Max(0f, delay);
    }

    protected internal override void OnFrame()
    {
        if (!counting || GameTime.Since < removeAt) return;
        counting = false;
        Removing.Invoke();
        Object.Destroy();
    }

    protected internal override void OnDestroyed() => health?.Died.Remove(Begin);
}
