using Content.Scenes;
using Platform.Core;
using Platform.Logging;
using Platform.Publisher;

namespace Content.Tests.Scenes;

/// <summary>The publisher glue as the game's scenes hold it, booted as the desktop boots the game.</summary>
public sealed class PublisherGlueTests : IDisposable
{
    private readonly TempSettings settings = new();

    public void Dispose() => settings.Dispose();

    [Fact]
    public void EachLevelOfTheGameReportsItsStartAndEndAndAsksForAnInterstitialAtTheEnd()
    {
        using var log = new MemoryLogSink();
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        var (data, sdk) = Boot(engine);

        Assert.Equal("DontDestroyOnLoad", GameObject.FindFirstObjectByType<PelwinIntegration>()!.GameObject.Scene.Name);
        var glue = GameObject.Find("PublisherGlue")!;
        Assert.Same(data.GameStateEvents, glue.GetComponent<PelwinAdsIntegration>()!.gameStateEvents);
        Assert.Same(data.GameStateEvents, glue.GetComponent<PelwinEventsIntegration>()!.gameStateEvents);
        Assert.Same(data.LevelSystem, glue.GetComponent<PelwinEventsIntegration>()!.levelSystem);
        Assert.NotNull(GameObject.FindFirstObjectByType<PelwinRewardedAdRequester>(includeInactive: true));
        Assert.NotNull(GameObject.FindFirstObjectByType<PelwinSettingsMenu>());
        Assert.True(sdk.IsBannerShown);
        Assert.True(sdk.IsCrossPromoShown);

        // The race starts with the first wheel drawn, which calls the manager's play.
        GameObject.FindFirstObjectByType<GameStateManager>()!.Play();
        GameObject.FindFirstObjectByType<GameStateManager>()!.Win();
        engine.Step();

        // Asked for at every level end; the service itself keeps a new player's first levels free of them.
        Assert.False(sdk.IsInterstitialShown);
        Assert.Contains("Publisher: no interstitial now (the first 3 levels of a run have none)", log.Infos);
        data.LevelSystem.LoadNextLevel(false);
        Assert.True(engine.StepUntil(() => !data.LevelSystem.IsLoading, 30));
        engine.Step(2);
        GameObject.FindFirstObjectByType<GameStateManager>()!.Play();
        GameObject.FindFirstObjectByType<GameStateManager>()!.GameOver();

        string[] reports = sdk.Calls.Where(c => c.Operation is "LevelStarted" or "LevelFinished" or "ShowInterstitial").Select(c => c.Text).ToArray();
        Assert.Equal(
            [
                "LevelStarted(\"1\", null, null)",
                "LevelFinished(true, 0, \"1\", null, null)",
                "ShowInterstitial(callback, false, null)",
                "LevelStarted(\"2\", null, null)",
                "LevelFinished(false, 0, \"2\", null, null)",
                "ShowInterstitial(callback, false, null)",
            ],
            reports);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(PublisherGlue.FlagCohort, true)]
    [InlineData("A", false)]
    [InlineData(null, false)]
    public void TheCohortFlagAtTheStartShowsOnlyToItsCohort(string? cohort, bool shown)
    {
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        PublisherSdk.Install(engine, new LocalPublisherSdk { Cohort = cohort });
        Boot(engine);
        var flag = GameObject.FindObjectsByType<Transform>(includeInactive: true).Single(t => t.GameObject.Name == "CohortFlag").GameObject;
        Assert.Equal(shown, flag.ActiveSelf);
    }

    private static (ContentData Data, LocalPublisherSdk Sdk) Boot(Engine engine)
    {
        var data = ContentBoot.ToFirstLevel(engine);
        engine.Step(2);
        return (data, LocalPublisherSdk.For(engine));
    }
}
