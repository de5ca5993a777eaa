/*
 * Turns text into a list of typed commands and plays them into the running game. Parse reads the
 * whole script first, so a malformed line throws before a single command has run. Step then walks
 * the list with one index: it handles waits itself, through the wait fields that last from frame
 * to frame, and hands other commands to Execute, which injects input, calls the engine or reaches
 * members by reflection. What goes wrong there, such as a missing object, is logged as a warning
 * and the script continues. Step counts frames by its own calls, so it has to be called once a
 * frame.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace SmallCity.Platform;

/// <summary>A play-script line that cannot be parsed: the run stops with status 2 and this message.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// A play script: one command a line, run in order at the start of frames. Commands run one after
/// another in the same frame until a wait ("wait", "frames") holds the script back.
/// </summary>
public sealed class PlayScript
{
    /// <summary>
    /// Line counts from 1 and Source is the trimmed text of the line. Run-time warnings name the
    /// line, so that they can be traced back to the script.
    /// </summary>
    public abstract record Command(int Line, string Source);
    public sealed record WaitSeconds(int Line, string Source, double Seconds) : Command(Line, Source);
    public sealed record WaitFrames(int Line, string Source, int Frames) : Command(Line, Source);
    public sealed record KeyCommand(int Line, string Source, string Action, Key Key) : Command(Line, Source);
    public sealed record MouseMove(int Line, string Source, Vector2 Position) : Command(Line, Source);
    public sealed record MouseButtonCommand(int Line, string Source, string Action, MouseButton Button) : Command(Line, Source);
    public sealed record MouseDelta(int Line, string Source, Vector2 Delta) : Command(Line, Source);
    public sealed record ButtonCommand(int Line, string Source, string Action, string Name) : Command(Line, Source);
    /// <summary>
    /// Args hold what Value makes of a token: null, bool, long, double or string. They are fitted
    /// to the parameter types only when the call runs.
    /// </summary>
    public sealed record CallCommand(int Line, string Source, string Class, string Member, object?[] Args) : Command(Line, Source);
    public sealed record SetCommand(int Line, string Source, string Class, string Member, object? Value) : Command(Line, Source);
    public sealed record MoveCommand(int Line, string Source, string Name, Vector3 Position) : Command(Line, Source);
    /// <summary>
    /// Value is a boxed int, float or string, as the line's type word says; Execute picks the
    /// preference setter by that type.
    /// </summary>
    public sealed record PrefSet(int Line, string Source, string Key, object Value) : Command(Line, Source);
    public sealed record PrefCommit(int Line, string Source) : Command(Line, Source);
    public sealed record SceneCommand(int Line, string Source, string Scene) : Command(Line, Source);
    public sealed record SnapshotCommand(int Line, string Source, string File) : Command(Line, Source);
    public sealed record ScreenshotCommand(int Line, string Source, string File) : Command(Line, Source);
    public sealed record QuitCommand(int Line, string Source) : Command(Line, Source);
    public sealed record FocusCommand(int Line, string Source, bool HasFocus) : Command(Line, Source);
    public sealed record PadButtonCommand(int Line, string Source, PadButton Button, string Action) : Command(Line, Source);
    public sealed record PadAxisCommand(int Line, string Source, PadAxis Axis, float Value) : Command(Line, Source);
    public sealed record PadPlugCommand(int Line, string Source, bool Plugged) : Command(Line, Source);
    /// <summary>
    /// Gives Count frames the length Seconds and holds the script back for as long as they last.
    /// </summary>
    public sealed record FrameCommand(int Line, string Source, float Seconds, int Count) : Command(Line, Source);
    public sealed record MouseWheel(int Line, string Source, float Amount) : Command(Line, Source);
    public sealed record WindowCommand(int Line, string Source, Vector2 Size) : Command(Line, Source);

    public IReadOnlyList<Command> Commands { get; }
    public string Name { get; }
    /// <summary>
    /// Index of the next command to run. It moves on before the command runs, so a command that
    /// ends the step is not run again.
    /// </summary>
    int next;
    /// <summary>
    /// Unscaled time before which no command runs; negative infinity means that no wait has been
    /// set.
    /// </summary>
    double waitUntil = double.NegativeInfinity;
    /// <summary>
    /// Calls of Step still to count down before the script goes on, set by both "frames" and
    /// "frame".
    /// </summary>
    int waitFrames;
    float? frameLength;

    /// <summary>
    /// The length, in unscaled seconds, that a "frame" line gives the frame about to run; null when
    /// the script says nothing of it and the host's own clock decides.
    /// </summary>
    public float? FrameLength => frameLength;

    /// <summary>Screenshots go through the window host; the headless host has none and logs a warning.</summary>
    public Action<string>? Screenshot;
    public Action<string>? WriteSnapshot;

    PlayScript(string name, List<Command> commands) { Name = name; Commands = commands; }

    /// <summary>
    /// The last command may itself be a wait, so running out of commands is not enough: both kinds
    /// of wait must be over too.
    /// </summary>
    public bool Finished => next >= Commands.Count && waitFrames <= 0 && GameTime.UnscaledSince + 1e-6 >= waitUntil;

    /// <summary>Reads a script file: a regular file (links followed) of at most 16 MB; anything else is a <see cref="ScriptException"/>.</summary>
    public static PlayScript Load(string path)
    {
        // A missing file comes back without a problem text, hence the fallback wording.
        if (!DataFolder.TryRead(path, out var bytes, out var problem, DataFolder.MaxScriptBytes))
            throw new ScriptException($"--script: {path} {problem ?? "does not exist"}");
        return Parse(Encoding.UTF8.GetString(bytes.Span), Path.GetFileName(path));
    }

    public static PlayScript Parse(string text, string name = "script")
    {
        var list = new List<Command>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            // Called outside the try because its errors already name the script and the line; the
            // handler below would add them a second time.
            var tokens = Tokenize(raw, i + 1, name);
            // Blank lines and pure comments yield no command but still count, so line numbers
            // match the text.
            if (tokens.Count == 0) continue;
            try { list.Add(ParseCommand(tokens, i + 1, raw.Trim())); }
            catch (ScriptException e) { throw new ScriptException($"{name} line {i + 1}: {e.Message}: {raw.Trim()}"); }
        }
        return new PlayScript(name, list);
    }

    /// <summary>Numbers are read in the invariant culture (1.5, 2e3); "1,5" and the like are refused, never read as 15.</summary>
    static bool TryNumber(string s, out double v) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    /// <summary>Splits on spaces; "quoted strings" keep their spaces (\" and \\ escape); # outside quotes starts a comment.</summary>
    static List<Token> Tokenize(string line, int lineNo, string name)
    {
        var tokens = new List<Token>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            // Starts a comment only where a token would begin. In "call A#b" the # is part of the
            // second token, because an unquoted token runs on to the next white space.
            if (c == '#') break;
            if (c == '"')
            {
                var sb = new StringBuilder();
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    // \n, \r and \t become control characters; another escaped character stands
                    // for itself. A backslash that ends the line escapes nothing and is kept as
                    // text.
                    if (line[i] == '\\' && i + 1 < line.Length) { sb.Append(line[i + 1] switch { 'n' => '\n', 'r' => '\r', 't' => '\t', var x => x }); i += 2; continue; }
                    if (line[i] == '"') { closed = true; i++; break; }
                    sb.Append(line[i++]);
                }
                if (!closed) throw new ScriptException($"{name} line {lineNo}: unclosed quote: {line.Trim()}");
                // Marked as quoted so that "5" or "true" stays a string and is not read as a
                // number or a bool. An empty pair of quotes still makes a token.
                tokens.Add(new Token(sb.ToString(), true));
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            tokens.Add(new Token(line[start..i], false));
        }
        return tokens;
    }

    readonly record struct Token(string Text, bool Quoted);

    /// <summary>
    /// Checks a line's shape and ranges and builds its command without touching the game. Errors
    /// leave here without a line number, which Parse adds.
    /// </summary>
    static Command ParseCommand(List<Token> t, int line, string src)
    {
        string verb = t[0].Text;
        // The count includes the verb itself: Count(3) asks for two arguments, and the message
        // says 2.
        void Count(int n) { if (t.Count != n) throw new ScriptException($"'{verb}' takes {n - 1} argument{(n == 2 ? "" : "s")}"); }
        switch (verb)
        {
            case "wait":
                Count(2);
                var s = Number(t[1]);
                // Zero is allowed and does not hold the script back; the upper limit is the one
                // set in RunOptions.
                if (s < 0 || s > RunOptions.MaxSeconds) throw new ScriptException($"wait needs a number of seconds from 0 to {RunOptions.MaxSeconds.ToString(CultureInfo.InvariantCulture)}");
                return new WaitSeconds(line, src, s);
            case "frames":
                Count(2);
                // This number style lets a sign through, so a negative count is caught by the
                // second test.
                if (!int.TryParse(t[1].Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0) throw new ScriptException("frames needs a whole number of 0 or more");
                return new WaitFrames(line, src, n);
            case "frame":
            {
                if (t.Count is not (2 or 3)) throw new ScriptException("frame takes SECONDS and an optional COUNT");
                var length = Float(t[1]);
                if (length < 0) throw new ScriptException("frame needs a length of 0 seconds or more");
                int count = 1;
                // The count is parsed only when it is there, otherwise it stays 1. The number
                // style takes digits alone, so "+2" is refused, and so is 0, which would give the
                // length to no frame.
                if (t.Count == 3 && (!int.TryParse(t[2].Text, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1))
                    throw new ScriptException("frame takes a whole COUNT of 1 or more");
                return new FrameCommand(line, src, length, count);
            }
            case "window":
            {
                Count(3);
                var w = Float(t[1]);
                var h = Float(t[2]);
                // Float has already refused NaN and infinity, so these comparisons cover the rest.
                // Fractions within the range pass.
                if (w < 1 || h < 1 || w > 16384 || h > 16384) throw new ScriptException("window takes a width and a height from 1 to 16384 pixels");
                return new WindowCommand(line, src, new Vector2(w, h));
            }
            case "key":
                Count(3);
                if (t[1].Text is not ("down" or "up" or "press")) throw new ScriptException("key takes down, up or press");
                return new KeyCommand(line, src, t[1].Text, ParseKey(t[2].Text));
            case "mouse":
                if (t.Count < 2) throw new ScriptException("mouse takes move, down, up, click, delta or wheel");
                switch (t[1].Text)
                {
                    case "move": Count(4); return new MouseMove(line, src, new Vector2(Float(t[2]), Float(t[3])));
                    case "delta": Count(4); return new MouseDelta(line, src, new Vector2(Float(t[2]), Float(t[3])));
                    case "wheel": Count(3); return new MouseWheel(line, src, Float(t[2]));
                    case "down" or "up" or "click":
                        Count(3);
                        var b = t[2].Text switch
                        {
                            "left" => MouseButton.Left, "right" => MouseButton.Right, "middle" => MouseButton.Middle,
                            _ => throw new ScriptException("mouse buttons are left, right and middle"),
                        };
                        return new MouseButtonCommand(line, src, t[1].Text, b);
                    default: throw new ScriptException("mouse takes move, down, up, click, delta or wheel");
                }
            case "click" or "press" or "release":
                Count(2);
                return new ButtonCommand(line, src, verb, t[1].Text);
            case "call":
            {
                if (t.Count < 2) throw new ScriptException("call needs CLASS.OP");
                var (cls, op) = Member(t[1].Text);
                return new CallCommand(line, src, cls, op, t.Skip(2).Select(Value).ToArray());
            }
            case "set":
            {
                Count(3);
                var (cls, field) = Member(t[1].Text);
                return new SetCommand(line, src, cls, field, Value(t[2]));
            }
            case "move":
                Count(5);
                return new MoveCommand(line, src, t[1].Text, new Vector3(Float(t[2]), Float(t[3]), Float(t[4])));
            case "pref":
                if (t.Count == 2 && t[1].Text == "commit") return new PrefCommit(line, src);
                if (t.Count == 5 && t[1].Text == "set")
                {
                    // The type is spelled out in the script because the text alone cannot tell: 5
                    // could be an int, a float or a string.
                    object v = t[3].Text switch
                    {
                        "int" => int.TryParse(t[4].Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var iv) ? iv : throw new ScriptException($"'{t[4].Text}' is not a 32-bit integer"),
                        "float" => Float(t[4]),
                        "string" => t[4].Text,
                        _ => throw new ScriptException("pref values are int, float or string"),
                    };
                    return new PrefSet(line, src, t[2].Text, v);
                }
                throw new ScriptException("pref takes 'set KEY int|float|string VALUE' or 'commit'");
            case "scene":
                Count(2);
                // Checked while parsing, so a misspelled scene stops the script before it starts,
                // not halfway through.
                if (!SceneCatalogue.Contains(t[1].Text)) throw new ScriptException($"no scene named '{t[1].Text}' (scenes: {string.Join(", ", SceneCatalogue.Names)})");
                return new SceneCommand(line, src, t[1].Text);
            case "snapshot": Count(2); return new SnapshotCommand(line, src, t[1].Text);
            case "screenshot": Count(2); return new ScreenshotCommand(line, src, t[1].Text);
            case "quit": Count(1); return new QuitCommand(line, src);
            case "focus":
                Count(2);
                return t[1].Text switch
                {
                    "lost" => new FocusCommand(line, src, false),
                    "gained" => new FocusCommand(line, src, true),
                    _ => throw new ScriptException("focus takes lost or gained"),
                };
            case "pad":
                if (t.Count == 2 && t[1].Text is "plug" or "unplug") return new PadPlugCommand(line, src, t[1].Text == "plug");
                if (t.Count >= 2 && t[1].Text == "button")
                {
                    Count(4);
                    if (t[3].Text is not ("down" or "up" or "press")) throw new ScriptException("pad button takes NAME down, up or press");
                    return new PadButtonCommand(line, src, ParsePadButton(t[2].Text), t[3].Text);
                }
                if (t.Count >= 2 && t[1].Text == "axis")
                {
                    Count(4);
                    var axis = ParsePadAxis(t[2].Text);
                    var value = Float(t[3]);
                    // Triggers run from 0 to 1 and sticks from -1 to 1. The comparison relies on
                    // the order of the PadAxis enum: the triggers must come after the stick axes.
                    float least = axis >= PadAxis.LeftTrigger ? 0f : -1f;
                    if (value < least || value > 1f) throw new ScriptException($"pad axis {t[2].Text} takes a value from {least.ToString(CultureInfo.InvariantCulture)} to 1");
                    return new PadAxisCommand(line, src, axis, value);
                }
                throw new ScriptException("pad takes 'button NAME down|up|press', 'axis NAME VALUE', 'plug' or 'unplug'");
            default: throw new ScriptException($"unknown command '{verb}'");
        }
    }

    static (string cls, string member) Member(string s)
    {
        // Splits at the last dot, so "A.B.c" gives "A.B" and "c". A dot at either end, or none, is
        // refused because one half would be empty.
        int dot = s.LastIndexOf('.');
        if (dot <= 0 || dot == s.Length - 1) throw new ScriptException($"'{s}' is not CLASS.MEMBER");
        return (s[..dot], s[(dot + 1)..]);
    }

    static double Number(Token t)
    {
        // A quoted token is refused even if its text is a number: quotes make it a string.
        if (t.Quoted || !TryNumber(t.Text, out var v))
            throw new ScriptException($"'{t.Text}' is not a number");
        return v;
    }

    /// <summary>A number that fits a float: beyond its range it would reach the game as infinity.</summary>
    static float Float(Token t)
    {
        var v = Number(t);
        // The test is made on the double, where a value such as 1e39 is still finite and can be
        // refused with a message.
        if (Math.Abs(v) > float.MaxValue) throw new ScriptException($"'{t.Text}' is out of range (at most 3.4e38 either way)");
        // Read as a float outright: a recorded float then comes back bit for bit, never rounded twice.
        return float.Parse(t.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The order of the tests decides the type. Quoted text comes first, so "null" in quotes is a
    /// string. Whole numbers are tried before fractions: 5 becomes a long, 5.0 a double, and digits
    /// too many for a long also end up as a double.
    /// </summary>
    static object? Value(Token t)
    {
        if (t.Quoted) return t.Text;
        if (t.Text == "true") return true;
        if (t.Text == "false") return false;
        if (t.Text == "null") return null;
        if (long.TryParse(t.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
        if (TryNumber(t.Text, out var d)) return d;
        throw new ScriptException($"'{t.Text}' is not a number, true/false or a \"quoted string\"");
    }

    /// <summary>
    /// Read in both directions: parsing looks up the name, writing looks up the button. Names are
    /// compared with case, so "lb" is not "LB".
    /// </summary>
    static readonly (string name, PadButton button)[] padButtons =
    {
        ("A", PadButton.A), ("B", PadButton.B), ("X", PadButton.X), ("Y", PadButton.Y), ("LB", PadButton.LeftBumper), ("RB", PadButton.RightBumper),
        ("Back", PadButton.Back), ("Start", PadButton.Start), ("LS", PadButton.LeftStick), ("RS", PadButton.RightStick),
        ("Up", PadButton.DpadUp), ("Down", PadButton.DpadDown), ("Left", PadButton.DpadLeft), ("Right", PadButton.DpadRight),
    };
    static readonly (string name, PadAxis axis)[] padAxes =
    {
        ("LeftX", PadAxis.LeftX), ("LeftY", PadAxis.LeftY), ("RightX", PadAxis.RightX), ("RightY", PadAxis.RightY), ("LT", PadAxis.LeftTrigger), ("RT", PadAxis.RightTrigger),
    };

    /// <summary>
    /// An unknown name throws with the list of valid ones, built from the table so that it follows
    /// changes there.
    /// </summary>
    public static PadButton ParsePadButton(string s)
    {
        foreach (var (name, b) in padButtons) if (name == s) return b;
        throw new ScriptException($"unknown pad button '{s}' (buttons: {string.Join(", ", padButtons.Select(p => p.name))})");
    }

    public static PadAxis ParsePadAxis(string s)
    {
        foreach (var (name, a) in padAxes) if (name == s) return a;
        throw new ScriptException($"unknown pad axis '{s}' (axes: {string.Join(", ", padAxes.Select(p => p.name))})");
    }

    /// <summary>
    /// Quoted in ParseKey's error message. It is written by hand, so it must be changed together
    /// with the keys ParseKey accepts.
    /// </summary>
    public const string KeyList = "Space, Escape, Enter, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, A..Z, 0..9, F1..F12, Up, Down, Left, Right";

    /// <summary>A key as a script names it: the inverse of <see cref="ParseKey"/>.</summary>
    public static string KeyName(Key k) => k switch
    {
        >= Key.A and <= Key.Z => ((char)('A' + (k - Key.A))).ToString(),
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        >= Key.F1 and <= Key.F12 => "F" + (k - Key.F1 + 1).ToString(CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    /// <summary>
    /// A button that is not in the table gets its enum name.
    /// </summary>
    public static string PadButtonName(PadButton b) { foreach (var (name, x) in padButtons) if (x == b) return name; return b.ToString(); }
    public static string PadAxisName(PadAxis a) { foreach (var (name, x) in padAxes) if (x == a) return name; return a.ToString(); }

    /// <summary>
    /// Case matters: "a" is refused. Letters, digits and function keys are worked out from the
    /// first key of their run, so each run must be unbroken and in order in the Key enum: "C" is
    /// Key.A + 2 and "F12" is Key.F1 + 11.
    /// </summary>
    public static Key ParseKey(string s)
    {
        if (s.Length == 1 && s[0] >= 'A' && s[0] <= 'Z') return Key.A + (s[0] - 'A');
        if (s.Length == 1 && s[0] >= '0' && s[0] <= '9') return Key.Digit0 + (s[0] - '0');
        // A lone "F" has length 1 and was taken as a letter above. F0 and F13 fail the range test
        // and end in the error below.
        if (s.Length is 2 or 3 && s[0] == 'F' && int.TryParse(s[1..], out var f) && f >= 1 && f <= 12) return Key.F1 + (f - 1);
        return s switch
        {
            "Space" => Key.Space, "Escape" => Key.Escape, "Enter" => Key.Enter, "Tab" => Key.Tab, "Backspace" => Key.Backspace,
            "LeftShift" => Key.LeftShift, "RightShift" => Key.RightShift, "LeftControl" => Key.LeftControl, "RightControl" => Key.RightControl,
            "LeftAlt" => Key.LeftAlt, "Up" => Key.Up, "Down" => Key.Down, "Left" => Key.Left, "Right" => Key.Right,
            _ => throw new ScriptException($"unknown key '{s}' (keys: {KeyList})"),
        };
    }

    /// <summary>Runs the commands due at the start of this frame.</summary>
    public void Step()
    {
        // Traced for "frames 2" run in frame 10: the count is 2 and the step ends; frame 11 lowers
        // it to 1 and returns; frame 12 lowers it to 0 and goes on with the next command in that
        // same frame.
        if (waitFrames > 0) { waitFrames--; if (waitFrames > 0) return; }
        // Reached only once the counted frames are over, so a "frame" length holds for all of its
        // frames and is then dropped, leaving the host's clock in charge unless another "frame"
        // follows.
        frameLength = null;
        // The small margin keeps rounding in the clock from costing a frame: a time that falls
        // short of the target by less than a millionth of a second counts as reached.
        if (GameTime.UnscaledSince + 1e-6 < waitUntil) return;
        while (next < Commands.Count)
        {
            var c = Commands[next++];
            switch (c)
            {
                case WaitSeconds w:
                    // Counted from the moment the command is reached, not from the end of the
                    // previous wait, so frame overshoot adds up over several waits.
                    waitUntil = GameTime.UnscaledSince + w.Seconds;
                    // "wait 0" falls through to the next command in the same frame, as "frames 0"
                    // does below.
                    if (w.Seconds > 0) return;
                    break;
                case WaitFrames f:
                    waitFrames = f.Frames;
                    if (f.Frames > 0) return;
                    break;
                case FrameCommand f:
                    // Must return even for a count of 1: the length applies to the frame about to
                    // run, and the commands after it belong to the next one. With a count of 3,
                    // this frame and the two after it get the length.
                    waitFrames = f.Count;
                    frameLength = f.Seconds;
                    return;
                case ScreenshotCommand:
                    // The picture is of this frame, so what follows waits for the next one.
                    Execute(c);
                    return;
                default:
                    Execute(c);
                    // A command may have asked the engine to quit, directly or through a call; the
                    // commands after it are then not run in this step.
                    if (Engine.QuitRequested) return;
                    break;
            }
        }
    }

    /// <summary>
    /// Carries out one command at once. Waits and "frame" do not come here, as Step deals with
    /// them. The words for down, up and press were checked in parsing, so the last else can only
    /// mean a press or a click.
    /// </summary>
    void Execute(Command c)
    {
        var inj = Input.Injected;
        switch (c)
        {
            case KeyCommand k:
                if (k.Action == "down") inj.KeyDown(k.Key); else if (k.Action == "up") inj.KeyUp(k.Key); else inj.KeyPress(k.Key);
                break;
            case MouseMove m: inj.MoveMouse(m.Position); break;
            case MouseDelta d: inj.MouseMotion(d.Delta); break;
            case MouseButtonCommand b:
                if (b.Action == "down") inj.MouseDown(b.Button); else if (b.Action == "up") inj.MouseUp(b.Button); else inj.MouseClick(b.Button);
                break;
            case ButtonCommand b: RunButton(b); break;
            case CallCommand call: RunCall(call); break;
            case SetCommand set: RunSet(set); break;
            case MoveCommand mv:
                var o = Engine.FindObject(mv.Name);
                // The game may have removed or hidden the object since the script was written, so
                // this is a warning and not an error.
                if (o == null) Log.Warning($"script line {mv.Line}: no active object named '{mv.Name}' to move");
                else o.Transform.Position = mv.Position;
                break;
            case PrefSet p:
                // Matches the boxed type chosen in parsing, so an int preference is stored as an
                // int and not as a float.
                switch (p.Value) { case int i: Prefs.SetInt(p.Key, i); break; case float f: Prefs.SetFloat(p.Key, f); break; case string s: Prefs.SetString(p.Key, s); break; }
                break;
            case PrefCommit: Prefs.Commit(); break;
            case SceneCommand s: Engine.LoadScene(s.Scene); break;
            case SnapshotCommand s:
                // A host that has set its own writer gets the file name; otherwise the snapshot is
                // written directly.
                if (WriteSnapshot != null) WriteSnapshot(s.File); else Snapshot.Write(s.File);
                break;
            case ScreenshotCommand s:
                if (Screenshot == null) Log.Warning($"script line {s.Line}: screenshots need the window host; '{s.File}' not written");
                else Screenshot(s.File);
                break;
            case QuitCommand: Engine.Quit(0); break;
            case FocusCommand f: inj.HasFocus = f.HasFocus; break;
            case PadButtonCommand p:
                if (p.Action == "down") inj.PadButtonDown(p.Button); else if (p.Action == "up") inj.PadButtonUp(p.Button); else inj.PadButtonPress(p.Button);
                break;
            case PadAxisCommand a: inj.PadAxisTo(a.Axis, a.Value); break;
            case PadPlugCommand p: if (p.Plugged) inj.PadPlug(); else inj.PadUnplug(); break;
            case MouseWheel w: inj.WheelMotion(w.Amount); break;
            case WindowCommand w: inj.WindowSize = w.Size; break;
        }
    }

    /// <summary>
    /// Works on the button component itself, not through the mouse, so the pointer's position plays
    /// no part.
    /// </summary>
    static void RunButton(ButtonCommand b)
    {
        var obj = Engine.FindObject(b.Name);
        // A missing object and an object without a button both end as null and share one warning.
        var button = obj?.GetComponent<Button>();
        if (button == null)
        {
            Log.Warning($"script line {b.Line}: no active button named '{b.Name}'");
            return;
        }
        bool ok = b.Action switch
        {
            "click" => button.Tap(),
            "press" => PressOk(button),
            _ => ReleaseOk(button),
        };
        if (!ok) Log.Warning($"script line {b.Line}: button '{b.Name}' is not usable now");

        // Press itself reports nothing back, so whether the button can be used is tested first; a
        // disabled or hidden button gives the warning above.
        static bool PressOk(Button x) { if (!x.interactable || !x.IsActiveAndEnabled) return false; x.Press(); return true; }
        // Released without a test, so a button that was disabled while held down can still be let
        // go. It counts as success and gives no warning.
        static bool ReleaseOk(Button x) { x.Release(); return true; }
    }

    /// <summary>The first live component whose class is named <paramref name="cls"/>: on an active object if there is one, else on a hidden one.</summary>
    public static Component? FindComponent(string cls)
    {
        // Remembers the first match on a hidden object while the search goes on, since an active
        // one found later takes precedence, even one in the persistent scene.
        Component? hidden = null;
        foreach (var scene in new[] { Engine.ActiveScene, Engine.PersistentScene })
            foreach (var o in scene.AllObjects())
                foreach (var c in o.Components)
                {
                    // Compares the exact class name without its namespace; a component of a
                    // derived class does not match its base's name.
                    if (c.IsDestroyed || c.GetType().Name != cls) continue;
                    if (o.ActiveInHierarchy) return c;
                    hidden ??= c;
                }
        return hidden;
    }

    /// <summary>
    /// Finds a class that has no live component, so that its static members can still be reached.
    /// Game assemblies are searched before the engine's, so a game class wins when both have the
    /// name.
    /// </summary>
    static Type? FindType(string cls)
    {
        foreach (var asm in ProcessState.GameAssemblies.Append(typeof(Engine).Assembly))
            foreach (var t in ProcessState.SafeTypes(asm))
                if (t.Name == cls) return t;
        return null;
    }

    /// <summary>
    /// Calls the first public method whose name, argument count and argument types fit. Optional
    /// parameters are not filled in, so the script must give each argument.
    /// </summary>
    static void RunCall(CallCommand call)
    {
        var target = FindComponent(call.Class);
        var type = target?.GetType() ?? FindType(call.Class);
        if (type == null) { Log.Warning($"script line {call.Line}: no live {call.Class} to call {call.Member} on"); return; }
        // Instance methods are looked at only when there is a component to call them on.
        // FlattenHierarchy adds the public static methods of base classes.
        var flags = BindingFlags.Public | BindingFlags.Static | (target != null ? BindingFlags.Instance : 0) | BindingFlags.FlattenHierarchy;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != call.Member) continue;
            var ps = m.GetParameters();
            if (ps.Length != call.Args.Length) continue;
            var args = new object?[ps.Length];
            bool fits = true;
            // Stops at the first argument that does not fit; the loop then tries the next
            // overload. As a whole number fits int, long, float and double alike, overloads that
            // differ only in these are settled by the order reflection lists them in.
            for (int i = 0; i < ps.Length && fits; i++) fits = TryConvert(call.Args[i], ps[i].ParameterType, out args[i]);
            if (!fits) continue;
            // Reflection wraps an exception thrown by the method, so the inner one is logged. The
            // script goes on, and no other overload is tried.
            try { m.Invoke(m.IsStatic ? null : target, args); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"script line {call.Line}: {call.Class}.{call.Member}"); }
            return;
        }
        // Without a component only static methods were searched, so the message blames the missing
        // object and not the arguments.
        if (target == null) Log.Warning($"script line {call.Line}: no live {call.Class} to call {call.Member} on");
        else Log.Warning($"script line {call.Line}: {call.Class} has no public operation {call.Member} taking {call.Args.Length} argument(s) of those types");
    }

    /// <summary>
    /// Sets a public field or, failing that, a writable property. A static member needs no live
    /// component.
    /// </summary>
    static void RunSet(SetCommand set)
    {
        var target = FindComponent(set.Class);
        var type = target?.GetType() ?? FindType(set.Class);
        if (type == null) { Log.Warning($"script line {set.Line}: no live {set.Class} to set {set.Member} on"); return; }
        // Unlike RunCall, instance members are included even without a component, so that one
        // which exists but has no object gets its own warning below.
        var flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;
        var field = type.GetField(set.Member, flags);
        var prop = field == null ? type.GetProperty(set.Member, flags) : null;
        // A property is judged by its getter; one without a getter counts as an instance member.
        bool isStatic = field?.IsStatic ?? prop?.GetMethod?.IsStatic ?? false;
        if (field == null && (prop == null || !prop.CanWrite))
        {
            Log.Warning($"script line {set.Line}: {set.Class} has no public field {set.Member}");
            return;
        }
        if (!isStatic && target == null) { Log.Warning($"script line {set.Line}: no live {set.Class} to set {set.Member} on"); return; }
        var ft = field?.FieldType ?? prop!.PropertyType;
        // The member is left unchanged when the value does not fit its type, for example 1.5 for
        // an int.
        if (!TryConvert(set.Value, ft, out var v)) { Log.Warning($"script line {set.Line}: {set.Value} does not fit {set.Class}.{set.Member} ({ft.Name})"); return; }
        if (field != null) field.SetValue(isStatic ? null : target, v); else prop!.SetValue(isStatic ? null : target, v);
    }

    /// <summary>
    /// Fits a value from Value to a parameter or member type without losing its kind: a whole
    /// number may become a float, but 5.0 is refused for an int. On false the caller skips the
    /// overload or the assignment.
    /// </summary>
    static bool TryConvert(object? value, Type to, out object? result)
    {
        result = null;
        // For int? the tests below compare with int; the boxed int is then accepted by reflection
        // for the nullable type.
        var u = Nullable.GetUnderlyingType(to) ?? to;
        switch (value)
        {
            // Null fits reference types and nullable value types; a plain int or bool refuses it.
            case null: return !to.IsValueType || Nullable.GetUnderlyingType(to) != null;
            case bool b when u == typeof(bool): result = b; return true;
            case string s when u == typeof(string): result = s; return true;
            // Enum names are matched with case, and an unknown name does not fit.
            case string s when u.IsEnum: return Enum.TryParse(u, s, false, out result);
            // A number outside the int range matches none of the cases and is refused at the end,
            // not cut down to 32 bits.
            case long l when u == typeof(int) && l >= int.MinValue && l <= int.MaxValue: result = (int)l; return true;
            case long l when u == typeof(long): result = l; return true;
            case long l when u == typeof(float): result = (float)l; return true;
            case long l when u == typeof(double): result = (double)l; return true;
            case long l when u.IsEnum: result = Enum.ToObject(u, l); return true;
            // A double too large for a float is refused, as the cast would give infinity.
            case double d when u == typeof(float) && Math.Abs(d) <= float.MaxValue: result = (float)d; return true;
            case double d when u == typeof(double): result = d; return true;
            default: return false;
        }
    }
}
