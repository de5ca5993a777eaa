/*
 * Checks the story's parts first in small fixture scenes and then in the real city. The fixtures
 * wire up conversations, destinations, arrows, waypoints and prompts by hand, so one rule can be
 * tested at a time. The city tests save a mission number, load the level and push it forward by
 * closing a talk or knocking out enemies, then compare saved preferences with what is on screen.
 * Frame counts assume 60 frames a second.
 */
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Tests;

/// <summary>The conversations, the markers and triggers, and the city's mission flow, in fixture scenes and in the real city.</summary>
public class StoryTests : EngineTest
{
    // ---- conversations ----

    Dialogues D = null!;
    _DataManager Record = null!;

    /// <summary>
    /// Builds the smallest screen a conversation needs. The scene name and mission put in the
    /// record decide which conversation Level_Dialogue plays. D and Record are replaced on each
    /// call, so references taken before a second call point into the old scene.
    /// </summary>
    void LoadTalk(string scene, int mission)
    {
        LoadFixture(_ =>
        {
            Record = ShellScenes.Record();
            Record.SceneName = scene;
            Record.currentMission = mission;
            var ui = new SceneObject("UI");
            D = new SceneObject("Dialogues").AddComponent<Dialogues>();
            D.DialogueBg = new SceneObject("Bg", ui);
            D.dialoguePanel = new SceneObject("Panel", D.DialogueBg);
            D.JemmyImage = new SceneObject("Jemmy", ui);
            D.JonasImage = new SceneObject("Jonas", ui);
            D.SmugglerImage = new SceneObject("Smuggler", ui);
            D.dialogue = new SceneObject("Sam", ui).AddComponent<Text>();
            D.OtherDialogue = new SceneObject("Other", ui).AddComponent<Text>();
            D.closeControl = new SceneObject("Close", ui);
        });
        Frames(1);
    }

    /// <summary>
    /// A negative count means the whole text is visible; otherwise the first so many characters
    /// are. With "Hello", 2 gives "He", 0 gives nothing and -1 gives all five letters.
    /// </summary>
    static string Shown(Text t) => t.visibleCharacters < 0 ? t.text : t.text[..t.visibleCharacters];

    [Theory]
    [InlineData(Scenes.City, 1, "Jemmy", 5)]
    [InlineData(Scenes.City, 3, "Smuggler", 5)]
    [InlineData(Scenes.LevelTwo, 1, "Jonas", 7)]
    [InlineData(Scenes.LevelTwo, 3, "Jonas", 7)]
    public void AConversationPlaysItsLinesInTurnUnderItsPortraitAndEndsWithTheLastOfEach(string scene, int mission, string portrait, int lines)
    {
        LoadTalk(scene, mission);
        var c = Dialogues.Find(scene, mission)!;
        Assert.Equal(lines, c.Lines.Length);
        // The checks below recognise a line by its text, so two equal lines would make them
        // meaningless.
        Assert.Equal(lines, c.Lines.Distinct().Count());
        D.Level_Dialogue();
        // Both boxes blank: Sam's holds its single space, the other's first line has not begun to show.
        Assert.Equal("", Shown(D.OtherDialogue!).Trim());
        Assert.Equal(" ", D.dialogue!.text);
        // Comparing the three flags together proves that the right portrait is shown and that the
        // other two are hidden.
        Assert.Equal(new[] { portrait == "Jemmy", portrait == "Jonas", portrait == "Smuggler" },
            new[] { D.JemmyImage!.ActiveSelf, D.JonasImage!.ActiveSelf, D.SmugglerImage!.ActiveSelf });
        Assert.True(D.DialogueBg!.ActiveSelf);
        Frames(2);
        Assert.Equal(c.Lines[0], D.OtherDialogue!.text);   // the other character speaks first
        Assert.Equal(" ", D.dialogue!.text);
        RunUntil(() => D.Playing == null, 60 * 60);
        // The speakers alternate, with the other character on even indexes and Sam on odd ones. Of
        // 5 lines, the other ends on index 4 and Sam on 3; an even count of 6 would give 4 and 5,
        // which the second choice covers.
        Assert.Equal(c.Lines[lines % 2 == 1 ? lines - 1 : lines - 2], Shown(D.OtherDialogue));
        Assert.Equal(c.Lines[lines % 2 == 1 ? lines - 2 : lines - 1], Shown(D.dialogue));
        Assert.True(D.closeControl!.ActiveSelf);
        Assert.True(D.DialogueBg.ActiveSelf);   // closing is the flow's
    }

