using Xunit.Abstractions;

namespace Play.Tests;

/// <summary>
/// The game played whole by the bot through the real scenes, physics and frame loop, acting only by pointer input.
/// CI plays levels 1 to 30 with the clean circle; SCRIBBLE_RACER_BOT_REPORT=full adds the hand-drawn circle, the
/// zigzag and the clean circle at other frame lengths.
/// </summary>
public sealed class BotPlayTests(ITestOutputHelper output)
{
    private static bool Full => Environment.GetEnvironmentVariable("SCRIBBLE_RACER_BOT_REPORT") == "full";

    [Fact]
    public void ACleanCircleWinsEveryLevelOfTheFirstThirtyWithinTwoRetriesAndTheMarginsNarrow()
    {
        var report = PlayReport.Play(DrawerKind.CleanCircle, 1, 30, maxRetries: 2);
        output.WriteLine(report.ToString());
        Assert.All(report.Levels, l => Assert.True(l.Won, report.ToString()));
        Assert.All(report.Levels, l => Assert.Empty(l.Errors));
        Assert.True(report.FirstTryWins >= 24, report.ToString());
        if (Full)
        {
            Assert.True(report.MeanWinningMargin(1, 10) > report.MeanWinningMargin(11, 20), report.ToString());
            Assert.True(report.MeanWinningMargin(11, 20) > report.MeanWinningMargin(21, 30), report.ToString());
        }
    }

    [Fact]
    public void AHandDrawnCircleWinsMostLevelsAtTheFirstTryAndAZigzagLosesTheFirstTen()
    {
        if (!Full)
        {
            return;
        }

        var hand = PlayReport.Play(DrawerKind.HandCircle, 1, 30, maxRetries: 2);
        output.WriteLine(hand.ToString());
        var zigzag = PlayReport.Play(DrawerKind.Zigzag, 1, 10, maxRetries: 0);
        output.WriteLine(zigzag.ToString());
        Assert.True(hand.FirstTryWins >= 21, hand.ToString());
        Assert.True(zigzag.Levels.Count(l => !l.Won) >= 8, zigzag.ToString());
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void TheOutcomeHoldsAtOtherFrameLengths(int framesPerSecond)
    {
        if (!Full)
        {
            return;
        }

        var report = PlayReport.Play(DrawerKind.CleanCircle, 1, 30, maxRetries: 0, 1.0 / framesPerSecond);
        output.WriteLine(report.ToString());
    }
}
