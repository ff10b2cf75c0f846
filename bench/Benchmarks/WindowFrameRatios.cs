using System.Diagnostics;
using System.Globalization;
using Content;
using Platform.Core;
using Platform.Raylib;
using Platform.Rendering;
using QuendralCore.Managers;
using Rl = Raylib_cs.Raylib;

namespace Benchmarks;

/// <summary>
/// The window figures as ratios measured frame by frame in one window: each game frame is followed by an empty raylib
/// frame (clear and present), so both see the same load on the machine, and the ratio of their medians holds where
/// a busy machine makes separate runs useless. Beside the wall times go the CPU times of all the process's threads
/// (a software renderer's rasterising threads included): on a machine shared with other work, a frame's wall time
/// follows the CPU it takes, and that figure hardly moves with the load. Run with <c>--window-ratios</c> under
/// <c>xvfb-run -a -s "-screen 0 720x1280x24"</c>; a folder after it gets a PNG of each moment, to compare the look.
/// </summary>
internal static class WindowFrameRatios
{
    public static int Run(string? pictures = null)
    {
        shots = pictures;
        return WindowBench.RaceLateLevel("Scribble Racer ratios", (engine, window, data) =>
        {
            Console.WriteLine("| Frame | Empty min | Empty median | Frame min | Frame median | Ratio of mins | Ratio of medians | Drawing median | Submitting median | Empty CPU median | Frame CPU median | Empty CPU mean | Frame CPU mean |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            render = window.Render;
            Measure("Race, mid-race", engine, 360);
            Shoot("race", engine);
            Hiding("Race, mid-race", engine, 240);

            WindowBench.ShowWinPanel(engine);
            engine.Step(30);
            Measure("Win panel", engine, 240);
            Shoot("win-panel", engine);
            Hiding("Win panel", engine, 480);

            // Five level changes from the result, the first 60 frames of each transition's cover.
            var transition = new Timings();
            var empty = new Timings();
            drawing.Clear();
            submitting.Clear();
            for (int i = 0; i < 5; i++)
            {
                WinIntoNextLevel(engine, data);
                Interleave(engine, 60, transition, empty);
            }

            Print("Transition cover", empty, transition);

            // Where the frames go: the same three moments again, each pass waited out and its fragments counted.
            Console.WriteLine();
            Console.WriteLine("| Frame (profiled) | Cameras (the first with the frame's clear) | UI | Present | Camera fill | UI fill | Mesh draws | Runs sent | Triangles | Rectangles cut out | Pieces | UI batches | Texts | UI draw calls | Uploads | Clears |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            foreach (var (name, line) in profiles)
            {
                Console.WriteLine($"| {name} {line}");
            }

            WinIntoNextLevel(engine, data);
            Console.WriteLine($"| Transition, covering {Profile(engine, 28)}");
            Shoot("transition-covering", engine);
            engine.StepUntil(() => Veilshift.TransitionScreen.Instance is { Material: { } m } && m.MainTexture is not { Format: TextureFormat.RGB24 } && m.GetFloat(Veilshift.TransitionScreen.Progress) < 1f, 600);
            Console.WriteLine($"| Transition, uncovering {Profile(engine, 20)}");
            Shoot("transition-uncovering", engine);

            Console.WriteLine();
            Floors(render!.ScreenWidth, render.ScreenHeight);
            return 0;
        });
    }

    /// <summary>
    /// Only the late race's drawn mid-race frames, <paramref name="frames"/> of them with nothing between, for a profiler
    /// to sample (<c>--window-race N</c>); prints their median.
    /// </summary>
    public static int RunRace(int frames)
    {
        return WindowBench.RaceLateLevel("Scribble Racer race frames", (engine, _, _) =>
        {
            var times = new List<double>(frames);
            var clock = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                Application.TargetFrameRate = 0;
                clock.Restart();
                engine.Step();
                times.Add(clock.Elapsed.TotalMilliseconds);
            }

            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frames} race frames: median {times[frames / 2]:0.00} ms, min {times[0]:0.00} ms"));
            return 0;
        });
    }

