/*
 * Exercises the shell around the game: the saved player record, the splash, loading and opening
 * screens, the static state that outlives a scene, and the stored sound volume. Tests inherit
 * their helpers from EngineTest: LoadFixture fills a scene from a callback, LoadGameScene opens a
 * scene of the game, and Frames steps the engine. Much of what is checked sits in statics such as
 * Prefs, SoundManager.dialogueNumber and LoadingBar.SceneName, so a test sets those before it
 * loads the scene that reads them. A requested scene change shows only after further frames, so
 * tests step the engine before asserting the active scene.
 */
using System.Numerics;
using SmallCity.Game;
using SmallCity.Platform;

namespace SmallCity.Tests;

public class ProgressRecordTests : EngineTest
{
    /// <summary>
    /// Returns the component so that a test can go on to rename its object. The player is a
    /// separate object, linked only through playerTransform.
    /// </summary>
    static _DataManager Record(int mission, Vector3 position)
    {
        var o = new SceneObject("Player");
        o.Transform.Position = position;
        var d = new SceneObject("Data").AddComponent<_DataManager>();
        d.playerTransform = o.Transform;
        d.currentMission = mission;
        return d;
    }

    [Fact]
    public void AFreshInstallationReadsEveryEntryAsAbsent()
    {
        // Mission 5 and position (9, 9, 9) differ from what an absent entry gives, so the zeros
        // asserted below can only come from the load.
        LoadFixture(_ => Record(5, new Vector3(9, 9, 9)));
        var d = _DataManager.instance!;
        d.LoadPlayerData();
        Assert.Equal(0, d.currentMission);
        Assert.Equal("", d.SceneName);
        Assert.Equal(0.8f, d.GameVolume);   // the menu's first volume, not silence
        Assert.Equal(Vector3.Zero, d.playerTransform!.Position);
    }

    /// <summary>
    /// What decides is the mission in memory before the load, not the stored one. The stored
    /// mission is 3 in each case, yet only a record holding 1 keeps its player at (1, 2, 3); 0, 2
    /// and -3 send it to (4, 5, 6). LoadPlayerData must therefore test the old mission before
    /// overwriting it.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(-3, true)]
    public void LoadMovesThePlayerUnlessTheRecordHoldsMissionOne(int missionBefore, bool moves)
    {
        Prefs.SetFloat("PlayerPosX", 4); Prefs.SetFloat("PlayerPosY", 5); Prefs.SetFloat("PlayerPosZ", 6);
        Prefs.SetInt("CurrentMission", 3);
        LoadFixture(_ => Record(missionBefore, new Vector3(1, 2, 3)));
        var d = _DataManager.instance!;
        d.LoadPlayerData();
        Assert.Equal(moves ? new Vector3(4, 5, 6) : new Vector3(1, 2, 3), d.playerTransform!.Position);
        Assert.Equal(3, d.currentMission);
    }

    [Fact]
    public void SaveThenLoadChangesNothingAndReachesTheDisk()
    {
        // Mission 2 matters: with mission 1 the load would leave the player where it stands, and
        // the position check would say nothing about the stored coordinates. The fractions used
        // are exact in binary, so plain equality holds.
        LoadFixture(_ => Record(2, new Vector3(1.5f, 0, -7)));
        var d = _DataManager.instance!;
        d.SceneName = "LevelTwo";
        d.GameVolume = 0.75f;
        d.SavePlayerData();
        d.LoadPlayerData();
        Assert.Equal((2, "LevelTwo", 0.75f), (d.currentMission, d.SceneName, d.GameVolume));
        Assert.Equal(new Vector3(1.5f, 0, -7), d.playerTransform!.Position);
        // Opening the store again makes the next two reads come from what SavePlayerData wrote
        // out, not from values still held in memory.
        Prefs.Open(DataDir);
        Assert.Equal(2, Prefs.GetInt("CurrentMission"));
        Assert.Equal(-7f, Prefs.GetFloat("PlayerPosZ"));
    }

