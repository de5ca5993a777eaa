namespace SmallCity.Platform;

/// <summary>
/// The two switches of a rigid body that game code flips without knowing the physics layer:
/// a kinematic body is moved only by code, and a body without gravity does not fall. The physics
/// layer's rigid body implements this, so a component can find it with GetComponent.
/// </summary>
public interface IRigidBody
{
    bool IsKinematic { get; set; }
    bool UsesGravity { get; set; }
}
