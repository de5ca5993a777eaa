/*
 * Plays scripted sessions of the game and judges each one by what it leaves in the data folder. A
 * test writes a script with Write, passes its path and DataDir to RunGame, and goes on only if the
 * result is (0, ""). It then reads the snapshot, the preferences or the log, using InOrder where
 * the sequence of events matters. The window test runs the game through WindowSmokeTests on a
 * virtual screen instead, and also counts colours in the screenshots.
 */
using System.Diagnostics;
using System.Text.Json;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>Whole runs of the real game from the command line: the menu, continuing, ads that fall back, and the window.</summary>
public class MenuRunTests : EngineTest
{
    /// <summary>
    /// Read from disk on each access, so it shows the log as the latest run left it; before a run
    /// has written the file, ReadAllText throws.
    /// </summary>
    string LogText => File.ReadAllText(Path.Combine(DataDir, "log.txt"));

    /// <summary>
    /// Checks for a subsequence: other log lines may stand between the expected ones. Each search
    /// starts behind the previous match, so in "A B A" the list B, A passes, while B, B fails
    /// because the only B is already used up.
    /// </summary>
    static void InOrder(string log, params string[] lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int next = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(next >= 0, $"'{line}' not found after position {at} in:\n{log}");
            at = next + line.Length;
        }
    }

    [Fact]
    public void NewStoryThenASecondRunContinuesWhereGameStateSays()
    {
        var snap = Path.Combine(DataDir, "opening.json");
        var first = Write("new.txt", $$"""
            wait 1.2
            click NewStoryButton
            wait 1.5
            snapshot {{snap}}
            quit
            """);
        Assert.Equal((0, ""), RunGame("--headless", "--data-dir", DataDir, "--script", first));
        using (var doc = JsonDocument.Parse(File.ReadAllText(snap)))
            Assert.Equal("OpeningScene01", doc.RootElement.GetProperty("scene").GetString());
        // The run has ended by now, so these values come from the file and prove that the new
        // story was saved, not just held in memory.
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json"))))
        {
            var ints = prefs.RootElement.GetProperty("int");
            Assert.Equal((1, 1), (ints.GetProperty("CurrentMission").GetInt32(), ints.GetProperty("isContinueStory").GetInt32()));
        }
        InOrder(LogText, "Scene 'NewStarting' loaded", "Current Mission: 1", "Scene 'LoadingScreen' loaded", "Scene 'OpeningScene01' loaded");

        // the level two flow would write this; the second run continues there, without the loading screen
        var second = Write("continue.txt", $$"""
            pref set GameState int 2
            pref commit
            wait 1.2
            click ContinueButton
            frames 2
            snapshot {{snap}}
            quit
            """);
        // Uses the same DataDir as the first run, so the stored story flag is still there when the
        // script sets GameState to 2 and clicks Continue.
        Assert.Equal((0, ""), RunGame("--headless", "--data-dir", DataDir, "--script", second));
        using (var doc = JsonDocument.Parse(File.ReadAllText(snap)))
            Assert.Equal("LevelTwo", doc.RootElement.GetProperty("scene").GetString());
        var log = LogText;
        InOrder(log, "Scene 'NewStarting' loaded", "Scene 'LevelTwo' loaded");
        // The first run did load the loading screen in this folder, so this holds only while
        // log.txt contains the second run alone.
        Assert.DoesNotContain("Scene 'LoadingScreen' loaded", log);
    }

    [Fact]
    public void AnInterstitialWhoseHighAndMediumUnitsFailTriesThreeUnitsInOrder()
    {
        // Just two units are given a failure here. The third, 'sc-interstitial-all', has no entry
        // and is the one expected to load.
        Write("ads.json", """
            {"units": {
              "sc-interstitial-high":   {"result": "error", "delay": 0.2, "message": "high is empty"},
              "sc-interstitial-medium": {"result": "error", "delay": 0.2, "message": "medium is empty"}
            }}
            """);
        // Two failures of 0.2 each fit well inside the wait of 2, so the third unit has loaded
        // before the show is called. The later wait of 0.5 likewise exceeds both delays together.
        var script = Write("ads.txt", """
            scene NewStarting
            wait 2
            call AdmobAdsManager.ShowInterstitialAd
            wait 0.5
            click AdClose
            frames 2
            quit
            """);
        Assert.Equal((0, ""), RunGame("--headless", "--data-dir", DataDir, "--script", script));
        InOrder(LogText,
            "info: Requesting Interstitial ad.",
            "info: Primary ads: loading an interstitial from unit 'sc-interstitial-high'",
            "info: Interstitial ad failed to load with error: high is empty",
            "info: Primary ads: loading an interstitial from unit 'sc-interstitial-medium'",
            "info: Interstitial ad failed to load with error: medium is empty",
            "info: Primary ads: loading an interstitial from unit 'sc-interstitial-all'",
            "info: Interstitial ad loaded.",
            "info: Primary ads: showing an interstitial from unit 'sc-interstitial-all'",
            "info: Interstitial ad opening.",
            "info: Interstitial ad closed.");
        // three units for the menu's request, and three again for the request that follows the show
        Assert.Equal(6, LogText.Split('\n').Count(l => l.Contains("loading an interstitial from unit")));
    }

    [Fact]
    public void LeavingTheWindowAndComingBackShowsTheAppOpenAd()
    {
        var script = Write("focus.txt", """
            scene MainScreen
            wait 1.5
            focus lost
            wait 30
            focus gained
            frames 2
            click AdClose
            frames 2
            quit
            """);
        Assert.Equal((0, ""), RunGame("--headless", "--data-dir", DataDir, "--script", script));
        // The last text must come after the closing line, so the request made for the first ad
        // cannot satisfy it; a new one has to follow the close.
        InOrder(LogText, "App Open ad loaded.", "App State is Background", "Showing app open ad.", "App open ad closed.", "Requesting App Open ad.");
        // Checked apart from the list above, so its place relative to the showing of the ad is
        // left open.
        Assert.Contains("App State is Foreground", LogText);
    }

    [SkippableFact]
    public void TheMenuSettingsAnInterstitialAndABannerAreDrawnInTheWindow()
    {
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            // Maps each shot's name to its file, so that the script and the checks below use the
            // same paths.
            var shots = new[] { "menu", "settings", "interstitial", "banner" }.ToDictionary(n => n, n => Path.Combine(DataDir, n + ".png"));
            var script = Write("shots.txt", $"""
                scene NewStarting
                wait 1.0
                screenshot {shots["menu"]}
                click SettingsButton
                wait 0.3
                screenshot {shots["settings"]}
                click SettingsBackButton
                call AdmobAdsManager.ShowInterstitialAd
                wait 0.3
                screenshot {shots["interstitial"]}
                click AdClose
                click MainScreenButton
                wait 1.0
                screenshot {shots["banner"]}
                quit
                """);
            WindowSmokeTests.RunWindowed(display, 120_000, "the windowed game did not finish", "--data-dir", DataDir, "--script", script);
            foreach (var (name, path) in shots)
            {
                Assert.True(File.Exists(path), $"no screenshot of the {name}");
                // A window filled with a single colour would count 1 and fail, even though its
                // file exists.
                Assert.True(WindowSmokeTests.DistinctColours(path) > 20, $"the {name} screenshot looks blank");
            }
            var log = LogText;
            InOrder(log, "Interstitial ad opening.", "Interstitial ad closed.", "Scene 'MainScreen' loaded", "Banner ad loaded.");
        }
        finally
        {
            // Runs when an assertion throws as well, so a failed test does not leave the screen's
            // server behind.
            WindowSmokeTests.StopScreen(server);
        }
    }
}