    [Fact]
    public void TheFirstRecordOfEachSceneIsRegistered()
    {
        LoadFixture(_ => { Record(1, Vector3.Zero).Object.Name = "first"; Record(1, Vector3.Zero).Object.Name = "second"; });
        Assert.Equal("first", _DataManager.instance!.Object.Name);
        // Loading another scene has to release the earlier registration; if the static still held
        // "first", the new record could not take its place.
        LoadFixture(_ => Record(1, Vector3.Zero).Object.Name = "next", "Fixture2");
        Assert.Equal("next", _DataManager.instance!.Object.Name);
        // the second record of a scene is left alone, not removed
        Assert.Single(Engine.FindAll<_DataManager>());
    }
}

public class LoadingScreenTests : EngineTest
{
    [Fact]
    public void TheSplashFillsToExactlyOneThenOpensTheStartScreen()
    {
        LoadGameScene(Scenes.Splash);
        // The slider is fetched while the splash is active and kept, because its final value is
        // read after the scene has gone.
        var slider = Engine.FindFirst<NextScreen>()!.slider!;
        var values = new List<float>();
        while (Engine.ActiveScene.Name == Scenes.Splash)
        {
            values.Add(slider.value);
            Frames(1);
            // Bounds the loop, so a splash that never leaves fails the test instead of hanging it.
            Assert.True(values.Count < 120);
        }
        Assert.Equal(Scenes.NewStarting, Engine.ActiveScene.Name);
        Assert.Equal(1f, slider.value);
        Assert.InRange(values.Count, 59, 62);   // about one second of frames
    }

    /// <summary>One go-on of the kind a player tries: a click anywhere, Space or Enter.</summary>
    static void GoOn(string how)
    {
        switch (how)
        {
            case "click":
                Input.Injected.MoveMouse(new System.Numerics.Vector2(300, 260));   // well away from any button
                Input.Injected.MouseClick(MouseButton.Left);
                break;
            case "Space": Input.Injected.KeyPress(Key.Space); break;
            case "Enter": Input.Injected.KeyPress(Key.Enter); break;
        }
        // Callers assert straight after this returns, so the frames here must cover both reading
        // the injected input and the page or scene change it causes.
        Frames(2);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("Space")]
    [InlineData("Enter")]
    public void TheSplashAndTheOpeningPagesGoOnAtATapAnywhereOrAKey(string how)
    {
        LoadGameScene(Scenes.Splash);
        Frames(5);
        GoOn(how);
        Assert.Equal(Scenes.NewStarting, Engine.ActiveScene.Name);

        // The page counter is static and outlives scenes. Left at the number of pages, it would
        // make answering skip straight to the city.
        SoundManager.dialogueNumber = 0;
        LoadGameScene(Scenes.OpeningScene01);
        Frames(2);
        var pages = Engine.FindFirst<SoundManager>()!.openingScenceDialogues;
        GoOn(how);   // answers the phone: the first page
        Assert.True(pages[0].ActiveSelf);
        // Answering has already shown page 0, so the loop starts at 1. With three pages it goes on
        // twice, and the call after the loop leaves the scene.
        for (int i = 1; i < pages.Length; i++)
        {
            GoOn(how);
            Assert.True(pages[i].ActiveSelf && !pages[i - 1].ActiveSelf, $"page {i}");
        }
        GoOn(how);
        Assert.Equal(Scenes.City, LoadingBar.SceneName);
    }

