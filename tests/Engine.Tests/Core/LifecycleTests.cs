/*
 * Checks the order in which components get their hooks, and at which point of a frame loading,
 * destroying, posted work and update order take effect. Small components append to a list that the
 * test holds, and the test compares that list with the expected sequence after calling
 * world.Frame. Where only steady behaviour matters, a first frame runs and the list is cleared, so
 * that Awake, OnEnable and Start lines do not get in the way. Failures inside components or posted
 * work are read from a log sink instead.
 */
using Tumble.Engine;

namespace Tumble.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Turns each hook call into a line "Id.Hook". Several recorders can share one list, which then
    /// shows how their calls interleave.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        /// <summary>
        /// Optional search that Awake runs; its result in FoundInAwake shows which objects existed
        /// at that moment. Without it FoundInAwake stays null.
        /// </summary>
        public Func<World, GameObject?>? LookUp;
        public GameObject? FoundInAwake;

        protected override void Awake()
        {
            Log.Add($"{Id}.Awake");
            FoundInAwake = LookUp?.Invoke(World);
        }
        protected override void OnEnable() => Log.Add($"{Id}.OnEnable");
        protected override void Start() => Log.Add($"{Id}.Start");
        protected override void Update() => Log.Add($"{Id}.Update");
        protected override void LateUpdate() => Log.Add($"{Id}.LateUpdate");
        protected override void OnDisable() => Log.Add($"{Id}.OnDisable");
        protected override void OnDestroy() => Log.Add($"{Id}.OnDestroy");
    }

    private static Recorder Add(GameObject go, List<string> log, string id)
    {
        // Fields are set before adding, as Awake runs at once outside a build.
        return go.AddComponent(new Recorder { Log = log, Id = id });
    }

    [Fact]
    public void SceneBuildAwakesEverythingAfterTheWholeSceneExists_ThenRunsTheFrameStagesInOrder()
    {
        var world = new World();
        var log = new List<string>();
        Recorder? first = null;
        world.Scenes.Register("s", w =>
        {
            first = Add(new GameObject(w, "a"), log, "a");
            // Setting this after Add still works because Awake waits for the end of the scene
            // build. Object "b" does not exist yet at this point, so finding it proves that Awake
            // ran after the whole builder.
            first.LookUp = ww => ww.Find("b");
            Add(new GameObject(w, "b"), log, "b");
        });
        world.Scenes.LoadNow("s");
        world.Frame(0.016f);

        Assert.Equal(new[]
        {
            "a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable",
            "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
        }, log);
        Assert.NotNull(first!.FoundInAwake);
    }

    [Fact]
    public void TemplateInstantiatedDuringUpdateStartsBeforeItsFirstUpdateInTheNextFrame()
    {
        var world = new World();
        var log = new List<string>();
        var template = new Template("t", (w, parent) =>
        {
            var go = new GameObject(w, "child", parent);
            Add(go, log, "t");
            return go;
        });
        var spawner = new GameObject(world, "spawner");
        world.Frame(0.016f);
        // Called between two frames: Awake and OnEnable have run when it returns, while Start
        // waits for the next frame and comes right before the first Update there.
        world.Instantiate(template, spawner.Transform);
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, log);
        world.Frame(0.016f);
        Assert.Equal(new[] { "t.Awake", "t.OnEnable", "t.Start", "t.Update", "t.LateUpdate" }, log);
    }

    [Fact]
    public void DestroyMarksAtOnceButRemovesAtTheEndOfTheFrame()
    {
        var world = new World();
        var log = new List<string>();
        var parent = new GameObject(world, "parent");
        var child = new GameObject(world, "child", parent.Transform);
        Add(child, log, "c");
        world.Frame(0.016f);
        log.Clear();

        // The mark spreads to the children and calls OnDisable on their components before this
        // returns. From then on Find no longer sees the object, though it is not yet removed.
        parent.Destroy();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(world.Find("parent"));
        Assert.Equal(new[] { "c.OnDisable" }, log);

        world.Frame(0.016f);
        // No "c.Update" stands between the two lines: a marked component gets no further updates,
        // only OnDestroy when the frame removes it.
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy" }, log);
        Assert.Empty(world.Scenes.SceneRoots);
        Assert.Equal(0, world.ComponentCount);
    }

    [Fact]
    public void DelayedDestroyWaitsForTheGivenTime()
    {
        var world = new World();
        var go = new GameObject(world, "x");
        world.Destroy(go, 0.4f);
        // Three frames make 0.3 s, less than the 0.4 s delay; the fourth reaches it.
        for (int i = 0; i < 3; i++) world.Frame(0.1f);
        Assert.False(go.IsDestroyed);
        world.Frame(0.1f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void SceneSwitchHappensAtTheEndOfTheFrameAndKeepsPersistentObjects()
    {
        var world = new World();
        var log = new List<string>();
        world.Scenes.Register("one", w =>
        {
            Add(new GameObject(w, "plain"), log, "plain");
            var kept = new GameObject(w, "kept");
            Add(kept, log, "kept");
            // Called inside the builder, so "kept" is already exempt when scene "one" is later
            // replaced.
            w.Scenes.DontDestroyOnLoad(kept);
        });
        world.Scenes.Register("two", w => new GameObject(w, "other"));
        world.Scenes.LoadNow("one");
        world.Frame(0.016f);

        // Load only requests the switch. Until a frame has run, "one" stays active and its objects
        // can still be found, so code later in the same frame can go on using them.
        world.Scenes.Load("two");
        Assert.Equal("one", world.Scenes.ActiveScene);
        Assert.NotNull(world.Find("plain"));
        world.Frame(0.016f);

        Assert.Equal("two", world.Scenes.ActiveScene);
        Assert.Null(world.Find("plain"));
        Assert.NotNull(world.Find("kept"));
        Assert.NotNull(world.Find("other"));
        Assert.Contains("plain.OnDestroy", log);
        Assert.DoesNotContain("kept.OnDestroy", log);
    }

    [Fact]
    public void DeactivatingSkipsUpdatesAndReactivatingCallsOnEnableAgain()
    {
        var world = new World();
        var log = new List<string>();
        var go = new GameObject(world, "x");
        Add(go, log, "x");
        world.Frame(0.016f);
        go.SetActive(false);
        // Clearing after SetActive(false) drops what the switch-off itself logged, so the empty
        // list below speaks only for the frame.
        log.Clear();
        world.Frame(0.016f);
        Assert.Empty(log);
        go.SetActive(true);
        world.Frame(0.016f);
        // Awake and Start are missing because they ran before the deactivation and are not
        // repeated; only OnEnable is.
        Assert.Equal(new[] { "x.OnEnable", "x.Update", "x.LateUpdate" }, log);
    }

    [Fact]
    public void FindsByNameAndTagButNotInactiveOrDestroyedObjects()
    {
        var world = new World();
        var a = new GameObject(world, "a") { Tag = "GameController" };
        var hidden = new GameObject(world, "hidden", a.Transform);
        hidden.SetActive(false);
        Assert.Same(a, world.FindWithTag("GameController"));
        Assert.Null(world.Find("hidden"));
        // No frame runs after this, so the mark alone has to hide the object from the tag search.
        a.Destroy();
        Assert.Null(world.FindWithTag("GameController"));
    }

    [Fact]
    public void WorkHandedOverFromAnotherThreadRunsAtTheStartOfTheNextFrameAndAFailureIsOnlyLogged()
    {
        var world = new World();
        var sink = new MemoryLogSink();
        world.Log.AddSink(sink);
        var log = new List<string>();
        Add(new GameObject(world, "a"), log, "a");
        world.Frame(0.016f);
        log.Clear();

        var handOver = new Thread(() =>
        {
            // The throwing item is posted first, so "posted" can reach the list only if the
            // failure does not stop the rest of the queue.
            world.MainThread.Post(() => throw new InvalidOperationException("lost answer"));
            world.MainThread.Post(() => log.Add("posted"));
        });
        handOver.Start();
        // Waiting for the thread makes sure that both items are queued before the next frame. The
        // list being empty here shows that Post did not run the work on the calling thread.
        handOver.Join();
        Assert.Empty(log);

        world.Frame(0.016f);
        Assert.Equal(["posted", "a.Update", "a.LateUpdate"], log);
        Assert.Contains(sink.Lines, l => l.Contains("lost answer"));
    }

    [Fact]
    public void AFaultyComponentIsLoggedAndTheFrameGoesOn()
    {
        var world = new World();
        var sink = new MemoryLogSink();
        world.Log.AddSink(sink);
        // Created before "good", so its Update throws first, and "g.Update" in the list proves
        // that the loop went on after the exception.
        new GameObject(world, "bad").AddComponent<Throws>();
        var log = new List<string>();
        Add(new GameObject(world, "good"), log, "g");
        world.Frame(0.016f);
        Assert.Contains("g.Update", log);
        Assert.Contains(sink.Lines, l => l.Contains("bad/Throws.Update failed"));
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Takes its UpdateOrder from the constructor, so one class can stand for any place in the
    /// order.
    /// </summary>
    private sealed class Ordered(int order) : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        public override int UpdateOrder => order;
        protected override void Update() => Log.Add($"{Id}.Update");
        protected override void LateUpdate() => Log.Add($"{Id}.LateUpdate");
    }

    [Fact]
    public void UpdateOrderRunsLowerFirstAndTiesInCreationOrder_AlsoForComponentsAddedLater()
    {
        var world = new World();
        var log = new List<string>();
        var go = new GameObject(world, "a");
        go.AddComponent(new Ordered(10) { Log = log, Id = "late" });
        go.AddComponent(new Ordered(0) { Log = log, Id = "first" });
        go.AddComponent(new Ordered(0) { Log = log, Id = "second" });
        // This frame runs before "early" is added, so that component has to be sorted into a list
        // already in use, not just into one sorted at the start.
        world.Frame(0.016f);
        go.AddComponent(new Ordered(-5) { Log = log, Id = "early" });
        world.Frame(0.016f);
        log.Clear();
        world.Frame(0.016f);

        // The orders are -5, 0, 0, 10. "first" and "second" tie at 0 and keep the order they were
        // added in, and the whole Update pass ends before LateUpdate begins, with the same order
        // in both.
        Assert.Equal(["early.Update", "first.Update", "second.Update", "late.Update",
            "early.LateUpdate", "first.LateUpdate", "second.LateUpdate", "late.LateUpdate"], log);
    }

    /// <summary>
    /// Overrides LateUpdate alone and leaves UpdateOrder at the default of the base class.
    /// </summary>
    private class OnlyLate : Component
    {
        public List<string> Log = null!;
        protected override void LateUpdate() => Log.Add("late only");
    }

    // Inherits its LateUpdate; has no Update of its own.
    private sealed class InheritsLate : OnlyLate;

    [Fact]
    public void ComponentsRunOnlyTheHooksTheyHave_InheritedOnesIncluded_InTheSameOrder()
    {
        var world = new World();
        var log = new List<string>();
        var go = new GameObject(world, "a");
        go.AddComponent(new Ordered(5) { Log = log, Id = "both" });
        go.AddComponent(new InheritsLate { Log = log });
        go.AddComponent(new Ordered(-5) { Log = log, Id = "early" });
        world.Frame(0.016f);

        // "late only" has no line in the Update pass. In the LateUpdate pass its default order
        // puts it between -5 and 5, although it was added after "both", so passes with different
        // members still sort alike.
        Assert.Equal(["early.Update", "both.Update", "early.LateUpdate", "late only", "both.LateUpdate"], log);
    }

    [Fact]
    public void PostedWorkOfADestroyedComponentIsSkipped()
    {
        var world = new World();
        var log = new List<string>();
        var kept = Add(new GameObject(world, "kept"), log, "k");
        var gone = Add(new GameObject(world, "gone"), log, "g");
        world.Frame(0.016f);
        // Only built here and started further down, after the frame that removes "gone", so both
        // posts come from a thread that still holds a component already destroyed.
        var poster = new Thread(() =>
        {
            kept.Post(() => log.Add("kept answer"));
            gone.Post(() => log.Add("gone answer"));
        });
        gone.GameObject.Destroy();
        world.Frame(0.016f);
        poster.Start();
        poster.Join();
        log.Clear();
        world.Frame(0.016f);
        // The answer for "gone" is dropped without an error, while the one for "kept" runs ahead
        // of that frame's updates.
        Assert.Equal(["kept answer", "k.Update", "k.LateUpdate"], log);
    }
}
