using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The strip of keys at the top of the desktop HUD. A new player sees it for the first minute of
/// play (counted across levels and runs under "KeyHelpSeconds"); after that it shows only while
/// the player asks for it with the help key (F1), which shows and hides it. The touch scheme never
/// shows it: its buttons carry their own labels.
/// </summary>
public class KeyStrip : Component
{
    public const string PrefKey = "KeyHelpSeconds";
    public const float FirstSeconds = 60f;

    public SceneObject? strip;
    /// <summary>Set by the help key: null follows the first minute, true or false is the player's own choice.</summary>
    public bool? asked;

    float seen = -1;
    static bool warned;

    protected override void OnCreated() => seen = StoredSeconds();

    /// <summary>The seconds of help already shown; a stored value that is no number of seconds reads as none, with one warning.</summary>
    public static float StoredSeconds()
    {
        float v = Prefs.GetFloat(PrefKey, 0f);
        if (float.IsFinite(v) && v >= 0) return MathF.Min(v, FirstSeconds);
        if (!warned)
        {
            warned = true;
            Log.Warning($"Preference \"{PrefKey}\" holds {v}, which is no number of seconds; the key help shows again");
        }
        return 0f;
    }

    protected override void OnFrame()
    {
        if (GameActions.Help.Pressed) asked = !Shown;
        bool firstMinute = seen < FirstSeconds;
        bool show = !ControlScheme.IsTouch && (asked ?? firstMinute);
        if (firstMinute && asked == null && show && GameTime.Scale > 0)
        {
            float before = seen;
            seen = MathF.Min(FirstSeconds, seen + GameTime.UnscaledDelta);
            // Stored each second; it reaches the disk with the game's next save (a step of a level, a
            // setting, leaving the game) rather than with a write of its own in the middle of play.
            if ((int)seen != (int)before) Prefs.SetFloat(PrefKey, seen);
        }
        if (asked == false && firstMinute)
        {
            // Put away by hand: the player has no need of it any more.
            seen = FirstSeconds;
            Prefs.SetFloat(PrefKey, seen);
        }
        if (strip != null && strip.ActiveSelf != show) strip.SetActive(show);
    }

    bool Shown => strip != null && strip.ActiveSelf;
}
