namespace SmallCity.Platform;

/// <summary>Shows <see cref="shown"/> only while the VR kit is in one normal view (a hint how to go back into the headset view).</summary>
public sealed class ShownInNormalView : Component
{
    public SceneObject? shown;

    protected internal override void OnFrame()
    {
        if (shown != null) shown.SetActive(!VrKit.IsVrOn);
    }
}