    [Fact]
    public void LinesAppearAtATenthOfASecondACharacterAndKeepTheirBreaksAndSpaces()
    {
        LoadTalk(Scenes.City, 1);
        D.Level_Dialogue();
        var first = Dialogues.Conversations[0].Lines[0];
        // A tenth of a second is 6 frames, so a line of 20 characters needs 120. The first look
        // comes at 117, when it must be unfinished, and the second at 123, when it must be
        // complete.
        Frames(6 * first.Length - 3);
        Assert.NotEqual(first, Shown(D.OtherDialogue!));
        Frames(6);
        Assert.Equal(first, Shown(D.OtherDialogue!));
        // The spaces at the ends of the pieces are part of the text, and the split needs a
        // carriage return with each line feed, so trimming or converting line ends would fail
        // here.
        var third = Dialogues.Conversations[0].Lines[2];
        Assert.Equal(new[] { "It's not easy, but I've ", "got a lead. It was Johnas. ", " He's the one who took ", "your brother from you." }, third.Split("\r\n"));
    }

    [Fact]
    public void AskingAgainDuringAConversationChangesNothingAndAnUnknownOneShowsNoPanel()
    {
        LoadTalk(Scenes.City, 1);
        D.Level_Dialogue();
        Frames(120);
        var shown = Shown(D.OtherDialogue!);
        D.Level_Dialogue();
        Frames(1);
        // A restart would show less than before, so the old text must still be the beginning, and
        // one frame must have added to it. This hangs on the count of 120, since a character takes
        // six frames.
        Assert.StartsWith(shown, Shown(D.OtherDialogue!));
        Assert.True(Shown(D.OtherDialogue!).Length > shown.Length);

        // The city has no conversation at mission 2. LoadTalk never hides the panel, so the hidden
        // state checked below has to come from Dialogues itself.
        LoadTalk(Scenes.City, 2);
        D.Level_Dialogue();
        Assert.False(D.DialogueBg!.ActiveSelf);
        Assert.Null(D.Playing);
        Assert.Contains(Log.Recent, l => l.text.Contains("No conversation for scene '3DSmallCity' at mission 2"));
    }

    // ---- markers and triggers ----

