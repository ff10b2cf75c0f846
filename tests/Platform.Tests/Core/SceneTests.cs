/*
 * Exercises scene loading and unloading, object searches across scenes, and settings that outlast
 * an engine. The constructor registers three scenes as builder functions and records the engine's
 * scene events as text, so tests can compare names and order. Load and unload requests return an
 * operation at once, and the work happens during later engine steps. Failed requests are checked
 * through that operation and through the errors gathered in the log. The small behaviours at the
 * end show when scene objects wake and update.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Preferences;

namespace Platform.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());
    private readonly List<string> events = [];
    private readonly MemoryLogSink log = new();

    public SceneTests()
    {
        // Build indexes follow the order of adding: First is 0, Main is 1, Extra is 2. A later
        // test relies on Main being 1.
        engine.BuildList.Add("First", _ => new GameObject("first-root").AddComponent<Marker>());
        engine.BuildList.Add("Main", _ =>
        {
            var root = new GameObject("main-root");
            var marker = root.AddComponent<Marker>();
            // Set after AddComponent, so the marker sees it in Awake only if waking waits until
            // the whole scene is built.
            marker.WiredBeforeAwake = true;
        });
        engine.BuildList.Add("Extra", _ => new GameObject("extra-root"));
        engine.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        engine.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
        engine.ActiveSceneChanged += (a, b) => events.Add($"active {a.Name}->{b.Name}");
    }

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void LoadCompletesOnALaterFrameWithNotificationsInOrder()
    {
        var op = SceneManager.LoadSceneAsync("Main");
        Assert.False(op.IsDone);
        engine.Step();
        // A load takes two frames: the first only reports progress, the second builds the scene
        // and completes.
        Assert.False(op.IsDone);
        Assert.InRange(op.Progress, 0.01f, 0.9f);
        engine.Step();
        Assert.True(op.IsDone);
        Assert.True(op.Succeeded);
        Assert.Equal("Main", SceneManager.GetActiveScene().Name);
        // The new scene becomes active before its load is announced.
        Assert.Equal(["active ->Main", "loaded Main Single"], events);
        Assert.True(Marker.LastAwakeSawWiring);
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void AdditiveLoadKeepsSceneAndUnloadDestroysItsObjects()
    {
        SceneManager.LoadSceneAsync("Main");
        engine.Step(2);
        var extra = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        engine.StepUntil(() => extra.IsDone, 10);
        Assert.Equal(2, SceneManager.SceneCount);
        // An additive load does not change which scene is active.
        Assert.Equal("Main", SceneManager.GetActiveScene().Name);
        var extraRoot = GameObject.Find("extra-root")!;
        var unload = SceneManager.UnloadSceneAsync("Extra");
        Assert.False(unload.IsDone);
        engine.Step();
        Assert.True(unload.IsDone && unload.Succeeded);
        Assert.True(extraRoot.IsDestroyed);
        // After unloading, the handle is no longer valid but still gives its name.
        Assert.False(extra.Scene.IsValid);
        Assert.Equal("Extra", extra.Scene.Name);
        Assert.Contains("unloaded Extra", events);
    }

    [Fact]
    public void UnloadingTheActiveSceneHandsActivityToTheFirstLoadedOneAndAnyOtherUnloadLeavesItAlone()
    {
        SceneManager.LoadSceneAsync("Main");
        engine.Step(2);
        var extra = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        var first = SceneManager.LoadSceneAsync("First", LoadSceneMode.Additive);
        Assert.True(engine.StepUntil(() => extra.IsDone && first.IsDone, 10));

        // A load reports its progress as a share of the way until it is done: half way after the first of its two frames.
        var again = SceneManager.UnloadSceneAsync("Extra");
        // The active scene changes while the unload of Extra is still pending. Finishing that
        // unload must not hand activity back to Main.
        Assert.True(SceneManager.SetActiveScene(SceneManager.GetSceneByName("First")));
        engine.Step();
        Assert.True(again.IsDone);
        Assert.Equal("First", SceneManager.GetActiveScene().Name);

        var reload = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        engine.Step();
        // Half of 0.9, not half of 1; the completing frame then brings the value to 1.
        Assert.Equal(0.45f, reload.Progress, 4);
        engine.Step();
        Assert.Equal(1f, reload.Progress);

        var active = SceneManager.UnloadSceneAsync("First");
        engine.Step();
        Assert.True(active.IsDone);
        // Main was loaded before Extra, so it takes over when the active scene goes.
        Assert.Equal("Main", SceneManager.GetActiveScene().Name);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void PersistentRootSurvivesSingleLoad()
    {
        SceneManager.LoadSceneAsync("First");
        engine.Step(2);
        var keeper = new GameObject("keeper");
        var child = new GameObject("child", keeper.Transform);
        // Called on the child, yet it is the root that has to survive: the whole tree moves to the
        // persistent scene.
        EngineObject.DontDestroyOnLoad(child);
        var firstRoot = GameObject.Find("first-root")!;
        SceneManager.LoadSceneAsync("Main");
        engine.Step(2);
        Assert.True(firstRoot.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal("DontDestroyOnLoad", keeper.Scene.Name);
        Assert.Same(keeper, GameObject.Find("keeper"));
    }

    [Fact]
    public void FindsSkipInactiveObjectsAndSearchTheWholeTree()
    {
        var root = new GameObject("root");
        var player = new GameObject("vehicle", root.Transform) { Tag = "Player" };
        var hidden = new GameObject("vehicle", root.Transform) { Tag = "Player" };
        hidden.SetActive(false);
        EngineObject.DontDestroyOnLoad(new GameObject("kept") { Tag = "Player" });
        Assert.Same(player, GameObject.FindWithTag("Player"));
        Assert.Same(player, GameObject.Find("vehicle"));
        // The hidden vehicle is left out, while the object in the persistent scene is found: one
        // vehicle plus "kept".
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Player").Length);
        Assert.Null(GameObject.FindWithTag("Enemy"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FindingComponentsIntoAKeptListGivesWhatTheArrayGivesInItsOrder(bool includeInactive)
    {
        SceneManager.LoadSceneAsync("First");
        engine.Step(2);
        SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        engine.Step(2);
        EngineObject.DontDestroyOnLoad(new GameObject("kept").AddComponent<Marker>().GameObject);
        var root = new GameObject("root");
        root.AddComponent<Marker>();
        var hidden = new GameObject("hidden", root.Transform);
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        GameObject.Find("extra-root")!.AddComponent<Marker>();

        // Starts with an entry in the list, so the search must replace old contents; appending
        // would give one element too many.
        var kept = new List<Marker> { root.GetComponent<Marker>()! };
        GameObject.FindObjectsByType(includeInactive, kept);

        Assert.Equal(GameObject.FindObjectsByType<Marker>(includeInactive), kept);
        // Four active markers sit on first-root, kept, root and extra-root; the hidden one makes
        // five.
        Assert.Equal(includeInactive ? 5 : 4, kept.Count);
    }

    [Fact]
    public void UnknownSceneAndUnloadOfUnloadedSceneFailWithOneErrorLine()
    {
        var load = SceneManager.LoadSceneAsync("Nowhere");
        var unload = SceneManager.UnloadSceneAsync("Extra");
        engine.Step(3);
        // A request that cannot be met does not throw: its operation ends as done but not
        // succeeded, with one logged error each.
        Assert.True(load.IsDone && !load.Succeeded);
        Assert.True(unload.IsDone && !unload.Succeeded);
        Assert.Equal(2, log.Errors.Count);
        // The task completes on failure as well, so code awaiting it does not hang.
        Assert.True(load.Task.IsCompleted);
    }

    [Fact]
    public void SettingsSurviveANewEngineInstanceAndADamagedFileIsKeptAside()
    {
        using var settings = new TempSettings();
        var path = settings.File;
        using (var first = new Engine(EngineOptions.Headless(path)))
        {
            Settings.SetInt("LevelNumber", 7);
            first.Step();
        }

        using (var second = new Engine(EngineOptions.Headless(path)))
        {
            // The fallback is 1, so reading 7 proves that the value came from the file the first
            // engine left behind.
            Assert.Equal(7, Settings.GetInt("LevelNumber", 1));
        }

        File.WriteAllBytes(path, [0xFF, 0xFE, 0x00, 0x41, 0x3D]);
        // Cleared so that the single error counted below belongs to the third engine.
        log.Clear();
        using (var third = new Engine(EngineOptions.Headless(path)))
        {
            // The unreadable file yields the fallback value and one error, and its content is kept
            // under a new name beginning with settings.ini.damaged.
            Assert.Equal(1, Settings.GetInt("LevelNumber", 1));
            Assert.Single(log.Errors);
            Assert.Single(Directory.GetFiles(settings.Folder, "settings.ini.damaged*"));
        }
    }

    [Fact]
    public void AnImmediateLoadFromACreationHandlerReplacesTheScenesAtTheStartOfTheNextFrame()
    {
        // BuildIndex is assigned after AddComponent but before Awake, because waking waits for the
        // builder. Index 1 is Main; an early Awake would have asked for index 0.
        int switcher = engine.BuildList.Add("Switcher", _ => new GameObject("switcher-root").AddComponent<LoadOnAwake>().BuildIndex = 1);
        engine.BuildList.Add("Counted", _ => new GameObject("counted-root").AddComponent<UpdateCounter>());
        var op = SceneManager.LoadSceneAsync(switcher);
        Assert.True(engine.StepUntil(() => op.IsDone, 10));

        // Built, and its creation handler asked for scene 1: nothing was rebuilt inside the build.
        Assert.Equal("Switcher", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("switcher-root"));
        engine.Step();
        Assert.Equal("Main", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Null(GameObject.Find("switcher-root"));

        // Without loading frames, and before the frame's updates: a scene's first frame is the next one.
        SceneManager.LoadScene(engine.BuildList.IndexOf("Counted"));
        engine.Step();
        // Exactly one update: the scene was replaced at the start of this step and then took part
        // in the same frame.
        Assert.Equal(1, GameObject.Find("counted-root")!.GetComponent<UpdateCounter>()!.Updates);

        // No scene has index 99, so the request logs an error and leaves the current scene in
        // place.
        SceneManager.LoadScene(99);
        engine.Step();
        Assert.Single(log.Errors);
        Assert.Equal("Counted", SceneManager.GetActiveScene().Name);
    }

    private sealed class LoadOnAwake : Behaviour
    {
        public int BuildIndex { get; set; }

        /// <summary>
        /// Asks for another scene while its own is still being built, which is why the load has to
        /// wait for the next frame.
        /// </summary>
        protected internal override void Awake() => SceneManager.LoadScene(BuildIndex);
    }

    private sealed class UpdateCounter : Behaviour
    {
        public int Updates { get; private set; }

        protected internal override void Update() => Updates++;
    }

    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, so a test can read it without finding the object; it holds the value from the
        /// marker that woke last.
        /// </summary>
        public static bool LastAwakeSawWiring { get; private set; }

        public bool WiredBeforeAwake { get; set; }

        protected internal override void Awake() => LastAwakeSawWiring = WiredBeforeAwake;
    }
}
