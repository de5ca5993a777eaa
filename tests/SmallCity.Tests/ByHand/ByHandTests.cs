using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using Xunit.Abstractions;

namespace SmallCity.Tests;

/// <summary>
/// The levels played through by hand: a player at the keyboard and mouse, from the splash, with
/// nothing but input. What each run took (time, Sam's health after each fight, where he got stuck)
/// is printed, and the input it gave is kept as a play script beside the test's data.
/// </summary>
public class ByHandTests(ITestOutputHelper output) : EngineTest
{
    HandPlayer Start()
    {
        Runner.Start(new RunOptions { Headless = true, DataDir = DataDir, Seed = 24 }, GameContent.FirstScene);
        Engine.MinimumLoadSeconds = 0;
        return new HandPlayer();
    }

    void Report(HandPlayer p, string name, List<string> figures)
    {
        foreach (var f in figures) output.WriteLine(f);
        foreach (var n in p.Notes) output.WriteLine(n);
        File.WriteAllText(Path.Combine(DataDir, name + ".txt"), p.Script.ToString());
        output.WriteLine($"{name}: {p.Seconds:0} s of play, input in {Path.Combine(DataDir, name + ".txt")}");
    }

    static int Mission => Prefs.GetInt(PrefKeys.CurrentMission, 0);
    static float Health => HandPlayer.Sam?.GetComponent<Platform.AI.Health>()?.currentHealth ?? 0;
    static Vector3 At(string name) => Engine.FindObject(name)?.Transform.Position ?? throw new HandPlayerStuck($"no {name} to be seen");

    [Fact]
    public void TheCityFromANewStoryIntoLevelTwo()
    {
        var p = Start();
        var figures = new List<string>();
        try
        {
            p.Until(() => HandPlayer.Shows("NewStoryButton"), 10, "the start screen");
            p.Wait(0.5f);
            Assert.True(p.Click("NewStoryButton"));
            p.Until(() => HandPlayer.Shows("TapToAnswer"), 15, "the phone call");
            p.Wait(0.5f);
            p.Click("TapToAnswer");
            p.Until(() => Engine.ActiveScene.Name == Scenes.City && HandPlayer.Sam != null, 60, "the city", () =>
            {
                if (p.Frames % 45 == 0) p.Click("TapToContinue");
            });
            p.Wait(1.5f);
            double start = p.Seconds;

            // Jemmy, by the diner: round the fountain, where the arrow and the beacons lead.
            p.FollowTheWay(() => At("Jemmy"), 2.2f, 90, "the walk to Jemmy");
            p.Until(() => p.TurnToward(At("Jemmy")) < 10f, 3, "facing Jemmy");
            p.Press(Key.E);
            p.ReadConversation(60, "Jemmy's talk");
            Assert.Equal(2, Mission);

            // The bare-hand fight.
            p.BoxUntil(() => Mission >= 3, 120, "the bare-hand fight");
            figures.Add($"city: bare-hand fight won with {Health:0} health at {p.Seconds - start:0} s");
            Assert.True(Health > 0);

            // The smuggler in the warehouse yard, the way the arrow leads: out of the square and along the street.
            p.Wait(1f);
            p.FollowTheWay(() => At("Smuggler"), 2.2f, 150, "the walk to the smuggler");
            p.Until(() => p.TurnToward(At("Smuggler")) < 10f, 3, "facing the smuggler");
            p.Press(Key.E);
            p.ReadConversation(60, "the smuggler's talk");
            Assert.Equal(4, Mission);
            // The guns float by him: walking into each takes it.
            while (Engine.FindWithTag(WeaponWalkOver.PickUpTag) is { } gun)
            {
                var at = gun.Transform.Position;
                p.Until(() => !Live.Is(gun) || !gun.ActiveInHierarchy, 30, "walking into the " + gun.Name.ToLowerInvariant(), () =>
                {
                    p.TurnToward(at);
                    p.Down(Key.W);
                });
                p.Up(Key.W);
            }
            p.Until(() => HandPlayer.Sam?.GetWeapon(0) != null, 3, "the rifle in hand");

            // The armed fight, with the rifle.
            p.Press(Key.Digit1);
            p.Wait(0.8f);
            p.ShootUntil(() => Mission >= 5, 12f, 180, "the armed fight");
            figures.Add($"city: armed fight won with {Health:0} health at {p.Seconds - start:0} s");

            p.Until(() => HandPlayer.Shows("LevelCompletedUI"), 10, "the level-complete panel");
            p.Wait(1f);
            p.Until(() => Engine.ActiveScene.Name == Scenes.LevelTwo, 30, "level two", () =>
            {
                if (p.Frames % 30 != 0) return;
                if (!p.Click("AdClose")) p.Press(Key.Enter);
            });
            figures.Add($"city: the level took {p.Seconds - start:0} s from its first frame to level two");
        }
        finally
        {
            p.ReleaseAll();
            Report(p, "city", figures);
            Runner.Finish(new RunOptions());
        }
        Assert.Equal(Scenes.LevelTwo, Engine.ActiveScene.Name);
    }

