namespace SmallCity.Platform;

/// <summary>
/// The one answer to "is this reference alive?". A reference to an object or component that has been
/// destroyed (alone or with its scene) counts as empty, so registrations of single instances can
/// be taken over by the first instance of the next scene. Every read of a registered instance goes
/// through <see cref="Get{T}"/>, so a reader never acts on one that went with its scene.
/// </summary>
public static class Live
{
    public static bool Is(Component? c) => c is not null && !c.IsDestroyed;
    public static bool Is(SceneObject? o) => o is not null && !o.IsDestroyed;
    public static bool Is(Transform? t) => t is not null && !t.Object.IsDestroyed;

    /// <summary>The component itself while it is alive, otherwise none: <c>Live.Get(EnemyManager.Instance)?.…</c>.</summary>
    public static T? Get<T>(T? c) where T : Component => c is not null && !c.IsDestroyed ? c : null;
}
