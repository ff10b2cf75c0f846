/*
 * Tests the limits of the multi-stroke pad: four points for a stroke to be kept, a length budget
 * of 1200 canvas units, a minimum length announced once, and a hundred strokes. MultiPadRig drives
 * the pointer through the pad and records each event in order, so most checks compare event lists
 * with the pad's totals. Strokes add up within a test, and several tests draw a first stroke only
 * to bring the total close to a limit. Clearing the events afterwards leaves just those of the
 * step under test.
 */
using Platform.UI;

namespace Game.Tests.PathTools;

public sealed class UIMultiPathDrawerTests : IDisposable
{
    private readonly MultiPadRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Points lie 50 apart, so n points need a length of 50(n − 1): 4 points make 150, and a single
    /// one makes 0. A stroke that is too short still raises its drawing events but no end.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void AStrokeNeedsFourPointsToStayOnThePad(int points, bool kept)
    {
        rig.Stroke(MultiPadRig.Straight(new Vector2(100f, 100f), 50f * (points - 1)));

        Assert.Equal(kept, rig.Ended.Count == 1);
        Assert.Equal(kept ? ["began", .. Enumerable.Repeat("drawing", points), "end"] : ["began", .. Enumerable.Repeat("drawing", points)], rig.Events);
        Assert.Equal(kept ? 1 : 0, rig.Pad.Polylines.Count);
        // The canvas holds the pad, the template and one line per stroke. Less the pad, that is 1
        // with no line and 2 with one.
        Assert.Equal(kept ? 2 : 1, rig.Template.Transform.Parent!.ChildCount - 1);
        Assert.Equal(kept ? 1 : 0, rig.Pad.MultiPath.All.Count);
        if (kept)
        {
            Assert.Equal(points, rig.Ended[0].Count);
            Assert.Equal(rig.Ended[0], rig.Pad.MultiPath.All[0].Path);
        }
    }

    /// <summary>
    /// The first stroke is 150 long and kept; the second has three points over 100 units and is
    /// discarded. The total still reads 150 + 100 = 250, leaving 950 of the budget, until the next
    /// press adds it up again from the kept strokes.
    /// </summary>
    [Fact]
    public void ADiscardedStrokeLeavesTheTotalStaleUntilTheNextPointAndItsLineGoesAtTheEndOfTheFrame()
    {
        rig.Stroke(MultiPadRig.Straight(new Vector2(100f, 100f), 150f));
        rig.Stroke(MultiPadRig.Straight(new Vector2(100f, 300f), 100f));
        Assert.Single(rig.Ended);
        Assert.Equal(250f, rig.Pad.TotalPathLength);
        Assert.Equal(950f, rig.Pad.RemainingLength);
        Assert.Single(rig.Pad.Polylines);
        Assert.Equal(2, rig.Template.Transform.Parent!.ChildCount - 1);

        rig.Press(new Vector2(100f, 500f));
        Assert.Equal(150f, rig.Pad.TotalPathLength);
        Assert.Equal(2, rig.Pad.Polylines.Count);
    }

