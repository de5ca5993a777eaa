/*
 * Drives the menu and the mode choice inside the test process. Menu loads the scene and runs a
 * frame, Tap presses buttons by object name, and the results are read from Engine, Prefs,
 * LoadingBar and Log. Preferences that a scene must find are set before it is loaded, and
 * Prefs.Open(DataDir) rereads the disk where a test has to prove that something was saved.
 * VolumeTests checks the volume on a small fixture instead of the real scenes.
 */
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>The main menu "NewStarting" and the mode choice, as built for the game.</summary>
public class MenuTests : EngineTest
{
    /// <summary>
    /// Each call loads the scene again, so a LoaderScene or panel kept from an earlier call belongs
    /// to the previous menu and has to be fetched anew.
    /// </summary>
    static LoaderScene Menu()
    {
        LoadGameScene(Scenes.NewStarting);
        Frames(1);
        return Engine.FindFirst<LoaderScene>()!;
    }

    /// <summary>
    /// Fails with the button's name when the button does not accept the press; a name that is not
    /// found ends in a null reference instead.
    /// </summary>
    static void Tap(string name) => Assert.True(Engine.FindObject(name)!.GetComponent<Button>()!.Tap(), name);

    [Fact]
    public void NewStoryStoresMissionOneAndGoesThroughTheLoadingScreenToTheOpening()
    {
        // Progress of an earlier story. The new story must put GameState back from 2 to 1 but
        // leave CurrentScene at "LevelTwo".
        Prefs.SetString(PrefKeys.CurrentScene, "LevelTwo");
        Prefs.SetInt(PrefKeys.GameState, 2);
        Menu();
        Tap("NewStoryButton");
        Assert.Contains("Current Mission: 1", Log.Recent.Select(l => l.text));
        // The destination is checked before any frame runs; the loading screen itself is expected
        // one frame later and then leads on to the opening.
        Assert.Equal(Scenes.OpeningScene01, LoadingBar.SceneName);
        Prefs.Open(DataDir);   // what is on disk
        // A new story starts over in the city: Continue no longer opens the level an earlier story reached.
        Assert.Equal((1, 1, 1, "LevelTwo"), (Prefs.GetInt(PrefKeys.CurrentMission), Prefs.GetInt(PrefKeys.IsContinueStory), Prefs.GetInt(PrefKeys.GameState), Prefs.GetString(PrefKeys.CurrentScene)));
        Frames(1);
        Assert.Equal(Scenes.LoadingScreen, Engine.ActiveScene.Name);
        RunUntil(() => Engine.ActiveScene.Name == Scenes.OpeningScene01);
    }

    [Theory]
    [InlineData(0, "3DSmallCity")]
    [InlineData(1, "3DSmallCity")]
    [InlineData(2, "LevelTwo")]
    [InlineData(3, "LevelThree")]
    [InlineData(4, "3DSmallCity")]
    public void ContinueOpensTheLevelThatGameStateNamesDirectly(int gameState, string scene)
    {
        // State 0 stands for a preference that was never written, which must lead to the city just
        // like 1 and the out-of-range 4.
        if (gameState != 0) Prefs.SetInt(PrefKeys.GameState, gameState);
        Prefs.SetInt(PrefKeys.IsContinueStory, 1);
        Menu();
        Tap("ContinueButton");
        Frames(1);
        Assert.Equal(scene, Engine.ActiveScene.Name);
    }

    [Fact]
    public void ContinueIsUsableOnlyOnceAStoryHasBegunAlsoAfterARestart()
    {
        var menu = Menu();
        Assert.False(menu.continueStoryButton!.interactable);
        // The extra frames show that the button stays disabled while the menu runs, not merely
        // when it is built.
        Frames(3);
        Assert.False(menu.continueStoryButton.interactable);
        menu.LoadOpeningScene();
        Frames(3);

        // a restart of the game: the preferences are read afresh from disk
        ProcessState.Reset();
        // Load time and data folder are set again before the preferences are opened, so nothing
        // here depends on what the reset left of them.
        Engine.MinimumLoadSeconds = 0;
        DataFolder.Path = DataDir;
        Prefs.Open(DataDir);
        menu = Menu();
        Assert.True(menu.continueStoryButton!.interactable);
    }

