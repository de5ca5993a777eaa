using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>
/// The saved progress as a quit, a kill or a hand edit leaves it: each level opens at a step of its
/// own whatever mission number is stored, and leaving a level saves the next one whole, so Continue
/// never opens an older level than the one the player reached.
/// </summary>
public class SavedProgressTests : EngineTest
{
    // level, a stored mission number that is none of its steps, the label of its log line
    [Theory]
    [InlineData(Scenes.City, 0, "city")]
    [InlineData(Scenes.City, 6, "city")]
    [InlineData(Scenes.LevelTwo, 0, "level-two")]
    [InlineData(Scenes.LevelTwo, 5, "level-two")]
    [InlineData(Scenes.LevelTwo, -1, "level-two")]
    [InlineData(Scenes.LevelThree, 0, "level-three")]
    [InlineData(Scenes.LevelThree, 5, "level-three")]
    public void AMissionNumberThatIsNoStepOfTheLevelStartsItsFirstStep(string level, int stored, string label)
    {
        Prefs.SetInt(PrefKeys.CurrentMission, stored);
        Prefs.SetString(PrefKeys.CurrentScene, level);
        Prefs.Commit();
        LoadGameScene(level);
        Frames(10);
        Assert.Equal(1, _DataManager.instance!.currentMission);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentMission));
        Assert.Single(Log.Recent, l => l.text == $"No {label} mission saved ({stored}): starting at mission 1");
        // The first step is running: the city types its objective; levels two and three open their reward panel first.
        var flow = Engine.FindFirst<LevelFlow>()!;
        if (level == Scenes.City) Assert.False(string.IsNullOrEmpty(flow.ObjectiveText!.text));
        else Assert.True(Pause.IsHeld(PauseReason.RewardPanel));
    }

    // the finished level and the mission number at which it is complete, the level it hands over to
    [Theory]
    [InlineData(Scenes.City, 5, Scenes.LevelTwo)]
    [InlineData(Scenes.LevelTwo, 4, Scenes.LevelThree)]
    public void AQuitOnTheLoadingScreenAfterALevelContinuesAtTheNextLevel(string finished, int done, string next)
    {
        Prefs.SetInt(PrefKeys.IsContinueStory, 1);
        Prefs.SetInt(PrefKeys.CurrentMission, done);
        Prefs.SetString(PrefKeys.CurrentScene, finished);
        Prefs.Commit();
        LoadGameScene(finished);
        Frames(5);
        Engine.FindFirst<LevelFlow>()!.PlayLevel(next);
        Frames(1);
        Assert.Equal(Scenes.LoadingScreen, Engine.ActiveScene.Name);

        // The game is gone here: what is on disk is all the next start has.
        ProcessState.Reset();
        Engine.MinimumLoadSeconds = 0;
        DataFolder.Path = DataDir;
        Prefs.Open(DataDir);
        Assert.Equal((next, 1, LevelFlow.GameStateOf(next)),
            (Prefs.GetString(PrefKeys.CurrentScene), Prefs.GetInt(PrefKeys.CurrentMission), Prefs.GetInt(PrefKeys.GameState)));
        LoadGameScene(Scenes.NewStarting);
        Frames(2);
        Assert.True(Engine.FindObject("ContinueButton")!.GetComponent<Button>()!.Tap());
        Frames(3);
        Assert.Equal(next, Engine.ActiveScene.Name);
        Assert.Equal(1, _DataManager.instance!.currentMission);
    }
}
