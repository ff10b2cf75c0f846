/*
 * Checks the mask tween on UI images and the scene switcher's button, first with their content in
 * place and then with parts of it missing. Each test makes its own headless engine, builds objects
 * through templates or the engine's build list and steps frames between the calls. The log sink
 * gives the verdict on missing content: one error line per fault, and none in the other tests.
 * Where an overlay is needed, OverlayRig builds it on the same engine.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Platform.Rendering;
using Platform.UI;
using Veilshift;

namespace Game.Tests.Transitions;

/// <summary>The mask tween, the test switcher and what each effect reports when its content is missing.</summary>
public sealed class TransitionToolTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void TheMaskTweensItsOwnCopyAndTheLaterOfTwoTweensSetsTheFinalValue()
    {
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        Presentation.InstallHeadless(engine);
        var shared = new Material(Shader.Find(Shader.UIName)!);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();

        // As content builds it: the image is wired before the tween's creation handler runs.
        var template = new Template("mask", () =>
        {
            var root = new GameObject("Mask");
            var image = root.AddComponent<Image>();
            image.Material = shared;
            root.AddComponent<MaskTransition>().image = image;
            return root;
        });
        // Instantiating runs the template and then the creation handler, which gives the image a
        // material of its own; the two checks below depend on that order.
        var made = EngineObject.Instantiate(template, canvas.Transform).GetComponent<MaskTransition>()!;
        var own = made.OwnMaterial!;
        Assert.NotSame(shared, own);
        Assert.Same(own, made.image!.Material);

        made.AnimateOutsideToInside();
        engine.Step(10);
        // Starts ten frames after the opposite tween. The result of 0 is this one's end value, so
        // the earlier tween must not write after it.
        made.AnimateInsideToOutside();
        engine.Step(60);
        Assert.Equal(0f, own.GetFloat(MaskTransition.Progress));
        Assert.False(shared.HasProperty(MaskTransition.Progress));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void MissingContentGivesOneErrorLineEachAndNoException()
    {
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        // Build is not called yet, so the game has no overlay when the button is pressed. The rig
        // is not disposed here because the using on the engine already covers it.
        var rig = new OverlayRig(engine);
        // The order of the list sets the scene index: the switcher opens index 1, so Race has to
        // be added second.
        engine.BuildList.Add("Tools", _ => new GameObject("Switcher").AddComponent<SceneSwitcher>().transitionEffect = OverlayRig.Fade());
        engine.BuildList.Add("Race", _ => new GameObject("RaceRoot"));

        // The switcher opens scene 1 at once and keeps itself.
        SceneManager.LoadSceneAsync("Tools");
        engine.Step(3);
        Assert.Equal("Race", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("Switcher"));

        // Its button without an overlay in the game.
        var button = SceneSwitcher.ButtonRect;
        rig.Press(button.Center);
        Assert.Single(log.Errors);

        // An image without a material for the mask tween.
        log.Clear();
        var bare = new Template("bare mask", () =>
        {
            var root = new GameObject("Bare mask");
            root.AddComponent<MaskTransition>().image = root.AddComponent<Image>();
            return root;
        });
        var mask = EngineObject.Instantiate(bare).GetComponent<MaskTransition>()!;
        mask.AnimateOutsideToInside();
        engine.Step();
        // One line covers both the creation and the animation call; the missing material is not
        // reported twice.
        Assert.Single(log.Errors);

        // An image mask effect without its mask texture still covers and uncovers.
        log.Clear();
        rig.Build();
        rig.Screen.autoEnd = true;
        rig.Screen.StartTransition(new ImageMaskTransition { duration = 0.1f });
        Assert.True(rig.RunToEnd());
        Assert.Single(log.Errors);
    }

    [Fact]
    public void TheSwitchersButtonStartsATransitionOverTheScene()
    {
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        var rig = new OverlayRig(engine);
        var fade = OverlayRig.Fade();
        engine.BuildList.Add("Tools", _ =>
        {
            rig.Build();
            rig.Screen.autoEnd = true;
            new GameObject("Switcher").AddComponent<SceneSwitcher>().transitionEffect = fade;
        });
        // The rig's camera goes with the Tools scene, so Race brings its own, which likewise
        // leaves out the overlay's layer. The overlay itself outlives the change of scene.
        engine.BuildList.Add("Race", _ => new GameObject("Main Camera").AddComponent<Camera>().CullingMask = ~(1 << TransitionScreen.veilshiftLayer));
        SceneManager.LoadSceneAsync("Tools");
        engine.Step(4);

        var button = SceneSwitcher.ButtonRect;
        engine.Step();
        Assert.Contains(SceneSwitcher.ButtonLabel, rig.Render.Texts);
        rig.Press(button.Center);
        // The press takes two frames and the cover 30 ticks, so the fade is still running here.
        Assert.Same(fade, rig.Screen.RunningEffect);
        Assert.True(rig.RunToEnd());
        Assert.Equal(2, rig.Events.Count);
        Assert.Empty(log.Errors);
    }
}
