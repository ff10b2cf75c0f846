/*
 * Feeds presses, moves and releases through a DrawingRig to the pad and checks which points it
 * keeps and which events it raises, in order. Two lengths rule the outcome: a release is accepted
 * from 600 canvas units on, and at 850 the stroke is clamped and ends by itself. A stroke released
 * below the minimum stays on show until the next press clears it. Straight supplies strokes of
 * known length and point count, and Length measures what the pad handed out.
 */
using Platform.Core;
using Platform.UI;
using Quendral.Draw;

namespace Game.Tests.Drawing;

public sealed class UIPathDrawerTests : IDisposable
{
    private readonly DrawingRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>A straight stroke to the right from (100, 100), in steps of 50 canvas units.</summary>
    private static List<Vector2> Straight(float length)
    {
        var points = new List<Vector2>();
        // Both ends count, so 300 gives seven points and 600 gives thirteen; a length that is no
        // multiple of 50 is rounded down.
        for (float x = 0; x <= length; x += 50f)
        {
            points.Add(new Vector2(100f + x, 100f));
        }

        return points;
    }

    [Fact]
    public void AStepPastTheBudgetIsClampedAndCompletesTheStroke()
    {
        rig.Stroke(Straight(700f), release: false);
        Assert.Equal(700f, rig.Pad.PathLength, 3);
        Assert.Single(rig.Events, "min");
        rig.Events.Clear();

        // From (800, 100) this step asks for 400 units with 150 left, so the point is pulled back
        // along the segment to (800, 250).
        rig.MoveTo(new Vector2(800f, 500f));

        Assert.Equal(["touching", "completed", "end", "drawing"], rig.Events);
        var stroke = Assert.Single(rig.Ended);
        Assert.Equal(new Vector2(800f, 250f), stroke[^1]);
        Assert.Equal(850f, Length(stroke), 2);
        Assert.Equal(stroke, rig.Completed[0]);
        // The two events carry separate lists, so a listener that changes the completed one does
        // not alter the stroke delivered at the end.
        Assert.NotSame(stroke, rig.Completed[0]);
        Assert.False(rig.Pad.drawing);
        Assert.False(rig.Pad.MinLengthReached);
        Assert.Equal(0, rig.Pad.uiPolyline!.PointCount);
        Assert.False(rig.Pad.uiPolyline.Enabled);

        // The release that follows finds nothing left to finish.
        rig.Release();
        Assert.Single(rig.Ended);
    }

    [Fact]
    public void AJumpFromBelowTheMinimumToTheBudgetRaisesNoMinimumEvent()
    {
        rig.Stroke(Straight(500f), release: false);
        // The step is 500 units long and starts at (600, 100) with 500 already drawn, so it passes
        // both limits at once; it is cut after 350 and the completion is raised without the
        // minimum.
        rig.MoveTo(new Vector2(1000f, 400f));

        Assert.DoesNotContain("min", rig.Events);
        Assert.Contains("completed", rig.Events);
        Assert.Equal(850f, Length(Assert.Single(rig.Ended)), 2);
    }

    [Fact]
    public void AReleaseAtExactlyTheMinimumIsAcceptedAndAShortOneIsNot()
    {
        rig.Stroke(Straight(300f));
        Assert.Empty(rig.Ended);
        // After a refused release the pad still counts as drawing and its line stays visible, so
        // this flag does not mean that the pointer is down.
        Assert.True(rig.Pad.drawing);
        Assert.Equal(7, rig.Pad.uiPolyline!.PointCount);
        Assert.True(rig.Pad.uiPolyline.Enabled);

        // The next press clears the short stroke and starts over.
        rig.Events.Clear();
        rig.Stroke(Straight(600f));
        Assert.Equal("began", rig.Events[0]);
        // The two checks differ at exactly 600: the minimum event needs more than that, while the
        // release accepts it.
        Assert.DoesNotContain("min", rig.Events);
        var stroke = Assert.Single(rig.Ended);
        Assert.Equal(13, stroke.Count);
        Assert.Equal(600f, Length(stroke));
    }

    [Fact]
    public void LeavingThePadPausesTheStrokeAndReleasingOutsideStillFinishesIt()
    {
        rig.Stroke(Straight(400f), release: false);
        int before = rig.Pad.uiPolyline!.PointCount;
        rig.Events.Clear();

        // Above the pad's top edge (y 640) nothing is taken, but the drags are still heard.
        rig.MoveTo(new Vector2(500f, 700f));
        rig.MoveTo(new Vector2(700f, 800f));
        Assert.Equal(before, rig.Pad.uiPolyline.PointCount);
        Assert.Equal(["touching", "touching"], rig.Events);

        // Back on the pad the stroke goes on with a straight segment from where it stopped.
        rig.MoveTo(new Vector2(700f, 100f));
        // The segment from (500, 100) to (700, 100) brings the length from 400 to 600; the detour
        // above the pad adds nothing.
        Assert.Equal(before + 1, rig.Pad.uiPolyline.PointCount);
        Assert.Equal(600f, rig.Pad.PathLength, 3);
        rig.MoveTo(new Vector2(750f, 100f));
        rig.MoveTo(new Vector2(800f, 800f));
        rig.Release();

        var stroke = Assert.Single(rig.Ended);
        Assert.Equal(new Vector2(750f, 100f), stroke[^1]);
    }