    /// <summary>A save at the first step of a level, as the game leaves one, and the splash.</summary>
    HandPlayer Continue(int gameState, string scene)
    {
        Prefs.Open(DataDir);
        Prefs.SetInt(PrefKeys.GameState, gameState);
        Prefs.SetInt(PrefKeys.CurrentMission, 1);
        Prefs.SetInt(PrefKeys.IsContinueStory, 1);
        Prefs.SetString(PrefKeys.CurrentScene, scene);
        Prefs.Commit();
        var p = Start();
        p.Until(() => HandPlayer.Shows("ContinueButton"), 10, "the start screen");
        p.Wait(0.5f);
        Assert.True(p.Click("ContinueButton"));
        p.Until(() => Engine.ActiveScene.Name == scene && HandPlayer.Sam != null, 30, scene);
        p.Wait(1f);
        return p;
    }

    [Fact]
    public void LevelTwoFromItsFirstStepIntoLevelThree()
    {
        var p = Continue(2, Scenes.LevelTwo);
        var figures = new List<string>();
        double start = p.Seconds;
        try
        {
            p.Until(() => !HandPlayer.Shows("RewardContinueButton"), 10, "the reward panel", () => { if (p.Frames % 40 == 0) p.Press(Key.Enter); });

            // The red car, and the drive to Jonas' place.
            p.WalkTo(() => At("RedCar"), 2.6f, 60, "the walk to the red car");
            p.GetIn("getting into the red car");
            p.DriveTo(() => DrivingDestination.instance!.Transform.Position, 6f, 150, "the drive to Jonas' place");
            figures.Add($"level two: the drive done at {p.Seconds - start:0} s");
            p.GetOut("getting out by Jonas");
            p.WalkTo(() => At("Jonas"), 2.2f, 40, "the walk to Jonas");
            p.Until(() => p.TurnToward(At("Jonas")) < 10f, 3, "facing Jonas");
            p.Press(Key.E);
            p.ReadConversation(60, "Jonas' talk");
            Assert.Equal(2, Mission);

            // The sword fight.
            p.Press(Key.Digit1);
            p.Wait(0.8f);
            p.BoxUntil(() => Mission >= 3, 180, "the sword fight");
            figures.Add($"level two: sword fight won with {Health:0} health at {p.Seconds - start:0} s");

            // The chase: after Johnas, and cut him down.
            p.Wait(0.5f);
            // A player who loses him when the clock runs out watches the revive and runs on, as often as
            // it takes; the game itself plays the same every run.
            p.ChaseUntil(() => At("Johnas"), () => HandPlayer.Shows("CloseDialogueButton"), 400, "the chase");
            figures.Add($"level two: Johnas caught with {Health:0} health at {p.Seconds - start:0} s{(p.Notes.Any(n => n.Contains("revived")) ? ", after a revive" : "")}");
            p.ReadConversation(60, "Johnas' talk");

            p.Until(() => Engine.ActiveScene.Name == Scenes.LevelThree, 40, "level three", () =>
            {
                if (p.Frames % 30 != 0) return;
                if (!p.Click("AdClose")) p.Press(Key.Enter);
            });
            figures.Add($"level two: the level took {p.Seconds - start:0} s from Continue to level three");
        }
        finally
        {
            p.ReleaseAll();
            Report(p, "level-two", figures);
            Runner.Finish(new RunOptions());
        }
        Assert.Equal(Scenes.LevelThree, Engine.ActiveScene.Name);
    }

