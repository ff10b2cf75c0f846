/*
 * Checks the coin balance, its on-screen counter and the reward needle by stepping a headless
 * engine and reading the results. Counter and Speedometer build the UI objects and tie them to the
 * same coins and collected instances, so a test can change one side and read the other. Waiting is
 * counted in frames, where 6 frames are 0.1 s. A test that needs a scene builds it first, then
 * steps the engine so that the components have started before it relies on them.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Preferences;
using Platform.Publisher;
using Platform.Rendering;
using Platform.SharedVariables;
using Platform.Tweening;
using Platform.UI;
using Quendral.Economics;
using Quendral.Economics.UI;

namespace Game.Tests.UI;

/// <summary>The coin balance, the counter's coin flights and the reward speedometer, on the real frame loop.</summary>
public sealed class CoinTests : IDisposable
{
    private const int FramesPerSecond = 60;

    private readonly HeadlessRun run = new();
    private readonly MemoryLogSink log;
    private readonly Engine engine;
    private readonly CoinSystem coins = new();
    private readonly IntVariable collected = new();

    public CoinTests()
    {
        engine = run.Engine;
        log = run.Log;
    }

    public void Dispose() => run.Dispose();

    [Fact]
    public void AFreshBalanceIsZeroAndEachCoinIsCreditedOnTheArrivalOfItsOwnFlight()
    {
        Assert.Equal(0, coins.Coin);
        Assert.False(Settings.HasKey(CoinSystem.COIN_DATA_KEY_PREF));
        // The leftover 9 shows that the counter clears the level's count when it starts, since one
        // step has to bring it to 0.
        collected.SetValue(9);
        var (counter, canvas) = Counter();
        engine.Step();
        Assert.Equal("0", counter.coinText!.Value);
        Assert.Equal(0, collected.Value);

        var icon = counter.coinParent!.GetComponent<RectTransform>()!;
        counter.AnimateCoinCanvasPosition(new Vector3(200f, 600f, 0f));
        var first = Flights(counter)[0];
        Assert.True(Vector2.Distance(new Vector2(200f, 600f), first.ScreenPosition) < 0.01f);
        // Six frames put the second take-off 0.1 s behind the first. After 14 more, the first has
        // flown 20 frames, or 0.333 s, which is just short of its 0.35 s, so nothing is credited
        // yet.
        engine.Step(6);
        counter.AnimateCoinCanvasPosition(new Vector3(300f, 500f, 0f));
        engine.Step(14);
        Assert.Equal(0, coins.Coin);
        Assert.Equal(2, Flights(counter).Count);

        // The first lands 0.35 s after it took off; the second 0.1 s later, and the punch starts again.
        engine.Step(2);
        Assert.Equal(1, coins.Coin);
        Assert.Equal(1, collected.Value);
        Assert.Single(Flights(counter));
        engine.Step(6);
        Assert.Equal(2, coins.Coin);
        Assert.Equal(2, collected.Value);
        Assert.Equal("2", counter.coinText.Value);
        Assert.Empty(Flights(counter));
        // The icon has to be caught in mid-punch here, otherwise its return to full size a second
        // later would prove nothing.
        Assert.True(Tweens.IsTweening(counter.coinParent));
        Assert.NotEqual(Vector3.One, counter.coinParent.LocalScale);
        // The second punch cut the first one short, yet the icon comes back to its own size.
        engine.Step(FramesPerSecond);
        Assert.Equal(Vector3.One, counter.coinParent.LocalScale);
        Assert.True(icon.ScreenRect.Contains(icon.ScreenPosition));
        Assert.Empty(log.Errors);
        _ = canvas;
    }

    [Fact]
    public void ALandedCopyFliesTheNextCoinFromItsOwnStartingSize()
    {
        var (counter, _) = Counter();
        engine.Step();
        counter.AnimateCoinCanvasPosition(new Vector3(200f, 600f, 0f));
        var first = Flights(counter)[0];
        // A second is well past the 0.35 s flight, so the copy has landed and is inactive, which
        // is why Flights leaves it out.
        engine.Step(FramesPerSecond);
        Assert.Empty(Flights(counter));

        counter.AnimateCoinCanvasPosition(new Vector3(300f, 500f, 0f));
        var second = Assert.Single(Flights(counter));
        // The same object flies again, so whatever the last flight did to its scale has to be
        // undone; the template's 0.5 is the size to start from.
        Assert.Same(first, second);
        Assert.Equal(new Vector3(0.5f), second.Transform.LocalScale);
        Assert.True(Vector2.Distance(new Vector2(300f, 500f), second.ScreenPosition) < 0.01f);
        engine.Step(FramesPerSecond);
        Assert.Equal(2, coins.Coin);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ACoinCollectedInTheWorldTakesOffFromItsPlaceOnTheScreen()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetPositionAndRotation(new Vector3(16f, 3f, 0f), Rotations.Euler(0f, -90f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        var (counter, _) = Counter();
        engine.Step();
        var world = new Vector3(0f, 1f, 4f);
        // The camera's own projection gives the expected place, so the test does not depend on
        // numbers worked out by hand for one field of view.
        var expected = camera.WorldToScreenPoint(world);
        counter.AnimateCoinWorldPosition(world);
        var flight = Flights(counter)[0];
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), flight.ScreenPosition) < 0.01f);
        Assert.InRange(expected.X, 0f, 720f);
        engine.Step(FramesPerSecond);
        Assert.Equal(1, coins.Coin);
    }

    [Fact]
    public void AFlightCutShortByALevelChangeIsNeverCreditedAndTheLevelsCountStartsAgain()
    {
        coins.Coin = 4;
        var (counter, canvas) = Counter();
        engine.Step();
        counter.AnimateCoinCanvasPosition(new Vector3(200f, 600f, 0f));
        // Ten frames are 0.167 s, less than half of the flight, so the coin is still in the air
        // when the canvas is destroyed.
        engine.Step(10);
        // Set after the counter has started, so the 0 expected below has to come from its
        // destruction and not from the reset at start.
        collected.SetValue(3);
        EngineObject.Destroy(canvas);
        engine.Step(FramesPerSecond);
        Assert.Equal(4, coins.Coin);
        Assert.Equal(0, collected.Value);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(true, 48)]
    [InlineData(false, 12)]
    public void TwelveCoinsOnAFactorOfThreeOfferThirtySixPaidOnlyAfterTheVideoWasWatchedToTheEnd(bool watchToTheEnd, int balance)
    {
        // The race already credited its twelve coins one by one.
        coins.Coin = 12;
        collected.SetValue(12);
        // At 0 degrees the needle sits in the middle segment, 30 to -30, so the offer is 12 x 3 =
        // 36. A finished video adds it to the 12 already banked, 12 + 36 = 48; a video closed
        // early leaves 12.
        var (panel, button, _) = Speedometer(0f, (2, 90f, 30f), (3, 30f, -30f), (4, -30f, -90f));
        var requester = new GameObject("RewardedAdRequester").AddComponent<PelwinRewardedAdRequester>();
        requester.OnAdCompleted.AddPersistentListener(button.SaveCoins);
        engine.Step(2);
        Assert.Equal(36, button.coinCount);
        Assert.Equal("36", button.multiplyCoinText!.Value);
        Assert.Equal(3, panel.ActiveItem!.Factor);

        requester.RequestRewarded();
        engine.Step(FramesPerSecond);
        if (!watchToTheEnd)
        {
            Click(GameObject.Find("Publisher Rewarded Close")!.GetComponent<RectTransform>()!.ScreenRect.Center);
        }

        // Waits the video's full length in both cases, so a payout wrongly made after closing
        // would have had time to happen.
        engine.Step(LocalPublisherSdk.RewardedSeconds * FramesPerSecond);
        Assert.False(LocalPublisherSdk.For(engine).IsRewardedShown);
        Assert.Equal(balance, coins.Coin);
    }

    /// <summary>
    /// The range is half open: 180 wraps to -180 and 360 to 0, while 179.5 stays as it is. From 180
    /// up, the result is the angle less a full turn, so 359 gives 359 - 360 = -1.
    /// </summary>
    [Theory]
    [InlineData(180f, -180f)]
    [InlineData(359f, -1f)]
    [InlineData(360f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(179.5f, 179.5f)]
    public void TheNeedleReadsFromMinus180ToJustUnder180(float z, float expected) =>
        Assert.Equal(expected, SpeedometerRewardPanel.NeedleAngle(z));

    [Fact]
    public void ANeedleOnASharedBoundarySelectsTheEarlierSegmentAndOnlyThatOneSwells()
    {
        collected.SetValue(5);
        // Both segments contain 0 degrees, so the order of the items decides: the first match wins
        // and offers 5 x 2 = 10.
        var (panel, button, items) = Speedometer(0f, (2, 60f, 0f), (3, 0f, -60f));
        engine.Step(FramesPerSecond);
        Assert.Same(items[0], panel.ActiveItem);
        Assert.Equal([true, false], items.Select(i => i.Active));
        Assert.Equal(10, button.coinCount);
        Assert.Equal("x2", items[0].text!.Value);
        Assert.Equal(1.1f, items[0].Transform.LocalScale.X, 4);
        Assert.Equal(Vector3.One, items[1].Transform.LocalScale);

        // Turned the other way, the needle reads negative and falls in the later segment.
        panel.indicator!.LocalRotation = Rotations.Euler(0f, 0f, -20f);
        engine.Step();
        Assert.Same(items[1], panel.ActiveItem);
        Assert.Equal(15, button.coinCount);
    }

    [Fact]
    public void ANeedleOutsideEverySegmentShowsNoneSelectedAndKeepsTheLastOffer()
    {
        collected.SetValue(7);
        var (panel, button, items) = Speedometer(80f, (3, 30f, -30f));
        engine.Step();
        Assert.Null(panel.ActiveItem);
        // With no segment selected so far, the offer is the bare 7 collected coins, as if the
        // factor were 1.
        Assert.Equal(7, button.coinCount);

        panel.indicator!.LocalRotation = Quaternion.Identity;
        engine.Step();
        Assert.Equal(21, button.coinCount);
        panel.indicator.LocalRotation = Rotations.Euler(0f, 0f, -80f);
        engine.Step();
        Assert.Null(panel.ActiveItem);
        Assert.False(items[0].Active);
        // The needle has left the segment, but the offer stays at 7 x 3 = 21 instead of falling
        // back to 7.
        Assert.Equal(21, button.coinCount);
    }

    /// <summary>
    /// A sum outside the 32-bit range is held at the nearer limit: 2,000,000,000 added to itself is
    /// 4,000,000,000, above the maximum of 2,147,483,647. The last row shows that a negative amount
    /// within range is simply taken off, 10 - 3 = 7.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 5, 36, int.MaxValue)]
    [InlineData(2_000_000_000, 2_000_000_000, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(10, -3, 7)]
    public void AddingToTheBalanceStopsAtTheIntegerLimitsInsteadOfWrapping(int balance, int amount, int expected)
    {
        coins.Coin = balance;
        // An amount of 1 goes through the call without an argument, so that form is held to the
        // limit as well.
        if (amount == 1)
        {
            coins.IncreaseCoin();
        }
        else
        {
            coins.IncreaseCoin(amount);
        }

        Assert.Equal(expected, coins.Coin);
    }

    [Fact]
    public void TheBalanceSurvivesASecondEngineOnTheSameSettingsFile()
    {
        coins.IncreaseCoin();
        coins.IncreaseCoin(41);
        engine.Step();
        // The first engine is closed before the second opens the same file. The new CoinSystem
        // then has just the stored settings from which to read 1 + 41 = 42.
        engine.Dispose();
        using var second = new Engine(EngineOptions.Headless(run.SettingsFile));
        Assert.Equal(42, new CoinSystem().Coin);
    }

    /// <summary>
    /// Lists the coins now in the air by scanning the icon's children for copies named after the
    /// template. Landed copies are kept for reuse, so ActiveSelf is what separates a flight from a
    /// spare.
    /// </summary>
    private static List<RectTransform> Flights(CoinUI counter)
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < counter.coinParent!.ChildCount; i++)
        {
            var child = counter.coinParent.GetChild(i);
            if (child.GameObject.Name.StartsWith("FlyingCoin", StringComparison.Ordinal) && !child.GameObject.IsDestroyed && child.GameObject.ActiveSelf)
            {
                list.Add(child.GameObject.GetComponent<RectTransform>()!);
            }
        }

        return list;
    }

    /// <summary>
    /// Builds a counter with its icon, label and template. The deferral holds back component
    /// wake-up until the scope closes, so CoinUI finds its fields filled in when it starts.
    /// </summary>
    private (CoinUI Counter, GameObject Canvas) Counter()
    {
        using (engine.DeferWake())
        {
            var canvas = TestCanvas.Create().GameObject;
            var box = new GameObject("CoinCounter", canvas.Transform).AddComponent<RectTransform>();
            box.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-30f, -40f), new Vector2(230f, 90f));
            var icon = new GameObject("Coin", box.Transform).AddComponent<Image>();
            icon.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(15f, 0f), new Vector2(64f, 64f));
            var text = new GameObject("Count", box.Transform).AddComponent<Text>();

            // The flying icon waits outside every canvas, so it is never drawn itself.
            var template = new GameObject("FlyingCoin").AddComponent<Image>();
            template.RectTransform.SizeDelta = new Vector2(64f, 64f);
            template.Transform.LocalScale = new Vector3(0.5f);

            var counter = canvas.AddComponent<CoinUI>();
            counter.coinParent = icon.Transform;
            counter.coinText = text;
            counter.coinTemplate = template.GameObject;
            // UseConstant is off so that the counter works on the shared variable and the test
            // sees what it writes.
            counter.collectedCoins = new IntReference(collected) { UseConstant = false };
            counter._coinSystem = coins;
            return (counter, canvas);
        }
    }

    /// <summary>
    /// Builds the reward panel with the needle turned to the given angle in degrees. The tests pass
    /// each segment from its higher angle to its lower one, and the order given is kept, which
    /// decides a tie on a shared edge.
    /// </summary>
    private (SpeedometerRewardPanel Panel, RewardedCoinButton Button, List<SpeedoMeterItem> Items) Speedometer(float needle, params (int Factor, float Start, float End)[] segments)
    {
        using (engine.DeferWake())
        {
            var root = new GameObject("Speedometer");
            var indicator = new GameObject("Needle", root.Transform);
            indicator.Transform.LocalRotation = Rotations.Euler(0f, 0f, needle);
            var button = new GameObject("Claim", root.Transform).AddComponent<RewardedCoinButton>();
            button.coinSystem = coins;
            button.multiplyCoinText = new GameObject("Reward", button.Transform).AddComponent<Text>();
            var panel = root.AddComponent<SpeedometerRewardPanel>();
            panel.indicator = indicator.Transform;
            panel.collectedCoins = new IntReference(collected) { UseConstant = false };
            panel.rewardCoinButton = button;
            var items = new List<SpeedoMeterItem>();
            foreach (var (factor, start, end) in segments)
            {
                var item = new GameObject($"x{factor}", root.Transform).AddComponent<SpeedoMeterItem>();
                item.factor = factor;
                item.text = new GameObject("Label", item.Transform).AddComponent<Text>();
                panel.items.Add(new SpeedoMeterItemData(item, start, end));
                items.Add(item);
            }

            return (panel, button, items);
        }
    }

    private void Click(Vector2 point) => PadPointer.Tap(engine, point, heldFrames: 1);
}
