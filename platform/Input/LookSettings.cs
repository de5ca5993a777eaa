namespace SmallCity.Platform;

/// <summary>
/// How the player likes to look round: one place that every view turned by the player reads (the
/// orbit camera on foot, the free look of the vehicle camera, the head turn of the VR view).
/// The mouse-look axes "Mouse X" and "Mouse Y" come out of <see cref="TurnX"/> and
/// <see cref="TurnY"/> already, so a view that reads them needs nothing more.
/// </summary>
public static class LookSettings
{
    public const float MinSensitivity = 0.1f, MaxSensitivity = 3f;
    public const float MinFieldOfView = 50f, MaxFieldOfView = 100f;
    public const float DefaultFieldOfView = 60f;

    /// <summary>How much a unit of mouse motion (or stick push) turns the view: 1 as the game was tuned.</summary>
    public static float Sensitivity = 1f;
    /// <summary>Moving the mouse up looks down.</summary>
    public static bool InvertY;
    /// <summary>The vertical field of view, in degrees, of the views the player looks through.</summary>
    public static float FieldOfView = DefaultFieldOfView;

    /// <summary>A sideways turn after the sensitivity.</summary>
    public static float TurnX(float raw) => raw * Sensitivity;
    /// <summary>An up-and-down turn (up positive) after the sensitivity and the inversion.</summary>
    public static float TurnY(float raw) => (InvertY ? -raw : raw) * Sensitivity;

    static LookSettings() => ProcessState.OnReset(Reset);
    internal static void Reset() { Sensitivity = 1f; InvertY = false; FieldOfView = DefaultFieldOfView; }
}
