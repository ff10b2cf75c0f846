using Platform.Core;
using Platform.Hosting;
using Platform.Logging;

namespace TestSupport;

/// <summary>
/// A headless engine on a settings file of its own, with the headless screen (720×1280 pixels unless given
/// another size) and a log that keeps what it is told; everything goes again on dispose.
/// </summary>
public sealed class HeadlessRun : IDisposable
{
    private readonly TempSettings settings = new();

    public HeadlessRun(int screenWidth = 720, int screenHeight = 1280)
    {
        Engine = new Engine(EngineOptions.Headless(settings.File));
        Backends = Presentation.InstallHeadless(Engine, screenWidth, screenHeight);
    }

    public Engine Engine { get; }

    public HeadlessBackends Backends { get; }

    public MemoryLogSink Log { get; } = new();

    public string SettingsFile => settings.File;

    /// <summary>Loads the named scene of the build list, runs until it is in, then one frame more to start it.</summary>
    public void LoadScene(string name)
    {
        var load = SceneManager.LoadSceneAsync(name);
        Assert.True(Engine.StepUntil(() => load.IsDone, 10), $"the scene {name} never came in");
        Engine.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
        settings.Dispose();
    }
}
