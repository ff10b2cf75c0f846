using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Simulation;
using Platform.UI;
using Platform.UserInput;

namespace Platform.Tests.UserInput;

public sealed class InputTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void PressHoldAndReleaseLastOneFrameEachAndPositionsCountUp()
    {
        var backends = Presentation.InstallHeadless(engine);
        var seen = new List<string>();
        new GameObject("poller").AddComponent<Poller>().Seen = seen;
        backends.Input.PointerPosition = new Vector2(10f, 20f);
        engine.Step();
        backends.Input.PrimaryButtonDown = true;
        engine.Step();
        backends.Input.PointerPosition = new Vector2(15f, 30f);
        engine.Step();
        backends.Input.PrimaryButtonDown = false;
        engine.Step();
        engine.Step();
        Assert.Equal(["---(10,20)", "PH-(10,20)", "-H-(15,30)", "--R(15,30)", "---(15,30)"], seen);
        Assert.Equal(new Vector2(10f, 20f), engine.GetModule<InputModule>()!.PressPosition);
        Assert.False(global::Platform.UserInput.Input.GetMouseButton(1));
    }

    // Each '|' is a frame; between two frames the device records P (press) and R (release) in that order. The
    // frames show pressed, held and released as polling code sees them, one press and its release a frame.
    [Theory]
    [InlineData("PR|", "P-R|---")]
    [InlineData("PRP|", "P-R|PH-")]
    [InlineData("PRPR|", "P-R|P-R|---")]
    [InlineData("P|RP|R", "PH-|--R|P-R")]
    [InlineData("P|RPR|", "PH-|--R|P-R|---")]
    [InlineData("RPP|R|", "PH-|--R|---")]
    public void EveryPressAndReleaseBetweenFramesShowsInOrderAWholeClickInOneFrame(string recorded, string seen)
    {
        var backends = Presentation.InstallHeadless(engine);
        var poller = new GameObject("poller").AddComponent<Poller>();
        engine.Step();
        poller.Seen.Clear();
        var at = new Vector2(10f, 20f);
        foreach (string frame in recorded.Split('|'))
        {
            foreach (char e in frame)
            {
                if (e == 'P')
                {
                    backends.Input.Press(at);
                }
                else
                {
                    backends.Input.Release(at);
                }

                at += new Vector2(5f, 0f);
            }

            engine.Step();
        }

        while (poller.Seen.Count < seen.Split('|').Length)
        {
            engine.Step();
        }

        Assert.Equal(seen, string.Join('|', poller.Seen.Select(s => s[..3])));
    }

    [Fact]
    public void APressThatWaitsForTheNextFrameIsSeenWhereItHappened()
    {
        var backends = Presentation.InstallHeadless(engine);
        var input = engine.GetModule<InputModule>()!;
        backends.Input.Press(new Vector2(10f, 10f));
        backends.Input.Release(new Vector2(12f, 10f));
        backends.Input.Press(new Vector2(300f, 400f));
        backends.Input.PointerPosition = new Vector2(350f, 450f);
        engine.Step();
        Assert.Equal(new Vector2(12f, 10f), input.PointerPosition);
        Assert.Equal(new Vector2(10f, 10f), input.PressPosition);
        engine.Step();
        Assert.True(input.PointerPressed && input.PointerHeld);
        Assert.Equal(new Vector2(300f, 400f), input.PressPosition);
        engine.Step();
        Assert.Equal(new Vector2(350f, 450f), input.PointerPosition);
        Assert.True(input.PointerHeld && !input.PointerPressed);
    }

    [Fact]
    public void AClickInsideOneFrameClicksTheButtonAndGivesTheColliderItsPressThenItsRelease()
    {
        var backends = Presentation.InstallHeadless(engine, 720, 1280);
        var camera = new GameObject("camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
        var box = new GameObject("box");
        box.AddComponent<BoxCollider>();
        var heard = box.AddComponent<PressRecorder>();

        var canvasObject = new GameObject("canvas");
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>();
        var image = new GameObject("button", canvasObject.Transform).AddComponent<Image>();
        image.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(150f, 150f), new Vector2(200f, 200f));
        var button = image.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        engine.Step();

        var overButton = new Vector2(160f, 160f);
        backends.Input.Press(overButton);
        backends.Input.Release(overButton);
        engine.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        var overBox = new Vector2(360f, 640f);
        backends.Input.Press(overBox);
        backends.Input.Release(overBox);
        engine.Step();
        Assert.Equal(["pressed", "released"], heard.Heard);
        Assert.Null(ColliderPointer.For(engine).PressedCollider);
        Assert.Equal(1, clicks);
    }

    private sealed class PressRecorder : Behaviour, IPointerColliderHandler
    {
        public List<string> Heard { get; } = [];

        public void OnPointerPressed() => Heard.Add("pressed");

        public void OnPointerReleased() => Heard.Add("released");
    }

    private sealed class Poller : Behaviour
    {
        public List<string> Seen { get; set; } = [];

        protected internal override void Update()
        {
            var p = global::Platform.UserInput.Input.PointerPosition;
            Seen.Add($"{(global::Platform.UserInput.Input.GetMouseButtonDown(0) ? "P" : "-")}{(global::Platform.UserInput.Input.PointerHeld ? "H" : "-")}{(global::Platform.UserInput.Input.PointerReleased ? "R" : "-")}({p.X:0},{p.Y:0})");
        }
    }
}
