using System.Diagnostics;
using System.Globalization;
using Platform.Core;
using Platform.Raylib;
using QuendralCore.Managers;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Benchmarks;

/// <summary>
/// The frame in which the loading panel goes, set against the race frames that follow it, in the window at a late
/// level: the race is not drawn under the opaque panel, so that frame is the one that uploads the new course. Also
/// the bytes each frame of a transition's cover allocates, to tell the capture from the level's build. Run with
/// <c>--panel-frame</c> under <c>xvfb-run -a -s "-screen 0 720x1280x24"</c>. With <c>--ui-share N</c>, the UI's share
/// instead: the late race mid-race, then its win panel, N frames each way (as drawn, with the large images wholly from
/// their textures, with the cameras filling what the UI hides, and without the UI), in turn and each beside an empty
/// frame; the UI's profiled share of each; and what the UI's kinds of drawing cost the renderer.
/// </summary>
internal static class PanelFrameTimes
{
    private const int Changes = 8;

    public static int RunUiShare(int frames)
    {
        return WindowBench.RaceLateLevel("Scribble Racer win panel", (engine, window, _) =>
        {
            var render = window.Render;
            Console.WriteLine("| Frame | Empty min | Empty median | Frame min | Frame median | Ratio of mins | Ratio of medians | UI, profiled | UI fill | UI draw calls |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            Compare(engine, render, "Race, mid-race", frames);
            if (GameObject.FindFirstObjectByType<GameStateManager>()!.Finished)
            {
                Console.Error.WriteLine("The race ended while it was measured: ask for fewer frames.");
                return 1;
            }

            WindowBench.ShowWinPanel(engine);
            engine.Step(30);
            Compare(engine, render, "Win panel", frames);

            Console.WriteLine();
            UiFloors(render.ScreenWidth, render.ScreenHeight);
            return 0;
        });
    }

    /// <summary>
    /// The race, the settings opened over it, the win panel and the fail panel at the late level, each shot in two frames
    /// one after the other, the large images' plain parts drawn flat in the first and from their textures in the second
    /// (<c>--ui-shots DIR</c>): PNGs into the folder, and how many pixels differ between the two (only still moments
    /// compare equal). With <c>textured</c> after the folder, both frames of each are drawn from the textures, for a
    /// run to set the first against.
    /// </summary>
    public static int RunShots(string folder, bool allTextured)
    {
        texturedOnly = allTextured;
        Directory.CreateDirectory(folder);
        return WindowBench.RaceLateLevel("Scribble Racer shots", (engine, window, data) =>
        {
            int differing = Shoot(engine, window.Render, folder, "race");
            var panel = GameObject.FindFirstObjectByType<Quendral.UI.SettingsPanel>()!;
            panel.ToggleSettingsPanel();
            engine.Step(60);
            differing += Shoot(engine, window.Render, folder, "settings");
            panel.ToggleSettingsPanel();
            engine.Step(60);

            WindowBench.ShowWinPanel(engine);
            engine.Step(30);
            differing += Shoot(engine, window.Render, folder, "win-panel");

            data.LevelSystem.RestartLevel();
            engine.StepUntil(() => !data.LevelSystem.IsLoading && !LoadingUI.Instance.loadingPanel!.ActiveInHierarchy, 900);
            engine.Step(30);
            GameObject.FindFirstObjectByType<GameStateManager>()!.GameOver();
            engine.StepUntil(() => GameObject.Find("FailPanel") is { ActiveInHierarchy: true }, 900);
            engine.Step(90);
            differing += Shoot(engine, window.Render, folder, "fail-panel");
            return differing == 0 ? 0 : 1;
        });
    }

    private static bool texturedOnly;

    private static int Shoot(Engine engine, RaylibRenderBackend render, string folder, string name)
    {
        render.AlwaysKeepFrames = true;
        render.SplitsPlainFill = !texturedOnly;
        engine.Step();
        using var flat = render.CaptureFrame()!;
        render.SaveLastFrame(Path.Combine(folder, name + ".png"));
        render.SplitsPlainFill = false;
        engine.Step();
        using var textured = render.CaptureFrame()!;
        render.SaveLastFrame(Path.Combine(folder, name + "-textured.png"));
        render.SplitsPlainFill = true;
        render.AlwaysKeepFrames = false;
        var a = flat.Pixels32;
        var b = textured.Pixels32;
        int differing = 0;
        for (int i = 0; i < a.Length; i++)
        {
            differing += a[i].R != b[i].R || a[i].G != b[i].G || a[i].B != b[i].B ? 1 : 0;
        }

        Console.WriteLine($"{name}: {differing} pixels differ between the two ways");
        return differing;
    }

    // The moment drawn four ways in turn, two frames at a time (so each sees odd and even frames alike and the same load
    // on the machine), each frame beside an empty one: as the game draws it, with the large images wholly from their
    // textures, with the cameras filling what the UI hides, and with no UI at all (its canvases off).
    private static void Compare(Engine engine, RaylibRenderBackend render, string moment, int frames)
    {
        (string Name, bool Split, bool Hide, bool Ui)[] ways =
        [
            (moment, true, true, true),
            (moment + ", all from textures", false, true, true),
            (moment + ", hidden pixels filled", true, false, true),
            (moment + ", no UI", true, true, false),
        ];
        var canvases = new List<Platform.UI.Canvas>(Platform.UI.UIModule.For(engine).Canvases);
        var times = new List<double>[ways.Length];
        var empties = new List<double>[ways.Length];
        for (int k = 0; k < ways.Length; k++)
        {
            times[k] = [];
            empties[k] = [];
        }

        var clock = new Stopwatch();
        for (int i = 0; i < 2 * ways.Length * frames; i++)
        {
            int k = i / 2 % ways.Length;
            Set(render, canvases, ways[k].Split, ways[k].Hide, ways[k].Ui);
            Application.TargetFrameRate = 0;
            clock.Restart();
            engine.Step();
            times[k].Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            EmptyFrame();
            empties[k].Add(clock.Elapsed.TotalMilliseconds);
        }

        for (int k = 0; k < ways.Length; k++)
        {
            Set(render, canvases, ways[k].Split, ways[k].Hide, ways[k].Ui);
            Console.WriteLine($"| {ways[k].Name} | {Ratios(empties[k], times[k])} | {ProfiledUi(engine, render)} |");
        }

        Set(render, canvases, true, true, true);
    }

    private static void Set(RaylibRenderBackend render, List<Platform.UI.Canvas> canvases, bool split, bool hide, bool ui)
    {
        render.SplitsPlainFill = split;
        render.HidesCovered = hide;
        foreach (var canvas in canvases)
        {
            canvas.Enabled = ui;
        }
    }

    private static void EmptyFrame()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Rl.EndDrawing();
    }

