using System.Collections;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// On the trigger that travels with the VR player: street lights and fire hydrants that it runs into
/// are let go to fall under physics and removed four seconds later; a hydrant's water (its first
/// child) is set free and shown. One hydrant is handled at a time.
/// </summary>
public class SceneObjects : Component
{
    public SceneObject? particleSys;
    public bool hasCollide;
    /// <summary>The push a prop gets away from the player as it is let go (units per second at its top), so it topples rather than stands.</summary>
    public float knock = 2.5f;

    protected override void OnTriggerEnter(Collider other)
    {
        var prop = other.Object;
        if (prop.CompareTag("streetlight"))
        {
            LetGo(prop);
            Log.Info(prop.Tag);
            StartRoutine(Remove(prop));
        }
        if (prop.CompareTag("FireHydrant") && !hasCollide)
        {
            hasCollide = true;
            LetGo(prop);
            if (prop.Children.Count > 0)
            {
                particleSys = prop.Children[0];
                particleSys.SetParent(null, keepWorldPosition: true);
                particleSys.Show();
            }
            StartRoutine(Remove(prop));
        }
    }

    void LetGo(SceneObject prop)
    {
        var body = prop.GetComponent<PhysicsBody>();
        if (body == null) return;
        body.IsKinematic = false;
        var away = prop.Transform.Position - Transform.Position;
        away.Y = 0;
        if (knock > 0 && away.LengthSquared() > 1e-6f) body.AngularVelocity = System.Numerics.Vector3.Cross(System.Numerics.Vector3.UnitY, System.Numerics.Vector3.Normalize(away)) * knock;
    }

    IEnumerator Remove(SceneObject prop)
    {
        yield return Wait.Seconds(4f);
        if (Live.Is(particleSys)) particleSys!.Destroy();
        prop.Destroy();
        hasCollide = false;
    }
}
