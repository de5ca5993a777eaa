using System.Globalization;
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The player's settings beside the game's own ("Volume", "ControlScheme"): effects volume, mouse
/// sensitivity, inverted Y, field of view, fullscreen, vertical sync, the frame-rate keeper, draw
/// distance, the window's size and place, and the keys of the actions. Each is kept in prefs.json
/// under its own key, read back whenever the preferences are opened, and applied the moment it is
/// set. A stored value out of range is clamped, one of the wrong type replaced by the default, each
/// with a warning in the log.
/// </summary>
public static class GameSettings
{
    public const string EffectsVolumeKey = "EffectsVolume", SensitivityKey = "MouseSensitivity", InvertYKey = "InvertY",
        FieldOfViewKey = "FieldOfView", FullscreenKey = "Fullscreen", VSyncKey = "VSync", FrameRateKeeperKey = "FrameRateKeeper",
        DrawDistanceKey = "DrawDistance", WindowWidthKey = "WindowWidth", WindowHeightKey = "WindowHeight",
        WindowXKey = "WindowX", WindowYKey = "WindowY", CameraShakeKey = "CameraShake", UiScaleKey = "UiScale",
        TextSpeedKey = "TextSpeed", MarkerPaletteKey = "MarkerPalette";
    /// <summary>An action's keys are kept under "Key." and its name ("Key.Jump": "Space"), its pad buttons under "Pad." ("Pad.Jump": "X").</summary>
    public const string KeyPrefix = "Key.", PadPrefix = "Pad.";

    /// <summary>The draw distances offered, in metres; the last draws everything there is.</summary>
    public static readonly float[] DrawDistances = { 150f, 300f, 600f, 1000f };
    public const float FullDrawDistance = 1000f;

    static GameSettings()
    {
        GameActions.Define();
        Prefs.Opened += Load;
        ProcessState.OnReset(() => { TextSpeed = TextSpeeds.Normal; MarkerPalette = MarkerPalettes.Default; });
    }

    public static float EffectsVolume => AudioSource.EffectsVolume;
    public static float Sensitivity => LookSettings.Sensitivity;
    public static bool InvertY => LookSettings.InvertY;
    public static float FieldOfView => LookSettings.FieldOfView;
    public static bool Fullscreen => Display.Fullscreen;
    public static bool VSync => Display.VSync;
    public static bool FrameRateKeeper => WorldRenderer.KeepFrameRate;
    public static float DrawDistance { get; private set; } = FullDrawDistance;
    public static bool CameraShakes => CameraShake.Allowed;
    public static float UiScale => Canvas.UserScale;

    /// <summary>How fast conversations type: the story's pace, three times that, or each line whole at once.</summary>
    public enum TextSpeeds { Normal = 0, Fast = 1, Instant = 2 }
    public static TextSpeeds TextSpeed { get; private set; } = TextSpeeds.Normal;

    /// <summary>The map markers' colours: the game's own, or a set told apart without red and green, each kind with its own shape too.</summary>
    public enum MarkerPalettes { Default = 0, ColourBlindSafe = 1 }
    public static MarkerPalettes MarkerPalette { get; private set; } = MarkerPalettes.Default;
    /// <summary>Raised when the palette changes, so that markers already on the maps take it.</summary>
    public static event Action? MarkerPaletteChanged;

    /// <summary>Seconds a character for a conversation typed at <paramref name="normal"/> seconds a character, at the player's text speed.</summary>
    public static float ConversationSeconds(float normal) => TextSpeed switch
    {
        TextSpeeds.Fast => normal / 3f,
        TextSpeeds.Instant => 0f,
        _ => normal,
    };

