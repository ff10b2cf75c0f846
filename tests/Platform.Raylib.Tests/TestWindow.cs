using Platform.Core;
using Platform.Logging;

namespace Platform.Raylib.Tests;

/// <summary>
/// A real 360×640 window (a virtual display in CI; without one the test fails) on an engine of a fixed 1/60 s frame
/// and a settings file of the test's own. The log sink opens once the window is up, so it hears only what the test
/// itself brings about.
/// </summary>
internal sealed class TestWindow : IDisposable
{
    private readonly TempSettings settings = new();

    private TestWindow(string title)
    {
        try
        {
            Engine = new Engine(new EngineOptions { FixedFrameLength = 1.0 / 60.0, SettingsPath = settings.File });
            Window = RaylibWindow.Open(Engine, 360, 640, title);
            Log = new MemoryLogSink();
        }
        catch
        {
            Engine?.Dispose();
            settings.Dispose();
            throw;
        }
    }

    public Engine Engine { get; }

    public RaylibWindow Window { get; }

    public MemoryLogSink Log { get; }

    public static TestWindow Open(string title)
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        return new TestWindow(title);
    }

    public void Deconstruct(out Engine engine, out RaylibWindow window, out MemoryLogSink log)
    {
        engine = Engine;
        window = Window;
        log = Log;
    }

    public void Dispose()
    {
        Log.Dispose();
        Window.Dispose();
        Engine.Dispose();
        settings.Dispose();
    }
}
