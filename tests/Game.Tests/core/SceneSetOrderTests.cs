/*
 * Checks that a load set is complete when its last scene has arrived, not when the last one in the
 * list has. The engine gives Slow six load frames and Quick one, and the test compares arrival
 * order and callback count at chosen frames.
 */
using Platform.Core;
using QuendralCore.Utils;

namespace Game.Tests.Core;

/// <summary>Scenes of one set that finish in the reverse of the order they were asked for.</summary>
public sealed class SceneSetOrderTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;

    public SceneSetOrderTests()
    {
        engine = new Engine(new EngineOptions
        {
            FixedFrameLength = 1.0 / 60.0,
            SettingsPath = settings.File,
            SceneLoadFrames = 2,
            SceneLoadFramesByName = new Dictionary<string, int> { ["Slow"] = 6, ["Quick"] = 1 },
        });
        engine.BuildList.Add("Base", _ => { });
        engine.BuildList.Add("Slow", _ => { });
        engine.BuildList.Add("Quick", _ => { });
        SceneManager.LoadSceneAsync("Base");
        engine.Step(2);
    }

    public void Dispose()
    {
        engine.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void TwoScenesFinishingInReverseOrderCompleteTheSetOnceAfterTheLast()
    {
        var manager = new GameObject("Manager").AddComponent<SceneManagement>();
        int callbacks = 0;
        manager.SceneLoadCallback = () => callbacks++;
        var order = new List<string>();
        // Records arrivals from the engine's own event, independently of the manager under test.
        SceneManager.SceneLoaded += (scene, _) => order.Add(scene.Name);

        manager.LoadScenes([new SceneField("Slow"), new SceneField("Quick")]);
        // After three frames Quick is in and Slow is not, so a callback here would mean the set
        // closed early.
        engine.Step(3);
        Assert.Equal(["Quick"], order);
        Assert.Equal(0, callbacks);
        // Eight frames in total take the run past Slow's six.
        engine.Step(5);

        Assert.Equal(["Quick", "Slow"], order);
        Assert.Equal(1, callbacks);
        // Ten further frames would expose a callback that is raised again.
        engine.Step(10);
        Assert.Equal(1, callbacks);
    }
}
