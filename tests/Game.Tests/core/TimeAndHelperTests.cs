/*
 * Covers TimeManager and several small helper components by stepping a headless engine a known
 * number of frames. Sixty frames make up one second of real time, which turns frame counts into
 * expected physics steps and delays. Time scale and fixed step are read from the static Time
 * class, so the tests check what the engine sees and not only the manager's fields.
 */
using Platform.Core;
using QuendralCore.Utils;

namespace Game.Tests.Core;

public sealed class TimeAndHelperTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;

    public TimeAndHelperTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        engine.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// The expected fixed step is 0.02 times the scale: 0.1 gives 0.002 and 1.75 gives 0.035. At
    /// scale 0 the product would be zero, and the step is held at 0.0001 instead.
    /// </summary>
    [Theory]
    [InlineData("set1", 1f, 0.02f)]
    [InlineData("slow", 0.1f, 0.002f)]
    [InlineData("fast", 1.75f, 0.035f)]
    [InlineData("reset", 1f, 0.02f)]
    [InlineData("set0", 0f, 0.0001f)]
    public void TheFixedStepFollowsTheTimeScale(string call, float scale, float fixedStep)
    {
        var time = TimeManager.Instance;
        // Starts from 1.75, so that the cases expecting a scale of 1 fail if their call does
        // nothing.
        time.DoFastMotion();
        switch (call)
        {
            case "set1": time.SetTimeScale(1f); break;
            case "slow": time.DoSlowMotion(); break;
            case "fast": time.DoFastMotion(); break;
            case "reset": time.ResetTimeScale(); break;
            case "set0": time.SetTimeScale(0f); break;
        }

        Assert.Equal(scale, Time.TimeScale, 5);
        Assert.Equal(fixedStep, Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void WithoutFixedStepUpdatesOnlyTheScaleChanges()
    {
        var time = TimeManager.Instance;
        time.updateFixedDeltaTime = false;
        time.DoSlowMotion();
        Assert.Equal(0.1f, Time.TimeScale, 5);
        // The scale fell to 0.1, but the step stays at 0.02 instead of shrinking to 0.002.
        Assert.Equal(0.02f, Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void SlowMotionKeepsTheNumberOfPhysicsStepsPerRealSecond()
    {
        var counter = new GameObject("Counter").AddComponent<FixedCounter>();
        // One second at a step of 0.02 gives about 50 physics steps; the range below leaves room
        // for one more or less at the edges.
        engine.Step(60);
        int normal = counter.Steps;

        TimeManager.Instance.DoSlowMotion();
        counter.Steps = 0;
        // Sixty slowed frames hold only 0.1 seconds of game time, but at a step of 0.002 that is
        // again 50 physics steps.
        engine.Step(60);
        Assert.InRange(normal, 49, 51);
        Assert.InRange(counter.Steps, 49, 51);
        Assert.Equal(0.1f, Time.DeltaTime / Time.UnscaledDeltaTime, 4);
    }

    [Fact]
    public void ClearChildrenDestroysEveryDirectChildAtOnceOrAtTheEndOfTheFrame()
    {
        var parent = new GameObject("Parent");
        var a = new GameObject("a", parent.Transform);
        var b = new GameObject("b", parent.Transform);
        var grandchild = new GameObject("c", b.Transform);

        parent.Transform.ClearChildren(immediate: false);
        // Deferred clearing only marks the children, so both still count until the frame ends.
        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.False(a.IsDestroyed);
        engine.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
        // The grandchild goes along with b, although only direct children are cleared.
        Assert.True(a.IsDestroyed && b.IsDestroyed && grandchild.IsDestroyed);
        Assert.False(parent.IsDestroyed);

        var d = new GameObject("d", parent.Transform);
        _ = new GameObject("e", parent.Transform);
        parent.Transform.ClearChildren(immediate: true);
        // Both children are gone without a Step, so removing one must not make the loop pass over
        // the next.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(d.IsDestroyed);

        // Clearing a parent that has no children is allowed and leaves the parent itself alone.
        parent.Transform.ClearChildren(immediate: true);
        Assert.False(parent.IsDestroyed);
    }

    /// <summary>
    /// Unlike a Singleton, this component does not look for earlier copies: loading A twice leaves
    /// two kept objects.
    /// </summary>
    [Fact]
    public void PersistAcrossScenesObjectKeepsEveryCopyAsARoot()
    {
        GameObject? kept = null;
        engine.BuildList.Add("A", _ =>
        {
            var holder = new GameObject("Holder");
            kept = new GameObject("Kept", holder.Transform);
            kept.AddComponent<PersistAcrossScenesObject>();
        });
        engine.BuildList.Add("B", _ => { });
        SceneManager.LoadSceneAsync("A");
        engine.Step(2);
        // Saved because the second load of A makes the build delegate overwrite kept.
        var firstCopy = kept!;
        SceneManager.LoadSceneAsync("A");
        engine.Step(2);
        SceneManager.LoadSceneAsync("B");
        engine.Step(2);

        Assert.NotSame(firstCopy, kept);
        foreach (var copy in new[] { firstCopy, kept! })
        {
            Assert.False(copy.IsDestroyed);
            Assert.Null(copy.Transform.Parent);
            Assert.Equal("DontDestroyOnLoad", copy.Scene.Name);
        }

        // The holder stayed in its scene and went with it, which the kept objects escaped by
        // becoming roots.
        Assert.Null(GameObject.Find("Holder"));
    }

    [Fact]
    public void AutoDisableSwitchesItsObjectOffWhenCreatedOrAfterItsDelayInGameTime()
    {
        var now = new GameObject("Now");
        now.AddComponent<AutoDisableOnCreate>();
        // No Step has run, so the object is switched off while the component is being added.
        Assert.False(now.ActiveSelf);

        var later = new GameObject("Later");
        later.AddComponent<AutoDisableOnCreateDelayed>();
        // The object is still on after 85 frames, about 1.42 seconds, and off by 95, about 1.58,
        // so the delay ends between the two.
        engine.Step(85);
        Assert.True(later.ActiveSelf);
        engine.Step(10);
        Assert.False(later.ActiveSelf);

        // Time standing still holds it back until time runs again.
        Time.TimeScale = 0f;
        var frozen = new GameObject("Frozen");
        frozen.AddComponent<AutoDisableOnCreateDelayed>();
        // Three hundred frames would far exceed the delay in real time, but at scale 0 they add no
        // game time.
        engine.Step(300);
        Assert.True(frozen.ActiveSelf);
        Time.TimeScale = 1f;
        // The same window of 85 and then 10 frames applies again, which shows that the frozen
        // frames counted for nothing.
        engine.Step(85);
        Assert.True(frozen.ActiveSelf);
        engine.Step(10);
        Assert.False(frozen.ActiveSelf);
    }

    [Fact]
    public void LifecycleCallbacksRaiseCreatedThenStarted()
    {
        var calls = new List<string>();
        GameObject? go = null;
        engine.BuildList.Add("L", _ =>
        {
            go = new GameObject("L");
            var callbacks = go.AddComponent<LifecycleCallbacks>();
            // Listeners added after AddComponent still hear the created event, because the wake-up
            // waits until the build delegate has returned.
            callbacks.OnCreated.AddPersistentListener(() => calls.Add("created"));
            callbacks.OnStart.AddPersistentListener(() => calls.Add("start"));
        });
        SceneManager.LoadSceneAsync("L");
        engine.Step(2);
        Assert.Equal(["created", "start"], calls);
        Assert.Equal(60, go!.AddComponent<FrameRateTester>().frameRate);
    }

    /// <summary>
    /// Counts physics steps; the public setter lets a test restart the count between two
    /// measurements.
    /// </summary>
    private sealed class FixedCounter : Behaviour
    {
        public int Steps { get; set; }

        protected override void FixedUpdate() => Steps++;
    }
}
