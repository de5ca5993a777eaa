using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The player's choice of controls, kept in the preference "ControlScheme": 1 keyboard and mouse
/// (the default on the desktop), 2 the on-screen controls. Applied to the player controller and the
/// control hub right after they are created, and again whenever the choice changes.
/// </summary>
public static class ControlScheme
{
    public const string PrefKey = "ControlScheme";
    public const int KeyboardAndMouse = (int)ControlMode.simple;
    public const int Touch = (int)ControlMode.touch;

    static bool warned;

    /// <summary>The stored choice; an absent or unknown value reads as keyboard and mouse.</summary>
    public static int Current
    {
        get
        {
            int v = Prefs.GetInt(PrefKey, KeyboardAndMouse);
            if (v is KeyboardAndMouse or Touch) return v;
            if (!warned)
            {
                warned = true;
                Log.Warning($"Preference \"{PrefKey}\" holds {v}, which is no control scheme; using keyboard and mouse");
            }
            return KeyboardAndMouse;
        }
    }

    public static bool IsTouch => Current == Touch;

    /// <summary>Stores a choice (1 or 2) and applies it to the running scene; anything else is refused with a warning.</summary>
    public static void Set(int scheme)
    {
        if (scheme is not (KeyboardAndMouse or Touch))
        {
            Log.Warning($"There is no control scheme {scheme}; it stays {Current}");
            return;
        }
        Prefs.SetInt(PrefKey, scheme);
        Prefs.Commit();
        Apply();
    }

    /// <summary>Switches between keyboard and mouse and the on-screen controls (the settings panel's toggle).</summary>
    public static void Toggle() => Set(IsTouch ? KeyboardAndMouse : Touch);

    /// <summary>Puts the stored choice on the scene's player controller and control hub, and shows the controls that go with it.</summary>
    public static void Apply()
    {
        bool touch = IsTouch;
        var player = ThirdPersonInput.Instance;
        if (player != null)
        {
            player.isMobile = touch;
            if (touch) { Input.CursorLocked = false; Input.CursorVisible = true; }
            if (player.movementJoystick != null) player.movementJoystick.Object.SetActive(touch);
            if (player.cameraStick != null) player.cameraStick.Object.SetActive(touch);
        }
        var hub = Live.Get(GameControl.manager);
        if (hub != null) hub.controlMode = touch ? ControlMode.touch : ControlMode.simple;
        foreach (var hint in Engine.FindAll<KeyHint>(includeHidden: true)) hint.Object.SetActive(!touch);
        foreach (var layout in Engine.FindAll<SchemeLayout>(includeHidden: true)) layout.Apply(touch);
    }
}
