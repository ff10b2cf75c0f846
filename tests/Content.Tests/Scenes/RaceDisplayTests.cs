/*
 * Checks what the player sees and hears in the race scene, with RaceDriver booting the game,
 * drawing wheels and pressing buttons. Expected values are mostly taken from the live game objects
 * and channels and compared with the labels, markers and cameras that should follow them. The Text
 * helper reads a label by its path, and the colour helpers at the end work out the contrast of the
 * level title. A driver made without a path has its own settings file, so these tests start at
 * level 1 with no coins.
 */
using Content.Course;
using Content.Scenes;
using Platform.Audio;
using Platform.Core;
using Platform.Mathematics;
using Platform.Preferences;
using Platform.Publisher;
using Platform.Rendering;
using Platform.UI;
using Platform.Vibrations;
using Quendral.Cameras;
using Quendral.UI;

namespace Content.Tests.Scenes;

/// <summary>The race display, the coin counter, the reward on the win panel, the settings panel and the cameras, in the real race scene.</summary>
public sealed class RaceDisplayTests
{
    /// <summary>
    /// Turns seconds into the frame counts that Step and StepUntil take: three seconds are 3 * 60 =
    /// 180 frames.
    /// </summary>
    private const int FramesPerSecond = 60;

    [Fact]
    public void TheDisplayFollowsTheRaceCoinsFlyToTheCounterAndAWinsRewardIsPaidAfterAWatchedVideo()
    {
        using var race = new RaceDriver();
        race.Boot();
        var channels = RaceChannels.For(race.Engine);
        Assert.Equal("Level 1", Text("LevelLabel"));
        var strip = GameObject.Find("LevelStrip")!.GetComponent<LevelZoning>()!;
        Assert.Equal("1,2,3,4,5,6", string.Join(',', strip.levelTexts.Select(t => t.Value)));
        Assert.Equal(RaceHud.CoinColor, strip.levelBlocks[0].Color);
        Assert.Equal(RaceDisplay.OtherLevelColor, strip.levelBlocks[5].Color);
        Assert.Equal("0", Text("CoinCounter/Count"));

        race.Draw(DrawnShape.Circle);
        // A stopped opponent makes sure that the player leads, which the marker comparison and the
        // win further down depend on.
        race.FreezeOpponent();
        race.Engine.Step(3 * FramesPerSecond);
        var bar = GameObject.Find("RaceBar")!.GetComponent<RaceProgressionBar>()!;
        float ratio = bar.playerProgressionRatio.Value;
        Assert.InRange(ratio, 0.02f, 0.9f);
        // The marker's offset is the ratio times the bar's width, so a ratio of 0.5 puts it
        // halfway along; the tolerance is 2% of the width.
        Assert.Equal(RaceDisplay.BarWidth * ratio, bar.playerPosImage!.AnchoredPosition.X, RaceDisplay.BarWidth * 0.02f);
        Assert.True(bar.playerPosImage.AnchoredPosition.X > bar.enemyPosImage!.AnchoredPosition.X, "the frozen opponent is behind");

        // Three coins collected by the player fly from the vehicle to the counter and are credited as each arrives
        // (the course's own coins count on top, as the vehicle rolls through them).
        race.Engine.Step(FramesPerSecond / 2);
        int balance = channels.CoinSystem.Coin;
        // The purse was empty at boot, so on this first level the total balance and the coins
        // collected in the level are still the same number.
        Assert.Equal(balance, channels.CollectedCoins.Value);
        for (int i = 0; i < 3; i++)
        {
            // Raises the pickup signal at the vehicle directly, six frames apart, so the three
            // coins leave within 18 frames.
            channels.CoinIncreasePosEvent.Raise(race.Player.Transform.Position);
            race.Engine.Step(6);
        }

        // At most two coins may have been credited yet: a balance already up by three would mean
        // that coins are paid on pickup and not on arrival.
        Assert.InRange(channels.CoinSystem.Coin, balance, balance + 2);
        race.Engine.Step(FramesPerSecond / 2);
        // Half a second later the three coins must be in; the upper bound leaves room for up to
        // three more picked up from the course.
        Assert.InRange(channels.CoinSystem.Coin, balance + 3, balance + 6);
        Assert.Equal(channels.CoinSystem.Coin, channels.CollectedCoins.Value);
        Assert.Equal(channels.CoinSystem.Coin.ToString(System.Globalization.CultureInfo.InvariantCulture), Text("CoinCounter/Count"));

        var brain = Camera.Main!.GetComponent<CameraBrain>()!;
        var cameras = GameObject.FindFirstObjectByType<CameraStateController>()!;
        Assert.Same(cameras.followCam, brain.Live);
        // Also stops when a result comes in, so a race that ends without the player finishing does
        // not run through all 3600 frames.
        Assert.True(race.Engine.StepUntil(() => race.Finisher.playerFinished || race.Results.Count > 0, 60 * FramesPerSecond), "the player never crossed the finish line");
        race.Engine.Step();
        Assert.Same(cameras.finishCamera, brain.Live);
        Assert.Equal(RaceOutcome.Won, race.RunUntilOutcome(60f));
        race.Engine.Step();
        Assert.Same(cameras.levelEndCamera, brain.Live);
        var pulses = HapticsModule.For(race.Engine).Pulses;
        Assert.Contains(pulses, p => p.Pattern == HapticPattern.LightImpact);
        // The win's pulse has to be the last one, so a coin pulse arriving after it would fail
        // here.
        Assert.Equal(HapticPattern.Success, pulses[^1].Pattern);
        // The finish camera's priority must be back at 0, so it no longer competes with the level
        // end camera.
        Assert.Equal(0, cameras.finishCamera!.Priority);

        race.RunUntilShown("WinPanel");
        race.Engine.Step(FramesPerSecond);
        // Both figures are taken before the press, because claiming changes the balance and the
        // next level clears the collected count.
        int collected = channels.CollectedCoins.Value;
        int beforeReward = channels.CoinSystem.Coin;
        Assert.Equal(collected.ToString(System.Globalization.CultureInfo.InvariantCulture), Text("WinPanel/CollectedCoins/Count"));
        var speedometer = GameObject.FindFirstObjectByType<SpeedometerRewardPanel>()!;
        var claim = GameObject.Find("ClaimButton")!.GetComponent<RewardedCoinButton>()!;
        race.Press("ClaimButton");
        // Read straight after the press, while the speedometer's active item still shows the
        // factor used: 10 coins at a factor of 3 would make an offer of 30.
        int offer = claim.coinCount;
        Assert.Equal(collected * speedometer.ActiveItem!.Factor, offer);
        Assert.True(LocalPublisherSdk.For(race.Engine).IsRewardedShown);
        // Runs the whole video and one second more. The offer must not have moved meanwhile, and
        // it is paid on top of the earlier balance exactly once.
        race.Engine.Step((LocalPublisherSdk.RewardedSeconds + 1) * FramesPerSecond);
        Assert.Equal(offer, claim.coinCount);
        Assert.Equal(beforeReward + offer, channels.CoinSystem.Coin);
        // Claiming also moves on to the next level, where the collected count starts again from 0
        // while the balance is kept.
        race.SettleLevel();
        Assert.Equal(2, race.Data.LevelSystem.CurrentLevelNumber);
        Assert.Equal(0, channels.CollectedCoins.Value);
        Assert.Equal((beforeReward + offer).ToString(System.Globalization.CultureInfo.InvariantCulture), Text("CoinCounter/Count"));
        Assert.Empty(race.Log.Errors);
    }