    /// <summary>Reads every setting out of the preferences and applies it (run after each opening of prefs.json).</summary>
    public static void Load()
    {
        AudioSource.EffectsVolume = ReadFloat(EffectsVolumeKey, 1f, 0f, 1f);
        LookSettings.Sensitivity = ReadFloat(SensitivityKey, 1f, LookSettings.MinSensitivity, LookSettings.MaxSensitivity);
        LookSettings.InvertY = ReadBool(InvertYKey, false);
        LookSettings.FieldOfView = ReadFloat(FieldOfViewKey, LookSettings.DefaultFieldOfView, LookSettings.MinFieldOfView, LookSettings.MaxFieldOfView);
        Display.Fullscreen = ReadBool(FullscreenKey, false);
        Display.VSync = ReadBool(VSyncKey, true);
        WorldRenderer.KeepFrameRate = ReadBool(FrameRateKeeperKey, true);
        ApplyDrawDistance(ReadFloat(DrawDistanceKey, FullDrawDistance, DrawDistances[0], FullDrawDistance));
        CameraShake.Allowed = ReadBool(CameraShakeKey, true);
        Canvas.UserScale = ReadFloat(UiScaleKey, 1f, Canvas.MinUserScale, Canvas.MaxUserScale);
        TextSpeed = (TextSpeeds)ReadInt(TextSpeedKey, 0, 0, 2);
        ApplyPalette((MarkerPalettes)ReadInt(MarkerPaletteKey, 0, 0, 1));
        int w = ReadInt(WindowWidthKey, 0, 0, 16384), h = ReadInt(WindowHeightKey, 0, 0, 16384);
        Display.WindowSize = w >= 640 && h >= 360 ? new Vector2(w, h) : null;
        Display.WindowPosition = Prefs.HasKey(WindowXKey) && Prefs.HasKey(WindowYKey)
            ? new Vector2(ReadInt(WindowXKey, 0, -16384, 16384), ReadInt(WindowYKey, 0, -16384, 16384)) : null;
        ReadControlScheme();
        LoadBindings();
        Display.Changed -= SaveDisplay;
        Display.Changed += SaveDisplay;
        Prefs.Commit();
    }

    public static void SetEffectsVolume(float v) { AudioSource.EffectsVolume = Clamp(v, 0f, 1f); Save(EffectsVolumeKey, AudioSource.EffectsVolume); }
    public static void SetSensitivity(float v) { LookSettings.Sensitivity = Clamp(v, LookSettings.MinSensitivity, LookSettings.MaxSensitivity); Save(SensitivityKey, LookSettings.Sensitivity); }
    public static void SetInvertY(bool on) { LookSettings.InvertY = on; Save(InvertYKey, on); }
    public static void SetFieldOfView(float v)
    {
        LookSettings.FieldOfView = Clamp(v, LookSettings.MinFieldOfView, LookSettings.MaxFieldOfView);
        Save(FieldOfViewKey, LookSettings.FieldOfView);
        // The on-foot view takes it as it is placed; one standing still (paused) takes it now.
        if (ThirdPersonInput.Instance != null && Camera.Main is { } cam && !cam.Orthographic) cam.FieldOfView = LookSettings.FieldOfView;
    }
    public static void SetFullscreen(bool on) { Display.Fullscreen = on; Save(FullscreenKey, on); }
    public static void SetVSync(bool on) { Display.VSync = on; Save(VSyncKey, on); }
    public static void SetFrameRateKeeper(bool on) { WorldRenderer.KeepFrameRate = on; if (!on) WorldRenderer.Scale = 1f; Save(FrameRateKeeperKey, on); }
    public static void SetDrawDistance(float metres) { ApplyDrawDistance(Clamp(metres, DrawDistances[0], FullDrawDistance)); Save(DrawDistanceKey, DrawDistance); }

    public static void SetCameraShake(bool on) { CameraShake.Allowed = on; Save(CameraShakeKey, on); }
    /// <summary>The interface's size, in steps of 5 %.</summary>
    public static void SetUiScale(float v)
    {
        Canvas.UserScale = MathF.Round(Clamp(v, Canvas.MinUserScale, Canvas.MaxUserScale) * 20f) / 20f;
        Save(UiScaleKey, Canvas.UserScale);
    }
    public static void SetTextSpeed(TextSpeeds speed)
    {
        TextSpeed = (TextSpeeds)Math.Clamp((int)speed, 0, 2);
        Prefs.SetInt(TextSpeedKey, (int)TextSpeed);
        Prefs.Commit();
    }
    public static void SetMarkerPalette(MarkerPalettes palette)
    {
        ApplyPalette((MarkerPalettes)Math.Clamp((int)palette, 0, 1));
        Prefs.SetInt(MarkerPaletteKey, (int)MarkerPalette);
        Prefs.Commit();
    }

    static void ApplyPalette(MarkerPalettes palette)
    {
        if (palette == MarkerPalette) return;
        MarkerPalette = palette;
        MarkerPaletteChanged?.Invoke();
    }

    /// <summary>The music volume outside the start screen (whose slider saves it every frame): the same "Volume", put on the music now.</summary>
    public static void SetMusicVolume(float v)
    {
        v = Clamp(v, 0f, 1f);
        var data = Live.Get(_DataManager.instance);
        if (data != null) data.GameVolume = v;
        Prefs.SetFloat(PrefKeys.Volume, v);
        Prefs.Commit();
        foreach (var source in Engine.FindAll<AudioSource>()) if (source.music) source.volume = v;
    }

    public static float MusicVolume => Live.Get(_DataManager.instance)?.GameVolume ?? Prefs.GetFloat(PrefKeys.Volume, 0.8f);

