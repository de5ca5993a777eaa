using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// On the player: the reach (a ball of radius 3 round his feet) and the nearest interactable in it,
/// and the interaction key E, which interacts with everything in reach. Three metres, not two: on a
/// screen a person cannot judge two metres, and walking up to a character should not need a second try.
/// </summary>
public class PlayerInteract : Component
{
    public const float Reach = 3f;
    /// <summary>Cosine of the widest angle from Sam's facing at which a thing still counts as in front of him.</summary>
    const float FrontCos = -0.17f;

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

    /// <summary>
    /// The nearest interactable in reach, those in front of Sam before those behind him (he means what
    /// he faces); at equal distance the one the overlap listed first.
    /// </summary>
    public Interactable? GetInteractableObject() => Nearest(talkTargets: true);

    /// <summary>As <see cref="GetInteractableObject"/>, leaving out the characters to talk to: what a pick-up may take.</summary>
    public Interactable? GetPickableObject() => Nearest(talkTargets: false);

    Interactable? Nearest(bool talkTargets)
    {
        var at = Transform.Position;
        var facing = Transform.Forward;
        facing.Y = 0;
        Physics.CollidersInSphere(at, Reach, overlap);
        Interactable? best = null;
        float bestDistance = float.MaxValue;
        bool bestInFront = false;
        foreach (var c in overlap)
        {
            var i = c.Object.GetComponent<Interactable>();
            if (i == null || (!talkTargets && i.IsTalkTarget)) continue;
            var to = i.Transform.Position - at;
            float d = to.Length();
            to.Y = 0;
            bool inFront = to.LengthSquared() < 1e-6f || facing.LengthSquared() < 1e-6f
                || System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(to), System.Numerics.Vector3.Normalize(facing)) >= FrontCos;
            if (best == null || (inFront && !bestInFront) || (inFront == bestInFront && d < bestDistance)) { best = i; bestDistance = d; bestInFront = inFront; }
        }
        return best;
    }
}
