using Platform.Core;
using Platform.Logging;

namespace Benchmarks;

/// <summary>
/// The engine a benchmark runs on: a virtual clock, no console lines, and a settings file of its own in the
/// temporary folder, so a benchmark never touches the player's saved progress.
/// </summary>
internal static class BenchEngine
{
    public static Engine Create(double frameLength = 1.0 / 60.0)
    {
        Log.WriteToConsole = false;
        return new Engine(new EngineOptions
        {
            FixedFrameLength = frameLength,
            SettingsPath = Path.Combine(Path.GetTempPath(), "scribble-racer-bench", "settings.ini"),
            IsDevelopmentBuild = true,
        });
    }
}
