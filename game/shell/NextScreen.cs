using System.Collections;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>The splash screen: fills its bar over about a second, then opens the start screen (a click or a key opens it at once).</summary>
public class NextScreen : Component
{
    public SceneObject? LoadingScreen;
    public Slider? slider;

    protected override void OnCreated()
    {
        Setup.Require(this, LoadingScreen, nameof(LoadingScreen));
        Setup.Require(this, slider, nameof(slider));
    }

    protected override void OnFirstFrame() => LoadScene(Scenes.NewStarting);

    protected override void OnFrame()
    {
        // A click, a tap, Space, Enter or Escape skips the wait.
        if (Input.GetMouseDown(MouseButton.Left) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape))
            Engine.LoadScene(Scenes.NewStarting);
    }

    public void LoadScene(string sceneName)
    {
        LoadingScreen?.SetActive(true);
        StartRoutine(Fill(sceneName));
    }

    IEnumerator Fill(string sceneName)
    {
        if (slider == null) { Engine.LoadScene(sceneName); yield break; }
        slider.value = 0;
        while (slider.value < 1f)
        {
            slider.value += GameTime.Delta;
            yield return null;
        }
        slider.value = 1f;
        Engine.LoadScene(sceneName);
        LoadingScreen?.SetActive(false);
    }
}
