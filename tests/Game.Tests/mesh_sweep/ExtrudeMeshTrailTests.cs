/*
 * Checks how a trail turns towards its direction of travel: a move counts once it is far enough
 * from lastPosition, and then sets the target rotation, which the object approaches in each frame
 * by a share of 7.5 times the frame length.
 */
using Platform.Core;
using Platform.Mathematics;

namespace Game.Tests.MeshSweep;

public sealed class ExtrudeMeshTrailTests
{
    private static ExtrudeMeshTrail Follower(Vector3 start)
    {
        var go = new GameObject("follower");
        go.Transform.Position = start;
        return go.AddComponent<ExtrudeMeshTrail>();
    }

    [Fact]
    public void SmallMovesKeepTheTargetUntilTheyAddUp()
    {
        using var engine = new Engine(EngineOptions.Headless());
        var trail = Follower(new Vector3(0, 0, 0));
        Assert.Equal(Vector3.Zero, trail.lastPosition);
        Assert.Equal(Quaternion.Identity, trail.targetRotation);

        trail.Position = new Vector3(1, 0, 0);
        engine.Step();
        var east = Rotations.LookRotation(Vector3.UnitX);
        Assert.Equal(east, trail.targetRotation);
        Assert.Equal(new Vector3(1, 0, 0), trail.lastPosition);
        // At 60 frames a second the share is 0.125, so the first step turns 11.25 of the 90
        // degrees.
        float fraction = 7.5f / 60f;
        Assert.True(Rotations.Angle(Rotations.Slerp(Quaternion.Identity, east, fraction), trail.Rotation) < 0.01f);

        // A move of 0.06 is too short to count, so lastPosition stays and the next one makes 0.12
        // measured from it.
        trail.Position += new Vector3(0, 0, 0.06f);
        engine.Step();
        Assert.Equal(east, trail.targetRotation);
        Assert.True(Rotations.Angle(east, trail.Rotation) < 90f * (1f - fraction) - 1f); // still turning east

        trail.Position += new Vector3(0, 0, 0.06f);
        engine.Step();
        Assert.True(Rotations.Angle(Quaternion.Identity, trail.targetRotation) < 0.01f); // now heading +z
        Assert.Equal(new Vector3(1, 0, 0.12f), trail.lastPosition);
    }

    [Fact]
    public void ALongFrameTakesTheTargetAtOnce()
    {
        // 0.2 times 7.5 is 1.5, more than a full share, so the turn completes in one step without
        // overshooting.
        using var engine = new Engine(new EngineOptions { FixedFrameLength = 0.2 });
        var trail = Follower(Vector3.Zero);
        trail.Position = new Vector3(-3, 0, 0);
        engine.Step();
        Assert.True(Rotations.Angle(Rotations.LookRotation(-Vector3.UnitX), trail.Rotation) < 0.01f);
    }
}
