using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>The splash, the start screen, the mode choice and the loading screen.</summary>
public static class ShellScenes
{
    public static void Splash(Scene scene)
    {
        var canvas = UiKit.Canvas("Canvas");
        var panel = UiKit.Stretch(canvas, "LoadingScreen");
        UiKit.Backdrop(panel, "Picture", Color.White, Pictures.Skyline);
        UiKit.Backdrop(panel, "Shade", new Color(0, 0, 0, 70));
        UiKit.Label(panel, "Title", "SMALL CITY", Anchor.Center, new(0, -90), new(900, 130), 104, style: FontStyle.Bold);
        UiKit.Label(panel, "Subtitle", "a story of one brother and one debt", Anchor.Center, new(0, 0), new(900, 50), 30, color: new Color(255, 230, 200));
        var bar = UiKit.Bar(panel, "Slider", Anchor.Bottom, new(0, -70), new(640, 16));
        var next = canvas.AddComponent<NextScreen>();
        next.LoadingScreen = panel;
        next.slider = bar;
    }

    /// <summary>The progress record of a menu scene: its saved position is of no object in particular.</summary>
    public static _DataManager Record(string name = "DataManager")
    {
        var o = new SceneObject(name);
        var data = o.AddComponent<_DataManager>();
        data.playerTransform = new SceneObject("SavedPosition", o).Transform;
        return data;
    }

    /// <summary>A progress record loaded from the preferences while the scene is built, so that whatever saves it keeps the progress.</summary>
    public static _DataManager LoadedRecord()
    {
        var data = Record();
        data.LoadPlayerData();
        return data;
    }

    /// <summary>The volume a fresh installation starts with, until the player sets one.</summary>
    public const float FirstVolume = SoundVolume.FirstVolume;

