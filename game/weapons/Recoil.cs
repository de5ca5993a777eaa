using System.Collections;
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>A short rotational kick of a gun pivot toward a fixed pose, started by <see cref="Fire"/>; it does not swing back.</summary>
public class Recoil : Component
{
    public Transform? gunPivot;
    public float recoilDuration = 0.1f;
    public Quaternion originalRotation = Quaternion.Identity;

    static readonly Quaternion kickPose = MathX.Euler(4.055f, -90f, 0f);

    protected override void OnFirstFrame()
    {
        if (gunPivot != null) originalRotation = gunPivot.LocalRotation;
    }

    public void Fire() => StartRoutine(Kick());

    IEnumerator Kick()
    {
        float elapsed = 0f;
        while (elapsed < recoilDuration)
        {
            if (gunPivot != null) gunPivot.LocalRotation = Quaternion.Slerp(originalRotation, kickPose, elapsed / recoilDuration);
            elapsed += GameTime.Delta;
            yield return null;
        }
    }
}
