using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>One line of the settings page: a slider, a choice stepped left and right, or a button.</summary>
public sealed class SettingsRow
{
    public string name = "";
    public Image? highlight;
    /// <summary>The value as shown; refreshed from <see cref="show"/>.</summary>
    public Text? value;
    public Func<string>? show;
    /// <summary>A slider row: left and right move it by <see cref="step"/> of its range.</summary>
    public Slider? slider;
    public float step = 0.05f;
    /// <summary>A choice row: left and right (and Enter, forwards) step through its values.</summary>
    public Action<int>? change;
    /// <summary>A button row: Enter does it.</summary>
    public Action? activate;
}

/// <summary>One action on the Controls page: its keys (click or Enter to change) and its pad buttons.</summary>
public sealed class ControlRow
{
    public InputAction action = null!;
    public Image? highlight;
    public Text? keys;
    public Text? pad;
    /// <summary>0 the left column, 1 the right one.</summary>
    public int column;
}

/// <summary>
/// The Settings screen, from the start screen and from the pause panel: the settings page and the
/// Controls page. Mouse, keyboard alone (arrows choose and change, Enter selects, Escape goes back
/// one step) and pad (d-pad or stick, A, B). While it is shown it owns the back key, so Escape
/// here never also quits the menu or resumes the game beneath. On the Controls page, choosing an
/// action waits for a key: a key in use is swapped or refused with the reason shown, Escape cancels.
/// </summary>
public class SettingsMenu : Component
{
    public SceneObject? mainPage;
    public SceneObject? controlsPage;
    public readonly List<SettingsRow> rows = new();
    public readonly List<ControlRow> controlRows = new();
    /// <summary>The Controls page's buttons under the list ("Reset to defaults", "Back").</summary>
    public readonly List<SettingsRow> controlButtons = new();
    /// <summary>The line that says what a rebinding did, or why not.</summary>
    public Text? message;
    /// <summary>The keys to use here, for the keyboard or the pad, whichever is in use.</summary>
    public readonly List<Text> help = new();
    /// <summary>What leaving the screen does (the menu's or the pause panel's "close settings").</summary>
    public readonly Signal Closed = new();

    public static readonly Color Lit = new(255, 186, 48, 70), Unlit = new(255, 255, 255, 0);

    public int focus;
    public bool onControls;
    InputAction? capturing;
    int deviceSeen = -1, stickX, stickY;

    /// <summary>The action waiting for its new key, or none.</summary>
    public InputAction? Capturing => capturing;
    /// <summary>The action waits for a pad button rather than a key.</summary>
    public bool CapturingPad => capturing != null && capturingPad;
    bool capturingPad;

    protected override void OnEnabled()
    {
        Input.BackOwner = this;
        ShowPage(false);
        Refresh();
    }

    protected override void OnDisabled()
    {
        Input.ReleaseBack(this);
        capturing = null;
    }