    [Fact]
    public void TheBackKeyQuitsAtOnceWithoutThePanel()
    {
        Menu();
        // Set after the menu has loaded, because loading stores 0 by itself. With 5 in place the 0
        // below must come from quitting, and the default 9 would reveal a missing key.
        Prefs.SetInt(PrefKeys.IsFirstTime, 5);
        Input.Injected.KeyPress(Key.Escape);
        Frames(1);
        Assert.True(Engine.QuitRequested);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.IsFirstTime, 9));
        Assert.Null(Engine.FindObject("QuitPanel"));
    }

    [Theory]
    [InlineData(Scenes.NewStarting, "SettingsButton", "closes SettingsPanel")]
    [InlineData(Scenes.NewStarting, "QuitButton", "closes QuitPanel")]
    [InlineData(Scenes.NewStarting, "SettingsButton QuitButton", "closes QuitPanel")]   // the panel in front first
    [InlineData(Scenes.MainScreen, "", "loads NewStarting")]
    public void TheBackKeyClosesThePanelInFrontOrGoesBackAScreen(string scene, string opened, string expected)
    {
        LoadGameScene(scene);
        Frames(1);
        // RemoveEmptyEntries turns the empty string of the MainScreen case into no taps at all,
        // instead of a search for a button without a name.
        foreach (var b in opened.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Tap(b);
        Input.Injected.KeyPress(Key.Escape);
        Frames(2);
        Assert.False(Engine.QuitRequested);
        // The expectation is a verb and a name: "closes QuitPanel" looks for a panel that is gone,
        // "loads NewStarting" for the active scene.
        var (what, name) = (expected.Split(' ')[0], expected.Split(' ')[1]);
        if (what == "closes") Assert.Null(Engine.FindObject(name));
        else Assert.Equal(name, Engine.ActiveScene.Name);
        // True for the third case alone, where one press of the key may close the quit panel but
        // must leave the settings open behind it.
        if (opened.Contains("SettingsButton") && opened.Contains("Quit")) Assert.NotNull(Engine.FindObject("SettingsPanel"));
    }

    [Fact]
    public void QuittingAsksFirst()
    {
        Menu();
        Tap("QuitButton");
        Assert.NotNull(Engine.FindObject("QuitPanel"));
        Tap("QuitNoButton");
        Assert.Null(Engine.FindObject("QuitPanel"));
        Assert.False(Engine.QuitRequested);
        Prefs.SetInt(PrefKeys.IsFirstTime, 5);
        Tap("QuitButton");
        Tap("QuitYesButton");
        Assert.True(Engine.QuitRequested);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.IsFirstTime, 9));
    }

    [Fact]
    public void OpeningAndClosingSettingsPutsTheMenuBackAsItWas()
    {
        var menu = Menu();
        var objects = new[] { menu.settingPanel!, menu.settingButton!, menu.playButtons! };
        // ToArray takes the values now. A bare Select would be evaluated again at the last
        // assertion and compare the final state with itself.
        var before = objects.Select(o => o.ActiveSelf).ToArray();
        Assert.Equal(new[] { false, true, true }, before);
        Tap("SettingsButton");
        Assert.Equal(new[] { true, false, false }, objects.Select(o => o.ActiveSelf));
        Tap("SettingsBackButton");
        Assert.Equal(before, objects.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void VrGoesThroughTheLoadingScreenAndTheModeChoiceDirectly()
    {
        Menu();
        Tap("VRButton");
        Frames(1);
        // After one frame VR stands on the loading screen with its target noted, whereas the mode
        // choice below is already the active scene after one frame.
        Assert.Equal((Scenes.LoadingScreen, Scenes.HelloCardboard), (Engine.ActiveScene.Name, LoadingBar.SceneName));
        Menu();
        Tap("MainScreenButton");
        Frames(1);
        Assert.Equal(Scenes.MainScreen, Engine.ActiveScene.Name);
    }

    [Fact]
    public void TheMenuAsksForItsAdsWhenCreatedAndMoreAppsOpensNothing()
    {
        var menu = Menu();
        Assert.Equal(0, Prefs.GetInt(PrefKeys.IsFirstTime, 9));
        // Looks at the first two requests in the log, so later ones do not disturb the check.
        var requests = Log.Recent.Select(l => l.text).Where(t => t.StartsWith("Requesting")).Take(2);
        Assert.Equal(new[] { "Requesting Interstitial ad.", "Requesting Rewarded ad." }, requests);
        Tap("MoreAppsButton");
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.StartsWith("Web address \"\" not opened"));
    }

    [Fact]
    public void TheVolumeSliderSetsTheMusicAndStoresVolumeInTheSameFrame()
    {
        Prefs.SetInt(PrefKeys.CurrentMission, 3);
        Prefs.SetString(PrefKeys.CurrentScene, "LevelTwo");
        Menu();
        Tap("SettingsButton");
        var audio = Audio.instance!;
        Assert.Equal(0.8f, audio.slider!.value);   // a fresh installation starts at 80 %
        Assert.True(audio.audioSource!.isPlaying && audio.audioSource.loop);
        audio.slider.value = 0.3f;
        // This single frame has to carry the slider's value to the audio source, the label and the
        // disk, all of which are checked next.
        Frames(1);
        Assert.Equal(0.3f, audio.audioSource.volume);
        Assert.Equal("30%", Engine.FindObject("VolumeValue")!.GetComponent<Text>()!.text);
        Prefs.Open(DataDir);
        Assert.Equal(0.3f, Prefs.GetFloat(PrefKeys.Volume));
        // the menu's record was loaded first, so saving it every frame keeps the progress
        Assert.Equal((3, "LevelTwo"), (Prefs.GetInt(PrefKeys.CurrentMission), Prefs.GetString(PrefKeys.CurrentScene)));

        // the next visit starts where the player left it, and the mode choice plays at that volume
        Menu();
        Assert.Equal(0.3f, Audio.instance!.slider!.value);
        LoadGameScene(Scenes.MainScreen);
        Frames(1);
        Assert.Equal(0.3f, Engine.FindObject("Music")!.GetComponent<AudioSource>()!.volume);
    }

    [Fact]
    public void TheModeChoiceAsksForABanner()
    {
        LoadGameScene(Scenes.MainScreen);
        // At 60 frames a second this is about two thirds of a second, in which the banner has to
        // be requested and loaded.
        Frames(40);
        var ads = AdmobAdsManager.Instance!;
        Assert.True(ads.bannerView!.IsVisible);
        Assert.Equal(Platform.Ads.AdPosition.Bottom, ads.bannerView.Position);
        Assert.Contains("Banner ad loaded.", Log.Recent.Select(l => l.text));
    }
}

/// <summary>
/// Covers the scene side of the volume: a source with a VolumeManager takes the stored value after
/// one frame, or 0.8 when nothing is stored.
/// </summary>
public class VolumeTests : EngineTest
{
    [Theory]
    [InlineData(false, 0.8f)]
    [InlineData(true, 0.6f)]
    public void TheApplierPutsTheLoadedVolumeOnItsSource(bool stored, float expected)
    {
        if (stored) Prefs.SetFloat(PrefKeys.Volume, 0.6f);
        LoadFixture(_ =>
        {
            // The record is loaded before the source and its VolumeManager are created, so the
            // volume is there by the time the frame below runs.
            Content.ShellScenes.LoadedRecord();
            var music = new SceneObject("Music").AddComponent<AudioSource>();
            music.Object.AddComponent<VolumeManager>().audio = music;
        });
        Frames(1);
        Assert.Equal(expected, Engine.FindObject("Music")!.GetComponent<AudioSource>()!.volume);
    }
}
