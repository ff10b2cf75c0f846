/*
 * Pins down the life of a Singleton through Probe, which writes its creation and destruction hooks
 * to a static list. The tests obtain instances in two ways, by asking for Instance or by adding
 * the component themselves, sometimes inside a scene's build delegate, where wake-ups are held
 * back. They then step the engine and compare identity, scene, parent and recorded calls. Deferred
 * destruction needs a Step before its effects can be seen.
 */
using Platform.Core;
using QuendralCore.Utils;

namespace Game.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;

    public SingletonTests()
    {
        engine = new Engine(EngineOptions.Headless(settings.File));
        // The list is static and outlives a test, so entries left by an earlier one, including
        // those from disposing its engine, have to go.
        Probe.Calls.Clear();
    }

    public void Dispose()
    {
        engine.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void TheFirstCopyIsTheInstanceAndALaterCopyRemovesItsObject()
    {
        Probe? first = null;
        Probe? second = null;
        LifecycleCallbacks? secondSibling = null;
        GameObject? secondParent = null;
        // The tags are assigned after AddComponent, yet the hook below reports created:first,
        // because components wake only once the build delegate has returned.
        engine.BuildList.Add("Two", _ =>
        {
            var parent = new GameObject("Parent");
            first = new GameObject("First", parent.Transform).AddComponent<Probe>();
            first.tag = "first";
            secondParent = new GameObject("SecondParent");
            var secondObject = new GameObject("Second", secondParent.Transform);
            second = secondObject.AddComponent<Probe>();
            second.tag = "second";
            secondSibling = secondObject.AddComponent<LifecycleCallbacks>();
        });
        SceneManager.LoadSceneAsync("Two");
        engine.StepUntil(() => first is not null);

        Assert.Same(first, Probe.Instance);
        Assert.Equal(["created:first"], Probe.Calls);
        // The instance leaves its parent to become a root object and moves to the persistent
        // scene.
        Assert.Null(first!.Transform.Parent);
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene.Name);

        // The copy's object goes at the end of the frame, with every component on it; its parent stays.
        Assert.True(second!.IsDestroyed);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.True(secondSibling!.IsDestroyed);
        Assert.False(secondParent!.IsDestroyed);
        Assert.Equal(0, secondParent.Transform.ChildCount);

        // Loading the scene again: the new copy finds the survivor, which keeps its state.
        var survivor = first;
        survivor.counter = 7;
        SceneManager.LoadSceneAsync("Two");
        engine.Step(3);
        Assert.NotSame(survivor, first);
        // On this load first is the newcomer, and it gives way although it plays the role that won
        // the first time.
        Assert.True(first.IsDestroyed);
        Assert.Same(survivor, Probe.Instance);
        Assert.False(survivor.IsDestroyed);
        Assert.Equal(7, survivor.counter);
        Assert.Single(GameObject.FindObjectsByType<Probe>());
        // The list has not grown: copies that were turned away report neither creation nor
        // destruction.
        Assert.Equal(["created:first"], Probe.Calls);
    }

    [Fact]
    public void InstanceCreatesAPersistentObjectNamedAfterTheType()
    {
        var time = TimeManager.Instance;
        Assert.Equal("QuendralCore.Utils.TimeManager (Singleton)", time.GameObject.Name);
        Assert.Equal("DontDestroyOnLoad", time.GameObject.Scene.Name);
        Assert.Null(time.Transform.Parent);
        Assert.Equal((1f, 0.02f, 0.1f, 1.75f, true), (time.defaultTimeScale, time.defaultFixedTimeStep, time.slowMotionTimeScale, time.fastMotionTimeScale, time.updateFixedDeltaTime));
        Assert.Same(time, TimeManager.Instance);

        Assert.Equal("GameStateManager (Singleton)", GameStateManager.Instance.GameObject.Name);
        Assert.Equal(["created:"], CreateProbe());
    }

    [Fact]
    public void ADestroyedInstanceIsReplacedOnTheNextRequest()
    {
        var first = Probe.Instance;
        EngineObject.Destroy(first.GameObject);
        // Destroy takes effect at the end of the frame, so the destruction hook has not run before
        // this step.
        engine.Step();
        Assert.Equal(["created:", "destroyed:"], Probe.Calls);

        var next = Probe.Instance;
        Assert.NotSame(first, next);
        Assert.False(next.IsDestroyed);

        // A copy that is not the instance says nothing when it goes.
        var copy = new GameObject("Copy").AddComponent<Probe>();
        engine.Step();
        Assert.True(copy.IsDestroyed);
        // The third entry comes from the replacement instance; the copy added nothing on arrival
        // or removal.
        Assert.Equal(["created:", "destroyed:", "created:"], Probe.Calls);
    }

    [Fact]
    public void ACopyCreatedAfterTheInstanceWasDestroyedTakesItsPlace()
    {
        var first = Probe.Instance;
        // Immediate destruction frees the place without a Step, so the next component to wake can
        // claim it.
        EngineObject.DestroyImmediate(first.GameObject);
        var copy = new GameObject("Copy").AddComponent<Probe>();
        Assert.Same(copy, Probe.Instance);
        Assert.Equal("DontDestroyOnLoad", copy.GameObject.Scene.Name);
    }

    /// <summary>
    /// Asking for Instance during a scene build finds the component before it has woken and
    /// registers it. Its later wake-up then skips the set-up: no creation hook, no move to the
    /// persistent scene, and the parent is kept.
    /// </summary>
    [Fact]
    public void AnInstanceFoundBeforeItsCreationHandlerRanIsRegisteredButNotSetUp()
    {
        Probe? found = null;
        Probe? built = null;
        engine.BuildList.Add("Early", _ =>
        {
            built = new GameObject("Early", new GameObject("Holder").Transform).AddComponent<Probe>();
            found = Probe.Instance;
        });
        SceneManager.LoadSceneAsync("Early");
        engine.Step(3);

        Assert.Same(built, found);
        Assert.Same(built, Probe.Instance);
        Assert.Empty(Probe.Calls);
        Assert.Equal("Early", built!.GameObject.Scene.Name);
        Assert.NotNull(built.Transform.Parent);
    }

    [Fact]
    public void AnInstanceCreatedWhileAWakeUpIsHeldBackIsSetUpAtOnce()
    {
        Probe? created = null;
        // Here no component exists to be found, so Instance creates one, and its creation hook and
        // persistence do not wait for the build to end.
        engine.BuildList.Add("Building", _ => created = Probe.Instance);
        SceneManager.LoadSceneAsync("Building");
        engine.Step(3);

        Assert.Equal(["created:"], Probe.Calls);
        Assert.Equal("DontDestroyOnLoad", created!.GameObject.Scene.Name);
        Assert.Same(created, Probe.Instance);
    }

    [Fact]
    public void WithoutPersistenceTheInstanceEndsWithItsScene()
    {
        // The flag is cleared before the component wakes, because the build delegate is still
        // running; that keeps the object in Local.
        engine.BuildList.Add("Local", _ => new GameObject("Local").AddComponent<Probe>().persistAcrossScenes = false);
        engine.BuildList.Add("Other", _ => { });
        SceneManager.LoadSceneAsync("Local");
        engine.Step(2);
        var local = Probe.Instance;
        Assert.Equal("Local", local.GameObject.Scene.Name);

        // Loading Other replaces Local and takes the instance with it, which this time does report
        // its destruction.
        SceneManager.LoadSceneAsync("Other");
        engine.Step(2);
        Assert.True(local.IsDestroyed);
        Assert.Equal(["created:", "destroyed:"], Probe.Calls);
        Assert.NotSame(local, Probe.Instance);
    }

    [Fact]
    public void AnInstanceLeftByADisposedEngineCountsAsAbsent()
    {
        var old = Probe.Instance;
        // The test's own Dispose disposes this engine again afterwards, so Engine.Dispose has to
        // tolerate a second call.
        engine.Dispose();
        Assert.True(old.IsDestroyed);

        using var next = new Engine(EngineOptions.Headless(settings.File));
        // The reference to the old instance can outlast its engine, so a destroyed one must be
        // treated like none at all.
        var fresh = Probe.Instance;
        Assert.NotSame(old, fresh);
        Assert.False(fresh.IsDestroyed);
        Assert.Equal("DontDestroyOnLoad", fresh.GameObject.Scene.Name);
    }

    [Fact]
    public void ACopyMadeOfTheLiveInstanceRemovesItself()
    {
        var first = Probe.Instance;
        // Cloning brings a second component to life beside the instance, so it is removed at the
        // end of the frame like any other copy.
        var copy = EngineObject.Instantiate(first);
        engine.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, Probe.Instance);
        Assert.Equal(["created:"], Probe.Calls);
    }

    /// <summary>
    /// The result of a finished game must not travel with a clone, or the copy would start out
    /// already won.
    /// </summary>
    [Fact]
    public void ACopyOfAFinishedManagerStartsWithAnOpenResult()
    {
        var manager = new GameObject("Manager").AddComponent<GameStateManager>();
        manager.Win();
        var copy = EngineObject.Instantiate(manager);
        Assert.False(copy.Finished);
        Assert.False(copy.Won);
    }

    /// <summary>
    /// Reads Instance only for its side effect of creating the object, then hands back the shared
    /// list itself, not a snapshot.
    /// </summary>
    private static List<string> CreateProbe()
    {
        _ = Probe.Instance;
        return Probe.Calls;
    }

    private sealed class Probe : Singleton<Probe>
    {
        /// <summary>
        /// Read when a hook runs, so it must be set before the component wakes to show up in the
        /// creation entry.
        /// </summary>
        public string tag = string.Empty;
        public int counter;

        public static List<string> Calls { get; } = [];

        protected override void OnInstanceCreated() => Calls.Add("created:" + tag);

        protected override void OnInstanceDestroyed() => Calls.Add("destroyed:" + tag);
    }
}