    static void ApplyDrawDistance(float metres)
    {
        DrawDistance = metres;
        WorldRenderer.DrawDistance = metres >= FullDrawDistance ? float.PositiveInfinity : metres;
    }

    /// <summary>Saves an action's keys (and forgets them when they are the defaults again).</summary>
    public static void SaveKeys(InputAction a)
    {
        if (a.HasDefaultKeys) Prefs.DeleteKey(KeyPrefix + a.Name);
        else Prefs.SetString(KeyPrefix + a.Name, Bindings.KeysText(a));
    }

    /// <summary>Saves an action's pad buttons (and forgets them when they are the defaults again).</summary>
    public static void SavePads(InputAction a)
    {
        if (a.HasDefaultPads) Prefs.DeleteKey(PadPrefix + a.Name);
        else Prefs.SetString(PadPrefix + a.Name, Bindings.PadsText(a));
    }

    /// <summary>Gives an action a pad button and saves every action the change touched.</summary>
    public static RebindResult RebindPad(InputAction a, PadButton button)
    {
        var r = Bindings.RebindPad(a, button);
        if (r.Done) { foreach (var x in Bindings.All) SavePads(x); Prefs.Commit(); }
        return r;
    }

    /// <summary>Rebinds and saves at once every action the rebinding touched.</summary>
    public static RebindResult Rebind(InputAction a, Key key)
    {
        var r = Bindings.Rebind(a, key);
        if (r.Done) { foreach (var x in Bindings.All) SaveKeys(x); Prefs.Commit(); }
        return r;
    }

    public static void ResetControls()
    {
        Bindings.ResetToDefaults();
        foreach (var a in Bindings.All) { Prefs.DeleteKey(KeyPrefix + a.Name); Prefs.DeleteKey(PadPrefix + a.Name); }
        Prefs.Commit();
        Log.Info("Controls reset to their defaults");
    }

    static void LoadBindings()
    {
        Bindings.ResetToDefaults();
        foreach (var a in Bindings.All)
        {
            var key = KeyPrefix + a.Name;
            var stored = Prefs.GetStored(key);
            if (stored == null) continue;
            string? problem = stored is string text ? (a.Rebindable ? Bindings.Restore(a, text) : "it cannot be changed") : "it is not text";
            if (problem == null) continue;
            Log.Warning($"Preference \"{key}\": {problem}; {a.Label} keeps {Bindings.DescribeKeys(a)}");
            Prefs.DeleteKey(key);
        }
        foreach (var a in Bindings.All)
        {
            var key = PadPrefix + a.Name;
            var stored = Prefs.GetStored(key);
            if (stored == null) continue;
            string? problem = stored is string text ? (a.Rebindable ? Bindings.RestorePads(a, text) : "it cannot be changed") : "it is not text";
            if (problem == null) continue;
            Log.Warning($"Preference \"{key}\": {problem}; {a.Label} keeps {Bindings.DescribePad(a)}");
            Prefs.DeleteKey(key);
        }
        // A binding of an action the game does not have (a typing mistake, another version's) would sit in the file unseen.
        foreach (var (key, _) in Prefs.All())
        {
            var prefix = key.StartsWith(KeyPrefix, StringComparison.Ordinal) ? KeyPrefix : key.StartsWith(PadPrefix, StringComparison.Ordinal) ? PadPrefix : null;
            if (prefix == null || Bindings.Find(key[prefix.Length..]) != null) continue;
            Log.Warning($"Preference \"{key}\": there is no action named {key[prefix.Length..]}; the entry is dropped");
            Prefs.DeleteKey(key);
        }
        UnclashPads();
        // Two actions with the same key (a file edited by hand) would both fire: a stored one goes back to
        // its defaults, and if those still clash, the other stored one goes back too. Each round takes
        // one stored binding away and the defaults never clash, so this ends.
        Unclash(KeyPrefix, "key", "keys", a => a.Keys, (a, b, k) => true, Bindings.KeyName,
            a => Bindings.Restore(a, string.Join(",", a.DefaultKeys)));
    }

    /// <summary>Two actions stored on one pad button (the game's own shared ones aside): the stored one goes back to its defaults, as with keys.</summary>
    static void UnclashPads() =>
        Unclash(PadPrefix, "button", "buttons", a => a.Pads, (a, b, p) => !Bindings.SharedByDesign(a, b, p), Bindings.PadName,
            a => Bindings.RestorePads(a, string.Join(",", a.DefaultPads)));

