using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Our stand-in for a phone VR kit on the desktop. Starting VR switches the window to the headset
/// view (two eye views side by side, each pre-distorted for the headset's lenses, drawn by the
/// window host) and holds the cursor, because the mouse is the headset's orientation sensor;
/// stopping it goes back to one normal view. The headset view carries the two controls a viewer
/// has on screen: close (the top left corner, or <see cref="CloseKey"/>) and settings (the bottom
/// middle, or <see cref="SettingsKey"/>). The headset parameters come from the preference
/// <see cref="HeadsetSetting"/>, the name of one of <see cref="HeadsetProfile.Known"/>.
/// </summary>
public static class VrKit
{
    public const string HeadsetSetting = "VrHeadset";
    public static Key CloseKey = Key.Escape;
    public static Key SettingsKey = Key.Tab;
    /// <summary>Leaves the headset view for one normal view, or goes back into it (the desktop's own switch).</summary>
    public static Key ViewKey = Key.V;

    /// <summary>Side of the square corner controls, in window pixels.</summary>
    public const float ControlSize = 56f;

    public static bool IsVrOn { get; private set; }
    public static HeadsetProfile Profile { get; private set; } = HeadsetProfile.Default;
    /// <summary>The window size the headset view was last laid out for.</summary>
    public static Vector2 ScreenSize { get; private set; }
    /// <summary>True while a scene uses the kit, so the normal view shows the gaze reticle too.</summary>
    public static bool InUse { get; set; }

    static string? appliedSetting;
    static bool sleepNoted, brightnessNoted;

    static VrKit() => ProcessState.OnReset(Reset);

    static void Reset()
    {
        IsVrOn = false; InUse = false;
        Profile = HeadsetProfile.Default;
        appliedSetting = null;
        sleepNoted = brightnessNoted = false;
        ScreenSize = Vector2.Zero;
    }

    // ---- VR on and off ------------------------------------------------------------------------

    /// <summary>Starts the headset view; <paramref name="camera"/> takes the headset's field of view.</summary>
    public static void StartVr(Camera? camera)
    {
        if (!IsVrOn) Log.Info($"VR started ({Profile.Name})");
        IsVrOn = true;
        Input.CursorLocked = true;
        if (camera != null && Live.Is(camera)) camera.FieldOfView = Profile.FieldOfView;
        UpdateScreenParams();
    }

    public static void StopVr()
    {
        if (IsVrOn) Log.Info("VR stopped");
        IsVrOn = false;
        Input.CursorLocked = false;
    }

    // ---- headset parameters -------------------------------------------------------------------

    public static bool HasSavedParameters => Prefs.HasKey(HeadsetSetting);

    /// <summary>
    /// "Scans" a viewer: without saved parameters it saves the default; with them it moves on to the
    /// next known viewer. The new parameters apply at once.
    /// </summary>
    public static void ScanHeadsetParameters()
    {
        var next = HasSavedParameters ? Current().Next() : HeadsetProfile.Default;
        Prefs.SetString(HeadsetSetting, next.Name);
        Prefs.Commit();
        Apply(next);
    }

    /// <summary>Applies the saved parameters if they changed since they were last applied; true when they did.</summary>
    public static bool ReloadParametersIfNew(Camera? camera)
    {
        var saved = Prefs.GetString(HeadsetSetting);
        if (saved == appliedSetting) return false;
        Apply(Current());
        appliedSetting = saved;
        if (IsVrOn && camera != null && Live.Is(camera)) camera.FieldOfView = Profile.FieldOfView;
        return true;
    }

    /// <summary>The saved viewer; a name we do not know is reported and the default used, the setting left as it is.</summary>
    static HeadsetProfile Current()
    {
        var saved = Prefs.GetString(HeadsetSetting);
        if (saved.Length == 0) return HeadsetProfile.Default;
        var p = HeadsetProfile.Named(saved);
        if (p != null) return p;
        if (saved != appliedSetting)
            Log.Warning($"Unknown headset '{saved}' in the setting {HeadsetSetting}; using '{HeadsetProfile.Default.Name}' (known: {string.Join(", ", HeadsetProfile.Known.Select(k => k.Name))})");
        appliedSetting = saved;
        return HeadsetProfile.Default;
    }

    static void Apply(HeadsetProfile p)
    {
        Profile = p;
        appliedSetting = Prefs.GetString(HeadsetSetting);
        Log.Info($"Headset {p}");
        if (IsVrOn && Camera.Main is { } cam) cam.FieldOfView = p.FieldOfView;
    }

    public static void UpdateScreenParams() => ScreenSize = Input.WindowSize;

    // ---- the screen ---------------------------------------------------------------------------

    /// <summary>A phone's screen would stop dimming; a desktop has no sleep timeout for a game to switch off.</summary>
    public static void KeepScreenOn()
    {
        if (sleepNoted) return;
        sleepNoted = true;
        Log.Info("Screen sleep: nothing to switch off on the desktop");
    }

    /// <summary>A phone's screen would go to <paramref name="level"/> (0..1); a desktop's brightness is the player's.</summary>
    public static void SetBrightness(float level)
    {
        if (brightnessNoted) return;
        brightnessNoted = true;
        Log.Info($"Screen brightness: left to the desktop (asked for {Math.Clamp(level, 0f, 1f) * 100:F0}%)");
    }

    // ---- the headset view's controls -----------------------------------------------------------

    /// <summary>The close control: the top left corner of the window.</summary>
    public static (Vector2 min, Vector2 max) CloseControl(Vector2 window) => (Vector2.Zero, new Vector2(ControlSize));

    /// <summary>The settings control: at the bottom, over the divider between the eyes.</summary>
    public static (Vector2 min, Vector2 max) SettingsControl(Vector2 window) =>
        (new Vector2(window.X / 2 - ControlSize / 2, window.Y - ControlSize), new Vector2(window.X / 2 + ControlSize / 2, window.Y));

    // The headset's controls belong to the viewer, not the game: they answer behind a pause panel too.
    public static bool ClosePressed => Input.Raw.GetKeyDown(CloseKey) || Touched(CloseControl(Input.WindowSize));
    public static bool SettingsPressed => Input.Raw.GetKeyDown(SettingsKey) || Touched(SettingsControl(Input.WindowSize));
    public static bool ViewKeyPressed => Input.Raw.GetKeyDown(ViewKey);

    /// <summary>While VR is off: the key, or a touch (click) anywhere, asks to go back in.</summary>
    public static bool EnterPressed => Input.Raw.GetKeyDown(ViewKey) || Input.Raw.GetMouseDown(MouseButton.Left);

    // A held cursor has no place on screen: its corner cannot be touched.
    static bool Touched((Vector2 min, Vector2 max) r)
    {
        if (Input.CursorHeld || !Input.Raw.GetMouseDown(MouseButton.Left)) return false;
        var p = Input.MousePosition;
        return p.X >= r.min.X && p.Y >= r.min.Y && p.X < r.max.X && p.Y < r.max.Y;
    }
}
