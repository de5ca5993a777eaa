/*
 * Checks the preference store against real files in the test's data folder: typed values, commits,
 * and recovery from damaged content. A test sets values or writes prefs.json by hand, calls
 * Prefs.Commit or Prefs.Open, and then looks at both what Prefs returns and what lies on disk. Set
 * calls change memory only, Commit writes the file, and Open drops the memory and reads again, so
 * a reopen is what proves that a value was stored. Beside the main file the tests follow its
 * companions: .tmp during a write, .bak for the previous good content, and corrupt or unread
 * copies of what could not be used.
 */
using System.Text.Json;
using SmallCity.Platform;

namespace SmallCity.Tests;

public class PrefsTests : EngineTest
{
    string PrefsFile => Path.Combine(DataDir, "prefs.json");

    [Fact]
    public void ValuesKeepTheirTypeAcrossACommitAndAReopen()
    {
        Prefs.SetInt("CurrentMission", 3);
        Prefs.SetFloat("Volume", 0.25f);
        // A float without a fraction may be written as a bare 1, so its type has to come from the
        // section it is stored in.
        Prefs.SetFloat("PlayerPosX", 1f);
        Prefs.SetString("CurrentScene", "LevelTwo \"quoted\" ünï");
        Assert.True(Prefs.Commit());
        Prefs.Open(DataDir);
        Assert.Equal(3, Prefs.GetInt("CurrentMission"));
        Assert.Equal(0.25f, Prefs.GetFloat("Volume"));
        Assert.Equal(1f, Prefs.GetFloat("PlayerPosX"));
        Assert.Equal("LevelTwo \"quoted\" ünï", Prefs.GetString("CurrentScene"));
        // The file is for people too: typed sections of plain JSON.
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        Assert.Equal(3, doc.RootElement.GetProperty("int").GetProperty("CurrentMission").GetInt32());
    }

    [Fact]
    public void AbsentAndWrongTypedKeysReadAsTheAbsentValue()
    {
        Prefs.SetFloat("Volume", 0.5f);
        Assert.Equal(0, Prefs.GetInt("Volume"));
        Assert.Equal("", Prefs.GetString("Volume"));
        Assert.Equal(7, Prefs.GetInt("Nothing", 7));
        Prefs.SetInt("Volume", 1);     // a key holds one type: the newer write wins
        Assert.Equal(1, Prefs.GetInt("Volume"));
        Assert.Equal("", Prefs.GetString("Volume"));
        Prefs.SetString("Volume", "loud");
        Assert.Equal(0f, Prefs.GetFloat("Volume"));
        // Each key read with the wrong type is told once, not every frame it is read.
        Assert.Equal(0, Prefs.GetInt("Volume"));
        // The text "loud" was misread twice, as a float and as an int, yet gives one warning. The
        // prefix includes the value, so warnings about what the key held earlier are not counted.
        Assert.Single(Log.Recent, l => l.level == LogLevel.Warning && l.text.StartsWith("Preferences: 'Volume' holds the text \"loud\""));
    }

