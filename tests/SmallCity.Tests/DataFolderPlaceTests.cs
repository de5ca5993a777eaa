/*
 * Checks which data folder is chosen on each desktop system and how an older folder is brought
 * over. DefaultFor takes the system, home and environment values as arguments, so the rules of all
 * three systems can be checked on one machine. MoveFromOldPlace works on real folders, Old and New
 * under the test's DataDir, and answers with the folder to use, a message or null, and whether it
 * is a warning. The move tests check that answer together with the files left on disk.
 */
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>Where each system keeps the data folder, and the move from where earlier builds kept it.</summary>
public class DataFolderPlaceTests : EngineTest
{
    /// <summary>
    /// Each system uses only its own variable. An empty appData counts as unset, and so does a
    /// relative xdg path, which would otherwise depend on the folder the game was started from.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.Windows, "/home/sam", "/appdata", null, "/appdata/SmallCity")]
    [InlineData(DesktopSystem.Windows, "/home/sam", "", "/xdg", "/home/sam/AppData/Roaming/SmallCity")]
    [InlineData(DesktopSystem.MacOS, "/home/sam", "/appdata", "/xdg", "/home/sam/Library/Application Support/SmallCity")]
    [InlineData(DesktopSystem.Linux, "/home/sam", "/appdata", "/xdg", "/xdg/SmallCity")]
    [InlineData(DesktopSystem.Linux, "/home/sam", null, null, "/home/sam/.local/share/SmallCity")]
    [InlineData(DesktopSystem.Linux, "/home/sam", null, "relative/xdg", "/home/sam/.local/share/SmallCity")]
    public void EachSystemHasItsOwnPlace(DesktopSystem system, string home, string? appData, string? xdg, string expected) =>
        Assert.Equal(expected, DataFolder.DefaultFor(system, home, appData, xdg));

    /// <summary>
    /// Both places lie inside DataDir, so the tests never touch the real home folder.
    /// </summary>
    string Old => Path.Combine(DataDir, "home", ".local", "share", "SmallCity");
    string New => Path.Combine(DataDir, "home", "Library", "Application Support", "SmallCity");

    void OldFolderWithProgress()
    {
        // Creating the subfolder creates Old as well; the file inside it shows whether the move
        // takes nested content along.
        Directory.CreateDirectory(Path.Combine(Old, "screenshots"));
        File.WriteAllText(Path.Combine(Old, "prefs.json"), """{"int":{"CurrentMission":3}}""");
        File.WriteAllText(Path.Combine(Old, "screenshots", "a.png"), "png");
    }

    [Fact]
    public void AnOldFolderIsMovedOnceAndNothingIsLost()
    {
        OldFolderWithProgress();
        var (use, message, warning) = DataFolder.MoveFromOldPlace(Old, New);
        Assert.Equal(New, use);
        Assert.Equal($"Data folder moved from {Old} to {New}", message);
        Assert.False(warning);
        Assert.False(Directory.Exists(Old));
        Assert.Equal("""{"int":{"CurrentMission":3}}""", File.ReadAllText(Path.Combine(New, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(New, "screenshots", "a.png")));

        // The next start finds nothing at the old place and says nothing.
        Assert.Equal((New, null, false), DataFolder.MoveFromOldPlace(Old, New));
    }

    [Fact]
    public void AnEmptyNewFolderIsReplacedByTheOldOne()
    {
        OldFolderWithProgress();
        // Directory.Move refuses a target that exists, even an empty one, so the empty folder has
        // to be dealt with before the move.
        Directory.CreateDirectory(New);
        Assert.Equal(New, DataFolder.MoveFromOldPlace(Old, New).use);
        Assert.True(File.Exists(Path.Combine(New, "prefs.json")));
    }

    [Fact]
    public void ANewFolderThatHoldsFilesWinsAndTheOldOneIsLeftAlone()
    {
        OldFolderWithProgress();
        Directory.CreateDirectory(New);
        // One file is enough for the new folder to win. Its "{}" differs from the old progress, so
        // an overwrite in either direction would show.
        File.WriteAllText(Path.Combine(New, "prefs.json"), "{}");
        var (use, message, warning) = DataFolder.MoveFromOldPlace(Old, New);
        Assert.Equal(New, use);
        // The player is told where the older folder is, but as information and not as a warning.
        Assert.Contains("older data folder is left at", message);
        Assert.False(warning);
        Assert.Equal("{}", File.ReadAllText(Path.Combine(New, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(Old, "prefs.json")));
    }

    [Fact]
    public void AFolderThatCannotBeMovedIsUsedWhereItIs()
    {
        OldFolderWithProgress();
        // A file where the new folder's parent would be: the move cannot happen.
        Directory.CreateDirectory(Path.Combine(DataDir, "home"));
        File.WriteAllText(Path.Combine(DataDir, "home", "Library"), "not a folder");
        var (use, message, warning) = DataFolder.MoveFromOldPlace(Old, New);
        // The game goes on with the old folder, so the progress stays in reach although the move
        // failed.
        Assert.Equal(Old, use);
        Assert.True(warning);
        Assert.StartsWith($"The data folder at {Old} could not be moved to {New}", message);
        Assert.True(File.Exists(Path.Combine(Old, "prefs.json")));
    }

    [Fact]
    public void NothingAtTheOldPlaceOrTheSamePlaceMovesNothing()
    {
        // Neither folder exists yet; the new place is returned all the same and nothing is said.
        Assert.Equal((New, null, false), DataFolder.MoveFromOldPlace(Old, New));
        OldFolderWithProgress();
        // With the same path on both sides the folder must survive, since clearing the target
        // would delete the source.
        Assert.Equal((Old, null, false), DataFolder.MoveFromOldPlace(Old, Old));
        Assert.True(File.Exists(Path.Combine(Old, "prefs.json")));
    }
}
