/*
 * Runs the analytics code in small fixture scenes and checks what it leaves behind: the JSON lines
 * in analytics.jsonl, the log and the static state of the services. Tests that need the start-up
 * check build their scene through StartUp, then wait on its startUp handle, because the check may
 * still be running when StartUp returns. Lines flushes the writer before it reads the file back,
 * so assertions see the events sent so far. The second class puts its own launcher into WebPage
 * and checks which addresses reach it.
 */
using System.Text.Json;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.Analytics;

namespace SmallCity.Tests;

/// <summary>The two analytics services and analytics.jsonl.</summary>
public class AnalyticsTests : EngineTest
{
    string FilePath => Path.Combine(DataDir, AnalyticsFile.FileName);

    /// <summary>
    /// Each line is parsed on its own, so a torn or interleaved line throws here and fails the
    /// calling test. A missing file gives an empty list, which lets a test assert that nothing was
    /// sent.
    /// </summary>
    List<JsonElement> Lines()
    {
        Assert.True(AnalyticsFile.Flush());
        if (!File.Exists(FilePath)) return new();
        return File.ReadAllLines(FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Puts both components on one object and runs a single frame. The returned component's check
    /// may be unfinished, so callers wait on startUp before they look at its outcome.
    /// </summary>
    static FirebaseStartUp StartUp()
    {
        LoadFixture(_ =>
        {
            var o = new SceneObject("Analytics");
            o.AddComponent<AnalyticLogs>();
            o.AddComponent<FirebaseStartUp>();
        });
        Frames(1);
        return Engine.FindFirst<FirebaseStartUp>()!;
    }

    [Fact]
    public void StartUpSendsProgressAndTheCheckCompletesOnAWorkerThread()
    {
        var s = StartUp();
        // The test thread blocks here and runs no frames, so the check can only complete if its
        // continuation does not need the game loop. WaitOne returns false after five seconds
        // instead of hanging the run.
        Assert.True(((IAsyncResult)s.startUp!).AsyncWaitHandle.WaitOne(5000));
        Assert.NotNull(s.app);
        Assert.True(AnalyticsBackend.CollectionEnabled);
        var line = Assert.Single(Lines());
        Assert.Equal("backend", line.GetProperty("service").GetString());
        Assert.Equal("Progress", line.GetProperty("event").GetString());
        // The raw text is compared, so the number's form counts too: 0 in place of 0.0 would fail.
        Assert.Equal("{\"percent\":0.0}", line.GetProperty("params").GetRawText());
        Assert.True(DateTimeOffset.TryParse(line.GetProperty("time").GetString(), out _));
    }

    [Fact]
    public void ABackEndThatIsNotAvailableLogsTheError()
    {
        // The settings have to be on disk before StartUp, since the check begins while that method
        // runs.
        File.WriteAllText(Path.Combine(DataDir, AnalyticsBackend.SettingsFile), "{\"dependencies\": \"not available\"}");
        var s = StartUp();
        Assert.True(((IAsyncResult)s.startUp!).AsyncWaitHandle.WaitOne(5000));
        Assert.Null(s.app);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text == "Could not resolve all Firebase dependencies: NotAvailable");
    }

    /// <summary>
    /// The cases cover both outcomes of the check and a value of the wrong JSON type, a number
    /// where a string is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"dependencies\": \"available\"}")]
    [InlineData("{\"dependencies\": \"not available\"}")]
    [InlineData("{\"dependencies\": 7}")]
    public void ACheckUnderWayAtAResetLeavesNothingInTheNextRun(string setting)
    {
        File.WriteAllText(Path.Combine(DataDir, AnalyticsBackend.SettingsFile), setting);
        var s = StartUp();
        // The reset comes before the wait, so the old check may finish on either side of it.
        // Waiting first would remove the overlap this test is about.
        ProcessState.Reset();
        Log.ToConsole = false;
        // The next run turns collection off; the old check's continuation must not turn it back on.
        AnalyticsBackend.SetCollectionEnabled(false);
        // The old component still holds its task after the reset. Without this wait the assertions
        // below could pass simply because the late continuation had not run yet.
        Assert.True(((IAsyncResult)s.startUp!).AsyncWaitHandle.WaitOne(5000));
        Assert.Null(AnalyticsBackend.DefaultApp);
        Assert.False(AnalyticsBackend.CollectionEnabled);
        Assert.Empty(Log.Recent);
    }

    [Fact]
    public void TheLevelUpAndProgressionEventsKeepTheirStringsAndTypes()
    {
        StartUp();
        AnalyticLogs.instance!.LogLevelUpEvent(4, "Scence1");
        ProgressionAnalytics.SendProgression(ProgressionStatus.Start, "Secene02", "Level1", "In Progress");
        // The first line is the Progress event from the start-up, so it is skipped to leave the
        // two events sent here.
        var lines = Lines().Skip(1).ToList();
        Assert.Equal("level_up", lines[0].GetProperty("event").GetString());
        Assert.Equal("{\"level\":4,\"Scene\":\"Scence1\"}", lines[0].GetProperty("params").GetRawText());
        Assert.Equal("progression", lines[1].GetProperty("service").GetString());
        Assert.Equal("start", lines[1].GetProperty("status").GetString());
        Assert.Equal("[\"Secene02\",\"Level1\",\"In Progress\"]", lines[1].GetProperty("strings").GetRawText());
    }

    [Fact]
    public void TwoSendersStartTheProgressionServiceTwiceAndTheFirstIsRegistered()
    {
        LoadFixture(_ =>
        {
            new SceneObject("First").AddComponent<AnalyticLogs>();
            new SceneObject("Second").AddComponent<AnalyticLogs>();
        });
        // Each component starts the service, so the count is 2, while the instance stays with the
        // component that was added first.
        Assert.Equal(2, ProgressionAnalytics.Initializations);
        Assert.Equal("First", AnalyticLogs.instance!.Object.Name);
    }

    [Fact]
    public void ProgressionBeforeTheServiceStartedIsDroppedWithAWarning()
    {
        // No component was added and Initialize was not called, so the service is not running when
        // this event arrives.
        ProgressionAnalytics.SendProgression(ProgressionStatus.Start, "VrScene", "Level1", "In Progress");
        Assert.Empty(Lines());
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("has not been started"));
    }

