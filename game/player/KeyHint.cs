using System.Text;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// Marks the key label of an on-screen control, shown only in keyboard-and-mouse mode. With a
/// <see cref="format"/> it keeps <see cref="label"/> in step with the binding table: each
/// "{Action}" is that action's key ("{Jump}" reads "Space"), or its pad button while the pad is in
/// use ("A"); "{Move}" names the four movement keys ("WASD") and "{Look}" the mouse or the right stick.
/// </summary>
public class KeyHint : Component
{
    public string format = "";
    public Text? label;
    /// <summary>A tag round the label that grows and shrinks with it (its height stays), or none.</summary>
    public UiRect? tag;
    public float tagMinWidth = 30, tagCharWidth = 12, tagPadding = 14;
    int seenBindings = -1, seenDevice = -1;

    protected override void OnFrame()
    {
        if (label == null || format.Length == 0) return;
        if (seenBindings == Bindings.Version && seenDevice == Input.DeviceVersion) return;
        seenBindings = Bindings.Version;
        seenDevice = Input.DeviceVersion;
        label.text = Resolve(format, Input.PadInUse);
        if (tag != null) tag.Size = new(MathF.Max(tagMinWidth, label.text.Length * tagCharWidth + tagPadding), tag.Size.Y);
    }

    // Hints come into view as their prompts show (the door of every car passed): each would build its
    // text again the first time. The texts hold while the bindings do, and the scenes' own building
    // asks for each hint's text first, so a prompt coming into view mid-fight finds it made.
    static readonly Dictionary<(string format, bool pad), string> resolved = new();
    static readonly int[] resolvedFor = { 0 };

    static KeyHint() => ProcessState.OnReset(() =>
    {
        // A reset puts the default bindings back, which is what version 0 stands for.
        if (resolvedFor[0] != 0) { resolved.Clear(); resolvedFor[0] = 0; }
    });

    /// <summary>The hint's text now, for the keyboard or for the pad.</summary>
    public static string Resolve(string format, bool pad)
    {
        if (resolvedFor[0] != Bindings.Version) { resolved.Clear(); resolvedFor[0] = Bindings.Version; }
        if (!resolved.TryGetValue((format, pad), out var text)) resolved[(format, pad)] = text = Build(format, pad);
        return text;
    }

    static string Build(string format, bool pad)
    {
        var sb = new StringBuilder();
        int i = 0;
        while (i < format.Length)
        {
            int open = format.IndexOf('{', i), close = open < 0 ? -1 : format.IndexOf('}', open);
            if (open < 0 || close < 0) { sb.Append(format, i, format.Length - i); break; }
            sb.Append(format, i, open - i);
            sb.Append(KeyName(format[(open + 1)..close], pad));
            i = close + 1;
        }
        return sb.ToString();
    }

    static string KeyName(string action, bool pad)
    {
        if (action == "Look") return pad ? "right stick" : "mouse";
        if (action == "Move")
        {
            if (pad) return "left stick";
            var keys = new[] { GameActions.MoveForward, GameActions.MoveLeft, GameActions.MoveBack, GameActions.MoveRight }.Select(a => Bindings.Hint(a, false)).ToArray();
            return keys.All(k => k.Length == 1) ? string.Concat(keys) : string.Join("/", keys);
        }
        return Bindings.Find(action) is { } a ? Bindings.Hint(a, pad) : "{" + action + "}";
    }
}
