using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Shows one loading tip, chosen at random, out of its tip panels.</summary>
public class Tips : Component
{
    public SceneObject[] tips = Array.Empty<SceneObject>();
    public int randomNumber;

    protected override void OnCreated() => Setup.Require(this, tips, nameof(tips));

    protected override void OnFirstFrame()
    {
        if (tips.Length == 0) return;
        randomNumber = Rng.Range(0, tips.Length);
        foreach (var t in tips) t?.SetActive(false);
        tips[randomNumber]?.SetActive(true);
    }
}
