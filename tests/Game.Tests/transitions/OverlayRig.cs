using Platform.Core;
using Platform.Hosting;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.UserInput;
using Veilshift;

namespace Game.Tests.Transitions;

/// <summary>
/// A headless engine with a race-like camera that leaves out the overlay's layer and the overlay as scene
/// content builds it: active, a renderer with a material, no mesh and no camera. It notes the frame of every
/// overlay event.
/// </summary>
internal sealed class OverlayRig : IDisposable
{
    public static readonly Color SceneColor = new(0.2f, 0.6f, 0.4f);

    /// <summary>Takes over <paramref name="engine"/> (and disposes it) with a headless presentation.</summary>
    public OverlayRig(Engine engine)
    {
        Engine = engine;
        Backends = Presentation.InstallHeadless(engine);
    }

    public Engine Engine { get; }

    public HeadlessBackends Backends { get; }

    public HeadlessRenderBackend Render => Backends.Render;

    public TransitionScreen Screen { get; private set; } = null!;

    public Material Authored { get; private set; } = null!;

    /// <summary>"captured@frame" when the screen was captured, "uncovered@frame" after clean-up.</summary>
    public List<string> Events { get; } = [];

    public static FadeTransition Fade(float duration = 0.5f) => new() { duration = duration };

    /// <summary>The scene's camera and the overlay; call inside a scene build or on its own.</summary>
    public void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = SceneColor;
        camera.CullingMask = ~(1 << TransitionScreen.veilshiftLayer);

        var go = new GameObject("TransitionScreen");
        go.AddComponent<MeshFilter>();
        Authored = new Material(Shader.Find(Shader.UnlitName)!) { Name = "Overlay", RenderQueue = Material.TransparentQueue };
        go.AddComponent<MeshRenderer>().SharedMaterial = Authored;
        Screen = go.AddComponent<TransitionScreen>();
        Screen.defaultShader = Shader.Find(Shader.UnlitName);
        Screen.OnTransitionEnded.AddPersistentListener(() => Events.Add($"captured@{Time.FrameCount}"));
        Screen.OnTransitionStarted.AddPersistentListener(() => Events.Add($"uncovered@{Time.FrameCount}"));
    }

    public float Progress => Screen.Material?.GetFloat(TransitionScreen.Progress) ?? float.NaN;

    /// <summary>Steps until the running transition has ended; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunToEnd(int maxFrames = 600) => Engine.StepUntil(() => !Screen.IsAnimating, maxFrames);

    /// <summary>Whether the overlay's camera drew the quad in the last frame.</summary>
    public bool QuadDrawn()
    {
        foreach (var draw in Render.Draws)
        {
            if (draw.Material == Screen.Material && Render.Passes[draw.CameraIndex].ClearFlags == CameraClearFlags.Nothing)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A press and a release at <paramref name="screen"/>, one frame each.</summary>
    public void Press(Vector2 screen)
    {
        var input = Engine.GetModule<InputModule>()!;
        input.SetPointer(screen, true);
        Engine.Step();
        input.SetPointer(screen, false);
        Engine.Step();
    }

    public void Dispose() => Engine.Dispose();
}
