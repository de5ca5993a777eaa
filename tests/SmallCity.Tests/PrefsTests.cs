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
        Assert.Equal(0f, Prefs.GetFloat("Volume"));
        Assert.Equal(1, Prefs.GetInt("Volume"));
    }

    [Fact]
    public void ACommitWritesOnlyWhenSomethingChanged()
    {
        Assert.False(Prefs.Commit());
        Prefs.SetInt("a", 1);
        Assert.True(Prefs.Commit());
        Prefs.SetInt("a", 1);          // same value: no change
        Assert.False(Prefs.Commit());
        Prefs.SetInt("a", 2);
        Assert.True(Prefs.Commit());
        Assert.Equal(2, Prefs.Writes);
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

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
        Assert.True(Prefs.Commit());
        Prefs.Open(DataDir);
        Assert.Equal(2, Prefs.GetInt("a"));
    }
}
