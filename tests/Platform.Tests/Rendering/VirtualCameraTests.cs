/*
 * Checks which virtual camera drives the real one and how it gets there, and what a headless
 * screen capture holds. MakeBrain builds the real camera with the brain that moves it, and Virtual
 * builds the candidates; stepping the engine lets the brain choose one and move its own transform,
 * which the tests then read. xUnit makes a new instance for each test, so the engine made with it
 * is not shared between them. Sixty steps make a second.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Mathematics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class VirtualCameraTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public VirtualCameraTests() => Presentation.InstallHeadless(engine);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheHighestPriorityIsLiveAndAChangeBlendsOverTheBlendTime()
    {
        var brain = MakeBrain(0.5f);
        var a = Virtual("a", new Vector3(0f, 0f, 0f), 10);
        var b = Virtual("b", new Vector3(10f, 0f, 0f), 5);
        engine.Step();
        Assert.Same(a, brain.Live);
        Assert.Equal(Vector3.Zero, brain.Transform.Position);

        b.Priority = 20;
        engine.Step(15); // a quarter second: half way through the blend, eased symmetric about the middle
        Assert.Same(b, brain.Live);
        Assert.True(brain.IsBlending);
        Assert.InRange(brain.Transform.Position.X, 4f, 6f);
        // The half-second blend takes 30 steps; 15 + 16 = 31 leaves one to spare.
        engine.Step(16);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, brain.Transform.Position.X, 4);

        b.Enabled = false;
        engine.Step();
        Assert.Same(a, brain.Live);
    }

    [Fact]
    public void FollowAndLookAtTrackTheirTargetsWithOffsetsAndDamping()
    {
        var brain = MakeBrain(0f);
        var target = new GameObject("target").Transform;
        var vc = Virtual("vc", Vector3.Zero, 10);
        vc.Follow = target;
        vc.LookAt = target;
        vc.FollowOffset = new Vector3(10f, 2f, -3f);
        vc.FollowDamping = 0.5f;
        // The target is at the origin, so the first step must land exactly on the offset: damping
        // does not hold back the first placement.
        engine.Step();
        Assert.Equal(new Vector3(10f, 2f, -3f), brain.Transform.Position);
        var toTarget = Vector3.Normalize(target.Position - brain.Transform.Position);
        Assert.True(Vector3.Dot(brain.Transform.Forward, toTarget) > 0.9999f);

        target.Position = new Vector3(0f, 0f, 20f);
        engine.Step();
        float lagging = brain.Transform.Position.Z;
        // The goal is now 20 - 3 = 17 and the camera starts from -3; the bounds prove that it has
        // moved but not arrived.
        Assert.InRange(lagging, -2.99f, 16.99f);
        engine.Step(120);
        Assert.Equal(17f, brain.Transform.Position.Z, 2);
        Assert.True(Vector3.Dot(brain.Transform.Forward, Vector3.Normalize(target.Position - brain.Transform.Position)) > 0.9999f);
    }

    [Fact]
    public void AHeadlessCaptureIsTheFrameSizeInTheLastClearColour()
    {
        Assert.Null(ScreenCapture.CaptureLastFrame());
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(1f, 0.5f, 0f);
        // The overlay has the greater depth and clears nothing, so the captured colour must still
        // be the first camera's.
        var overlay = new GameObject("overlay").AddComponent<Camera>();
        overlay.Depth = 10f;
        overlay.ClearFlags = CameraClearFlags.Nothing;
        engine.Step();
        using var capture = ScreenCapture.CaptureLastFrame();
        Assert.NotNull(capture);
        Assert.Equal((720, 1280), (capture.Width, capture.Height));
        // The last pixel of 720×1280; 0.5 × 255 = 127.5 becomes 128.
        Assert.Equal(new Color32(255, 128, 0, 255), capture.GetPixel(719, 1279).ToBytes());
        Assert.Equal(TextureFormat.RGB24, capture.Format);
    }

    private static CameraBrain MakeBrain(float blend)
    {
        var go = new GameObject("camera") { Tag = Camera.MainCameraTag };
        go.AddComponent<Camera>();
        var brain = go.AddComponent<CameraBrain>();
        brain.BlendTime = blend;
        return brain;
    }

    private static VirtualCamera Virtual(string name, Vector3 position, int priority)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var vc = go.AddComponent<VirtualCamera>();
        vc.Priority = priority;
        return vc;
    }
}
