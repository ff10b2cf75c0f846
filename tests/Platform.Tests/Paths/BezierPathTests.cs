/*
 * Tests Bézier paths from their anchors to the sampled vertices that callers query by index, time
 * or distance. A path is assigned to a component on a game object, and reading the component's
 * vertex path yields points, tangents, normals and times between 0 and 1. The tests cover curved,
 * straight, flat, closed and degenerate paths, then the component's world-space transform,
 * resampling after edits, and copying. Every test gets its own headless engine, created before any
 * game object and disposed of afterwards.
 */
using Platform.Core;
using Platform.Mathematics;
using Platform.Paths;

namespace Platform.Tests.Paths;

public sealed class BezierPathTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Engine engine;

    /// <summary>
    /// Test bodies create game objects without naming an engine, so one has to exist before they
    /// run; xUnit calls this constructor for each test case.
    /// </summary>
    public BezierPathTests() => engine = new Engine(EngineOptions.Headless(folder.File("settings.ini")));

    /// <summary>
    /// The engine was given a settings path inside the folder, so it shuts down before the folder
    /// goes.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void ACurvedPathPassesThroughEveryAnchorAndSamplesItsBendsFinely()
    {
        Vector3[] anchors = [Vector3.Zero, new(1f, 1f, 0f), new(2f, 0f, 0f), new(3f, 1f, 0f)];
        var path = Sample(new BezierPath(anchors));

        Assert.True(path.NumPoints > 20, $"only {path.NumPoints} vertices on a wavy path");
        foreach (var anchor in anchors)
        {
            // Exact equality is intended: each anchor must itself be a vertex, not merely lie
            // close to the sampled line.
            Assert.Contains(Enumerable.Range(0, path.NumPoints), i => path.GetPoint(i) == anchor);
        }

        Assert.Equal(0f, path.GetTime(0));
        Assert.Equal(1f, path.GetTime(path.NumPoints - 1), 5);
        for (int i = 1; i < path.NumPoints; i++)
        {
            // Strictly rising times rule out two vertices at the same place along the path, which
            // would leave a zero-length step to divide by.
            Assert.True(path.GetTime(i) > path.GetTime(i - 1));
            Assert.Equal(1f, path.GetTangent(i).Length(), 4);
            Assert.Equal(0f, Vector3.Dot(path.GetTangent(i), path.GetNormal(i)), 4);
        }
    }

    [Fact]
    public void AStraightPathIsItsAnchorsAndExactlyAsLongAsTheirDistances()
    {
        var path = Sample(new BezierPath([Vector3.Zero, new(0f, 0f, 2f), new(0f, 0f, 5f)]));

        // Straight segments get no vertices in between, so the three anchors remain and the length
        // is exactly 2 + 3.
        Assert.Equal(3, path.NumPoints);
        Assert.Equal(5f, path.Length);
        // Time is the share of the length covered, not of the anchors passed: 2 / 5 = 0.4.
        Assert.Equal(0.4f, path.GetTime(1));
        Assert.Equal(new Vector3(0f, 0f, 2.5f), path.GetPointAtTime(0.5f));
        AssertClose(new Vector3(0f, 0f, 4f), path.GetPointAtDistance(4f));
        // Loop keeps the fraction, so 1.25 becomes 0.25 and 0.25 × 5 = 1.25 along z; Stop holds
        // the nearer end.
        Assert.Equal(new Vector3(0f, 0f, 1.25f), path.GetPointAtTime(1.25f, EndOfPathInstruction.Loop));
        Assert.Equal(new Vector3(0f, 0f, 5f), path.GetPointAtTime(1.25f, EndOfPathInstruction.Stop));
        Assert.Equal(Vector3.Zero, path.GetPointAtTime(-3f, EndOfPathInstruction.Stop));

        // +z along the tangent, +y along the normal (horizontal for a three-dimensional path: world up × tangent).
        var rotation = path.GetRotationAtTime(0.5f);
        AssertClose(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rotation));
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, rotation));
        Assert.Equal(Vector3.UnitY, path.Up);
    }

    [Fact]
    public void AFlatPathKeepsItsNormalsInThePlaneOnTheRightOfTravelSeenFromMinusZ()
    {
        // The anchors have z values of 7 and 3, which the flat space must drop; the loop below
        // expects 0 at every vertex.
        var path = Sample(new BezierPath([Vector3.Zero, new(1f, 0.5f, 7f), new(2f, 0f, 3f)], space: PathSpace.Xy));

        Assert.Equal(new Vector3(0f, 0f, -1f), path.Up);
        for (int i = 0; i < path.NumPoints; i++)
        {
            Assert.Equal(0f, path.GetPoint(i).Z);
            Assert.Equal(0f, path.GetNormal(i).Z);
            // This ties the three directions together: heading +x with the normal at -y, the cross
            // product is -z, the path's up.
            AssertClose(path.Up, Vector3.Cross(path.GetTangent(i), path.GetNormal(i)));
        }

        // Heading +x the normal points down: the right-hand side for a viewer at −z looking along +z.
        AssertClose(new Vector3(0f, -1f, 0f), Sample(new BezierPath([Vector3.Zero, Vector3.UnitX], space: PathSpace.Xy)).GetNormal(0));
    }

    [Fact]
    public void ThreeDimensionalNormalsTurnWithTheCurveWithoutJumps()
    {
        var helix = new Vector3[12];
        for (int i = 0; i < helix.Length; i++)
        {
            // Each anchor turns 0.8 radians and climbs 0.3, so the twelve make more than one full
            // turn and the tangent passes through many headings.
            helix[i] = new Vector3(MathF.Cos(i * 0.8f), i * 0.3f, MathF.Sin(i * 0.8f));
        }

        var path = Sample(new BezierPath(helix));
        for (int i = 1; i < path.NumPoints; i++)
        {
            Assert.Equal(0f, Vector3.Dot(path.GetTangent(i), path.GetNormal(i)), 3);
            // A dot product above 0.99 allows about 8 degrees between neighbouring normals, so a
            // sudden flip of the frame fails.
            Assert.True(Vector3.Dot(path.GetNormal(i), path.GetNormal(i - 1)) > 0.99f, $"the normal jumps at vertex {i}: {path.GetNormal(i - 1)} -> {path.GetNormal(i)} at {path.GetPoint(i - 1)} -> {path.GetPoint(i)}, tangents {path.GetTangent(i - 1)} {path.GetTangent(i)}");
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void RepeatedAnchorsAndPathsOfLengthZeroStayFinite(int repeats)
    {
        var point = new Vector3(1f, 2f, 3f);
        // With all anchors on one point the total length is 0, so times, tangents and normals
        // cannot come from dividing by a distance. They must still be finite and of unit length.
        var path = Sample(new BezierPath(Enumerable.Repeat(point, repeats).ToArray()));
        Assert.Equal(0f, path.Length);
        Assert.Equal(point, path.GetPointAtTime(0.5f));
        AssertFinite(path.GetRotationAtTime(0.5f));
        AssertFinite(path.GetRotationAtDistance(10f, EndOfPathInstruction.Stop));
        for (int i = 0; i < path.NumPoints; i++)
        {
            Assert.True(float.IsFinite(path.GetTime(i)));
            Assert.Equal(1f, path.GetTangent(i).Length(), 4);
            Assert.Equal(1f, path.GetNormal(i).Length(), 4);
        }

        // Repeated anchors inside a longer path add segments of length 0 before the first stretch
        // and at the corner. The two real stretches of length 1 still add up to 2.
        var kinked = Sample(new BezierPath([Vector3.Zero, Vector3.Zero, new(0f, 0f, 1f), new(0f, 0f, 1f), new(1f, 0f, 1f)]));
        Assert.Equal(2f, kinked.Length, 4);
        for (int i = 0; i < kinked.NumPoints; i++)
        {
            Assert.Equal(1f, kinked.GetTangent(i).Length(), 4);
            Assert.Equal(1f, kinked.GetNormal(i).Length(), 4);
        }

        // A path without anchors can still be sampled and yields the origin.
        Assert.Equal(Vector3.Zero, Sample(new BezierPath([])).GetPointAtTime(0.3f));
    }

    [Fact]
    public void AClosedPathWrapsBackToItsFirstAnchorWithoutRepeatingIt()
    {
        var square = new BezierPath([Vector3.Zero, new(2f, 0f, 0f), new(2f, 2f, 0f), new(0f, 2f, 0f)], isClosed: true, space: PathSpace.Xy);
        // Four anchors give four segments rather than three, because the last one leads back to
        // the first anchor.
        Assert.Equal(4, square.NumSegments);
        Assert.Equal(4, square.NumAnchors);
        var path = Sample(square);

        Assert.True(path.IsClosedLoop);
        Assert.NotEqual(path.GetPoint(0), path.GetPoint(path.NumPoints - 1));
        // The first point is not stored again at the end, so the last vertex lies before time 1
        // and the remaining time covers the way back to the start.
        Assert.True(path.GetTime(path.NumPoints - 1) < 1f);
        AssertClose(path.GetPoint(0), path.GetPointAtTime(1f));
        // With no instruction given, times past 1 wrap around, so 1.1 reads the same place as 0.1.
        AssertClose(path.GetPointAtTime(0.1f), path.GetPointAtTime(1.1f));
    }

    [Fact]
    public void TheComponentReadsItsPathInWorldSpaceAndResamplesAfterEveryEdit()
    {
        var go = new GameObject("path");
        go.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 0f), Rotations.Euler(0f, 90f, 0f));
        var component = go.AddComponent<BezierPathComponent>();
        component.Path = new BezierPath([Vector3.Zero, new(0f, 0f, 2f)]);
        int updates = 0;
        component.PathUpdated.AddListener(() => updates++);

        var vertices = component.VertexPath;
        Assert.Equal(2, vertices.NumPoints);
        AssertClose(new Vector3(12f, 0f, 0f), vertices.GetPoint(1)); // a quarter turn about y sends +z to +x
        AssertClose(Vector3.UnitX, vertices.GetTangent(0));
        Assert.Equal(Vector3.UnitY, vertices.Up);
        // Up stays in the path's own space while WorldUp follows the object. They agree here
        // because a turn about y leaves +y alone.
        AssertClose(Vector3.UnitY, vertices.WorldUp);
        component.Path.Space = PathSpace.Xy;
        // Changing the space on the path already assigned must show in the next read, so vertices
        // sampled earlier cannot be reused.
        AssertClose(new Vector3(0f, 0f, -1f), component.VertexPath.Up);
        // The quarter turn about y that sends +z to +x also sends the local up of -z to -x.
        AssertClose(new Vector3(-1f, 0f, 0f), component.VertexPath.WorldUp);
        component.Path.Space = PathSpace.Xyz;
        component.Path = new BezierPath([Vector3.Zero, new(0f, 0f, 2f)]);

        component.Path.AddSegmentToEnd(new Vector3(0f, 0f, 5f));
        Assert.Equal(3, component.VertexPath.NumPoints);
        Assert.Equal(5f, component.VertexPath.Length);
        // Neither editing the path nor reading new vertices raises the event; only the explicit
        // trigger below does.
        Assert.Equal(0, updates);
        component.TriggerPathUpdate();
        Assert.Equal(1, updates);

        go.Transform.Position = Vector3.Zero;
        // Moving the object changes the world points as well. The last anchor (0, 0, 5) is still
        // turned onto +x, but the offset of 10 is gone.
        AssertClose(new Vector3(5f, 0f, 0f), component.VertexPath.GetPoint(2));
    }

    [Fact]
    public void ACopiedObjectGetsAPathOfItsOwn()
    {
        var go = new GameObject("path");
        var component = go.AddComponent<BezierPathComponent>();
        component.Path = new BezierPath([Vector3.Zero, new(0f, 0f, 2f)]);
        // Reading the vertices first means the original already holds a sampled result when it is
        // copied, so the copy could wrongly share it.
        _ = component.VertexPath;

        var copy = EngineObject.Instantiate(go).GetComponent<BezierPathComponent>()!;
        Assert.NotSame(component.Path, copy.Path);
        Assert.NotSame(component.VertexPath, copy.VertexPath);
        copy.Path.AddSegmentToEnd(new Vector3(0f, 0f, 9f));
        Assert.Equal(2, component.Path.NumAnchors);
        // The append to the copy leaves the original at length 2, while the copy grows to 9.
        Assert.Equal(2f, component.VertexPath.Length);
        Assert.Equal(9f, copy.VertexPath.Length);
    }

    [Theory]
    [InlineData(ControlPointMode.Automatic)]
    [InlineData(ControlPointMode.Free)]
    public void AppendingAnAnchorAddsOneSegmentAtTheEnd(ControlPointMode mode)
    {
        var path = new BezierPath([Vector3.Zero, new(1f, 0f, 0f), new(2f, 1f, 0f)], controlPointMode: mode, autoControlLength: 0.4f);
        // Only a change of the version is checked, not by how much it moves, since an edit may
        // raise it more than once.
        int version = path.Version;
        path.AddSegmentToEnd(new Vector3(3f, 0f, 0f));
        Assert.Equal(4, path.NumAnchors);
        Assert.Equal(3, path.NumSegments);
        Assert.Equal(new Vector3(3f, 0f, 0f), path.GetAnchor(3));
        // The former last anchor keeps its position when a new one follows it, in both control
        // point modes.
        Assert.Equal(new Vector3(2f, 1f, 0f), path.GetAnchor(2));
        Assert.NotEqual(version, path.Version);
        Assert.Equal(mode, path.ControlPointMode);
        Assert.Equal(0.4f, path.AutoControlLength);
    }

    /// <summary>
    /// Sampling goes through a component whose object keeps its default transform, so world
    /// positions equal the path's own coordinates and can be compared directly. The engine must
    /// already exist when this runs.
    /// </summary>
    private static VertexPath Sample(BezierPath bezier)
    {
        var component = new GameObject("sampled").AddComponent<BezierPathComponent>();
        component.Path = bezier;
        return component.VertexPath;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Unit length is required too, so a quaternion of zeros fails although each of its components
    /// is finite.
    /// </summary>
    private static void AssertFinite(Quaternion q) =>
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && MathF.Abs(q.Length() - 1f) < 1e-4f, $"{q}");
}
