using SmallCity.Platform;

namespace SmallCity.Game;

// The scenes know this component by its lower-case name.
#pragma warning disable CS8981

/// <summary>The city's waypoint markers on the way to Jemmy: touching "obj1" to "obj4" moves the marker on along the route.</summary>
public class targetpointer : Component
{
    public SceneObject?[] Level1endpoints = new SceneObject?[4];

    protected override void OnFirstFrame() => Marker(0)?.Show();

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.Object.Tag)
        {
            case "obj1": Step(1, 0); break;
            case "obj2": Step(2, 1); break;
            case "obj3": Step(3, 2); break;
            case "obj4": Step(-1, 3); break;
        }
    }

    void Step(int show, int hide)
    {
        Marker(show)?.Show();
        Marker(hide)?.Hide();
    }

    SceneObject? Marker(int i) => i >= 0 && i < Level1endpoints.Length && Live.Is(Level1endpoints[i]) ? Level1endpoints[i] : null;
}
