/*
 * Tests the UI from layout to input on a headless 720×1280 screen: canvas scaling, hit testing,
 * pointer events, buttons, the joystick, filled images, polylines and immediate-mode GUI. Input
 * tests set the pointer on the InputModule and then step the engine, since handlers hear of a
 * pointer state only during a step. Drawing tests instead fill a UIMeshBuffer directly and measure
 * its vertices. MakeCanvas leaves the scaler at its 1080×1920 reference, so one canvas unit is 2/3
 * of a pixel unless a test sets the reference to 720×1280, which makes units and pixels equal.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.UI;
using Platform.UserInput;

namespace Platform.Tests.UI;

public sealed class UITests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());
    private readonly HeadlessBackends backends;

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine already exists when the
    /// backends are installed into it.
    /// </summary>
    public UITests() => backends = Presentation.InstallHeadless(engine, 720, 1280);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void CanvasUnitsAreScreenPixelsOverTheScaleFactorFromTheLowerLeft()
    {
        var canvas = MakeCanvas(0);
        // Both axes give the same ratio here, 720/1080 = 1280/1920 = 2/3, so the canvas measures
        // exactly its reference size.
        Assert.Equal(720f / 1080f, canvas.ScaleFactor, 4);
        Assert.Equal(new Rect(0f, 0f, 1080f, 1920f), canvas.RectTransform.Rect);

        var box = Rect(canvas.Transform, "box");
        box.Set(Vector2.Zero, Vector2.Zero, new Vector2(300f, 600f), new Vector2(150f, 30f));
        var corners = new Vector2[4];
        box.GetScreenCorners(corners);
        // Canvas point (300, 600) times 2/3 is (200, 400). The opposite corner is (450, 630),
        // which gives (300, 420); corner 0 is the lower left and corner 2 the upper right.
        AssertNear(new Vector2(200f, 400f), corners[0]);
        AssertNear(new Vector2(300f, 420f), corners[2]);
        AssertNear(new Vector2(300f, 600f), canvas.ScreenToCanvasPoint(new Vector2(200f, 400f)));

        // A wider window: width and height are matched half and half on a log scale.
        backends.Render.SetScreenSize(1440, 1280);
        // The ratios are now 4/3 and 2/3. Halfway between them on a log scale is their geometric
        // mean, √(8/9) ≈ 0.943, where a plain average would give 1.
        Assert.Equal(MathF.Sqrt((1440f / 1080f) * (1280f / 1920f)), canvas.ScaleFactor, 4);
    }

    [Fact]
    public void HitTestingFollowsNestedScaleAndRotationAsDrawingDoes()
    {
        var canvas = MakeCanvas(0);
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(720f, 1280f);
        var parent = Rect(canvas.Transform, "parent");
        parent.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        parent.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        var child = Rect(parent.Transform, "child");
        child.Set(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(20f, 10f));
        var image = child.GameObject.AddComponent<Image>();

        // The child hangs inside the parent's right edge (20×10 units, pivot on that edge); scaled by 2 and turned a
        // quarter turn counter-clockwise it spans 160..200 px above the screen centre and 20 px across.
        var centre = new Vector2(360f, 640f);
        // The child's point lies 10 units inside the parent's right edge, which is 100 units from
        // the centre: 90 units, doubled to 180 px, and pointing up after the quarter turn.
        AssertNear(centre + new Vector2(0f, 180f), child.LocalToScreenPoint(new Vector2(-10f, 0f)));
        Assert.True(child.ContainsScreenPoint(centre + new Vector2(0f, 185f)));
        Assert.True(child.ContainsScreenPoint(centre + new Vector2(-9f, 199f)));
        Assert.False(child.ContainsScreenPoint(centre + new Vector2(15f, 199f)), "outside the turned child though inside its unturned footprint");
        Assert.Same(image, engine.GetModule<UIModule>()!.Raycast(centre + new Vector2(0f, 190f)));

        // Draws with the child's own matrix and checks the vertices against the area hit above,
        // 640 + 160 to 640 + 200 px in height, so that drawing and hit testing cannot drift apart.
        var drawn = new UIMeshBuffer();
        drawn.Begin(child.LocalToScreenMatrix);
        image.Populate(drawn, child.Rect);
        foreach (var v in drawn.Vertices)
        {
            Assert.True(MathF.Abs(v.Position.X - 360f) <= 10.01f && v.Position.Y >= 799.99f && v.Position.Y <= 840.01f, $"vertex {v.Position} outside the hit area");
        }
    }

    [Fact]
    public void TopmostTargetWinsByCanvasOrderThenHierarchy()
    {
        // The canvas with the higher order is created first, so creation order alone cannot
        // explain why its image wins later. While it is empty, hits go to the lower canvas.
        var high = MakeCanvas(5);
        var low = MakeCanvas(0);
        var lowFirst = FullImage(low.Transform, "lowFirst");
        var lowSecond = FullImage(low.Transform, "lowSecond");
        var ui = engine.GetModule<UIModule>()!;
        var point = new Vector2(100f, 100f);
        Assert.Same(lowSecond, ui.Raycast(point));
        lowSecond.RaycastTarget = false;
        Assert.Same(lowFirst, ui.Raycast(point));
        var top = FullImage(high.Transform, "top");
        Assert.Same(top, ui.Raycast(point));
        top.GameObject.SetActive(false);
        // lowSecond is still not a raycast target, so with top inactive the hit falls through to
        // lowFirst.
        Assert.Same(lowFirst, ui.Raycast(point));
    }

    [Fact]
    public void PressDragAndReleaseGoToTheRectangleThatTookThePress()
    {
        var canvas = MakeCanvas(0);
        var log = new List<string>();
        // At 2/3 px per unit, a covers 0 to 333 px across and b covers 360 to 693 px, so x = 100
        // lies only in a and x = 500 only in b.
        var a = Target(canvas, "a", new Vector2(0f, 0f), log);
        var b = Target(canvas, "b", new Vector2(540f, 0f), log);
        var pointer = engine.GetModule<InputModule>()!;
        var inA = new Vector2(100f, 100f);
        var inB = new Vector2(500f, 100f);

        pointer.SetPointer(inA, false);
        engine.Step();
        pointer.SetPointer(inA, true);
        engine.Step();
        pointer.SetPointer(inA + new Vector2(30f, 0f), true);
        engine.Step();
        pointer.SetPointer(inB, true);
        engine.Step();
        pointer.SetPointer(inB, false);
        engine.Step();
        // Enter and exit follow the pointer, but drag and up stay with a, which took the press.
        // The release happens over b, so neither gets a click.
        Assert.Equal(
            ["a:enter", "a:down(100,100)", "a:drag(130,100)", "a:exit", "b:enter", "a:drag(500,100)", "a:up(500,100)"],
            log);

        log.Clear();
        pointer.SetPointer(inA, false);
        engine.Step();
        pointer.SetPointer(inA, true);
        engine.Step();
        pointer.SetPointer(inA, false);
        engine.Step();
        // Press and release at the same point over a give no drag and end in a click, sent after
        // the up event.
        Assert.Equal(["b:exit", "a:enter", "a:down(100,100)", "a:up(100,100)", "a:click"], log);
        Assert.NotNull(a);
        Assert.NotNull(b);
    }

    [Fact]
    public void ButtonClicksAndLooksPressedWhileHeld()
    {
        var canvas = MakeCanvas(0);
        var image = FullImage(canvas.Transform, "button");
        var button = image.GameObject.AddComponent<Button>();
        var label = new GameObject("label", image.Transform).AddComponent<Text>();
        label.Value = "Play";
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var pointer = engine.GetModule<InputModule>()!;
        pointer.SetPointer(new Vector2(50f, 50f), true);
        engine.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.Tint);
        // Holding is not enough for a click; it is counted in the step that sees the release.
        Assert.Equal(0, clicks);
        pointer.SetPointer(new Vector2(50f, 50f), false);
        engine.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Contains("Play", backends.Render.Texts);
    }

    /// <summary>
    /// A radial fill is a wedge cut off by a rectangle, so its share of the area need not equal the
    /// fill amount. At 0.1 the wedge spans 36°, a triangle of ½·100·100·tan 36° ≈ 3633 px² out of
    /// 40000, or 0.0908. At multiples of 45° the two agree: 0.625 is 225°, half the square plus one
    /// eighth.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.3f, 0.3f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.8f, 0.8f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 0.625f, 0.625f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.1f, 0.0908f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0f, 0f)]
    public void FilledImagesCoverTheirFillOfTheRectangle(FillMethod method, FillOrigin origin, float fill, float expectedShare)
    {
        var canvas = MakeCanvas(0);
        var rt = Rect(canvas.Transform, "fill");
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = fill;
        var buffer = new UIMeshBuffer();
        buffer.Begin(rt.LocalToScreenMatrix);
        image.Populate(buffer, rt.Rect);
        // 300 canvas units at 2/3 px per unit make a side of 200 px.
        float full = 200f * 200f;
        Assert.Equal(expectedShare, buffer.ScreenArea() / full, 3);
    }

    [Fact]
    public void PolylineIsARibbonOfItsWidthInsideItsRectangle()
    {
        var canvas = MakeCanvas(0);
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(720f, 1280f);
        var rt = Rect(canvas.Transform, "pad");
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f), new Vector2(400f, 300f));
        var line = rt.GameObject.AddComponent<UILineRenderer>();
        line.LineWidth = 10f;
        line.SetPoints([new Vector2(50f, 50f), new Vector2(250f, 50f)]);
        var buffer = new UIMeshBuffer();
        buffer.Begin(rt.LocalToScreenMatrix);
        line.Populate(buffer, rt.Rect);
        // Starting from the opposite extremes makes the test fail if no vertex is produced,
        // because the limits then never reach 145 and 155.
        float minY = float.MaxValue;
        float maxY = float.MinValue;
        foreach (var v in buffer.Vertices)
        {
            minY = MathF.Min(minY, v.Position.Y);
            maxY = MathF.Max(maxY, v.Position.Y);
        }

        // The points are measured from the rectangle's lower left corner, so the line runs at 100
        // + 50 = 150 px, with half the width of 10 on either side.
        Assert.Equal(145f, minY, 2);
        Assert.Equal(155f, maxY, 2);
        Assert.False(line.RaycastTarget);
    }

    [Fact]
    public void ImmediateButtonReportsAClickOnReleaseInside()
    {
        var rect = new Rect(10f, 10f, 100f, 50f);
        var clicks = new List<int>();
        var host = new GameObject("gui").AddComponent<GuiHost>();
        host.Rect = rect;
        host.Clicks = clicks;
        var pointer = engine.GetModule<InputModule>()!;
        // The pointer and the GUI rectangle share one coordinate system: were y flipped, y = 20
        // would become 1260 and miss the button.
        pointer.SetPointer(new Vector2(20f, 20f), true);
        engine.Step();
        pointer.SetPointer(new Vector2(20f, 20f), false);
        engine.Step();
        pointer.SetPointer(new Vector2(20f, 20f), true);
        engine.Step();
        pointer.SetPointer(new Vector2(300f, 20f), false);
        engine.Step();
        // Frame 2 is the release inside. The second press, in frame 3, is released at x = 300,
        // outside the rectangle's 10 to 110, and adds nothing.
        Assert.Equal([2], clicks);
        Assert.Contains("OK", backends.Render.Texts);
    }

    [Fact]
    public void RegisteredImmediatePassesRunEachFrameWhileEnabled()
    {
        var pass = new GameObject("tool").AddComponent<GuiPass>();
        ImmediateGui.Register(pass);
        engine.Step(3);
        pass.Enabled = false;
        engine.Step(2);
        Assert.Equal(3, pass.Runs);
        // The button's text is gone as well, so immediate drawings do not linger from the last
        // frame in which the pass ran.
        Assert.Empty(backends.Render.Texts);
        pass.Enabled = true;
        engine.Step();
        Assert.Equal(["Animate"], backends.Render.Texts);
        EngineObject.DestroyImmediate(pass.GameObject);
        engine.Step();
        // Still 4 after a further step: destroying the object stops the pass without a call to
        // unregister it.
        Assert.Equal(4, pass.Runs);
    }

    /// <summary>
    /// Draws a button and ignores its result; the test needs only the run count and the text.
    /// </summary>
    private sealed class GuiPass : Behaviour, IImmediateGuiHandler
    {
        public int Runs { get; private set; }

        public void OnImmediateGui()
        {
            Runs++;
            ImmediateGui.Button(new Rect(0f, 0f, 200f, 60f), "Animate");
        }
    }

    [Fact]
    public void JoystickGivesClampedAxesAndCentresOnRelease()
    {
        var canvas = MakeCanvas(0);
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(720f, 1280f);
        var stick = FullImage(canvas.Transform, "stick");
        stick.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f), new Vector2(200f, 200f));
        var joystick = stick.GameObject.AddComponent<Joystick>();
        var pointer = engine.GetModule<InputModule>()!;
        pointer.SetPointer(new Vector2(250f, 200f), true);
        engine.Step();
        // The stick covers 100 to 300 px on both axes, centred at 200, so a pointer at x = 250 is
        // 50 of 100 px out, which gives 0.5.
        Assert.Equal(0.5f, joystick.Horizontal, 3);
        Assert.Equal(0f, joystick.Vertical, 3);
        // 400 px above the centre would be 4 and is clamped to 1. The pointer has left the
        // rectangle, but the stick that took the press keeps following it.
        pointer.SetPointer(new Vector2(200f, 600f), true);
        engine.Step();
        Assert.Equal(0f, joystick.Horizontal, 3);
        Assert.Equal(1f, joystick.Vertical, 3);
        pointer.SetPointer(new Vector2(200f, 600f), false);
        engine.Step();
        Assert.Equal(Vector2.Zero, joystick.Direction);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The canvas always comes with a scaler, which the tests working in plain pixels fetch to
    /// change its reference resolution.
    /// </summary>
    private static Canvas MakeCanvas(int order)
    {
        var go = new GameObject("canvas");
        go.AddComponent<CanvasScaler>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    private static RectTransform Rect(Transform parent, string name) => new GameObject(name, parent).AddComponent<RectTransform>();

    private static Image FullImage(Transform parent, string name)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.RectTransform.Stretch();
        return image;
    }

    /// <summary>
    /// Image and Recorder sit on the same object: the image is what the pointer hits, and the
    /// recorder hears the events sent there.
    /// </summary>
    private static Recorder Target(Canvas canvas, string name, Vector2 canvasPosition, List<string> log)
    {
        var image = new GameObject(name, canvas.Transform).AddComponent<Image>();
        image.RectTransform.Set(Vector2.Zero, Vector2.Zero, canvasPosition, new Vector2(500f, 500f));
        var r = image.GameObject.AddComponent<Recorder>();
        r.Log = log;
        return r;
    }

    /// <summary>
    /// Calls the button in each Update and stores the frame number of a click rather than a count,
    /// so the test can tell which frame reported it.
    /// </summary>
    private sealed class GuiHost : Behaviour
    {
        public Rect Rect { get; set; }

        public List<int> Clicks { get; set; } = [];

        protected internal override void Update()
        {
            if (ImmediateGui.Button(Rect, "OK"))
            {
                Clicks.Add(Time.FrameCount);
            }
        }
    }

    /// <summary>
    /// Prefixes each event with its object's name. The test hands one list to both recorders, so
    /// the log also shows the order of events between objects. Positions are rounded to whole
    /// pixels.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IDragHandler, IPointerClickHandler
    {
        public List<string> Log { get; set; } = [];

        public void OnPointerDown(PointerEventData e) => Log.Add($"{Name}:down({e.Position.X:0},{e.Position.Y:0})");

        public void OnPointerUp(PointerEventData e) => Log.Add($"{Name}:up({e.Position.X:0},{e.Position.Y:0})");

        public void OnPointerEnter(PointerEventData e) => Log.Add($"{Name}:enter");

        public void OnPointerExit(PointerEventData e) => Log.Add($"{Name}:exit");

        public void OnDrag(PointerEventData e) => Log.Add($"{Name}:drag({e.Position.X:0},{e.Position.Y:0})");

        public void OnPointerClick(PointerEventData e) => Log.Add($"{Name}:click");
    }
}
