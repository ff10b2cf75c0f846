using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Platform.Publisher;
using Platform.UI;
using Platform.UserInput;

namespace Platform.Tests.Publisher;

public sealed class LocalPublisherSdkTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink log = new();
    private readonly Engine engine;
    private readonly LocalPublisherSdk sdk;

    public LocalPublisherSdkTests()
    {
        engine = new Engine(EngineOptions.Headless(folder.File("settings.ini")));
        Presentation.InstallHeadless(engine, 720, 1280);
        sdk = LocalPublisherSdk.For(engine);

        // The panels' own workings: every interstitial asked for shows (the pacing has its own test).
        sdk.FreeInterstitialRequests = 0;
        sdk.InterstitialCooldownSeconds = 0d;
        engine.Step();
    }

    public void Dispose()
    {
        // The engine goes before the folder, because its settings file was placed inside that
        // folder.
        engine.Dispose();
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void EveryCallIsOneInvariantLogLineAndOneRecordAndTheRecordKeepsOnlyTheLatest()
    {
        Assert.Same(sdk, PublisherSdk.Current);
        var properties = new Dictionary<string, object> { ["time"] = 1.5, ["mode"] = "hard" };
        sdk.ShowBanner(null);
        sdk.ShowInterstitial(() => { }, false, null);
        sdk.LevelStarted("12", properties, null);
        sdk.LevelFinished(true, 0.0, "12", null, null);
        // Setting a property is not a call on the service, so neither this nor RewardedAvailable
        // below adds a line to the expected list; only the getters do.
        sdk.Cohort = "B";
        Assert.Equal("B", sdk.GetAbCohort());
        sdk.RewardedAvailable = false;
        Assert.False(sdk.IsRewardedAvailable());
        sdk.HideCrossPromo();

        // Shows the format: strings are quoted, a delegate becomes the word callback, booleans are
        // lower case, 0.0 prints as 0, and 1.5 keeps its point whatever the culture.
        string[] expected =
        [
            "ShowBanner(null)",
            "ShowInterstitial(callback, false, null)",
            "LevelStarted(\"12\", {time=1.5, mode=hard}, null)",
            "LevelFinished(true, 0, \"12\", null, null)",
            "GetAbCohort() -> \"B\"",
            "IsRewardedAvailable() -> false",
            "HideCrossPromo()",
        ];
        Assert.Equal(expected, sdk.Calls.Select(c => c.Text));
        Assert.Equal(expected.Select(e => "Publisher: " + e), log.Infos.Where(l => l.StartsWith("Publisher: ", StringComparison.Ordinal)));
        Assert.Equal("LevelFinished", sdk.Calls[3].Operation);
        // No Step has run since the calls, so the recorded frame must still be the current one.
        Assert.Equal(engine.Time.FrameCount, sdk.Calls[3].Frame);

        // Ten calls more than the record holds push out the seven above and then numbers 0 to 9,
        // which leaves number 10 as the oldest entry.
        for (int i = 0; i < LocalPublisherSdk.RecordCapacity + 10; i++)
        {
            sdk.LevelStarted(i.ToString(System.Globalization.CultureInfo.InvariantCulture), null, null);
        }

        Assert.Equal(LocalPublisherSdk.RecordCapacity, sdk.Calls.Count);
        Assert.Equal("LevelStarted(\"10\", null, null)", sdk.Calls[0].Text);
        // The engine already has its service, and a second one is refused rather than replacing
        // it.
        Assert.Throws<InvalidOperationException>(() => PublisherSdk.Install(engine, new LocalPublisherSdk()));
    }

    [Fact]
    public void CallbacksComeInALaterFrameExactlyOnceAndInTheOrderAsked()
    {
        var heard = new List<string>();
        sdk.ShowBanner(() => heard.Add("banner"));
        sdk.ShowCrossPromo(() => heard.Add("tile"), () => heard.Add("tile failed"));
        sdk.ShowRewarded(w => heard.Add("video " + w), null);

        // A second full-screen request while the video plays is over before it began, without a panel of its own.
        sdk.ShowInterstitial(() => heard.Add("interstitial"), true, "level end");
        sdk.ShowPrivacySettings(() => heard.Add("privacy"));
        sdk.ShowRewarded(w => heard.Add("second video " + w), null);
        // Nothing may be called back from inside the request itself, not even for requests that
        // were turned down at once.
        Assert.Empty(heard);

        engine.Step();
        // One frame delivers five answers in the order of asking. The first video is missing
        // because it is still playing; the second one, refused, answers False for not watched.
        Assert.Equal(["banner", "tile", "interstitial", "privacy", "second video False"], heard);
        Assert.True(sdk.IsRewardedShown);
        Assert.False(sdk.IsInterstitialShown || sdk.IsPrivacyShown);

        // The video's whole length in frames plus two spare ones for closing and answering: 5
        // seconds give 302.
        engine.Step(LocalPublisherSdk.RewardedSeconds * 60 + 2);
        Assert.Equal("video True", heard[^1]);
        // Half a second more must bring no repeat: five early answers and one from the video make
        // six.
        engine.Step(30);
        Assert.Equal(6, heard.Count);
    }

    [Fact]
    public void TheInterstitialClosesAfterTwoRealSecondsWhileGameTimeStandsStill()
    {
        // With game time frozen, the panel can only close if it measures unscaled time.
        engine.Time.TimeScale = 0f;
        int completed = 0;
        sdk.ShowInterstitial(() => completed++, false, null);
        Assert.True(sdk.IsInterstitialShown);
        Assert.True(Panel("Publisher Interstitial").ActiveInHierarchy);

        // 118 frames are 1.97 s, just short of two seconds; the four that follow make 122, or 2.03
        // s.
        engine.Step(118);
        Assert.True(sdk.IsInterstitialShown);
        engine.Step(4);
        Assert.False(sdk.IsInterstitialShown);
        Assert.False(Panel("Publisher Interstitial").ActiveInHierarchy);
        engine.Step(10);
        Assert.Equal(1, completed);
        // The service must leave the game's own pause as it found it.
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.Contains("Publisher: the interstitial closed", log.Infos);
    }

    [Fact]
    public void InterstitialsArePacedNoneInTheFirstThreeLevelsThenAtMostOneEveryThreeMinutesUnlessBypassed()
    {
        // The constructor overwrote the pacing on the shared service, so a new instance supplies
        // the default values to put back.
        var fresh = new LocalPublisherSdk();
        sdk.FreeInterstitialRequests = fresh.FreeInterstitialRequests;
        sdk.InterstitialCooldownSeconds = fresh.InterstitialCooldownSeconds;
        Assert.Equal((3, 180d), (sdk.FreeInterstitialRequests, sdk.InterstitialCooldownSeconds));
        int completed = 0;
        var shown = new List<bool>();
        void Ask(bool bypass = false)
        {
            sdk.ShowInterstitial(() => completed++, bypass, null);
            // Read before stepping, since the Step below runs 122 frames for a two-second panel
            // and it would be gone by then.
            shown.Add(sdk.IsInterstitialShown);
            engine.Step((int)(LocalPublisherSdk.InterstitialSeconds * 60) + 2);
        }

        // Requests 1 to 3 fall in the free levels, the 4th shows, and the 5th comes about 2 s
        // later, inside the cooldown.
        for (int level = 1; level <= 5; level++)
        {
            Ask();
        }

        // A minute of play later still none; three minutes after the last one, the next shows; a bypass always does.
        engine.Step(60 * 60);
        Ask();
        // Counted from the 4th request, the frames add up to 3 x 122 + 3600 + 7200 = 11166, or 186
        // s, so the 180 s have passed and the next one shows.
        engine.Step(120 * 60);
        Ask();
        Ask();
        Ask(bypass: true);
        Assert.Equal([false, false, false, true, false, false, true, false, true], shown);
        // A refused request still calls back, so a game waiting on the callback goes on: nine
        // asked, nine completed.
        Assert.Equal(9, completed);
        Assert.Equal(9, sdk.InterstitialRequests);
        Assert.Contains("Publisher: no interstitial now (the first 3 levels of a run have none)", log.Infos);
        Assert.Contains(log.Infos, l => l.StartsWith("Publisher: no interstitial now (the last one showed ", StringComparison.Ordinal) && l.EndsWith(" s ago, at most one every 180 s)", StringComparison.Ordinal));
    }

    [Fact]
    public void AClickOnTheCrossPromotionTileOpensTheServicesPageOfGamesWhichItsCloseButtonCloses()
    {
        sdk.ShowCrossPromo(null, null);
        engine.Step();
        Click(Centre("Publisher Cross Promo"));
        Assert.True(sdk.IsCrossPromoPageShown);
        Assert.True(Panel("Publisher Cross Promo Page").ActiveInHierarchy);
        Assert.Contains("Publisher: the cross-promotion tile was clicked", log.Infos);

        // Like the other full-screen panels it takes the pointer while open, and an interstitial waits it out.
        sdk.ShowInterstitial(null, false, null);
        // Pacing is off here, so only the open page can be what holds the interstitial back.
        Assert.False(sdk.IsInterstitialShown);
        Click(Centre("Publisher Cross Promo Page Close"));
        Assert.False(sdk.IsCrossPromoPageShown);
        Assert.False(Panel("Publisher Cross Promo Page").ActiveInHierarchy);
        // Closing the page leaves the tile that opened it in place, and gives polled input back to
        // the game.
        Assert.True(sdk.IsCrossPromoShown);
        Assert.Contains("Publisher: the cross-promotion page closed", log.Infos);
        Assert.False(Input().PollingBlocked);
    }

    [Theory]
    [InlineData("Publisher Interstitial Close")]
    [InlineData("Publisher Rewarded Close")]
    [InlineData("Publisher Privacy Close")]
    public void ThePanelsCloseButtonClosesItAndItsAnswerSaysSo(string button)
    {
        var heard = new List<string>();
        switch (button)
        {
            case "Publisher Interstitial Close": sdk.ShowInterstitial(() => heard.Add("closed"), false, null); break;
            case "Publisher Rewarded Close": sdk.ShowRewarded(w => heard.Add("watched " + w), null); break;
            default: sdk.ShowPrivacySettings(() => heard.Add("closed")); break;
        }

        // A third of a second is well inside the panels' own running times, so the close that
        // follows comes from the click and not from a timer.
        engine.Step(20);
        Assert.Empty(heard);
        Click(Centre(button));
        // Answers arrive in a later frame than the event they report, hence the extra steps before
        // looking.
        engine.Step(2);
        Assert.False(sdk.IsInterstitialShown || sdk.IsRewardedShown || sdk.IsPrivacyShown);
        // Closing a video early counts as not watched, so its callback gets False and no reward is
        // due.
        Assert.Equal([button == "Publisher Rewarded Close" ? "watched False" : "closed"], heard);
    }

    [Fact]
    public void TheRewardedVideoCountsFiveRealSecondsDownAndEndsWatched()
    {
        bool? watched = null;
        sdk.ShowRewarded(w => watched = w, null);
        // The countdown is told from the panel's other texts by its size; Single throws if none or
        // several are that large.
        var countdown = Panel("Publisher Rewarded").GetComponentsInChildren<Text>().Single(t => t.FontSize > 200f);
        Assert.Equal("5", countdown.Value);
        // 2.5 s have passed and 2.5 s remain, shown as 3 because the seconds left are rounded up.
        engine.Step(150);
        Assert.Equal(3, sdk.RewardedSecondsLeft);
        Assert.Equal("3", countdown.Value);
        // Now 298 of 300 frames are over: the 0.03 s left still reads 1, so the display does not
        // reach 0 while the video plays.
        engine.Step(148);
        Assert.Equal("1", countdown.Value);
        Assert.Null(watched);
        engine.Step(4);
        Assert.False(sdk.IsRewardedShown);
        engine.Step();
        Assert.True(watched);
    }

    [Fact]
    public void AFullScreenPanelTakesThePointerFromEverythingBeneathWhileTheBannerTakesNone()
    {
        // The game's own canvas: a full-screen target that counts the presses reaching it.
        var canvas = new GameObject("Game Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>().SortingOrder = 100;
        var target = new GameObject("Target", canvas.Transform).AddComponent<Image>();
        target.RectTransform.Stretch();
        var probe = target.GameObject.AddComponent<PressCounter>();
        sdk.ShowBanner(null);
        sdk.ShowRewarded(_ => { }, null);
        engine.Step();

        // Beside the close button, and on the banner under the panel.
        var close = Centre("Publisher Rewarded Close");
        bool polledPress = false;
        // Each point gets one frame pressed and one released, so the second counts as a fresh
        // press and not as a drag from the first.
        foreach (var point in (Vector2[])[close - new Vector2(0f, 200f), new Vector2(360f, 20f)])
        {
            Input().SetPointer(point, true);
            engine.Step();
            // Games read the pointer in two ways, by events and by polling, and the panel has to
            // block both; the probe only sees events.
            polledPress |= Platform.UserInput.Input.PointerPressed || Platform.UserInput.Input.PointerHeld;
            Input().SetPointer(point, false);
            engine.Step();
        }

        Assert.Equal(0, probe.Presses);
        Assert.False(polledPress, "code polling the pointer saw a press through the panel");
        Assert.True(sdk.IsRewardedShown);

        // With the video over the banner stays, and a press on it goes through to the game.
        engine.Step(LocalPublisherSdk.RewardedSeconds * 60);
        Assert.False(sdk.IsRewardedShown);
        Assert.True(Panel("Publisher Banner").ActiveInHierarchy);
        // The same banner point that was blocked before, so the video panel alone made the
        // difference.
        Input().SetPointer(new Vector2(360f, 20f), true);
        engine.Step();
        Assert.True(Platform.UserInput.Input.PointerPressed);
        Assert.Equal(1, probe.Presses);
    }

    [Fact]
    public void ThePrivacyScreenTakesTheTilesPlaceAndThePanelsSurviveSceneLoads()
    {
        engine.BuildList.Add("Level", _ => new GameObject("Course").SetActive(true));
        sdk.ShowCrossPromo(null, null);
        Assert.True(Panel("Publisher Cross Promo").ActiveInHierarchy);
        sdk.ShowPrivacySettings(null);
        Assert.False(sdk.IsCrossPromoShown);
        Assert.False(Panel("Publisher Cross Promo").ActiveInHierarchy);
        Assert.True(Panel("Publisher Privacy").ActiveInHierarchy);

        SceneManager.LoadSceneAsync("Level");
        // The load is asynchronous and needs a few frames to finish before the panels can be
        // judged.
        engine.Step(5);
        Assert.True(Panel("Publisher Privacy").ActiveInHierarchy);
        Assert.Equal("DontDestroyOnLoad", Panel("Publisher Privacy").Scene.Name);
        var canvas = Panel("Publisher Privacy").GetComponentInParent<Canvas>()!;
        Assert.True(canvas.SortingOrder > 100, "the panels lie above the game's canvases");
    }

    [Fact]
    public void OpenPanelsAllocateNothingPerFrame()
    {
        sdk.ShowBanner(null);
        sdk.ShowCrossPromo(null, null);
        sdk.ShowRewarded(_ => { }, null);
        // Lets the panels finish what they do on opening, so that the measurement covers steady
        // frames only.
        engine.Step(5);
        long bytes = AllocationMeter.Fewest(() => engine.Step(20));
        Assert.Equal(0, bytes);
    }

    private InputModule Input() => engine.GetModule<InputModule>()!;

    // Hidden panels too: the service switches them off rather than destroying them.
    private static GameObject Panel(string name) =>
        GameObject.Find("Publisher Panels")!.GetComponentsInChildren<RectTransform>(true).Single(r => r.GameObject.Name == name).GameObject;

    /// <summary>
    /// Goes through Panel, so a name that matches nothing or several objects throws instead of
    /// giving a wrong point to click.
    /// </summary>
    private static Vector2 Centre(string name) => Panel(name).GetComponent<RectTransform>()!.ScreenRect.Center;

    private void Click(Vector2 point)
    {
        PadPointer.Tap(engine, point, heldFrames: 1);
    }

    /// <summary>
    /// Counts only the presses that the UI dispatches to its own object; polled input does not pass
    /// through here.
    /// </summary>
    private sealed class PressCounter : Behaviour, IPointerDownHandler
    {
        public int Presses { get; private set; }

        public void OnPointerDown(PointerEventData eventData) => Presses++;
    }
}