    [Fact]
    public void LevelThreeFromItsFirstStepToTheStartScreen()
    {
        var p = Continue(3, Scenes.LevelThree);
        var figures = new List<string>();
        double start = p.Seconds;
        try
        {
            p.Until(() => !HandPlayer.Shows("RewardContinueButton"), 10, "the reward panel", () => { if (p.Frames % 40 == 0) p.Press(Key.Enter); });

            // The weapons behind the containers, the way the arrow and the beacons lead: walked into, one after the other.
            while (Engine.FindWithTag(WeaponWalkOver.PickUpTag) is { } gun)
                p.FollowTheWay(() => Live.Is(gun) && gun.ActiveInHierarchy ? gun.Transform.Position : HandPlayer.SamAt, 0.3f, 90, "the walk to the " + gun.Name.ToLowerInvariant());
            Assert.Equal(2, Mission);

            // The car at the kerb (the beacon at its door), back out of the yard the way the beacons lead, and the drive to the yards.
            var door = Engine.FindObject("Endpoint7")!.Transform.Position;
            var car = Platform.Vehicles.Vehicle.All.MinBy(v => HandPlayer.Flat(v.Transform.Position, door))!;
            p.FollowTheWay(() => car.Transform.Position, 2.6f, 90, "the walk to the car");
            p.GetIn("getting into the car");
            p.DriveTo(() => DrivingDestination.instance!.Transform.Position, 6f, 150, "the drive to the yards");
            figures.Add($"level three: the drive done at {p.Seconds - start:0} s");
            p.Until(() => Mission >= 3, 10, "the arrival");
            p.GetOut("getting out at the yards");

            // The boss among his guards, and the waves: the rifle, and the pistol when the rifle is empty.
            p.Press(Key.Digit1);
            p.Wait(0.8f);
            p.ShootUntil(() => Mission >= 4, 16f, 240, "the fight in the yards");
            figures.Add($"level three: the fight won with {Health:0} health at {p.Seconds - start:0} s");

            p.Until(() => Engine.ActiveScene.Name == Scenes.NewStarting, 40, "the start screen", () =>
            {
                if (p.Frames % 30 != 0) return;
                if (!p.Click("AdClose")) p.Press(Key.Enter);
            });
            figures.Add($"level three: the level took {p.Seconds - start:0} s from Continue to the start screen");
        }
        finally
        {
            p.ReleaseAll();
            Report(p, "level-three", figures);
            Runner.Finish(new RunOptions());
        }
        Assert.Equal(Scenes.NewStarting, Engine.ActiveScene.Name);
    }

    [Fact]
    public void TheGazeShooterFromTheStartScreenToThreeKillsAndHome()
    {
        var p = Start();
        var figures = new List<string>();
        try
        {
            p.Until(() => HandPlayer.Shows("VRButton"), 10, "the start screen");
            p.Wait(0.5f);
            Assert.True(p.Click("VRButton"));
            p.Until(() => Engine.ActiveScene.Name == Scenes.HelloCardboard && HandPlayer.Shows("StartGameButton"), 30, "the headset view");
            double start = p.Seconds;
            p.Wait(0.5f);

            // The gaze held on START starts the game; then the eyes go to the rifle ahead, which he walks into.
            p.Until(() => !HandPlayer.Shows("StartGameButton"), 10, "START", () => p.LookAt(At("StartGameButton")));
            var ahead = Camera.Main!.Transform.Forward with { Y = 0 };
            p.Until(() => WeaponPickupVR.WeaponHeld, 30, "the rifle", () => p.LookAt(Camera.Main!.Transform.Position + Vector3.Normalize(ahead) * 20f));
            // STOP / WALK travels with him: a look at it, and he stands.
            p.Until(() => PlayerMove.idle, 10, "STOP", () => p.LookAt(At("StopAndRun")));

            // The gaze on a man fires at him: the nearest, one after another.
            p.Until(() => PlayerMove.killCount >= 3, 120, "three kills", () =>
            {
                var e = HandPlayer.Enemies().OrderBy(x => Vector3.Distance(x.Transform.Position, Camera.Main!.Transform.Position)).FirstOrDefault();
                if (e != null) p.LookAt(e.Transform.Position + new Vector3(0, 1.2f, 0));
            });
            figures.Add($"vr: three down at {p.Seconds - start:0} s");

            // Eyes down on the grass until he is shot down, then HOME on the game-over panel.
            p.Until(() => HandPlayer.Shows("HomeButton"), 120, "the game-over panel", () => p.LookAt(Camera.Main!.Transform.Position + new Vector3(0, -5f, 1f)));
            p.Wait(0.5f);
            p.Until(() => Engine.ActiveScene.Name == Scenes.NewStarting, 20, "home", () =>
            {
                if (HandPlayer.Shows("HomeButton")) p.LookAt(At("HomeButton"));
            });
            figures.Add($"vr: home at {p.Seconds - start:0} s with {PlayerMove.killCount} kills");
        }
        finally
        {
            p.ReleaseAll();
            Report(p, "vr", figures);
            Runner.Finish(new RunOptions());
        }
        Assert.Equal(Scenes.NewStarting, Engine.ActiveScene.Name);
    }
}
