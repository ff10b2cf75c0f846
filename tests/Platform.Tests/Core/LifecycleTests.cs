/*
 * Pins down when the engine calls behaviours, modules and routines, and in which order. Most of
 * the recording types append "name.Method" to one shared list, which the tests compare with an
 * exact sequence. That list reaches the behaviours through the static Recorder.Sink, set in the
 * constructor before any object exists. Tests move time with engine.Step, one frame of 1/60 s
 * each, so expected results can be worked out in frames. Several tests clear the list midway to
 * look only at what follows.
 */
using System.Collections;
using Platform.Core;
using Platform.Routines;

namespace Platform.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());
    private readonly List<string> calls = [];

    /// <summary>
    /// Behaviours copy this reference into Calls when they are constructed, so it has to be set
    /// before the first one is added.
    /// </summary>
    public LifecycleTests() => Recorder.Sink = calls;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void NotificationsComeInLifecycleOrder()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // On an active object, Awake and OnEnable run inside AddComponent; Start waits for the
        // first frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], calls);
        engine.Step(); // 1/60 s: shorter than a 50 Hz fixed step
        engine.Step();
        // One frame is about 0.0167 s, short of the 0.02 s fixed step; two add up to 0.033 s, so
        // the first FixedUpdate comes in the second frame, ahead of Update.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"], calls);
        calls.Clear();
        go.SetActive(false);
        EngineObject.Destroy(go);
        // OnDisable comes from SetActive. Destroy only marks the object, and the next step adds
        // OnDestroy without a second OnDisable.
        Assert.Equal(["a.OnDisable"], calls);
        engine.Step();
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], calls);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        new GameObject("s").AddComponent<Spawner>();
        engine.Step();
        // The child wakes at once inside the spawner's Update, but it is not updated in the frame
        // that created it.
        Assert.Contains("child.Awake", calls);
        Assert.DoesNotContain("child.Update", calls);
        calls.Clear();
        engine.Step();
        int start = calls.IndexOf("child.Start");
        int update = calls.IndexOf("child.Update");
        Assert.True(start >= 0 && update > start);
    }

    [Fact]
    public void ModulesRunInTheirDeclaredPlacesWhateverTheOrderTheyWereAddedIn()
    {
        // Added scrambled; two without a place of their own keep the order they were added in.
        engine.AddModule(new PhaseProbe("draw", ModuleOrder.Render, calls));
        engine.AddModule(new PhaseProbe("game 1", null, calls));
        engine.AddModule(new PhaseProbe("input", ModuleOrder.Input, calls));
        engine.AddModule(new PhaseProbe("game 2", null, calls));
        engine.AddModule(new PhaseProbe("physics", ModuleOrder.Physics, calls));
        engine.Step();
        string[] order = ["input", "physics", "game 1", "game 2", "draw"];
        // Each phase goes through all modules before the next phase begins, and within a phase the
        // modules follow their declared places.
        Assert.Equal([.. order.Select(static m => m + ".BeginFrame"), .. order.Select(static m => m + ".Update"), .. order.Select(static m => m + ".Render")], calls);
        calls.Clear();
        engine.Quit();
        Assert.Equal([.. order.Select(static m => m + ".Shutdown")], calls);
    }

    [Fact]
    public void AModuleIsFoundByItsKindInItsOwnEngineAsModulesComeIn()
    {
        using var other = new Engine(EngineOptions.Headless());
        Assert.Null(engine.GetModule<PhaseProbe>());

        var game = engine.AddModule(new PhaseProbe("game", null, calls));
        Assert.Same(game, engine.GetModule<PhaseProbe>());
        Assert.Null(other.GetModule<PhaseProbe>());

        // One of an earlier place goes before it, so it is the first of its kind now.
        var input = engine.AddModule(new PhaseProbe("input", ModuleOrder.Input, calls));
        // The lookup must not keep returning the module it found earlier, since a later addition
        // can take the first place.
        Assert.Same(input, engine.GetModule<PhaseProbe>());
        var elsewhere = other.AddModule(new PhaseProbe("elsewhere", null, calls));
        Assert.Same(elsewhere, other.GetModule<PhaseProbe>());
        Assert.Same(input, engine.GetModule<PhaseProbe>());
    }

    [Fact]
    public void DeactivatingInAwakeSkipsEnableAndLaterComponents()
    {
        var go = new GameObject("d");
        // Holds waking back until both components are attached; otherwise the first would wake and
        // deactivate the object before the second was added.
        engine.Lifecycle.SuspendWake();
        go.AddComponent<DisableInAwake>();
        go.AddComponent<Recorder>();
        engine.Lifecycle.ResumeWake();
        // The first component deactivated the object in its Awake, so the Recorder after it has
        // not woken.
        Assert.Equal(["d.Awake"], calls);
        Assert.False(go.ActiveSelf);
        go.SetActive(true);
        // The second Awake and the OnEnable are the Recorder's; the first component has already
        // woken and does not wake again.
        Assert.Equal(["d.Awake", "d.Awake", "d.OnEnable"], calls);
    }

    [Fact]
    public void DestroyInStartTakesEffectAtEndOfFrame()
    {
        var go = new GameObject("x");
        go.AddComponent<DestroyInStart>();
        engine.Step();
        // Deferred destruction lets the frame finish: the update still runs.
        Assert.Equal(["x.Start", "x.Update", "x.OnDisable", "x.OnDestroy"], calls);
    }

    [Fact]
    public void RoutineWaitsFollowTimeScale()
    {
        var r = new GameObject("r").AddComponent<Recorder>();
        engine.Time.TimeScale = 0f;
        bool done = false;
        r.StartRoutine(Wait(1f, () => done = true));
        // With a time scale of zero, 120 frames add nothing to the wait.
        engine.Step(120);
        Assert.False(done);
        engine.Time.TimeScale = 2f;
        Assert.True(engine.StepUntil(() => done, 40));
        // At double speed one second takes 30 frames, so the wait ends near frame 120 + 30 = 150,
        // with two frames of slack.
        Assert.InRange(engine.Time.FrameCount, 150, 152);
    }

    [Fact]
    public void ZeroSecondWaitTakesOneFrameAndDeactivationStopsRoutine()
    {
        var r = new GameObject("r").AddComponent<Recorder>();
        int steps = 0;
        r.StartRoutine(Count(() => steps++));
        // StartRoutine runs the body up to its first yield before it returns, so one step is
        // already counted.
        Assert.Equal(1, steps);
        engine.Step();
        Assert.Equal(2, steps);
        r.GameObject.SetActive(false);
        engine.Step(3);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void AwaitResumesOnMainThreadDuringFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var r = new GameObject("r").AddComponent<AsyncUser>();
        engine.StepUntil(
            () =>
            {
                // The awaited delay runs on real time while frames run as fast as they can, so
                // each check sleeps briefly to let it elapse within the 1000 frames.
                Thread.Sleep(2);
                return r.ResumedThread != 0;
            },
            1000);
        Assert.Equal(mainThread, r.ResumedThread);
    }

    [Fact]
    public void ImmediateAndDelayedDestruction()
    {
        var now = new GameObject("now");
        now.AddComponent<Recorder>();
        var later = new GameObject("later");
        later.AddComponent<Recorder>();
        calls.Clear();
        EngineObject.DestroyImmediate(now);
        // Both notifications arrive before DestroyImmediate returns, with no frame in between.
        Assert.Equal(["now.OnDisable", "now.OnDestroy"], calls);
        EngineObject.Destroy(later, 0.5f);
        // 29 frames are 0.483 s, just under the 0.5 s delay; 31 frames are 0.517 s, just over it.
        engine.Step(29);
        Assert.False(later.IsDestroyed);
        engine.Step(2);
        Assert.True(later.IsDestroyed);
        Assert.False(EngineObject.Exists(later));
    }

    [Fact]
    public void QuitNotifiesEveryLiveBehaviourBeforeTearingDown()
    {
        new GameObject("q").AddComponent<QuitRecorder>();
        engine.Step();
        calls.Clear();
        engine.Quit();
        Assert.Equal(["q.OnApplicationQuit", "q.OnDisable", "q.OnDestroy"], calls);
    }

    [Fact]
    public void UpdatesRunInCreationOrderEvenAfterReenabling()
    {
        var order = new List<int>();
        var items = new List<Ordered>();
        for (int i = 0; i < 3; i++)
        {
            var o = new GameObject("o" + i).AddComponent<Ordered>();
            o.Id = i;
            o.Order = order;
            items.Add(o);
        }

        engine.Step();
        // If re-enabling put the item at the end of the update list, the order would become 1, 2,
        // 0.
        items[0].Enabled = false;
        items[0].Enabled = true;
        order.Clear();
        engine.Step();
        Assert.Equal([0, 1, 2], order);
    }

    private static IEnumerator Wait(float seconds, Action done)
    {
        yield return new WaitForSeconds(seconds);
        done();
    }

    private static IEnumerator Count(Action step)
    {
        while (true)
        {
            step();
            // Waiting zero seconds still gives up the rest of the frame, so this endless loop
            // advances once per frame.
            yield return new WaitForSeconds(0f);
        }
    }

    private class Recorder : Behaviour
    {
        public static List<string> Sink { get; set; } = [];

        /// <summary>
        /// Reads Sink once, at construction; changing Sink later does not redirect existing
        /// recorders.
        /// </summary>
        public List<string> Calls { get; set; } = Sink;

        protected internal override void Awake() => Calls.Add(Name + ".Awake");

        protected internal override void OnEnable() => Calls.Add(Name + ".OnEnable");

        protected internal override void Start() => Calls.Add(Name + ".Start");

        protected internal override void FixedUpdate() => Calls.Add(Name + ".FixedUpdate");

        protected internal override void Update() => Calls.Add(Name + ".Update");

        protected internal override void LateUpdate() => Calls.Add(Name + ".LateUpdate");

        protected internal override void OnDisable() => Calls.Add(Name + ".OnDisable");

        protected internal override void OnDestroy() => Calls.Add(Name + ".OnDestroy");
    }

    private sealed class Spawner : Recorder
    {
        private bool spawned;

        /// <summary>
        /// Does not call the base method, so the spawner's own updates are not recorded. The flag
        /// limits it to one child.
        /// </summary>
        protected internal override void Update()
        {
            if (spawned)
            {
                return;
            }

            spawned = true;
            new GameObject("child").AddComponent<Recorder>();
        }
    }

    private sealed class DisableInAwake : Behaviour
    {
        public List<string> Calls { get; set; } = Recorder.Sink;

        protected internal override void Awake()
        {
            Calls.Add(Name + ".Awake");
            // Deactivates only if its own entry is the first in the shared list, so the list must
            // be empty when this component wakes.
            if (Calls.Count == 1)
            {
                GameObject.SetActive(false);
            }
        }
    }

    private sealed class DestroyInStart : Behaviour
    {
        public List<string> Calls { get; set; } = Recorder.Sink;

        protected internal override void Start()
        {
            Calls.Add(Name + ".Start");
            Destroy(GameObject);
        }

        protected internal override void Update() => Calls.Add(Name + ".Update");

        protected internal override void OnDisable() => Calls.Add(Name + ".OnDisable");

        protected internal override void OnDestroy() => Calls.Add(Name + ".OnDestroy");
    }

    private sealed class QuitRecorder : Recorder
    {
        /// <summary>
        /// The inherited OnDisable and OnDestroy record the teardown that has to follow this entry.
        /// </summary>
        protected internal override void OnApplicationQuit() => Calls.Add(Name + ".OnApplicationQuit");
    }

    private sealed class Ordered : Behaviour
    {
        public int Id { get; set; }

        public List<int> Order { get; set; } = [];

        protected internal override void Update() => Order.Add(Id);
    }

    private sealed class AsyncUser : Behaviour
    {
        public int ResumedThread { get; private set; }

        /// <summary>
        /// Returns to the engine at the await. The rest runs later, on the context captured there,
        /// and the test expects that to be the main thread.
        /// </summary>
        protected internal override async void Start()
        {
            await Task.Delay(10).ConfigureAwait(true);
            ResumedThread = Environment.CurrentManagedThreadId;
        }
    }

    private sealed class PhaseProbe(string name, ModuleOrder? order, List<string> calls) : EngineModule
    {
        /// <summary>
        /// Without a given place the module takes the base class's default, which the ordering test
        /// shows to lie between physics and rendering.
        /// </summary>
        protected internal override ModuleOrder Order => order ?? base.Order;

        protected internal override void BeginFrame() => calls.Add(name + ".BeginFrame");

        protected internal override void Update() => calls.Add(name + ".Update");

        protected internal override void Render() => calls.Add(name + ".Render");

        protected internal override void Shutdown() => calls.Add(name + ".Shutdown");
    }
}
