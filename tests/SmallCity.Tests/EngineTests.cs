/*
 * Pins down the engine's contract: the order of steps in a frame, and how objects, routines,
 * delayed calls, scene loads and templates begin and end. Most tests put Probe components in a
 * fixture scene, step the engine and compare the journal or the probes' counters. The journal is
 * static and shared by all probes, so its entries show order across objects, and it has to be
 * emptied before a test relies on its exact content. Frames steps by 1/60 s, while physics runs in
 * steps of 0.02 s, so the two do not line up frame by frame.
 */
using System.Collections;
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests;

/// <summary>Records every step the engine calls, in order, into a shared journal.</summary>
sealed class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string Id = "";
    public int Frames;
    /// <summary>
    /// Entries have the form "id:step", and the tests compare these strings literally.
    /// </summary>
    void Note(string what) => Journal.Add($"{Id}:{what}");
    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnFrame() { Frames++; Note("frame"); }
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");

    /// <summary>
    /// Exposes StartRoutine so that a test can run a routine owned by this component and ending
    /// with it.
    /// </summary>
    public Routine Start(IEnumerator r) => StartRoutine(r);
    public int Delayed;
    /// <summary>
    /// Called by its name through CallLater and CallRepeating, so renaming it means changing the
    /// "Tick" strings in the tests.
    /// </summary>
    void Tick() { Delayed++; Note("delayed"); }
}

