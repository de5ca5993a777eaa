/*
 * Checks the settings and bindings in three places: the live value the game uses, the entry in
 * prefs.json, and the text shown to the player or written to the log. A restart is imitated inside
 * the test process by ProcessState.Reset, which drops the live state, followed by Prefs.Open,
 * which reads the file in the test's data directory again. Input comes from Input.Injected, from a
 * fake device or from scripts run by Play, and its effect is read only after some frames have run.
 * The last tests start the game with a script instead and judge it by its result and the files it
 * leaves.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Tests;

/// <summary>
/// The player's settings: saved under their own keys and applied again after a restart, bad stored
/// values, rebinding, the gamepad through the play script's pad commands, and the Settings screen
/// driven by the keyboard and the pad.
/// </summary>
public class SettingsTests : EngineTest
{
    /// <summary>
    /// Reads the whole file anew on each use. The tests call Log.CloseFile before it, so that the
    /// text is complete and the file is free to be read.
    /// </summary>
    string LogText => File.ReadAllText(Path.Combine(DataDir, "log.txt"));

    /// <summary>Runs a play script inside the test, one step before each frame as a host does.</summary>
    static void Play(string text)
    {
        // Parse rejects a bad line before any frame runs. The loop is capped at 2000 frames, so a
        // script that never finishes fails the assertion below instead of hanging the test run.
        var script = PlayScript.Parse(text);
        for (int i = 0; i < 2000 && !script.Finished; i++) { script.Step(); Frames(1); }
        Assert.True(script.Finished, "the script did not finish");
    }

    /// <summary>
    /// Looks at the file on disk and not at the values Prefs holds, so it proves that a change was
    /// really written. The document is left undisposed because the returned element reads from it
    /// and would throw once it was disposed.
    /// </summary>
    static JsonElement StoredPrefs(string dataDir) => JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json"))).RootElement;

    /// <summary>What the restart has to bring back: the value as applied to the game.</summary>
    public static TheoryData<string, string, string> Settings() => new()
    {
        { "MouseSensitivity", "float", "2.5" },
        { "InvertY", "int", "True" },
        { "FieldOfView", "float", "85" },
        { "EffectsVolume", "float", "0.4" },
        { "Fullscreen", "int", "True" },
        { "VSync", "int", "False" },
        { "FrameRateKeeper", "int", "False" },
        { "DrawDistance", "float", "300" },
    };

    /// <summary>
    /// Makes the change through the same setters the game uses. Each value has to match the third
    /// column of Settings, and a new row there needs a case here and in Applied.
    /// </summary>
    static void Change(string key)
    {
        // The numbers lie inside the ranges that loading accepts (0.1 to 3, 50 to 100, 0 to 1 and
        // 150 to 1000), so the reload gives them back unclamped.
        switch (key)
        {
            case "MouseSensitivity": GameSettings.SetSensitivity(2.5f); break;
            case "InvertY": GameSettings.SetInvertY(true); break;
            case "FieldOfView": GameSettings.SetFieldOfView(85); break;
            case "EffectsVolume": GameSettings.SetEffectsVolume(0.4f); break;
            case "Fullscreen": GameSettings.SetFullscreen(true); break;
            case "VSync": GameSettings.SetVSync(false); break;
            case "FrameRateKeeper": GameSettings.SetFrameRateKeeper(false); break;
            case "DrawDistance": GameSettings.SetDrawDistance(300); break;
        }
    }

    /// <summary>
    /// Reads each value where the game uses it, not from Prefs, so a setting that is stored but not
    /// applied fails the test. Numbers are formatted with the invariant culture, since 2.5 would
    /// read "2,5" on some machines; switches give "True" or "False" although they are stored as
    /// ints.
    /// </summary>
    static string Applied(string key) => key switch
    {
        "MouseSensitivity" => LookSettings.Sensitivity.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "InvertY" => LookSettings.InvertY.ToString(),
        "FieldOfView" => LookSettings.FieldOfView.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "EffectsVolume" => AudioSource.EffectsVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "Fullscreen" => Display.Fullscreen.ToString(),
        "VSync" => Display.VSync.ToString(),
        "FrameRateKeeper" => WorldRenderer.KeepFrameRate.ToString(),
        "DrawDistance" => WorldRenderer.DrawDistance.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new ArgumentException(key),
    };

    /// <summary>
    /// Follows one setting through its whole life: the starting value, the change, the entry on
    /// disk, the starting value again after the reset, and the changed value once the file is read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Settings))]
    public void EachSettingIsSavedUnderItsOwnKeyAndAppliedAgainAfterARestart(string key, string section, string applied)
    {
        // Taken before the change, so that the reset below has something to be compared with.
        string before = Applied(key);
        Change(key);
        Assert.Equal(applied, Applied(key));
        // The test makes no call to commit, so the setter itself must have written the file by
        // now. The section matters too: a switch such as InvertY belongs under "int", a number
        // such as FieldOfView under "float".
        Assert.True(StoredPrefs(DataDir).GetProperty(section).TryGetProperty(key, out _), $"{key} is not in the {section} section");

        // Without this check the last assertion would prove little: the value must first fall back
        // to its start, so that only the stored file can bring the change back.
        ProcessState.Reset();
        Assert.Equal(before, Applied(key));
        Prefs.Open(DataDir);
        Assert.Equal(applied, Applied(key));
    }

    /// <summary>
    /// Compares equal mouse movements under different settings, so the test depends on the ratios
    /// between the turns and not on how many degrees one movement gives.
    /// </summary>
    [Fact]
    public void SensitivityScalesTheTurnInvertYFlipsItAndTheFieldOfViewReachesTheCamera()
    {
        // The frames let the scene settle before the first angle is read.
        LoadGameScene(Arena.Name);
        Frames(30);
        var sam = Arena.Last!.Input;
        (float yaw, float pitch) Turn(Vector2 mouse)
        {
            sam.CameraVerticalAngle = 20;   // room either way within the pitch limits
            // The angles are kept from before the motion, and the difference is returned, so turns
            // made by earlier calls do not count.
            float h = sam.CameraHorizontalAngle, v = sam.CameraVerticalAngle;
            Input.Injected.MouseMotion(mouse);
            Frames(2);
            return (sam.CameraHorizontalAngle - h, sam.CameraVerticalAngle - v);
        }
        // Positive x is the mouse going right and negative y is it going up; they must raise the
        // yaw and lower the pitch. This run at the starting sensitivity is the measure for the
        // next two.
        var plain = Turn(new Vector2(30, -4));
        Assert.True(plain.yaw > 0 && plain.pitch < 0, $"mouse right and up turned the view by {plain}");
        GameSettings.SetSensitivity(2f);
        var fast = Turn(new Vector2(30, -4));
        // The starting sensitivity is 1, so setting 2 must exactly double both angles, here to
        // three decimals.
        Assert.Equal(2 * plain.yaw, fast.yaw, 3);
        Assert.Equal(2 * plain.pitch, fast.pitch, 3);
        GameSettings.SetInvertY(true);
        var inverted = Turn(new Vector2(30, -4));
        // Sensitivity is still 2 here, so the comparison is with the fast turn: the yaw stays as
        // it was and only the pitch changes its sign.
        Assert.Equal(fast.yaw, inverted.yaw, 3);
        Assert.Equal(-fast.pitch, inverted.pitch, 3);

        GameSettings.SetFieldOfView(80);
        // The camera takes over the new field of view during a frame, not inside the setter.
        Frames(1);
        Assert.Equal(80f, Camera.Main!.FieldOfView);
    }

    /// <summary>
    /// Driving has a camera of its own with its own look angles, so the settings have to be proved
    /// there separately from the view on foot.
    /// </summary>
    [Fact]
    public void TheCarsFreeLookTurnsByTheSameSettings()
    {
        LoadGameScene(Garage.SceneName);
        Frames(5);
        Engine.FindFirst<Driver>()!.GetIn(Vehicle.All.First(v => v.Name == "ParkedCar"));
        Frames(5);
        var cam = VehicleManager.Instance!.vehicleCamera!;
        Input.Injected.MouseMotion(new Vector2(20, -10));
        Frames(2);
        var (yaw, pitch) = (cam.lookYaw, cam.lookPitch);
        Assert.True(yaw > 0 && pitch < 0, $"free look {yaw}, {pitch}");
        // Back to zero, so that the second movement can be read as an absolute angle, just like
        // the first.
        cam.lookYaw = cam.lookPitch = 0;
        GameSettings.SetSensitivity(2f);
        GameSettings.SetInvertY(true);
        Input.Injected.MouseMotion(new Vector2(20, -10));
        Frames(2);
        Assert.Equal(2 * yaw, cam.lookYaw, 2);
        // One factor covers both settings: 2 from the sensitivity and the minus sign from the
        // inverted axis. A first pitch of -3 would have to become 6.
        Assert.Equal(-2 * pitch, cam.lookPitch, 2);
        GameSettings.SetFieldOfView(90);
        Frames(1);
        Assert.InRange(cam.GetComponent<Camera>()!.FieldOfView, 90f, 91f);   // widening a little with the car's speed
    }

    /// <summary>
    /// action, key pressed, done?, what the player is told (a part of it), and another action's keys after it.
    /// </summary>
    [Theory]
    [InlineData("Jump", Key.Q, true, "swapped, Kick now on Space", "Kick", "Space")]
    [InlineData("EnterExit", Key.W, true, "Move forward and Accelerate now on F", "Accelerate", "F,Up")]
    [InlineData("Fire", Key.K, true, "Fire / punch / cut: K", "Fire", "K")]
    [InlineData("Handbrake", Key.Q, true, "Handbrake: Q", "Kick", "Q")]             // on foot and driving may share a key
    [InlineData("Jump", Key.F11, false, "F11 is kept for fullscreen", "Jump", "Space")]
    [InlineData("Jump", Key.Escape, false, "Escape is kept for the back key", "Jump", "Space")]
    [InlineData("Fire", Key.R, false, "R is the only key of Reload", "Reload", "R")]
    [InlineData("Jump", Key.F, false, "Space would then clash with Handbrake", "EnterExit", "F")]
    [InlineData("Pause", Key.P, false, "Pause cannot be changed", "Pause", "Escape")]
    public void ARebindingSwapsOrIsRefusedWithTheReason(string name, Key key, bool done, string message, string other, string otherKeys)
    {
        // In a swap the action that held the key gets the old key of the one being changed: Jump
        // takes Q from Kick, and Kick gets Space. A key can have more than one holder: W given to
        // EnterExit puts F on both Move forward and Accelerate.
        var action = Bindings.Find(name)!;
        var r = GameSettings.Rebind(action, key);
        Assert.Equal(done, r.Done);
        Assert.Contains(message, r.Message);
        // The other action shows what really happened. After a swap it has the key it was handed,
        // with its further keys kept, as in "F,Up"; after a refusal it still has its own, so
        // nothing was half changed.
        Assert.Equal(otherKeys, Bindings.KeysText(Bindings.Find(other)!));
        // What is stored comes back after a restart; the defaults are not stored at all.
        ProcessState.Reset();
        // Rebind must have written its result already, since nothing else in the test saves before
        // the reset.
        Prefs.Open(DataDir);
        Assert.Equal(otherKeys, Bindings.KeysText(Bindings.Find(other)!));
        // HasDefaultKeys is asked after the reload, so it filters out just the actions that came
        // back changed. Each of the others must have no entry, which also catches a swap that
        // stores a default key.
        Assert.All(Bindings.All.Where(a => a.HasDefaultKeys), a => Assert.False(Prefs.HasKey(GameSettings.KeyPrefix + a.Name)));
    }

    /// <summary>action, pad button pressed, done?, what the player is told (a part of it), and another action's pad buttons after it.</summary>
    [Theory]
    [InlineData("Jump", PadButton.X, true, "swapped, Reload now on A", "Reload", "A")]
    [InlineData("Kick", PadButton.Y, false, "RB would then clash with Shift up", "EnterExit", "Y")]
    [InlineData("Interact", PadButton.B, false, "Y would then clash with Get in / out", "Crouch", "B")]
    [InlineData("EnterExit", PadButton.Y, true, "stays on Y", "Interact", "Y")]   // talk and get in share Y by design
    [InlineData("Handbrake", PadButton.X, true, "Handbrake: X", "Reload", "X")]                        // on foot and driving may share
    [InlineData("Jump", PadButton.Start, false, "Start is kept for pause", "Jump", "A")]
    [InlineData("Pause", PadButton.A, false, "Pause cannot be changed", "Pause", "Start")]
    [InlineData("Fire", PadButton.X, false, "X is the only pad button of Reload", "Reload", "X")]
    public void APadRebindingSwapsOrIsRefusedWithTheReason(string name, PadButton button, bool done, string message, string other, string otherPads)
    {
        // The swap is tried as a whole before it is accepted. Kick on Y is refused because Get in
        // / out would then receive RB, which Shift up already uses, although Kick itself would
        // have been fine on Y.
        var r = GameSettings.RebindPad(Bindings.Find(name)!, button);
        Assert.Equal(done, r.Done);
        Assert.Contains(message, r.Message);
        // Names here are those of the PadButton values, such as "A", while messages to the player
        // use short labels such as "RB".
        Assert.Equal(otherPads, Bindings.PadsText(Bindings.Find(other)!));
        ProcessState.Reset();
        Prefs.Open(DataDir);
        Assert.Equal(otherPads, Bindings.PadsText(Bindings.Find(other)!));
        // Pad buttons are stored under a prefix of their own, so an action can have its pad button
        // changed while its keys stay at their defaults, and the other way round.
        Assert.All(Bindings.All.Where(a => a.HasDefaultPads), a => Assert.False(Prefs.HasKey(GameSettings.PadPrefix + a.Name)));
    }

    /// <summary>
    /// Goes from the binding to the effect: first the live actions must follow the changed buttons,
    /// then the same kind of change is made through the menu.
    /// </summary>
    [Fact]
    public void AReboundPadButtonJumpsAndTheControlsPageTakesIt()
    {
        // Reload held X, so this is a swap and Reload is on A from here on; the check with A below
        // relies on that.
        Assert.True(GameSettings.RebindPad(GameActions.Jump, PadButton.X).Done);
        LoadGameScene(Scenes.NewStarting);
        Frames(2);
        Input.Injected.PadButtonPress(PadButton.X);
        Frames(1);
        // Held is read one frame after the press, while the button still counts as down. The two
        // frames that follow let it go up, so that X cannot affect the check of A.
        Assert.True(GameActions.Jump.Held);
        Frames(2);
        Input.Injected.PadButtonPress(PadButton.A);
        Frames(1);
        Assert.False(GameActions.Jump.Held);
        Assert.True(GameActions.Reload.Held);
        Frames(2);
        // The Controls page: an action waits for a pad button, which is swapped like a key.
        Engine.FindObject("SettingsButton")!.GetComponent<Button>()!.Tap();
        Frames(2);
        var menu = Engine.FindFirst<SettingsMenu>()!;
        menu.OpenControls();
        // From now on the next pad button is taken as the new binding for Kick, and the capture
        // ends by itself once it has arrived.
        menu.StartCapture(GameActions.Kick, pad: true);
        Assert.True(menu.CapturingPad);
        Input.Injected.PadButtonPress(PadButton.LeftBumper);
        Frames(2);
        Assert.False(menu.CapturingPad);
        Assert.Equal("LeftBumper", Bindings.PadsText(GameActions.Kick));
        // Only the button that was taken is replaced: Sprint gives LeftBumper to Kick, gets Kick's
        // RightBumper in its place and keeps LeftStick as its second button.
        Assert.Equal("RightBumper,LeftStick", Bindings.PadsText(GameActions.Sprint));
        Assert.Equal("RightBumper,LeftStick", Prefs.GetString(GameSettings.PadPrefix + "Sprint"));
        menu.ResetControls();
        Assert.Equal("RightBumper", Bindings.PadsText(GameActions.Kick));
        // A reset removes the entry instead of storing the default, which keeps the rule that
        // defaults are not stored.
        Assert.False(Prefs.HasKey(GameSettings.PadPrefix + "Kick"));
    }

    /// <summary>
    /// Reads the movement input of the player character, not the state of the action, so the whole
    /// way from key to movement is covered.
    /// </summary>
    [Fact]
    public void AReboundKeyMovesSamAndTheOldOneNoLongerDoes()
    {
        LoadGameScene(Arena.Name);
        Frames(30);
        var sam = Arena.Last!.Input;
        // Gives the forward input while the key is down: 1 for a key that moves him, 0 for one
        // that does not. The key is released and two more frames run before returning, so no call
        // can disturb the next.
        float Forward(Key k)
        {
            Input.Injected.KeyDown(k);
            Frames(2);
            float f = sam.input.Y;
            Input.Injected.KeyUp(k);
            Frames(2);
            return f;
        }
        Assert.Equal(1f, Forward(Key.W));
        Assert.True(GameSettings.Rebind(GameActions.MoveForward, Key.I).Done);
        Assert.Equal(1f, Forward(Key.I));
        Assert.Equal(0f, Forward(Key.W));
        // The arrow key must be dead as well: the new key replaces the action's whole list and is
        // not added to it.
        Assert.Equal(0f, Forward(Key.Up));
        GameSettings.ResetControls();
        Assert.Equal(1f, Forward(Key.W));
        Assert.Equal(0f, Forward(Key.I));
    }

    /// <summary>
    /// Escape has several meanings here: it cancels a capture, leaves the Controls page, or leaves
    /// the settings. Each press may do only one of these, and the assertions after each script
    /// check which one it was.
    /// </summary>
    [Fact]
    public void TheControlsPageRebindsCancelsWithEscapeAndResetsWithoutLeavingTheScreen()
    {
        LoadGameScene(Scenes.NewStarting);
        Frames(2);
        // Escape arrives while the Jump row is waiting for a key. It must end the capture without
        // becoming the new key.
        Play("""
            click SettingsButton
            frames 2
            click ControlsButton
            frames 2
            click KeysJump
            frames 2
            key press Escape
            frames 2
            """);
        var menu = Engine.FindFirst<SettingsMenu>()!;
        // Still on the Controls page: the press that cancelled the capture was used up by it and
        // did not also go one page back.
        Assert.True(menu.onControls);
        Assert.Null(menu.Capturing);
        Assert.Equal("Space", Bindings.KeysText(GameActions.Jump));
        Assert.Contains("Jump keeps Space", menu.message!.text);
        Assert.False(Engine.QuitRequested);

        Play("""
            click KeysJump
            frames 2
            key press V
            frames 2
            """);
        // The new key has to show in three places: the live binding, the label on the button and
        // the string section of prefs.json.
        Assert.Equal("V", Bindings.KeysText(GameActions.Jump));
        Assert.Equal("V", Engine.FindObject("KeysJump")!.GetComponentInChildren<Text>()!.text);
        Assert.Equal("V", StoredPrefs(DataDir).GetProperty("string").GetProperty("Key.Jump").GetString());
        Play("""
            click ResetControlsButton
            frames 2
            key press Escape
            frames 2
            """);
        Assert.Equal("Space", Bindings.KeysText(GameActions.Jump));
        Assert.False(Prefs.HasKey("Key.Jump"));
        // This press had no capture to cancel, so it closes the Controls page, and the settings
        // screen itself stays open.
        Assert.False(menu.onControls);
        Assert.True(menu.Object.ActiveSelf);

        // Escape leaves the settings for the start screen, and only there quits.
        Play("""
            key press Escape
            frames 2
            """);
        Assert.False(menu.Object.ActiveSelf);
        Assert.False(Engine.QuitRequested);
        Assert.True(Engine.FindObject("PlayButtons")!.ActiveSelf);
    }

    /// <summary>What prefs.json holds (section, key, value as JSON), what the game then uses, and a part of the warning.</summary>
    [Theory]
    [InlineData("float", "MouseSensitivity", "12", "MouseSensitivity=3", "outside 0.1 to 3; using 3")]
    [InlineData("string", "MouseSensitivity", "\"fast\"", "MouseSensitivity=1", "is not a number")]
    [InlineData("float", "FieldOfView", "10", "FieldOfView=50", "outside 50 to 100")]
    [InlineData("int", "FieldOfView", "90", "FieldOfView=90", "")]
    [InlineData("int", "InvertY", "5", "InvertY=False", "neither 0 (off) nor 1 (on)")]
    [InlineData("float", "VSync", "0.5", "VSync=True", "neither 0 (off) nor 1 (on)")]
    [InlineData("float", "EffectsVolume", "-3", "EffectsVolume=0", "outside 0 to 1")]
    [InlineData("int", "DrawDistance", "5", "DrawDistance=150", "outside 150 to 1000")]
    [InlineData("int", "WindowWidth", "-5", "WindowWidth=none", "outside 0 to 16384")]
    [InlineData("int", "ControlScheme", "7", "ControlScheme=1", "which is no control scheme")]
    [InlineData("float", "ControlScheme", "2.5", "ControlScheme=1", "which is no control scheme")]
    [InlineData("int", "CameraShake", "2", "CameraShake=True", "neither 0 (off) nor 1 (on)")]
    [InlineData("int", "CameraShake", "0", "CameraShake=False", "")]
    [InlineData("float", "UiScale", "3", "UiScale=1.5", "outside 0.75 to 1.5; using 1.5")]
    [InlineData("string", "UiScale", "\"big\"", "UiScale=1", "is not a number")]
    [InlineData("int", "TextSpeed", "9", "TextSpeed=Instant", "outside 0 to 2; using 2")]
    [InlineData("float", "TextSpeed", "1.5", "TextSpeed=Normal", "is not a whole number")]
    [InlineData("int", "TextSpeed", "1", "TextSpeed=Fast", "")]
    [InlineData("int", "MarkerPalette", "-1", "MarkerPalette=Default", "outside 0 to 1; using 0")]
    [InlineData("int", "MarkerPalette", "1", "MarkerPalette=ColourBlindSafe", "")]
    [InlineData("string", "Pad.Jump", "\"Banana\"", "Pad:Jump=A", "is not a list of pad buttons")]
    [InlineData("string", "Pad.Jump", "\"Start\"", "Pad:Jump=A", "Start is kept for pause")]
    [InlineData("string", "Pad.Kick", "\"A\"", "Pad:Kick=RightBumper", "A is Jump's button too")]
    [InlineData("string", "Pad.Jump", "\"X\"", "Pad:Jump=A", "X is Reload's button too")]
    [InlineData("string", "Pad.Nothing", "\"X\"", "Pad:Jump=A", "there is no action named Nothing")]
    [InlineData("string", "Key.Jump", "\"Banana\"", "Jump=Space", "is not a list of keys")]
    [InlineData("string", "Key.Jump", "\"Escape\"", "Jump=Space", "Escape is kept for the back key")]
    [InlineData("int", "Key.Jump", "3", "Jump=Space", "it is not text")]
    [InlineData("string", "Key.Kick", "\"Space\"", "Kick=Q", "Space is Jump's key too")]
    public void ABadStoredValueIsClampedOrDefaultedWithAWarning(string section, string key, string json, string expected, string warning)
    {
        // The order matters: the log must be open before Prefs.Open, because the warnings are
        // given while the file is read, and the file must be in place by then too.
        ProcessState.Reset();
        Log.OpenFile(DataDir);
        // The JSON is put together by hand because the setters could not produce such values, for
        // instance text where a number belongs or a whole number in the float section.
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), "{\"" + section + "\": {\"" + key + "\": " + json + "}}");
        Prefs.Open(DataDir);
        // The part before "=" names what to look at and need not be the stored key: the row for
        // Pad.Nothing checks that Jump is still on A.
        var (what, value) = (expected.Split('=')[0], expected.Split('=')[1]);
        // Names that are no setting are taken as actions. "Pad:Jump" loses its first four
        // characters and gives the pad buttons of Jump; a bare "Jump" falls to the last arm and
        // gives its keys, so the "Pad:" arm has to come before it.
        string actual = what switch
        {
            "MouseSensitivity" => LookSettings.Sensitivity.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "FieldOfView" => LookSettings.FieldOfView.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "InvertY" => LookSettings.InvertY.ToString(),
            "VSync" => Display.VSync.ToString(),
            "EffectsVolume" => AudioSource.EffectsVolume.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "DrawDistance" => GameSettings.DrawDistance.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "WindowWidth" => Display.WindowSize?.X.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none",
            "ControlScheme" => ControlScheme.Current.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "CameraShake" => CameraShake.Allowed.ToString(),
            "UiScale" => Canvas.UserScale.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "TextSpeed" => GameSettings.TextSpeed.ToString(),
            "MarkerPalette" => GameSettings.MarkerPalette.ToString(),
            _ when what.StartsWith("Pad:") => Bindings.PadsText(Bindings.Find(what[4..])!),
            _ => Bindings.KeysText(Bindings.Find(what)!),
        };
        Assert.Equal(value, actual);
        Log.CloseFile();
        var log = LogText;
        // An empty warning marks a value that must be accepted in silence, such as a field of view
        // of 90 stored as an int. The word may then appear nowhere in the log.
        if (warning.Length == 0) Assert.DoesNotContain("warning", log);
        else Assert.Contains(warning, log);
        // The file is mended: a second start reads it without a word.
        ProcessState.Reset();
        // This start has to begin a fresh log.txt: the check below searches the whole file, and a
        // warning kept from the first start would fail it.
        Log.OpenFile(DataDir);
        Prefs.Open(DataDir);
        Log.CloseFile();
        Assert.DoesNotContain("warning", LogText);
    }

    /// <summary>Bindings stored together (as "Key.NAME": "KEYS" pairs), the keys the game then uses, and the warnings.</summary>
    [Theory]
    [InlineData("Jump=C;Crouch=C", "Jump=Space;Crouch=C", "C is Jump's key too; Crouch / stand goes back|C is Crouch / stand's key too; Jump goes back")]
    [InlineData("Jump=C", "Jump=Space;Crouch=C", "C is Crouch / stand's key too; Jump goes back")]
    [InlineData("Fly=F;Jump=V", "Jump=V", "there is no action named Fly; the entry is dropped")]
    public void StoredBindingsNeverLeaveTwoActionsOnOneKey(string stored, string expected, string warnings)
    {
        // Stored bindings are judged together, not one by one. When two entries claim C, Jump goes
        // back to Space and Crouch, whose default is C, ends up with it.
        ProcessState.Reset();
        Log.OpenFile(DataDir);
        // "Jump=C;Crouch=C" becomes the two members "Key.Jump": "C" and "Key.Crouch": "C" of the
        // string section.
        var entries = stored.Split(';').Select(p => p.Split('=')).Select(p => $"\"Key.{p[0]}\": \"{p[1]}\"");
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), "{\"string\": {" + string.Join(", ", entries) + "}}");
        Prefs.Open(DataDir);
        foreach (var pair in expected.Split(';').Select(p => p.Split('=')))
            Assert.Equal(pair[1], Bindings.KeysText(Bindings.Find(pair[0])!));
        Assert.False(Prefs.HasKey("Key.Fly"));
        var onFoot = Bindings.Find("Jump")!.Group;
        // Actions with an empty group are counted together with those on foot. Driving actions are
        // left out because they may share keys with them.
        var keysOf = Bindings.All.Where(a => a.Group == onFoot || a.Group.Length == 0).SelectMany(a => a.Keys).ToList();
        Assert.Equal(keysOf.Count, keysOf.Distinct().Count());
        Log.CloseFile();
        var told = LogText.Split('\n').Where(l => l.Contains("warning: ")).ToList();
        // The number of warnings must match too, so a conflict that is reported twice, or an extra
        // complaint, fails the test.
        Assert.Equal(warnings.Split('|').Length, told.Count);
        foreach (var w in warnings.Split('|')) Assert.Contains(told, l => l.Contains(w));
        ProcessState.Reset();
        Log.OpenFile(DataDir);
        Prefs.Open(DataDir);
        Log.CloseFile();
        Assert.DoesNotContain("warning", LogText);
    }

    /// <summary>
    /// Uses one control after another in the same scene, so each script puts its axis back to 0
    /// before the next part relies on it.
    /// </summary>
    [Fact]
    public void ThePadMovesSamTurnsTheCameraAndFires()
    {
        LoadGameScene(Arena.Name);
        Frames(30);
        var sam = Arena.Last!.Input;
        Play("""
            pad axis LeftY -1
            frames 2
            """);
        // Pushing the stick away gives -1 on LeftY, yet forward is +1 for the character, so the
        // sign is turned on the way.
        Assert.Equal(1f, sam.input.Y, 3);
        float yaw = sam.CameraHorizontalAngle;
        Play("""
            pad axis LeftY 0
            pad axis RightX 1
            frames 30
            pad axis RightX 0
            """);
        Assert.InRange(sam.CameraHorizontalAngle - yaw, 60f, 90f);   // about half a second at full push
        Assert.True(Input.PadInUse);

        Play("""
            pad button Left press
            wait 0.8
            pad axis RT 1
            frames 3
            """);
        // Read only after the button press and the wait, when a weapon is in hand; before that
        // there may be none to look at.
        var rifle = sam.ActiveWeapon!;
        Assert.True(rifle.isFiring, "the right trigger does not fire");
        // The trigger has been down for three frames already, so this is not the full magazine but
        // a mark for the next 20 frames, in which the count must fall further.
        int ammo = rifle.ammoCount;
        Play("""
            frames 20
            pad axis RT 0
            frames 2
            """);
        Assert.True(rifle.ammoCount < ammo);
        Assert.False(rifle.isFiring);
    }

    [Fact]
    public void ThePadDrivesACar()
    {
        LoadGameScene(Garage.SceneName);
        Frames(30);
        var driver = Engine.FindFirst<Driver>()!;
        // The stick is pushed directly and not by a script, because the walk must end when the
        // driver reaches a door and not after a fixed number of frames. The limit of 120 ends a
        // walk that never gets there.
        Input.Injected.PadAxisTo(PadAxis.LeftY, -1);
        RunUntil(() => driver.AtDoor != null, 120);
        // The stick is centred first, so that he stops walking before Y gets him into the car.
        Play("""
            pad axis LeftY 0
            pad button Y down
            frames 3
            pad button Y up
            """);
        var car = driver.Current!;
        Assert.NotNull(car);
        Play("""
            pad axis RT 1
            pad axis LeftX 1
            wait 2
            """);
        Assert.True(car.Speed > 10f, $"{car.Speed} km/h after two seconds of the right trigger");
        Assert.True(car.SteerInput > 0.5f);
        Play("""
            pad axis RT 0
            pad axis LeftX 0
            pad axis LT 1
            wait 1
            """);
        // The left trigger alone must give a negative throttle; the right one and the steering are
        // released first so that they do not mix in.
        Assert.True(car.Throttle < 0);
    }

    [Fact]
    public void ThePadNavigatesTheMenuAndTheSettings()
    {
        LoadGameScene(Scenes.NewStarting);
        Frames(2);
        // Down and Up leave the focus on the Settings button, and A opens it. Inside, two presses
        // of Down reach the sensitivity row and each Right raises it by one step.
        Play("""
            pad button Down press
            frames 2
            pad button Up press
            frames 2
            pad button A press
            frames 3
            pad button Down press
            frames 2
            pad button Down press
            frames 2
            pad button Right press
            frames 2
            pad button Right press
            frames 2
            """);
        var menu = Engine.FindFirst<SettingsMenu>()!;
        Assert.True(menu.Object.ActiveSelf, "pad A on the Settings button did not open the settings");
        // One step is a twentieth of the range. With limits of 0.1 and 3 that is 0.145, so two
        // steps from 1 give 1.29.
        Assert.Equal(1f + 2 * 0.05f * (LookSettings.MaxSensitivity - LookSettings.MinSensitivity), LookSettings.Sensitivity, 3);
        Assert.Contains("A select", menu.help[0].text);
        Play("""
            pad button B press
            frames 2
            """);
        Assert.False(menu.Object.ActiveSelf);
        Assert.False(Engine.QuitRequested);
    }

    /// <summary>
    /// Follows one hint label through four states: keyboard, pad in use, pad unplugged and key
    /// rebound. The label object is fetched once, so its text must be updated in place.
    /// </summary>
    [Fact]
    public void HintsShowThePadWhileItIsInUseAndThePluggedPadComesAndGoes()
    {
        var pad = new FakePad();
        Input.Device = pad;
        Log.OpenFile(DataDir);
        LoadGameScene(Arena.Name);
        Frames(30);
        var jumpKey = Engine.FindObject("JumpButton")!.GetComponentInChildren<KeyHint>()!.label!;
        Assert.Equal("Space", jumpKey.text);
        pad.Connected = true;
        pad.Buttons[(int)PadButton.A] = true;
        Frames(2);
        Assert.Equal("A", jumpKey.text);
        pad.Buttons[(int)PadButton.A] = false;
        Frames(2);
        Assert.Equal("A", jumpKey.text);              // the pad stays in use until something else is used
        pad.Connected = false;
        // With the pad gone the hint must return to the key without any key being pressed.
        Frames(2);
        Assert.Equal("Space", jumpKey.text);
        Assert.True(GameSettings.Rebind(GameActions.Jump, Key.V).Done);
        Frames(2);
        Assert.Equal("V", jumpKey.text);
        Log.CloseFile();
        var log = LogText;
        Assert.Contains("Gamepad connected: Test pad", log);
        Assert.Contains("Gamepad disconnected", log);
    }

    /// <summary>
    /// A pad the test controls through its fields. Changes take effect when the input next samples
    /// the device, so frames have to run after each one.
    /// </summary>
    sealed class FakePad : IInputDevice
    {
        public bool Connected;
        public readonly bool[] Buttons = new bool[(int)PadButton.Count];
        public void Sample(InputSample into)
        {
            into.PadConnected = Connected;
            into.PadName = "Test pad";
            // The states are copied into the sample's own array, so a later change to Buttons does
            // not alter a sample already taken.
            Array.Copy(Buttons, into.PadButtons, Buttons.Length);
        }
    }

    [Fact]
    public void ALevelPausesWhenTheWindowLosesTheFocusAndEscapeInItsSettingsGoesBackToThePause()
    {
        LoadGameScene(Garage.SceneName);
        Frames(5);
        var ui = Engine.FindFirst<GameUI>()!;
        Input.Injected.HasFocus = false;
        Frames(2);
        Assert.True(ui.resumePanel!.ActiveSelf);
        Assert.Equal(0f, GameTime.Scale);
        // Getting the focus back must not resume the game: the next script clicks a button on the
        // pause panel, which has to be open still.
        Input.Injected.HasFocus = true;
        Frames(2);
        Play("""
            click PauseSettingsButton
            frames 2
            key press Escape
            frames 2
            """);
        // The screen is inactive by now, so the search has to include hidden objects to find it.
        Assert.False(Engine.FindObject("SettingsScreen", includeHidden: true)!.ActiveSelf);
        Assert.True(ui.resumePanel.ActiveSelf);
        Play("""
            key press Escape
            frames 2
            """);
        // Only this second Escape closes the pause panel and lets time run again; the first one
        // was used to leave the settings.
        Assert.False(ui.resumePanel.ActiveSelf);
        Assert.Equal(1f, GameTime.Scale);
    }

    [Theory]
    [InlineData("pad button Z down", "unknown pad button 'Z'")]
    [InlineData("pad button A hold", "pad button takes NAME down, up or press")]
    [InlineData("pad axis LT -0.5", "pad axis LT takes a value from 0 to 1")]
    [InlineData("pad axis LeftX 2", "pad axis LeftX takes a value from -1 to 1")]
    [InlineData("pad axis Wheel 1", "unknown pad axis 'Wheel'")]
    [InlineData("pad wiggle", "pad takes")]
    public void ABadPadLineStopsTheScript(string line, string message)
    {
        // The error comes from Parse, so a bad line is found before any part of the script has
        // run. The rows also show that a trigger goes from 0 to 1 while a stick goes from -1 to 1.
        var e = Assert.Throws<ScriptException>(() => PlayScript.Parse(line));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AScriptChangesThreeSettingsWithTheKeyboardAloneAndTheNextStartHasThem()
    {
        var snap = Path.Combine(DataDir, "after.json");
        // New story has the focus first; Up leads to Settings. There: sensitivity three steps up,
        // inverted Y on, field of view two steps up; Escape leaves.
        const string toSettings = """
            wait 1.5
            key press Down
            frames 2
            key press Up
            frames 2
            key press Enter
            frames 3
            """;
        var first = Write("change.txt", toSettings + "\n" + """
            key press Down
            frames 2
            key press Down
            frames 2
            key press Right
            frames 2
            key press Right
            frames 2
            key press Right
            frames 2
            key press Down
            frames 2
            key press Enter
            frames 2
            key press Down
            frames 2
            key press Right
            frames 2
            key press Right
            frames 2
            key press Escape
            frames 2
            quit
            """);
        // The first run makes the changes and quits. The second is a new start that shares only
        // the data directory with it, so what it shows must have come from disk.
        Assert.Equal((0, ""), RunGame("--headless", "--data-dir", DataDir, "--script", first));
        // Goes into the settings again before the snapshot, so that the rows are there with their
        // texts, and changes nothing.
        var second = Write("check.txt", toSettings + "\n" + $"""
            snapshot {snap}
            quit
            """);
        Assert.Equal((0, ""), RunGame("--headless", "--data-dir", DataDir, "--script", second));
        using var doc = JsonDocument.Parse(File.ReadAllText(snap));
        // Finds the first object whose path has the given ending and returns the text of its Text
        // component. A missing object or component throws, which fails the test.
        string TextOf(string path) => doc.RootElement.GetProperty("objects").EnumerateArray()
            .First(o => o.GetProperty("path").GetString()!.EndsWith(path, StringComparison.Ordinal))
            .GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "Text")
            .GetProperty("fields").GetProperty("text").GetString()!;
        // Three steps of 0.145 from 1 make 1.435, which the row shows rounded to two decimals; the
        // file is checked below for the unrounded value.
        Assert.Equal("1.44×", TextOf("SensitivityRow/SensitivityValue"));
        Assert.Equal("‹  On  ›", TextOf("InvertYRow/InvertYRowButton/Text"));
        Assert.Equal("65°", TextOf("FieldOfViewRow/FieldOfViewValue"));
        var floats = StoredPrefs(DataDir).GetProperty("float");
        Assert.Equal(1.435f, floats.GetProperty("MouseSensitivity").GetSingle(), 3);
        Assert.Equal(65f, floats.GetProperty("FieldOfView").GetSingle(), 3);
        Assert.Equal(1, StoredPrefs(DataDir).GetProperty("int").GetProperty("InvertY").GetInt32());
    }

    [SkippableFact]
    public void TheSettingsAndControlsAreDrawnInTheWindowAndF12SavesAScreenshot()
    {
        // The screen is a resource of its own and is stopped in the finally block, so that it does
        // not stay behind when an assertion fails.
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            var shots = new[] { "settings", "controls" }.ToDictionary(n => n, n => Path.Combine(DataDir, n + ".png"));
            var script = Write("shots.txt", $"""
                scene NewStarting
                wait 0.5
                click SettingsButton
                wait 0.3
                screenshot {shots["settings"]}
                click ControlsButton
                wait 0.3
                screenshot {shots["controls"]}
                key press F12
                wait 0.3
                quit
                """);
            WindowSmokeTests.RunWindowed(display, 120_000, "the windowed game did not finish", "--data-dir", DataDir, "--script", script);
            // A file alone is not enough, since a blank picture would be one too; more than 20
            // different colours show that something was drawn.
            foreach (var (name, path) in shots)
                Assert.True(File.Exists(path) && WindowSmokeTests.DistinctColours(path) > 20, $"the {name} screenshot is missing or blank");
            var saved = Directory.GetFiles(Path.Combine(DataDir, "screenshots"), "SmallCity-*.png");
            Assert.Single(saved);
            // The first four bytes of the PNG signature, so the file is an image in that format
            // and not just named like one.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(saved[0])[..4]);
        }
        finally
        {
            WindowSmokeTests.StopScreen(server);
        }
    }

    [SkippableTheory]
    [InlineData("file")]
    [InlineData("named pipe")]
    public void AScreenshotThatCannotBeWrittenIsToldAndTheGameGoesOn(string inTheWay)
    {
        // The very path where the game wants its screenshots folder is taken before it starts,
        // once by a plain file and once by a pipe, which would block a program that simply opened
        // it.
        var folder = Path.Combine(DataDir, "screenshots");
        if (inTheWay == "file") File.WriteAllText(folder, "not a folder");
        else using (var p = Process.Start("mkfifo", folder)!) p.WaitForExit();
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            // Tries both ways to a screenshot, the F12 key and the script command, and then goes
            // on to a normal quit.
            var script = Write("shots.txt", $"""
                scene NewStarting
                wait 0.3
                key press F12
                wait 0.3
                screenshot {Path.Combine(folder, "mine.png")}
                wait 0.3
                quit
                """);
            WindowSmokeTests.RunWindowed(display, 120_000, "the windowed game did not finish", "--data-dir", DataDir, "--script", script);
        }
        finally
        {
            WindowSmokeTests.StopScreen(server);
        }
        var log = File.ReadAllLines(Path.Combine(DataDir, "log.txt"));
        var why = inTheWay == "file" ? $"{folder} is a file, not a folder" : $"{folder} is a named pipe, not a file";
        // Each attempt must be told exactly once, one as a warning and one as an error, both with
        // the same reason.
        Assert.Single(log, l => l.EndsWith("warning: Screenshot not taken: " + why));
        Assert.Single(log, l => l.EndsWith("error: Screenshot not written: " + why));
        // This line is logged at an orderly end, so neither failure stopped the game early.
        Assert.Contains(log, l => l.EndsWith("info: Small City stopped"));
        // What stood in the way must still be there and of the same kind: the game may not delete
        // or replace it to make room.
        Assert.Equal(inTheWay == "file" ? FileKind.Regular : FileKind.Pipe, DataFolder.KindOf(folder));
    }
}
