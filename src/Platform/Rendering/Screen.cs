using Platform.Core;

namespace Platform.Rendering;

/// <summary>The size of the drawing surface in pixels (the window, or the headless backend's pretend screen).</summary>
public static class Screen
{
    public static int Width => Engine.Current?.GetModule<RenderModule>()?.Backend.ScreenWidth ?? 720;

    public static int Height => Engine.Current?.GetModule<RenderModule>()?.Backend.ScreenHeight ?? 1280;
}