    [Fact]
    public void TheSettingsPanelOpensSwitchesTheSoundOffAndClosesByClicks()
    {
        try
        {
            using var race = new RaceDriver();
            race.Boot();
            var panel = GameObject.FindFirstObjectByType<SettingsPanel>()!;
            // The closed panel is flattened in Y only; opening brings Y to 1 and closing takes it
            // back to 0.
            Assert.Equal(new Vector3(1f, 0f, 1f), panel.expandPanel!.Transform.LocalScale);
            race.Press("SettingsButton");
            race.Engine.Step(FramesPerSecond / 2);
            Assert.True(panel.IsPanelOpen);
            Assert.Equal(Vector3.One, panel.expandPanel.Transform.LocalScale);

            race.Press("SoundToggle");
            // The fallback is 1, so the check passes only if the toggle really stored a 0.
            Assert.Equal(0, Settings.GetInt(Quendral.Sounds.SoundSystem.SOUNDS_ACTIVE_KEY_PREF, 1));
            Assert.Equal(0f, AudioListener.Volume);
            Assert.True(panel.soundsOffImage!.GameObject.ActiveSelf);
            Assert.False(panel.hapticsOffImage!.GameObject.ActiveSelf);

            race.Press("SettingsButton");
            race.Engine.Step(FramesPerSecond / 2);
            Assert.False(panel.IsPanelOpen);
            Assert.Equal(0f, panel.expandPanel.Transform.LocalScale.Y);
            Assert.Empty(race.Log.Errors);
        }
        finally
        {
            // The volume is reached through a static property and the driver is already disposed
            // here, so without this a muted listener could carry over into later tests, even when
            // an assertion above fails.
            AudioListener.Volume = 1f;
        }
    }

