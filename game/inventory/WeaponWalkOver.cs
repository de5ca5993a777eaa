using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>On the player: walking into an interactable tagged "PickUp" picks up (the nearest interactable, which need not be the one touched).</summary>
public class WeaponWalkOver : Component
{
    public const string PickUpTag = "PickUp";

    public Pickup? pick;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Object;
        if (pick != null && other.CompareTag(PickUpTag) && other.GetComponent<Interactable>() != null) pick.pickUp();
    }
}
