using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// The progress record of a scene. Progress lives only in the preferences; this copies it into its
/// fields (<see cref="LoadPlayerData"/>) and writes the fields back (<see cref="SavePlayerData"/>).
/// </summary>
public class _DataManager : Component
{
    static _DataManager? registered;
    public static _DataManager? instance => Live.Get(registered);

    public Transform? playerTransform;
    public int currentMission;
    public string SceneName = "";
    public float GameVolume;

    protected override void OnCreated()
    {
        SingleInstance.Register(ref registered, this, SingleRule.FirstWins);
        Setup.Require(this, playerTransform, nameof(playerTransform));
    }

    public void SavePlayerData()
    {
        if (Live.Is(playerTransform))
        {
            var p = playerTransform!.Position;
            Prefs.SetFloat(PrefKeys.PlayerPosX, p.X);
            Prefs.SetFloat(PrefKeys.PlayerPosY, p.Y);
            Prefs.SetFloat(PrefKeys.PlayerPosZ, p.Z);
        }
        else
        {
            // Without a transform the stored position stays as it was; the rest of the progress is still kept.
            Log.Warning($"_DataManager on '{Object.Path}' has no playerTransform; the saved position is left as it was");
        }
        Prefs.SetInt(PrefKeys.CurrentMission, currentMission);
        Prefs.SetString(PrefKeys.CurrentScene, SceneName ?? "");
        Prefs.SetFloat(PrefKeys.Volume, GameVolume);
        Prefs.Commit();
    }

    public void LoadPlayerData()
    {
        float x = Prefs.GetFloat(PrefKeys.PlayerPosX, 0f);
        float y = Prefs.GetFloat(PrefKeys.PlayerPosY, 0f);
        float z = Prefs.GetFloat(PrefKeys.PlayerPosZ, 0f);
        if (currentMission != 1 && Live.Is(playerTransform)) playerTransform!.Position = new System.Numerics.Vector3(x, y, z);
        currentMission = Prefs.GetInt(PrefKeys.CurrentMission, 0);
        SceneName = Prefs.GetString(PrefKeys.CurrentScene, "");
        GameVolume = Prefs.GetFloat(PrefKeys.Volume, 0.8f);   // the menu's first volume, so a save before the menu ever ran keeps it
    }
}