    [Fact]
    public void ACommitWritesOnlyWhenSomethingChanged()
    {
        // False means that nothing was written. It is also the answer when a write fails, so
        // HasUncommittedChanges is needed to tell the two apart.
        Assert.False(Prefs.Commit());
        Prefs.SetInt("a", 1);
        Assert.True(Prefs.Commit());
        Prefs.SetInt("a", 1);          // same value: no change
        Assert.False(Prefs.Commit());
        Prefs.SetInt("a", 2);
        Assert.True(Prefs.Commit());
        // Four commits were made, and just the two that followed a real change count as writes.
        Assert.Equal(2, Prefs.Writes);
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    /// <summary>
    /// The rows cover broken syntax, valid JSON whose root is not an object, an empty file and
    /// control characters.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    public void AnUnreadableFileIsMovedAsideAndTheGameStartsFresh(string content)
    {
        File.WriteAllText(PrefsFile, content);
        Prefs.Open(DataDir);
        Assert.Empty(Prefs.All());
        Assert.False(File.Exists(PrefsFile));
        // The content is moved under a new name rather than deleted, so the player's old data can
        // still be looked at or repaired by hand.
        var aside = Directory.GetFiles(DataDir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains(Path.GetFileName(aside[0])));
        Prefs.SetInt("CurrentMission", 1);
        Assert.True(Prefs.Commit());
    }

    [Fact]
    public void BadValuesInAGoodFileReadAsAbsentAndTheRestIsKept()
    {
        // Big is above the int limit of 2147483647, Text is a string among the ints, and
        // CurrentScene is a number among the strings. Each is dropped alone, so the file as a
        // whole still counts as good.
        File.WriteAllText(PrefsFile, """{"int": {"CurrentMission": 2, "Big": 99999999999, "Text": "x"}, "float": {"Volume": 0.5}, "string": {"CurrentScene": 5}}""");
        Prefs.Open(DataDir);
        Assert.Equal(2, Prefs.GetInt("CurrentMission"));
        Assert.Equal(0.5f, Prefs.GetFloat("Volume"));
        Assert.False(Prefs.HasKey("Big"));
        Assert.False(Prefs.HasKey("CurrentScene"));
        Assert.Empty(Directory.GetFiles(DataDir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void AFailedCommitKeepsTheChangesForTheNextTry()
    {
        Prefs.SetInt("a", 1);
        Assert.True(Prefs.Commit());
        // A directory where the temporary file must go makes the write fail.
        Directory.CreateDirectory(PrefsFile + ".tmp");
        Prefs.SetInt("a", 2);
        Assert.False(Prefs.Commit());
        Assert.True(Prefs.HasUncommittedChanges);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text.StartsWith("Preferences could not be saved"));
        Directory.Delete(PrefsFile + ".tmp");
        // Nothing is set again before this try: the value 2 must have stayed marked as uncommitted
        // through the failure.
        Assert.True(Prefs.Commit());
        Prefs.Open(DataDir);
        Assert.Equal(2, Prefs.GetInt("a"));
    }

    // content of prefs.json, what CurrentMission reads as (null: absent), whether an entry was left out
    [Theory]
    [InlineData("""{"int": {"CurrentMission": 3.0}}""", 3, false)]
    [InlineData("""{"int": {"CurrentMission": 3e0}}""", 3, false)]
    [InlineData("""{"int": {"CurrentMission": -1.0}}""", -1, false)]
    [InlineData("""{"float": {"CurrentMission": 3}}""", 3, false)]
    [InlineData("""{"int": {"CurrentMission": 3.5}}""", null, true)]
    [InlineData("""{"int": {"CurrentMission": 4e9}}""", null, true)]
    [InlineData("""{"int": {"CurrentMission": 2}, "float": {"Volume": NaN}}""", 2, true)]
    [InlineData("""{"int": {"CurrentMission": 2}, "float": {"Volume": -Infinity, "PlayerPosX": Infinity}}""", 2, true)]
    [InlineData("""{"int": {"CurrentMission": 2}, "string": {"Note": "NaN is fine in a text"}} // NaN""", 2, false)]
    public void NumbersAreReadAsTheyMeanAndABadOneCostsOnlyItsEntry(string content, int? mission, bool entryLeftOut)
    {
        File.WriteAllText(PrefsFile, content);
        Prefs.Open(DataDir);
        // int.MinValue is the fallback, so getting it back means absent. HasKey and GetInt must
        // agree on that. The rows turn on the value and not its spelling: 3.0 and 3e0 are the int
        // 3, while 3.5 and 4e9 have no int to become.
        Assert.Equal(mission.HasValue, Prefs.HasKey("CurrentMission") && Prefs.GetInt("CurrentMission", int.MinValue) != int.MinValue);
        if (mission is int m) Assert.Equal(m, Prefs.GetInt("CurrentMission"));
        // Where a row has Volume at all, it is NaN or −Infinity, neither of which is legal JSON.
        // The entry is lost but its neighbours are still read.
        Assert.False(Prefs.HasKey("Volume"));
        Assert.Empty(Directory.GetFiles(DataDir, "prefs.json.corrupt-*"));
        if (content.Contains("Note")) Assert.Equal("NaN is fine in a text", Prefs.GetString("Note"));

        // The file is rewritten only with the one it replaces kept beside it.
        Prefs.SetString("CurrentScene", "LevelTwo");
        Assert.True(Prefs.Commit());
        var unread = Directory.GetFiles(DataDir, "prefs.json.unread-*");
        Assert.Equal(entryLeftOut ? 1 : 0, unread.Length);
        // The .bak file holds this content too, but only until the next commit replaces it. The
        // unread copy is what keeps the dropped entry for longer.
        if (entryLeftOut) Assert.Equal(content, File.ReadAllText(unread[0]));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".bak"));
        Prefs.SetString("CurrentScene", "LevelThree");
        Assert.True(Prefs.Commit());
        // The second commit must not make another unread copy, since the file it replaces was
        // written by the first and has no entry left out.
        Assert.Equal(entryLeftOut ? 1 : 0, Directory.GetFiles(DataDir, "prefs.json.unread-*").Length);
    }

    [Fact]
    public void ADamagedFileCostsAtMostTheLastCommit()
    {
        Prefs.SetInt("CurrentMission", 1);
        Assert.True(Prefs.Commit());
        Assert.False(File.Exists(PrefsFile + ".bak"));   // nothing was there to keep
        Prefs.SetInt("CurrentMission", 2);
        Assert.True(Prefs.Commit());
        Prefs.SetInt("CurrentMission", 3);
        Assert.True(Prefs.Commit());
        // The copy is one commit behind: after 1, 2 and 3 have been committed, the main file holds
        // 3 and the copy 2.
        Assert.Equal(2, Mission(PrefsFile + ".bak"));

        File.WriteAllText(PrefsFile, """{"int": {"CurrentMission": 4""");
        Prefs.Open(DataDir);
        Assert.Equal(2, Prefs.GetInt("CurrentMission"));
        var told = Assert.Single(Log.Recent, l => l.level == LogLevel.Warning && l.text.StartsWith("prefs.json is not a preferences file"));
        Assert.EndsWith("and the game starts from the last good copy (prefs.json.bak)", told.text);
        Assert.NotNull(Prefs.TakeNotice());
        // Taking the notice clears it, so the player is told once.
        Assert.Null(Prefs.TakeNotice());
        // The game goes on from the copy: the first commit (the settings make one as they are read) brings prefs.json back and keeps the copy.
        Prefs.Commit();
        Assert.Equal(2, Mission(PrefsFile));
        // Had this commit kept the file it replaced, as an ordinary one does, the damaged text
        // would have overwritten the only good copy.
        Assert.Equal(2, Mission(PrefsFile + ".bak"));

        // With the copy damaged as well, the game starts fresh and says why.
        File.WriteAllText(PrefsFile, "{");
        File.WriteAllText(PrefsFile + ".bak", "[]");
        Prefs.Open(DataDir);
        Assert.Empty(Prefs.All());
        // A notice is left only when the copy was used; a fresh start is told in the log alone.
        Assert.Null(Prefs.TakeNotice());
        Assert.Contains(Log.Recent, l => l.text.EndsWith("the last good copy (prefs.json.bak) is not a preferences file (the file is not a JSON object) too, so the game starts with fresh preferences"));
    }

    [Fact]
    public void AFileChangedBehindTheGameIsNotKeptAsTheGoodCopy()
    {
        Prefs.SetInt("CurrentMission", 1);
        Prefs.Commit();
        Prefs.SetInt("CurrentMission", 2);
        Prefs.Commit();
        // Written by something else while the game runs: it may be anything, so it does not become the copy.
        File.WriteAllText(PrefsFile, "garbage that happens to be the last thing written");
        Prefs.SetInt("CurrentMission", 3);
        Assert.True(Prefs.Commit());
        // An ordinary commit would have moved 2 into the copy. As the file no longer holds what
        // was last written, the older 1 stays, and the new file is made from the values in memory.
        Assert.Equal(1, Mission(PrefsFile + ".bak"));
        Assert.Equal(3, Mission(PrefsFile));
    }

    [Fact]
    public void APrefsFileThatIsALinkIsReadAndWrittenThroughIt()
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(DataDir, "synced")).FullName;
        var target = Path.Combine(elsewhere, "my-small-city-prefs.json");
        // Longer than the link's own text, which is what a link's length is.
        File.WriteAllText(target, """{"int": {"CurrentMission": 3}, "string": {"CurrentScene": "LevelTwo"}}""" + new string(' ', 300));
        // The link's path is relative, so it is resolved from the folder that holds the link, not
        // from the working directory.
        File.CreateSymbolicLink(PrefsFile, "synced/my-small-city-prefs.json");
        Prefs.Open(DataDir);
        Assert.Equal(3, Prefs.GetInt("CurrentMission"));
        Assert.Equal("LevelTwo", Prefs.GetString("CurrentScene"));
        Prefs.SetInt("CurrentMission", 4);
        Assert.True(Prefs.Commit());
        // Moving a temporary file over the link would turn it into a plain file and leave the real
        // target at 3. The backup, in contrast, is placed beside the link.
        Assert.NotNull(new FileInfo(PrefsFile).LinkTarget);
        Assert.Equal(4, Mission(target));
        Assert.Equal(3, Mission(PrefsFile + ".bak"));
        Assert.Empty(Directory.GetFiles(DataDir, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// Reads the file itself, bypassing Prefs, so the checks see what is on disk. It throws when
    /// the JSON is broken or the key is missing, which fails the test.
    /// </summary>
    static int Mission(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.GetProperty("int").GetProperty("CurrentMission").GetInt32();
    }
}