    /// <summary>
    /// The start screen, the game's main menu: new story, continue, the mode choice, VR, settings with
    /// the music volume, more apps and quit. The menu is handed the scene's ad manager, which it asks
    /// for ads when it is created; the secondary network's front and the analytics start here too.
    /// </summary>
    public static void NewStarting(Scene scene)
    {
        var canvas = UiKit.Canvas("Canvas");
        UiKit.Backdrop(canvas, "Picture", Color.White, Pictures.Skyline);
        UiKit.Backdrop(canvas, "Shade", new Color(8, 8, 16, 120));
        var ads = AdsKit.Manager(canvas);
        AdsKit.Secondary();
        var analytics = new SceneObject("Analytics");
        analytics.AddComponent<AnalyticLogs>();
        analytics.AddComponent<FirebaseStartUp>();
        LoadedRecord();

        var clicks = new SceneObject("UiSound").AddComponent<AudioSource>();
        clicks.clip = ShellSounds.Click;
        var musicObject = new SceneObject("Music");
        var music = musicObject.AddComponent<AudioSource>();
        music.clip = ShellSounds.MenuMusic;
        music.loop = true;
        music.music = true;
        var volume = musicObject.AddComponent<Audio>();

        var menuObject = new SceneObject("Menu");
        var menu = menuObject.AddComponent<LoaderScene>();
        menu.moreAppsAddress = Services.MoreAppsPage;
        menu.adsManager = ads;

        Button Tap(Button b) { b.Clicked.Add(() => clicks.PlayOneShot(ShellSounds.Click)); return b; }

        UiKit.Label(canvas, "Title", "SMALL CITY", Anchor.Top, new(0, 36), new(900, 110), 84, style: FontStyle.Bold);
        UiKit.Label(canvas, "Tagline", "one brother, one debt, one night", Anchor.Top, new(0, 140), new(900, 40), 26, color: new Color(255, 230, 200));

        var play = UiKit.Box(canvas, "PlayButtons", Anchor.Center, new(0, 80), new(540, 314), UiKit.Panel, 18).Object;
        Tap(UiKit.Button(play, "NewStoryButton", "New story", Anchor.Top, new(0, 26), new(460, 58), menu.LoadOpeningScene, face: new Color(180, 120, 20, 240), fontSize: 30));
        var cont = Tap(UiKit.Button(play, "ContinueButton", "Continue", Anchor.Top, new(0, 98), new(460, 58), menu.ContunueStory, fontSize: 28));
        cont.interactable = false;   // until a story has been started
        Tap(UiKit.Button(play, "MainScreenButton", "Choose a mode", Anchor.Top, new(0, 170), new(460, 52), menu.LoadMainScreen));
        Tap(UiKit.Button(play, "VRButton", "VR mode", Anchor.Top, new(0, 236), new(460, 52), menu.LoadVr));

        var settingsButton = Tap(UiKit.Button(canvas, "SettingsButton", "Settings", Anchor.TopRight, new(-30, 30), new(190, 54), menu.EnableSettingPanel)).Object;
        Tap(UiKit.Button(canvas, "MoreAppsButton", "More apps", Anchor.BottomLeft, new(30, -40), new(200, 54), menu.moreappspanel));
        Tap(UiKit.Button(canvas, "QuitButton", "Quit", Anchor.BottomRight, new(-30, -40), new(160, 54), menu.Quit));

        // Settings: the music volume (the slider starts where the player last left it; its own
        // component saves it), then the player's other settings and the Controls page.
        var (settingsMenu, slider) = SettingsScreen.Build(canvas, "SettingsPanel", menu.DisableSettingPanel, saveMusic: false, () => clicks.PlayOneShot(ShellSounds.Click));
        var settings = settingsMenu.Object;

        var quit = UiKit.Stretch(canvas, "QuitPanel");
        quit.AddComponent<Image>().color = new Color(0, 0, 0, 170);
        var box = UiKit.Box(quit, "Box", Anchor.Center, Vector2.Zero, new(560, 260), UiKit.SolidPanel, 18).Object;
        UiKit.Label(box, "Question", "Leave Small City?", Anchor.Top, new(0, 34), new(500, 60), 40, style: FontStyle.Bold);
        UiKit.Label(box, "Note", "Your progress is saved.", Anchor.Top, new(0, 98), new(500, 36), 24, color: new Color(210, 210, 210));
        Tap(UiKit.Button(box, "QuitYesButton", "Quit", Anchor.BottomLeft, new(40, -30), new(220, 58), menu.yesQuit, face: new Color(150, 40, 36, 240)));
        Tap(UiKit.Button(box, "QuitNoButton", "Stay", Anchor.BottomRight, new(-40, -30), new(220, 58), menu.NotQuit)).goesBack = true;
        UiKit.BackCloses(quit, menu.NotQuit);
        quit.SetActive(false);
        // The arrow keys or a pad's d-pad choose among the buttons, Enter or A presses one.
        canvas.AddComponent<UiNavigator>();

        volume.audioSource = music;
        volume.slider = slider;
        menu.settingPanel = settings;
        menu.settingButton = settingsButton;
        menu.playButtons = play;
        menu.continueStoryButton = cont;
        menu.QuitPanel = quit;
    }

    /// <summary>The mode choice, with its way back; a banner ad at the bottom and the menu music at the stored volume.</summary>
    public static void MainScreen(Scene scene)
    {
        var canvas = UiKit.Canvas("Canvas");
        UiKit.Backdrop(canvas, "Picture", Color.White, Pictures.Skyline);
        UiKit.Backdrop(canvas, "Shade", new Color(8, 8, 16, 140));
        var ads = AdsKit.Manager(canvas);
        LoadedRecord();
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        music.clip = ShellSounds.MenuMusic;
        music.loop = true;
        music.music = true;
        music.playOnCreated = true;
        music.Object.AddComponent<VolumeManager>().audio = music;
        new SceneObject("DialogueManager").AddComponent<DialogueManager>().banner = ads.Object;

        var choice = canvas.AddComponent<LoadScenes>();
        // Below the room a banner at the top takes (76 high), so the partner's banner leaves the title whole.
        UiKit.Label(canvas, "Title", "Choose a mode", Anchor.Top, new(0, 96), new(900, 80), 60, style: FontStyle.Bold);
        UiKit.Button(canvas, "3DButton", "Story: the city", Anchor.Center, new(-220, -20), new(380, 120), choice.Load3DScene, fontSize: 32);
        UiKit.Button(canvas, "VRButton", "VR gaze shooter", Anchor.Center, new(220, -20), new(380, 120), choice.LoadVRScene, fontSize: 32);
        UiKit.Button(canvas, "BackButton", "Back", Anchor.TopLeft, new(30, 30), new(180, 56), choice.BackToMainScreen).goesBack = true;
        UiKit.BackCloses(canvas, choice.BackToMainScreen);   // Escape goes back to the start screen
        canvas.AddComponent<UiNavigator>();

        // The ad buttons: the main network's interstitial, and the partner network's three formats.
        AdsKit.Secondary();   // the one from the start screen lives on; this copy only starts its front again
        var shows = canvas.AddComponent<ShowAdsManager>();
        var row = UiKit.Box(canvas, "AdButtons", Anchor.Center, new(0, 150), new(820, 76), UiKit.Panel, 14).Object;
        UiKit.Label(row, "Label", "Ads", Anchor.Left, new(18, 0), new(70, 40), 22, TextAlign.Left, FontStyle.Bold, UiKit.Accent);
        void AdButton(string name, string label, float x, Action click) =>
            UiKit.Button(row, name, label, Anchor.Left, new(x, 0), new(170, 52), click, fontSize: 19);
        AdButton("ShowInterButton", "Watch an ad", 90, shows.ShowInter);
        AdButton("PartnerAdButton", "Partner ad", 270, () => Partner()?.ShowInterstitial());
        AdButton("PartnerRewardButton", "Partner reward", 450, () => Partner()?.loadRewarded());
        AdButton("PartnerBannerButton", "Partner banner", 630, () => Partner()?.ShowBanner());
    }