    [Fact]
    public void TheLoadingBarStartsAt02AndFollowsTheLoad()
    {
        // Holds the loading screen up for at least a second, which gives the loop below enough
        // frames to sample the bar.
        Engine.MinimumLoadSeconds = 1f;
        Scenes.ThroughLoadingScreen(Scenes.MainScreen);
        Scenes.ThroughLoadingScreen(Scenes.NewStarting);   // the last hand-over wins
        Frames(1);
        Assert.Equal(Scenes.LoadingScreen, Engine.ActiveScene.Name);
        var bar = Engine.FindFirst<LoadingBar>()!;
        var values = new List<float>();
        Frames(1);   // its first frame: 0.2, moved once toward the progress (still 0)
        // One step closes a thirtieth of the gap to the progress: 0.2 + (0 - 0.2) / 30 is about
        // 0.1933. The bar thus dips before it rises.
        Assert.Equal(0.2f - 0.2f / 30f, bar.slider!.value, 4);
        while (Engine.ActiveScene.Name == Scenes.LoadingScreen)
        {
            values.Add(bar.slider.value);
            Frames(1);
            Assert.True(values.Count < 300);
        }
        Assert.Equal(Scenes.NewStarting, Engine.ActiveScene.Name);
        // A value above 0.3 shows the bar climbing past its starting 0.2 rather than only sinking
        // toward zero.
        Assert.Contains(values, v => v > 0.3f);
        Assert.True(values.Count >= 50);
    }