    /// <summary>
    /// The first case has 1150 used and 50 left. The second stands at 590, just under the minimum,
    /// so one step passes both minimum and budget and completion is raised before the minimum. In
    /// the third the second stroke has only two points, and the clipped one makes three: it is
    /// discarded without an end, yet the pad completes.
    /// </summary>
    [Theory]
    [InlineData(600f, 550f, 50f, new[] { "end", "completed", "drawing" }, 2)]
    [InlineData(500f, 90f, 30f, new[] { "end", "completed", "min", "drawing" }, 2)]
    [InlineData(500f, 50f, 50f, new[] { "completed", "min", "drawing" }, 1)]
    public void TheStepThatSpillsOverTheBudgetEndsExactlyOnIt(float first, float second, float step, string[] events, int strokes)
    {
        rig.Stroke(MultiPadRig.Straight(new Vector2(100f, 100f), first));
        rig.Stroke(MultiPadRig.Straight(new Vector2(100f, 300f), second, step), release: false);
        // Drops what the set-up strokes raised, so only the events of the one move below are
        // compared.
        rig.Events.Clear();

        rig.MoveTo(new Vector2(1000f, 300f));

        // The second stroke ends on the segment toward the pointer, at the remaining distance; with three points it is discarded.
        Assert.Equal(events, rig.Events);
        Assert.True(rig.Pad.MaxLengthReached);
        Assert.Equal(1200f, rig.Pad.TotalPathLength);
        Assert.Equal(0f, rig.Pad.RemainingLength);
        var all = Assert.Single(rig.Completed).All;
        Assert.Equal(strokes, all.Count);
        if (strokes == 2)
        {
            // The clipped point lies at the remaining length from the stroke's start: with 600
            // used first, x = 100 + 1200 − 600 = 700.
            Assert.Equal(new Vector2(100f + 1200f - first, 300f), all[1].Path[^1]);
            Assert.Equal(rig.Ended[^1], all[1].Path);
        }

        Assert.False(rig.Pad.Drawing);
    }

    [Fact]
    public void APointMovedOntoTheBudgetCompletesThePadWhenRoundingLeavesTheSumAHairShort()
    {
        // These steps and the slanted last one add up, in floats, to a hair under the budget once the last is moved onto it.
        rig.Stroke(MultiPadRig.Straight(new Vector2(100f, 100f), 600f));
        var points = new List<Vector2> { new(100f, 300f) };
        // 83 steps of 7.0822 make about 587.82 on top of 600, which leaves about 12.18. The last
        // move is about 32.7 long, so it must be cut.
        for (int i = 0; i < 83; i++)
        {
            points.Add(points[^1] + new Vector2(7.0822f, 0f));
        }

        rig.Stroke(points, release: false);
        rig.Events.Clear();
        rig.MoveTo(points[^1] + new Vector2(30f, 35 * 0.37f));

        Assert.Equal(["end", "completed", "drawing"], rig.Events);
        Assert.True(rig.Pad.MaxLengthReached);
        // Exactly 1200 and not the float sum, so code that compares the total with the budget sees
        // it as reached.
        Assert.Equal(1200f, rig.Pad.TotalPathLength);
    }

    [Fact]
    public void ThePadHoldsAHundredStrokesAndIgnoresTheHundredAndFirst()
    {
        for (int i = 0; i < 100; i++)
        {
            // A grid of ten by ten short strokes. Each has four points one unit apart, just enough
            // to be kept, and adds 3 to the total.
            var start = new Vector2(100f + (i % 10 * 80f), 100f + (i / 10 * 50f));
            rig.Stroke(MultiPadRig.Straight(start, 3f, 1f));
        }

        Assert.Equal(100, rig.Ended.Count);
        Assert.Equal(300f, rig.Pad.TotalPathLength, 2);
        rig.Events.Clear();

        // The 800 units would still fit the budget, 300 + 800 = 1100, so it is the number of
        // strokes that turns this one away.
        rig.Stroke(MultiPadRig.Straight(new Vector2(100f, 600f), 800f));

        Assert.Empty(rig.Events);
        Assert.Equal(100, rig.Pad.Polylines.Count);
        Assert.Empty(rig.Completed);
        Assert.False(rig.Pad.MaxLengthReached);
    }

