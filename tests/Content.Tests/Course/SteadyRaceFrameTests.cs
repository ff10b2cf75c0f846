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
    // What these 600 frames still allocate, about 22 KB, measured: most of it (about 13 KB) in the one frame where
    // the opponent first swaps to a shape it has not worn yet and its 64 colliders get their physics shapes, two
    // objects each (its tube is built with the course; the shapes are not, as the physics engine numbers shapes
    // from one counter as they are made and orders contacts by those numbers, so making them early would change
    // every race); the physics step's first contacts of new pairs; each credited coin's sequence, balance and
    // settings write (about 3 KB); and the listener arrays of scenery switched by the culling. A change that
    // allocates per frame, or per pickup, shows above it.
    private const long Budget = 26 * 1024;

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
