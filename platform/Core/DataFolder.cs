namespace SmallCity.Platform;

/// <summary>Where prefs.json, log.txt and the game's other files live.</summary>
public static class DataFolder
{
    static string? path;

    public static string Path
    {
        get => path ??= Default();
        set => path = System.IO.Path.GetFullPath(value);
    }

    /// <summary>$XDG_DATA_HOME/SmallCity, else ~/.local/share/SmallCity.</summary>
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "SmallCity");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "SmallCity");
    }

    public static string File(string name) => System.IO.Path.Combine(Path, name);
}
