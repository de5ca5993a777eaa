namespace SmallCity.Platform;

/// <summary>
/// What a phone headset does to the picture: how far apart its two lenses put the eyes, the
/// vertical field of view each eye sees, and the barrel distortion that the picture is given so
/// that the lenses' own pincushion cancels it (r' = r × (1 + K1 r² + K2 r⁴), r measured from the
/// lens centre, 1 at the top edge of the eye's half of the screen).
/// </summary>
public sealed record HeadsetProfile(string Name, float EyeSeparation, float FieldOfView, float K1, float K2)
{
    /// <summary>The viewers we know, the first being what a player gets without a setting.</summary>
    public static readonly HeadsetProfile[] Known =
    {
        new("basic", 0.062f, 80f, 0.22f, 0.08f),
        new("wide", 0.064f, 95f, 0.34f, 0.16f),
        new("flat", 0.062f, 70f, 0f, 0f),
    };

    public static HeadsetProfile Default => Known[0];

    public static HeadsetProfile? Named(string name)
    {
        foreach (var p in Known) if (string.Equals(p.Name, name.Trim(), StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    /// <summary>The viewer after this one, round the list (what "scanning" a new viewer moves to).</summary>
    public HeadsetProfile Next()
    {
        int i = Array.FindIndex(Known, p => p.Name == Name);
        return Known[(i + 1) % Known.Length];
    }

    public override string ToString() =>
        $"{Name}: eye separation {EyeSeparation * 1000:F0} mm, field of view {FieldOfView:F0}°, lens distortion {K1:0.##} / {K2:0.##}";
}
