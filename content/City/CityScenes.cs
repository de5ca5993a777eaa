using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Content;

/// <summary>
/// The four scenes that stand in the city: "3DSmallCity" (the plaza and the diner, with Jemmy and
/// the smuggler), "LevelTwo" (the houses in the west), "LevelThree" (the warehouse yards) and
/// "HelloCardboard" (the park). Each is the same city with its own start; the story levels are
/// built in content/Levels, the VR game adds its content to the park.
/// </summary>
public static class CityScenes
{
    public static void City(Scene scene) => CityLevel.Build(scene);

    public static void LevelTwo(Scene scene) => Content.LevelTwo.Build(scene);

    public static void LevelThree(Scene scene) => Content.LevelThree.Build(scene);

    /// <summary>The VR game in the park (built in <see cref="HelloCardboardScene"/>).</summary>
    public static void HelloCardboard(Scene scene) => HelloCardboardScene.Build(scene);
}
