/*
 * Checks the normalising done by Gesture and the classifying done by PointCloudRecognizer. Shapes
 * from GestureShapes are wrapped in a Gesture, which rescales, centres and resamples them, and the
 * result is passed to Classify with an array of templates. Expected values come from geometry,
 * from the score formula, or from the plain matcher in GestureShapes, whose distances must be
 * equal to the last bit. Further tests cover input too poor to form a gesture, the vectorised
 * nearest-point search, and allocation.
 */
using Platform.Gestures;
using static Platform.Tests.Gestures.GestureShapes;

namespace Platform.Tests.Gestures;

public class PointCloudRecognizerTests
{
    [Fact]
    public void NormalisingScalesTranslatesAndResamplesEvenlyAlongThePath()
    {
        var gesture = new Gesture(Square(40f, -7f, 25f), "square");
        Assert.Equal(Gesture.SampleCount, gesture.Count);

        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, sumX = 0f, sumY = 0f;
        var gaps = new List<float>();
        for (int i = 0; i < gesture.Count; i++)
        {
            var p = gesture[i];
            (minX, maxX, minY, maxY) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxY, p.Y));
            sumX += p.X;
            sumY += p.Y;
            if (i > 0)
            {
                // Measures the straight distance between neighbours, which equals the step along
                // the path except where a corner lies between them.
                gaps.Add(Vector2.Distance(new(p.X, p.Y), new(gesture[i - 1].X, gesture[i - 1].Y)));
            }
        }

        // The unit box by the larger side, centred; a square's perimeter of 4 spread over 31 equal steps.
        Assert.Equal(1f, MathF.Max(maxX - minX, maxY - minY), 3);
        Assert.Equal(0f, sumX / gesture.Count, 2);
        Assert.Equal(0f, sumY / gesture.Count, 2);
        // A step is 4 / 31, about 0.129. The shortest chord arises when a right-angled corner
        // falls halfway through a step and is 0.129 / sqrt(2), about 0.091, just above the lower
        // bound of 0.7 steps.
        Assert.All(gaps, g => Assert.InRange(g, (4f / 31f) * 0.7f, (4f / 31f) * 1.01f)); // corners cut the chord short
        Assert.Equal(4f / 31f, gaps.Average(), 1);
    }

    [Fact]
    public void ResamplingStaysWithinEachStroke()
    {
        // Two parallel bars, drawn as two strokes: no resampled point may fall in the gap between them.
        GesturePoint[] bars = [new(0f, 0f, 0), new(10f, 0f, 0), new(0f, 10f, 1), new(10f, 10f, 1)];
        // The bars are 10 wide and 10 apart, so scaling by the larger side and centring puts them
        // at y = -0.5 and y = 0.5.
        var gesture = new Gesture(bars);
        int first = 0;
        for (int i = 0; i < gesture.Count; i++)
        {
            var p = gesture[i];
            Assert.True(MathF.Abs(p.Y + 0.5f) < 1e-5f || MathF.Abs(p.Y - 0.5f) < 1e-5f, $"point {i} at y {p.Y} lies between the strokes");
            Assert.Equal(p.Y < 0f ? 0 : 1, p.StrokeId);
            first += p.StrokeId == 0 ? 1 : 0;
        }

        // Both strokes have the same length, so 32 samples split into about 16 each; the range
        // allows one sample to fall either way where the strokes meet.
        Assert.InRange(first, 15, 17);
    }

    [Fact]
    public void AnIdenticalGestureScoresOneAndAnyShiftOrSizeScoresTheSame()
    {
        var circle = Circle(0f, 0f, 1f);
        // Classifies the points against a single circle template, normalising both anew on each
        // call.
        GestureMatch Score(GesturePoint[] points) => PointCloudRecognizer.Classify(new Gesture(points), [new Gesture(circle, "circle")]);

        var same = Score(circle);
        Assert.Equal(new GestureMatch("circle", 1f, 0f), same);

        // Fewer points and a different starting angle make a circle that is close to the template
        // but not identical. A score below 1 is needed here, since a perfect one would reveal less
        // about the effect of moving or resizing.
        var wobbly = Circle(0f, 0f, 1f, count: 23, phase: 0.4f);
        var reference = Score(wobbly);
        Assert.InRange(reference.Score, 0.8f, 0.999f);
        foreach (var (scale, dx, dy) in new[] { (0.01f, 0f, 0f), (300f, 0f, 0f), (1f, -500f, 20f), (7f, 3f, 9000f) })
        {
            // Four decimals leave room for rounding, as large shifts such as 9000 cost float
            // precision before normalising.
            Assert.Equal(reference.Score, Score(Transformed(wobbly, scale, dx, dy)).Score, 4);
        }
    }

    [Fact]
    public void ACircleBeatsASquareAndAZigzagAgainstACircleTemplate()
    {
        Gesture[] templates = [new Gesture(Circle(0f, 0f, 1f), "circle")];
        float Score(GesturePoint[] points) => PointCloudRecognizer.Classify(new Gesture(points), templates).Score;

        float circle = Score(Circle(5f, 5f, 2f, count: 30, phase: 1f));
        float square = Score(Square(5f, 5f, 2f));
        float zigzag = Score(Zigzag(5f, 5f, 2f));
        // Only the ranking is asserted, so the scores may move as long as the order circle,
        // square, zigzag holds.
        Assert.True(circle > square && square > zigzag, $"circle {circle}, square {square}, zigzag {zigzag}");

        // Against all four kinds the nearest template names the shape.
        Gesture[] kinds = [.. templates, new Gesture(Square(0f, 0f, 1f), "square"), new Gesture(Zigzag(0f, 0f, 1f), "zigzag")];
        // The candidates differ from their templates in size, place and number of points, so the
        // name must come from the shape.
        Assert.Equal("square", PointCloudRecognizer.Classify(new Gesture(Square(9f, 1f, 0.3f, perSide: 7)), kinds).Name);
        Assert.Equal("circle", PointCloudRecognizer.Classify(new Gesture(Circle(9f, 1f, 0.3f, count: 17)), kinds).Name);
    }

    /// <summary>
    /// Each entry leaves no usable path. One-point strokes have width but no drawn length, because
    /// the gaps between strokes do not count. In the last entry both coordinates are finite, yet
    /// their difference of 6e38 overflows a float to infinity.
    /// </summary>
    public static TheoryData<string, GesturePoint[]> Degenerate => new()
    {
        { "no points", [] },
        { "one point", [new(3f, 4f, 0)] },
        { "coincident points", [new(3f, 4f, 0), new(3f, 4f, 0), new(3f, 4f, 0)] },
        { "strokes of one point each", [new(0f, 0f, 0), new(5f, 5f, 1), new(9f, 0f, 2)] },
        { "a NaN", [new(0f, 0f, 0), new(float.NaN, 1f, 0), new(2f, 2f, 0)] },
        { "an infinity", [new(0f, 0f, 0), new(float.PositiveInfinity, 1f, 0)] },
        { "a width too large for a float", [new(-3e38f, 0f, 0), new(3e38f, 0f, 0)] },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void DegenerateInputScoresZeroAndIsPassedOverAsATemplate(string what, GesturePoint[] points)
    {
        // Poor input does not make the constructor throw; it gives a gesture flagged IsDegenerate
        // that holds no points.
        var degenerate = new Gesture(points, what);
        Assert.True(degenerate.IsDegenerate);
        Assert.Equal(0, degenerate.Count);
        var circle = new Gesture(Circle(0f, 0f, 1f), "circle");

        var match = PointCloudRecognizer.Classify(degenerate, [circle]);
        Assert.Equal(GestureMatch.NoMatch, match);
        Assert.Equal(0f, match.Score);
        // The degenerate template comes first, so this also shows that it neither wins nor ends
        // the search.
        Assert.Equal("circle", PointCloudRecognizer.Classify(circle, [degenerate, circle]).Name);
        Assert.Equal(GestureMatch.NoMatch, PointCloudRecognizer.Classify(circle, [degenerate]));
    }

    [Fact]
    public void NoTemplatesGiveNoMatchAndTwoPointsMakeALine()
    {
        var line = new Gesture([new(0f, 0f, 0), new(4f, 1f, 0)], "line");
        Assert.Equal(GestureMatch.NoMatch, PointCloudRecognizer.Classify(line, []));
        Assert.Equal("No match", GestureMatch.NoMatch.Name);

        // 32 points evenly along the segment, from one end to the other.
        Assert.Equal(Gesture.SampleCount, line.Count);
        // Centring puts the two ends at equal distances on either side of 0.
        Assert.Equal(-line[0].X, line[31].X, 5);
        for (int i = 1; i < line.Count; i++)
        {
            // The slope is 1 / 4, so y - y0 = 0.25 * (x - x0); the assertion is that equation with
            // the x0 term moved across.
            Assert.Equal(0.25f * line[i].X, line[i].Y - line[0].Y + (0.25f * line[0].X), 4);
        }

        // From (10, 10) to (18, 12) is 8 across and 2 up: the same slope at twice the length, so
        // both normalise to the same points and score exactly 1.
        Assert.Equal(1f, PointCloudRecognizer.Classify(new Gesture([new(10f, 10f, 0), new(18f, 12f, 0)]), [line]).Score);
        var againstCircle = PointCloudRecognizer.Classify(line, [new Gesture(Circle(0f, 0f, 1f), "circle")]);
        Assert.InRange(againstCircle.Score, 0f, 0.9f);
        // The score falls linearly with distance and stops at 0: a distance of 0.5 gives 0.75, and
        // 2 or more gives 0.
        Assert.Equal(MathF.Max((2f - againstCircle.Distance) / 2f, 0f), againstCircle.Score);
    }

    [Fact]
    public void EarlyAbandoningKeepsTheWinnerAndItsDistanceExact()
    {
        // Fixed seeds make every run use the same scribbles, so a failure can be repeated.
        var random = new System.Random(1234);
        var templates = new Gesture[16];
        for (int i = 0; i < templates.Length; i++)
        {
            templates[i] = new Gesture(Random(random), "t" + i);
        }

        for (int c = 0; c < 60; c++)
        {
            // Every few candidates is a template again, so ties at distance 0 are covered as well.
            var candidate = c % 7 == 0 ? new Gesture(Random(new System.Random(c / 7)), "c") : new Gesture(Random(random), "c");
            var (name, distance) = PlainClassify(candidate, templates);
            var match = PointCloudRecognizer.Classify(candidate, templates);
            Assert.Equal(name, match.Name);
            // Comparing bits allows no tolerance: a shortcut in the recogniser may skip work but
            // must add the winner's terms to the very same float.
            Assert.Equal(BitConverter.SingleToInt32Bits(distance), BitConverter.SingleToInt32Bits(match.Distance));
            // Names run from t0 to t15 without repeats, so the name leads back to the one template
            // that won.
            Assert.Equal(distance, PointCloudRecognizer.Distance(candidate, Array.Find(templates, t => t.Name == name)!));
        }
    }

    [Fact]
    public void TheNearestPointIsTheFirstAtTheSmallestRootEvenWhenTheSquaresDiffer()
    {
        // 1 + 2^-23 and 1 are different squares with the same float root, 1: a scan of roots takes the first.
        var squares = new float[32];
        // The filler has root 2, which loses to every value placed below.
        Array.Fill(squares, 4f);
        squares[10] = 1f;
        // Adding 1 to the bits of 1f gives the next larger float. It sits at the lower index, so a
        // search that compared squares would pick 10 instead of 3.
        squares[3] = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(1f) + 1);
        Assert.Equal(MathF.Sqrt(squares[3]), MathF.Sqrt(squares[10]));
        Assert.Equal(3, Nearest(squares, out float nearest));
        Assert.Equal(1f, nearest);

        squares[3] = float.PositiveInfinity; // taken
        squares[30] = 1f;
        // Entries 10 and 30 now tie exactly, in different vectors, and the lower index must win.
        Assert.Equal(10, Nearest(squares, out _));
        squares[10] = 0.25f;
        Assert.Equal(10, Nearest(squares, out nearest));
        Assert.Equal(0.5f, nearest);
        Array.Fill(squares, float.PositiveInfinity);
        // Places the only finite value in the last lane of the last vector, the far end of the
        // search.
        squares[31] = 0f;
        Assert.Equal(31, Nearest(squares, out nearest));
        Assert.Equal(0f, nearest);
    }

    /// <summary>
    /// Splits 32 squares into four vectors of eight lanes, so index 10 is lane 2 of the second
    /// vector. The array must hold at least 32 values, or slicing throws.
    /// </summary>
    private static int Nearest(float[] squares, out float nearest) => PointCloudRecognizer.Nearest(
        System.Runtime.Intrinsics.Vector256.Create(squares.AsSpan(0, 8)),
        System.Runtime.Intrinsics.Vector256.Create(squares.AsSpan(8, 8)),
        System.Runtime.Intrinsics.Vector256.Create(squares.AsSpan(16, 8)),
        System.Runtime.Intrinsics.Vector256.Create(squares.AsSpan(24, 8)),
        out nearest);

    [Fact]
    public void ReusingTheCandidateClassifiesWithoutAllocating()
    {
        Gesture[] templates = [new Gesture(Circle(0f, 0f, 1f), "circle"), new Gesture(Square(0f, 0f, 1f), "square")];
        // One gesture is created empty and refilled through SetPoints. The templates and points
        // are also built outside the measured delegate, so only refilling and classifying are
        // counted.
        var candidate = new Gesture([]);
        var points = Zigzag(0f, 0f, 1f);
        float distance = 0f;
        long bytes = AllocationMeter.Fewest(() =>
        {
            candidate.SetPoints(points);
            distance += PointCloudRecognizer.Classify(candidate, templates).Distance;
        });
        Assert.Equal(0, bytes);
        // A zigzag matches neither template exactly, so the summed distance must be positive; this
        // shows that the measured calls did real matching.
        Assert.True(float.IsFinite(distance) && distance > 0f);
    }
}