    static AdsManagement? Partner()
    {
        var m = AdsManagement.Instance;
        if (m == null) Log.Warning("The partner ad network is not running; the ad is not shown");
        return m;
    }

    static readonly string[] tipTexts =
    {
        "Hold the sprint button to outrun a fight you cannot win.",
        "Jemmy knows the streets. Find him before you find trouble.",
        "An empty magazine reloads on its own. Keep moving while it does.",
        "Walk up to a car door to take the wheel.",
        "Your progress is saved at every step of a mission.",
    };

    public static void LoadingScreen(Scene scene)
    {
        var canvas = UiKit.Canvas("Canvas");
        var panel = UiKit.Stretch(canvas, "LoadingScreen");
        UiKit.Backdrop(panel, "Picture", Color.White, Pictures.Skyline);
        UiKit.Backdrop(panel, "Shade", new Color(0, 0, 0, 150));
        UiKit.Label(panel, "Heading", "Loading…", Anchor.Center, new(0, -40), new(600, 70), 48, style: FontStyle.Bold);
        var bar = UiKit.Bar(panel, "Slider", Anchor.Bottom, new(0, -150), new(760, 18));
        var tipsRoot = UiKit.Box(panel, "Tips", Anchor.Bottom, new(0, -40), new(900, 80), new Color(0, 0, 0, 120), 12).Object;
        var tips = new SceneObject[tipTexts.Length];
        for (int i = 0; i < tips.Length; i++)
        {
            var t = UiKit.Fill(tipsRoot, $"Tip{i + 1}", "Tip: " + tipTexts[i], 26, inset: 12);
            tips[i] = t.Object;
        }
        var loading = canvas.AddComponent<LoadingBar>();
        loading.LoadingScreen = panel;
        loading.slider = bar;
        canvas.AddComponent<Tips>().tips = tips;
    }

    /// <summary>A scene whose content is still to come: its name, what it will be, and the way back.</summary>
    public static Action<Scene> Placeholder(string title, string what) => scene =>
    {
        var canvas = UiKit.Canvas("Canvas");
        UiKit.Backdrop(canvas, "Picture", Color.White, Pictures.Docks);
        UiKit.Backdrop(canvas, "Shade", new Color(0, 0, 0, 130));
        UiKit.Label(canvas, "SceneName", scene.Name, Anchor.Center, new(0, -70), new(1000, 90), 72, style: FontStyle.Bold);
        UiKit.Label(canvas, "About", $"{title}\n{what}", Anchor.Center, new(0, 30), new(1000, 90), 28);
        var choice = canvas.AddComponent<LoadScenes>();
        UiKit.Button(canvas, "BackButton", "Back to the start screen", Anchor.Bottom, new(0, -60), new(420, 60), choice.BackToMainScreen);
        UiKit.BackCloses(canvas, choice.BackToMainScreen);
    };
}
