using Platform.Core;
using Platform.UI;
using Platform.UserInput;

namespace TestSupport;

/// <summary>
/// The pointer of a headless engine, driven in canvas units through the real frame loop: each press, move and
/// release sets the pointer where the canvas's scale puts that point on screen and runs one frame.
/// </summary>
public sealed class CanvasPointer
{
    private readonly Engine engine;
    private readonly InputModule input;
    private readonly Canvas canvas;

    public CanvasPointer(Engine engine, Canvas canvas)
    {
        this.engine = engine;
        this.canvas = canvas;
        input = InputModule.For(engine);
    }

    public void Press(Vector2 canvasPoint) => Set(canvasPoint * canvas.ScaleFactor, true);

    public void MoveTo(Vector2 canvasPoint) => Set(canvasPoint * canvas.ScaleFactor, true);

    /// <summary>Lets go at <paramref name="canvasPoint"/>, or where the pointer is when none is given.</summary>
    public void Release(Vector2? canvasPoint = null) =>
        Set(canvasPoint is { } p ? p * canvas.ScaleFactor : input.PointerPosition, false);

    /// <summary>Presses at the first point, drags through the others, and releases where it ends.</summary>
    public void Stroke(IReadOnlyList<Vector2> points, bool release = true)
    {
        Press(points[0]);
        for (int i = 1; i < points.Count; i++)
        {
            MoveTo(points[i]);
        }

        if (release)
        {
            Release();
        }
    }

    private void Set(Vector2 screen, bool down)
    {
        input.SetPointer(screen, down);
        engine.Step();
    }
}
