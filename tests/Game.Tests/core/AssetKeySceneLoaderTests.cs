/*
 * Checks a scene loader that loads by asset key and remembers what it loaded under the scene's
 * name, so that scenes can be looked up and unloaded by that name. The constructor puts two scenes
 * in the engine's build list and registers them under keys equal to their names. Tests start
 * operations through Run, which steps the engine until the callback comes, and then compare the
 * loader's records with the scene manager and the error log.
 */
using Platform.Assets;
using Platform.Core;
using Platform.Logging;
using QuendralCore;

namespace Game.Tests.Core;

public sealed class AssetKeySceneLoaderTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();
    private readonly Engine engine;
    private readonly SceneLoaderFromAssetKeys loader = new();

    public AssetKeySceneLoaderTests()
    {
        engine = new Engine(EngineOptions.Headless(settings.File));
        engine.BuildList.Add("Main", _ => { });
        engine.BuildList.Add("Level", _ => { });
        Addressables.RegisterScene("Main", "Main");
        Addressables.RegisterScene("Level", "Level");
    }

    public void Dispose()
    {
        engine.Dispose();
        log.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void ScenesLoadedByKeyAreFoundAndUnloadedByName()
    {
        // A name with no record gives an invalid scene, not an exception.
        Assert.False(loader.GetScene("Main").IsValid);
        Run(done => loader.LoadSceneAsync("Main", LoadSceneMode.Single, done));
        Run(done => loader.LoadSceneAsync("Level", LoadSceneMode.Additive, done));
        var level = loader.GetScene("Level");
        Assert.True(level.IsLoaded);
        Assert.Equal(level, SceneManager.GetSceneByName("Level"));

        Run(done => loader.UnloadSceneAsync("Level", done));
        // The handle was taken before the unload, so it must turn invalid itself, besides the name
        // no longer being found.
        Assert.False(level.IsValid);
        Assert.False(loader.GetScene("Level").IsValid);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AfterASingleModeReloadTheNameFindsTheCopyLoadedNow()
    {
        Run(done => loader.LoadSceneAsync("Main", LoadSceneMode.Single, done));
        var first = loader.GetScene("Main");
        Run(done => loader.LoadSceneAsync("Main", LoadSceneMode.Single, done));
        var second = loader.GetScene("Main");
        Assert.NotEqual(first, second);
        Assert.True(second.IsLoaded);

        // Two copies have used this name. The record must point to the later one, or the unload
        // would miss it and second would stay valid.
        Run(done => loader.UnloadSceneAsync("Main", done));
        Assert.False(second.IsValid);
    }

    [Fact]
    public void AFailedLoadIsNotRecordedButTheCallerGoesOn()
    {
        // Run also asserts the single callback, so a failed load must still call back.
        Run(done => loader.LoadSceneAsync("Nowhere", LoadSceneMode.Additive, done));
        Assert.False(loader.GetScene("Nowhere").IsValid);
        Assert.Equal(["No scene is registered under the key 'Nowhere'."], log.Errors);
    }

    [Fact]
    public void UnloadingANameWithoutARecordIsReportedOnceAndStillCompletes()
    {
        Run(done => loader.UnloadSceneAsync("Level", done));
        Assert.Equal(["An empty scene instance cannot be unloaded."], log.Errors);
    }

    [Fact]
    public void ClearingForgetsEveryRecord()
    {
        Run(done => loader.LoadSceneAsync("Main", LoadSceneMode.Single, done));
        loader.ClearRuntimeData();
        Assert.False(loader.GetScene("Main").IsValid);
        // Only the loader's record is dropped; the engine keeps the scene loaded.
        Assert.True(SceneManager.GetSceneByName("Main").IsLoaded);
    }

    private void Run(Action<Action> start)
    {
        int calls = 0;
        start(() => calls++);
        Assert.True(engine.StepUntil(() => calls > 0, 30), "the loader never called back");
        // Two more steps give a repeated callback the chance to show up. That is why calls are
        // counted instead of setting a flag.
        engine.Step(2);
        Assert.Equal(1, calls);
    }
}
