namespace Platform;

/// <summary>Copies of what was on screen.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The last frame drawn, as a new texture (the caller disposes it); null before the first frame. Headless, a
    /// picture of the frame's size in the last frame's clear colour.
    /// </summary>
    public static Texture2D? CaptureLastFrame() => Engine.Current?.GetModule<RenderModule>()?.Backend.CaptureFrame();
}
