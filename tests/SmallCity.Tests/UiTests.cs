/*
 * Feeds pointer events to a small canvas, and checks layout, typed text, signals and number texts
 * by their results. The click and drag tests build the canvas with Scene, queue input through
 * Input.Injected and then run frames, since the widgets react while a frame runs. Pointer
 * positions are worked out from the boxes Scene hands to UiKit, so moving a widget there means
 * moving the clicks too. SignalTests needs no scene or frames and so does without the EngineTest
 * base.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Platform;

namespace SmallCity.Tests;

public class UiTests : EngineTest
{
    int clicks, presses, releases;

    /// <summary>
    /// The button covers x 100 to 300 and y 100 to 160, the slider x 100 to 500 and y 300 to 320.
    /// The cover gets order 10 so that its backdrop lies over both and takes the pointer first.
    /// </summary>
    void Scene(bool withCover, bool usable = true)
    {
        LoadFixture(_ =>
        {
            var canvas = UiKit.Canvas("Canvas");
            var b = UiKit.Button(canvas, "Go", "Go", Anchor.TopLeft, new(100, 100), new(200, 60), () => clicks++);
            b.Pressed.Add(() => presses++);
            b.Released.Add(() => releases++);
            b.interactable = usable;
            UiKit.Bar(canvas, "Volume", Anchor.TopLeft, new(100, 300), new(400, 20), interactable: true);
            if (withCover)
            {
                var cover = UiKit.Canvas("Cover", order: 10);
                UiKit.Backdrop(cover, "Card", new Color(0, 0, 0, 200));
            }
        });
    }

    static void ClickAt(float x, float y)
    {
        Input.Injected.MoveMouse(new Vector2(x, y));
        Input.Injected.MouseClick(MouseButton.Left);
        Engine.RunFrame(1f / 60f);
        Engine.RunFrame(1f / 60f);
    }

    [Fact]
    public void AClickOnAButtonPressesReleasesAndClicksIt()
    {
        Scene(withCover: false);
        ClickAt(150, 120);   // on the label, which passes the pointer to its button
        Assert.Equal((1, 1, 1), (presses, releases, clicks));
        // Left of and above the button's box, so the count must stay at 1.
        ClickAt(50, 50);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AReleaseAwayFromTheButtonIsNoClick()
    {
        Scene(withCover: false);
        Input.Injected.MoveMouse(new Vector2(150, 120));
        Input.Injected.MouseDown(MouseButton.Left);
        Frames(1);
        // The pointer leaves with the button still down: the release signal is still owed to the
        // pressed button, but a click needs both ends on it.
        Input.Injected.MoveMouse(new Vector2(600, 600));
        Frames(1);
        Input.Injected.MouseUp(MouseButton.Left);
        Frames(1);
        Assert.Equal((1, 1, 0), (presses, releases, clicks));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ACoverOnTopOrAnUnusableButtonTakesNoClick(bool cover, bool usable)
    {
        Scene(cover, usable);
        ClickAt(150, 120);
        Assert.Equal((0, 0), (clicks, presses));
        // An unusable button must also refuse a tap made from code, not just one from the pointer.
        if (!usable) Assert.False(Engine.FindObject("Go")!.GetComponent<Button>()!.Tap());
    }

    [Fact]
    public void DraggingASliderSetsItsValueWithinRange()
    {
        Scene(withCover: false);
        var slider = Engine.FindObject("Volume")!.GetComponent<Slider>()!;
        // 100 of the bar's 400 units from its left end at x = 100, hence 0.25.
        Input.Injected.MoveMouse(new Vector2(200, 310));
        Input.Injected.MouseDown(MouseButton.Left);
        Frames(1);
        Assert.Equal(0.25f, slider.value, 2);
        // 400 units beyond the right end: the plain ratio would be 2, so this shows the clamp to
        // 1.
        Input.Injected.MoveMouse(new Vector2(900, 310));
        Frames(1);
        Assert.Equal(1f, slider.value);
        Input.Injected.MouseUp(MouseButton.Left);
        Frames(1);
    }

    [Fact]
    public void TheLayoutScalesWithTheWindowAndKeepsAnchorsAtTheEdges()
    {
        // The layout is 720 units high here and its width follows the window's shape: 2560 / 1440
        // * 720 = 1280.
        Assert.Equal(new Vector2(1280, 720), Canvas.SizeFor(new Vector2(2560, 1440)));
        Assert.Equal(new Vector2(1600, 720), Canvas.SizeFor(new Vector2(1600, 720)));
        var r = new UiRect { Anchor = Anchor.BottomRight, Offset = new(-20, -20), Size = new(100, 50) };
        // The box is set in from the far corner: 1600 - 20 - 100 = 1480 and 720 - 20 - 50 = 650.
        Assert.Equal(new UiBox(1480, 650, 100, 50), r.Layout(new UiBox(0, 0, 1600, 720)));
    }
}

public class TypewriterTests : EngineTest
{
    [Fact]
    public void RevealsInPlaceReplacesTheRunningWriterAndSignalsTheEnd()
    {
        LoadFixture(_ => UiKit.Label(UiKit.Canvas("Canvas"), "Objective", "", Anchor.Top, default, new(400, 40)));
        var text = Engine.FindObject("Objective")!.GetComponent<Text>()!;
        var first = Typewriter.Write(text, "Find Jemmy", 0.1f);
        Frames(6);   // a tenth of a second of frames
        var second = Typewriter.Write(text, "Talk to the smuggler", 0.02f);
        int done = 0;
        second.Completed.Add(() => done++);
        first.Completed.Add(() => Assert.Fail("a replaced writer never completes"));
        // Three frames are 0.05 s, or two to three characters at 0.02 s each; the range below
        // leaves slack for the first one.
        Frames(3);
        Assert.Equal("Talk to the smuggler", text.text);   // the whole line is laid out from the start
        Assert.InRange(text.visibleCharacters, 1, 5);
        GameTime.Scale = 0;                                 // typing goes on while the game is paused
        // 20 characters at 0.02 s need 0.4 s, well inside these 1.5 s.
        Frames(90);
        Assert.Equal(1, done);
        Assert.Equal(-1, text.visibleCharacters);
        Assert.True(first.IsRemoved && second.IsDone);
    }
}

public class SignalTests
{
    [Fact]
    public void ActionsMayRebindWhileTheSignalRunsAndAFailingOneDoesNotStopTheRest()
    {
        var s = new Signal();
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        s.Add(() => { calls.Add("first"); s.Add(late); });
        s.Add(() => throw new InvalidOperationException("bound action fails"));
        s.Add(() => calls.Add("third"));
        s.Invoke();
        Assert.Equal(new[] { "first", "third" }, calls);   // an action added while running waits for the next time
        calls.Clear();
        s.Remove(late);
        s.Invoke();
        Assert.Equal(new[] { "first", "third" }, calls);
        // Three bound at the start plus "late", which was removed and then added anew by the
        // second run.
        Assert.Equal(4, s.Count);   // the first action bound "late" again
    }

    // Negative zero is a value of its own here (it writes out as "-0"); as inline data it would count as a second 0.
    public static TheoryData<float> Numbers => new() { 0f, -0f, 1f, 99.25f, 100f, 1000f, 1001f, 1e6f, -3f, float.NaN, float.PositiveInfinity };

    /// <summary>The HUD's kept number texts read exactly as the numbers written out would.</summary>
    [Theory]
    [MemberData(nameof(Numbers))]
    public void NumberTextsReadAsTheNumbersWrittenOut(float value)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        Assert.Equal(value.ToString(invariant), NumberText.Of(value));
        // The guard drops NaN, which equals nothing, and infinity, which fails the size test;
        // negative zero passes, and as an int it reads "0".
        if (value == MathF.Floor(value) && MathF.Abs(value) < 1e7f) Assert.Equal(((int)value).ToString(invariant), NumberText.Of((int)value));
        Assert.Same(NumberText.Of(100f), NumberText.Of(100));
    }
}
