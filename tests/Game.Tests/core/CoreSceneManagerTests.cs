/*
 * Checks the static scene manager: the order of its events, its progress value, its callbacks and
 * what is left after an engine is disposed. Handlers attached in the constructor write a line into
 * signals for each event, and tests compare that list with the expected order. Loads take several
 * frames, so tests step the engine by hand and can look at the manager while operations are
 * pending. Load brings a scene in as preparation; tests that compare the whole list clear the
 * signals it left behind.
 */
using Platform.Core;
using Platform.Logging;
using QuendralCore;
using QuendralCore.Managers;

namespace Game.Tests.Core;

public sealed class CoreSceneManagerTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();
    private readonly List<string> signals = [];
    private readonly Engine engine;

    public CoreSceneManagerTests()
    {
        // Ten frames a load keep operations pending long enough to observe progress and overlaps.
        engine = new Engine(new EngineOptions
        {
            FixedFrameLength = 1.0 / 60.0,
            SettingsPath = settings.File,
            SceneLoadFrames = 10,
        });
        // The order of these two calls sets the build indices used below: Main is 0 and Level is
        // 1.
        engine.BuildList.Add("Main", s => _ = new GameObject("MainObject"));
        engine.BuildList.Add("Level", s => _ = new GameObject("LevelObject"));
        CoreSceneManager.sceneLoadingEvent += OnSceneLoading;
        CoreSceneManager.OnLoadingStarted += OnLoadingStarted;
        CoreSceneManager.OnLoadingEnded += OnLoadingEnded;
        CoreSceneManager.OnUnloadingStarted += OnUnloadingStarted;
        CoreSceneManager.OnUnloadingEnded += OnUnloadingEnded;
    }

    public void Dispose()
    {
        // The events are static and would outlive this instance. Without the removal they would
        // keep it reachable and go on calling its handlers during later tests.
        CoreSceneManager.sceneLoadingEvent -= OnSceneLoading;
        CoreSceneManager.OnLoadingStarted -= OnLoadingStarted;
        CoreSceneManager.OnLoadingEnded -= OnLoadingEnded;
        CoreSceneManager.OnUnloadingStarted -= OnUnloadingStarted;
        CoreSceneManager.OnUnloadingEnded -= OnUnloadingEnded;
        engine.Dispose();
        log.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void ReloadingALoadedSceneInSingleModeCompletesWhenTheNewCopyIsLoaded()
    {
        Load("Main");
        // Kept to prove later that the name leads to a new copy and not to the one loaded here.
        var first = SceneManager.GetSceneByName("Main");
        signals.Clear();

        GameObject? seen = null;
        CoreSceneManager.LoadSceneAsync("Main", LoadSceneMode.Single, () =>
        {
            // Looks the object up inside the callback, so the test fails if the caller is told
            // before the new copy's object exists.
            seen = GameObject.Find("MainObject");
            signals.Add("done");
        });
        // Holds directly after the call, before the engine has run a step.
        Assert.True(CoreSceneManager.IsLoading);
        engine.StepUntil(() => !CoreSceneManager.IsLoading, 30);

        // The caller's callback comes after the start signals but before loading:False and ended,
        // so code in it runs while the load has not yet been announced as over.
        Assert.Equal(["loading:True", "started", "done", "loading:False", "ended"], signals);
        Assert.NotNull(seen);
        Assert.NotEqual(first, SceneManager.GetSceneByName("Main"));
        Assert.Equal(0f, CoreSceneManager.LoadingProgress);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ALoadRightAfterAnUnloadOfTheSameSceneCompletesWithTheNewCopy()
    {
        Load("Main");
        Load("Level", LoadSceneMode.Additive);
        var old = SceneManager.GetSceneByName("Level");
        signals.Clear();

        // No step lies between the two calls, so the load is requested while the unload of the
        // same scene is still pending.
        CoreSceneManager.UnloadSceneAsync("Level", null);
        bool loaded = false;
        CoreSceneManager.LoadSceneAsync("Level", LoadSceneMode.Additive, () => loaded = true);
        engine.StepUntil(() => loaded, 30);

        Assert.False(old.IsValid);
        Assert.True(SceneManager.GetSceneByName("Level").IsLoaded);
        // Both operations announce loading:True, but loading:False comes once, when the last one
        // is finished. The unload ends first and raises only its own unloading-ended, because the
        // load is still pending.
        Assert.Equal(["loading:True", "unloading-started", "loading:True", "started", "unloading-ended", "loading:False", "ended"], signals);
        Assert.False(CoreSceneManager.IsLoading);
    }

    [Fact]
    public void ProgressIsTheMeanOfThePendingOperations()
    {
        Assert.Equal(0f, CoreSceneManager.LoadingProgress);
        CoreSceneManager.LoadSceneAsync("Main", LoadSceneMode.Additive);
        engine.Step(2);
        // Starts two frames after Main, so after the next step the two loads are at different
        // points: 0.27 and 0.09, with a mean of 0.18. Neither a sum nor the larger value would
        // pass.
        CoreSceneManager.LoadSceneAsync(1, LoadSceneMode.Additive);
        engine.Step();

        // 3 and 1 of 10 frames run, each reporting 0.9 of its share.
        Assert.Equal((0.27f + 0.09f) / 2f, CoreSceneManager.LoadingProgress, 4);
        engine.StepUntil(() => !CoreSceneManager.IsLoading, 30);
        Assert.Equal(0f, CoreSceneManager.LoadingProgress);
        Assert.True(CoreSceneManager.IsSceneExist(0));
        Assert.True(CoreSceneManager.IsSceneLoaded("Level"));
    }

    /// <summary>
    /// Level is in the build list but not loaded, which makes both unload cases fail. The one by
    /// index still reports the scene's name.
    /// </summary>
    [Theory]
    [InlineData("load-name", "Scene 'Nowhere' is not in the build list.")]
    [InlineData("load-index", "Scene build index 9 is not in the build list.")]
    [InlineData("unload-name", "Scene 'Level' cannot be unloaded because it is not loaded.")]
    [InlineData("unload-index", "Scene 'Level' cannot be unloaded because it is not loaded.")]
    public void AnOperationTheEngineCannotCarryOutStillCallsTheCallerBack(string what, string error)
    {
        int done = 0;
        switch (what)
        {
            case "load-name": CoreSceneManager.LoadSceneAsync("Nowhere", LoadSceneMode.Single, () => done++); break;
            case "load-index": CoreSceneManager.LoadSceneAsync(9, LoadSceneMode.Single, () => done++); break;
            case "unload-name": CoreSceneManager.UnloadSceneAsync("Level", () => done++); break;
            case "unload-index": CoreSceneManager.UnloadSceneAsync(1, () => done++); break;
        }

        // Runs past the ten frames of a load, so a late or second callback would be counted too.
        engine.Step(15);
        Assert.Equal(1, done);
        Assert.Equal([error], log.Errors);
        Assert.False(CoreSceneManager.IsLoading);
        // The unload cases begin with "un", so StartsWith sorts them into the second branch. Even
        // a failed operation must close with its ending signal.
        Assert.Equal(what.StartsWith("load", StringComparison.Ordinal) ? "ended" : "unloading-ended", signals[^1]);
    }

    [Fact]
    public void OperationsOfADisposedEngineDoNotKeepTheManagerLoading()
    {
        CoreSceneManager.LoadSceneAsync("Main", LoadSceneMode.Single);
        Assert.True(CoreSceneManager.IsLoading);
        // The load is still pending here, and the manager's state is static, so it could carry
        // over to the next engine. The test's own Dispose calls this a second time, which the
        // engine has to tolerate.
        engine.Dispose();
        using var next = new Engine(EngineOptions.Headless(settings.File));
        Assert.False(CoreSceneManager.IsLoading);
    }

    [Fact]
    public void TheBuildListLoaderFindsLoadedScenesByName()
    {
        var loader = new SceneLoaderFromBuildSettings();
        bool done = false;
        loader.LoadSceneAsync("Main", LoadSceneMode.Single, () => done = true);
        engine.StepUntil(() => done, 30);
        Assert.True(loader.GetScene("Main").IsLoaded);
        // Being in the build list is not enough: a scene that is not loaded comes back invalid.
        Assert.False(loader.GetScene("Level").IsValid);

        // Both callbacks set the same flag. Without the reset StepUntil would stop at once, before
        // the unload has run.
        done = false;
        loader.UnloadSceneAsync("Main", () => done = true);
        engine.StepUntil(() => done, 30);
        Assert.False(loader.GetScene("Main").IsValid);
    }

    private void Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        bool done = false;
        CoreSceneManager.LoadSceneAsync(name, mode, () => done = true);
        // Fails here if the preparation does not finish, before a test goes on with a scene that
        // is missing.
        Assert.True(engine.StepUntil(() => done, 30));
    }

    /// <summary>
    /// A bool is written as True or False with a capital, which the expected lists must match.
    /// </summary>
    private void OnSceneLoading(bool loading) => signals.Add("loading:" + loading);

    private void OnLoadingStarted() => signals.Add("started");

    private void OnLoadingEnded() => signals.Add("ended");

    private void OnUnloadingStarted() => signals.Add("unloading-started");

    private void OnUnloadingEnded() => signals.Add("unloading-ended");
}
