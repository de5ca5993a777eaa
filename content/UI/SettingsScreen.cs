/*
 * Builds the settings page and the controls page as scene objects and hands their rows, labels and
 * buttons to one SettingsMenu, which the callbacks here call into for refreshing, capturing
 * bindings, resetting and going back. Build lays out the settings page through local helpers that
 * each add one row, then calls BuildControls for the second page and leaves both it and the whole
 * screen inactive. Each row carries closures that read the current setting for display and write a
 * new one through GameSettings or ControlScheme, so rows keep no copy of a setting apart from the
 * slider's own value. Rows are registered in the order they are created, which is also their order
 * from top to bottom.
 */
using System.Globalization;
using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>
/// Builds the Settings screen (the settings page and the Controls page) over <c>parent</c>, the
/// same on the start screen and in the pause panel. Hidden until its owner shows it.
/// </summary>
public static class SettingsScreen
{
    /// <summary>
    /// Rows advance by 36 units, the height plus a gap of 3. Starting at 68, the sixteen rows end
    /// at 68 + 16 * 36 - 3 = 641 on a page 700 high whose bottom strip holds the help line, so a
    /// further row needs a taller page or a smaller pitch.
    /// </summary>
    const float RowWidth = 840, RowHeight = 33;
    static readonly Color Dim = new(210, 210, 205), Page = new(20, 22, 31, 255);

