using Platform.Audio;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Platform.UserInput;

namespace Platform.Hosting;

/// <summary>
/// Puts the presentation modules into an engine: input, the UI events, audio and drawing, each of which runs
/// in the place of the frame it declares (<see cref="ModuleOrder"/>).
/// </summary>
public static class Presentation
{
    public static void Install(Engine engine, IRenderBackend render, IInputBackend input, IAudioBackend audio)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetModule<RenderModule>() is not null || engine.GetModule<InputModule>() is not null)
        {
            throw new InvalidOperationException("Presentation modules are already installed in this engine.");
        }

        engine.AddModule(new InputModule(input));
        var ui = engine.AddModule(new UIModule());
        engine.AddModule(new ColliderPointer());
        engine.AddModule(new AudioModule(audio));
        var renderModule = engine.AddModule(new RenderModule(render));
        renderModule.Watch();
        renderModule.Add(ui);
    }

    /// <summary>The headless set for tests: no window, pointer set by the test, silent audio.</summary>
    public static HeadlessBackends InstallHeadless(Engine engine, int screenWidth = 720, int screenHeight = 1280)
    {
        var backends = new HeadlessBackends(new HeadlessRenderBackend(screenWidth, screenHeight), new HeadlessInputBackend(), new HeadlessAudioBackend());
        Install(engine, backends.Render, backends.Input, backends.Audio);
        return backends;
    }
}
