using Platform.Core;
using Platform.Hosting;
using Rl = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>The desktop window and the engine modules drawn into it.</summary>
public sealed class RaylibWindow : IDisposable
{
    private const int MinWidth = 180;
    private const int MinHeight = 320;

    private readonly RaylibRenderBackend render;
    private readonly RaylibAudioBackend audio;
    private readonly RaylibInputBackend input;
    private readonly Engine engine;
    private readonly Action<Scene> sceneUnloaded;
    private bool open;

    private RaylibWindow(Engine engine, RaylibRenderBackend render, RaylibAudioBackend audio, RaylibInputBackend input)
    {
        this.engine = engine;
        this.render = render;
        this.audio = audio;
        this.input = input;
        open = true;

        // What a scene's build made (its textures, meshes) is drawn by that scene alone; once the scene is
        // gone its GPU copies go too, so level after level the backend holds what is on screen.
        sceneUnloaded = _ => render.Resources.ReleaseUndrawnAfterNextFrame();
        engine.SceneUnloaded += sceneUnloaded;
    }

    public RaylibRenderBackend Render => render;

    public RaylibAudioBackend Audio => audio;

    public bool CloseRequested => open && Rl.WindowShouldClose();

    /// <summary>
    /// Opens a resizable window (shrunk to fit a screen too small for it) and installs the raylib backends into <paramref name="engine"/>. Without a
    /// reachable display it throws with one sentence rather than letting the native library crash the process.
    /// </summary>
    public static RaylibWindow Open(Engine engine, int width, int height, string title)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!DisplayCheck.IsDisplayReachable(out string reason))
        {
            throw new InvalidOperationException(reason);
        }

        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Rl.InitWindow(width, height, title);
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);
        Rl.SetWindowMinSize(MinWidth, MinHeight);
        FitToScreen(width, height);
        var render = new RaylibRenderBackend();
        var audio = new RaylibAudioBackend();
        var input = new RaylibInputBackend();
        Presentation.Install(engine, render, input, audio);
        return new RaylibWindow(engine, render, audio, input);
    }

    // The screen is known only once the window is open; the first frame already has the fitted size.
    private static void FitToScreen(int width, int height)
    {
        int monitor = Rl.GetCurrentMonitor();
        int screenWidth = Rl.GetMonitorWidth(monitor);
        int screenHeight = Rl.GetMonitorHeight(monitor);
        var (w, h) = WindowFit.Within(width, height, screenWidth, screenHeight, MinWidth, MinHeight);
        if (w == width && h == height)
        {
            return;
        }

        Rl.SetWindowSize(w, h);
        Rl.SetWindowPosition((screenWidth - w) / 2, (screenHeight - h) / 2);
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        open = false;
        engine.SceneUnloaded -= sceneUnloaded;
        audio.Shutdown();
        input.Dispose();
        render.Dispose();
        Rl.CloseWindow();
    }
}
