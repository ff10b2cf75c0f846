/*
 * Feeds pointer positions and button states to a headless engine one frame at a time and checks
 * which objects hear the press and the release. The constructor sets up a 720 by 1280 screen and a
 * main camera at z -10, so a box at the origin lies under the screen's centre. Frame sets the
 * pointer and then runs one step, so a press or release is a change of the button between two
 * calls of Frame. Counter, placed on the objects under test, counts what arrives there.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Simulation;
using Platform.UI;
using Platform.UserInput;

namespace Platform.Tests.Simulation;

public sealed class PointerColliderTests : IDisposable
{
    /// <summary>
    /// The middle of the 720 by 1280 screen, where the camera sees the origin.
    /// </summary>
    private static readonly Vector2 OverBox = new(360f, 640f);
    private static readonly Vector2 OffBox = new(40f, 60f);

    private readonly Engine engine = new(EngineOptions.Headless());
    private readonly InputModule input;

    public PointerColliderTests()
    {
        Presentation.InstallHeadless(engine, 720, 1280);
        input = engine.GetModule<InputModule>()!;
        // The tag is what lets Camera.Main find this camera; the first test uses it to turn a
        // world position into a screen point.
        var camera = new GameObject("camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ThePressGoesToTheColliderAndItsBodyAndTheReleaseFollowsItOffTheCollider()
    {
        // The collider sits on a child of the body: both objects hear the press, as both hear its contacts.
        var bodyObject = new GameObject("body");
        var body = bodyObject.AddComponent<Body>();
        body.IsKinematic = true;
        var onBody = bodyObject.AddComponent<Counter>();
        var part = new GameObject("part", bodyObject.Transform);
        var box = part.AddComponent<BoxCollider>();
        var onPart = part.AddComponent<Counter>();
        var bystander = Box(new Vector3(3f, 0f, 0f), "bystander").AddComponent<Counter>();

        Frame(OffBox, false);
        Frame(OverBox, true);
        Assert.Equal((1, 0), onPart.Calls);
        Assert.Equal((1, 0), onBody.Calls);
        // The pressed collider is remembered from the press on, so the release can be sent to it
        // wherever the pointer is by then.
        Assert.Same(box, ColliderPointer.For(engine).PressedCollider);

        // Released over another collider: the release still belongs to the press.
        var overBystander = Camera.Main!.WorldToScreenPoint(bystander.Transform.Position);
        // Holding the button for further frames, on the box or elsewhere, must not count as
        // another press.
        Frame(OverBox, true);
        Frame(new Vector2(overBystander.X, overBystander.Y), true);
        Assert.Equal((1, 0), onPart.Calls);

        Frame(new Vector2(overBystander.X, overBystander.Y), false);
        Assert.Equal((1, 1), onPart.Calls);
        Assert.Equal((1, 1), onBody.Calls);
        Assert.Null(ColliderPointer.For(engine).PressedCollider);

        // A press over nothing and its release reach no one.
        Frame(OffBox, true);
        Frame(OffBox, false);
        // A second frame with the button up has no change in it, so it must not give a second
        // release.
        Frame(OffBox, false);
        Assert.Equal((1, 1), onPart.Calls);
        Assert.Equal((0, 0), bystander.Calls);
    }

    [Fact]
    public void PressAndReleaseFramesAllocateNothing()
    {
        var counter = Box(Vector3.Zero, "box").AddComponent<Counter>();
        // Warm up with the very sequence measured below, so first-time work on any of its paths is done.
        for (int i = 0; i < 3; i++)
        {
            // One round is press on the box, drag off it, release: one press and one release for
            // the counter.
            Frame(OverBox, true);
            Frame(OffBox, true);
            Frame(OffBox, false);
        }

        long allocated = AllocationMeter.Fewest(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                Frame(OverBox, true);
                Frame(OffBox, true);
                Frame(OffBox, false);
            }
        });

        Assert.Equal(0, allocated);
        // Three warm-up rounds plus 60 measured ones make 63, as the meter runs its action of 20
        // rounds three times. The count also proves that the measured frames did deliver their
        // events.
        Assert.Equal((63, 63), counter.Calls);
    }

    [Fact]
    public void APressOnAUiTargetDoesNotReachTheColliderBehindIt()
    {
        var counter = Box(Vector3.Zero, "box").AddComponent<Counter>();
        var canvasObject = new GameObject("canvas");
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>();
        var panel = new GameObject("panel", canvasObject.Transform).AddComponent<Image>();
        // Stretched over its canvas, the panel covers the point where the box is pressed.
        panel.RectTransform.Stretch();

        Frame(OverBox, true);
        Frame(OverBox, false);
        Assert.Equal((0, 0), counter.Calls);

        // Without RaycastTarget the panel lets the pointer through. The button went up in the
        // frame before, so the next frame is a new press.
        panel.RaycastTarget = false;
        Frame(OverBox, true);
        Assert.Equal((1, 0), counter.Calls);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void TriggersAndSwitchedOffHandlersFollowTheSettings(bool queriesHitTriggers, bool handlerEnabled, int presses)
    {
        var go = Box(Vector3.Zero, "trigger");
        go.GetComponent<BoxCollider>()!.IsTrigger = true;
        var counter = go.AddComponent<Counter>();
        // The press needs both switches: the query must find the trigger and the handler must be
        // enabled. Either one off gives 0.
        counter.Enabled = handlerEnabled;
        Platform.Simulation.Physics.QueriesHitTriggers = queriesHitTriggers;

        Frame(OverBox, true);
        Assert.Equal(presses, counter.Calls.Pressed);
    }

    private static GameObject Box(Vector3 position, string name)
    {
        // The box has no Body, so a handler on this object can hear the pointer only through its
        // own collider.
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>();
        return go;
    }

    private void Frame(Vector2 pointer, bool down)
    {
        // The pointer is set before the step, because it is during the step that the press is
        // found and passed on.
        input.SetPointer(pointer, down);
        engine.Step();
    }

    private sealed class Counter : Behaviour, IPointerColliderHandler
    {
        public (int Pressed, int Released) Calls { get; private set; }

        /// <summary>
        /// The pair is replaced as a whole, with the other count carried over, so tests can compare
        /// both with one tuple.
        /// </summary>
        public void OnPointerPressed() => Calls = (Calls.Pressed + 1, Calls.Released);

        public void OnPointerReleased() => Calls = (Calls.Pressed, Calls.Released + 1);
    }
}
