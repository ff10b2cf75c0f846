namespace Platform.Rendering;

/// <summary>
/// Something drawn in screen pixels among the cameras (the UI canvases, the immediate-mode buttons): after
/// every camera of <see cref="Depth"/> or less, before every camera of a greater depth.
/// </summary>
internal interface IScreenOverlay
{
    float Depth { get; }

    void DrawOverlay(IRenderBackend backend);

    /// <summary>Whether something the overlay draws hides the whole screen beneath it (the cameras drawn before it).</summary>
    bool CoversScreen(int width, int height);

    /// <summary>
    /// Adds to <paramref name="into"/> screen rectangles (pixels, y up) the overlay will surely paint opaque when it
    /// draws, so the cameras drawn before it need not fill them.
    /// </summary>
    void FindHidden(List<Rect> into);

    /// <summary>The overlay's frame when a full-screen cover hides it: whatever it does besides drawing still runs.</summary>
    void SkipOverlay();

    /// <summary>Whether a press at a screen point lands on the overlay, so that nothing under it gets the press.</summary>
    bool TakesPress(Vector2 screen);
}