    [Fact]
    public void TwoThreadsWritingAtOnceLoseAndMixNoLine()
    {
        // Without this the progression events would be dropped with a warning and the count below
        // would fall short.
        ProgressionAnalytics.Initialize();
        const int each = 2000;
        var worker = new Thread(() => { for (int i = 0; i < each; i++) AnalyticsBackend.SendEvent("worker", new EventParameter("i", i)); });
        worker.Start();
        for (int i = 0; i < each; i++) ProgressionAnalytics.SendProgression(ProgressionStatus.Start, "frame", i.ToString());
        worker.Join();
        var lines = Lines();
        // 2000 lines from each thread make 4000. Lost lines show in this count, mixed ones already
        // when Lines parses them.
        Assert.Equal(2 * each, lines.Count);
        // The worker's numbers must come back as 0 to 1999 in that order, so lines from one thread
        // keep their sequence however the two threads interleave.
        Assert.Equal(Enumerable.Range(0, each).Select(i => (long)i), lines.Where(l => l.GetProperty("service").GetString() == "backend").Select(l => l.GetProperty("params").GetProperty("i").GetInt64()));
    }

    [Fact]
    public void AFailedWriteIsLoggedOnceAndTheGameGoesOn()
    {
        Directory.CreateDirectory(FilePath);   // a folder where the file should be
        ProgressionAnalytics.Initialize();
        for (int i = 0; i < 5; i++)
        {
            ProgressionAnalytics.SendProgression(ProgressionStatus.Start, "a");
            // Flushing inside the loop separates the five attempts. It returns true although the
            // file cannot be written, so its result does not tell whether the lines reached the
            // disk.
            Assert.True(AnalyticsFile.Flush());
        }
        Assert.Single(Log.Recent, l => l.level == LogLevel.Error && l.text.StartsWith("analytics.jsonl could not be written"));
    }
}

public class WebPageTests : EngineTest
{
    /// <summary>
    /// A null second value means the address is refused. The upper-case case shows that an accepted
    /// address is handed on in normalised form: scheme and host become lower case, path and query
    /// stay as they were.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/small-city", "https://example.com/small-city")]
    [InlineData("http://example.com/a b", null)]
    [InlineData("HTTPS://Example.com/x?q=1&r=2", "https://example.com/x?q=1&r=2")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("example.com", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("https://example.com/\n--help", null)]
    [InlineData("https:///nohost", null)]
    public void OnlyAbsoluteWebAddressesAreHandedOnAsOneArgument(string address, string? handedOn)
    {
        var seen = new List<string>();
        // The launcher is replaced by the list's Add, so no browser opens and each address handed
        // on is recorded.
        WebPage.Launcher = seen.Add;
        bool opened = WebPage.Open(address);
        Assert.Equal(handedOn != null, opened);
        Assert.Equal(handedOn == null ? Array.Empty<string>() : new[] { handedOn }, seen);
        if (handedOn == null)
        {
            var warning = Assert.Single(Log.Recent, l => l.level == LogLevel.Warning);
            // One case has a line break in its address. Copied raw into the warning, it would
            // split one log entry into two lines.
            Assert.DoesNotContain('\n', warning.text);
        }
    }

    [Fact]
    public void WithoutADesktopTheAddressIsOnlyLogged()
    {
        WebPage.Launcher = null;
        // With no launcher, Open still returns true for a valid address, so callers can't tell
        // from the result that no page was shown.
        Assert.True(WebPage.Open("https://example.com/"));
        Assert.Contains(Log.Recent, l => l.text.Contains("would open"));
    }
}
