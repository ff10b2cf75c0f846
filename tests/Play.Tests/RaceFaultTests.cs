using Content.Templates;
using Platform.Core;
using Platform.Simulation;

namespace Play.Tests;

/// <summary>What a retry brings and what happens when the opponent leaves the course, played by the bot.</summary>
public sealed class RaceFaultTests
{
    [Fact]
    public void AnOpponentThatFallsOffTheCourseWhileThePlayerIsStuckBehindIsBroughtBackAndTheRaceEnds()
    {
        using var bot = new Bot();
        bool dropped = false;
        bot.Trace = () =>
        {
            var player = GameObject.FindWithTag("Player")!;
            var racer = GameObject.FindWithTag("Enemy")!.Transform;
            if (!dropped && player.Transform.Position.Z > 20f)
            {
                // The player held where it is, as by a pit it cannot leave, and the opponent far below the course
                // ahead of it: the catch-up move never acts, and the opponent fell for good.
                dropped = true;
                player.GetComponent<Body>()!.IsKinematic = true;
                racer.Position = new Vector3(racer.Position.X, -30f, player.Transform.Position.Z + 8f);
            }
        };
        var (won, _, _) = bot.PlayAttempt(1, DrawerKind.CleanCircle, 1);
        Assert.True(dropped);
        Assert.False(won);
        Assert.True(GameObject.FindWithTag("Enemy")!.GetComponent<OpponentRecovery>()!.Recoveries >= 1);
        Assert.True(GameObject.FindFirstObjectByType<LevelFinisher>()!.gameFinished, "the opponent's arrival decided the race");
        Assert.Empty(bot.Errors.Since(0));
    }

    [Fact]
    public void ARetryLaysTheSameCourseButTheOpponentSwapsAfresh()
    {
        using var bot = new Bot(2);
        var first = Race(bot);
        bot.Press("RetryButton", 2);
        var second = Race(bot);
        Assert.Equal(first.Course, second.Course);
        Assert.NotEqual(first.Swaps, second.Swaps);
        Assert.Empty(bot.Errors.Since(0));
    }

    [Fact]
    public void TheOpponentsSeedCountsTheRacesOfOneLevelNumberFromLaunch()
    {
        using var bot = new Bot();
        var data = bot.Data;
        int[] levels = [3, 3, 3, 4, 3];
        int[] expected = [0, 1, 2, 0, 0];
        for (int i = 0; i < levels.Length; i++)
        {
            Assert.Equal(expected[i], data.NextAttempt(levels[i]));
        }

        Assert.NotEqual(OpponentWheels.OpponentSeed(3, 0), OpponentWheels.OpponentSeed(3, 1));
        Assert.NotEqual(OpponentWheels.OpponentSeed(3, 1), OpponentWheels.OpponentSeed(4, 0));
    }

    // A lost race with the zigzag: the course's pieces in order and the opponent's shape after every swap.
    private static (string Course, string Swaps) Race(Bot bot)
    {
        var swaps = new List<int>();
        bot.Trace = () =>
        {
            int index = GameObject.FindWithTag("Enemy")!.GetComponent<AIRailsUpdater>()!.currentRailIndex;
            if (swaps.Count == 0 || swaps[^1] != index)
            {
                swaps.Add(index);
            }
        };
        var (won, _, _) = bot.PlayAttempt(2, DrawerKind.Zigzag, 7);
        Assert.False(won);
        var pieces = new List<(float Z, string Name)>();
        foreach (var piece in GameObject.FindObjectsByType<Quendral.ParkourGeneration.Platform>())
        {
            pieces.Add((piece.Transform.Position.Z, piece.Transform.Position.X + " " + piece.Name));
        }

        pieces.Sort();
        return (string.Join(",", pieces), string.Join(",", swaps));
    }
}
