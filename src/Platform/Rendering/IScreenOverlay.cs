namespace Platform;

/// <summary>Something drawn in screen pixels after every camera (the UI canvases, the immediate-mode buttons).</summary>
internal interface IScreenOverlay
{
    void DrawOverlay(IRenderBackend backend);
}
