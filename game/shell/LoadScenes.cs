using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>The mode choice: the city, the VR scene, or back to the start screen (also the back key's way, bound in the scene).</summary>
public class LoadScenes : Component
{
    public void Load3DScene() => Engine.LoadScene(Scenes.City);
    public void LoadVRScene() => Engine.LoadScene(Scenes.HelloCardboard);
    public void BackToMainScreen() => Engine.LoadScene(Scenes.NewStarting);
}
