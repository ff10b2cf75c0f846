using Platform.Core;
using Platform.Logging;
using Platform.UI;

namespace Game.Tests.PathTools;

/// <summary>
/// A headless screen of 1080×1920 pixels (one canvas unit a pixel) with a multi-stroke pad 1000×620 anchored at the
/// canvas's lower-left corner at (40, 20) and its template polyline over the whole canvas. The pointer is driven in
/// canvas units through the real frame loop; every event the pad raises is written down in order.
/// </summary>
internal sealed class MultiPadRig : IDisposable
{
    private readonly HeadlessRun run = new(1080, 1920);
    private readonly CanvasPointer pointer;

    public MultiPadRig()
    {
        var wake = Engine.DeferWake();
        Canvas = TestCanvas.Create();
        pointer = new CanvasPointer(Engine, Canvas);
        var padImage = new GameObject("MultiPad", Canvas.Transform).AddComponent<Image>();
        padImage.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(40f, 20f), new Vector2(1000f, 620f));
        Template = new GameObject("Stroke Template", Canvas.Transform).AddComponent<UILineRenderer>();
        Template.RectTransform.Stretch();
        Pad = padImage.GameObject.AddComponent<UIMultiPathDrawer>();
        Pad.referencePolyline = Template;
        Pad.canvas = Canvas;
        Pad.OnDrawBegan += () => Events.Add("began");
        Pad.OnDrawing += p => Events.Add("drawing");
        Pad.OnMinLengthReached += () => Events.Add("min");
        Pad.OnDrawEnd += p =>
        {
            Events.Add("end");
            Ended.Add(p);
        };
        Pad.OnPathCompleted += m =>
        {
            Events.Add("completed");
            Completed.Add(m);
        };
        wake.Dispose();
        Engine.Step();
    }

    public Engine Engine => run.Engine;

    public MemoryLogSink Log => run.Log;

    public Canvas Canvas { get; }

    public UILineRenderer Template { get; }

    public UIMultiPathDrawer Pad { get; }

    public List<string> Events { get; } = [];

    public List<List<Vector2>> Ended { get; } = [];

    public List<MultiUILinePath> Completed { get; } = [];

    /// <summary>A straight stroke from <paramref name="start"/> to the right, one point every <paramref name="step"/> units, <paramref name="length"/> long.</summary>
    public static List<Vector2> Straight(Vector2 start, float length, float step = 50f)
    {
        var points = new List<Vector2>();
        int count = (int)MathF.Round(length / step);
        for (int i = 0; i <= count; i++)
        {
            points.Add(start + new Vector2(i * step, 0f));
        }

        return points;
    }

    public void Press(Vector2 canvasPoint) => pointer.Press(canvasPoint);

    public void MoveTo(Vector2 canvasPoint) => pointer.MoveTo(canvasPoint);

    public void Release() => pointer.Release();

    /// <summary>Presses at the first point, drags through the others, and releases where it ends.</summary>
    public void Stroke(IReadOnlyList<Vector2> points, bool release = true) => pointer.Stroke(points, release);

    public void Dispose() => run.Dispose();
}