    // Once the level is in and settled: a win, and two frames into the change to the next level.
    private static void WinIntoNextLevel(Engine engine, ContentData data)
    {
        engine.StepUntil(() => !data.LevelSystem.IsLoading && !LoadingUI.Instance.loadingPanel!.ActiveInHierarchy, 900);
        engine.Step(10);
        GameObject.FindFirstObjectByType<GameStateManager>()!.Win();
        engine.Step();
        data.LevelSystem.LoadNextLevel(false);
        engine.Step(2);
    }

    private static string? shots;

    // With a folder given, the last frame of each moment is written there as a PNG, to compare the look across changes.
    private static void Shoot(string name, Engine engine)
    {
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            render!.AlwaysKeepFrames = true;
            engine.Step();
            render.AlwaysKeepFrames = false;
            render.SaveLastFrame(Path.Combine(shots, name + ".png"));
        }
    }

    private static readonly List<double> drawing = [];
    private static readonly List<double> submitting = [];
    private static readonly List<(string Name, string Line)> profiles = [];
    private static RaylibRenderBackend? render;

    private static void Measure(string name, Engine engine, int frames)
    {
        drawing.Clear();
        submitting.Clear();
        var game = new Timings();
        var empty = new Timings();
        Interleave(engine, frames, game, empty);
        Print(name, empty, game);
        profiles.Add((name, Profile(engine, 60)));
    }

    // The same moment with the cameras filling what opaque UI hides, leaving out only the bands across the whole view
    // (the banner) and cutting the large rectangles out of the scissor as well, in turn two frames at a time (so each way gets odd and even frames alike: some of the game's work comes
    // every other frame), each with an empty frame after it: what leaving hidden pixels unfilled gains, under one load.
    // The frames are shared among the ways, so the moment reached after it is the same whatever the ways are.
    private static void Hiding(string name, Engine engine, int frames)
    {
        (string Name, bool Hide, bool Cut)[] ways = [(", hidden pixels filled", false, false), (", only the banner left out", true, false), (", hidden pixels cut out", true, true)];
        var times = new Timings[ways.Length];
        var empties = new Timings[ways.Length];
        var draws = new List<double>[ways.Length];
        var submits = new List<double>[ways.Length];
        for (int k = 0; k < ways.Length; k++)
        {
            times[k] = new Timings();
            empties[k] = new Timings();
            draws[k] = [];
            submits[k] = [];
        }

        for (int i = 0; i < frames; i++)
        {
            int k = i / 2 % ways.Length;
            render!.HidesCovered = ways[k].Hide;
            render.CutsAroundCovered = ways[k].Cut;
            drawing.Clear();
            submitting.Clear();
            Interleave(engine, 1, times[k], empties[k]);
            draws[k].AddRange(drawing);
            submits[k].AddRange(submitting);
        }

        render!.HidesCovered = true;
        render.CutsAroundCovered = true;
        for (int k = 0; k < ways.Length; k++)
        {
            drawing.Clear();
            drawing.AddRange(draws[k]);
            submitting.Clear();
            submitting.AddRange(submits[k]);
            Print(name + ways[k].Name, empties[k], times[k]);
        }
    }

    // Medians of each profiled figure over the frames; fills in screenfuls (fragments over the window's pixels).
    private static string Profile(Engine engine, int frames)
    {
        var stats = new List<RenderStats>();
        render!.Profiling = true;
        for (int i = 0; i < frames; i++)
        {
            Application.TargetFrameRate = 0;
            engine.Step();
            stats.Add(render.LastFrameStats);
        }

        render.Profiling = false;
        double screen = (double)render.ScreenWidth * render.ScreenHeight;
        double Median(Func<RenderStats, double> f)
        {
            var v = stats.ConvertAll(s => f(s));
            v.Sort();
            return v[v.Count / 2];
        }

        return string.Create(
            CultureInfo.InvariantCulture,
            $"| {Median(s => s.CameraMilliseconds):0.00} ms | {Median(s => s.OverlayMilliseconds):0.00} ms | {Median(s => s.PresentMilliseconds):0.00} ms | {Median(s => s.CameraFragments / screen):0.00} | {Median(s => s.OverlayFragments / screen):0.00} | {Median(s => s.MeshDraws):0} | {Median(s => s.RunsSent):0} | {Median(s => s.MeshTriangles):0} | {Median(s => s.Hidden):0} | {Median(s => s.Pieces):0} | {Median(s => s.UiBatches):0} | {Median(s => s.Texts):0} | {Median(s => s.ScreenDraws):0} | {Median(s => s.Uploads):0} | {Median(s => s.Clears):0} |");
    }

    // The renderer's unit costs on this machine, each the median extra over an empty frame measured beside it:
    // a screenful of opaque fill, a screenful blended, 100 draw calls of a few pixels, a full-window texture upload.
    private static void Floors(int width, int height)
    {
        Console.WriteLine("| Unit cost | Extra over the empty frame, median | min | Extra CPU, all threads, median |");
        Console.WriteLine("|---|---:|---:|---:|");
        var pixels = new byte[width * height * 4];
        var texture = Rl.LoadTextureFromImage(Rl.GenImageColor(width, height, new Raylib_cs.Color(10, 20, 30, 255)));
        Floor("A screenful of opaque fill", () => Rl.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(40, 80, 120, 255)));
        Floor("A screenful of blended fill", () => Rl.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(40, 80, 120, 128)));
        Floor("A screenful of textured fill", () => Rl.DrawTexture(texture, 0, 0, new Raylib_cs.Color(255, 255, 255, 255)));
        var filtered = Rl.LoadTextureFromImage(Rl.GenImageColor(width, height, new Raylib_cs.Color(10, 20, 30, 255)));
        Rl.SetTextureFilter(filtered, Raylib_cs.TextureFilter.Bilinear);
        Floor("A screenful of filtered texture", () => Rl.DrawTexture(filtered, 0, 0, new Raylib_cs.Color(255, 255, 255, 255)));
        var fade = Rl.LoadShaderFromMemory(null, Platform.Rendering.Shader.Find(ContentTransitions.FadeShader)!.FragmentSource);
        int progress = Rl.GetShaderLocation(fade, "_Progress");
        Floor("A screenful through the fade's shader", () =>
        {
            Rl.BeginShaderMode(fade);
            Rl.SetShaderValue(fade, progress, 0.3f, Raylib_cs.ShaderUniformDataType.Float);
            Rl.DrawTexture(filtered, 0, 0, new Raylib_cs.Color(0, 0, 0, 255));
            Rl.EndShaderMode();
        });
        Rl.UnloadShader(fade);
        Rl.UnloadTexture(filtered);
        Floor("100 draw calls of 8×8 pixels", () =>
        {
            for (int i = 0; i < 100; i++)
            {
                Rl.DrawRectangle(i * 7 % width, i * 11 % height, 8, 8, new Raylib_cs.Color(200, 40, 40, 255));
                Raylib_cs.Rlgl.DrawRenderBatchActive();
            }
        });
        Floor("A full-window texture upload", () => Rl.UpdateTexture(texture, pixels));
        Floor("A screenful of opaque fill, depth-tested", () => DepthTested(width, height, 1.0));
        Floor("A screenful turned away by the depth test", () => DepthTested(width, height, 0.0));
        // Whether a flush waits for the rasteriser (then nothing the CPU does next overlaps the frame's fill) or only
        // hands the pixels over: its own time beside the screenful's.
        var flushes = new List<double>();
        Floor("A screenful of opaque fill, then a flush", () =>
        {
            Rl.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(40, 80, 120, 255));
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            long started = Stopwatch.GetTimestamp();
            GlFlush();
            flushes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        });
        flushes.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| The flush alone, after a screenful of fill | {flushes[flushes.Count / 2]:0.00} ms | {flushes[0]:0.00} ms | |"));
        Floor("A second clear of the whole window", () => Rl.ClearBackground(new Raylib_cs.Color(40, 80, 120, 255)));
        Floor("A depth clear of 256×256 pixels, scissored", () =>
        {
            Raylib_cs.Rlgl.EnableScissorTest();
            Raylib_cs.Rlgl.Scissor(100, 300, 256, 256);
            GlClear(0x00000100);
            Raylib_cs.Rlgl.DisableScissorTest();
        });
        Rl.UnloadTexture(texture);
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClearDepth")]
    private static extern void GlClearDepth(double depth);

    // A screenful drawn with the depth test on, over depth cleared to far (all of it drawn) or to near (none of it).
    private static void DepthTested(int width, int height, double depth)
    {
        GlClearDepth(depth);
        GlClear(0x00000100);
        GlClearDepth(1.0);
        Raylib_cs.Rlgl.EnableDepthTest();
        Rl.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(40, 80, 120, 255));
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.DisableDepthTest();
    }

    private static void Floor(string name, Action draw)
    {
        var clock = new Stopwatch();
        var extra = new List<double>();
        var extraCpu = new List<double>();
        for (int i = 0; i < 120; i++)
        {
            double cpu0 = CpuMilliseconds();
            clock.Restart();
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Rl.EndDrawing();
            double empty = clock.Elapsed.TotalMilliseconds;
            double cpu1 = CpuMilliseconds();
            clock.Restart();
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            draw();
            Rl.EndDrawing();
            extra.Add(clock.Elapsed.TotalMilliseconds - empty);
            extraCpu.Add(CpuMilliseconds() - cpu1 - (cpu1 - cpu0));
        }

        extra.Sort();
        extraCpu.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {extra[extra.Count / 2]:0.00} ms | {extra[0]:0.00} ms | {extraCpu[extraCpu.Count / 2]:0.0} ms |"));
    }

    // Wall time and the CPU time of every thread (the renderer's included) of each frame measured.
    private sealed class Timings
    {
        public readonly List<double> Wall = [];
        public readonly List<double> Cpu = [];
    }

    private static readonly Process Self = Process.GetCurrentProcess();

    private static double CpuMilliseconds()
    {
        Self.Refresh();
        return Self.TotalProcessorTime.TotalMilliseconds;
    }

    private static void Interleave(Engine engine, int frames, Timings game, Timings empty)
    {
        var clock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            Application.TargetFrameRate = 0;
            double cpu = CpuMilliseconds();
            clock.Restart();
            engine.Step();
            game.Wall.Add(clock.Elapsed.TotalMilliseconds);
            double stepped = CpuMilliseconds();
            game.Cpu.Add(stepped - cpu);
            drawing.Add(render!.LastFrameStats.DrawMilliseconds);
            submitting.Add(render.LastFrameStats.SubmitMilliseconds);
            clock.Restart();
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Rl.EndDrawing();
            empty.Wall.Add(clock.Elapsed.TotalMilliseconds);
            empty.Cpu.Add(CpuMilliseconds() - stepped);
        }
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        values.Sort();
        return values[values.Count / 2];
    }

    // The CPU clock of a process ticks coarsely: a frame's own reading is rounded, the mean of many is not.
    private static double Mean(List<double> values) => values.Count == 0 ? 0 : values.Sum() / values.Count;

    private static void Print(string name, Timings empty, Timings game)
    {
        double emptyMedian = Median(empty.Wall);
        double gameMedian = Median(game.Wall);
        double drawMedian = Median(drawing);
        double submitMedian = Median(submitting);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"| {name} | {empty.Wall[0]:0.00} ms | {emptyMedian:0.00} ms | {game.Wall[0]:0.00} ms | {gameMedian:0.00} ms | {game.Wall[0] / empty.Wall[0]:0.00} | {gameMedian / emptyMedian:0.00} | {drawMedian:0.00} ms | {submitMedian:0.00} ms | {Median(empty.Cpu):0.0} ms | {Median(game.Cpu):0.0} ms | {Mean(empty.Cpu):0.0} ms | {Mean(game.Cpu):0.0} ms |"));
    }
}
