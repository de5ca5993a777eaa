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

    public static void LevelThree(Scene scene) => StoryLevel.Level(Scenes.LevelThree);

    /// <summary>The VR scene's ground: the city from the middle of the park, with the props ready to be knocked over.</summary>
    public static void HelloCardboard(Scene scene)
    {
        CityGround.Build(propBodies: true);
        var at = CityGround.Plan.Places[Scenes.HelloCardboard];
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = at.Position + new Vector3(0, 1.7f, 0);
        cam.Transform.Rotation = MathX.Euler(0, at.Yaw, 0);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 65; c.NearClip = 0.15f; c.CullingMask = Layers.Everything & ~(1 << Layers.Minimap);
    }
}
