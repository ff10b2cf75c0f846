using System.Diagnostics;
using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.Raylib;
using QuendralCore.Managers;
using Rl = Raylib_cs.Raylib;

namespace Benchmarks;

/// <summary>
/// The frame in which the loading panel goes, set against the race frames that follow it, in the window at a late
/// level: the race is not drawn under the opaque panel, so that frame is the one that uploads the new course. Also
/// the bytes each frame of a transition's cover allocates, to tell the capture from the level's build. Run with
/// <c>--panel-frame</c> under <c>xvfb-run -a -s "-screen 0 720x1280x24"</c>.
/// </summary>
internal static class PanelFrameTimes
{
    private const int LateLevel = 200;
    private const int Changes = 8;

    public static int Run()
    {
        if (!DisplayCheck.IsDisplayReachable(out string reason))
        {
            Console.Error.WriteLine(reason);
            return 1;
        }

        Log.WriteToConsole = false;
        string settings = Path.Combine(Path.GetTempPath(), $"bench-panel-{Environment.ProcessId}.settings");
        try
        {
            using var engine = new Engine(new EngineOptions { FixedFrameLength = 1.0 / 60.0, SettingsPath = settings });
            using var window = RaylibWindow.Open(engine, 720, 1280, "Scribble Racer panel frame");
            var data = BenchRace.StartDrawnRace(engine, LateLevel, out string failure);
            if (data is null)
            {
                Console.Error.WriteLine(failure);
                return 1;
            }


            var render = window.Render;
            var clock = new Stopwatch();
            var first = new List<double>();
            var after = new List<double>();
            var empty = new List<double>();
            Console.WriteLine("| Change | Panel's last frame | First frame without it | Its uploads | Median of the next 60 | Empty frame median | Cover frame bytes (first 32) |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---|");
            for (int change = 0; change < Changes; change++)
            {
                GameObject.FindFirstObjectByType<GameStateManager>()!.Win();
                engine.Step();
                data.LevelSystem.LoadNextLevel(false);
                var bytes = new List<long>();
                for (int i = 0; i < 32; i++)
                {
                    Application.TargetFrameRate = 0;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    engine.Step();
                    bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                }

                var panel = LoadingUI.Instance.loadingPanel!;
                double last = 0;
                double firstFrame = 0;
                int uploads = 0;
                for (int i = 0; i < 1200; i++)
                {
                    Application.TargetFrameRate = 0;
                    bool covered = panel.ActiveInHierarchy || data.LevelSystem.IsLoading;
                    clock.Restart();
                    engine.Step();
                    double ms = clock.Elapsed.TotalMilliseconds;
                    if (covered && !panel.ActiveInHierarchy && !data.LevelSystem.IsLoading)
                    {
                        firstFrame = ms;
                        uploads = render.LastFrameStats.Uploads;
                        break;
                    }

                    last = ms;
                }

                var next = new List<double>();
                var blank = new List<double>();
                for (int i = 0; i < 60; i++)
                {
                    Application.TargetFrameRate = 0;
                    clock.Restart();
                    engine.Step();
                    next.Add(clock.Elapsed.TotalMilliseconds);
                    clock.Restart();
                    Rl.BeginDrawing();
                    Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                    Rl.EndDrawing();
                    blank.Add(clock.Elapsed.TotalMilliseconds);
                }

                next.Sort();
                blank.Sort();
                first.Add(firstFrame);
                after.Add(next[30]);
                empty.Add(blank[30]);
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"| {change + 1} | {last:0.00} ms | {firstFrame:0.00} ms | {uploads} | {next[30]:0.00} ms | {blank[30]:0.00} ms | {string.Join(' ', bytes)} |"));
            }

            first.Sort();
            after.Sort();
            empty.Sort();
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"| Median | | {first[Changes / 2]:0.00} ms | | {after[Changes / 2]:0.00} ms | {empty[Changes / 2]:0.00} ms | |"));
            return 0;
        }
        finally
        {
            File.Delete(settings);
        }
    }
}
