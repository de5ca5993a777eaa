/*
 * Plays the Arena in two ways: as a separate game run driven by a script file and judged by its
 * exit status, log, snapshots and screenshots, and inside the test process, where objects are
 * reached through Arena.Last after the scene has loaded. The in-process tests step frames
 * themselves, and their limits are counted at 60 frames a second. The drawn firefight needs a
 * virtual screen, which it stops again even when an assertion fails.
 */
using System.Diagnostics;
using System.Text.Json;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;

namespace SmallCity.Tests;

/// <summary>The Arena as a player meets it: a scripted kill, a long burst of fire, each kind of enemy fighting back, going down, and the firefight on screen.</summary>
public class ArenaCombatTests : EngineTest
{
    /// <summary>
    /// Finds a component by object name and type in a snapshot. First throws when either is
    /// missing, so an absent object fails the test instead of giving an empty result. Where several
    /// objects share a name, the first listed is used.
    /// </summary>
    static JsonElement Component(JsonElement snapshot, string objectName, string type) =>
        snapshot.GetProperty("objects").EnumerateArray()
            .First(o => o.GetProperty("name").GetString() == objectName)
            .GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == type);

    [Fact]
    public void AScriptedRifleKillIsCountedAndTheBodyGoesAfterItsDelay()
    {
        string dying = Path.Combine(DataDir, "dying.json"), after = Path.Combine(DataDir, "after.json");
        var script = Path.Combine(DataDir, "kill.txt");
        // Spawning is paused one frame after it starts, so that a single Boxer stands in the line
        // of fire and the death count can be exactly 1. The first snapshot is taken right after
        // the burst, the second 5.5 s later, on either side of the body's removal.
        File.WriteAllText(script, $"""
            wait 1
            key press 1
            wait 0.6
            call EnemySpawner.StartSpawning "Boxer"
            frames 1
            call EnemySpawner.PauseSpawning "Boxer"
            move Boxer 0.95 0 2
            mouse down left
            wait 2.5
            mouse up left
            snapshot {dying}
            wait 5.5
            snapshot {after}
            quit
            """);
        Assert.Equal(0, RunGame("--headless", "--scene", "Arena", "--data-dir", DataDir, "--script", script).status);
        var log = File.ReadAllText(Path.Combine(DataDir, "log.txt"));
        Assert.Contains("info: Boxer Enemy Deaths: 1", log);
        Assert.DoesNotContain("Boxer Enemy Deaths: 2", log);
        // A warning anywhere in the run's log fails the test, not only one about the kill.
        Assert.DoesNotContain("warning", log);
        using var d1 = JsonDocument.Parse(File.ReadAllText(dying));
        using var d2 = JsonDocument.Parse(File.ReadAllText(after));
        Assert.Equal(1, Component(d1.RootElement, "EnemyManager", "EnemyManager").GetProperty("fields").GetProperty("BoxerDeaths").GetInt32());
        // The death is already counted while the body is still in the scene, so counting does not
        // wait for its removal.
        Assert.Contains(d1.RootElement.GetProperty("objects").EnumerateArray(), o => o.GetProperty("path").GetString() == "Spawner/Boxer");
        Assert.DoesNotContain(d2.RootElement.GetProperty("objects").EnumerateArray(), o => o.GetProperty("path").GetString() == "Spawner/Boxer");
        // Still 1 after the body has gone: removing it must not count the death a second time.
        Assert.Equal(1, Component(d2.RootElement, "EnemyManager", "EnemyManager").GetProperty("fields").GetProperty("BoxerDeaths").GetInt32());
    }

    [Fact]
    public void TheArenaRunsHeadlessForFiveSeconds()
    {
        Assert.Equal(0, RunGame("--headless", "--scene", "Arena", "--seconds", "5", "--data-dir", DataDir).status);
        Assert.Contains("Scene 'Arena' loaded", File.ReadAllText(Path.Combine(DataDir, "log.txt")));
    }

    [Fact]
    public void AMinuteOfAutomaticFireWithReloadsLeavesNothingBehind()
    {
        LoadGameScene(Arena.Name);
        Frames(30);
        var arena = Arena.Last!;
        Engine.FindFirst<CombatControls>()!.DrawSlot(0);
        Frames(30);
        var rifle = arena.Input.GetWeapon(0)!;
        // The baseline is taken with the rifle drawn and before the first shot, so what the weapon
        // itself adds to the scene is not mistaken for a leftover.
        int start = Engine.ActiveScene.AllObjects().Count();
        int reloads = 0, fired = 0, most = 0;
        bool wasReloading = false;
        for (int f = 0; f < 60 * 60; f++)
        {
            // Restarts the fire whenever it has stopped and no reload is under way, which keeps
            // the minute an unbroken cycle of magazine and reload.
            if (!rifle.isFiring && !ReloadWeapon.isReloading) arena.Input.StartShootingShoot();
            int before = rifle.ammoCount;
            Frames(1);
            // Only a fall in the ammunition counts as shots. The rise when a reload fills the
            // magazine is ignored.
            if (rifle.ammoCount < before) fired += before - rifle.ammoCount;
            // Counts the frame in which a reload begins. Without the remembered state, one reload
            // would be counted once for each frame it lasts.
            if (ReloadWeapon.isReloading && !wasReloading) reloads++;
            wasReloading = ReloadWeapon.isReloading;
            // Walking the whole scene is done once a second, often enough to catch tracers in
            // flight during a minute of fire.
            if (f % 60 == 0) most = Math.Max(most, Engine.ActiveScene.AllObjects().Count());
        }
        arena.Input.StopShooting();
        // Gives the last tracers half a second to disappear before the objects are counted again.
        Frames(30);
        // One cycle takes 1.5 + 2.2 = 3.7 s, so 60 s hold about 16 reloads. The range leaves room
        // on both sides.
        Assert.InRange(reloads, 12, 20);   // a magazine lasts 1.5 s, a reload 2.2 s
        Assert.True(fired >= 12 * 30, $"{fired} shots");
        Assert.True(most > start, "tracers were in the air");
        Assert.Equal(start, Engine.ActiveScene.AllObjects().Count());
        Assert.Empty(rifle.bulletList);
    }

    /// <summary>
    /// The group name given to the spawner and the name of the spawned object can differ, as with
    /// "Rifle" and "RiffleEnemy", so each case states both.
    /// </summary>
    [Theory]
    [InlineData("Boxer", "Boxer")]
    [InlineData("ShotGun", "ShotGunEnemy")]
    [InlineData("Rifle", "RiffleEnemy")]
    [InlineData("Boss", "Boss")]
    public void EachKindOfEnemyFightsBack(string group, string kind)
    {
        LoadGameScene(Arena.Name);
        Frames(10);
        var arena = Arena.Last!;
        arena.Spawner.StartSpawning(group);
        // Allows up to 25 s of game time for the enemy to approach and land its first hit. The
        // sender is then checked, so that damage from another source would not pass.
        RunUntil(() => arena.Health.currentHealth < arena.Health.maxHealth, 60 * 25);
        Assert.Equal(kind, arena.Health.lastDamageSender!.Object.Name);
    }

    [Fact]
    public void SamGoesDownUnderFireAndGetsUpAgain()
    {
        LoadGameScene(Arena.Name);
        Frames(10);
        var arena = Arena.Last!;
        arena.Spawner.StartSpawning("Rifle");
        // Sam takes no action here, so the enemies alone must bring him down within 120 s of game
        // time.
        RunUntil(() => arena.Health.isDead, 60 * 120);
        Assert.True(arena.GameOver.ActiveSelf);
        Assert.False(arena.Input.Enabled);
        // Layer 3 is the character's death layer. Full weight there is what makes him lie down.
        Assert.Equal(1f, arena.Input.GetComponent<Animator>()!.GetLayerWeight(3));
        Assert.False(arena.Spawner.Group("Rifle")!.IsSpawning);
        Assert.True(arena.Sam.GetComponent<PhysicsBody>()!.IsKinematic);
        Frames(60);
        Assert.True(arena.Health.currentHealth <= 0);   // nobody shoots a man who is down
        // Tap must return true, which shows that the button accepted the press. The revival is
        // checked at once, without running a frame in between.
        Assert.True(Engine.FindObject("ReviveButton")!.GetComponent<Button>()!.Tap());
        Assert.False(arena.Health.isDead);
        Assert.Equal(100f, arena.Health.currentHealth);
        Assert.True(arena.Input.Enabled);
        Assert.False(arena.GameOver.ActiveSelf);
    }

    [SkippableFact]
    public void AFirefightIsDrawnWithTracersFlashesAndEnemies()
    {
        var (display, server) = WindowSmokeTests.VirtualScreen();
        try
        {
            var shots = new[] { Path.Combine(DataDir, "fight1.png"), Path.Combine(DataDir, "fight2.png") };
            var script = Path.Combine(DataDir, "fight.txt");
            // The enemies are moved to fixed places and the camera is set to fixed angles, so the
            // shots frame the same fight in every run. Two screenshots 0.22 s apart give a short
            // flash or a fast tracer a second chance to be caught.
            File.WriteAllText(script, $"""
                wait 0.5
                key press 1
                call EnemySpawner.StartSpawning "Boxer"
                call EnemySpawner.StartSpawning "ShotGun"
                call EnemySpawner.StartSpawning "Rifle"
                frames 2
                move Boxer 0.95 0 3.5
                move ShotGunEnemy -4 0 8
                move RiffleEnemy 4 0 13
                wait 0.3
                set ThirdPersonInput.CameraVerticalAngle 5
                set ThirdPersonInput.CameraHorizontalAngle 0
                mouse down left
                wait 0.3
                screenshot {shots[0]}
                wait 0.22
                screenshot {shots[1]}
                mouse up left
                quit
                """);
            WindowSmokeTests.RunWindowed(display, 120_000, "the windowed game did not finish", "--data-dir", DataDir, "--scene", "Arena", "--script", script);
            int hot = 0;
            foreach (var path in shots)
            {
                Assert.True(File.Exists(path), $"no screenshot {path}");
                Assert.True(WindowSmokeTests.DistinctColours(path) > 40, $"{path} looks blank");
                // The counts of both pictures are added up, so one of them may miss the flash as
                // long as the other shows enough of it.
                hot += HotPixels(path);
            }
            Assert.True(hot > 20, $"no muzzle flash or tracer to be seen ({hot} hot pixels)");
        }
        finally
        {
            // Runs on failure too, otherwise the screen's server would outlive the test.
            WindowSmokeTests.StopScreen(server);
        }
    }

    /// <summary>Pixels as bright and warm as a flash or a tracer (the yard, the sky and the HUD have none).</summary>
    static int HotPixels(string png)
    {
        var (w, h, px) = WindowSmokeTests.Pixels(png);
        int n = 0;
        // Leaves out 150 rows at the top and bottom and looks at every second pixel both ways, so
        // a count of 20 stands for roughly 80 pixels of the picture. An image of 300 rows or fewer
        // gives 0.
        for (int y = 150; y < h - 150; y += 2)
            for (int x = 0; x < w; x += 2)
            {
                var c = px[y * w + x];
                // The upper limit on blue keeps out white: (255, 220, 150) counts, (255, 255, 255)
                // does not.
                if (c.R > 240 && c.G > 200 && c.B > 120 && c.B < 245) n++;
            }
        return n;
    }
}
