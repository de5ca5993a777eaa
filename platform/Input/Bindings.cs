using System.Globalization;

namespace SmallCity.Platform;

/// <summary>One direction of a stick or a trigger that drives an action: <see cref="Sign"/> −1 is left or up.</summary>
public readonly record struct PadStick(PadAxis Axis, float Sign = 1f);

/// <summary>
/// One thing the player does (jump, reload, steer left) and what drives it: keys, a mouse button,
/// pad buttons and a pad stick or trigger. The player can change the keys and the pad buttons;
/// the mouse button and the stick stay as defined. Read once a frame by <see cref="Bindings"/>, so every reader of the
/// same action sees the same state.
/// </summary>
public sealed class InputAction
{
    public string Name { get; }
    public string Label { get; }
    /// <summary>Where the action applies ("" everywhere): actions of different groups may share a key.</summary>
    public string Group { get; }
    public bool Rebindable { get; }
    public IReadOnlyList<Key> DefaultKeys { get; }
    public Key[] Keys { get; internal set; }
    public MouseButton? Mouse { get; }
    public IReadOnlyList<PadButton> DefaultPads { get; }
    /// <summary>The pad buttons now: the defaults, or the ones the player chose.</summary>
    public IReadOnlyList<PadButton> Pads => pads;
    internal PadButton[] pads;
    public PadStick? Stick { get; }

    bool held, wasHeld;
    float value;
    int sampledFrame = -1;

    internal InputAction(string name, string label, string group, bool rebindable, Key[] keys, MouseButton? mouse, PadButton[] pads, PadStick? stick)
    {
        Name = name; Label = label; Group = group; Rebindable = rebindable;
        DefaultKeys = keys; Keys = (Key[])keys.Clone(); Mouse = mouse; DefaultPads = pads; this.pads = (PadButton[])pads.Clone(); Stick = stick;
    }

    /// <summary>
    /// An action of the interface (pause) reaches past the panels in front of the game; every other
    /// action reads nothing while the game stands behind one (<see cref="Input.GameBlocked"/>).
    /// </summary>
    public bool BehindPanels { get; internal set; }

    bool Open => BehindPanels || !Input.GameBlocked;

    /// <summary>Went down this frame, whatever stands in front of the game: for a button's key, which checks what covers the button itself.</summary>
    internal bool PressedBehindPanels { get { Sample(); return held && !wasHeld; } }

    public bool Held { get { Sample(); return held && Open; } }
    public bool Pressed { get { Sample(); return held && !wasHeld && Open; } }
    public bool Released { get { Sample(); return !held && wasHeld && Open; } }
    /// <summary>How far the action is pushed, 0..1: 1 for a key or a button, the travel of a stick or trigger.</summary>
    public float Value { get { Sample(); return Open ? value : 0f; } }

    public bool HasDefaultKeys => Keys.AsSpan().SequenceEqual(DefaultKeys.ToArray());
    public bool HasDefaultPads => pads.AsSpan().SequenceEqual(DefaultPads.ToArray());

    /// <summary>Whether this action and <paramref name="other"/> can be asked for at the same moment.</summary>
    internal bool Overlaps(InputAction other) => Group.Length == 0 || other.Group.Length == 0 || Group == other.Group;

    // Read from this frame's and the last frame's input, once a frame and only by an action someone
    // reads: nothing is sampled for the actions of a scene that has no use for them.
    void Sample()
    {
        if (sampledFrame == GameTime.Frame) return;
        sampledFrame = GameTime.Frame;
        value = Measure(previous: false);
        // A stick counts as held past half way, so flicking it is a press like a button's.
        held = value >= 0.5f;
        wasHeld = Measure(previous: true) >= 0.5f;
    }

    float Measure(bool previous)
    {
        foreach (var k in Keys) if (Input.KeyAt(k, previous) && !(k == Key.Escape && Input.BackOwned)) return 1f;   // a screen that owns the back key keeps Escape
        if (Mouse is { } m && Input.MouseAt(m, previous)) return 1f;
        for (int i = 0; i < pads.Length; i++) if (Input.PadButtonAt(pads[i], previous)) return 1f;
        return Stick is { } s ? MathF.Max(0f, Input.PadAxisAt(s.Axis, previous) * s.Sign) : 0f;
    }

    internal void ResetState() { held = wasHeld = false; value = 0; sampledFrame = -1; }

    public override string ToString() => Name;
}

