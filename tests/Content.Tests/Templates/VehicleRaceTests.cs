/*
 * Races the player's vehicle against an opponent on real physics and checks how the drawn wheel
 * drives it. Each run creates a SceneRun, draws a wheel with DrawLoops and then steps the engine
 * at 60 frames a second while positions are sampled. The vehicles stay kinematic until that first
 * wheel is drawn. The tests cover rolling, swapping the wheel on the move, wheel size and shape,
 * repeatability and the camera's framing, and the runs that could log errors through a vehicle's
 * ride check the log at the end.
 */
using Content.Scenes;
using Platform.Core;
using Platform.Rendering;
using Platform.Simulation;
using Platform.UI;

namespace Content.Tests.Templates;

/// <summary>The race scene's vehicles on real physics, the player's wheel drawn with the pointer through the real frame loop.</summary>
public sealed class VehicleRaceTests
{
    [Fact]
    public void ADrawnCircleRollsThePlayerAlongTheCourseWithoutFlippingOrSinking()
    {
        using var race = new SceneRun();
        var player = GameObject.FindWithTag("Player")!;
        var opponent = GameObject.FindWithTag("Enemy")!;
        var body = player.GetComponent<Body>()!;
        var probe = player.GetComponent<RailFinder>()!;
        Assert.True(body.IsKinematic, "the vehicle waits for its wheel");
        Assert.True(opponent.GetComponent<Body>()!.IsKinematic);
        race.Engine.Step(60);
        // Y is left out of the comparison because the height is whatever the course gives; in x
        // and z the waiting vehicle may not have moved.
        Assert.Equal(Vector3.Zero, player.Transform.Position with { Y = 0f });

        SceneRun.DrawLoops(race.Engine, 125f, 1);
        Assert.False(body.IsKinematic);
        Assert.False(opponent.GetComponent<Body>()!.IsKinematic);

        float zAtOne = 0f;
        for (int frame = 1; frame <= 8 * 60; frame++)
        {
            race.Engine.Step();
            var p = player.Transform.Position;
            // Exact comparisons: the vehicle moves in the plane x = 0 and its body never turns, so
            // even a tiny drift is a failure.
            Assert.Equal(0f, p.X);
            Assert.Equal(Quaternion.Identity, player.Transform.Rotation);
            Assert.True(probe.HasHit && p.Y > probe.FirstHit.Point.Y + 0.3f, $"the vehicle sank at {p} over {probe.FirstHit.Point}");
            // Speed is taken between frames 60 and 120, after a second of run-up. Those 60 frames
            // are one second, so the range of 6 to 12 reads as units per second.
            if (frame == 60)
            {
                zAtOne = p.Z;
            }

            if (frame == 120)
            {
                // Over the course's first piece: a clearly visible speed.
                Assert.InRange(p.Z - zAtOne, 6f, 12f);
            }
        }

        Assert.True(player.Transform.Position.Z > 45f, $"the player rolls over the slope and on, at {player.Transform.Position}");
        Assert.True(opponent.Transform.Position.Z > 20f, $"the opponent rolls too, at {opponent.Transform.Position}");
        Assert.Empty(race.Log.Errors);
    }

    [Fact]
    public void ANewWheelDrawnWhileRollingLiftsTheVehicleAndRollsOn()
    {
        using var race = new SceneRun();
        var player = GameObject.FindWithTag("Player")!;
        var probe = player.GetComponent<RailFinder>()!;
        SceneRun.DrawLoops(race.Engine, 90f, 2);
        race.Engine.Step(90);

        // A bigger wheel reaches below the ground: its colliders wait while the lift pushes the body up.
        float before = player.Transform.Position.Z;
        // Starts at the largest float so that the first sample replaces it.
        float lowest = float.MaxValue;
        bool waiting = false;
        bool nearLine = false;
        var creator = GameObject.FindFirstObjectByType<Quendral.Draw.PathColliderCreator>()!;
        // The colliders' state is recorded inside the event because they are enabled later, once
        // the lift is done. Both flags start false, so an event that never fires fails the
        // assertions.
        creator.OnCollidersGenerated.AddListener(d =>
        {
            waiting = d.Colliders.All(c => !c.Enabled);
            nearLine = d.Colliders.All(c => MathF.Abs(c.Transform.Position.X - RaceDrawing.PivotOffsetX) < 1e-3f);
        });
        SceneRun.DrawLoops(race.Engine, 135f, 1);
        Assert.True(waiting, "the new colliders wait while the vehicle is lifted");

        // The shape and its colliders stand on the probe's line, where the lift looks for them.
        Assert.True(nearLine, "the new colliders are off the wheel's plane");
        for (int frame = 0; frame < 180; frame++)
        {
            race.Engine.Step();
            // The gap is measured to the ground under the probe, not to a fixed height, so slopes
            // do not distort it. The minimum over three seconds catches a brief dip.
            lowest = MathF.Min(lowest, player.Transform.Position.Y - probe.FirstHit.Point.Y);
            Assert.Equal(Quaternion.Identity, player.Transform.Rotation);
        }

        Assert.True(lowest > 0.3f, $"the vehicle sank to {lowest} over the ground");
        Assert.True(player.Transform.Position.Z - before > 12f, $"only {player.Transform.Position.Z - before} on");
        Assert.Empty(race.Log.Errors);
    }

