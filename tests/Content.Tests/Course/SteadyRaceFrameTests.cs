using Content.Course;
using Content.Tests.Scenes;
using Platform.Core;

namespace Content.Tests.Course;

/// <summary>
/// What race frames allocate once the race is under way: on a course of every special piece, with the hazards
/// acting on a drawn wheel, coins picked up and credited, boosts and bounces, and the opponent changing wheels.
/// </summary>
public sealed class SteadyRaceFrameTests
{
    [Fact]
    public void SixHundredFramesMidRaceOverEverySpecialPieceAllocateNothing()
    {
        using var race = new RaceDriver();

        // As the desktop host does before its first frame: the sounds are made once, not on their first play.
        ContentSounds.Prepare();
        CourseChoice.OnlyPieces(race.Engine, [CoursePieces.BoosterStrip, CoursePieces.BounceGap, CoursePieces.FlatCoins, CoursePieces.TrapBalls, CoursePieces.Ice, CoursePieces.WaterPool, CoursePieces.LavaPit]);
        race.SaveLevel(6);
        race.Boot();
        int coins = 0;
        foreach (var coin in GameObject.FindObjectsByType<CoinCollectable>())
        {
            coin.OnPlayerCollected.AddListener(() => coins++);
        }

        race.Draw(DrawnShape.Circle);
        race.Engine.Step(240);

        int coinsBefore = coins;
        var perFrame = new long[600];
        int frames = 0;
        for (; frames < 600 && race.Results.Count == 0; frames++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            race.Engine.Step();
            perFrame[frames] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Empty(race.Log.Errors);
        Assert.Equal(600, frames);
        Assert.True(coins - coinsBefore >= 5, $"{coins - coinsBefore} coins were picked up in the measured frames, not five or more");
        long bytes = 0;
        var allocating = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            bytes += perFrame[i];
            if (perFrame[i] > 0)
            {
                allocating.Add($"{i}: {perFrame[i]} B");
            }
        }

        Assert.True(bytes == 0, $"600 race frames allocated {bytes} B, in frames {string.Join(", ", allocating)}");
    }
}
