/*
 * Switches the markers by the tag of the collider touched, keeping no record of earlier touches.
 */
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Level three's two waypoint markers: "obj6" moves on to the second, "obj7" hides it.</summary>
public class Level3Endpoint : Component
{
    public SceneObject?[] Level3endpoints = new SceneObject?[2];

    protected override void OnFirstFrame() => Marker(0)?.Show();

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.Object.Tag)
        {
            case "obj6":
                Marker(1)?.Show();
                Marker(0)?.Hide();
                break;
            case "obj7":
                Marker(1)?.Hide();
                break;
        }
    }

    /// <summary>
    /// Gives null for a slot that is out of range, empty or destroyed, so the callers' ?. skips it:
    /// with one entry, "obj6" only hides marker 0.
    /// </summary>
    SceneObject? Marker(int i) => i >= 0 && i < Level3endpoints.Length && Live.Is(Level3endpoints[i]) ? Level3endpoints[i] : null;
}
