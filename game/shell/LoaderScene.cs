using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The main menu: new story, continue at the saved level, VR, the mode choice, the settings panel,
/// quitting with a confirmation, more apps, and the back key: it closes the panel in front (the
/// settings, the quit question) and, with none open, quits at once. When created it
/// asks the scene's ad manager for an interstitial and a rewarded ad, so both are ready in play.
/// </summary>
public class LoaderScene : Component
{
    public SceneObject? settingPanel;
    public SceneObject? settingButton;
    public SceneObject? playButtons;
    public Button? continueStoryButton;
    /// <summary>Where "More apps" leads; a setting, empty until there is a page to show.</summary>
    public string moreAppsAddress = "";
    internal SceneObject? QuitPanel;
    /// <summary>The scene's ad manager, asked for the ads of the coming play.</summary>
    public AdmobAdsManager? adsManager;

    protected override void OnCreated()
    {
        Setup.Require(this, settingPanel, nameof(settingPanel));
        Setup.Require(this, settingButton, nameof(settingButton));
        Setup.Require(this, playButtons, nameof(playButtons));
        Setup.Require(this, continueStoryButton, nameof(continueStoryButton));
        Setup.Require(this, QuitPanel, nameof(QuitPanel));
        Prefs.SetInt(PrefKeys.IsFirstTime, 0);
        // The player hears of a save that could not be read here, once, not only in a log they never open.
        if (Prefs.TakeNotice() is string notice) Display.ShowNote(notice, 10);
        if (!Setup.Require(this, adsManager, nameof(adsManager))) return;
        adsManager!.RequestAndLoadInterstitialAd();
        adsManager.RequestAndLoadRewardedAd();
    }

    protected override void OnFrame()
    {
        if (Prefs.GetInt(PrefKeys.IsContinueStory, 0) == 1 && continueStoryButton != null) continueStoryButton.interactable = true;
        // A shown panel takes the back key first (it closes); only the bare start screen quits on it.
        if (Input.Back && !BackKey.Handled())
        {
            Prefs.SetInt(PrefKeys.IsFirstTime, 0);
            Engine.Quit(0);
        }
    }

    public void LoadOpeningScene()
    {
        var data = Live.Get(_DataManager.instance);
        if (data == null) { Log.Error("New story: this scene has no progress record"); return; }
        data.currentMission = 1;
        // One commit holds the new story whole: mission 1, Continue usable, and Continue opening the
        // city, not the level an earlier story had reached, whenever the game is quit from here on.
        Prefs.SetInt(PrefKeys.IsContinueStory, 1);
        Prefs.SetInt(PrefKeys.GameState, 1);
        data.SavePlayerData();
        Log.Info("Current Mission: " + data.currentMission);
        Scenes.ThroughLoadingScreen(Scenes.OpeningScene01);
    }

    public void ContunueStory()
    {
        var scene = Prefs.GetInt(PrefKeys.GameState, 0) switch
        {
            2 => Scenes.LevelTwo,
            3 => Scenes.LevelThree,
            _ => Scenes.City,
        };
        Engine.LoadScene(scene);
    }

    public void LoadVr() => Scenes.ThroughLoadingScreen(Scenes.HelloCardboard);

    public void LoadMainScreen() => Engine.LoadScene(Scenes.MainScreen);

    public void EnableSettingPanel()
    {
        settingPanel?.SetActive(true);
        settingButton?.SetActive(false);
        playButtons?.SetActive(false);
    }

    public void DisableSettingPanel()
    {
        settingButton?.SetActive(true);
        settingPanel?.SetActive(false);
        playButtons?.SetActive(true);
    }

    public void Quit() => QuitPanel?.SetActive(true);

    public void yesQuit()
    {
        Prefs.SetInt(PrefKeys.IsFirstTime, 0);
        Engine.Quit(0);
    }

    public void NotQuit() => QuitPanel?.SetActive(false);

    public void moreappspanel() => WebPage.Open(moreAppsAddress);
}