    /// <summary>
    /// The screen, named <paramref name="name"/>, with <paramref name="close"/> as its way out. Its
    /// music slider ("VolumeSlider") is returned: the start screen's music component saves it every
    /// frame; elsewhere (<paramref name="saveMusic"/>) the slider saves "Volume" when it moves.
    /// </summary>
    public static (SettingsMenu menu, Slider music) Build(SceneObject parent, string name, Action close, bool saveMusic, Action? click = null)
    {
        var screen = UiKit.Stretch(parent, name);
        screen.AddComponent<Image>().color = new Color(6, 8, 14, 240);   // takes the pointer from whatever lies beneath
        screen.AddComponent<PointerPanel>();
        var menu = screen.AddComponent<SettingsMenu>();
        // The back action goes to menu.Back, the same handler as both Back buttons, and not
        // straight to close; close is only registered on menu.Closed, which leaves the menu to
        // decide when the screen is really left.
        UiKit.BackCloses(screen, menu.Back);
        menu.Closed.Add(close);

        var main = UiKit.Box(screen, "SettingsPage", Anchor.Center, Vector2.Zero, new(900, 700), Page, 18).Object;
        UiKit.Label(main, "Title", "Settings", Anchor.Top, new(0, 12), new(600, 50), 40, style: FontStyle.Bold);
        float y = 68;
        // Adds an empty row at the running height y, moves y down for the next one and registers
        // the row with the menu. The shared y makes call order the layout order, so moving a call
        // moves the row.
        SettingsRow Row(string rowName, string label)
        {
            var o = new SceneObject(rowName, main);
            UiKit.Place(o, Anchor.Top, new(0, y), new(RowWidth, RowHeight));
            var h = o.AddComponent<Image>();
            // The highlight image covers the whole row, so it must not block the pointer meant for
            // the controls on it. The callers also reach the row's scene object through this
            // image, which is why they can rely on highlight being set.
            h.color = SettingsMenu.Unlit; h.cornerRadius = 10; h.blocksPointer = false;
            UiKit.Label(o, "Label", label, Anchor.Left, new(20, 0), new(360, RowHeight), 22, TextAlign.Left);
            y += RowHeight + 3;
            var row = new SettingsRow { name = rowName, highlight = h };
            menu.rows.Add(row);
            return row;
        }
        // Adds a row with a slider and a value text. Pass null for set when something else stores
        // the value: the text still follows the slider, but nothing is written from here.
        Slider SliderRow(string rowName, string label, string sliderName, string valueName, float min, float max, float value, Func<float, string> show, Action<float>? set)
        {
            var row = Row(rowName, label);
            var o = row.highlight!.Object;
            var s = UiKit.Bar(o, sliderName, Anchor.Right, new(-150, 0), new(300, 20), interactable: true);
            // The starting value is assigned before the ValueChanged handler is added below, so
            // building the screen does not write the setting back. That is also why the text is
            // filled by hand at the end.
            s.minValue = min; s.maxValue = max; s.value = value;
            var text = UiKit.Label(o, valueName, "", Anchor.Right, new(-16, 0), new(120, RowHeight), 24, TextAlign.Right, FontStyle.Bold, UiKit.Accent);
            row.slider = s; row.value = text;
            // Reads the slider and not the stored setting, so this text shows where the handle
            // stands.
            row.show = () => show(s.value);
            s.ValueChanged.Add(v => { set?.Invoke(v); text.text = show(v); });
            text.text = show(value);
            return s;
        }
        // Adds a row whose button steps through values. A click always steps forward by 1, while
        // row.change gives the menu the same action with a step of its choosing. The text is left
        // empty here and comes from row.show, so a click has to refresh the menu after changing
        // the value.
        void ChoiceRow(string rowName, string label, Func<string> show, Action<int> change)
        {
            var row = Row(rowName, label);
            var b = UiKit.Button(row.highlight!.Object, rowName + "Button", "", Anchor.Right, new(-16, 0), new(420, RowHeight - 6), () => { change(1); menu.Refresh(); }, fontSize: 22);
            if (click != null) b.Clicked.Add(click);
            var text = UiKit.Fill(b.Object, "Text", "", 22);
            text.fontStyle = FontStyle.Bold;
            row.value = text;
            row.show = () => "‹  " + show() + "  ›";
            row.change = change;
        }
        // Turns a fraction into whole per cent, so 0.456 reads 46%. MathF.Round takes exact halves
        // to the even number: 0.125 gives 12%, not 13%.
        static string Percent(float v) => $"{MathF.Round(v * 100)}%";
        static string OnOff(bool on) => on ? "On" : "Off";

        // The stored volume counts whenever the key exists, even at 0, so a player who muted the
        // music does not get the first-run volume back.
        float music = Prefs.HasKey(PrefKeys.Volume) ? Prefs.GetFloat(PrefKeys.Volume) : ShellScenes.FirstVolume;
        var musicSlider = SliderRow("MusicRow", "Music volume", "VolumeSlider", "VolumeValue", 0, 1, music, Percent, saveMusic ? GameSettings.SetMusicVolume : null);
        SliderRow("EffectsRow", "Effects volume", "EffectsSlider", "EffectsValue", 0, 1, GameSettings.EffectsVolume, Percent, GameSettings.SetEffectsVolume);
        SliderRow("SensitivityRow", "Mouse sensitivity", "SensitivitySlider", "SensitivityValue", LookSettings.MinSensitivity, LookSettings.MaxSensitivity,
                  GameSettings.Sensitivity, v => v.ToString("0.00", CultureInfo.InvariantCulture) + "×", GameSettings.SetSensitivity);
        // Two-way choices ignore the step, since forward and backward both lead to the other
        // value. They read the setting at the moment of the change, not when the screen was built.
        ChoiceRow("InvertYRow", "Invert mouse Y", () => OnOff(GameSettings.InvertY), _ => GameSettings.SetInvertY(!GameSettings.InvertY));
        // The value is rounded both for display and for saving, so the stored angle matches the
        // whole number shown even while the slider stands between two.
        SliderRow("FieldOfViewRow", "Field of view", "FieldOfViewSlider", "FieldOfViewValue", LookSettings.MinFieldOfView, LookSettings.MaxFieldOfView,
                  GameSettings.FieldOfView, v => $"{MathF.Round(v)}°", v => GameSettings.SetFieldOfView(MathF.Round(v)));
        ChoiceRow("ControlSchemeRow", "Control scheme", () => ControlScheme.IsTouch ? "On-screen (touch)" : "Keyboard and mouse", _ => ControlScheme.Toggle());
        ChoiceRow("FullscreenRow", "Display", () => GameSettings.Fullscreen ? "Fullscreen" : "Window", _ => GameSettings.SetFullscreen(!GameSettings.Fullscreen));
        ChoiceRow("VSyncRow", "Vertical sync", () => OnOff(GameSettings.VSync), _ => GameSettings.SetVSync(!GameSettings.VSync));
        ChoiceRow("FrameRateKeeperRow", "Frame-rate keeper", () => OnOff(GameSettings.FrameRateKeeper), _ => GameSettings.SetFrameRateKeeper(!GameSettings.FrameRateKeeper));
        ChoiceRow("DrawDistanceRow", "Draw distance", DrawDistanceText, d => GameSettings.SetDrawDistance(StepDistance(d)));
        ChoiceRow("CameraShakeRow", "Camera shake", () => OnOff(GameSettings.CameraShakes), _ => GameSettings.SetCameraShake(!GameSettings.CameraShakes));
        // Stepped, not dragged: a size that changed under the pointer would move a slider away from it.
        ChoiceRow("UiScaleRow", "Interface size", () => Percent(GameSettings.UiScale), d => GameSettings.SetUiScale(StepScale(d)));
        // Adding 3 before the remainder keeps a step of -1 from going negative: from 0 it gives (0
        // - 1 + 3) % 3 = 2, and from 2 a step of +1 gives 6 % 3 = 0. This relies on the speeds
        // being numbered 0 to 2, so a new speed means changing both threes.
        ChoiceRow("TextSpeedRow", "Text speed", () => GameSettings.TextSpeed.ToString(), d => GameSettings.SetTextSpeed((GameSettings.TextSpeeds)(((int)GameSettings.TextSpeed + d + 3) % 3)));
        ChoiceRow("MarkerPaletteRow", "Map markers", () => GameSettings.MarkerPalette == GameSettings.MarkerPalettes.ColourBlindSafe ? "Colour-blind safe" : "Default",
                  _ => GameSettings.SetMarkerPalette(GameSettings.MarkerPalette == GameSettings.MarkerPalettes.Default ? GameSettings.MarkerPalettes.ColourBlindSafe : GameSettings.MarkerPalettes.Default));

        // This row and the Back row hold no value: they set activate in place of show and change,
        // with the same action as their button.
        var controlsRow = Row("ControlsRow", "Keys and gamepad");
        var controlsButton = UiKit.Button(controlsRow.highlight!.Object, "ControlsButton", "Controls…", Anchor.Right, new(-16, 0), new(420, RowHeight - 6), menu.OpenControls, fontSize: 22);
        if (click != null) controlsButton.Clicked.Add(click);
        controlsRow.activate = menu.OpenControls;

        var backRow = Row("BackRow", "");
        var back = UiKit.Button(backRow.highlight!.Object, "SettingsBackButton", "Back", Anchor.Center, Vector2.Zero, new(240, RowHeight - 2), menu.Back, fontSize: 24);
        back.goesBack = true;
        if (click != null) back.Clicked.Add(click);
        backRow.activate = menu.Back;

        // The help labels are added in page order, settings first and controls second.
        menu.help.Add(UiKit.Label(main, "Help", "", Anchor.Bottom, new(0, -12), new(840, 30), 20, color: Dim));
        var controls = BuildControls(screen, menu, click);
        menu.help.Add(UiKit.Label(controls, "Help", "", Anchor.Bottom, new(0, -8), new(840, 26), 18, color: Dim));

        menu.mainPage = main;
        menu.controlsPage = controls;
        // Only the controls page and the screen itself are switched off. The settings page stays
        // active beneath the hidden screen, so it is the one that appears when the screen is
        // activated.
        controls.SetActive(false);
        screen.SetActive(false);
        return (menu, musicSlider);
    }

