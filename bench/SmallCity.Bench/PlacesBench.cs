using System.Diagnostics;
using System.Numerics;
using SmallCity.Content;
using SmallCity.Game;
using SmallCity.Platform;
using SmallCity.Platform.AI;
using SmallCity.Platform.Vehicles;

namespace SmallCity.Bench;

/// <summary>
/// The window's figures where a player spends time: each place is set up (the fights made endless,
/// Sam kept alive), let settle, then held while blocks of frames run by turns: the game, the game
/// without its interface, and, where one perspective view is drawn, a bare Raylib program drawing
/// the same culled meshes with the game's shaders. Prints each place's median frame rate, worst
/// frame, frames over 33 ms per 1,000 and bytes a frame, then one summary line.
///   DISPLAY=:95 dotnet run -c Release --project bench/SmallCity.Bench -- places [--rounds N] [--only WORD] [--types] [--breakdown]
/// --breakdown adds where each place's frame time goes (update, world, interface, overlay, swap, after; draw
/// calls, vertices, the interface's items and layers), as the frames run and, in blocks of their own by
/// turns, with each part waiting until its pixels are drawn.
/// </summary>
static class PlacesBench
{
    sealed class Place
    {
        public string Name = "";
        public string Scene = "";
        public int Mission = 1;
        public Vector3? SavedAt;
        public Action? Ready;
        public Action<int>? Each;
        public bool Perspective = true;
        /// <summary>A crowd no player meets, there to show how drawing grows with it: its draw calls are its figure, and it is left out of the summary's worst ratio and frames over 33 ms.</summary>
        public bool Crowd;
        public int Settle = 150;
        // Results.
        // Room for every figure from the start: the bench's own garbage would count as the game's bytes a frame.
        public readonly List<double> Game = new(64), NoUi = new(64), Bare = new(64), FrameMs = new(64 * BlockFrames), Finished = new(64);
        public long Bytes; public int BytesFrames;
        // Where the game's frames went: as they run, and with each part waiting for its pixels.
        public Split Plain, Waited;
        public readonly List<(double ms, WindowHost.FrameSplit split)> Slow = new(64 * BlockFrames);
    }

    /// <summary>Sums over frames of where each frame's time went and what it drew.</summary>
    struct Split
    {
        public int Frames;
        public double Update, World, Interface, Overlay, Swap, After;
        public long Draws, Vertices, Straight, Painted, Quads, Pixels;
        public long UpdateBytes, WorldBytes, InterfaceBytes, OtherBytes;

        public void Add(in WindowHost.FrameSplit s)
        {
            Frames++;
            Update += s.Update; World += s.World; Interface += s.Interface; Overlay += s.Overlay; Swap += s.Swap; After += s.After;
            Draws += WorldRenderer.DrawCalls; Vertices += WorldRenderer.VerticesDrawn;
            UpdateBytes += s.UpdateBytes; WorldBytes += s.WorldBytes; InterfaceBytes += s.InterfaceBytes; OtherBytes += s.OtherBytes;
            Straight += UiPainter.ItemsStraight; Painted += UiPainter.ItemsPainted; Quads += UiPainter.QuadsShown; Pixels += UiPainter.PixelsShown;
        }

        public readonly string Times()
        {
            double n = Math.Max(1, Frames);
            return $"update {Update / n:F1}, world {World / n:F1}, interface {Interface / n:F1}, overlay {Overlay / n:F1}, swap and wait {Swap / n:F1}, after {After / n:F1} ms";
        }

        public readonly string Counts()
        {
            double n = Math.Max(1, Frames);
            return $"{Draws / n:F0} world draw calls, {Vertices / n / 1000:F0}k vertices; interface: {Straight / n:F0} items drawn straight, {Painted / n:F1} painted into layers, {Quads / n:F0} layer quads over {Pixels / n / 1000:F0}k pixels; " +
                   $"bytes a frame: update {UpdateBytes / n:F0}, world {WorldBytes / n:F0}, interface {InterfaceBytes / n:F0}, the rest {OtherBytes / n:F0}";
        }
    }

    const int BlockFrames = 60;
    const int TrafficCars = 112;
    static int rounds = 4;
    static readonly List<Place> places = new();
    static int current = -1, stage, left, blockKind, round, frame;
    static long lastStamp, blockTime, bytesAt;
    static int lastKind = -1;
    static bool breakdown;

