using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>The 3D pointer arrow: turns smoothly, about the vertical only, toward the target of the current mission, nose tipped 10° down.</summary>
public class ObjectiveIndicator : Component
{
    public const float NoseDown = 10f;

    /// <summary>Entry k − 1 is the target of mission k.</summary>
    public Transform?[] target = Array.Empty<Transform?>();
    public float rotationSpeed = 5f;
    /// <summary>How long the arrow stays away after Sam last aimed, struck or drew a weapon: it would stand between him and what he fights.</summary>
    public float quietSeconds = 2f;
    /// <summary>Seconds the arrow takes to shrink away or grow back.</summary>
    public float fadeSeconds = 0.25f;

    Vector3 fullScale = Vector3.One;
    float shown = 1f, quiet;

    /// <summary>How much of the arrow shows, 0 (away while Sam fights) to 1.</summary>
    public float Shown => shown;

    protected override void OnFirstFrame()
    {
        fullScale = Transform.LocalScale;
        Log.Info("Arrow mission: " + (Live.Get(_DataManager.instance)?.currentMission ?? 0));
    }

    protected override void OnFrame()
    {
        Fade();
        var desired = DesiredRotation();
        if (desired == null) return;
        float t = MathF.Min(1f, rotationSpeed * GameTime.Delta);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, desired.Value, t);
    }

    void Fade()
    {
        var player = ThirdPersonInput.Instance;
        bool fighting = player != null && (player.WeaponDrawn || player.isAttacking || player.CameraDistance < 3f);
        quiet = fighting ? quietSeconds : MathF.Max(0f, quiet - GameTime.Delta);
        float step = fadeSeconds > 0 ? GameTime.Delta / fadeSeconds : 1f;
        float before = shown;
        shown = Math.Clamp(shown + (quiet > 0 ? -step : step), 0f, 1f);
        if (shown != before) Transform.LocalScale = fullScale * MathF.Max(shown, 0.001f);
    }

    /// <summary>
    /// The rotation the arrow turns toward, or none when there is nothing to point at: a mission
    /// without a target (it keeps its heading) or a target straight above or below.
    /// </summary>
    public Quaternion? DesiredRotation()
    {
        int k = (Live.Get(_DataManager.instance)?.currentMission ?? 0) - 1;
        if (k < 0 || k >= target.Length || !Live.Is(target[k])) return null;
        var d = target[k]!.Position - Transform.Position;
        d.Y = 0;
        if (d.LengthSquared() < 1e-8f) return null;
        var look = MathX.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        // Tipped about its own right axis: positive pitch puts the nose down.
        return look * Quaternion.CreateFromAxisAngle(Vector3.UnitX, NoseDown * MathF.PI / 180f);
    }
}
