using Platform.Core;
using Platform.UI;
using Platform.UserInput;

namespace TestSupport;

/// <summary>
/// The pointer on the game's own screens, as a player's hand: drawing on the pad (the "DrawingPad" under the
/// "Canvas") in canvas units about its centre, and tapping a place on the screen, one frame a step.
/// </summary>
public static class PadPointer
{
    /// <summary>Screen pixels a canvas unit of the game's canvas is drawn at.</summary>
    public static float CanvasScale() => GameObject.Find("Canvas")!.GetComponent<Canvas>()!.ScaleFactor;

    /// <summary>The drawing pad's centre in screen pixels.</summary>
    public static Vector2 PadCentre() => GameObject.Find("DrawingPad")!.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// Draws through <paramref name="fromCentre"/> (canvas units about the pad's centre), the pointer down from
    /// the first point, one move a frame, and releases at the last; <paramref name="beforeRelease"/> runs just
    /// before the release.
    /// </summary>
    public static void Draw(Engine engine, IReadOnlyList<Vector2> fromCentre, Action? beforeRelease = null)
    {
        var input = InputModule.For(engine);
        float scale = CanvasScale();
        var centre = PadCentre();
        for (int i = 0; i < fromCentre.Count; i++)
        {
            input.SetPointer(centre + (fromCentre[i] * scale), true);
            engine.Step();
        }

        beforeRelease?.Invoke();
        input.SetPointer(centre + (fromCentre[^1] * scale), false);
        engine.Step();
    }

    /// <summary>
    /// Taps at <paramref name="screen"/>: the pointer comes there up for a frame, goes down for
    /// <paramref name="heldFrames"/> frames and comes up again for one.
    /// </summary>
    public static void Tap(Engine engine, Vector2 screen, int heldFrames)
    {
        var input = InputModule.For(engine);
        input.SetPointer(screen, false);
        engine.Step();
        input.SetPointer(screen, true);
        engine.Step(heldFrames);
        input.SetPointer(screen, false);
        engine.Step();
    }

    /// <summary>Taps at the middle of the named UI object.</summary>
    public static void Tap(Engine engine, string name, int heldFrames) =>
        Tap(engine, GameObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Center, heldFrames);
}