    [Fact]
    public void AnUnknownLoadingTargetGoesBackToTheStartScreen()
    {
        // An unknown name must not throw: it is logged as an error that contains the name, and the
        // start screen opens instead.
        Scenes.ThroughLoadingScreen("NoSuchLevel");
        Frames(3);
        Assert.Equal(Scenes.NewStarting, Engine.ActiveScene.Name);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text.Contains("NoSuchLevel"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ExactlyOneTipIsShown(int count)
    {
        var seen = new HashSet<int>();
        // Thirty runs give each of four tips time to turn up. For even, independent picks, the
        // chance of missing one is about 4 × 0.75^30, or 0.07 percent.
        for (int run = 0; run < 30; run++)
        {
            LoadFixture(_ =>
            {
                var tips = Enumerable.Range(0, count).Select(i => new SceneObject($"tip{i}")).ToArray();
                new SceneObject("Tips").AddComponent<Tips>().tips = tips;
            }, $"TipScene{run}");
            Frames(1);
            // Without the hidden flag FindObject passes over hidden objects, so this list holds
            // the indices of the visible tips, comparable with randomNumber.
            var shown = Enumerable.Range(0, count).Where(i => Engine.FindObject($"tip{i}") != null).ToList();
            Assert.Single(shown);
            Assert.Equal(Engine.FindFirst<Tips>()!.randomNumber, shown[0]);
            seen.Add(shown[0]);
        }
        Assert.Equal(count == 1 ? 1 : 4, seen.Count);
    }

    [Theory]
    [InlineData("3DButton", "3DSmallCity")]
    [InlineData("VRButton", "HelloCardboard")]
    [InlineData("BackButton", "NewStarting")]
    public void TheModeChoiceOpensItsScenes(string button, string scene)
    {
        LoadGameScene(Scenes.MainScreen);
        Assert.True(Engine.FindObject(button)!.GetComponent<Button>()!.Tap());
        Frames(1);
        Assert.Equal(scene, Engine.ActiveScene.Name);
    }

    [Fact]
    public void EveryCataloguedSceneLoadsAndUnloadsCleanly()
    {
        // The two scenes left out move on to another scene by themselves and have tests of their
        // own.
        foreach (var name in Scenes.All.Where(n => n != Scenes.Splash && n != Scenes.LoadingScreen))
        {
            LoadGameScene(name);
            Frames(5);
            Assert.DoesNotContain(Log.Recent, l => l.level == LogLevel.Error);
        }
    }
}

public class OpeningSceneTests : EngineTest
{
    /// <summary>
    /// Leaves dialogueNumber alone, so a test that needs a particular count must set it before
    /// calling this.
    /// </summary>
    static SoundManager Enter()
    {
        LoadGameScene(Scenes.OpeningScene01);
        Frames(1);
        return Engine.FindFirst<SoundManager>()!;
    }

    [Fact]
    public void AnsweringAndThreeTapsShowThePagesThenLeaveForTheCity()
    {
        var m = Enter();
        Assert.True(m.audioSourceRing!.isPlaying && m.audioSourceFan!.isPlaying && m.audioSourceFan.loop);
        var pages = m.openingScenceDialogues;
        Assert.Equal(3, pages.Length);
        Assert.True(Engine.FindObject("TapToAnswer")!.GetComponent<Button>()!.Tap());
        Assert.False(m.audioSourceRing.isPlaying);
        Assert.True(m.audioSourceFan.isPlaying);
        Assert.True(m.TapToContinue!.ActiveSelf);
        Assert.False(m.TapToAnswer!.ActiveSelf);
        for (int i = 0; i < 3; i++)
        {
            // Exactly one page is up per round: round 0 expects true, false, false. The tap that
            // follows turns the page, and in round 2 it asks for the city instead.
            Assert.Equal(Enumerable.Range(0, 3).Select(k => k == i), pages.Select(p => p.ActiveSelf));
            Engine.FindObject("TapToContinue")!.GetComponent<Button>()!.Tap();
        }
        Assert.True(pages[2].ActiveSelf);   // the last page stays up until the scene changes
        Assert.Equal(Scenes.City, LoadingBar.SceneName);
        Frames(1);
        Assert.Equal(Scenes.LoadingScreen, Engine.ActiveScene.Name);
        RunUntil(() => Engine.ActiveScene.Name == Scenes.City);
    }

    [Fact]
    public void ASecondVisitInTheSameRunGoesStraightToTheCity()
    {
        // Three equals the number of pages, so the counter is already past the last one and
        // PhoneAns has nothing to show.
        SoundManager.dialogueNumber = 3;
        var m = Enter();
        m.PhoneAns();
        Assert.All(m.openingScenceDialogues, p => Assert.False(p.ActiveSelf));
        Frames(1);
        Assert.Equal(Scenes.LoadingScreen, Engine.ActiveScene.Name);
        Assert.Equal(Scenes.City, LoadingBar.SceneName);
    }

    [Fact]
    public void WithNoPagesAnsweringLeavesAtOnceAndSkipGoesDirectly()
    {
        var m = Enter();
        m.openingScenceDialogues = Array.Empty<SceneObject>();
        m.PhoneAns();
        Frames(1);
        Assert.Equal(Scenes.LoadingScreen, Engine.ActiveScene.Name);

        var again = Enter();
        // Skip bypasses the loading screen: one frame later the city itself is active, where
        // answering would have led to LoadingScreen.
        again.Skip();
        Frames(1);
        Assert.Equal(Scenes.City, Engine.ActiveScene.Name);
    }
}

public class SharedStateTests : EngineTest
{
    [Fact]
    public void ThePlayerControllerRegistersOnceAScene()
    {
        LoadFixture(_ =>
        {
            new SceneObject("Sam").AddComponent<ThirdPersonInput>();
            new SceneObject("Copy").AddComponent<ThirdPersonInput>();
        });
        Frames(1);
        Assert.Equal("Sam", ThirdPersonInput.Instance!.Object.Name);
        // The search includes hidden objects, so null means the duplicate was destroyed, not
        // merely hidden. This differs from _DataManager, whose second record stays in the scene.
        Assert.Null(Engine.FindObject("Copy", true));
        var sam = ThirdPersonInput.Instance;
        // Minus one stands for no active weapon, and ActiveWeapon must answer null for it rather
        // than index the two empty slots.
        Assert.Equal(-1, sam.activeWeaponIndex);
        Assert.Equal(new RayCastWeapon?[] { null, null }, sam.equipedWeapons);
        Assert.Null(sam.ActiveWeapon);

        LoadFixture(_ => { }, "Empty");
        Assert.Null(ThirdPersonInput.Instance);    // destroyed with its scene
        LoadFixture(_ => new SceneObject("Next").AddComponent<ThirdPersonInput>(), "Again");
        Assert.Equal("Next", ThirdPersonInput.Instance!.Object.Name);
    }

    [Fact]
    public void ProcessFlagsStartAsGivenAndSurviveLoads()
    {
        Assert.False(ReloadWeapon.isReloading);
        Assert.False(Item.isWeapon);
        Assert.True(GameUI.isSprintButton);
        Assert.True(ScenceChanger.isPaused);
        Assert.False(PlayerMove.gameOver || PlayerMove.idle || PlayerMove.vrMode);
        Assert.Equal(0, PlayerMove.killCount);
        Assert.False(WeaponPickupVR.WeaponHeld);   // nothing registered

        Item.isWeapon = true;
        PlayerMove.killCount = 4;
        LoadGameScene(Scenes.HelloCardboard);
        // The second load also tears down a running copy of the scene, so the flags must survive
        // both entering and leaving it.
        LoadGameScene(Scenes.HelloCardboard);
        Assert.True(Item.isWeapon);
        Assert.Equal(4, PlayerMove.killCount);
    }

    [Fact]
    public void TheVrPickupRegistersOnceAndStartsNotHeld()
    {
        LoadFixture(_ =>
        {
            // Set to true on purpose: after one frame the flag must read false, which shows that
            // start-up clears it.
            new SceneObject("Pickup").AddComponent<WeaponPickupVR>().isWeaponPickedUp = true;
            new SceneObject("Second").AddComponent<WeaponPickupVR>();
        });
        Frames(1);
        Assert.Equal("Pickup", WeaponPickupVR.instance!.Object.Name);
        Assert.Null(Engine.FindObject("Second", true));
        Assert.False(WeaponPickupVR.instance.isWeaponPickedUp);
        WeaponPickupVR.instance.isWeaponPickedUp = true;
        Assert.True(WeaponPickupVR.WeaponHeld);
        // The flag was raised just above, yet a disabled pickup must not count as held.
        WeaponPickupVR.instance.Enabled = false;
        Assert.False(WeaponPickupVR.WeaponHeld);
    }
}

public class StoredVolumeTests : EngineTest
{
    /// <summary>Keeps the volume each source was started at, by the name of its object.</summary>
    sealed class VolumeDevice : IAudioDevice
    {
        /// <summary>
        /// Keeps only the latest volume per object name, since Start and SetMix write the same
        /// entry. A change made after a sound starts is therefore seen too.
        /// </summary>
        public readonly Dictionary<string, float> Started = new();
        public void Start(AudioSource source, AudioClip clip, AudioMix mix, bool loop) => Started[source.Object.Name] = mix.Volume;
        public void Stop(AudioSource source) { }
        public void SetMix(AudioSource source, AudioMix mix) => Started[source.Object.Name] = mix.Volume;
        public int PlayOneShot(AudioClip clip, AudioMix mix) => 0;
        public void StopOneShot(int voice) { }
        public void Update() { }
    }

    /// <summary>
    /// Expected values are the source's own volume times the stored 0.3: the fan gives 0.5 × 0.3 =
    /// 0.15 and the phone 0.24. Music must give 0.3, not 0.09.
    /// </summary>
    [Theory]
    [InlineData(Scenes.OpeningScene01, "Fan", 0.5f * 0.3f)]
    [InlineData(Scenes.OpeningScene01, "Phone", 0.8f * 0.3f)]
    [InlineData(Scenes.MainScreen, "Music", 0.3f)]          // carries the stored volume itself: not turned down twice
    [InlineData(Scenes.NewStarting, "Music", 0.3f)]         // the slider starts where it was left
    [InlineData(Scenes.City, "LoseSound", 0.3f)]
    public void TheStoredVolumeAppliesToEverySound(string scene, string source, float expected)
    {
        var device = new VolumeDevice();
        // The device and the preference go in before the load, so that sounds the scene starts by
        // itself are recorded at the stored volume.
        AudioSource.Device = device;
        Prefs.SetFloat(PrefKeys.Volume, 0.3f);
        LoadGameScene(scene);
        Frames(3);
        var s = Engine.FindObject(source, includeHidden: true)!.GetComponent<AudioSource>()!;
        // A source that the scene has not started would have no entry in Started, and the lookup
        // below would throw.
        if (!s.isPlaying) s.Play();
        Assert.Equal(expected, device.Started[source], 3);
    }
}
