using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// On the player: the reach (a ball of radius 2 round his feet) and the nearest interactable in it,
/// and the interaction key E, which interacts with everything in reach.
/// </summary>
public class PlayerInteract : Component
{
    public const float Reach = 2f;

    static PlayerInteract? registered;

    public static PlayerInteract? Instance => Live.Get(registered);

    // Sized for a crowded street corner, so that reaching into one never grows it mid-game.
    readonly List<Collider> overlap = new(64);

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.NewcomerRemovesItself);
    }

    protected override void OnFrame()
    {
        if (!GameActions.Interact.Pressed) return;
        Physics.CollidersInSphere(Transform.Position, Reach, overlap);
        foreach (var c in overlap)
            if (c.Object.GetComponent<Interactable>() is { } i) i.Interact();
    }

    /// <summary>The nearest interactable in reach; at equal distance the one the overlap listed first.</summary>
    public Interactable? GetInteractableObject() => Nearest(talkTargets: true);

    /// <summary>As <see cref="GetInteractableObject"/>, leaving out the characters to talk to: what a pick-up may take.</summary>
    public Interactable? GetPickableObject() => Nearest(talkTargets: false);

    Interactable? Nearest(bool talkTargets)
    {
        var at = Transform.Position;
        Physics.CollidersInSphere(at, Reach, overlap);
        Interactable? best = null;
        float bestDistance = float.MaxValue;
        foreach (var c in overlap)
        {
            var i = c.Object.GetComponent<Interactable>();
            if (i == null || (!talkTargets && i.IsTalkTarget)) continue;
            float d = System.Numerics.Vector3.Distance(at, i.Transform.Position);
            if (best == null || d < bestDistance) { best = i; bestDistance = d; }
        }
        return best;
    }
}
