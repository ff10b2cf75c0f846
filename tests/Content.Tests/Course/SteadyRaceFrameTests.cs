using Content.Tests.Scenes;

namespace Content.Tests.Course;

/// <summary>
/// What race frames allocate once the race is under way: on a course of every special piece, with the hazards
/// acting on a drawn wheel, coins picked up and credited, boosts and bounces, and the opponent changing wheels.
/// </summary>
public sealed class SteadyRaceFrameTests
{
    // What these 600 frames still allocate, all of it in a handful of frames: the opponent's wheel change (the
    // physics engine's batch removal of the old wheel's shapes makes a set of them, and the new wheel's grip
    // rating logs a line), the physics step's new contacts, the coin sequence and each credited coin's
    // balance text and settings write; and, in one frame of this window, about 90 KB for a piece that the
    // distance culling switches on for the first time and whose shapes are built then, not when the course is
    // laid (still to be moved to the course's build). A change that allocates per frame, or per pickup, shows
    // above it.
    private const long Budget = 112 * 1024;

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
