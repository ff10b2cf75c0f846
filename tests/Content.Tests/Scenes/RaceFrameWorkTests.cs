using Platform.Core;
using Platform.Simulation;

namespace Content.Tests.Scenes;

/// <summary>
/// What a race frame costs along the course, counted rather than timed: the physics world's layouts, shape
/// moves and collider checks per frame must not grow with the distance from the origin, and a mend of that cost must not change
/// races that never reached the distances where rounding used to lay bodies out.
/// </summary>
public sealed class RaceFrameWorkTests
{
    /// <summary>
    /// A whole race on a drawn circle, from the release to the result: each frame's physics work is read from the
    /// world's counters; the hash folds both racers' poses of every frame in which both are
    /// short of z = 70.
    /// </summary>
    private static (RaceOutcome Outcome, int Frames, uint Hash, List<(float Z, long Work)> Work) Race(int level)
    {
        using var race = new RaceDriver();
        race.SaveLevel(level);
        race.Boot();
        race.Draw(DrawnShape.Circle);
        var physics = PhysicsWorld.For(race.Engine);
        var player = race.Player.Transform;
        var opponent = race.Opponent.Transform;
        var work = new List<(float, long)>(6000);
        uint hash = 2166136261u;
        float farthest = 0f;
        int frames = 0;
        while (race.Results.Count == 0 && frames < 60 * 90)
        {
            long before = physics.LayoutCount + physics.ShapeMoveCount + physics.ColliderCheckCount;
            race.Engine.Step();
            frames++;
            work.Add((player.Position.Z, physics.LayoutCount + physics.ShapeMoveCount + physics.ColliderCheckCount - before));
            if (farthest < 70f)
            {
                hash = Fold(hash, player);
                hash = Fold(hash, opponent);
            }

            farthest = MathF.Max(farthest, MathF.Max(player.Position.Z, opponent.Position.Z));
        }

        Assert.Empty(race.Log.Errors);
        return (race.Results.Count > 0 ? race.Results[0] : RaceOutcome.None, frames, hash, work);
    }

    private static uint Fold(uint hash, Transform t)
    {
        var p = t.Position;
        var r = t.Rotation;
        foreach (float f in (float[])[p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W])
        {
            hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 16777619u;
        }

        return hash;
    }

    // Today's game's figures, recorded again after the opponent's strength was re-tuned: they pin that work on
    // the physics keeps races as they are. Levels 1 and 3 are pinned to the bit and the frame; levels 2 and 200,
    // whose racers meet rounding layouts, keep their winner and nearly their finish.
    [Theory]
    [InlineData(1, RaceOutcome.Won, 893, 0, 3781280819u)]
    [InlineData(3, RaceOutcome.Won, 1151, 0, 4014252510u)]
    [InlineData(2, RaceOutcome.Won, 1123, 20, 0u)]
    [InlineData(200, RaceOutcome.Lost, 1348, 20, 0u)]
    public void ARaceEndsAsItDidBeforeTheMend(int level, RaceOutcome outcome, int frames, int frameSlack, uint hash)
    {
        var run = Race(level);
        Assert.Equal(outcome, run.Outcome);
        Assert.InRange(run.Frames, frames - frameSlack, frames + frameSlack);
        if (hash != 0u)
        {
            Assert.Equal(hash, run.Hash);
        }
    }

    [Fact]
    public void AFrameFarAlongTheLongestCourseDoesNoMorePhysicsWorkThanOneNearTheStart()
    {
        var run = Race(200);
        long early = 0;
        int earlyFrames = 0;
        long late = 0;
        int lateFrames = 0;
        foreach (var (z, work) in run.Work)
        {
            if (z is > 10f and < 50f)
            {
                early += work;
                earlyFrames++;
            }
            else if (z > 120f)
            {
                late += work;
                lateFrames++;
            }
        }

        Assert.True(earlyFrames > 60 && lateFrames > 60, $"the player spent {earlyFrames} frames near the start and {lateFrames} past z = 120");
        double earlyRate = (double)early / earlyFrames;
        double lateRate = (double)late / lateFrames;
        Assert.True(lateRate <= 1.2 * earlyRate, $"{lateRate:0.0} layouts, shape moves and collider checks a frame past z = 120 against {earlyRate:0.0} near the start");
    }
}
