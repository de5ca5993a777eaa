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

    public static void NewStarting(Scene scene)
    {
        var data = Record();
        var canvas = UiKit.Canvas("Canvas");
        UiKit.Backdrop(canvas, "Picture", Color.White, Pictures.Skyline);
        UiKit.Backdrop(canvas, "Shade", new Color(8, 8, 16, 120));
        UiKit.Label(canvas, "Title", "SMALL CITY", Anchor.Top, new(0, 40), new(900, 110), 84, style: FontStyle.Bold);

        var menu = UiKit.Box(canvas, "Menu", Anchor.Center, new(0, 60), new(560, 470), UiKit.Panel, 18).Object;
        float y = 30;
        SceneObject Row(string name, string label, Action go)
        {
            var b = UiKit.Button(menu, name, label, Anchor.Top, new(0, y), new(480, 50), go);
            y += 62;
            return b.Object;
        }
        Row("NewStoryButton", "New story", () =>
        {
            data.currentMission = 1;
            data.SavePlayerData();
            Prefs.SetInt(PrefKeys.IsContinueStory, 1);
            Prefs.Commit();
            Scenes.ThroughLoadingScreen(Scenes.OpeningScene01);
        });
        Row("CityButton", "The city (3DSmallCity)", () => Scenes.ThroughLoadingScreen(Scenes.City));
        Row("LevelTwoButton", "Level two", () => Scenes.ThroughLoadingScreen(Scenes.LevelTwo));
        Row("LevelThreeButton", "Level three", () => Scenes.ThroughLoadingScreen(Scenes.LevelThree));
        Row("VRButton", "VR mode (HelloCardboard)", () => Scenes.ThroughLoadingScreen(Scenes.HelloCardboard));
        var loader = menu.AddComponent<ScenecLoader>();
        Row("MainScreenButton", "Mode choice (MainScreen)", loader.LoadMainScreen);
        Row("QuitButton", "Quit", () => Engine.Quit(0));
    }

    public static void MainScreen(Scene scene)
    {
        var canvas = UiKit.Canvas("Canvas");
        UiKit.Backdrop(canvas, "Picture", Color.White, Pictures.Skyline);
        UiKit.Backdrop(canvas, "Shade", new Color(8, 8, 16, 140));
        var choice = canvas.AddComponent<LoadScenes>();
        UiKit.Label(canvas, "Title", "Choose a mode", Anchor.Top, new(0, 60), new(900, 80), 60, style: FontStyle.Bold);
        UiKit.Button(canvas, "3DButton", "Story: the city", Anchor.Center, new(-220, 0), new(380, 120), choice.Load3DScene, fontSize: 32);
        UiKit.Button(canvas, "VRButton", "VR gaze shooter", Anchor.Center, new(220, 0), new(380, 120), choice.LoadVRScene, fontSize: 32);
        UiKit.Button(canvas, "BackButton", "Back", Anchor.BottomLeft, new(30, -30), new(180, 56), choice.BackToMainScreen);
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
    };
}
