namespace Content.Tests.Templates;

/// <summary>A headless engine with its own settings file, the race scene loaded and started.</summary>
internal sealed class RaceRun : IDisposable
{
    private readonly string settingsPath = Path.Combine(Path.GetTempPath(), "content-vehicle-" + Guid.NewGuid().ToString("N") + ".settings");

    public RaceRun()
    {
        Engine = new Engine(EngineOptions.Headless(settingsPath));
        Presentation.InstallHeadless(Engine, 720, 1280);
        ContentAssets.Load();
        ContentScenes.Register(Engine);
        var load = SceneManager.LoadSceneAsync(ContentScenes.Race);
        Assert.True(Engine.StepUntil(() => load.IsDone, 10));
        Engine.Step();
    }

    public Engine Engine { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>
    /// <paramref name="turns"/> loops of <paramref name="radius"/> canvas units round the pad's centre (squashed in
    /// height by <paramref name="squash"/>), 40 pointer moves a loop, then a release.
    /// </summary>
    public static void DrawLoops(Engine engine, float radius, int turns, float squash = 1f)
    {
        var input = InputModule.For(engine);
        float scale = GameObject.Find("Canvas")!.GetComponent<Canvas>()!.ScaleFactor;
        var centre = GameObject.Find("DrawingPad")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        int moves = 40 * turns;
        for (int i = 0; i <= moves; i++)
        {
            float a = MathF.Tau * i / 40;
            input.SetPointer(centre + (radius * scale * new Vector2(MathF.Cos(a), MathF.Sin(a) * squash)), true);
            engine.Step();
        }

        input.SetPointer(centre + new Vector2(radius * scale, 0f), false);
        engine.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
        File.Delete(settingsPath);
    }
}