    public static int Run(string[] args)
    {
        string? only = null;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--rounds" && int.TryParse(args[i + 1], out var r) && r > 0) rounds = r;
            if (args[i] == "--only") only = args[i + 1];
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench: places needs a display (for example Xvfb :95 -screen 0 1280x720x24 and DISPLAY=:95)");
            return 2;
        }
        breakdown = args.Contains("--breakdown");
        using var census = args.Contains("--types") ? new AllocationCensus() : null;
        census?.Start();
        if (census != null) census.Counting = false;
        PlacesBench.census = census;
        Define();
        // --only keeps the places whose names hold the word (and the VR normal view goes with the headset's fight).
        if (only != null) places.RemoveAll(p => !p.Name.Contains(only, StringComparison.OrdinalIgnoreCase) && !(p.Scene.Length == 0 && only.Contains("VR", StringComparison.OrdinalIgnoreCase)));
        WorldRenderer.KeepFrameRate = false;
        WorldRenderer.Scale = 1f;
        ProcessState.Reset();
        if (args.Contains("--one-by-one")) WorldRenderer.DrawCopiesTogether = false;
        var dir = Path.Combine(Path.GetTempPath(), "smallcity-bench-places-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // The script only waits: the places are set up and measured from the loop, frame by frame.
        var script = PlayScript.Parse("wait 100000", "places bench");
        WindowHost.Interpose = Interpose;
        int status;
        try { status = WindowHost.Run(new RunOptions { DataDir = dir, Script = script, Width = 1280, Height = 720 }, GameContent.FirstScene); }
        finally { WindowHost.Interpose = null; WindowHost.DrawsInterface = true; }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        if (status != 0 && current < places.Count) { Console.Error.WriteLine($"bench: the window run failed ({status})"); return 1; }
        census?.Print("the game's frames of the places measured");
        Print();
        return 0;
    }

    static void Tough(Health h) { h.maxHealth = h.currentHealth = 1e6f; }
    // The player is kept alive at a player's own health, healed to full before each frame, so the
    // HUD shows and writes out the numbers a player sees (a million would be texts no game makes).
    static Health? healed;
    static void KeepAlive(Health h) => healed = h;
    static void Heal() { if (healed != null && !healed.IsDestroyed) healed.currentHealth = healed.maxHealth; }
    // By index: a foreach over the list's interface would box an enumerator every frame, garbage of the bench's own counted as the game's.
    static void ToughEnemies()
    {
        var all = EnemyBehaviour.All;
        for (int i = 0; i < all.Count; i++) { var e = all[i]; var h = e.GetComponent<Health>()!; if (h.maxHealth < 1e6f) { Tough(h); e.Alert(); } }
    }
    static ThirdPersonInput Sam => ThirdPersonInput.Instance!;
    static void Face(Vector3 at)
    {
        var to = at - Sam.Transform.Position;
        Sam.CameraHorizontalAngle = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
    }
    static void Press(Key k) { Input.Injected.KeyDown(k); pendingUp = k; }
    static Key? pendingUp;
    static AllocationCensus? census;
    static SceneObject? johnas;
    static Scene? left0;

