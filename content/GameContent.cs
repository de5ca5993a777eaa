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
        // And the world's sounds, which the first level would otherwise make while the player waits.
        WorldSounds.Prepare();
        // So is compiling the game's code, which the first level would otherwise wait for method by method.
        CodeWarmup.Start(typeof(GameContent).Assembly, typeof(_DataManager).Assembly, typeof(Engine).Assembly);
        HouseAdArt.Register();
        Add(Scenes.Splash, ShellScenes.Splash);
        Add(Scenes.NewStarting, ShellScenes.NewStarting);
        Add(Scenes.MainScreen, ShellScenes.MainScreen);
        Add(Scenes.LoadingScreen, ShellScenes.LoadingScreen);
        Add(Scenes.OpeningScene01, OpeningScene.Build);
        Add(Scenes.City, CityScenes.City);
        Add(Scenes.LevelTwo, CityScenes.LevelTwo);
        Add(Scenes.LevelThree, CityScenes.LevelThree);
        Add(Garage.SceneName, Garage.Build);
        Add(Arena.Name, Arena.Build);
        Add(Lineup.Name, Lineup.Build);
        Add(Scenes.HelloCardboard, CityScenes.HelloCardboard);
    }

    // Every scene's sounds start at the player's stored volume, whatever the scene holds.
    static void Add(string name, Action<Scene> build) => SceneCatalogue.Add(name, scene =>
    {
        SoundVolume.ApplyStored();
        build(scene);
    });
}
