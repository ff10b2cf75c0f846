/*
 * Tests the components that connect the game's state events, rewards, settings menu and cohort
 * switch to the publisher service. The constructor takes the local service of a headless engine,
 * which keeps a list of the calls it receives with their text and frame. Manager and Glue share
 * one set of state events and one level system, so a result given to the manager reaches the glue
 * and shows up in that list. Requester does the same for rewarded videos, with its answers
 * collected in a list of strings. Time is counted in frames at 60 a second.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Preferences;
using Platform.Publisher;
using Platform.SharedVariables;
using Platform.UI;
using QuendralCore;
using QuendralCore.Core;

namespace Game.Tests.PublisherGlue;

/// <summary>The glue over the engine's local publisher service, driven through the real frame loop and the real game-state manager.</summary>
public sealed class PublisherGlueTests : IDisposable
{
    private const int FramesPerSecond = 60;

    private readonly HeadlessRun run = new();
    private readonly GameStateEvents events = new();
    private readonly LevelSystem levelSystem = new();
    private readonly Engine engine;
    private readonly LocalPublisherSdk sdk;

    public PublisherGlueTests()
    {
        engine = run.Engine;
        sdk = LocalPublisherSdk.For(engine);
        // Written before a test makes its manager, so the level in play is 12, the text the
        // reports are expected to carry.
        Settings.SetInt(LevelSaveManager.HighestLevelNumberKey, 12);
        Settings.SetInt(LevelSaveManager.LevelNumberKey, 12);
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The score is reported as 0 and both property sets as null. The level is still 12 after a
    /// win, so the report has to use the level that was played and not the one that comes next.
    /// </summary>
    [Theory]
    [InlineData(true, "LevelFinished(true, 0, \"12\", null, null)")]
    [InlineData(false, "LevelFinished(false, 0, \"12\", null, null)")]
    public void ALevelReportsEachPlayAsAStartAndItsResultWithTheLevelJustPlayed(bool win, string finish)
    {
        var manager = Manager();
        Glue();
        engine.Step(2);

        // A second play in the same level (the race start after the level's own start) is a second start.
        manager.Play();
        if (win)
        {
            manager.Win();
        }
        else
        {
            manager.GameOver();
        }

        // Only the first result of a level counts.
        manager.Win();
        // Filtering by operation keeps the order of starts and finish but leaves out banner and
        // other calls.
        engine.Step();
        Assert.Equal(["LevelStarted(\"12\", null, null)", "LevelStarted(\"12\", null, null)", finish], Texts("LevelStarted", "LevelFinished"));
    }

    /// <summary>
    /// The last value is the number of frames until the ad: 0 for at once, 90 for the delay of 1.5
    /// seconds, and −1 for never. The delay switch has no effect when the ad itself is switched
    /// off.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 90)]
    [InlineData(false, false, -1)]
    [InlineData(false, true, -1)]
    public void TheInterstitialFollowsALevelEndAtOnceOrAfterItsDelayInGameTime(bool show, bool delayed, int afterFrames)
    {
        var manager = Manager();
        var ads = Glue().GetComponent<PelwinAdsIntegration>()!;
        ads.ToggleShowInterstitialOnGameFinish(show);
        ads.ToggleHasInterstitialDelay(delayed);
        engine.Step(2);
        Assert.Equal(["ShowBanner(null)"], Texts("ShowBanner"));

        int endFrame = engine.Time.FrameCount;
        manager.GameOver();
        // 150 frames go well past the 90 of the delay, so a missing ad is truly missing and not
        // just late.
        engine.Step(150);
        Assert.Single(Texts("LevelFinished"));
        var shown = sdk.Calls.Where(c => c.Operation == "ShowInterstitial").ToList();
        if (afterFrames < 0)
        {
            Assert.Empty(shown);
            return;
        }

        Assert.Equal("ShowInterstitial(callback, false, null)", Assert.Single(shown).Text);
        // One frame of slack, since the call may fall in the frame after the one counted from.
        Assert.InRange(shown[0].Frame - endFrame, afterFrames, afterFrames + 1);
    }

    /// <summary>
    /// One of the 1.5 seconds passes, then 300 frames at time scale zero, which would be far more
    /// than enough if the delay ran in real time. Back at normal speed the remaining 30 frames,
    /// plus two to spare, bring the ad.
    /// </summary>
    [Fact]
    public void TheDelayStandsStillAtTimeScaleZeroAndEndsWithItsComponent()
    {
        var manager = Manager();
        var glue = Glue();
        glue.GetComponent<PelwinAdsIntegration>()!.hasInterstitialDelay = true;
        engine.Step(2);

        manager.Win();
        engine.Step(FramesPerSecond);
        engine.Time.TimeScale = 0f;
        engine.Step(5 * FramesPerSecond);
        Assert.Empty(Texts("ShowInterstitial"));
        engine.Time.TimeScale = 1f;
        engine.Step(FramesPerSecond / 2 + 2);
        Assert.Single(Texts("ShowInterstitial"));

        // A level left during the wait shows nothing.
        events.TriggerGameOverEvent();
        engine.Step(FramesPerSecond);
        // Destroyed 60 frames into a wait of 90, so the ad was still pending. The 120 frames that
        // follow would have shown it.
        EngineObject.Destroy(glue);
        engine.Step(2 * FramesPerSecond);
        Assert.Single(Texts("ShowInterstitial"));
    }

    /// <summary>
    /// The answer arrives through the callback given to ShowRewarded. Either way exactly one event
    /// is heard, so a reward cannot be paid along with a close.
    /// </summary>
    [Theory]
    [InlineData(true, "completed")]
    [InlineData(false, "closed")]
    public void ARewardedVideoWatchedToTheEndPaysOnceAndOneClosedEarlyDoesNot(bool watchToTheEnd, string expected)
    {
        var (requester, heard) = Requester();
        engine.Step();
        requester.RequestRewarded();
        // Availability is asked first, and the video is requested in the same call, without
        // waiting for a frame.
        Assert.Equal(["IsRewardedAvailable() -> true", "ShowRewarded(callback, null)"], Texts("IsRewardedAvailable", "ShowRewarded"));
        engine.Step(FramesPerSecond);
        if (!watchToTheEnd)
        {
            Click(CloseButtonOfTheVideo());
        }

        // A second has already run, so the full length on top of it takes the video past its end.
        engine.Step(LocalPublisherSdk.RewardedSeconds * FramesPerSecond);
        Assert.False(sdk.IsRewardedShown);
        Assert.Equal([expected], heard);
    }

    /// <summary>
    /// Without a video the requester stops after asking, so listeners must not wait for an event
    /// that tells them so.
    /// </summary>
    [Fact]
    public void NoVideoAvailableRaisesNeitherEvent()
    {
        var (requester, heard) = Requester();
        sdk.RewardedAvailable = false;
        engine.Step();
        requester.RequestRewarded();
        // Twice the length of a video, so a late answer would have been heard.
        engine.Step(LocalPublisherSdk.RewardedSeconds * FramesPerSecond * 2);
        Assert.Empty(heard);
        Assert.Empty(Texts("ShowRewarded"));
        Assert.False(sdk.IsRewardedShown);
    }

    /// <summary>
    /// The first request is due at frame 60 and the second, made at frame 30, at frame 90. Nothing
    /// may show by frame 58, and by frame 118 both must have been made: the second neither replaces
    /// nor restarts the first.
    /// </summary>
    [Fact]
    public void TwoDelayedRequestsWithinTheDelayMakeTwoRequests()
    {
        var (requester, heard) = Requester();
        engine.Step();
        requester.RequestRewardedDelayed(1f);
        engine.Step(FramesPerSecond / 2);
        requester.RequestRewardedDelayed(1f);
        engine.Step(FramesPerSecond / 2 - 2);
        Assert.Empty(Texts("ShowRewarded"));
        engine.Step(FramesPerSecond);
        Assert.Equal(2, Texts("ShowRewarded").Count);

        // The second came while the first played: the service answers it as not watched, and the first still pays.
        engine.Step(LocalPublisherSdk.RewardedSeconds * FramesPerSecond);
        // The refusal of the second request arrives at once, while the first is still playing,
        // hence this order.
        Assert.Equal(["closed", "completed"], heard);
    }

    [Fact]
    public void AnAnswerThatFindsTheRequesterGoneRaisesNothing()
    {
        var (requester, heard) = Requester();
        engine.Step();
        requester.RequestRewarded();
        engine.Step(FramesPerSecond);
        // The video goes on without its requester, and the service still answers at the end. The
        // answer then meets a destroyed object and must raise nothing.
        EngineObject.Destroy(requester.GameObject);
        engine.Step(LocalPublisherSdk.RewardedSeconds * FramesPerSecond);
        Assert.False(sdk.IsRewardedShown);
        Assert.Empty(heard);
    }

    /// <summary>
    /// Two requests are open and each is answered twice, first as watched and then as not. Only the
    /// first answer to a request counts, so four answers give two events.
    /// </summary>
    [Fact]
    public void AServiceThatAnswersOneRequestTwiceIsHeardOnce()
    {
        using var otherSettings = new TempSettings();
        using var other = new Engine(EngineOptions.Headless(otherSettings.File));
        var twice = PublisherSdk.Install(other, new AnswersTwice());
        // Made once the second engine and its service are in place, so its requests reach that
        // service and not the local one.
        var (requester, heard) = Requester();
        other.Step();
        requester.RequestRewarded();
        requester.RequestRewarded();
        twice.Answer(true);
        twice.Answer(false);
        Assert.Equal(["completed", "completed"], heard);
    }

    /// <summary>
    /// The tile is shown at the start, hidden while the privacy screen is open, and shown again on
    /// closing if the menu's switch allows it.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ClosingThePrivacyScreenBringsTheTileBackUnlessSwitchedOff(bool showAgain, bool tileAfter)
    {
        var menu = new GameObject("Settings").AddComponent<PelwinSettingsMenu>();
        menu.showCrossPromoOnGdprClosed = showAgain;
        engine.Step(2);
        Assert.True(sdk.IsCrossPromoShown);

        menu.ShowGdpr();
        engine.Step(10);
        Assert.True(sdk.IsPrivacyShown);
        Assert.False(sdk.IsCrossPromoShown);
        Click(GameObject.Find("Publisher Privacy Close")!.GetComponent<RectTransform>()!.ScreenRect.Center);
        engine.Step(2);
        Assert.False(sdk.IsPrivacyShown);
        Assert.Equal(tileAfter, sdk.IsCrossPromoShown);
        // One call from the start and one more if the tile came back.
        Assert.Equal(tileAfter ? 2 : 1, Texts("ShowCrossPromo").Count);

        // Hiding has to work in both cases, including the one where the tile is already hidden.
        menu.HideCrossPromo();
        Assert.False(sdk.IsCrossPromoShown);
    }

    /// <summary>
    /// The screen belongs to the service and outlives the menu. Its closing callback then finds the
    /// menu destroyed and must not show the tile again.
    /// </summary>
    [Fact]
    public void APrivacyScreenClosedAfterItsMenuIsGoneBringsNoTileBack()
    {
        var menu = new GameObject("Settings").AddComponent<PelwinSettingsMenu>();
        engine.Step(2);
        menu.ShowGdpr();
        engine.Step(2);
        EngineObject.Destroy(menu.GameObject);
        engine.Step();
        Click(GameObject.Find("Publisher Privacy Close")!.GetComponent<RectTransform>()!.ScreenRect.Center);
        engine.Step(2);
        Assert.False(sdk.IsPrivacyShown);
        Assert.False(sdk.IsCrossPromoShown);
        Assert.Single(Texts("ShowCrossPromo"));
    }

    /// <summary>
    /// The expected events are listed in the order they are raised. A missing cohort raises the
    /// empty event and after it the result of the comparison as well, so those listeners hear two
    /// events. The comparison respects case: b does not match B.
    /// </summary>
    [Theory]
    [InlineData("B", "B", "true")]
    [InlineData("b", "B", "false")]
    [InlineData(null, "B", "empty,false")]
    [InlineData("", "B", "empty,false")]
    [InlineData(null, "", "empty,true")]
    public void TheCohortSwitchComparesExactlyOnceAtStart(string? cohort, string currentAB, string expected)
    {
        sdk.Cohort = cohort;
        var go = new GameObject("Cohort");
        // Kept inactive while being set up, so the comparison at the start cannot run before the
        // cohort and the listeners are in place.
        go.SetActive(false);
        var listener = go.AddComponent<PelwinABListener>();
        listener.currentAB = new StringReference(currentAB);
        listener.debug = true;
        var heard = new List<string>();
        listener.OnMatchEmptyAtStart.AddPersistentListener(() => heard.Add("empty"));
        listener.OnTrueMatchABAtStart.AddPersistentListener(() => heard.Add("true"));
        listener.OnFalseMatchABAtStart.AddPersistentListener(() => heard.Add("false"));
        // Opened before the object is activated, because the line it has to catch is written when
        // the component starts.
        using var log = new MemoryLogSink();
        go.SetActive(true);
        engine.Step(3);
        // Switching off and on again must not repeat the comparison, which belongs to the first
        // start only.
        go.SetActive(false);
        go.SetActive(true);
        engine.Step(3);

        Assert.Equal(expected.Split(','), heard);
        Assert.Contains("Current AB Cohort : " + cohort + " | Object : Cohort", log.Infos);
    }

    /// <summary>
    /// The texts of the given operations in the order of the calls, whichever of the operations
    /// each belongs to.
    /// </summary>
    private List<string> Texts(params string[] operations) => sdk.Calls.Where(c => operations.Contains(c.Operation)).Select(c => c.Text).ToList();

    /// <summary>
    /// Has to share its events and level system with Glue, or its results would not reach the
    /// integrations. The caller steps the engine afterwards to let it start.
    /// </summary>
    private GameStateManager Manager()
    {
        var manager = new GameObject("GameState").AddComponent<GameStateManager>();
        manager.persistAcrossScenes = false;
        manager.gameStateEvents = events;
        manager.levelSystem = levelSystem;
        return manager;
    }

    /// <summary>
    /// Inactive until wired, so neither integration wakes without its events. Returns the object so
    /// that a test can adjust a component before the first step or destroy the whole glue.
    /// </summary>
    private GameObject Glue()
    {
        var go = new GameObject("Glue");
        go.SetActive(false);
        go.AddComponent<PelwinAdsIntegration>().gameStateEvents = events;
        var analytics = go.AddComponent<PelwinEventsIntegration>();
        analytics.levelSystem = levelSystem;
        analytics.gameStateEvents = events;
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// The list fills as answers come in, so a test can hold it from the beginning and check both
    /// the events and their order at the end.
    /// </summary>
    private static (PelwinRewardedAdRequester Requester, List<string> Heard) Requester()
    {
        var requester = new GameObject("Reward").AddComponent<PelwinRewardedAdRequester>();
        var heard = new List<string>();
        requester.OnAdCompleted.AddPersistentListener(() => heard.Add("completed"));
        requester.OnAdClosed.AddPersistentListener(() => heard.Add("closed"));
        return (requester, heard);
    }

    /// <summary>
    /// Call only while a video is shown: the button is looked up by name, and without it the lookup
    /// fails with an exception.
    /// </summary>
    private static Vector2 CloseButtonOfTheVideo() => GameObject.Find("Publisher Rewarded Close")!.GetComponent<RectTransform>()!.ScreenRect.Center;

    private void Click(Vector2 point) => PadPointer.Tap(engine, point, heldFrames: 1);

    // A faulty vendor's service: it answers every rewarded request twice, once each way.
    private sealed class AnswersTwice : IPublisherSdk
    {
        /// <summary>
        /// Requests are kept after being answered, so a second call to Answer reaches the same
        /// callbacks again.
        /// </summary>
        private readonly List<Action<bool>> requests = [];

        public void Answer(bool watched)
        {
            foreach (var request in requests)
            {
                request(watched);
            }
        }

        public bool IsRewardedAvailable() => true;

        /// <summary>
        /// Stores the callback instead of answering, which leaves the moment and the number of
        /// answers to the test.
        /// </summary>
        public void ShowRewarded(Action<bool> completed, string? rewardedType) => requests.Add(completed);

        public void ShowBanner(Action? displayed)
        {
        }

        public void ShowInterstitial(Action? completed, bool bypassConditions, string? interstitialType)
        {
        }

        public void LevelStarted(string level, IReadOnlyDictionary<string, object>? eventProperties, IReadOnlyDictionary<string, object>? contextProperties)
        {
        }

        public void LevelFinished(bool completed, double score, string level, IReadOnlyDictionary<string, object>? eventProperties, IReadOnlyDictionary<string, object>? contextProperties)
        {
        }

        public void ShowCrossPromo(Action? shown, Action? failed)
        {
        }

        public void HideCrossPromo()
        {
        }

        public void ShowPrivacySettings(Action? closed)
        {
        }

        public string? GetAbCohort() => null;
    }
}