    [Fact]
    public void ATinyWheelRollsSlowerThanABigRoundOneAndAFlatOneToo()
    {
        // Rolls one wheel in a scene of its own and returns the distance covered in two seconds,
        // after one second of run-up that is left out. A fresh scene per wheel gives the three
        // runs the same start.
        static float Distance(float radius, int turns, float squash)
        {
            using var race = new SceneRun();
            SceneRun.DrawLoops(race.Engine, radius, turns, squash);
            var player = GameObject.FindWithTag("Player")!;
            race.Engine.Step(60);
            float z = player.Transform.Position.Z;
            race.Engine.Step(120);
            Assert.Empty(race.Log.Errors);
            return player.Transform.Position.Z - z;
        }

        float big = Distance(130f, 1, 1f);
        float tiny = Distance(40f, 3, 1f);
        // A wide but very low shape: its radius is greater than the big wheel's, so the squash of
        // 0.15 is what must slow it down.
        float flat = Distance(200f, 1, 0.15f);
        // The bounds are relative to the big wheel. If that covers 20 units, the tiny one must
        // stay under 12 and the flat one under 16.
        Assert.True(tiny < big * 0.6f, $"tiny {tiny} against big {big}");
        Assert.True(flat < big * 0.8f, $"flat {flat} against big {big}");
    }

    [Fact]
    public void TheRaceRunsBitForBitTheSameTwice()
    {
        // Records both vehicles after each of 300 frames, player first and opponent second, which
        // makes 600 entries.
        static List<Vector3> Trace()
        {
            using var race = new SceneRun();
            SceneRun.DrawLoops(race.Engine, 125f, 1);
            var player = GameObject.FindWithTag("Player")!.Transform;
            var opponent = GameObject.FindWithTag("Enemy")!.Transform;
            var trace = new List<Vector3>();
            for (int frame = 0; frame < 300; frame++)
            {
                race.Engine.Step();
                trace.Add(player.Position);
                trace.Add(opponent.Position);
            }

            return trace;
        }

        var first = Trace();
        var second = Trace();
        // The entry before the last is the player's final position. It shows that the vehicle
        // really drove, as two runs standing still would match as well.
        Assert.True(first[^2].Z > 10f);
        Assert.Equal(first, second);
    }

    [Fact]
    public void TheRaceCameraKeepsThePlayerInViewFromTheSideWithMoreCourseAheadThanBehind()
    {
        using var race = new SceneRun();
        var player = GameObject.FindWithTag("Player")!.Transform;
        SceneRun.DrawLoops(race.Engine, 125f, 1);
        var padTop = GameObject.Find("DrawingPad")!.GetComponent<RectTransform>()!.ScreenRect.YMax;
        // Checked once a second for eight seconds, so the framing is tested at several places
        // along the course and not just at the start.
        for (int second = 0; second < 8; second++)
        {
            race.Engine.Step(60);
            var camera = Camera.Main!;
            Assert.True(camera.Transform.Forward.X < -0.75f, "the camera looks toward -x");
            var at = camera.WorldToScreenPoint(player.Position);
            // Projects a point 4.5 units behind the player and one 10 units ahead. Both must be on
            // the 720-pixel-wide screen, on their own side of the player.
            var behind = camera.WorldToScreenPoint(player.Position - new Vector3(0f, 0f, 4.5f));
            var ahead = camera.WorldToScreenPoint(player.Position + new Vector3(0f, 0f, 10f));
            Assert.InRange(behind.X, 0f, at.X);
            Assert.InRange(ahead.X, at.X, 720f);
            // The player stays between 180 and 360 pixels from the left, in the second quarter of
            // the screen, which leaves the larger part for the course ahead.
            Assert.InRange(at.X, 720f * 0.25f, 720f * 0.5f);
            // At least 40 pixels above the drawing pad and no higher than 1088 of the 1280 pixels.
            Assert.InRange(at.Y, padTop + 40f, 1280f * 0.85f);
        }

        Assert.True(player.Position.Z > 45f);
    }
}
