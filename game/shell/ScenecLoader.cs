/*
 * Loads the main screen's scene when called, directly and without keeping state.
 */
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>One action: open "MainScreen".</summary>
public class ScenecLoader : Component
{
    public void LoadMainScreen() => Engine.LoadScene(Scenes.MainScreen);
}
