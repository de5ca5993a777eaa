namespace SmallCity.Platform;

/// <summary>
/// The camera that follows a driven vehicle, with its views: index 0 is its own follow view,
/// index k (1..N) the k-th of <see cref="views"/>. The control hub steps <see cref="Switch"/>.
/// </summary>
public sealed class VehicleCamera : Component
{
    public int Switch;
    public List<Transform> views = new();
}
