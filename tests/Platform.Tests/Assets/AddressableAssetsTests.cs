/*
 * Exercises loading by key for templates, scenes and text, from the request through completion to
 * release. Requests return a pending handle, and stepping the engine is what completes it, so the
 * tests check state both before and after a step. The constructor registers the shared keys on a
 * fresh engine, and the log sink shows whether a failure was reported once or not at all.
 * AsyncUser covers the await path by starting its loads from inside a frame.
 */
using Platform.Assets;
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;

namespace Platform.Tests.Assets;

public sealed class AddressableAssetsTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());
    private readonly MemoryLogSink log = new();

    public AddressableAssetsTests()
    {
        engine.BuildList.Add("Level1", static _ => new GameObject("LevelRoot"));
        Addressables.RegisterTemplate("Ball", new Template("Ball", static () => new GameObject("Ball")));
        // The key differs from the build list's name, so a load by key has to go through this
        // mapping.
        Addressables.RegisterScene("level-1", "Level1");
        Addressables.RegisterText("greeting", "hello");
        // Registering does not run the loader; it throws when the text is loaded.
        Addressables.RegisterText("broken", static () => throw new IOException("disk gone"));
    }

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void TemplateInstantiationCompletesOnALaterFrame()
    {
        // Puts the request after frame 1, so completion in the next step is seen as frame 2.
        engine.Step();
        var parent = new GameObject("Parent").Transform;
        var handle = Addressables.InstantiateAsync("Ball", new Vector3(0, 0, 4), Quaternion.Identity, parent);
        int completedFrame = -1;
        handle.Completed += _ => completedFrame = Time.FrameCount;

        Assert.False(handle.IsDone);
        Assert.Equal(0, parent.ChildCount);
        engine.Step();

        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        Assert.Equal(2, completedFrame);
        Assert.Equal(1f, handle.PercentComplete);
        var ball = handle.Result!;
        Assert.Same(parent, ball.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 4), ball.Transform.Position);
        Assert.True(handle.Task.IsCompletedSuccessfully);
        bool lateHandlerRan = false;
        // A handler added after completion runs at once, inside the subscription itself.
        handle.Completed += _ => lateHandlerRan = true;
        Assert.True(lateHandlerRan);

        // The instance and the handle are released separately.
        Assert.True(Addressables.ReleaseInstance(ball));
        Assert.True(ball.IsDestroyed);
        Assert.True(handle.IsValid);
        // Release answers false for an instance already released, and likewise for an object that
        // Addressables did not make.
        Assert.False(Addressables.ReleaseInstance(ball));
        Assert.False(Addressables.ReleaseInstance(new GameObject("Other")));
        Addressables.Release(handle);
        Assert.False(handle.IsValid);
        Assert.Null(handle.Result);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("template")]
    [InlineData("scene")]
    [InlineData("text")]
    public void UnknownKeyFailsOnALaterFrameWithOneErrorLine(string kind)
    {
        AssetHandle handle = kind switch
        {
            "template" => Addressables.InstantiateAsync("nope"),
            "scene" => Addressables.LoadSceneAsync("nope", LoadSceneMode.Additive),
            _ => Addressables.LoadTextAsync("nope"),
        };

        // Even a missing key leaves the handle pending until the next step, so a caller has time
        // to attach a Completed handler.
        Assert.False(handle.IsDone);
        engine.Step();
        Assert.Equal(AssetStatus.Failed, handle.Status);
        var error = Assert.Single(log.Errors);
        Assert.Contains("'nope'", error, StringComparison.Ordinal);
    }

    [Fact]
    public void AwaitedInstantiationResumesOnTheMainThreadInTheFrameItCompletes()
    {
        var user = new GameObject("User").AddComponent<AsyncUser>();
        user.Begin();
        // The limit of 10 frames turns an await that never resumes into a failed assertion instead
        // of a hang.
        Assert.True(engine.StepUntil(() => user.Resumed, 10));

        Assert.Equal(Environment.CurrentManagedThreadId, user.ResumedThread);
        Assert.True(user.ResumedInEngineContext);
        // The continuation runs in the very frame that raised Completed, not one later.
        Assert.Equal(user.CompletedFrame, user.ResumedFrame);
        Assert.NotNull(user.Loaded);

        // A failed load resumes with no result rather than an exception.
        user.Begin("missing");
        Assert.True(engine.StepUntil(() => user.Resumed, 10));
        Assert.Null(user.Loaded);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void SceneLoadsByKeyUnloadsAndReleasesItsHandle()
    {
        var load = Addressables.LoadSceneAsync("level-1", LoadSceneMode.Additive);
        Assert.True(engine.StepUntil(() => load.IsDone, 10));
        Assert.Equal(AssetStatus.Succeeded, load.Status);
        var instance = load.Result;
        Assert.True(instance.Scene.IsLoaded);
        Assert.Equal("Level1", instance.Scene.Name);
        Assert.Equal("LevelRoot", instance.Scene.GetRootGameObjects()[0].Name);
        // The scene came in with the load, so activation has nothing left to wait for.
        Assert.True(instance.ActivateAsync().IsDone);

        var unload = Addressables.UnloadSceneAsync(instance);
        Assert.True(engine.StepUntil(() => unload.IsDone, 10));
        Assert.Equal(AssetStatus.Succeeded, unload.Status);
        Assert.False(instance.Scene.IsLoaded);
        Assert.Null(GameObject.Find("LevelRoot"));
        // Unloading the scene also releases the handle that loaded it, while the unload's own
        // handle stays valid for its caller.
        Assert.False(load.IsValid);
        Assert.True(unload.IsValid);
        Assert.Empty(log.Errors);

        // A default instance refers to no loaded scene; the unload fails through its handle and
        // one error line rather than by throwing.
        var again = Addressables.UnloadSceneAsync(default);
        engine.Step();
        Assert.Equal(AssetStatus.Failed, again.Status);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void SceneLoadedWithoutActivationComesInOnActivate()
    {
        // The load counts as done while its scene is still not valid and none of its objects
        // exist; ActivateAsync brings them in.
        var load = Addressables.LoadSceneAsync("level-1", LoadSceneMode.Additive, activateOnLoad: false);
        Assert.True(engine.StepUntil(() => load.IsDone, 10));
        var instance = load.Result;
        Assert.False(instance.Scene.IsValid);
        Assert.Null(GameObject.Find("LevelRoot"));

        var activation = instance.ActivateAsync();
        // Asking again returns the operation already under way, so a repeated call does not start
        // a second activation.
        Assert.Same(activation, instance.ActivateAsync());
        Assert.True(engine.StepUntil(() => activation.IsDone, 10));
        Assert.True(instance.Scene.IsLoaded);
        Assert.NotNull(GameObject.Find("LevelRoot"));
    }

    [Fact]
    public void TextAssetsLoadAndAFailingLoaderFailsItsHandle()
    {
        var text = Addressables.LoadTextAsync("greeting");
        var broken = Addressables.LoadTextAsync("broken");
        // Both loads finish in the same step: the loader that throws does not hold up the other,
        // and its exception's message reaches the log.
        engine.Step();
        Assert.Equal((AssetStatus.Succeeded, "hello"), (text.Status, text.Result));
        Assert.Equal(AssetStatus.Failed, broken.Status);
        Assert.Contains("disk gone", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void ReleasingAPendingInstantiationMakesNoInstance()
    {
        var handle = Addressables.InstantiateAsync("Ball");
        AssetStatus seen = AssetStatus.None;
        handle.Completed += h => seen = h.Status;
        // Releasing before the step completes the handle as Failed right away, inside the call.
        // Listeners therefore still hear an end, yet no object is made and no error is logged,
        // since giving up a request is not a fault.
        Addressables.Release(handle);
        Assert.Equal(AssetStatus.Failed, seen);
        engine.Step(2);
        Assert.Null(GameObject.Find("Ball"));
        Assert.Equal(0, Addressables.Assets.InstanceCount);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TypedInstantiationHandsBackTheRootsComponentOrFailsWithOneErrorLine()
    {
        Addressables.RegisterTemplate("Lit", new Template("Lit", static () =>
        {
            var go = new GameObject("Lit");
            go.AddComponent<Light>();
            return go;
        }));
        var parent = new GameObject("Parent").Transform;
        var lit = Addressables.InstantiateAsync<Light>("Lit", new Vector3(1, 2, 3), Quaternion.Identity, parent);
        // The "Ball" template has no Light, so this request must fail although its key is known.
        var bare = Addressables.InstantiateAsync<Light>("Ball", Vector3.Zero, Quaternion.Identity, parent);
        engine.Step();

        Assert.Equal(AssetStatus.Succeeded, lit.Status);
        Assert.Same(parent, lit.Result!.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), lit.Result.Transform.Position);
        Assert.Equal(AssetStatus.Failed, bare.Status);
        Assert.Null(bare.Result);
        // Both requests named this parent; the single child shows that the instance without a
        // Light was removed and not left behind. The instance count agrees.
        Assert.Equal(1, parent.ChildCount);
        Assert.Equal(1, Addressables.Assets.InstanceCount);
        Assert.Equal("The instance of 'Ball' has no Light on its root, so it was destroyed.", Assert.Single(log.Errors));
        // Release takes the game object, so a typed result has to go through its GameObject.
        Assert.True(Addressables.ReleaseInstance(lit.Result.GameObject));
        Assert.Equal(0, Addressables.Assets.InstanceCount);
    }

    /// <summary>
    /// Starts a load from Update and records where and when the await resumes, for the test to read
    /// between steps.
    /// </summary>
    private sealed class AsyncUser : Behaviour
    {
        public bool Resumed;
        public int ResumedThread;
        public int ResumedFrame;
        public int CompletedFrame;
        public bool ResumedInEngineContext;
        public GameObject? Loaded;
        private string? next;

        // Game code asks from inside the frame, where the engine's context is current.
        public void Begin(string key = "Ball")
        {
            // Cleared so that waiting on Resumed a second time waits for the new load, not the
            // last one.
            Resumed = false;
            next = key;
        }

        protected internal override void Update()
        {
            if (next is { } key)
            {
                // Taken before loading, so one Begin starts one load although Update runs again in
                // later frames.
                next = null;
                _ = Load(key);
            }
        }

        private async Task Load(string key)
        {
            var handle = Addressables.InstantiateAsync(key);
            // Attached before the await, while the handle is still pending, so it notes the frame
            // of completion itself.
            handle.Completed += _ => CompletedFrame = Time.FrameCount;
            Loaded = await handle.Task;
            ResumedThread = Environment.CurrentManagedThreadId;
            ResumedFrame = Time.FrameCount;
            ResumedInEngineContext = SynchronizationContext.Current == Engine.RequireCurrent().SynchronizationContext;
            // Set last: once the test sees it, the other fields hold this load's values.
            Resumed = true;
        }
    }
}
