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
    // What these 600 frames still allocate, 152 B measured, is none of the game's own: the physics engine's step
    // the first time two of its bodies meet, in a collection of its own filled after its substeps. Some runs
    // carry up to about 600 B more in a single frame that is not the game's either (the runtime's own work on
    // this thread). An allocation in every frame (600 of at least 24 B) shows far above it, and so does one in
    // every pickup of a run of coins from about 60 B each.
    private const long Budget = 1024;

    [Fact]
    public void SixHundredFramesMidRaceOverEverySpecialPieceStayWithinTheirAllocationBudget()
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
        int frames = 0;
        long bytes = AllocationMeter.Bytes(() =>
        {
            for (; frames < 600 && race.Results.Count == 0; frames++)
            {
                race.Engine.Step();
            }
        });
        Assert.Empty(race.Log.Errors);
        Assert.Equal(600, frames);
        Assert.True(coins > coinsBefore, "no coin was picked up in the measured frames");
        Assert.True(bytes <= Budget, $"600 race frames allocated {bytes} B");
    }
}
