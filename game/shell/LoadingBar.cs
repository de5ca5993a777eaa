using System.Collections;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>The loading screen: loads the scene named by <see cref="SceneName"/> in the background and follows it with the bar.</summary>
public class LoadingBar : Component
{
    /// <summary>The loading target; every hand-over through the loading screen writes it first.</summary>
    public static string SceneName = "";

    public SceneObject? LoadingScreen;
    public Slider? slider;

    protected override void OnCreated()
    {
        Setup.Require(this, LoadingScreen, nameof(LoadingScreen));
        Setup.Require(this, slider, nameof(slider));
    }

    protected override void OnFirstFrame() => LoadScene(SceneName);

    public void LoadScene(string sceneName)
    {
        LoadingScreen?.SetActive(true);
        if (slider != null) slider.value = 0;
        StartRoutine(Loading(sceneName));
    }

    IEnumerator Loading(string sceneName)
    {
        var op = Engine.LoadSceneAsync(sceneName);
        if (slider != null) slider.value = 0.2f;
        if (op == null)
        {
            // A target outside the catalogue would leave the player on this screen for good.
            Log.Error($"The loading screen has no scene '{sceneName}' to load; going back to {Scenes.NewStarting}");
            Engine.LoadScene(Scenes.NewStarting);
            yield break;
        }
        while (true)
        {
            if (op.IsDone)
            {
                if (slider != null) slider.value = 1f;
                LoadingScreen?.SetActive(false);
                yield break;
            }
            if (slider != null)
            {
                float t = Math.Clamp(GameTime.Delta * 2f, 0f, 1f);
                slider.value += (op.Progress - slider.value) * t;
            }
            yield return null;
        }
    }
}
