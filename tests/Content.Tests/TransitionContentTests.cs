/*
 * Starts the game's content on a headless engine and follows the transition overlay through the
 * start-up change and a level change. Each test boots the content before it loads a scene, then
 * steps the engine frame by frame and reads the overlay through TransitionScreen.Instance. The
 * first test looks at the overlay's state and events, the second at what the render backend drew
 * in each frame, and the third at the effect assets and the transition test scene.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;
using QuendralCore.Managers;
using Veilshift;

namespace Content.Tests;

/// <summary>The overlay, the effect assets and the transition test scene, as the game is started.</summary>
public sealed class TransitionContentTests : IDisposable
{
    /// <summary>
    /// Outlives the engine, which is a local of each test and is disposed when the method returns,
    /// before Dispose runs.
    /// </summary>
    private readonly TempSettings settings = new();

    public void Dispose() => settings.Dispose();

    [Fact]
    public void EveryLevelChangeFadesThroughBlackAndTheRaceCameraLeavesTheOverlayAlone()
    {
        using var log = new MemoryLogSink();
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        var data = Boot(engine);
        SceneManager.LoadSceneAsync(0);
        Assert.True(engine.StepUntil(() => data.LevelSystem.IsLoading, 10));
        // The overlay is looked up only after loading has begun and one more frame has run.
        engine.Step();
        var overlay = TransitionScreen.Instance!;
        Assert.True(overlay.GetComponent<Camera>()!.Enabled);
        Assert.Equal(Color.Black, overlay.Material!.Color);
        Assert.Same(ContentTransitions.For(engine).DefaultShader, overlay.Material.Shader);

        // The start-up change: covered, then uncovered soon after loading ended.
        Assert.True(engine.StepUntil(() => !overlay.GameObject.ActiveSelf, 120));
        // The counters are attached after the start-up change is over, so they count the later
        // level change alone.
        int captured = 0;
        int uncovered = 0;
        overlay.OnTransitionEnded.AddListener(() => captured++);
        overlay.OnTransitionStarted.AddListener(() => uncovered++);
        // Living outside the level's scene keeps this overlay, and the listeners just added,
        // through the level change.
        Assert.Equal("DontDestroyOnLoad", overlay.GameObject.Scene.Name);
        foreach (var camera in GameObject.FindObjectsByType<Camera>())
        {
            Assert.False(camera.SeesLayer(TransitionScreen.veilshiftLayer), camera.Name + " draws the overlay's layer");
        }

        // A level change from the race.
        data.LevelSystem.LoadNextLevel(false);
        // The overlay is active as soon as the call returns, before another frame is stepped.
        Assert.True(overlay.GameObject.ActiveSelf);
        Assert.True(engine.StepUntil(() => uncovered == 1, 120));
        // By the time the uncover starts, the cover must have been completed exactly once.
        Assert.Equal(1, captured);
        Assert.Equal(2, data.LevelSystem.CurrentLevelNumber);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void WhileTheFadeCoversTheScreenOpaquelyOnlyTheOverlayIsDrawnAndTheRaceComesBackWithTheUncover()
    {
        using var log = new MemoryLogSink();
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        var data = Boot(engine);
        var backend = (HeadlessRenderBackend)RenderModule.For(engine).Backend;
        SceneManager.LoadSceneAsync(0);
        Assert.True(engine.StepUntil(() => data.LevelSystem.IsLoading, 10));
        engine.Step();
        var overlay = TransitionScreen.Instance!;
        Assert.True(engine.StepUntil(() => !overlay.GameObject.ActiveSelf, 120));
        engine.Step(10);
        // The number of cameras drawn in the undisturbed race is the baseline for the comparison
        // at the end.
        int racing = backend.CamerasDrawn;
        Assert.True(backend.UITriangleCount > 0 && !OverlayAlone(), "the race and its display are not drawn before the change");

        data.LevelSystem.LoadNextLevel(false);
        int coveredFrames = 0;
        int uncoverFrames = 0;
        // The limit of 240 frames ends the loop even if the overlay never switches itself off.
        for (int frame = 0; frame < 240 && overlay.GameObject.ActiveSelf; frame++)
        {
            engine.Step();
            var material = overlay.Material!;
            // An RGB24 main texture is taken as the sign that the overlay shows a picture of the
            // frame, which hides the race whatever the progress is.
            bool pictureIsFrame = material.MainTexture is { Format: TextureFormat.RGB24 };
            float progress = material.GetFloat(TransitionScreen.Progress);
            // The cover is opaque with such a picture or at full progress. At progress 0.3 a frame
            // with the picture counts as covered, while one without it belongs to the uncover.
            if (OverlayAlone() && (pictureIsFrame || progress >= 1f))
            {
                // Only the cover: no race, no display, no pad under it.
                coveredFrames++;
                Assert.True(backend.Texts.Count == 0 && backend.UITriangleCount == 0, $"frame {frame}: the UI was drawn under the cover");
            }
            else if (OverlayAlone())
            {
                // A cover the player sees through leaves the race out only where the opaque loading panel hides it.
                uncoverFrames++;
                Assert.True(LoadingUI.Instance!.loadingPanel!.ActiveInHierarchy && backend.UITriangleCount > 0, $"frame {frame}: the race was left out under a cover the player sees through (progress {progress})");
            }
            else if (overlay.GameObject.ActiveSelf && !pictureIsFrame && progress < 1f)
            {
                uncoverFrames++;
            }
        }

        // Half a second of covering at 60 frames a second, then the uncover shows the next level (or the loading
        // panel over it) through the fade.
        Assert.True(coveredFrames >= 30, $"only {coveredFrames} frames drew the cover alone");
        Assert.True(uncoverFrames >= 20, $"only {uncoverFrames} frames of the uncover drew the race or the loading panel over it");
        Assert.False(overlay.GetComponent<Camera>()!.CoversScreen);
        // The loading panel can outlast the overlay, so the camera count is compared only after it
        // has gone.
        Assert.True(engine.StepUntil(() => !LoadingUI.Instance!.loadingPanel!.ActiveInHierarchy, 240));
        engine.Step();
        Assert.Equal(racing, backend.CamerasDrawn);
        Assert.Empty(log.Errors);

        // The single pass must come from the overlay's own position; one lone pass of another
        // camera elsewhere does not count.
        bool OverlayAlone() => backend.Passes.Count == 1 && backend.Passes[0].Position == overlay.Transform.Position;
    }

    [Fact]
    public void TheEffectsHavePositiveDurationsAndTheirShadersAndTheTestSceneOpensTheRace()
    {
        using var log = new MemoryLogSink();
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        Boot(engine);
        var t = ContentTransitions.For(engine);
        TransitionEffect[] effects = [t.Fade, t.Blur, t.ImageMask, t.Ripple, t.Wind];
        Assert.All(effects, e => Assert.True(e.Duration > 0f, e.Name));
        // An effect without a shader of its own falls back to the default one.
        Assert.All(effects, e => Assert.NotNull(e.CustomShader ?? t.DefaultShader));
        Assert.All(effects, e => Assert.NotNull((e.CustomShader ?? t.DefaultShader).FragmentSource));
        var mask = t.ImageMask.maskTexture!;
        Assert.DoesNotContain(mask.Pixels32.ToArray(), p => p.R == 0);
        // Together with the check above, the corner's red must lie between 1 and 4: nearly black,
        // but not zero.
        Assert.True(mask.GetPixel(64, 64).ToBytes().R > 250 && mask.GetPixel(0, 0).ToBytes().R < 5);

        SceneManager.LoadSceneAsync(ContentScenes.TransitionTest);
        // The test scene has four frames to hand over to the race scene.
        engine.Step(4);
        Assert.Equal(ContentScenes.Race, SceneManager.GetActiveScene().Name);
        Assert.True(TransitionScreen.Instance!.autoEnd);
        Assert.NotNull(GameObject.FindFirstObjectByType<SceneSwitcher>());
        Assert.Empty(log.Errors);
    }

    private static ContentData Boot(Engine engine) => ContentBoot.Register(engine);
}
