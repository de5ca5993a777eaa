// content: the scenes and assets, made in code; one folder per kind (Scenes, City, Hud, UI,
// Animation, Weapons, Enemies, Vehicles, Sounds, Art, Ads), each builder in the file named after it.
// This file registers every scene of the catalogue with its builder.
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>Puts every scene of the game into the scene catalogue and makes the game's classes known to the engine.</summary>
public static class GameContent
{
    public const string FirstScene = Scenes.Splash;
    static bool registered;

    public static void Register()
    {
        ProcessState.RegisterGameAssembly(typeof(_DataManager).Assembly);
        if (registered) return;
        registered = true;
        // The city takes a good part of a second to plan, paint and build: it starts now, behind the splash.
        CityGround.Prepare();
        HouseAdArt.Register();
        SceneCatalogue.Add(Scenes.Splash, ShellScenes.Splash);
        SceneCatalogue.Add(Scenes.NewStarting, ShellScenes.NewStarting);
        SceneCatalogue.Add(Scenes.MainScreen, ShellScenes.MainScreen);
        SceneCatalogue.Add(Scenes.LoadingScreen, ShellScenes.LoadingScreen);
        SceneCatalogue.Add(Scenes.OpeningScene01, OpeningScene.Build);
        SceneCatalogue.Add(Scenes.City, CityScenes.City);
        SceneCatalogue.Add(Scenes.LevelTwo, CityScenes.LevelTwo);
        SceneCatalogue.Add(Scenes.LevelThree, CityScenes.LevelThree);
        SceneCatalogue.Add(Garage.SceneName, Garage.Build);
        SceneCatalogue.Add(Arena.Name, Arena.Build);
        SceneCatalogue.Add(Scenes.HelloCardboard, CityScenes.HelloCardboard);
    }
}