    static string DrawDistanceText()
    {
        float d = GameSettings.DrawDistance;
        return d >= GameSettings.FullDrawDistance ? "Everything" : $"{d:0} m";
    }

    /// <summary>The next interface size 5 % up or down, round from the largest to the smallest.</summary>
    static float StepScale(int d)
    {
        // The 0.001 margins below absorb float error from repeated 0.05 steps; without them a sum
        // a hair above the maximum would wrap before the largest size was ever offered. A real
        // step past either end overshoots by far more and wraps.
        float next = GameSettings.UiScale + d * 0.05f;
        if (next > Canvas.MaxUserScale + 0.001f) return Canvas.MinUserScale;
        if (next < Canvas.MinUserScale - 0.001f) return Canvas.MaxUserScale;
        return next;
    }

    /// <summary>
    /// Gives the draw distance d places along the list, wrapping at both ends. The list must
    /// ascend, because the current place is the first entry not below the current distance, less
    /// half a metre. With 200, 400 and 800, say, a current 300 counts as 400, and a step of +1
    /// gives 800.
    /// </summary>
    static float StepDistance(int d)
    {
        var all = GameSettings.DrawDistances;
        int at = Array.FindIndex(all, x => x >= GameSettings.DrawDistance - 0.5f);
        // A current distance beyond the whole list counts as the last entry.
        if (at < 0) at = all.Length - 1;
        // The remainder is taken twice because C# keeps the sign: with four entries, place 0 and a
        // step of -1, -1 % 4 is -1, and adding 4 makes it 3, the last entry.
        return all[((at + d) % all.Length + all.Length) % all.Length];
    }