    static void Define()
    {
        places.Clear();
        places.Add(new Place { Name = "the plaza", Scene = Scenes.City });
        places.Add(new Place
        {
            Name = "level one's armed fight", Scene = Scenes.City, Mission = 4,
            Ready = () =>
            {
                KeepAlive(Sam.GetComponent<Health>()!);
                Sam.GetComponent<PhysicsBody>()!.MoveTo(CityLevel.ShotGunSpots[0] + new Vector3(-6, 0, 0));
                ToughEnemies();
            },
            Each = f => { ToughEnemies(); if (f % 30 == 0) Face(CityLevel.ShotGunSpots[0]); },
        });
        places.Add(new Place
        {
            Name = "level two's sword fight", Scene = Scenes.LevelTwo, Mission = 2, SavedAt = new Vector3(5.9f, CityPlan.Kerb, -94.2f),
            Ready = () => { KeepAlive(Sam.GetComponent<Health>()!); ToughEnemies(); Press(Key.Digit1); },
            Each = f => { ToughEnemies(); if (f % 60 == 0) Sam.MeeleAttack(); },
        });
        places.Add(new Place
        {
            Name = "level two's chase", Scene = Scenes.LevelTwo, Mission = 3, SavedAt = new Vector3(5.9f, CityPlan.Kerb, -94.2f),
            Ready = () =>
            {
                KeepAlive(Sam.GetComponent<Health>()!);
                johnas = Engine.FindObject("Johnas", includeHidden: true);
                if (johnas?.GetComponent<Health>() is { } j) j.maxHealth = j.currentHealth = 1e9f;
                Input.Injected.KeyDown(Key.W);
                Input.Injected.KeyDown(Key.LeftShift);
            },
            Each = _ =>
            {
                if (johnas != null && Live.Is(johnas)) Face(johnas.Transform.Position);
                // The clock goes round its own ninety seconds again rather than running out.
                if (LevelTwoObjectives.instance is { timeRemaining: < 10 } flow) flow.timeRemaining = LevelTwoObjectives.ChaseSeconds;
            },
        });
        places.Add(new Place
        {
            Name = "level three's boss fight", Scene = Scenes.LevelThree, Mission = 3, Settle = 400,
            Ready = () =>
            {
                Input.Injected.KeyUp(Key.W); Input.Injected.KeyUp(Key.LeftShift);
                KeepAlive(Sam.GetComponent<Health>()!);
                Sam.GetComponent<PhysicsBody>()!.MoveTo(LevelThree.BossSpot + new Vector3(-14, 0, 4));
                Level3SpawnControl.instance!.killcount = 15;
            },
            Each = f => { ToughEnemies(); if (f % 30 == 0) Face(LevelThree.BossSpot); },
        });
        places.Add(new Place
        {
            Name = "fast driving, the chase camera", Scene = Scenes.City,
            Ready = () =>
            {
                var driver = Engine.FindFirst<Driver>()!;
                var taken = Vehicle.All.Where(v => v.Name == "ParkedCar").MinBy(v => Vector3.Distance(v.Transform.Position, driver.Transform.Position))!;
                driver.GetIn(taken);
                const int n = CityPlan.Columns + 1;
                Engine.FindFirst<Traffic>()!.Add(taken, 3 * n + 2, 2 * n + 2);
            },
            Settle = 300,
        });
        places.Add(new Place
        {
            // The city's sixteen traffic cars and 96 more: how the drawing grows with the street's crowd
            // (its draw calls are the figure; the bare loop skips the game's update, a hundred cars'
            // physics, so its ratio says little of the drawing, and a hundred cars' physics is a
            // load the city never carries: it is left out of the worst ratio and of the frames over 33 ms).
            Name = "the city, 112 traffic cars", Scene = Scenes.City, Crowd = true,
            Ready = () =>
            {
                var traffic = Engine.FindFirst<Traffic>()!;
                var templates = VehicleModels.Paints.Select(c => VehicleModels.Car(c, "TrafficCar")).ToArray();
                traffic.Spawn(templates, TrafficCars - traffic.Count, traffic.Object);
            },
            Settle = 200,
        });
        places.Add(new Place
        {
            Name = "the big map open", Scene = Scenes.City, Perspective = false,
            Ready = () => Engine.FindFirst<GameUI>()!.ShowBigMap(true),
        });
        places.Add(new Place
        {
            Name = "a conversation typing", Scene = Scenes.City, Settle = 60,
            Ready = () => { Sam.GetComponent<PhysicsBody>()!.MoveTo(new Vector3(3.0f, 0.15f, 9.3f)); },
            Each = f => { if (f == 20) Press(Key.E); },
        });
        places.Add(new Place
        {
            Name = "the inventory open", Scene = Scenes.City,
            Each = f => { if (f == 30) Press(Key.I); },
        });
        places.Add(new Place
        {
            Name = "VR headset view in a fight", Scene = Scenes.HelloCardboard, Perspective = false, Settle = 600,
            Ready = () =>
            {
                var player = Engine.FindObject("Player")!;
                KeepAlive(player.GetComponent<Health>()!);
                PlayerMove.idle = true;
                player.GetComponent<ScenceChanger>()!.ChangeScene("StartGameButton");
            },
        });
        places.Add(new Place
        {
            // The same fight, the view key pressed: no new scene, the next place goes on where the last left off.
            Name = "VR one normal view", Scene = "", Settle = 60,
            Ready = () => Press(Key.V),
        });
        places.Add(new Place
        {
            Name = "the Arena, 30 enemies", Scene = Arena.Name,
            Ready = () =>
            {
                var arena = Arena.Last!;
                KeepAlive(arena.Health);
                var kinds = new[] { Enemies.Boxer, Enemies.ShotGun, Enemies.Rifle };
                for (int i = 0; i < 30; i++)
                {
                    float a = MathF.Tau * i / 30f, r = 8f + (i % 3) * 4f;
                    kinds[i % 3].Copy(new Vector3(MathF.Sin(a) * r, 0, -6 + MathF.Cos(a) * r), Quaternion.Identity, arena.Spawner.Object);
                }
            },
            Each = _ => ToughEnemies(),
            Settle = 300,
        });
    }

