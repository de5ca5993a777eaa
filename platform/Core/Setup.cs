namespace SmallCity.Platform;

/// <summary>
/// Checks of a scene's set-up: a missing reference is a fault of the scene, reported once, when the
/// component is created, with the object's path and the reference's name.
/// </summary>
public static class Setup
{
    /// <summary>Logs an error naming the object and the missing reference; true when the reference is there.</summary>
    public static bool Require(Component owner, object? reference, string name)
    {
        bool present = reference switch
        {
            null => false,
            Component c => Live.Is(c),
            SceneObject o => Live.Is(o),
            Transform t => Live.Is(t),
            Array a => a.Length > 0,
            string s => s.Length > 0,
            _ => true,
        };
        if (!present) Log.Error($"{owner.GetType().Name} on '{owner.Object.Path}' is missing its {name}");
        return present;
    }
}
