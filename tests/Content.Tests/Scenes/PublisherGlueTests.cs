/*
 * Boots the real game content on a headless engine and checks what its publisher glue asks of a
 * local publisher service. The tests raise level starts and ends through the scene's game-state
 * manager, or tap the screen through the pointer, and then read the service's recorded calls and
 * flags. Boot takes an engine to the first level, while the loading panel test drives scene
 * loading itself because it needs the frames before that. A publisher service with special
 * settings has to be installed before the boot.
 */
using Content.Scenes;
using Platform.Core;
using Platform.Logging;
using Platform.Publisher;
using Platform.UI;
using QuendralCore.Managers;

namespace Content.Tests.Scenes;

/// <summary>The publisher glue as the game's scenes hold it, booted as the desktop boots the game.</summary>
public sealed class PublisherGlueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case boots from a
    /// settings file of its own and carries no progress over.
    /// </summary>
    private readonly TempSettings settings = new();

    public void Dispose() => settings.Dispose();

    [Fact]
    public void EachLevelOfTheGameReportsItsStartAndEndAndAsksForAnInterstitialAtTheEnd()
    {
        // Declared before the engine so that it is disposed after it.
        using var log = new MemoryLogSink();
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        var (data, sdk) = Boot(engine);

        // Living in this scene is what lets the integration outlast level changes, and the second
        // level below is reported through it.
        Assert.Equal("DontDestroyOnLoad", GameObject.FindFirstObjectByType<PelwinIntegration>()!.GameObject.Scene.Name);
        var glue = GameObject.Find("PublisherGlue")!;
        // The glue must hold the very instances the game raises its signals on; an equal copy
        // would never hear a level start or end.
        Assert.Same(data.GameStateEvents, glue.GetComponent<PelwinAdsIntegration>()!.gameStateEvents);
        Assert.Same(data.GameStateEvents, glue.GetComponent<PelwinEventsIntegration>()!.gameStateEvents);
        Assert.Same(data.LevelSystem, glue.GetComponent<PelwinEventsIntegration>()!.levelSystem);
        Assert.NotNull(GameObject.FindFirstObjectByType<PelwinRewardedAdRequester>(includeInactive: true));
        Assert.NotNull(GameObject.FindFirstObjectByType<PelwinSettingsMenu>());
        Assert.True(sdk.IsBannerShown);
        Assert.True(sdk.IsCrossPromoShown);

        // The race starts with the first wheel drawn, which calls the manager's play.
        GameObject.FindFirstObjectByType<GameStateManager>()!.Play();
        // The result is called directly, so no wheel, physics or opponent plays a part in what
        // gets reported.
        GameObject.FindFirstObjectByType<GameStateManager>()!.Win();
        engine.Step();

        // Asked for at every level end; the service itself keeps a new player's first levels free of them.
        Assert.False(sdk.IsInterstitialShown);
        Assert.Contains("Publisher: no interstitial now (the first 3 levels of a run have none)", log.Infos);
        data.LevelSystem.LoadNextLevel(false);
        Assert.True(engine.StepUntil(() => !data.LevelSystem.IsLoading, 30));
        engine.Step(2);
        // The manager is looked up afresh, not kept from the first level, since a level change
        // lies in between.
        GameObject.FindFirstObjectByType<GameStateManager>()!.Play();
        GameObject.FindFirstObjectByType<GameStateManager>()!.GameOver();

        // Read with no frame stepped after GameOver, so the reports must be made within the call
        // itself. Other recorded operations, such as those for the banner, are filtered out and
        // the order of the rest is kept.
        string[] reports = sdk.Calls.Where(c => c.Operation is "LevelStarted" or "LevelFinished" or "ShowInterstitial").Select(c => c.Text).ToArray();
        // Level 1 was won and level 2 lost, hence true and then false, and the interstitial
        // request must follow the finish report both times, even though the service declined the
        // first.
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

    [Fact]
    public void TheLoadingPanelHidesThePublishersTileAndBannerAndTakesTheirPresses()
    {
        using var log = new MemoryLogSink();
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        // Only registers the content; Boot would run on to the first level, and the panel has to
        // be caught while it still covers the screen.
        var data = ContentBoot.Register(engine);
        var sdk = LocalPublisherSdk.For(engine);
        var ui = engine.GetModule<UIModule>()!;
        SceneManager.LoadSceneAsync(0);

        // The race scene shows the tile and the banner as it starts, while the panel still covers the level change.
        Assert.True(engine.StepUntil(() => sdk.IsCrossPromoShown && sdk.IsBannerShown, 30), "the race never showed the tile");
        var panel = LoadingUI.Instance.loadingPanel!;
        Assert.True(panel.ActiveInHierarchy);
        foreach (string name in (string[])["Publisher Cross Promo", "Publisher Banner"])
        {
            // Asks the UI what a press at the middle of the tile or banner would hit; the answer
            // must lie within the loading panel.
            var hit = ui.Raycast(GameObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Center);
            Assert.True(hit is not null && hit.Transform.IsChildOf(panel.Transform), $"a press on {name} under the loading panel reaches {hit?.Name}");
        }

        PadPointer.Tap(engine, "Publisher Cross Promo", heldFrames: 2);
        Assert.False(sdk.IsCrossPromoPageShown, "the tile opened its page over the loading panel");

        // Once the panel has gone the tile is the player's again, and the next level change covers it once more.
        Assert.True(engine.StepUntil(() => !panel.ActiveInHierarchy, 120));
        // The same tap now opens the page, which proves that the earlier one was stopped by the
        // panel and did not simply miss.
        PadPointer.Tap(engine, "Publisher Cross Promo", heldFrames: 2);
        Assert.True(sdk.IsCrossPromoPageShown);
        // The page has to be shut again, or the last check could not tell a blocked tap from a
        // page left open.
        PadPointer.Tap(engine, "Publisher Cross Promo Page Close", heldFrames: 2);
        data.LevelSystem.LoadNextLevel(false);
        Assert.True(engine.StepUntil(() => !data.LevelSystem.IsLoading, 30));
        engine.Step();
        // Loading has already ended here, so this also shows that the panel outlasts the load by
        // at least a frame.
        Assert.True(panel.ActiveInHierarchy);
        PadPointer.Tap(engine, "Publisher Cross Promo", heldFrames: 2);
        Assert.False(sdk.IsCrossPromoPageShown, "the tile opened its page over the loading panel of a level change");
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// One case is the flag's own cohort, one a different cohort and one a player with no cohort;
    /// only the first may see the flag.
    /// </summary>
    [Theory]
    [InlineData(PublisherGlue.FlagCohort, true)]
    [InlineData("A", false)]
    [InlineData(null, false)]
    public void TheCohortFlagAtTheStartShowsOnlyToItsCohort(string? cohort, bool shown)
    {
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        // Installed before Boot so that the scenes already find this cohort when they start.
        PublisherSdk.Install(engine, new LocalPublisherSdk { Cohort = cohort });
        Boot(engine);
        // The search includes inactive objects because a hidden flag must still exist; Single
        // fails if there is no such object or more than one.
        var flag = GameObject.FindObjectsByType<Transform>(includeInactive: true).Single(t => t.GameObject.Name == "CohortFlag").GameObject;
        Assert.Equal(shown, flag.ActiveSelf);
    }

    private static (ContentData Data, LocalPublisherSdk Sdk) Boot(Engine engine)
    {
        // The two extra frames let the freshly loaded scene start before a test looks at it.
        var data = ContentBoot.ToFirstLevel(engine);
        engine.Step(2);
        return (data, LocalPublisherSdk.For(engine));
    }
}
