using Content.Scenes;
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;

namespace Content.Tests;

/// <summary>
/// A headless engine of 720×1280 pixels with its own settings file and log, the content registered and one of
/// its scenes (the race unless another is named) loaded and started.
/// </summary>
internal sealed class SceneRun : IDisposable
{
    private readonly HeadlessRun run = new();

    public SceneRun(string scene = ContentScenes.Race)
    {
        ContentAssets.Load();
        Data = ContentScenes.Register(Engine);
        run.LoadScene(scene);
    }

    public Engine Engine => run.Engine;

    public MemoryLogSink Log => run.Log;

    public ContentData Data { get; }

    public HeadlessBackends Backends => run.Backends;

    /// <summary>The showcase's camera moved on to its stop number <paramref name="stop"/>, and a frame run.</summary>
    public void ShowStop(int stop)
    {
        GameObject.FindFirstObjectByType<ShowcaseStations>()!.Show(stop);
        Engine.Step();
    }

    /// <summary>
    /// <paramref name="turns"/> loops of <paramref name="radius"/> canvas units round the pad's centre (squashed in
    /// height by <paramref name="squash"/>), 40 pointer moves a loop, then a release.
    /// </summary>
    public static void DrawLoops(Engine engine, float radius, int turns, float squash = 1f) =>
        PadPointer.Draw(engine, StrokeShapes.Circle(Vector2.Zero, radius, 40, turns, squash));

    public void Dispose() => run.Dispose();
}