    [Fact]
    public void AReleaseEndsTheStrokeEvenWhenThePadsReleaseNotificationNeverComes()
    {
        // An overlay over the pad hands it the press and the drags, but keeps the release to itself.
        var overlay = new GameObject("Overlay", rig.Canvas.Transform).AddComponent<Image>();
        overlay.RectTransform.Set(Vector2.Zero, Vector2.Zero, DrawingRig.PadOffset, DrawingRig.PadSize);
        var relay = overlay.GameObject.AddComponent<PressRelay>();
        relay.pad = rig.Pad;
        rig.Engine.Step();

        rig.Stroke(Straight(650f), release: false);
        Assert.True(rig.Pad.drawing);
        Assert.Equal(650f, rig.Pad.PathLength, 3);
        Assert.Empty(rig.Ended);

        // The relay counts the release and does not pass it on, so the pad has to notice it
        // without a call to its own handler.
        rig.Release();
        Assert.Equal(1, relay.Releases);
        var stroke = Assert.Single(rig.Ended);
        Assert.Equal(650f, Length(stroke), 3);
        Assert.False(rig.Pad.drawing);
        Assert.False(rig.Pad.uiPolyline!.Enabled);
    }

    [Theory]
    [InlineData(540, 960)] // half a pixel a canvas unit
    [InlineData(2160, 3840)] // two pixels a canvas unit
    public void OnAnyScreenTheStrokeIsRecordedInCanvasUnits(int width, int height)
    {
        // Both screen sizes give a factor that is a power of two, 0.5 or 2, so the scaled
        // coordinates stay exact and the stroke can be compared without a tolerance.
        using var scaled = new DrawingRig(width, height);
        Assert.Equal(width / 1080f, scaled.Canvas.ScaleFactor, 4);

        // The rig presses at the canvas point times the scale factor: the pointer's pixels.
        scaled.Stroke(Straight(700f));

        var stroke = Assert.Single(scaled.Ended);
        Assert.Equal(Straight(700f), stroke);
        Assert.Equal(["began", "drawing", "touching", "drawing"], scaled.Events.Take(4));
        Assert.Empty(scaled.Log.Errors);
    }

    [Fact]
    public void StepsCloserThanTheSpacingAreDroppedButStillHeard()
    {
        rig.Press(new Vector2(300f, 300f));
        rig.Release();
        Assert.Empty(rig.Ended);
        Assert.Equal(1, rig.Pad.uiPolyline!.PointCount);

        rig.Press(new Vector2(300f, 300f));
        rig.Events.Clear();
        rig.MoveTo(new Vector2(300.1f, 300f));
        Assert.Equal(["touching", "drawing"], rig.Events);
        Assert.Equal(1, rig.Pad.uiPolyline.PointCount);
        // The dropped point leaves (300, 300) as the last one kept; 0.3 from there is far enough
        // while 0.1 was not.
        rig.MoveTo(new Vector2(300.3f, 300f));
        Assert.Equal(2, rig.Pad.uiPolyline.PointCount);
    }

    [Fact]
    public void ThePathAndTheEventPayloadsAreSeparateCopies()
    {
        rig.Stroke(Straight(300f), release: false);
        var path = rig.Pad.Path;
        // Path hands out a new list on each read, so this write stays in the caller's list.
        path[0] = new Vector2(-1f, -1f);
        Assert.Equal(new Vector2(100f, 100f), rig.Pad.Path[0]);
        Assert.NotSame(rig.Pad.Path, rig.Pad.Path);
    }

    [Fact]
    public void StrokesMapToPointsCentredOnThePad()
    {
        Assert.Empty(rig.Pad.CalculatePointsIn3D([], 1f, 1f));
        var centre = DrawingRig.PadOffset + (DrawingRig.PadSize / 2f);
        var upperRight = DrawingRig.PadOffset + DrawingRig.PadSize;
        var mapped = rig.Pad.CalculatePointsIn3D([centre, upperRight, DrawingRig.PadOffset], 2f, 3f);
        // Half the pad's height maps to the y factor and x is stretched by the aspect, which keeps
        // a circle round when both factors are equal.
        float aspect = DrawingRig.PadSize.X / DrawingRig.PadSize.Y;
        Assert.Equal(Vector3.Zero, mapped[0]);
        AssertNear(new Vector3(2f * aspect, 3f, 0f), mapped[1]);
        AssertNear(new Vector3(-2f * aspect, -3f, 0f), mapped[2]);

        // The rectangle is read when the mapping runs: on a 1000×500 pad the corner maps to (2 sx, sy).
        var rect = rig.Pad.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(1000f, 500f);
        AssertNear(new Vector3(4f, 3f, 0f), rig.Pad.CalculatePointsIn3D([DrawingRig.PadOffset + new Vector2(1000f, 500f)], 2f, 3f)[0]);
        Assert.Equal(new Vector2(0.5f, 0.5f), rig.Pad.GetPointRatioFromRect(DrawingRig.PadOffset + new Vector2(500f, 250f)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static float Length(List<Vector2> points)
    {
        float length = 0f;
        for (int i = 1; i < points.Count; i++)
        {
            length += Vector2.Distance(points[i - 1], points[i]);
        }

        return length;
    }

    /// <summary>
    /// Stands between the pointer and the pad: it forwards the press and the drags but keeps the
    /// release, leaving a count as proof that it arrived here.
    /// </summary>
    private sealed class PressRelay : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public UIPathDrawer? pad;

        public int Releases { get; private set; }

        public void OnPointerDown(PointerEventData eventData)
        {
            // The covered pad gets no enter of its own, so one is passed on ahead of the press.
            pad!.OnPointerEnter(eventData);
            pad.OnPointerDown(eventData);
        }

        public void OnDrag(PointerEventData eventData) => pad!.OnDrag(eventData);

        public void OnPointerUp(PointerEventData eventData) => Releases++;
    }
}