    [Fact]
    public void TheFreezeButtonAppearsOnceTheOpponentLeadsByMoreThanFifteenAndFreezesIt()
    {
        using var race = new RaceDriver();
        race.Boot();
        Assert.Null(GameObject.Find("FreezeButton"));
        // Half a unit beyond the lead of fifteen at which the button appears. The player has no
        // wheel yet, so it does not drive off and shrink the gap.
        race.Opponent.Transform.Position += new Vector3(0f, 0f, 15.5f);
        race.Engine.Step(2);
        Assert.NotNull(GameObject.Find("FreezeButton"));
        var ui = race.Engine.GetModule<UIModule>()!;
        // Makes sure that nothing lies over the middle of the button, which is where Press taps.
        var hit = ui.Raycast(GameObject.Find("FreezeButton")!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Equal("FreezeButton", hit?.Name);
        bool frozen = false;
        // The listener is added before the press, as the freeze starts within the frames that
        // Press runs.
        race.Opponent.GetComponent<FreezeActor>()!.OnFreezeStarted.AddListener(() => frozen = true);
        race.Press("FreezeButton");
        Assert.True(frozen);
        race.Engine.Step(FramesPerSecond);
        Assert.True(race.Opponent.Transform.Find("Ice")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheLevelTitleStandsOutAgainstTheSkyAndTheCourseOfEveryWorld()
    {
        using var race = new RaceDriver();
        race.Boot();
        var title = GameObject.Find("LevelLabel")!.GetComponent<Text>()!;
        var back = GameObject.Find("LevelLabelBack")!.GetComponent<Image>()!;
        Assert.True(back.Transform.GetSiblingIndex() < title.Transform.GetSiblingIndex(), "the pill is drawn under the title");
        Assert.True(back.RectTransform.ScreenRect.Contains(title.RectTransform.ScreenRect.Center), "the pill is behind the title");

        // Large text wants a contrast of at least 3 to 1 with what lies behind it, here the pill over the lightest
        // of what can show through it: the sky, the ground far below or a course surface.
        foreach (var world in CourseEnvironment.All)
        {
            // The title has to pass against each of the four colours on its own, so the lightest
            // one decides.
            foreach (var behind in new[] { world.Sky, world.Ground, world.Surface, world.SurfaceAlternate })
            {
                float contrast = Contrast(title.Color, Over(back.Color, behind));
                Assert.True(contrast >= 3f, $"{world.Name}: the title's contrast is {contrast:0.00} over {behind}");
            }
        }
    }

    /// <summary>
    /// Lays a translucent colour over one taken as opaque, channel by channel, using only the alpha
    /// of the top one.
    /// </summary>
    private static Color Over(Color top, Color bottom) =>
        new(Mix(top.R, bottom.R, top.A), Mix(top.G, bottom.G, top.A), Mix(top.B, bottom.B, top.A));

    /// <summary>
    /// A top of 0.2 over a bottom of 1 at alpha 0.75 gives 0.15 + 0.25 = 0.4.
    /// </summary>
    private static float Mix(float top, float bottom, float alpha) => (top * alpha) + (bottom * (1f - alpha));

    /// <summary>
    /// The lighter luminance goes on top, so the order of the arguments does not matter. The ratio
    /// runs from 1 for equal colours to 1.05 / 0.05 = 21 for white on black.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a);
        float lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// The weights add up to 1, so white has a luminance of 1 and black of 0.
    /// </summary>
    private static float Luminance(Color c) => (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));

    /// <summary>
    /// Undoes the sRGB curve, since luminance is a sum of linear light: a stored 0.5 becomes about
    /// 0.21. Very dark values use the straight part of the curve.
    /// </summary>
    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// Finds the part before the first slash in the whole scene and the rest below it:
    /// "WinPanel/CollectedCoins/Count" looks up WinPanel and then its child path
    /// CollectedCoins/Count. A missing object ends the test with an exception.
    /// </summary>
    private static string Text(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        var root = GameObject.Find(slash < 0 ? path : path[..slash])!.Transform;
        var target = slash < 0 ? root : root.Find(path[(slash + 1)..])!;
        return target.GameObject.GetComponent<Text>()!.Value;
    }
}
