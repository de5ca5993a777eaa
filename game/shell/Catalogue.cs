/*
 * Holds the fixed strings by which saved preferences and scenes are looked up, and starts a scene
 * change by way of the loading screen; GameSettings declares further preference keys of its own.
 */
namespace SmallCity.Game;

/// <summary>Every preference key the game uses.</summary>
public static class PrefKeys
{
    public const string PlayerPosX = "PlayerPosX";
    public const string PlayerPosY = "PlayerPosY";
    public const string PlayerPosZ = "PlayerPosZ";
    public const string CurrentMission = "CurrentMission";
    public const string CurrentScene = "CurrentScene";
    /// <summary>
    /// Music volume, from 0 to 1: GameSettings.SetMusicVolume clamps and writes it, and MusicVolume
    /// falls back to 0.8 when nothing is stored.
    /// </summary>
    public const string Volume = "Volume";
    public const string GameState = "GameState";
    public const string IsContinueStory = "isContinueStory";
    /// <summary>
    /// The stored text is all lower case, unlike the constant's name; changing it would orphan
    /// values already saved.
    /// </summary>
    public const string IsFirstTime = "isfirsttime";
}

/// <summary>Every scene name the game loads.</summary>
public static class Scenes
{
    public const string Splash = "Splash";
    public const string LoadingScreen = "LoadingScreen";
    public const string NewStarting = "NewStarting";
    public const string MainScreen = "MainScreen";
    public const string OpeningScene01 = "OpeningScene01";
    public const string City = "3DSmallCity";
    public const string LevelTwo = "LevelTwo";
    public const string LevelThree = "LevelThree";
    public const string HelloCardboard = "HelloCardboard";

    /// <summary>
    /// Filled by hand, so a scene constant added above must be added here too.
    /// </summary>
    public static readonly string[] All = { Splash, NewStarting, MainScreen, LoadingScreen, OpeningScene01, City, LevelTwo, LevelThree, HelloCardboard };

    /// <summary>Goes to <paramref name="scene"/> through the loading screen.</summary>
    public static void ThroughLoadingScreen(string scene)
    {
        // Set before the load, so the target's name is already in place when the loading scene
        // starts.
        LoadingBar.SceneName = scene;
        Platform.Engine.LoadScene(LoadingScreen);
    }
}
