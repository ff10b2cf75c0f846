namespace Platform;

/// <summary>Copies of what was on screen.</summary>
public static class ScreenCapture
{
    /// <summary>The last frame drawn, as a new texture (the caller disposes it); null headless or before the first frame.</summary>
    public static Texture2D? CaptureLastFrame() => Engine.Current?.GetModule<RenderModule>()?.Backend.CaptureFrame();
}