public class EngineTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so clearing here keeps entries from
    /// one test out of the next.
    /// </summary>
    public EngineTests() => Probe.Journal.Clear();

    static Probe AddProbe(string id, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(id, parent);
        // Hiding comes before AddComponent, so the probe is never active and its created step
        // stays pending.
        if (!active) o.SetActive(false);
        var p = o.AddComponent<Probe>();
        // The id is set after the component is added, yet "created" entries carry it. That works
        // because the step runs only once the scene has been built.
        p.Id = id;
        return p;
    }

    [Fact]
    public void OneFrameRunsTheStepsInTheirOrder()
    {
        LoadFixture(_ => AddProbe("a"));
        // The scene was built at the end of the loading frame: created and enabled then, nothing else yet.
        Assert.Equal(new[] { "a:created", "a:enabled" }, Probe.Journal);
        Probe.Journal.Clear();
        var probe = Engine.FindFirst<Probe>()!;
        probe.Start(Steps());
        Probe.Journal.Clear();
        // A frame of 0.02 s is exactly one physics step, so exactly one physics entry is expected.
        // The routine resumes after the frame step and before the after-frame step.
        Engine.RunFrame(0.02f);
        Assert.Equal(new[] { "a:first", "a:physics", "a:frame", "a:routine", "a:after" }, Probe.Journal);

        static IEnumerator Steps() { yield return null; Probe.Journal.Add("a:routine"); }
    }

    [Fact]
    public void ComponentsOnHiddenObjectsWaitUntilShown()
    {
        LoadFixture(_ => AddProbe("hidden", active: false));
        Frames(3);
        Assert.Empty(Probe.Journal);
        var o = Engine.FindObject("hidden", includeHidden: true)!;
        // Showing the object runs created and enabled inside this call; the first-frame step waits
        // for the next frame.
        o.SetActive(true);
        Assert.Equal(new[] { "hidden:created", "hidden:enabled" }, Probe.Journal);
        Frames(1);
        // Physics entries are left out because a 1/60 s frame is shorter than a physics step and
        // may or may not contain one.
        Assert.Equal(new[] { "hidden:created", "hidden:enabled", "hidden:first", "hidden:frame", "hidden:after" },
                     Probe.Journal.Where(s => !s.EndsWith("physics")));
    }

    [Fact]
    public void DisabledComponentsAndHiddenParentsGetNoFrames()
    {
        LoadFixture(_ => { var root = AddProbe("root"); AddProbe("child", root.Object); });
        Frames(2);
        var root = Engine.FindObject("root")!.GetComponent<Probe>()!;
        var child = Engine.FindObject("child")!.GetComponent<Probe>()!;
        Assert.Equal(2, child.Frames);

        // Disabling a component stops only that component: the root stays at 2 frames while the
        // child goes on to 4.
        root.Enabled = false;
        Frames(2);
        Assert.Equal(2, root.Frames);
        Assert.Equal(4, child.Frames);

        // Hiding the object stops everything below it too. The child keeps its own ActiveSelf
        // flag, which is why it comes back when the root is shown.
        root.Object.SetActive(false);
        Assert.False(child.Object.ActiveInHierarchy);
        Assert.True(child.Object.ActiveSelf);
        Frames(2);
        Assert.Equal(4, child.Frames);

        root.Object.SetActive(true);
        root.Enabled = true;
        Frames(1);
        Assert.Equal(3, root.Frames);
        Assert.Equal(5, child.Frames);
        // Created once only, however often it is hidden and shown.
        Assert.Single(Probe.Journal, "child:created");
    }

    [Fact]
    public void DestroyAtTheEndOfTheFrameOrAtOnce()
    {
        LoadFixture(_ => { var a = AddProbe("a"); AddProbe("a-child", a.Object); AddProbe("b"); });
        var a = Engine.FindObject("a")!;
        var b = Engine.FindObject("b")!;
        // Taken before the destruction, to show that a component dies along with its object.
        var probeA = a.GetComponent<Probe>()!;

        a.Destroy();
        Assert.True(Live.Is(a));            // still there for the rest of this frame
        Frames(1);
        Assert.False(Live.Is(a));
        Assert.False(Live.Is(probeA));
        Assert.False(Live.Is(Engine.FindObject("a-child", true)));
        Assert.Contains("a-child:destroyed", Probe.Journal);
        // Children get their destroyed step before their parent does.
        Assert.True(Probe.Journal.IndexOf("a-child:destroyed") < Probe.Journal.IndexOf("a:destroyed"));

        // Unlike Destroy, this takes effect inside the call: the object can no longer be found and
        // its destroyed step has already run.
        b.DestroyNow();
        Assert.False(Live.Is(b));
        Assert.Null(Engine.FindObject("b", true));
        Assert.Equal(1, Probe.Journal.Count(s => s == "b:destroyed"));

        // Destroyed twice is destroyed once.
        b.DestroyNow();
        Frames(1);
        Assert.Equal(1, Probe.Journal.Count(s => s == "b:destroyed"));
    }

    [Fact]
    public void DelayedDestroyAndDelayedCallsFollowGameTime()
    {
        LoadFixture(_ => AddProbe("a"));
        var o = Engine.FindObject("a")!;
        var p = o.GetComponent<Probe>()!;
        p.CallLater("Tick", 0.5f);
        p.CallRepeating("Tick", 1f, 1f);
        o.Destroy(2.05f);
        // 29 frames are about 0.48 s, just before the single call is due; two more make about 0.52
        // s, just after it.
        Frames(29);
        Assert.Equal(0, p.Delayed);
        Frames(2);
        Assert.Equal(1, p.Delayed);
        // The single call has already run, so this drops the repeating one before its first turn
        // at 1 s.
        p.CancelCall("Tick");
        Assert.False(p.IsCallPending("Tick"));
        // This brings the total to 131 frames, or about 2.18 s, past the delayed destruction at
        // 2.05 s.
        Frames(100);
        Assert.Equal(1, p.Delayed);
        Assert.False(Live.Is(o));
    }

    [Fact]
    public void RoutinesAtTimeScaleZero()
    {
        LoadFixture(_ => AddProbe("a"));
        var p = Engine.FindFirst<Probe>()!;
        int gameTicks = 0, realTicks = 0, frames = 0;
        p.Start(Loop(() => Wait.Seconds(0.1f), () => gameTicks++));
        p.Start(Loop(() => Wait.RealSeconds(0.1f), () => realTicks++));
        p.Start(Loop(() => null, () => frames++));
        // Stops game time only: waits in game seconds hang, while waits in real seconds and plain
        // per-frame yields go on.
        GameTime.Scale = 0;
        float before = GameTime.Since;
        Frames(60);
        Assert.Equal(0, gameTicks);
        // One second holds ten waits of 0.1 s; nine is accepted because a wait may end a frame
        // late through rounding.
        Assert.InRange(realTicks, 9, 10);
        Assert.Equal(60, frames);
        Assert.Equal(60, p.Frames);   // per-frame steps go on
        Assert.Equal(before, GameTime.Since);
        GameTime.Scale = 1;
        Frames(60);
        Assert.InRange(gameTicks, 9, 10);

        static IEnumerator Loop(Func<Wait?> wait, Action tick) { while (true) { yield return wait(); tick(); } }
    }

    [Fact]
    public void RoutinesEndWithTheirObject()
    {
        LoadFixture(_ => { AddProbe("a"); AddProbe("b"); });
        var a = Engine.FindObject("a")!.GetComponent<Probe>()!;
        var b = Engine.FindObject("b")!.GetComponent<Probe>()!;
        int ticksA = 0, ticksB = 0;
        var ra = a.Start(Count(() => ticksA++));
        var rb = b.Start(Count(() => ticksB++));
        Frames(2);
        a.Object.SetActive(false);
        b.Object.Destroy();
        Frames(3);
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
        Assert.Equal(2, ticksA);   // hiding stops it at once
        Assert.Equal(3, ticksB);   // destroying takes effect at the end of the frame

        // The yield comes before the tick, so starting the routine counts nothing and two frames
        // give two ticks.
        static IEnumerator Count(Action tick) { while (true) { yield return null; tick(); } }
    }

    [Fact]
    public void NestedRoutinesAndConditionsResumeInOrder()
    {
        LoadFixture(_ => AddProbe("a"));
        var p = Engine.FindFirst<Probe>()!;
        var log = new List<string>();
        bool gate = false;
        var r = p.Start(Outer());
        Frames(3);
        Assert.Equal(new[] { "outer", "inner" }, log);
        gate = true;
        // One frame is enough for the whole chain: the condition holds, the inner routine ends,
        // and the outer one resumes and ends as well.
        Frames(1);
        Assert.Equal(new[] { "outer", "inner", "gate", "done" }, log);
        Assert.False(r.IsRunning);

        IEnumerator Outer() { log.Add("outer"); yield return Inner(); log.Add("done"); }
        IEnumerator Inner() { log.Add("inner"); yield return Wait.Until(() => gate); log.Add("gate"); }
    }

    [Fact]
    public void PhysicsStepsFollowScaledTime()
    {
        LoadFixture(_ => AddProbe("a"));
        Probe.Journal.Clear();
        Frames(60);   // one second of 1/60 frames is fifty steps of 0.02 s
        Assert.InRange(Probe.Journal.Count(s => s == "a:physics"), 49, 50);
        Probe.Journal.Clear();
        // With the scale at 0 no physics time builds up, so no step may run however many frames
        // pass.
        GameTime.Scale = 0;
        Frames(30);
        Assert.DoesNotContain("a:physics", Probe.Journal);
    }

    static class Keeper
    {
        /// <summary>
        /// Loading a scene replaces objects but does not touch static fields, so the value must
        /// still be 42 afterwards.
        /// </summary>
        public static int Value;
    }

    [Fact]
    public void LoadingASceneReplacesEverythingButKeptObjectsAndStatics()
    {
        LoadFixture(_ => { AddProbe("old"); AddProbe("kept"); });
        var old = Engine.FindObject("old")!;
        var kept = Engine.FindObject("kept")!;
        // Marks this object to survive the load; "old", built the same way, goes with its scene.
        Engine.KeepAcrossLoads(kept);
        Keeper.Value = 42;
        SceneCatalogue.Add("Next", _ => AddProbe("new"));
        Engine.LoadScene("Next");
        Assert.True(Live.Is(old));   // the load happens at the end of the frame
        Frames(1);
        Assert.Equal("Next", Engine.ActiveScene.Name);
        Assert.False(Live.Is(old));
        Assert.True(Live.Is(kept));
        Assert.NotNull(Engine.FindObject("new"));
        Assert.Equal(42, Keeper.Value);
        // An unknown name is refused with false, and the active scene stays as it is.
        Assert.False(Engine.LoadScene("NoSuchScene"));
        Frames(1);
        Assert.Equal("Next", Engine.ActiveScene.Name);
    }

    [Fact]
    public void AsyncLoadSpreadsOverFramesAndReportsProgress()
    {
        // Half a second is 30 frames, more than the ten chunks need by themselves, so the count
        // checked at the end shows that the minimum is kept.
        Engine.MinimumLoadSeconds = 0.5f;
        LoadFixture(_ => AddProbe("old"));
        int built = 0;
        SceneCatalogue.Add("Big", (SceneBuilder)(s => Chunks()));
        // Each yield hands control back to the loader, which lets it spread the ten chunks over
        // several frames.
        IEnumerable<object?> Chunks() { for (int i = 0; i < 10; i++) { AddProbe($"chunk{i}"); built++; yield return null; } }

        var op = Engine.LoadSceneAsync("Big")!;
        var progress = new List<float>();
        while (!op.IsDone)
        {
            // The old scene stays active until the load is done, so the switch happens in one go.
            Assert.Equal("Fixture", Engine.ActiveScene.Name);
            // Objects being built are not running yet.
            Assert.DoesNotContain(Probe.Journal, j => j.StartsWith("chunk"));
            Frames(1);
            progress.Add(op.Progress);
            // Ends the loop with a failure if the load never completes.
            Assert.True(progress.Count < 200);
        }
        Assert.Equal("Big", Engine.ActiveScene.Name);
        Assert.Equal(10, built);
        Assert.True(progress.Count >= 30, $"finished in {progress.Count} frames");
        Assert.Equal(1f, progress[^1]);
        // Progress may stand still but must not go back, and the next check wants at least one
        // value in between, not just a jump from start to end.
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1]);
        Assert.Contains(progress, p => p > 0.1f && p < 0.9f);
        Assert.Contains("chunk9:created", Probe.Journal);
    }

    [Fact]
    public void TemplatesMakeFreshCopiesWhoseCreatedStepSeesTheirFields()
    {
        LoadFixture(_ => { });
        int made = 0;
        var template = new Template("crate", parent =>
        {
            var o = new SceneObject("Crate", parent);
            // Id is assigned after AddComponent, so finding "crate1:created" in the journal proves
            // that the created step waits until the builder has filled in the fields.
            o.AddComponent<Probe>().Id = $"crate{++made}";
            return o;
        });
        var a = template.Copy(new Vector3(1, 2, 3), Quaternion.Identity);
        var b = template.Copy();
        Assert.NotSame(a.GetComponent<Probe>(), b.GetComponent<Probe>());
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Contains("crate1:created", Probe.Journal);
        Assert.Contains("crate2:created", Probe.Journal);
    }

    [Fact]
    public void ExceptionsInAStepAreLoggedAndTheFrameGoesOn()
    {
        LoadFixture(s => { new SceneObject("bad").AddComponent<Thrower>(); AddProbe("good"); });
        Frames(2);
        // The other component throws on both frames, yet the probe still gets both of its own.
        Assert.Equal(2, Engine.FindFirst<Probe>()!.Frames);
        // The log text starts with the exception's type and the name of the component that threw
        // it.
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text.StartsWith("InvalidOperationException in Thrower"));
    }

    sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void LookupsFindActiveComponentsUnlessAskedForHiddenOnes()
    {
        LoadFixture(_ =>
        {
            var root = new SceneObject("root");
            // The hidden child is made before the shown one, so a lookup that ignored visibility
            // would come to "h" first.
            var hidden = new SceneObject("hidden", root);
            hidden.SetActive(false);
            hidden.AddComponent<Probe>().Id = "h";
            new SceneObject("shown", root).AddComponent<Probe>().Id = "s";
        });
        var root = Engine.FindObject("root")!;
        Assert.Equal("s", root.GetComponentInChildren<Probe>()!.Id);
        Assert.Equal("h", root.GetComponentInChildren<Probe>(includeHidden: true)!.Id);
        Assert.Single(root.GetComponentsInChildren<Probe>());
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(true).Count);
        Assert.Equal("s", Engine.FindFirst<Probe>()!.Id);
        // The path joins the names from the root down with slashes, and it works for hidden
        // objects too.
        Assert.Equal("root/hidden", Engine.FindObject("hidden", true)!.Path);
        Assert.Null(Engine.FindObject("hidden"));
    }
}