/// <summary>The answer to a rebinding: whether it was done, and what to tell the player.</summary>
public readonly record struct RebindResult(bool Done, string Message);

/// <summary>
/// The table that every control of the game reads: actions by name, each with its keys, mouse
/// button, pad buttons and stick, and named axes made of two actions. The game defines its actions
/// and their defaults once; the player's keys are changed here (<see cref="Rebind"/>) and put back
/// with <see cref="ResetToDefaults"/>. Keys the host keeps for itself (Escape, F3, F11, F12) are
/// never bound.
/// </summary>
public static class Bindings
{
    [KeptAcrossResets] static readonly List<InputAction> actions = new();
    [KeptAcrossResets] static readonly Dictionary<string, InputAction> byName = new(StringComparer.Ordinal);
    [KeptAcrossResets] static readonly Dictionary<string, (InputAction plus, InputAction minus)> axes = new(StringComparer.Ordinal);
    [KeptAcrossResets] static readonly Dictionary<Key, string> reserved = new()
    {
        [Key.Escape] = "the back key",
        [Key.F3] = "the frame-rate counter",
        [Key.F11] = "fullscreen",
        [Key.F12] = "screenshots",
    };

    /// <summary>Counts every change of a key, so what shows the keys redraws only then.</summary>
    public static int Version { get; private set; }

    public static IReadOnlyList<InputAction> All => actions;

    /// <summary>Defines an action once for the whole process (a second definition of the name returns the first).</summary>
    public static InputAction Define(string name, string label, Key[] keys, MouseButton? mouse = null, PadButton[]? pads = null,
                                     PadStick? stick = null, string group = "", bool rebindable = true, bool behindPanels = false)
    {
        if (byName.TryGetValue(name, out var known)) return known;
        var a = new InputAction(name, label, group, rebindable, keys, mouse, pads ?? Array.Empty<PadButton>(), stick) { BehindPanels = behindPanels };
        actions.Add(a);
        byName[name] = a;
        return a;
    }

    /// <summary>A named axis (−1..1) that reads <paramref name="plus"/> minus <paramref name="minus"/>.</summary>
    public static void DefineAxis(string name, InputAction plus, InputAction minus) => axes[name] = (plus, minus);

    public static InputAction? Find(string name) => byName.GetValueOrDefault(name);

    public static bool TryAxis(string name, out float value)
    {
        if (axes.TryGetValue(name, out var a)) { value = a.plus.Value - a.minus.Value; return true; }
        value = 0;
        return false;
    }

    /// <summary>Why <paramref name="k"/> can never be bound, or null.</summary>
    public static string? ReservedFor(Key k) => reserved.GetValueOrDefault(k);

    /// <summary>
    /// Makes <paramref name="key"/> the key of <paramref name="action"/>. A key that another action
    /// of the same moment has is swapped: that action takes this one's old key. Refused, with the
    /// reason, when the key is kept for the host, the other action cannot change, or the swap would
    /// leave it without a key or clash somewhere else.
    /// </summary>
    public static RebindResult Rebind(InputAction action, Key key)
    {
        string keyName = KeyName(key);
        if (!action.Rebindable) return new(false, $"{action.Label} cannot be changed");
        if (key is Key.None or Key.Count) return new(false, "That is not a key");
        if (ReservedFor(key) is string why) return new(false, $"{keyName} is kept for {why}");
        if (action.Keys.Length == 1 && action.Keys[0] == key) return new(true, $"{action.Label} stays on {keyName}");

        var others = actions.Where(o => o != action && o.Overlaps(action) && o.Keys.Contains(key)).ToList();
        Key? old = action.Keys.Length > 0 ? action.Keys[0] : null;
        foreach (var o in others)
        {
            if (!o.Rebindable) return new(false, $"{keyName} is the key of {o.Label}, which cannot be changed");
            if (old == null && o.Keys.Length == 1 && o.Mouse == null) return new(false, $"{keyName} is the only key of {o.Label}");
            if (old is Key give)
            {
                var clash = actions.FirstOrDefault(c => c != action && c != o && c.Overlaps(o) && c.Keys.Contains(give));
                if (clash != null) return new(false, $"{keyName} is the key of {o.Label}, and {KeyName(give)} would then clash with {clash.Label}");
            }
        }
        foreach (var o in others)
            o.Keys = old is Key give && !o.Keys.Contains(give) ? o.Keys.Select(k => k == key ? give : k).ToArray() : o.Keys.Where(k => k != key).ToArray();
        action.Keys = new[] { key };
        Version++;
        if (others.Count == 0) return new(true, $"{action.Label}: {keyName}");
        var names = string.Join(" and ", others.Select(o => o.Label));
        return new(true, old is Key g ? $"{action.Label}: {keyName}; swapped, {names} now on {KeyName(g)}" : $"{action.Label}: {keyName}; taken from {names}");
    }