    [Theory]
    [InlineData(VehicleStatus.Player, false, true)]   // the car's own collider, tagged "Vehicle"
    [InlineData(VehicleStatus.Player, true, true)]    // an untagged collider whose grandparent carries the controller
    [InlineData(VehicleStatus.AI, false, false)]
    [InlineData(VehicleStatus.AI, true, false)]
    [InlineData(VehicleStatus.Empty, false, false)]
    public void OnlyACarThePlayerDrivesReachesTheDestination(VehicleStatus status, bool viaGrandparent, bool reached)
    {
        // Each driver status is tried with up to two builds of the car, because the zone has to
        // recognise a vehicle either by the tag on the collider's object or by a controller higher
        // up in its hierarchy.
        DrivingDestination dest = null!;
        Vehicle car = null!;
        LoadFixture(_ =>
        {
            var zone = new SceneObject("Destination", new Vector3(0, 1, 20));
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true; box.Size = new Vector3(8, 4, 8);
            dest = zone.AddComponent<DrivingDestination>();
            var lane = new SceneObject("Lane", new SceneObject("Traffic"));
            car = VehicleModels.Place(VehicleModels.Car(Color.White), new Vector3(0, 0, 0), 0, lane);
            car.Object.Tag = viaGrandparent ? "Untagged" : DrivingDestination.VehicleTag;
            // In the grandparent case the car's own colliders are switched off, so the sensor
            // added below is the one that can touch the zone.
            foreach (var c in car.Object.GetComponentsInChildren<Collider>()) c.Enabled = !viaGrandparent;
            if (viaGrandparent)
            {
                // Sensor sits under Frame and Frame under the car, which puts the controller two
                // levels above the collider.
                var sensor = new SceneObject("Sensor", new SceneObject("Frame", car.Object));
                sensor.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            }
        });
        car.status = status;
        Frames(2);
        // The car starts 20 m from the centre of the zone, which spans z 16 to 24. This check
        // proves that the flag is not set before the car gets there.
        Assert.False(dest.DestinationReached);
        // The body is put straight into the middle of the zone, so the result depends on the
        // status and not on driving there.
        car.GetComponent<PhysicsBody>()!.MoveTo(new Vector3(0, 1, 20));
        Frames(5);
        Assert.Equal(reached, dest.DestinationReached);
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 90f)]
    [InlineData(3, 180f)]
    public void TheArrowTurnsTowardTheMissionsTargetAboutTheVerticalOnly(int mission, float heading)
    {
        ObjectiveIndicator arrow = null!;
        LoadFixture(_ =>
        {
            var record = ShellScenes.Record();
            record.currentMission = mission;
            arrow = new SceneObject("Arrow", new Vector3(0, 2, 0)).AddComponent<ObjectiveIndicator>();
            // Fast enough for the turn to be finished within the three frames below.
            arrow.rotationSpeed = 1000;
            // Missions count from 1 and the array from 0, so mission 2 takes the second target.
            // That one lies due east but 48 m above the arrow, which must not tilt it.
            arrow.target = new Transform?[]
            {
                new SceneObject("North", new Vector3(0, 2, 30)).Transform,
                new SceneObject("EastHigh", new Vector3(30, 50, 0)).Transform,
                new SceneObject("SouthLow", new Vector3(0, -40, -30)).Transform,
            };
        });
        Frames(3);
        var f = arrow.Transform.Forward;
        // Measures the heading from +Z toward +X, so a forward of (1, 0, 0) gives 90.
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        // The signed difference wraps round the circle, so a heading of 180 matches a measured
        // -180.
        Assert.Equal(0, MathF.Abs(MathX.DeltaAngle(heading, yaw)), 1);
        Assert.Equal(-MathF.Sin(10f * MathF.PI / 180f), f.Y, 3);   // nose 10° down whatever the target's height
    }

    [Theory]
    [InlineData(new[] { "obj1" }, new[] { false, true, false, false })]
    [InlineData(new[] { "obj1", "obj2", "obj3" }, new[] { false, false, false, true })]
    [InlineData(new[] { "obj1", "obj2", "obj3", "obj4" }, new[] { false, false, false, false })]
    [InlineData(new[] { "obj2" }, new[] { true, false, true, false })]
    public void WaypointsShowTheNextMarkerAndHideTheCurrent(string[] touched, bool[] shown)
    {
        // The first marker is shown without a touch. Touching "obj1" hides M0 and shows M1, and
        // "obj2" hides M1 and shows M2. That is why touching "obj2" alone leaves both M0 and M2
        // visible, and why the fourth touch just hides M3.
        SceneObject[] marks = null!;
        SceneObject walker = null!;
        LoadFixture(_ =>
        {
            marks = Enumerable.Range(0, 4).Select(i => { var m = new SceneObject("M" + i); m.Hide(); return m; }).ToArray();
            walker = new SceneObject("Walker", new Vector3(0, 0, -50));
            walker.AddComponent<SphereCollider>().Radius = 0.3f;
            // Without gravity the walker stays where the test puts him, as there is no ground
            // here.
            walker.AddComponent<PhysicsBody>().UseGravity = false;
            walker.AddComponent<targetpointer>().Level1endpoints = marks;
            for (int i = 1; i <= 4; i++)
            {
                var t = new SceneObject("T" + i, new Vector3(i * 10, 0, 0)) { Tag = "obj" + i };
                // The zones are 2 m wide and 10 m apart, so the walker, 0.3 m in radius, touches
                // one at a time.
                var b = t.AddComponent<BoxCollider>(); b.IsTrigger = true; b.Size = new Vector3(2, 2, 2);
            }
        });
        foreach (var tag in touched)
        {
            // The digit after "obj" gives the place: "obj2" becomes x 20, where T2 stands.
            walker.Transform.Position = new Vector3(int.Parse(tag[3..]) * 10, 0, 0);
            Frames(3);
            // Stepping well away between touches makes the next one a fresh entry.
            walker.Transform.Position = new Vector3(0, 0, -50);
            Frames(3);
        }
        Assert.Equal(shown, marks.Select(m => m.ActiveSelf));
    }

    [Fact]
    public void TheTalkPromptNamesTheCharacterAndLeavesTheOtherPromptAsItWas()
    {
        TalkToNPC talk = null!;
        SceneObject jemmy = null!;
        LoadFixture(_ =>
        {
            var sam = new SceneObject("Player");
            sam.AddComponent<PlayerInteract>();
            jemmy = new SceneObject("Jemmy", new Vector3(1, 0, 0)) { Tag = Interactable.TalkTag };
            jemmy.AddComponent<SphereCollider>().Radius = 0.3f;
            jemmy.AddComponent<Interactable>().item = new Item { name = "Jemmy" };
            talk = new SceneObject("Talk").AddComponent<TalkToNPC>();
            // The first prompt starts hidden and the second shown. If the second is still visible
            // beside Jemmy, it was left alone; once he is out of reach both must be hidden.
            talk.TalkToNpc = new SceneObject("P1"); talk.TalkToNpc.Hide();
            talk.TalkToNPC2 = new SceneObject("P2");
            talk.NPCText = talk.TalkToNpc.AddComponent<Text>();
            talk.NPCText2 = talk.TalkToNPC2.AddComponent<Text>();
        });
        Frames(1);
        Assert.True(talk.TalkToNpc!.ActiveSelf);
        Assert.Equal("Talk to Jemmy", talk.NPCText!.text);
        Assert.True(talk.TalkToNPC2!.ActiveSelf);
        // Takes Jemmy out of reach without moving him.
        jemmy.GetComponent<Collider>()!.Enabled = false;
        Frames(1);
        Assert.False(talk.TalkToNpc.ActiveSelf);
        Assert.False(talk.TalkToNPC2.ActiveSelf);
    }

    // ---- the city's flow ----

    static LevelManagerScript Flow => LevelManagerScript.instance!;

    /// <summary>
    /// The mission has to be saved before the scene loads, because the level sets itself up from it
    /// on starting.
    /// </summary>
    void EnterCity(int mission)
    {
        Prefs.SetInt(PrefKeys.CurrentMission, mission);
        Prefs.Commit();
        LoadGameScene(Scenes.City);
        Frames(2);
    }

    [Fact]
    public void ANewStorySavesTheCitysNameFirstThenShowsJemmyAndTheObjective()
    {
        EnterCity(1);
        Assert.Equal(Scenes.City, Prefs.GetString(PrefKeys.CurrentScene, ""));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.GameState, 0));
        Assert.True(Flow.Jemmy!.ActiveSelf);
        Assert.True(Flow.dialoguePanel!.ActiveSelf);
        Frames(60 * 2);
        Assert.Equal(LevelManagerScript.Objective1, Flow.ObjectiveText!.text);
        var lines = File.ReadAllLines(Path.Combine(DataDir, "analytics.jsonl"));
        // The records are matched as raw text, so the order of the fields and the spelling both
        // count.
        Assert.Contains(lines, l => l.Contains("\"Secene02\",\"Level1\",\"In Progress\""));
        Assert.Contains(lines, l => l.Contains("\"level\":4,\"Scene\":\"Scence1\""));
    }

    [Fact]
    public void TheConversationCompletesItsStepOnceWhenClosedAndNotBeforeItEnds()
    {
        EnterCity(1);
        Flow.CloseConversation();             // Enter before the conversation has even started
        Assert.Equal(1, _DataManager.instance!.currentMission);
        Dialogues.instance!.Level_Dialogue();
        RunUntil(() => Flow.ConversationEnded, 60 * 60);
        Assert.False(Flow.Jemmy!.GetComponent<Collider>()!.Enabled);
        // Closing twice within one frame must complete the step once: the mission goes from 1 to
        // 2, not to 3.
        Flow.CloseConversation();
        Flow.CloseConversation();
        Frames(1);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        Assert.False(Flow.DialogueBg!.ActiveSelf);
        Assert.False(Live.Is(Flow.TalkToNpc));
        Assert.True(Flow.BoxerEnemy!.ActiveSelf);
        Assert.True(Flow.MiniMapRed!.ActiveSelf);
    }

    [Fact]
    public void TheFirstBoxerDownCompletesTheFightInThatFrame()
    {
        EnterCity(2);
        Assert.Equal("Kills: 0/1", Flow.KillCount!.text);
        Assert.True(Flow.KillCount.Enabled);
        // One blow far above what he can take; the next frame alone must count the kill, save
        // mission 3 and let the smuggler be talked to.
        Engine.FindObject("Boxer1")!.GetComponent<Health>()!.TakeDamage(1000);
        Frames(1);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        Assert.False(Flow.KillCount.Enabled);
        Assert.True(Flow.Smuggler!.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void TheThirdArmedManDownCompletesTheLevelTheWinSoundThenThePanelOnceAndTimeStops()
    {
        EnterCity(4);
        Assert.True(Flow.ShotGun1!.ActiveSelf && Flow.ShotGun2!.ActiveSelf);
        // Two of the three go down first, to show that the count rises without completing the
        // level.
        for (int i = 1; i <= 2; i++) Engine.FindObject("ShotGunEnemy" + i)!.GetComponent<Health>()!.TakeDamage(1000);
        Frames(1);
        Assert.Equal("Kills: 2/3", Flow.KillCount!.text);
        Engine.FindObject("ShotGunEnemy3")!.GetComponent<Health>()!.TakeDamage(1000);
        Frames(1);
        Assert.Equal(5, Prefs.GetInt(PrefKeys.CurrentMission, 0));
        Assert.False(Flow.LevelCompletedUI!.ActiveSelf);
        // The panel is still hidden 111 frames after the last man falls and visible at 131, so it
        // comes about two seconds after the win.
        Frames(110);
        Assert.False(Flow.LevelCompletedUI.ActiveSelf);
        Frames(20);
        Assert.True(Flow.LevelCompletedUI.ActiveSelf);
        Assert.Equal(0f, GameTime.Scale);
        // Runs on with time stopped, to show that the completion is not logged again while the
        // panel stays up.
        Frames(200);
        Assert.Single(Log.Recent, l => l.text == "Mission: 5");
    }

    [Fact]
    public void ReturningAtMissionFiveShowsThePanelAgainAndItsControlLeadsToLevelTwo()
    {
        EnterCity(5);
        // Coming back at mission 5 has the panel up within the same 130 frames or so as after a
        // fresh win.
        Frames(130);
        Assert.True(Flow.LevelCompletedUI!.ActiveSelf);
        // The level's interstitial covers the panel; the player meets the panel's control once it closes.
        Assert.True(Engine.FindObject("AdClose")!.GetComponent<Button>()!.Tap());
        Frames(1);
        // Checked without running another frame: the call itself must restart time, name the scene
        // to load and save the new level at mission 1.
        Flow.PlayLevel(Scenes.LevelTwo);
        Assert.Equal(1f, GameTime.Scale);
        Assert.Equal(Scenes.LevelTwo, LoadingBar.SceneName);
        Assert.Equal(Scenes.LevelTwo, Prefs.GetString(PrefKeys.CurrentScene, ""));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentMission, 0));
    }

    [Fact]
    public void EPressedBesideJemmyTalksAndNeverTakesHim()
    {
        EnterCity(1);
        var sam = Engine.FindObject("Player")!;
        // Puts Sam 1.3 m from Jemmy, near enough for the key to reach him.
        sam.Transform.Position = Flow.Jemmy!.Transform.Position + new Vector3(-0.5f, 0, -1.2f);
        Frames(3);
        Input.Injected.KeyPress(Key.E);
        Frames(2);
        // The same key could pick something up, so Jemmy must still exist and the inventory must
        // be empty while the conversation plays.
        Assert.True(Live.Is(Flow.Jemmy));
        Assert.Empty(Inventory.Instance!.items);
        Assert.NotNull(Dialogues.instance!.Playing);
    }
}