    /// <summary>
    /// Builds the page listing the bindings in two columns, with the reset and back buttons below,
    /// and fills the menu's controlRows, controlButtons and message as it goes. The caller adds the
    /// help line and hides the page.
    /// </summary>
    static SceneObject BuildControls(SceneObject screen, SettingsMenu menu, Action? click)
    {
        var page = UiKit.Box(screen, "ControlsPage", Anchor.Center, Vector2.Zero, new(1180, 680), Page, 18).Object;
        UiKit.Label(page, "Title", "Controls", Anchor.Top, new(0, 10), new(600, 50), 38, style: FontStyle.Bold);
        const float rowH = 27, colW = 560;
        var columns = new[]
        {
            ("On foot", Bindings.All.Where(a => a.Group == GameActions.OnFoot).ToList()),
            ("Driving", Bindings.All.Where(a => a.Group != GameActions.OnFoot).ToList()),
        };
        for (int c = 0; c < columns.Length; c++)
        {
            var (heading, list) = columns[c];
            // The columns sit at -288 and 288, which leaves a gap of 16 between two widths of 560.
            float x = c == 0 ? -colW / 2 - 8 : colW / 2 + 8;
            var col = new SceneObject(c == 0 ? "LeftColumn" : "RightColumn", page);
            // The height allows 17 lines of 27 under the heading. The blank line and the
            // subheading in the second column count towards them.
            UiKit.Place(col, Anchor.Top, new(x, 64), new(colW, 30 + rowH * 17));
            UiKit.Label(col, "Heading", heading, Anchor.TopLeft, new(12, 0), new(240, 26), 20, TextAlign.Left, FontStyle.Bold, UiKit.Accent);
            UiKit.Label(col, "KeysHeading", "Keyboard / mouse", Anchor.TopLeft, new(250, 0), new(170, 26), 16, TextAlign.Left, color: Dim);
            UiKit.Label(col, "PadHeading", "Gamepad", Anchor.TopLeft, new(430, 0), new(130, 26), 16, TextAlign.Left, color: Dim);
            int line = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var action = list[i];
                if (i > 0 && action.Group != list[i - 1].Group)
                {
                    // The actions of every moment, under a heading of their own.
                    line++;
                    UiKit.Label(col, "AnywhereHeading", "On foot and driving", Anchor.TopLeft, new(12, 28 + line * rowH), new(300, rowH), 20, TextAlign.Left, FontStyle.Bold, UiKit.Accent);
                    line++;
                }
                var o = new SceneObject("Action" + action.Name, col);
                UiKit.Place(o, Anchor.TopLeft, new(0, 28 + line++ * rowH), new(colW, rowH - 2));
                var h = o.AddComponent<Image>();
                h.color = SettingsMenu.Unlit; h.cornerRadius = 6; h.blocksPointer = false;
                UiKit.Label(o, "Label", action.Label, Anchor.Left, new(12, 0), new(236, rowH), 18, TextAlign.Left);
                // The click captures action, which is declared inside the loop, so each button
                // starts a capture for its own action. Both key and gamepad texts are created
                // empty and passed to the menu in the ControlRow.
                var keys = UiKit.Button(o, "Keys" + action.Name, "", Anchor.Left, new(246, 0), new(176, rowH - 4), () => menu.StartCapture(action), fontSize: 17);
                if (click != null) keys.Clicked.Add(click);
                // Actions that cannot be rebound are still listed, but neither of their buttons
                // responds.
                keys.interactable = action.Rebindable;
                var keyText = UiKit.Fill(keys.Object, "Text", "", 17);
                keyText.fontStyle = FontStyle.Bold;
                var padButton = UiKit.Button(o, "Pad" + action.Name, "", Anchor.Left, new(428, 0), new(128, rowH - 4), () => menu.StartCapture(action, pad: true), fontSize: 16);
                if (click != null) padButton.Clicked.Add(click);
                padButton.interactable = action.Rebindable;
                var pad = UiKit.Fill(padButton.Object, "Text", "", 16);
                menu.controlRows.Add(new ControlRow { action = action, highlight = h, keys = keyText, pad = pad, column = c });
            }
        }
        var message = UiKit.Label(page, "Message", "", Anchor.Bottom, new(0, -92), new(1100, 30), 21, color: UiKit.Accent);
        menu.message = message;
        // Adds a button in a highlightable holder and registers it in controlButtons, apart from
        // the binding rows. The same act serves the pointer click and the row's activate.
        SettingsRow Button(string name, string label, Vector2 at, Action act)
        {
            var holder = new SceneObject(name + "Row", page);
            UiKit.Place(holder, Anchor.Bottom, at, new(300, 50));
            var h = holder.AddComponent<Image>();
            h.color = SettingsMenu.Unlit; h.cornerRadius = 12; h.blocksPointer = false;
            var b = UiKit.Button(holder, name, label, Anchor.Center, Vector2.Zero, new(280, 44), act, fontSize: 22);
            if (click != null) b.Clicked.Add(click);
            // The back flag hangs on this exact name, so renaming the button below means changing
            // it here too.
            if (name == "ControlsBackButton") b.goesBack = true;
            var row = new SettingsRow { name = name, highlight = h, activate = act };
            menu.controlButtons.Add(row);
            return row;
        }
        Button("ResetControlsButton", "Reset to defaults", new(-160, -40), menu.ResetControls);
        Button("ControlsBackButton", "Back", new(160, -40), menu.Back);
        return page;
    }
}
