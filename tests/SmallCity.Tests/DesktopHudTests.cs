/*
 * Loads scenes into the engine, steps frames, feeds injected keys, clicks and pad buttons, and
 * then reads back which interface objects are active, where their boxes lie and what their texts
 * show. Helpers find an object's box, compare two boxes, start the city's conversation and cut a
 * text to its visible part. Preferences, game settings, the injected input and the canvas scale
 * are static, so a test sets them before loading the scene when the load itself is to pick them
 * up, and afterwards when a live change is tested. Time is counted in frames, 60 to the second.
 * Some theories skip the scene and call pure functions such as the weapon read-out.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>
/// The HUD as a desktop player meets it: no thumb buttons with the keyboard, mouse or pad, the
/// read-outs at the edges, the key strip and the prompts; conversations a press hurries; the big
/// map north-up within the city; the comfort settings.
/// </summary>
public class DesktopHudTests : EngineTest
{
    /// <summary>
    /// Reads the file anew at each use, and ReadAllText throws when it is missing. A test therefore
    /// opens the log in DataDir first and closes it before asking for the text.
    /// </summary>
    string LogText => File.ReadAllText(Path.Combine(DataDir, "log.txt"));

    /// <summary>
    /// Names are matched letter for letter against the scene, so the spelling here has to follow
    /// the scene's. One that finds nothing ends the test in a null reference, not in a tidy
    /// assertion.
    /// </summary>
    static readonly string[] ThumbButtons =
        { "SprintButton", "JumpButton", "CrouchButton", "MeeleAttackButton", "Slot0Button", "Slot1Button", "ReloadButton", "KickButton", "InventoryButton", "WeaponPan" };

    /// <summary>
    /// Hidden objects count too, so a box can be asked for whatever the panel's state. The object
    /// must exist and carry a UiRect, or the lookup throws.
    /// </summary>
    static UiBox BoxOf(string name) => Engine.FindObject(name, includeHidden: true)!.GetComponent<UiRect>()!.Box;

    /// <summary>
    /// The comparisons are strict, so boxes that merely touch do not overlap: with a at X 0 and W
    /// 10, and b at X 10, the test 10 &lt; 10 fails and the answer is false.
    /// </summary>
    static bool Overlap(UiBox a, UiBox b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Theory]
    [InlineData(ControlScheme.KeyboardAndMouse)]
    [InlineData(ControlScheme.Touch)]
    public void TheDesktopHasNoThumbButtonsAndItsReadOutsAtTheEdges(int scheme)
    {
        // Written before the load, so the scene starts in this scheme. The switch further down
        // covers the other road, a change while the level runs.
        Prefs.SetInt(ControlScheme.PrefKey, scheme);
        LoadGameScene(Scenes.City);
        Frames(3);
        bool touch = scheme == ControlScheme.Touch;
        // ActiveInHierarchy is false as well when a parent is switched off, so a button counts as
        // gone whichever of the two hides it. The name is passed as the message, to tell which
        // button failed.
        foreach (var name in ThumbButtons)
            Assert.True(Engine.FindObject(name, includeHidden: true)!.ActiveInHierarchy == touch, name);
        Assert.Equal(!touch, Engine.FindObject("WeaponCorner", includeHidden: true)!.ActiveSelf);
        Assert.Equal(touch, Engine.FindObject("Pedals", includeHidden: true)!.ActiveSelf);
        Assert.Equal(touch ? Anchor.Top : Anchor.BottomLeft, Engine.FindObject("HealthPanel")!.GetComponent<UiRect>()!.Anchor);
        Assert.Equal(touch ? Anchor.Center : Anchor.Bottom, Engine.FindObject("TalkToNpc", includeHidden: true)!.GetComponent<UiRect>()!.Anchor);
        // The ads' line is for the menus; a level keeps it out of sight.
        Assert.False(Engine.FindObject("AdStatus", includeHidden: true)!.ActiveInHierarchy);
        // Switching at the pause panel puts every piece where the new scheme has it.
        ControlScheme.Set(touch ? ControlScheme.KeyboardAndMouse : ControlScheme.Touch);
        // The variable touch still holds the scheme before the switch, so these expectations are
        // turned round: starting from the keyboard, touch is false, and now the kick button must
        // be up and the health panel anchored at the top.
        Assert.Equal(!touch, Engine.FindObject("KickButton", includeHidden: true)!.ActiveInHierarchy);
        Assert.Equal(touch ? Anchor.BottomLeft : Anchor.Top, Engine.FindObject("HealthPanel")!.GetComponent<UiRect>()!.Anchor);
    }

    [Fact]
    public void TheStartScreenShowsTheAdsLine()
    {
        LoadGameScene(Scenes.NewStarting);
        Frames(2);
        Assert.True(Engine.FindObject("AdStatus", includeHidden: true)!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(ControlScheme.KeyboardAndMouse)]
    [InlineData(ControlScheme.Touch)]
    public void LevelTwosClockStaysClearOfTheHealthBar(int scheme)
    {
        Prefs.SetInt(ControlScheme.PrefKey, scheme);
        LoadGameScene(Scenes.LevelTwo);
        Frames(2);
        // In the city the health panel sits at the top for touch and at the bottom left otherwise,
        // so a clear clock in one scheme says nothing about the other.
        Assert.False(Overlap(BoxOf("timeText"), BoxOf("HealthPanel")));
    }

    [Fact]
    public void TheKeyStripShowsForANewPlayersFirstMinuteAndOnTheHelpKey()
    {
        LoadGameScene(Scenes.City);
        var strip = Engine.FindObject("KeyboardHelp", includeHidden: true)!;
        Frames(2);
        Assert.True(strip.ActiveSelf);
        // 61 × 60 = 3660 frames, which is 61 seconds: one more than the minute the strip stays up.
        Frames(61 * 60);
        Assert.False(strip.ActiveSelf);
        // Compared without a tolerance, so the stored count has to stop at FirstSeconds exactly
        // and not run on by part of a frame.
        Assert.Equal(KeyStrip.FirstSeconds, Prefs.GetFloat(KeyStrip.PrefKey));
        // Once the minute is used up the key still works as a toggle: one press brings the strip
        // back, the next puts it away.
        Input.Injected.KeyPress(Key.F1);
        Frames(2);
        Assert.True(strip.ActiveSelf);
        Input.Injected.KeyPress(Key.F1);
        Frames(2);
        Assert.False(strip.ActiveSelf);
        // The next level starts without it: the first minute is over for good.
        LoadGameScene(Scenes.LevelTwo);
        Frames(2);
        Assert.False(Engine.FindObject("KeyboardHelp", includeHidden: true)!.ActiveSelf);
    }

    [Fact]
    public void TheKeyStripPutAwayEarlyStaysAwayAndABadCountWarnsOnce()
    {
        Log.OpenFile(DataDir);
        // NaN makes each ordered comparison false, so a plain "less than the limit" would hide the
        // strip. The count has to be recognised as bad and started afresh, which the strip being
        // shown proves.
        Prefs.SetFloat(KeyStrip.PrefKey, float.NaN);
        LoadGameScene(Scenes.City);
        Frames(2);
        var strip = Engine.FindObject("KeyboardHelp", includeHidden: true)!;
        Assert.True(strip.ActiveSelf);
        // Putting the strip away within the minute stores the full count, as if the time had run
        // out. That is why the second load below starts without it.
        Input.Injected.KeyPress(Key.F1);
        Frames(2);
        Assert.False(strip.ActiveSelf);
        Assert.Equal(KeyStrip.FirstSeconds, Prefs.GetFloat(KeyStrip.PrefKey));
        LoadGameScene(Scenes.City);
        Frames(2);
        Assert.False(Engine.FindObject("KeyboardHelp", includeHidden: true)!.ActiveSelf);
        Log.CloseFile();
        // Two scenes were loaded but one line is expected: by the second load the preference holds
        // a valid number again, so there is nothing left to warn about.
        Assert.Single(LogText.Split('\n'), l => l.Contains("KeyHelpSeconds"));
    }

    [Fact]
    public void TheBagKeyWorksWithoutTheBagButtonButNotUnderAConversation()
    {
        LoadGameScene(Scenes.City);
        Frames(2);
        var panel = Engine.FindObject("InventoryPanel", includeHidden: true)!;
        Input.Injected.KeyPress(Key.I);
        Frames(2);
        Assert.True(panel.ActiveSelf);
        Input.Injected.KeyPress(Key.Tab);
        Frames(2);
        Assert.False(panel.ActiveSelf);
        Engine.FindFirst<Dialogues>()!.Level_Dialogue();
        Frames(2);
        Input.Injected.KeyPress(Key.I);
        Frames(2);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void PromptsGiveWayToTheConversationTheyStart()
    {
        LoadGameScene(Scenes.City);
        Engine.FindObject("Player")!.Transform.Position = new Vector3(3.0f, 0.15f, 9.3f);   // beside Jemmy
        // Half a second for the game to notice that Sam now stands near someone and to raise the
        // prompt.
        Frames(30);
        var prompt = Engine.FindObject("TalkToNpc", includeHidden: true)!;
        Assert.True(prompt.ActiveSelf);
        Input.Injected.KeyPress(Key.E);
        Frames(3);
        Assert.True(Engine.FindObject("DialogueBg")!.ActiveSelf);
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void TheStoryMeleeButtonAndSlotFollowTheWeapons()
    {
        LoadGameScene(Scenes.City);
        var readouts = Engine.FindFirst<CombatHud>()!;
        // Compares the component itself, not its wording: the read-outs must hold the very Text
        // that sits on the button, or their updates would go to a label the player does not see.
        Assert.Same(Engine.FindObject("MeeleAttackButton", includeHidden: true)!.FindChild("Text")!.GetComponent<Text>(), readouts.meleeLabel);
        Assert.Same(Engine.FindObject("Slot0Button", includeHidden: true)!.FindChild("Text")!.GetComponent<Text>(), readouts.slot0Label);
    }

    /// <summary>
    /// The rules behind the rows: reloading wins over the count, so 0 of 30 rounds reads
    /// "Reloading" and not "0 / 30"; a blade has no rounds and gives an empty text; and the
    /// weapon's key is not its label, since "riffle" is shown as "RIFLE".
    /// </summary>
    [Theory]
    [InlineData("pistol", false, 9, 12, false, "PISTOL", "9 / 12")]
    [InlineData("riffle", false, 30, 30, false, "RIFLE", "30 / 30")]
    [InlineData("riffle", false, 0, 30, true, "RIFLE", "Reloading")]
    [InlineData("sword", true, 0, 0, false, "SWORD", "")]
    public void TheWeaponCornerNamesTheWeaponAndItsRounds(string weapon, bool blade, int ammo, int clip, bool reloading, string name, string rounds)
    {
        Assert.Equal((name, rounds), WeaponReadout.Describe(weapon, blade, ammo, clip, reloading));
    }

    // ---- conversations ----

    Dialogues Talk(out Text other)
    {
        // Begins the conversation by a direct call, with no walk up to anyone and no key. No frame
        // runs after the start, so the caller receives it at its very beginning, together with the
        // text that takes the first line.
        LoadGameScene(Scenes.City);
        Frames(2);
        var d = Engine.FindFirst<Dialogues>()!;
        d.Level_Dialogue();
        other = d.OtherDialogue!;
        return d;
    }

    /// <summary>
    /// A negative count means the whole text is visible; otherwise the count is how many characters
    /// from the front are. "Hello" with 2 gives "He", with -1 "Hello". A count beyond the length
    /// would throw.
    /// </summary>
    static string Shown(Text t) => t.visibleCharacters < 0 ? t.text : t.text[..t.visibleCharacters];

    /// <summary>
    /// Keys, mouse buttons and pad buttons are three different types, so the theory needs one
    /// constant type of its own to list them; the switch in the test turns each into its injected
    /// press.
    /// </summary>
    public enum Press { Enter, Space, Click, PadA }

    [Theory]
    [InlineData(Press.Enter)]
    [InlineData(Press.Space)]
    [InlineData(Press.Click)]
    [InlineData(Press.PadA)]
    public void APressShowsTheLineBeingTypedWholeAndTheNextFollows(Press press)
    {
        var d = Talk(out var other);
        var lines = Dialogues.Find(Scenes.City, 1)!.Lines;
        Frames(10);
        // Makes sure the line is still being typed after ten frames. Were it whole already, the
        // press would have nothing to hurry and the check after it would prove nothing.
        Assert.NotEqual(lines[0], Shown(other));
        switch (press)
        {
            case Press.Enter: Input.Injected.KeyPress(Key.Enter); break;
            case Press.Space: Input.Injected.KeyPress(Key.Space); break;
            case Press.Click: Input.Injected.MouseClick(MouseButton.Left); break;
            case Press.PadA: Input.Injected.PadButtonPress(PadButton.A); break;
        }
        Frames(2);
        Assert.Equal(lines[0], Shown(other));
        // Space and A hurry the line; Sam does not jump for them.
        float feet = Engine.FindObject("Player")!.Transform.Position.Y;
        // Ten frames are enough for a jump to lift the feet beyond the 0.05 allowed either way.
        Frames(10);
        Assert.InRange(Engine.FindObject("Player")!.Transform.Position.Y, feet - 0.05f, feet + 0.05f);
        // The next line begins after the pause between lines, as it would have.
        Frames(10);
        // The second line goes to the other speaker's text. That text already holds the full
        // wording while a part of it is visible, so typing shows in the visible count and not in
        // the string.
        Assert.Equal(lines[1], d.dialogue!.text);
        Assert.NotEqual(lines[1], Shown(d.dialogue));
        Assert.Equal(Scenes.City, Engine.ActiveScene.Name);
        Assert.NotNull(d.Playing);
    }

    [Fact]
    public void PressingThroughEveryLineEndsTheConversationAndOnlyThenTheCloseTakesEnter()
    {
        var d = Talk(out _);
        var close = Engine.FindObject("CloseDialogueButton", includeHidden: true)!;
        // Five rounds for five lines, which have four pauses between them. Twelve frames after a
        // press and three at the start of the next round have to cover a pause; otherwise an Enter
        // would fall on no running line and five would not reach the end.
        for (int i = 0; i < 5; i++)
        {
            Frames(3);
            Assert.False(close.ActiveSelf);
            Input.Injected.KeyPress(Key.Enter);
            Frames(12);
        }
        Assert.Null(d.Playing);
        Assert.True(close.ActiveSelf);
        // Enter hurried the lines and chose none of the HUD's buttons that stay over the conversation.
        Assert.False(Engine.FindObject("BigMap", includeHidden: true)!.ActiveSelf);
        Assert.True(d.DialogueBg!.ActiveInHierarchy);
        // The same key now has another meaning: with no line left to hurry, Enter chooses the
        // close button that has just appeared.
        Input.Injected.KeyPress(Key.Enter);
        Frames(3);
        Assert.False(d.DialogueBg.ActiveSelf);
    }

    [Theory]
    // 276 characters and four pauses between lines.
    [InlineData(GameSettings.TextSpeeds.Normal, 27.5f, 29f)]
    [InlineData(GameSettings.TextSpeeds.Fast, 9f, 10.5f)]
    [InlineData(GameSettings.TextSpeeds.Instant, 0.3f, 1f)]
    public void TheTextSpeedSetsHowLongJemmysConversationTakes(GameSettings.TextSpeeds speed, float atLeast, float atMost)
    {
        // Set before the conversation starts, so the first character is already typed at this
        // speed.
        GameSettings.SetTextSpeed(speed);
        var d = Talk(out _);
        int frames = 0;
        // The cap of 3600 frames is one minute, well over the longest allowed 29 seconds. A
        // conversation that does not end therefore fails the range check instead of hanging the
        // run.
        while (d.Playing != null && frames < 60 * 60) { Frames(1); frames++; }
        float seconds = frames / 60f;
        Assert.InRange(seconds, atLeast, atMost);
    }

    /// <summary>
    /// Blanks that touch a line break go with it, on both sides, and \r\n counts as one break.
    /// Blanks at the two ends of the whole text touch no break and stay, as the fourth row shows.
    /// </summary>
    [Theory]
    [InlineData("a \r\n b", new[] { "a", "b" })]
    [InlineData("It's not easy, but I've \r\ngot a lead. \r\n He's", new[] { "It's not easy, but I've", "got a lead.", "He's" })]
    [InlineData("here's \r\n  be at the warehouse.", new[] { "here's", "be at the warehouse." })]
    [InlineData("  kept \nat the ends  ", new[] { "  kept", "at the ends  " })]
    [InlineData("one line", new[] { "one line" })]
    public void ABreakWithSpacesRoundItIsOneCleanBreak(string text, string[] pieces)
    {
        // The pieces come back as start and length within the untouched text, not as new strings.
        // For "a \r\n b" they are (0, 1) and (5, 1): the four characters between belong to
        // neither.
        Assert.Equal(pieces, Text.Paragraphs(text).Select(p => text.Substring(p.start, p.length)).ToArray());
    }

    // ---- the big map ----

    [Fact]
    public void TheBigMapIsNorthUpAndStaysOnTheCity()
    {
        LoadGameScene(Scenes.City);
        Frames(2);
        var ui = Engine.FindFirst<GameUI>()!;
        ui.ShowBigMap(true);
        Frames(1);
        var view = ui.mapUI.bigMapView!;
        // The height is dropped to the ground to give a point beneath the middle of the map.
        // Screen Y grows downwards, so north, at +Z, must come out with the smaller Y, and east,
        // at +X, with the larger X.
        var mid = view.WorldToScreenPoint(ui.curPosBigMap with { Y = 0 });
        var north = view.WorldToScreenPoint(ui.curPosBigMap with { Y = 0 } + new Vector3(0, 0, 100));
        var east = view.WorldToScreenPoint(ui.curPosBigMap with { Y = 0 } + new Vector3(100, 0, 0));
        Assert.True(north.Y < mid.Y, "north is up");
        Assert.True(east.X > mid.X, "east is right");
        // Dragged far off and zoomed far out, it comes back to the city's edge and the city filling half of it.
        view.Transform.Position += new Vector3(5000, 0, -5000);
        view.OrthographicSize = -5000;
        // Position and size were written straight to the camera, so a frame has to pass before the
        // map pulls them back within its limits.
        Frames(1);
        Assert.Equal(CityPlan.WallAt, view.Transform.Position.X - ui.curPosBigMap.X, 0.01f);
        Assert.Equal(-CityPlan.WallAt, view.Transform.Position.Z - ui.curPosBigMap.Z, 0.01f);
        Assert.Equal(-2 * CityPlan.WallAt, view.OrthographicSize, 0.01f);
        // Closing it puts it back over the middle.
        ui.ShowBigMap(false);
        // No frame runs between closing and this check: the closing call itself has to put the
        // camera back.
        Assert.Equal(ui.curPosBigMap, view.Transform.Position);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1000, 600)]
    public void TheBigMapKeepsItsPicturesShapeInAnyWindow(int w, int h)
    {
        Input.Injected.WindowSize = new Vector2(w, h);
        LoadGameScene(Scenes.City);
        Frames(2);
        Engine.FindFirst<GameUI>()!.ShowBigMap(true);
        Frames(2);
        var box = BoxOf("MapPlane");
        // The picture is 1.78 times as wide as high. Windows of 800 × 600 (1.33) and 1000 × 600
        // (1.67) are narrower than that, so a map simply stretched to the window would fail there.
        Assert.Equal(1280f / 720f, box.W / box.H, 0.01f);
        var canvas = Canvas.SizeFor(new Vector2(w, h));
        Assert.True(box.X >= -0.5f && box.Y >= -0.5f && box.X + box.W <= canvas.X + 0.5f && box.Y + box.H <= canvas.Y + 0.5f);
    }

    // ---- comfort ----

    [Fact]
    public void WithCameraShakeOffNoViewShakes()
    {
        LoadFixture(_ => new SceneObject("Eye").AddComponent<CameraShake>());
        var shake = Engine.FindFirst<CameraShake>()!;
        GameSettings.SetCameraShake(false);
        shake.Shake(1f, 0.5f);
        Frames(2);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector3.Zero, shake.Transform.Position);
        GameSettings.SetCameraShake(true);
        shake.Shake(1f, 0.5f);
        Assert.True(shake.IsShaking);
        // The fallback of -1 tells a stored 1 from a setting that was not written at all.
        Assert.Equal(1, Prefs.GetInt(GameSettings.CameraShakeKey, -1));
    }

    /// <summary>
    /// Up to size 1 the scale is the smaller of w / 1280 and h / 720, times the player's size: for
    /// 800 × 600 that is 0.625 × 0.75 = 0.46875. Larger sizes stop where a room of 1180 by 680 just
    /// fits: 720 / 680 = 1.0588 where height is short, 800 / 1180 = 0.678 where width is.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1280, 720, 0.75f, 0.75f)]
    [InlineData(800, 600, 0.75f, 0.46875f)]
    // Larger, as far as the widest panels still fit the window.
    [InlineData(1280, 720, 1.5f, 1.0588f)]
    [InlineData(2560, 1440, 1.5f, 2.1176f)]
    [InlineData(800, 600, 1.5f, 0.678f)]
    public void TheInterfaceSizeScalesTheLayoutWithinTheWindowsRoom(float w, float h, float user, float expected)
    {
        Canvas.UserScale = user;
        Assert.Equal(expected, Canvas.ScaleFor(new Vector2(w, h)), 0.001f);
        var size = Canvas.SizeFor(new Vector2(w, h));
        Assert.True(size.X >= Canvas.RoomWidth - 0.5f || user <= 1f);
    }

    [Theory]
    [InlineData(230, 60, 50, MapMarker.Kinds.Danger, 3)]
    [InlineData(70, 160, 255, MapMarker.Kinds.Place, 4)]
    [InlineData(255, 200, 40, MapMarker.Kinds.Person, 5)]
    public void TheColourBlindSafePaletteGivesEachKindItsOwnColourAndShape(byte r, byte g, byte b, MapMarker.Kinds kind, int corners)
    {
        var own = new Color(r, g, b);
        // The kind is found from the marker's own colour. The default look hands that colour back
        // with 0 corners; the other palette replaces the colour and gives a shape with 3, 4 or 5
        // corners, so kinds differ without relying on hue.
        Assert.Equal(kind, MapMarker.KindOf(own));
        Assert.Equal((own, 0), MapMarker.Look(kind, own, GameSettings.MarkerPalettes.Default));
        var (safe, shape) = MapMarker.Look(kind, own, GameSettings.MarkerPalettes.ColourBlindSafe);
        Assert.Equal(corners, shape);
        Assert.NotEqual(own, safe);
    }

    [Fact]
    public void MarkersOnTheMapTakeAPaletteChangedInPlay()
    {
        LoadGameScene(Scenes.City);
        Frames(2);
        var markers = Engine.FindAll<MapMarker>();
        Assert.NotEmpty(markers);
        // The meshes are kept in the markers' order before the change, because the checks compare
        // mesh objects by identity and by position in the list. No frame runs after a palette is
        // set, so the swap must be immediate.
        var before = markers.Select(m => m.visual!.Mesh).ToArray();
        GameSettings.SetMarkerPalette(GameSettings.MarkerPalettes.ColourBlindSafe);
        Assert.All(markers.Zip(before), p => Assert.NotSame(p.Second, p.First.visual!.Mesh));
        GameSettings.SetMarkerPalette(GameSettings.MarkerPalettes.Default);
        // Jemmy's marker has its own look in the default palette, and gets it back.
        var jemmy = markers.First(m => m.Object.Parent?.Name == "Jemmy");
        Assert.Same(before[markers.IndexOf(jemmy)], jemmy.visual!.Mesh);
        Assert.Equal(0, Prefs.GetInt(GameSettings.MarkerPaletteKey, -1));
    }

    [Fact]
    public void TheObjectiveArrowStepsAsideWhileSamAims()
    {
        LoadGameScene(Scenes.City);
        Frames(2);
        var arrow = Engine.FindFirst<ObjectiveIndicator>()!;
        Frames(30);
        Assert.Equal(1f, arrow.Shown);
        var sam = ThirdPersonInput.Instance!;
        // Aim is a toggle: this call raises the weapon and the second one lowers it. The arrow is
        // given half a second to vanish and three seconds to return, and must reach 0 and 1
        // exactly.
        sam.Aim();
        Frames(30);
        Assert.Equal(0f, arrow.Shown);
        sam.Aim();
        Frames(60 * 3);
        Assert.Equal(1f, arrow.Shown);
    }

    // ---- what stood over what ----

    [Theory]
    [InlineData(0, 0, 0, 1f, "0 FPS")]
    [InlineData(144, 0, 0, 1f, "144 FPS")]
    [InlineData(120, 57, 183_400, 0.85f, "120 FPS  57 draws  183k verts  85%")]
    public void TheFrameRateLineNamesTheWorldsCostOnlyWhereOneIsDrawn(int fps, int draws, int vertices, float scale, string line)
    {
        // With no draws and no vertices the line stops after the rate. Otherwise the vertices are
        // cut to thousands and the scale becomes a percentage: 183,400 reads "183k" and 0.85 reads
        // "85%".
        Assert.Equal(line, WindowHost.FpsLine(fps, draws, vertices, scale));
    }

    [Fact]
    public void LevelTwosRateUsAnswersStandOverTheLevelCompletePanel()
    {
        LoadGameScene(Scenes.LevelTwo);
        Frames(2);
        Engine.FindObject("LevelCompletedUI", includeHidden: true)!.SetActive(true);
        Engine.FindObject("RateUsPanel", includeHidden: true)!.SetActive(true);
        Frames(1);
        foreach (var name in new[] { "RateUsButton", "RateLaterButton", "NextLevelButton" })
        {
            // Asks what a click in the middle of the button would hit. If the other open panel lay
            // on top, the answer would be something else, though the button would still count as
            // active.
            var b = Engine.FindObject(name)!;
            Assert.Same(b, UiSystem.HitTarget(b.GetComponent<UiRect>()!.Box.Center));
        }
    }

    [Fact]
    public void ABannerAtTheTopLeavesTheModeChoicesTitleWhole()
    {
        LoadGameScene(Scenes.MainScreen);
        Frames(1);
        const float bannerHeight = 75;   // a standard banner, as the test networks draw it
        // Y is measured down from the top, so the title's upper edge must lie at or below the
        // banner's lower one.
        Assert.True(BoxOf("Title").Y >= bannerHeight);
    }

    [Fact]
    public void LevelThreesRewardPanelSaysWhereTheRewardIs()
    {
        LoadGameScene(Scenes.LevelThree);
        Frames(3);
        var reward = Engine.FindFirst<Reward>()!;
        var text = Engine.FindObject("RewardUI")!.FindDescendant("Subtitle")!.GetComponent<Text>()!;
        Assert.False(reward.RewardInBag);
        Assert.Equal(reward.comingText, text.text);
        reward.AddRewardToInventory();
        Assert.True(reward.RewardInBag);
        // The panel picks its wording when it is shown, by whether the reward is in the bag, so it
        // is shown again after the reward is added and before the text is read.
        reward.ShowRewardUI();
        Assert.Equal(reward.inBagText, text.text);
    }
}