    protected override void OnFrame()
    {
        if (deviceSeen != Input.DeviceVersion) { deviceSeen = Input.DeviceVersion; ShowHelp(); }
        if (capturing != null) { Capture(); return; }
        // Escape reaches Back through the screen's back key, in turn with the panels shown over it.
        if (Input.GetPadButtonDown(PadButton.B)) { Back(); return; }
        int sx = UiNavigator.Flick(Input.GetPadAxis(PadAxis.LeftX), ref stickX), sy = UiNavigator.Flick(Input.GetPadAxis(PadAxis.LeftY), ref stickY);
        int dy = (Input.Raw.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.DpadDown) ? 1 : 0) - (Input.Raw.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.DpadUp) ? 1 : 0) + sy;
        int dx = (Input.Raw.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DpadRight) ? 1 : 0) - (Input.Raw.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.DpadLeft) ? 1 : 0) + sx;
        bool ok = (Input.Raw.GetKeyDown(Key.Enter) && !Input.Raw.GetKey(Key.LeftAlt)) || Input.GetPadButtonDown(PadButton.A);
        if (dy != 0) MoveFocus(Math.Sign(dy));
        if (dx != 0) Sideways(Math.Sign(dx));
        if (ok) Select();
    }

    /// <summary>Goes back one step: from the Controls page to the settings, from the settings out.</summary>
    public void Back()
    {
        if (capturing != null) { CancelCapture(); return; }
        if (onControls) { ShowPage(false); return; }
        Closed.Invoke();
    }

    public void OpenControls() => ShowPage(true);

    void ShowPage(bool controls)
    {
        onControls = controls;
        focus = 0;
        capturing = null;
        mainPage?.SetActive(!controls);
        controlsPage?.SetActive(controls);
        if (message != null) message.text = controls ? "Choose an action (its keys or its pad buttons), then press the new one." : "";
        Refresh();
    }

    int Count => onControls ? controlRows.Count + controlButtons.Count : rows.Count;

    void MoveFocus(int d)
    {
        int n = Count;
        if (n == 0) return;
        focus = ((focus + d) % n + n) % n;
        Highlight();
    }

    void Sideways(int d)
    {
        if (onControls)
        {
            // Across to the other column, at the same height.
            if (focus >= controlRows.Count) return;
            var here = controlRows[focus];
            int row = controlRows.Where(r => r.column == here.column).ToList().IndexOf(here);
            var other = controlRows.Where(r => r.column != here.column).ToList();
            if (other.Count == 0) return;
            focus = controlRows.IndexOf(other[Math.Min(row, other.Count - 1)]);
            Highlight();
            return;
        }
        var r = rows[focus];
        if (r.slider != null)
        {
            var s = r.slider;
            s.value += d * r.step * (s.maxValue - s.minValue);
        }
        else r.change?.Invoke(d);
        Refresh();
    }

    void Select()
    {
        if (onControls)
        {
            // A pad's A waits for a pad button, Enter for a key.
            if (focus < controlRows.Count) StartCapture(controlRows[focus].action, pad: Input.PadInUse);
            else controlButtons[focus - controlRows.Count].activate?.Invoke();
            Refresh();
            return;
        }
        var r = rows[focus];
        if (r.activate != null) r.activate();
        else r.change?.Invoke(1);
        Refresh();
    }

    /// <summary>Waits for the next key (or, with <paramref name="pad"/>, pad button) for <paramref name="action"/> (bound to the click on its keys or its pad buttons).</summary>
    public void StartCapture(InputAction action, bool pad = false)
    {
        if (!action.Rebindable) { Say($"{action.Label} stays on {(pad ? Bindings.DescribePad(action) : Bindings.DescribeKeys(action))}"); return; }
        capturing = action;
        capturingPad = pad;
        int at = controlRows.FindIndex(r => r.action == action);
        if (at >= 0) { focus = at; Highlight(); }
        if (at >= 0 && (pad ? controlRows[at].pad : controlRows[at].keys) is { } t) t.text = pad ? "press a button…" : "press a key…";
        Say(pad ? $"Press the new pad button for {action.Label} (Start or Escape cancels)" : $"Press the new key for {action.Label} (Escape cancels)");
    }

    void Capture()
    {
        if (capturingPad) { CapturePad(); return; }
        if (Input.GetPadButtonDown(PadButton.B)) { CancelCapture(); return; }
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            // Escape cancels, through the back key.
            if (k == Key.Escape || !Input.Raw.GetKeyDown(k)) continue;
            var action = capturing!;
            capturing = null;
            var r = GameSettings.Rebind(action, k);
            Say(r.Done ? r.Message : "Not changed: " + r.Message);
            Log.Info($"Controls: {(r.Done ? r.Message : "not changed, " + r.Message)}");
            Refresh();
            return;
        }
    }

    void CapturePad()
    {
        // Start is the pause's for good, so it is the pad's way out here; Escape cancels through the back key.
        if (Input.GetPadButtonDown(PadButton.Start)) { CancelCapture(); return; }
        for (var b = PadButton.A; b < PadButton.Count; b++)
        {
            if (!Input.GetPadButtonDown(b)) continue;
            var action = capturing!;
            capturing = null;
            var r = GameSettings.RebindPad(action, b);
            Say(r.Done ? r.Message : "Not changed: " + r.Message);
            Log.Info($"Controls: {(r.Done ? r.Message : "not changed, " + r.Message)}");
            Refresh();
            return;
        }
    }

    void CancelCapture()
    {
        var a = capturing;
        capturing = null;
        Say(a != null ? $"{a.Label} keeps {(capturingPad ? Bindings.DescribePad(a) : Bindings.DescribeKeys(a))}" : "");
        Refresh();
    }

    public void ResetControls()
    {
        GameSettings.ResetControls();
        Say("Every action is back on its default keys");
        Refresh();
    }

    void Say(string text) { if (message != null) message.text = text; }

    /// <summary>Shows every value as it is now (some change from outside: F11, the volume slider).</summary>
    public void Refresh()
    {
        foreach (var r in rows)
            if (r.value != null && r.show != null) r.value.text = r.show();
        foreach (var c in controlRows)
        {
            if (c.keys != null && !(c.action == capturing && !capturingPad)) c.keys.text = Bindings.DescribeKeys(c.action);
            if (c.pad != null && !(c.action == capturing && capturingPad)) c.pad.text = Bindings.DescribePad(c.action);
        }
        Highlight();
    }

    void Highlight()
    {
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].highlight is { } h) h.color = !onControls && i == focus ? Lit : Unlit;
        for (int i = 0; i < controlRows.Count; i++)
            if (controlRows[i].highlight is { } h) h.color = onControls && i == focus ? Lit : Unlit;
        for (int i = 0; i < controlButtons.Count; i++)
            if (controlButtons[i].highlight is { } h) h.color = onControls && i + controlRows.Count == focus ? Lit : Unlit;
    }

    void ShowHelp()
    {
        var text = Input.PadInUse
            ? "D-pad choose · ← → change · A select · B back"
            : "↑ ↓ choose · ← → change · Enter select · Esc back";
        foreach (var t in help) t.text = text;
    }
}
