/*
 * Checks what the player sees during a race by building the display objects in code, changing the
 * shared variables or stored level behind them, and stepping a headless engine. The components
 * read their input through references, so a test sets a variable, steps, and reads the resulting
 * image, label or position. Canvas, Bar and Marker build the common pieces, and SetLevel stores
 * the level that the level system reports. The last test runs most of the components together and
 * requires that warmed-up frames allocate no memory.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Preferences;
using Platform.SharedVariables;
using Platform.UI;
using Quendral.Splines;
using Quendral.UI;
using QuendralCore;

namespace Game.Tests.UI;

/// <summary>The race display on the real frame loop: progress ratios, the level labels, the zone strip, the race bar and the freeze button.</summary>
public sealed class RaceDisplayTests : IDisposable
{
    /// <summary>
    /// The three colours differ, so a cell painted for the wrong state cannot pass by chance.
    /// </summary>
    private static readonly Color Current = new(0f, 1f, 0f, 1f);
    private static readonly Color Old = new(0f, 0f, 1f, 1f);
    private static readonly Color Other = new(1f, 0f, 0f, 1f);

    private readonly HeadlessRun run = new();
    private readonly MemoryLogSink log;
    private readonly Engine engine;
    /// <summary>
    /// Constructed before SetLevel writes anything, so the tests rely on it reading the stored
    /// level when asked and not at construction.
    /// </summary>
    private readonly LevelSystem levelSystem = new();

    public RaceDisplayTests()
    {
        engine = run.Engine;
        log = run.Log;
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The ratio is the racer's Z over the finish's Z, held to 0 to 1: 50 / 100 = 0.5, 150 / 100 =
    /// 1.5 becomes 1, and -3 becomes 0. A finish at 0 gives 0 on either side of it, where plainly
    /// dividing 20 by 0 would give infinity and end up at 1.
    /// </summary>
    [Theory]
    [InlineData(-3f, 100f, 0f)]
    [InlineData(50f, 100f, 0.5f)]
    [InlineData(150f, 100f, 1f)]
    [InlineData(20f, 0f, 0f)]
    [InlineData(-20f, 0f, 0f)]
    public void TheProgressRatioIsTheShareOfTheWayToTheFinishHeldToZeroToOne(float z, float finishZ, float expected)
    {
        // No row expects -1, so a provider that wrote nothing could not pass the rows that expect
        // 0.
        var ratio = new FloatVariable { InitialValue = -1f };
        var finish = new Vector3Variable();
        finish.SetValue(new Vector3(0f, 0f, finishZ));
        var racer = new GameObject("Racer");
        racer.Transform.Position = new Vector3(0f, 0f, z);
        var provider = racer.AddComponent<ProgressionProvider>();
        provider.progressionRatio = new FloatReference(ratio) { UseConstant = false };
        provider.finishPoint = new Vector3Reference(finish) { UseConstant = false };
        engine.Step();
        Assert.Equal(expected, ratio.Value);
    }

    /// <summary>
    /// The strip moves on in steps of five levels but shows six, so the last cell of one strip is
    /// the first of the next: level 5 sits at index 4 of 1 to 6, and level 6 at index 0 of 6 to 11.
    /// The count is both the index of the current cell and the number of levels passed on this
    /// strip.
    /// </summary>
    [Theory]
    [InlineData(1, "1,2,3,4,5,6", 0)]
    [InlineData(5, "1,2,3,4,5,6", 4)]
    [InlineData(6, "6,7,8,9,10,11", 0)]
    [InlineData(7, "6,7,8,9,10,11", 1)]
    public void TheZoneStripShowsSixCellsWithThePassedCurrentAndOtherLevelsAndFillsTheConnectorsBehind(int level, string numbers, int count)
    {
        SetLevel(level);
        LevelZoning zoning;
        using (engine.DeferWake())
        {
            var canvas = Canvas();
            zoning = canvas.AddComponent<LevelZoning>();
            zoning._levelSystem = levelSystem;
            zoning.setZoningBars = true;
            zoning.currentLevelColor = Current;
            zoning.oldLevelColor = Old;
            zoning.otherLevelColor = Other;
            for (int j = 0; j < 6; j++)
            {
                var cell = new GameObject($"Cell{j}", canvas.Transform).AddComponent<Image>();
                zoning.levelBlocks.Add(cell);
                zoning.levelTexts.Add(new GameObject("Number", cell.Transform).AddComponent<Text>());
            }

            for (int j = 0; j < 4; j++)
            {
                zoning.levelBars.Add(Bar(canvas.Transform, $"Connector{j}"));
            }
        }

        engine.Step(10);
        Assert.Equal(count, zoning.Count);
        Assert.Equal(numbers, string.Join(',', zoning.levelTexts.Select(t => t.Value)));
        var colours = zoning.levelBlocks.Select(b => b.Color).ToArray();
        for (int j = 0; j < 6; j++)
        {
            // At level 7 the count is 1: cell 0, level 6, has the old colour, cell 1 the current
            // one, and cells 2 to 5 the other.
            Assert.Equal(j < count ? Old : j == count ? Current : Other, colours[j]);
        }

        // There are four connectors for six cells. At level 5 the count is 4, so all four are
        // full; at level 6 the new strip starts with all four empty.
        Assert.Equal(Enumerable.Range(0, 4).Select(j => j < count ? 1f : 0f), zoning.levelBars.Select(b => b.Progress));
    }

    [Fact]
    public void TheLevelLabelsShowTheLevelWithTheirFormats()
    {
        // Stored before the labels wake up, because they are checked after a single step.
        SetLevel(3);
        Text plain, withOffset, panelText;
        using (engine.DeferWake())
        {
            var canvas = Canvas();
            plain = new GameObject("LevelLabel", canvas.Transform).AddComponent<Text>();
            plain.GameObject.AddComponent<LevelNumberText>()._levelSystem = levelSystem;
            withOffset = new GameObject("NextLevel", canvas.Transform).AddComponent<Text>();
            var next = withOffset.GameObject.AddComponent<ProgressionLevelNumberText>();
            next.levelSystem = levelSystem;
            next.levelNumberLabel = withOffset;
            next.offset = 1;
            panelText = new GameObject("PanelLevel", canvas.Transform).AddComponent<Text>();
            var panel = panelText.GameObject.AddComponent<ProgressionPanel>();
            panel.levelSystem = levelSystem;
            panel.levelText = panelText;
        }

        engine.Step();
        Assert.Equal("Level 3", plain.Value);
        // The stored 3 plus the offset of 1. The trailing space is part of this label's format, so
        // the comparison includes it.
        Assert.Equal("4 ", withOffset.Value);
        Assert.Equal("3", panelText.Value);
    }

    [Fact]
    public void ThePanelsBarAndTheRaceBarsMarkersEaseTowardTheRacersProgress()
    {
        var player = new FloatVariable();
        var enemy = new FloatVariable();
        ProgressBar bar;
        RaceProgressionBar race;
        using (engine.DeferWake())
        {
            var canvas = Canvas();
            bar = Bar(canvas.Transform, "Progress");
            var panel = canvas.AddComponent<ProgressionPanel>();
            panel.progressBar = bar;
            panel.progressionRatio = new FloatReference(player) { UseConstant = false };

            var rect = new GameObject("RaceBar", canvas.Transform).AddComponent<RectTransform>();
            rect.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(700f, 26f));
            race = rect.GameObject.AddComponent<RaceProgressionBar>();
            race.progressionImage = rect;
            race.playerPosImage = Marker(rect.Transform, "Player");
            race.enemyPosImage = Marker(rect.Transform, "Enemy");
            race.playerProgressionRatio = new FloatReference(player) { UseConstant = false };
            race.enemyProgressionRatio = new FloatReference(enemy) { UseConstant = false };
        }

        player.SetValue(0.5f);
        enemy.SetValue(0.25f);
        // After five frames the bar and the marker must have moved without having arrived, which
        // tells easing apart from a jump. Their targets are 0.5 for the bar and 350 for the
        // player's marker.
        engine.Step(5);
        float early = bar.Progress;
        Assert.InRange(early, 0.05f, 0.49f);
        Assert.InRange(race.playerPosImage!.AnchoredPosition.X, 1f, 349f);
        engine.Step(120);
        Assert.Equal(0.5f, bar.Progress, 2);
        // A marker's X is the ratio times the bar's width of 700, so 0.5 gives 350 and 0.25 gives
        // 175.
        Assert.Equal(350f, race.playerPosImage.AnchoredPosition.X, 1);
        Assert.Equal(175f, race.enemyPosImage!.AnchoredPosition.X, 1);
        // The easing drives X alone, and Y keeps the 7 it got from Marker.
        Assert.Equal(7f, race.enemyPosImage.AnchoredPosition.Y);
    }

    [Fact]
    public void TheFreezeButtonShowsOnceTheOpponentLeadsByMoreThanFifteenAndStays()
    {
        var player = new Vector3Variable();
        var enemy = new Vector3Variable();
        GameObject pivot;
        using (engine.DeferWake())
        {
            var canvas = Canvas();
            pivot = new GameObject("FreezePivot", canvas.Transform);
            pivot.SetActive(false);
            var button = canvas.AddComponent<FreezeEnemyButton>();
            button.buttonPivot = pivot;
            button.playerPos = new Vector3Reference(player) { UseConstant = false };
            button.enemyPos = new Vector3Reference(enemy) { UseConstant = false };
        }

        player.SetValue(new Vector3(0f, 0f, 10f));
        // The lead counts along Z alone: 25 - 10 = 15. With the sideways offset of -4 the straight
        // distance is about 15.5, so a check on distance would show the button too early.
        enemy.SetValue(new Vector3(-4f, 0f, 25f));
        engine.Step(3);
        Assert.False(pivot.ActiveSelf, "a lead of exactly 15 is not enough");
        enemy.SetValue(new Vector3(-4f, 0f, 25.01f));
        engine.Step();
        Assert.True(pivot.ActiveSelf);
        // The opponent is now 5 behind, so the condition that opened the button no longer holds,
        // yet the button has to stay.
        enemy.SetValue(new Vector3(-4f, 0f, 5f));
        engine.Step(3);
        Assert.True(pivot.ActiveSelf);
    }

    [Fact]
    public void AFrameOfTheRaceDisplayAllocatesNothingOnceWarm()
    {
        var player = new FloatVariable();
        var enemy = new FloatVariable();
        var playerPos = new Vector3Variable();
        var enemyPos = new Vector3Variable();
        var collected = new IntVariable();
        // With the needle at 0, inside 30 to -30, the offer is 4 x 3 = 12 throughout, so the label
        // does not need new text in the measured frames.
        collected.SetValue(4);
        using (engine.DeferWake())
        {
            var canvas = Canvas();
            var panel = canvas.AddComponent<ProgressionPanel>();
            panel.progressBar = Bar(canvas.Transform, "Progress");
            panel.progressionRatio = new FloatReference(player);
            var rect = new GameObject("RaceBar", canvas.Transform).AddComponent<RectTransform>();
            var race = rect.GameObject.AddComponent<RaceProgressionBar>();
            race.progressionImage = rect;
            race.playerPosImage = Marker(rect.Transform, "Player");
            race.enemyPosImage = Marker(rect.Transform, "Enemy");
            race.playerProgressionRatio = new FloatReference(player);
            race.enemyProgressionRatio = new FloatReference(enemy);
            var freeze = canvas.AddComponent<FreezeEnemyButton>();
            freeze.buttonPivot = new GameObject("FreezePivot", canvas.Transform);
            freeze.playerPos = new Vector3Reference(playerPos);
            freeze.enemyPos = new Vector3Reference(enemyPos);
            var racer = new GameObject("Racer");
            var provider = racer.AddComponent<ProgressionProvider>();
            provider.progressionRatio = new FloatReference(player);
            provider.finishPoint = new Vector3Reference(new Vector3(0f, 0f, 100f));

            var gauge = new GameObject("Speedometer", canvas.Transform);
            var speedometer = gauge.AddComponent<SpeedometerRewardPanel>();
            speedometer.indicator = new GameObject("Needle", gauge.Transform).Transform;
            speedometer.collectedCoins = new IntReference(collected);
            var button = new GameObject("Claim", gauge.Transform).AddComponent<RewardedCoinButton>();
            button.multiplyCoinText = new GameObject("Offer", button.Transform).AddComponent<Text>();
            speedometer.rewardCoinButton = button;
            var item = new GameObject("x3", gauge.Transform).AddComponent<SpeedoMeterItem>();
            item.factor = 3;
            speedometer.items.Add(new SpeedoMeterItemData(item, 30f, -30f));
        }

        // Looked up once, outside the measured frames, so that the search cannot be counted
        // against the display.
        var racerTransform = GameObject.Find("Racer")!.Transform;
        void Frames()
        {
            for (int i = 0; i < 30; i++)
            {
                racerTransform.Position += new Vector3(0f, 0f, 0.1f);
                // The opponent follows at nine tenths of the player's ratio, so both markers have
                // new targets in each frame and the update work is really done.
                enemy.Value = player.Value * 0.9f;
                engine.Step();
            }
        }

        // This round takes the one-time costs, such as just-in-time compilation, out of the
        // measurement that follows.
        Frames();
        long fewest = AllocationMeter.Fewest(() => Frames());

        Assert.Equal(0, fewest);
        // Each round moves the racer 30 x 0.1 = 3 units out of 100. A ratio of 0.12 therefore
        // means four rounds, this method's own and three under the meter; three rounds would give
        // 0.09 and five 0.15. It also shows that the provider was working while it was measured.
        Assert.InRange(player.Value, 0.1f, 0.13f);
    }

    private static GameObject Canvas() => TestCanvas.Create().GameObject;

    /// <summary>
    /// Builds a progress bar on a filled image. It starts empty, so the easing and the connector
    /// tests begin from a known 0.
    /// </summary>
    private static ProgressBar Bar(Transform parent, string name)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = 0f;
        var bar = image.GameObject.AddComponent<ProgressBar>();
        bar.progressImage = image;
        return bar;
    }

    /// <summary>
    /// Places a marker at the bar's left end, where X is 0, with a Y of 7 that the easing test
    /// later expects to find unchanged.
    /// </summary>
    private static RectTransform Marker(Transform bar, string name)
    {
        var marker = new GameObject(name, bar).AddComponent<RectTransform>();
        marker.Set(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 7f), new Vector2(46f, 46f));
        return marker;
    }

    /// <summary>
    /// Stores the same number as the highest and the current level, so the two cannot disagree.
    /// Call it before the components that show the level wake up.
    /// </summary>
    private static void SetLevel(int level)
    {
        Settings.SetInt(LevelSaveManager.HighestLevelNumberKey, level);
        Settings.SetInt(LevelSaveManager.LevelNumberKey, level);
    }
}
