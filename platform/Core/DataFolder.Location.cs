namespace SmallCity.Platform;

/// <summary>The system a data folder is chosen for.</summary>
public enum DesktopSystem { Linux, Windows, MacOS }

// Where the data folder is by default, and the one-time move from where earlier builds kept it.
public static partial class DataFolder
{
    const string Name = "SmallCity";

    public static DesktopSystem ThisSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    static string? Xdg => Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    /// <summary>The data folder of this system when the command line names none.</summary>
    public static string Default() =>
        DefaultFor(ThisSystem, Home, Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), Xdg);

    /// <summary>
    /// %APPDATA%\SmallCity on Windows, ~/Library/Application Support/SmallCity on macOS,
    /// $XDG_DATA_HOME/SmallCity or else ~/.local/share/SmallCity on Linux. Settings and progress
    /// share the one folder, so a player backs up or removes one thing.
    /// </summary>
    public static string DefaultFor(DesktopSystem system, string home, string? appData, string? xdgDataHome) => system switch
    {
        DesktopSystem.Windows when !string.IsNullOrWhiteSpace(appData) => System.IO.Path.Combine(appData, Name),
        DesktopSystem.Windows => System.IO.Path.Combine(home, "AppData", "Roaming", Name),
        DesktopSystem.MacOS => System.IO.Path.Combine(home, "Library", "Application Support", Name),
        _ => OldPlaceFor(home, xdgDataHome),
    };

    /// <summary>Where every build before this one kept the data folder, on every system.</summary>
    public static string OldPlaceFor(string home, string? xdgDataHome) =>
        !string.IsNullOrWhiteSpace(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome)
            ? System.IO.Path.Combine(xdgDataHome, Name)
            : System.IO.Path.Combine(home, ".local", "share", Name);

    /// <summary>
    /// Picks the default data folder, moving a folder an earlier build left at the old place there
    /// first so that no player loses progress. Returns the line for the log (null when nothing was
    /// there to move) and whether it is a warning; the folder to use is then <see cref="Path"/>.
    /// A folder already chosen (by the command line, or a test) is kept.
    /// </summary>
    public static (string? message, bool warning) UseDefault()
    {
        if (path != null) return (null, false);
        var target = Default();
        var (used, message, warning) = MoveFromOldPlace(OldPlaceFor(Home, Xdg), target);
        Path = used;
        return (message, warning);
    }

    /// <summary>
    /// Moves the folder at <paramref name="oldPlace"/> to <paramref name="newPlace"/> when the new
    /// place has nothing yet, and says which folder to use. A new place that already holds files
    /// wins and the old folder is left alone. When the move fails half-way nothing is lost: the old
    /// folder stays and is used.
    /// </summary>
    public static (string use, string? message, bool warning) MoveFromOldPlace(string oldPlace, string newPlace)
    {
        oldPlace = System.IO.Path.GetFullPath(oldPlace);
        newPlace = System.IO.Path.GetFullPath(newPlace);
        if (string.Equals(oldPlace, newPlace, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
            return (newPlace, null, false);
        var old = new DirectoryInfo(oldPlace);
        // A link at the old place is the player's own arrangement: it is not followed or moved.
        if (!old.Exists || old.LinkTarget != null) return (newPlace, null, false);
        if (Directory.Exists(newPlace) && Directory.EnumerateFileSystemEntries(newPlace).Any())
            return (newPlace, $"An older data folder is left at {oldPlace}; {newPlace} is used", false);
        var part = newPlace + ".moving";
        try
        {
            if (Directory.Exists(newPlace)) Directory.Delete(newPlace);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(newPlace)!);
            try
            {
                Directory.Move(oldPlace, newPlace);
            }
            catch (IOException) when (Directory.Exists(oldPlace) && !Directory.Exists(newPlace))
            {
                // Another volume: copy under a name of its own, so a copy cut short is never taken for the folder.
                if (Directory.Exists(part)) Directory.Delete(part, true);
                CopyTree(oldPlace, part);
                Directory.Move(part, newPlace);
                try { Directory.Delete(oldPlace, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return (newPlace, $"Data folder copied from {oldPlace} to {newPlace}; the old one could not be removed ({e.Message})", true);
                }
            }
            return (newPlace, $"Data folder moved from {oldPlace} to {newPlace}", false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (Directory.Exists(part)) Directory.Delete(part, true); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return (oldPlace, $"The data folder at {oldPlace} could not be moved to {newPlace} ({e.Message}); it is used where it is", true);
        }
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            System.IO.File.Copy(file, System.IO.Path.Combine(to, System.IO.Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from))
            CopyTree(dir, System.IO.Path.Combine(to, System.IO.Path.GetFileName(dir)));
    }
}