    /// <summary>
    /// Where two actions of one group share an input and one of them is stored, the stored one goes back
    /// to its defaults and its entry is dropped; rounds go on until nothing clashes.
    /// </summary>
    static void Unclash<T>(string prefix, string one, string many, Func<InputAction, IReadOnlyList<T>> inputs,
        Func<InputAction, InputAction, T, bool> counts, Func<T, string> name, Action<InputAction> restore)
    {
        var all = Bindings.All;
        for (bool clash = true; clash;)
        {
            clash = false;
            for (int i = 0; i < all.Count && !clash; i++)
                for (int j = i + 1; j < all.Count && !clash; j++)
                {
                    var (a, b) = (all[i], all[j]);
                    if (!(a.Group.Length == 0 || b.Group.Length == 0 || a.Group == b.Group)) continue;
                    var shared = inputs(a).Intersect(inputs(b)).Where(x => counts(a, b, x)).ToList();
                    var loser = Prefs.HasKey(prefix + b.Name) ? b : Prefs.HasKey(prefix + a.Name) ? a : null;
                    if (shared.Count == 0 || loser == null) continue;
                    var keeper = loser == a ? b : a;
                    Log.Warning($"Preference \"{prefix + loser.Name}\": {name(shared[0])} is {keeper.Label}'s {one} too; {loser.Label} goes back to its default {many}");
                    restore(loser);
                    Prefs.DeleteKey(prefix + loser.Name);
                    clash = true;
                }
        }
    }

    static void ReadControlScheme()
    {
        var stored = Prefs.GetStored(ControlScheme.PrefKey);
        if (stored == null || stored is int i && i is ControlScheme.KeyboardAndMouse or ControlScheme.Touch) return;
        Log.Warning($"Preference \"{ControlScheme.PrefKey}\" holds {Describe(stored)}, which is no control scheme; using keyboard and mouse");
        Prefs.SetInt(ControlScheme.PrefKey, ControlScheme.KeyboardAndMouse);
    }

    static void SaveDisplay()
    {
        Save(FullscreenKey, Display.Fullscreen);
        if (Display.WindowSize is { } size)
        {
            Prefs.SetInt(WindowWidthKey, (int)size.X);
            Prefs.SetInt(WindowHeightKey, (int)size.Y);
        }
        if (Display.WindowPosition is { } at)
        {
            Prefs.SetInt(WindowXKey, (int)at.X);
            Prefs.SetInt(WindowYKey, (int)at.Y);
        }
        Prefs.Commit();
    }

    static float Clamp(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : min;

    static void Save(string key, float v) { Prefs.SetFloat(key, v); Prefs.Commit(); }
    static void Save(string key, bool on) { Prefs.SetInt(key, on ? 1 : 0); Prefs.Commit(); }

    static float ReadFloat(string key, float absent, float min, float max) => Prefs.GetStored(key) switch
    {
        // A whole number written where a number with a point belongs means the same.
        int i => ReadFloatFrom(key, i, min, max),
        var stored => ReadNumber(key, stored, absent, min, max, Prefs.SetFloat, "a number"),
    };

    static float ReadFloatFrom(string key, int i, float min, float max)
    {
        float c = Math.Clamp(i, min, max);
        if (c != i) Log.Warning($"Preference \"{key}\" holds {i}, outside {Describe(min)} to {Describe(max)}; using {Describe(c)}");
        Prefs.SetFloat(key, c);
        return c;
    }

    static int ReadInt(string key, int absent, int min, int max) =>
        ReadNumber(key, Prefs.GetStored(key), absent, min, max, Prefs.SetInt, "a whole number");

    /// <summary>A stored number out of range is clamped and stored again; anything else stored goes, and the default stands.</summary>
    static T ReadNumber<T>(string key, object? stored, T absent, T min, T max, Action<string, T> store, string kind)
        where T : struct, INumber<T>
    {
        switch (stored)
        {
            case null: return absent;
            case T v when v >= min && v <= max: return v;
            case T v:
                T c = T.Clamp(v, min, max);
                Log.Warning($"Preference \"{key}\" holds {Describe(v)}, outside {Describe(min)} to {Describe(max)}; using {Describe(c)}");
                store(key, c);
                return c;
            case var other:
                Log.Warning($"Preference \"{key}\" holds {Describe(other)}, which is not {kind}; using {Describe(absent)}");
                Prefs.DeleteKey(key);
                return absent;
        }
    }

    static bool ReadBool(string key, bool absent)
    {
        switch (Prefs.GetStored(key))
        {
            case null: return absent;
            case int i and (0 or 1): return i == 1;
            case var other:
                Log.Warning($"Preference \"{key}\" holds {Describe(other)}, which is neither 0 (off) nor 1 (on); using {(absent ? 1 : 0)}");
                Prefs.SetInt(key, absent ? 1 : 0);
                return absent;
        }
    }

    static string Describe(object v) => v switch
    {
        string s => $"the text \"{s}\"",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
