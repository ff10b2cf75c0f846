using Content;
using Platform.Core;
using Platform.Hosting;
using Quendral.Draw;
using TestSupport;

namespace Benchmarks;

/// <summary>
/// A real race for the headless benchmarks: the game booted from its first scene at a saved level, a circle
/// drawn on the pad with injected pointer input, and the race run until the player's vehicle is far enough along.
/// </summary>
internal static class BenchRace
{
    /// <summary>A benchmark engine on the headless 720×1280 screen with the content's assets, sounds and scenes.</summary>
    public static Engine ContentEngine()
    {
        var engine = BenchEngine.Create();
        Presentation.InstallHeadless(engine, 720, 1280);
        ContentAssets.Load();
        ContentSounds.Prepare();
        ContentScenes.Register(engine);
        return engine;
    }

    /// <summary>The saved progress at level number <paramref name="level"/>, with the index of its level in the list.</summary>
    public static void SaveLevel(int level) => QuendralCore.LevelSaveManager.SaveLevel(level, (level - 1) % ContentData.LevelCount);

    /// <summary>Boots the game at <paramref name="level"/> and runs until its course is laid and the pad is free.</summary>
    public static Engine Boot(int level, Action<Engine>? beforeLoad = null)
    {
        var engine = ContentEngine();
        beforeLoad?.Invoke(engine);
        var data = ContentData.For(engine);
        SaveLevel(level);
        SceneManager.LoadSceneAsync(0);
        engine.StepUntil(() => data.LevelSystem.CurrentLevelData is not null && !data.LevelSystem.IsLoading, 200);
        var levelEnd = GameObject.Find("LevelEnd")!.Transform;
        engine.StepUntil(() => levelEnd.Position.Z > 50f, 400);
        engine.StepUntil(() => !QuendralCore.Managers.LoadingUI.Instance.loadingPanel!.ActiveInHierarchy, 400);
        engine.Step();

        // The scenes set the frame-rate cap as they load; a measured frame must not wait for the next one.
        Application.TargetFrameRate = 0;
        return engine;
    }

    /// <summary>
    /// Loads the content into <paramref name="engine"/> (its window already open) and plays <paramref name="level"/>
    /// from the first scene until its racers have run 4 s on a drawn circle, the frame-rate cap off after every
    /// scene has set it; null, with the step that never came in <paramref name="failure"/>, otherwise.
    /// </summary>
    public static ContentData? StartDrawnRace(Engine engine, int level, out string failure)
    {
        ContentAssets.Load();
        ContentSounds.Prepare();
        var data = ContentScenes.Register(engine);
        SaveLevel(level);
        SceneManager.LoadSceneAsync(0);
        Application.TargetFrameRate = 0;
        failure = "The saved level never came in.";
        if (!engine.StepUntil(() => data.LevelSystem.CurrentLevelData is not null && !data.LevelSystem.IsLoading, 600))
        {
            return null;
        }

        failure = "The loading panel stayed over the race.";
        if (!engine.StepUntil(() => !QuendralCore.Managers.LoadingUI.Instance.loadingPanel!.ActiveInHierarchy, 600))
        {
            return null;
        }

        failure = string.Empty;
        engine.Step(30);
        DrawCircle(engine);
        Application.TargetFrameRate = 0;
        engine.Step(240);
        return data;
    }

    /// <summary>A circle of 125 canvas units round the pad's middle, one pointer move a frame, then the release.</summary>
    public static void DrawCircle(Engine engine) => PadPointer.Draw(engine, StrokeShapes.Circle(Vector2.Zero, 125f, 40));

    /// <summary>
    /// Keeps a benchmark that races on between its measured frames in the middle of the race: once the player's
    /// vehicle is past <paramref name="farthest"/> or the race is over, the level is loaded again and
    /// <paramref name="stroke"/> is handed to the new pad, whose race is run to z = 20. The pad to draw on, new or not.
    /// </summary>
    public static UIPathDrawer KeepMidRace(Engine engine, UIPathDrawer pad, List<Vector2> stroke, float farthest = 100f)
    {
        var player = GameObject.FindWithTag("Player")!.Transform;
        if (player.Position.Z <= farthest && !GameObject.FindFirstObjectByType<GameStateManager>()!.Finished)
        {
            return pad;
        }

        var levels = ContentData.For(engine).LevelSystem;
        levels.RestartLevel();
        engine.StepUntil(() => !levels.IsLoading, 600);
        engine.StepUntil(() => !QuendralCore.Managers.LoadingUI.Instance.loadingPanel!.ActiveInHierarchy, 600);
        engine.Step();
        Application.TargetFrameRate = 0;
        var fresh = GameObject.FindFirstObjectByType<UIPathDrawer>()!;
        fresh.OnDrawEnd.Invoke(stroke);
        RaceTo(engine, 20f);
        return fresh;
    }

    /// <summary>Runs the race until the player's vehicle is past <paramref name="z"/>; fails if it never gets there.</summary>
    public static void RaceTo(Engine engine, float z)
    {
        var player = GameObject.FindWithTag("Player")!.Transform;
        if (!engine.StepUntil(() => player.Position.Z > z, 60 * 120))
        {
            throw new InvalidOperationException($"The player's vehicle stopped at z = {player.Position.Z:0.0}, short of {z}.");
        }
    }
}
