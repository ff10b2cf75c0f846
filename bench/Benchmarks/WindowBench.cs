using Content;
using Platform.Core;
using Platform.Logging;
using Platform.Raylib;

namespace Benchmarks;

/// <summary>
/// How the window tools start: a 720×1280 window over a scratch settings file, the late level raced on a drawn circle,
/// then the tool's own measuring; the settings file goes with the run.
/// </summary>
internal static class WindowBench
{
    /// <summary>The level the window tools race: the end of the difficulty ramp, the longest course.</summary>
    public const int LateLevel = 200;

    /// <summary>The tool's exit code: 1 without a display or when the race never got going, else what it returned.</summary>
    public static int RaceLateLevel(string title, Func<Engine, RaylibWindow, ContentData, int> measure)
    {
        if (!DisplayCheck.IsDisplayReachable(out string reason))
        {
            Console.Error.WriteLine(reason);
            return 1;
        }

        Log.WriteToConsole = false;
        string settings = Path.Combine(Path.GetTempPath(), $"bench-window-{Environment.ProcessId}.settings");
        try
        {
            using var engine = new Engine(new EngineOptions { FixedFrameLength = 1.0 / 60.0, SettingsPath = settings });
            using var window = RaylibWindow.Open(engine, 720, 1280, title);
            var data = BenchRace.StartDrawnRace(engine, LateLevel, out string failure);
            if (data is null)
            {
                Console.Error.WriteLine(failure);
                return 1;
            }

            return measure(engine, window, data);
        }
        finally
        {
            File.Delete(settings);
        }
    }

    /// <summary>Wins the race and waits until the win panel shows with no interstitial over it; false if it never does.</summary>
    public static bool ShowWinPanel(Engine engine)
    {
        GameObject.FindFirstObjectByType<LevelFinisher>()!.FinishGame(true);
        return engine.StepUntil(() => GameObject.Find("Publisher Interstitial") is null && GameObject.Find("WinPanel") is { ActiveInHierarchy: true }, 900);
    }
}
