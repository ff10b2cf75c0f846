using Platform.Core;
using Platform.Hosting;

namespace Content.Tests;

/// <summary>What the game does with a fresh headless engine before and as it starts, for the tests that boot it.</summary>
internal static class ContentBoot
{
    /// <summary>The headless 720×1280 screen, the content's assets and its scenes on <paramref name="engine"/>.</summary>
    public static ContentData Register(Engine engine) => Register(engine, out _);

    /// <inheritdoc cref="Register(Engine)"/>
    public static ContentData Register(Engine engine, out HeadlessBackends backends)
    {
        backends = Presentation.InstallHeadless(engine, 720, 1280);
        ContentAssets.Load();
        return ContentScenes.Register(engine);
    }

    /// <summary>Registers the content, loads the first scene and runs until the saved level is in.</summary>
    public static ContentData ToFirstLevel(Engine engine) => ToFirstLevel(engine, out _);

    /// <inheritdoc cref="ToFirstLevel(Engine)"/>
    public static ContentData ToFirstLevel(Engine engine, out HeadlessBackends backends)
    {
        var data = Register(engine, out backends);
        SceneManager.LoadSceneAsync(0);
        Assert.True(engine.StepUntil(() => data.LevelSystem.CurrentLevelData is not null && !data.LevelSystem.IsLoading, 30), "no level was loaded");
        return data;
    }
}