    /// <summary>One call a loop, before the game's frame: sets places up, and runs the blocks by turns.</summary>
    static bool Interpose()
    {
        long now = Stopwatch.GetTimestamp();
        double ms = lastStamp == 0 ? 0 : (now - lastStamp) * 1000.0 / Stopwatch.Frequency;
        lastStamp = now;
        if (pendingUp is Key up && stage != 0) { Input.Injected.KeyUp(up); pendingUp = null; }
        if (current < 0) { if (GameTime.UnscaledSince > 2.5f) Next(); return false; }
        if (current >= places.Count) return false;
        var p = places[current];
        switch (stage)
        {
            case 0:   // waiting for the place's scene
                // A place in the same scene as the last waits for its own load, not the last one's scene.
                if (p.Scene.Length > 0 && (Engine.ActiveScene.Name != p.Scene || ReferenceEquals(Engine.ActiveScene, left0))) return false;
                if (++frame < 3) return false;
                p.Ready?.Invoke();
                stage = 1; left = p.Settle; frame = 0;
                return false;
            case 1:   // settling: the fight fills up, the caches warm
                Heal();
                p.Each?.Invoke(frame++);
                if (--left > 0) return false;
                stage = 2; round = 0; blockKind = 0; left = BlockFrames; lastKind = -1;
                return false;
        }
        // Measuring: the loop that just ended belonged to the block that asked for it.
        if (lastKind >= 0) Account(p, lastKind, ms);
        if (left == 0)
        {
            EndBlock(p);
            blockKind = NextKind(p, blockKind);
            if (blockKind == 0 && ++round > rounds) { lastKind = -1; if (census != null) census.Counting = false; WindowHost.DrawsInterface = true; WindowHost.FinishEachPart = false; Next(); return false; }
            left = BlockFrames;
        }
        if (left == BlockFrames) StartBlock();
        left--;
        lastKind = blockKind;
        WindowHost.DrawsInterface = blockKind != 1;
        WindowHost.FinishEachPart = blockKind == 3;
        if (census != null) census.Counting = blockKind == 0 && round > 0;
        if (blockKind == 2) { WindowBench.BareFrame(ownShaders: true); return true; }
        Heal();
        p.Each?.Invoke(frame++);
        return false;
    }

    // The blocks by turns: the game, without its interface, bare Raylib (one perspective view), and with --breakdown the game waiting for each part's pixels.
    static int NextKind(Place p, int k)
    {
        if (k == 0) return 1;
        if (k == 1 && p.Perspective) return 2;
        if (k <= 2 && breakdown) return 3;
        return 0;
    }

    static void StartBlock() { blockTime = 0; bytesAt = GC.GetAllocatedBytesForCurrentThread(); blockMs.Clear(); }
    static readonly List<double> blockMs = new(2 * BlockFrames);

    static void Account(Place p, int kind, double ms)
    {
        blockTime += (long)(ms * 1000);
        blockMs.Add(ms);
        if (round == 0) return;
        if (kind == 0) { p.Plain.Add(WindowHost.LastSplit); if (ms > 33.0) p.Slow.Add((ms, WindowHost.LastSplit)); }
        else if (kind == 3) p.Waited.Add(WindowHost.LastSplit);
    }

    static void EndBlock(Place p)
    {
        if (round == 0) return;   // the first round warms up
        double fps = blockMs.Count / (blockTime / 1e6);
        switch (blockKind)
        {
            case 0:
                p.Game.Add(fps);
                p.FrameMs.AddRange(blockMs);
                p.Bytes += GC.GetAllocatedBytesForCurrentThread() - bytesAt;
                p.BytesFrames += blockMs.Count;
                break;
            case 1: p.NoUi.Add(fps); break;
            case 2: p.Bare.Add(fps); break;
            default: p.Finished.Add(fps); break;
        }
    }

