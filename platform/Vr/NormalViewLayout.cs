using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Moves panels that travel with the head or the body to their places for one normal view, and
/// back for the headset view. The headset sees widely, the window's one view less: what sits low
/// in the headset's sight (the readouts, the pause sign) comes up into the window and clear of the
/// held gun at the bottom right.
/// </summary>
public sealed class NormalViewLayout : Component
{
    /// <summary>A panel's place in the two views; one that <see cref="FacesEye"/> turns to the eye in the headset and lies flat in the window.</summary>
    public sealed record Place(Transform Target, Vector3 InVr, Vector3 InNormalView, bool FacesEye);
    public sealed record Follow(FollowHead Target, Vector3 InVr, Vector3 InNormalView, float TiltInVr, float TiltInNormalView);

    public readonly List<Place> places = new();
    public readonly List<Follow> follows = new();
    bool? applied;

    protected internal override void OnFrame() => Apply(VrKit.IsVrOn);

    public void Apply(bool vr)
    {
        if (applied == vr) return;
        applied = vr;
        foreach (var p in places)
        {
            if (!Live.Is(p.Target)) continue;
            var at = vr ? p.InVr : p.InNormalView;
            p.Target.LocalPosition = at;
            // In the headset a panel off to the side turns to the eye; on a flat screen it lies flat, undistorted.
            if (p.FacesEye) p.Target.LocalRotation = vr ? MathX.LookRotation(at, Vector3.UnitY) : Quaternion.Identity;
        }
        foreach (var f in follows)
        {
            if (!Live.Is(f.Target)) continue;
            f.Target.offset = vr ? f.InVr : f.InNormalView;
            f.Target.tilt = vr ? f.TiltInVr : f.TiltInNormalView;
        }
    }
}