    /// <summary>
    /// The total counts across strokes: 400 is below the minimum and 400 + 200 reaches it. The
    /// third stroke brings it to 900, past the minimum again but still under the budget, and must
    /// not raise the event twice.
    /// </summary>
    [Fact]
    public void TheMinimumIsRaisedOncePerPadWhenTheTotalFirstReachesItEvenInALaterStroke()
    {
        rig.Stroke(MultiPadRig.Straight(new Vector2(100f, 100f), 400f));
        Assert.DoesNotContain("min", rig.Events);
        rig.Stroke(MultiPadRig.Straight(new Vector2(100f, 200f), 200f), release: false);
        Assert.Equal(600f, rig.Pad.TotalPathLength);
        // The minimum is announced before the drawing event of the point that reached it.
        Assert.Equal("min", rig.Events[^2]);
        Assert.True(rig.Pad.MinLengthReached);
        rig.Release();
        rig.Stroke(MultiPadRig.Straight(new Vector2(100f, 300f), 300f));

        Assert.Single(rig.Events, "min");
        Assert.Equal(3, rig.Ended.Count);
    }

    [Fact]
    public void AfterCompletionThePadIgnoresEveryPointerNotification()
    {
        rig.Stroke(MultiPadRig.Straight(new Vector2(100f, 100f), 800f));
        // 800 + 300 are used when the last move starts, so it is cut after 100 units and completes
        // the pad.
        rig.Stroke([new Vector2(100f, 300f), new Vector2(200f, 300f), new Vector2(300f, 300f), new Vector2(400f, 300f), new Vector2(1000f, 300f)]);
        Assert.True(rig.Pad.MaxLengthReached);
        int children = rig.Template.Transform.Parent!.ChildCount;
        rig.Events.Clear();

        rig.Stroke(MultiPadRig.Straight(new Vector2(100f, 500f), 200f));
        // Calls the handler directly as well, so the pad itself has to refuse the press whatever
        // the pointer's route.
        rig.Pad.OnPointerDown(new PointerEventData());

        Assert.Empty(rig.Events);
        Assert.Equal(2, rig.Pad.Polylines.Count);
        Assert.Equal(children, rig.Template.Transform.Parent.ChildCount);
        Assert.Single(rig.Completed);
    }

    [Fact]
    public void LeavingThePadEndsTheStrokeAndComingBackDoesNotResumeIt()
    {
        rig.Stroke(MultiPadRig.Straight(new Vector2(100f, 500f), 200f), release: false);
        // The pad's top is at 20 + 620 = 640, so this point is outside. It ends the stroke and is
        // not added: 200 units in steps of 50 are five points.
        rig.MoveTo(new Vector2(300f, 700f));
        var stroke = Assert.Single(rig.Ended);
        Assert.Equal(5, stroke.Count);
        Assert.False(rig.Pad.Drawing);

        rig.MoveTo(new Vector2(300f, 400f));
        rig.MoveTo(new Vector2(400f, 400f));
        rig.Release();
        Assert.Single(rig.Ended);
        Assert.Equal(5, rig.Pad.Polylines[0].PointCount);
    }

    /// <summary>
    /// The interrupted stroke stays in the multi-path with its five points although no end was
    /// raised for it, so a listener counting ends sees fewer strokes than the pad holds.
    /// </summary>
    [Fact]
    public void APressDuringAStrokeBeginsAnotherAndTheFirstGetsNoEnd()
    {
        rig.Stroke(MultiPadRig.Straight(new Vector2(100f, 100f), 200f), release: false);
        rig.Events.Clear();

        // Fresh event data has its position at zero, which is why the new stroke starts at the
        // origin.
        rig.Pad.OnPointerDown(new PointerEventData());
        Assert.Equal(["began", "drawing"], rig.Events);
        rig.MoveTo(new Vector2(100f, 200f));
        rig.MoveTo(new Vector2(200f, 200f));
        rig.MoveTo(new Vector2(300f, 200f));
        rig.Release();

        var stroke = Assert.Single(rig.Ended);
        Assert.Equal([Vector2.Zero, new Vector2(100f, 200f), new Vector2(200f, 200f), new Vector2(300f, 200f)], stroke);
        Assert.Equal(2, rig.Pad.MultiPath.All.Count);
        Assert.Equal(5, rig.Pad.MultiPath.All[0].Path.Count);
    }
}