    /// <summary>Pad buttons kept for the game itself: Start pauses and resumes, whatever else changes.</summary>
    public static string? ReservedFor(PadButton b) => b == PadButton.Start ? "pause" : null;

    /// <summary>
    /// Makes <paramref name="button"/> the pad button of <paramref name="action"/>, by the keys' rules:
    /// another action of the same moment that has it takes this one's old button (or gives it up when
    /// it has a stick or another button to go on with); refused, with the reason, when the button is
    /// kept, the other action cannot change, or it would be left with nothing on the pad.
    /// </summary>
    public static RebindResult RebindPad(InputAction action, PadButton button)
    {
        string name = PadName(button);
        if (!action.Rebindable) return new(false, $"{action.Label} cannot be changed");
        if (button is PadButton.Count) return new(false, "That is not a pad button");
        if (ReservedFor(button) is string why) return new(false, $"{name} is kept for {why}");
        if (action.pads.Length == 1 && action.pads[0] == button) return new(true, $"{action.Label} stays on {name}");

        var others = actions.Where(o => o != action && o.Overlaps(action) && o.pads.Contains(button) && !SharedByDesign(o, action, button)).ToList();
        PadButton? old = action.pads.Length > 0 ? action.pads[0] : null;
        foreach (var o in others)
        {
            if (!o.Rebindable) return new(false, $"{name} is the button of {o.Label}, which cannot be changed");
            if (old == null && o.pads.Length == 1 && o.Stick == null) return new(false, $"{name} is the only pad button of {o.Label}");
            if (old is PadButton give)
            {
                var clash = actions.FirstOrDefault(c => c != action && c != o && c.Overlaps(o) && c.pads.Contains(give) && !SharedByDesign(c, o, give));
                if (clash != null) return new(false, $"{name} is the button of {o.Label}, and {PadName(give)} would then clash with {clash.Label}");
            }
        }
        foreach (var o in others)
            o.pads = old is PadButton give && !o.pads.Contains(give) ? o.pads.Select(b => b == button ? give : b).ToArray() : o.pads.Where(b => b != button).ToArray();
        action.pads = new[] { button };
        Version++;
        if (others.Count == 0) return new(true, $"{action.Label}: {name}");
        var names = string.Join(" and ", others.Select(o => o.Label));
        return new(true, old is PadButton g ? $"{action.Label}: {name}; swapped, {names} now on {PadName(g)}" : $"{action.Label}: {name}; taken from {names}");
    }

    /// <summary>
    /// Two actions the game itself puts on one pad button (talk and, held, get into a car on Y): they
    /// never fire against each other, so they do not clash.
    /// </summary>
    public static bool SharedByDesign(InputAction a, InputAction b, PadButton button) =>
        a.DefaultPads.Contains(button) && b.DefaultPads.Contains(button);

    /// <summary>Puts the pad buttons the player stored back on an action (from <see cref="PadsText"/>), or says why not.</summary>
    public static string? RestorePads(InputAction action, string text)
    {
        if (!TryParsePads(text, out var buttons)) return $"'{text}' is not a list of pad buttons";
        foreach (var b in buttons) if (ReservedFor(b) is string why) return $"{PadName(b)} is kept for {why}";
        action.pads = buttons;
        Version++;
        return null;
    }

    /// <summary>The pad buttons as stored: names joined by commas ("A,LeftBumper").</summary>
    public static string PadsText(InputAction a) => string.Join(",", a.pads);

