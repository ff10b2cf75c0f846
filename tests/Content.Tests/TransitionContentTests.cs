using Veilshift;

namespace Content.Tests;

/// <summary>The overlay, the effect assets and the transition test scene, as the game is started.</summary>
public sealed class TransitionContentTests : IDisposable
{
    private readonly string settingsPath = Path.Combine(Path.GetTempPath(), "content-transitions-" + Guid.NewGuid().ToString("N") + ".settings");

    public void Dispose() => File.Delete(settingsPath);

    [Fact]
    public void EveryLevelChangeFadesThroughBlackAndTheRaceCameraLeavesTheOverlayAlone()
    {
        using var log = new MemoryLogSink();
        using var engine = new Engine(EngineOptions.Headless(settingsPath));
        var data = Boot(engine);
        SceneManager.LoadSceneAsync(0);
        Assert.True(engine.StepUntil(() => data.LevelSystem.IsLoading, 10));
        engine.Step();
        var overlay = TransitionScreen.Instance!;
        Assert.True(overlay.GetComponent<Camera>()!.Enabled);
        Assert.Equal(Color.Black, overlay.Material!.Color);
        Assert.Same(ContentTransitions.For(engine).DefaultShader, overlay.Material.Shader);

        // The start-up change: covered, then uncovered soon after loading ended.
        Assert.True(engine.StepUntil(() => !overlay.GameObject.ActiveSelf, 120));
        int captured = 0;
        int uncovered = 0;
        overlay.OnTransitionEnded.AddListener(() => captured++);
        overlay.OnTransitionStarted.AddListener(() => uncovered++);
        Assert.Equal("DontDestroyOnLoad", overlay.GameObject.Scene.Name);
        foreach (var camera in GameObject.FindObjectsByType<Camera>())
        {
            Assert.False(camera.SeesLayer(TransitionScreen.veilshiftLayer), camera.Name + " draws the overlay's layer");
        }

        // A level change from the race.
        data.LevelSystem.LoadNextLevel(false);
        Assert.True(overlay.GameObject.ActiveSelf);
        Assert.True(engine.StepUntil(() => uncovered == 1, 120));
        Assert.Equal(1, captured);
        Assert.Equal(2, data.LevelSystem.CurrentLevelNumber);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheEffectsHavePositiveDurationsAndTheirShadersAndTheTestSceneOpensTheRace()
    {
        using var log = new MemoryLogSink();
        using var engine = new Engine(EngineOptions.Headless(settingsPath));
        Boot(engine);
        var t = ContentTransitions.For(engine);
        TransitionEffect[] effects = [t.Fade, t.Blur, t.ImageMask, t.Ripple, t.Wind];
        Assert.All(effects, e => Assert.True(e.Duration > 0f, e.Name));
        Assert.All(effects, e => Assert.NotNull(e.CustomShader ?? t.DefaultShader));
        Assert.All(effects, e => Assert.NotNull((e.CustomShader ?? t.DefaultShader).FragmentSource));
        var mask = t.ImageMask.maskTexture!;
        Assert.DoesNotContain(mask.Pixels32.ToArray(), p => p.R == 0);
        Assert.True(mask.GetPixel(64, 64).ToBytes().R > 250 && mask.GetPixel(0, 0).ToBytes().R < 5);

        SceneManager.LoadSceneAsync(ContentScenes.TransitionTest);
        engine.Step(4);
        Assert.Equal(ContentScenes.Race, SceneManager.GetActiveScene().Name);
        Assert.True(TransitionScreen.Instance!.autoEnd);
        Assert.NotNull(GameObject.FindFirstObjectByType<SceneSwitcher>());
        Assert.Empty(log.Errors);
    }

    private static ContentData Boot(Engine engine)
    {
        Presentation.InstallHeadless(engine, 720, 1280);
        ContentAssets.Load();
        return ContentScenes.Register(engine);
    }
}