    private static string Ratios(List<double> empty, List<double> game)
    {
        empty.Sort();
        game.Sort();
        double e = empty[empty.Count / 2];
        double g = game[game.Count / 2];
        return string.Create(CultureInfo.InvariantCulture, $"{empty[0]:0.00} ms | {e:0.00} ms | {game[0]:0.00} ms | {g:0.00} ms | {game[0] / empty[0]:0.00} | {g / e:0.00}");
    }

    // Medians over 60 frames with every pass waited out: the UI's time, its fill in screenfuls and its draw calls.
    private static string ProfiledUi(Engine engine, RaylibRenderBackend render)
    {
        var ui = new List<double>();
        var fill = new List<double>();
        var calls = new List<double>();
        render.Profiling = true;
        for (int i = 0; i < 60; i++)
        {
            Application.TargetFrameRate = 0;
            engine.Step();
            var stats = render.LastFrameStats;
            ui.Add(stats.OverlayMilliseconds);
            fill.Add(stats.OverlayFragments / ((double)render.ScreenWidth * render.ScreenHeight));
            calls.Add(stats.ScreenDraws);
        }

        render.Profiling = false;
        ui.Sort();
        fill.Sort();
        calls.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"{ui[30]:0.00} ms | {fill[30]:0.00} | {calls[30]:0}");
    }

    private const string FlatShader = "#version 330\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n";

    // What the UI's kinds of drawing cost here, each the median extra over an empty frame measured beside it; fills are
    // of four screenfuls, to stand out of the noise, and given per screenful.
    private static void UiFloors(int width, int height)
    {
        Console.WriteLine("| UI unit cost | Extra over the empty frame, median | lower quartile |");
        Console.WriteLine("|---|---:|---:|");
        var white = Rl.LoadTextureFromImage(Rl.GenImageColor(1, 1, new Raylib_cs.Color(255, 255, 255, 255)));
        var atlas = Rl.LoadTextureFromImage(Rl.GenImageColor(2048, 2048, new Raylib_cs.Color(255, 255, 255, 255)));
        Rl.SetTextureFilter(atlas, Raylib_cs.TextureFilter.Bilinear);
        var flat = Rl.LoadShaderFromMemory(null, FlatShader);
        void Screenful(uint texture, float u, float v)
        {
            Rlgl.SetTexture(texture);
            Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
            Rlgl.Color4ub(40, 80, 120, 255);
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex2f(0f, 0f);
            Rlgl.TexCoord2f(0f, v);
            Rlgl.Vertex2f(0f, height);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(width, height);
            Rlgl.TexCoord2f(u, 0f);
            Rlgl.Vertex2f(width, 0f);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }

        void Four(Action draw)
        {
            for (int k = 0; k < 4; k++)
            {
                draw();
            }
        }

        UiFloor("A screenful of a panel's texture, filtered and blended (as the atlas draws it)", 4, () => Four(() => Screenful(atlas.Id, 160f / 2048f, 120f / 2048f)));
        UiFloor("A screenful of the 1×1 white texture, blended", 4, () => Four(() => Screenful(white.Id, 1f, 1f)));
        UiFloor("A screenful of flat colour, blended", 4, () => Four(() =>
        {
            Rl.BeginShaderMode(flat);
            Screenful(white.Id, 1f, 1f);
            Rl.EndShaderMode();
        }));
        UiFloor("A screenful of flat colour, unblended", 4, () => Four(() =>
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Rl.BeginShaderMode(flat);
            Screenful(white.Id, 1f, 1f);
            Rl.EndShaderMode();
            Rlgl.EnableColorBlend();
        }));
        UiFloor("100 glyph-sized quads (12×20) in one draw call", 1, () =>
        {
            Rlgl.SetTexture(atlas.Id);
            Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
            for (int i = 0; i < 100; i++)
            {
                float x = i * 7 % width;
                float y = i * 13 % height;
                Rlgl.Color4ub(40, 80, 120, 255);
                Rlgl.TexCoord2f(0f, 0f);
                Rlgl.Vertex2f(x, y);
                Rlgl.TexCoord2f(0f, 0.01f);
                Rlgl.Vertex2f(x, y + 20f);
                Rlgl.TexCoord2f(0.01f, 0.01f);
                Rlgl.Vertex2f(x + 12f, y + 20f);
                Rlgl.TexCoord2f(0.01f, 0f);
                Rlgl.Vertex2f(x + 12f, y);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        });
        UiFloor("10 draw calls of one 8×8 quad", 1, () =>
        {
            for (int i = 0; i < 10; i++)
            {
                Rl.DrawRectangle(i * 9, 40, 8, 8, new Raylib_cs.Color(200, 40, 40, 255));
                Rlgl.DrawRenderBatchActive();
            }
        });
        // The win panel's opaque cross (573×827 pixels, corners of 61×117 left out) cleared to the nearest depth as the
        // cameras behind it are, its two bands overlapping; and one band alone.
        UiFloor("The win panel's opaque cross cleared to the nearest depth (two scissored clears)", 1, () =>
            DepthClear([(134, 224, 451, 827), (73, 341, 573, 593)]));
        UiFloor("One band of it (451×827) cleared to the nearest depth", 1, () => DepthClear([(134, 224, 451, 827)]));
        Rl.UnloadShader(flat);
        Rl.UnloadTexture(atlas);
        Rl.UnloadTexture(white);
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClearDepth")]
    private static extern void GlClearDepth(double depth);

    private static void DepthClear((int X, int Y, int Width, int Height)[] parts)
    {
        Rlgl.EnableScissorTest();
        GlClearDepth(0.0);
        foreach (var (px, py, pw, ph) in parts)
        {
            Rlgl.Scissor(px, py, pw, ph);
            GlClear(0x00000100);
        }

        GlClearDepth(1.0);
        Rlgl.DisableScissorTest();
    }

    private static void UiFloor(string name, int per, Action draw)
    {
        var clock = new Stopwatch();
        var extra = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            clock.Restart();
            EmptyFrame();
            double empty = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            draw();
            Rl.EndDrawing();
            extra.Add((clock.Elapsed.TotalMilliseconds - empty) / per);
        }

        extra.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {extra[extra.Count / 2]:0.00} ms | {extra[extra.Count / 4]:0.00} ms |"));
    }

    public static int Run()
    {
        return WindowBench.RaceLateLevel("Scribble Racer panel frame", (engine, window, data) =>
        {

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
        });
    }
}