    public static bool TryParsePads(string text, out PadButton[] buttons)
    {
        var list = new List<PadButton>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Enum.TryParse<PadButton>(part, ignoreCase: true, out var b) || b == PadButton.Count || int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                buttons = Array.Empty<PadButton>();
                return false;
            }
            if (!list.Contains(b)) list.Add(b);
        }
        buttons = list.ToArray();
        return true;
    }

    /// <summary>Puts the keys the player stored back on an action (from <see cref="KeysText"/>), or says why not.</summary>
    public static string? Restore(InputAction action, string text)
    {
        if (!TryParseKeys(text, out var keys)) return $"'{text}' is not a list of keys";
        foreach (var k in keys) if (ReservedFor(k) is string why) return $"{KeyName(k)} is kept for {why}";
        if (keys.Length == 0 && action.Mouse == null) return "no key at all";
        action.Keys = keys;
        Version++;
        return null;
    }

    public static void ResetToDefaults()
    {
        foreach (var a in actions) { a.Keys = a.DefaultKeys.ToArray(); a.pads = a.DefaultPads.ToArray(); }
        Version++;
    }

    /// <summary>The keys as stored: names joined by commas ("W,Up").</summary>
    public static string KeysText(InputAction a) => string.Join(",", a.Keys);

    public static bool TryParseKeys(string text, out Key[] keys)
    {
        var list = new List<Key>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Enum.TryParse<Key>(part, ignoreCase: true, out var k) || k is Key.None or Key.Count || int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                keys = Array.Empty<Key>();
                return false;
            }
            if (!list.Contains(k)) list.Add(k);
        }
        keys = list.ToArray();
        return true;
    }

    /// <summary>A key as the player reads it: "1" for the digit, "Shift" for the left shift key.</summary>
    public static string KeyName(Key k) => k switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        Key.LeftShift => "Shift", Key.RightShift => "Right Shift",
        Key.LeftControl => "Ctrl", Key.RightControl => "Right Ctrl", Key.LeftAlt => "Alt",
        Key.Up => "↑", Key.Down => "↓", Key.Left => "←", Key.Right => "→",
        _ => k.ToString(),
    };

    public static string PadName(PadButton b) => b switch
    {
        PadButton.LeftBumper => "LB", PadButton.RightBumper => "RB",
        PadButton.LeftStick => "L3", PadButton.RightStick => "R3",
        PadButton.DpadUp => "D-pad ↑", PadButton.DpadDown => "D-pad ↓", PadButton.DpadLeft => "D-pad ←", PadButton.DpadRight => "D-pad →",
        _ => b.ToString(),
    };

    public static string StickName(PadStick s) => s.Axis switch
    {
        PadAxis.LeftTrigger => "LT",
        PadAxis.RightTrigger => "RT",
        PadAxis.LeftX => s.Sign < 0 ? "Left stick ←" : "Left stick →",
        PadAxis.LeftY => s.Sign < 0 ? "Left stick ↑" : "Left stick ↓",
        PadAxis.RightX => s.Sign < 0 ? "Right stick ←" : "Right stick →",
        _ => s.Sign < 0 ? "Right stick ↑" : "Right stick ↓",
    };

    /// <summary>What drives the action on the keyboard and mouse ("W / ↑", "Left mouse"), or "—".</summary>
    public static string DescribeKeys(InputAction a)
    {
        var parts = a.Keys.Select(KeyName).ToList();
        if (a.Mouse is { } m) parts.Add(m + " mouse");
        return parts.Count == 0 ? "—" : string.Join(" / ", parts);
    }

    /// <summary>What drives the action on the pad ("A", "RT", "Left stick ↑"), or "—".</summary>
    public static string DescribePad(InputAction a)
    {
        var parts = a.Pads.Select(PadName).ToList();
        if (a.Stick is { } s) parts.Add(StickName(s));
        return parts.Count == 0 ? "—" : string.Join(" / ", parts);
    }

    /// <summary>The shortest name of the action's first key, or of its pad button while the pad is in use: for the hints on screen.</summary>
    public static string Hint(InputAction a, bool pad)
    {
        if (pad)
        {
            if (a.Pads.Count > 0) return PadName(a.Pads[0]).Replace("D-pad ", "D");
            if (a.Stick is { } s) return StickName(s).Replace("Left stick ", "LS").Replace("Right stick ", "RS");
        }
        // A hint is a small tag on a button: the short name of the key.
        if (a.Keys.Length > 0) return a.Keys[0] == Key.Escape ? "Esc" : KeyName(a.Keys[0]);
        return a.Mouse switch { MouseButton.Left => "LMB", MouseButton.Right => "RMB", MouseButton.Middle => "MMB", _ => "—" };
    }

    static Bindings() => ProcessState.OnReset(Reset);
    internal static void Reset()
    {
        foreach (var a in actions) { a.Keys = a.DefaultKeys.ToArray(); a.pads = a.DefaultPads.ToArray(); a.ResetState(); }
        Version = 0;
    }
}
