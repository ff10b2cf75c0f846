using Platform.Core;

namespace Platform.Rendering;

/// <summary>Copies of what was on screen.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The last frame drawn, as a new texture (the caller disposes it); null before the first frame, and in a
    /// window while frame keeping is paused. Headless, a picture of the frame's size in the last frame's clear colour.
    /// </summary>
    public static Texture2D? CaptureLastFrame() => Engine.Current?.GetModule<RenderModule>()?.Backend.CaptureFrame();

    /// <summary>
    /// As <see cref="CaptureLastFrame()"/>, into <paramref name="reuse"/> when it is an opaque (RGB24) texture of the
    /// frame's size that is not disposed: then <paramref name="reuse"/> itself comes back and nothing is made.
    /// Otherwise a new texture, and <paramref name="reuse"/> stays as it was (the caller still disposes it).
    /// </summary>
    public static Texture2D? CaptureLastFrame(Texture2D? reuse) => Engine.Current?.GetModule<RenderModule>()?.Backend.CaptureFrame(reuse);

    /// <summary>
    /// Whether each finished frame is kept for <see cref="CaptureLastFrame()"/>: true unless someone paused it. A
    /// window pays a copy of the whole frame for it, so a scene that asks for no capture for a while pauses it.
    /// </summary>
    public static bool KeepsFrames => Engine.Current?.GetModule<RenderModule>()?.FrameKeepingPauses is null or 0;

    /// <summary>Stops keeping finished frames until every pause is resumed; each call pairs with one <see cref="ResumeKeepingFrames"/>.</summary>
    public static void PauseKeepingFrames()
    {
        if (Engine.Current?.GetModule<RenderModule>() is { } module)
        {
            module.FrameKeepingPauses++;
        }
    }

    /// <summary>Undoes one <see cref="PauseKeepingFrames"/>; the frame drawn next is kept again once none is left.</summary>
    public static void ResumeKeepingFrames()
    {
        if (Engine.Current?.GetModule<RenderModule>() is { } module && module.FrameKeepingPauses > 0)
        {
            module.FrameKeepingPauses--;
        }
    }
}
