namespace SmallCity.Platform;

/// <summary>What a component does when its class already has a live registered instance.</summary>
public enum SingleRule
{
    /// <summary>The first stays registered; the newcomer goes on unregistered, silently.</summary>
    FirstWins,
    /// <summary>The first stays registered; the newcomer goes on unregistered and the log says so.</summary>
    FirstWinsAndWarns,
    /// <summary>The first stays registered; the newcomer destroys its own object.</summary>
    NewcomerRemovesItself,
}

/// <summary>
/// The registration of a scene's single instance of a class, kept in a static field of that class.
/// A registered instance that has been destroyed (alone or with its scene) counts as empty, so the
/// first one of the next scene takes the field over. Readers go through <see cref="Live.Get{T}"/>.
/// </summary>
public static class SingleInstance
{
    /// <summary>Registers <paramref name="candidate"/> in <paramref name="registered"/> under <paramref name="rule"/>; true when it is the registered one.</summary>
    public static bool Register<T>(ref T? registered, T candidate, SingleRule rule) where T : Component
    {
        if (!Live.Is(registered) || registered == candidate)
        {
            registered = candidate;
            return true;
        }
        switch (rule)
        {
            case SingleRule.FirstWinsAndWarns:
                Log.Warning($"More than one instance of {typeof(T).Name} found!");
                break;
            case SingleRule.NewcomerRemovesItself:
                candidate.Object.Destroy();
                break;
        }
        return false;
    }
}
