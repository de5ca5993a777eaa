using SmallCity.Platform;

namespace SmallCity.Game;

// The scenes know this component by its lower-case name.
#pragma warning disable CS8981

/// <summary>Level two's single waypoint marker: touching "obj5" hides it.</summary>
public class level2endpoint : Component
{
    public SceneObject? Level2endpoints;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("obj5") && Live.Is(Level2endpoints)) Level2endpoints!.Hide();
    }
}