    static void Next()
    {
        current++;
        stage = 0; frame = 0;
        if (current >= places.Count) { Engine.Quit(); return; }
        var p = places[current];
        if (p.Scene.Length == 0) return;
        healed = null;
        Input.Injected.KeyUp(Key.W); Input.Injected.KeyUp(Key.LeftShift);
        Prefs.SetInt(PrefKeys.CurrentMission, p.Mission);
        Prefs.SetString(PrefKeys.CurrentScene, p.Scene);
        if (p.SavedAt is { } at)
        {
            Prefs.SetFloat(PrefKeys.PlayerPosX, at.X); Prefs.SetFloat(PrefKeys.PlayerPosY, at.Y); Prefs.SetFloat(PrefKeys.PlayerPosZ, at.Z);
        }
        else { Prefs.DeleteKey(PrefKeys.PlayerPosX); Prefs.DeleteKey(PrefKeys.PlayerPosY); Prefs.DeleteKey(PrefKeys.PlayerPosZ); }
        Prefs.Commit();
        left0 = Engine.ActiveScene;
        Engine.LoadScene(p.Scene);
    }

    static void Print()
    {
        string load = Rounds.LoadAverage();
        Console.WriteLine($"window host, 1280x720, where a player spends time ({rounds} rounds of {BlockFrames}-frame blocks by turns; load average {load} at the end):");
        double worstRatio = double.PositiveInfinity, uiCost = 0, over = 0, bytes = 0;
        string worstAt = "";
        double Fps(string name) => places.FirstOrDefault(x => x.Name == name) is { Game.Count: > 0 } q ? Rounds.Median(q.Game) : double.NaN;
        foreach (var p in places)
        {
            if (p.Game.Count == 0) { Console.WriteLine($"  {p.Name}: not measured"); continue; }
            double fps = Rounds.Median(p.Game), noUi = p.NoUi.Count > 0 ? Rounds.Median(p.NoUi) : double.NaN;
            double worst = p.FrameMs.Max(), per1000 = p.FrameMs.Count(m => m > 33.0) * 1000.0 / p.FrameMs.Count;
            double b = p.BytesFrames > 0 ? p.Bytes / (double)p.BytesFrames : 0;
            double cost = 1 - fps / noUi;
            string ratio = "";
            if (p.Bare.Count > 0)
            {
                double r = fps / Rounds.Median(p.Bare);
                ratio = $", game ÷ bare {r:F2}";
                if (!p.Crowd && r < worstRatio) { worstRatio = r; worstAt = p.Name; }
            }
            uiCost = Math.Max(uiCost, cost);
            if (!p.Crowd) over = Math.Max(over, per1000);
            bytes = Math.Max(bytes, b);
            Console.WriteLine($"  {p.Name}: {fps:F1} fps (without the interface {noUi:F1}), worst frame {worst:F1} ms, {per1000:F0} frames over 33 ms per 1,000, {b:F0} bytes a frame{ratio}");
            if (breakdown)
            {
                Console.WriteLine($"    as it runs: {p.Plain.Times()}");
                if (p.Finished.Count > 0) Console.WriteLine($"    each part waiting for its pixels ({Rounds.Median(p.Finished):F1} fps): {p.Waited.Times()}");
                Console.WriteLine($"    {p.Plain.Counts()}");
                foreach (var (ms, sp) in p.Slow.OrderByDescending(x => x.ms).Take(4))
                    Console.WriteLine($"    a frame of {ms:F0} ms: update {sp.Update:F1}, world {sp.World:F1}, interface {sp.Interface:F1}, overlay {sp.Overlay:F1}, swap {sp.Swap:F1}, after {sp.After:F1}");
            }
        }
        double h = Fps("VR headset view in a fight") / Fps("VR one normal view");
        double m = Fps("the big map open") / Fps("the plaza");
        Console.WriteLine($"places: worst ratio {worstRatio:F2} at {worstAt}; VR headset/normal {h:F2}; big map/street {m:F2}; interface cost {uiCost:F2}; frames over 33 ms {over:F0}; bytes a frame {bytes:F0}");
    }
}
