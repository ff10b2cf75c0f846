/*
 * Checks the two views that draw a rope's curve, one as line points and one as a mesh swept along
 * sections. Private helpers build each view with its fields set before it wakes, and the engine
 * must step once before there is a curve to read. The tests compare samples with the fragments'
 * positions, check how sections are oriented, and make sure that broken or unusable ropes leave
 * earlier output alone. They also count error lines and measure allocations per frame.
 */
using Corlath;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;

namespace Game.Tests.Ropes;

public sealed class RopeCurveViewTests : IDisposable
{
    private readonly RopeFixture fixture = new();

    /// <summary>
    /// The fixture field is initialized before this body runs, so its engine already exists here.
    /// Without gravity the fragments stay where they were made and positions can be compared
    /// exactly.
    /// </summary>
    public RopeCurveViewTests() => Physics.Gravity = Vector3.Zero;

    private Engine Engine => fixture.Engine;

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData(1, 80)]
    [InlineData(4, 317)]
    [InlineData(3, 7)]
    public void TheLineTakesSplineFactorSamplesPerSegmentThroughEveryFragment(int splineFactor, int samples)
    {
        // Inverts samples = (count - 1) × factor + 1: 317 samples at factor 4 come from 80
        // fragments, and 7 samples at factor 3 from 3 fragments.
        int count = ((samples - 1) / splineFactor) + 1;
        var rope = fixture.Rope(new Vector3(1f, 2f, 3f), count, new Vector3(0.3f, -0.1f, 0.2f));
        var line = Line(rope, splineFactor);
        Engine.Step();
        // The helper sets this to false, so the view itself must have turned it on.
        Assert.True(line.UseWorldSpace);
        Assert.Equal(samples, line.PositionCount);
        for (int i = 0; i < count; i++)
        {
            // Every splineFactor-th sample falls on a whole spline position, where the curve
            // equals the fragment's position without rounding.
            Assert.Equal(rope.Fragments[i].Transform.Position, line.GetPosition(i * splineFactor));
        }

        // The curve follows the fragments without being made again.
        rope.Fragments[1].Transform.Position += new Vector3(0f, 1f, 0f);
        Engine.Step();
        Assert.Equal(rope.Fragments[1].Transform.Position, line.GetPosition(splineFactor));
    }

    [Fact]
    public void AStraightRopeAlongZGivesSectionsThatAllFaceZ()
    {
        var view = Mesh(fixture.Rope(Vector3.Zero, 80));
        Engine.Step();
        // 79 segments of 4 samples each, plus the closing one.
        Assert.Equal(317, view.Sections.Count);
        foreach (var section in view.Sections)
        {
            AssertNear(Vector3.UnitZ, section.MultiplyVector(Vector3.UnitZ), 1e-4f);
            AssertNear(Vector3.UnitY, section.MultiplyVector(Vector3.UnitY), 1e-4f);
        }

        Assert.True(view.Mesh!.VertexCount > 0, "nothing was swept");
    }

    [Fact]
    public void AlongXTheFirstSectionKeepsTheWorldAxesAndEveryOtherFacesX()
    {
        var rope = fixture.Rope(new Vector3(0f, 1f, 0f), 10, new Vector3(0.25f, 0f, 0f));
        var view = Mesh(rope);
        // Sections are stored in the view's own space, so the view is moved and turned away from
        // the origin to make a missing conversion show.
        view.Transform.SetPositionAndRotation(new Vector3(2f, 0f, 1f), Rotations.Euler(0f, 30f, 0f));
        Engine.Step();
        var world = view.Transform.LocalToWorldMatrix;
        int s = 0;
        foreach (var local in view.Sections)
        {
            // Back in world space, each section has the orientation described, and every fourth stands on a fragment.
            var section = world * local;
            // The first section has no section before it to take a direction from, so it keeps the
            // world axes and faces Z.
            AssertNear(s == 0 ? Vector3.UnitZ : Vector3.UnitX, section.MultiplyVector(Vector3.UnitZ), 1e-4f);
            if (s % 4 == 0)
            {
                // The integer division gives the fragment's index: section 8 belongs to fragment
                // 2, at x = 0.5.
                AssertNear(new Vector3(s / 4 * 0.25f, 1f, 0f), section.MultiplyPoint(Vector3.Zero), 1e-4f);
            }

            s++;
        }
    }

    [Fact]
    public void AVerticalRopeGivesFiniteSections()
    {
        // A rope along the up axis is the hard case for orientation: the cross product of its
        // direction with up is zero and cannot be normalized.
        var view = Mesh(fixture.Rope(new Vector3(0f, 3f, 0f), 12, new Vector3(0f, -0.25f, 0f)));
        Engine.Step();
        foreach (var section in view.Sections)
        {
            for (int i = 0; i < 16; i++)
            {
                // Walks all sixteen matrix entries, row by row.
                Assert.True(float.IsFinite(section[i / 4, i % 4]), $"section {section} is not finite");
            }
        }

        // The sections must also face down the rope, since a fallback to some fixed rotation would
        // be finite as well.
        AssertNear(-Vector3.UnitY, view.Sections.Last!.Value.MultiplyVector(Vector3.UnitZ), 1e-4f);
        Assert.Empty(fixture.Log.Errors);
    }

    [Fact]
    public void AGoneFragmentOrAChangedCountLeavesTheLineAndMeshAsTheyWere()
    {
        var rope = fixture.Rope(Vector3.Zero, 10);
        var line = Line(rope, 4);
        var view = Mesh(rope);
        Engine.Step();
        var points = Points(line);
        // Copied out, because a span only looks at the mesh's current memory and would follow any
        // later change.
        var vertices = view.Mesh!.VertexSpan.ToArray();

        foreach (var fragment in rope.Fragments)
        {
            // Moves every fragment first, so that a view which redrew in spite of the gap would
            // give different points and vertices.
            fragment.Transform.Position += Vector3.UnitY;
        }

        EngineObject.DestroyImmediate(rope.Fragments[5].GameObject);
        Engine.Step();
        Assert.Equal(points, Points(line));
        Assert.Equal(vertices, view.Mesh.VertexSpan.ToArray());
        Assert.Empty(fixture.Log.Errors);

        // A count changed after the views were made is reported once by each view, however many frames pass.
        var other = fixture.Rope(Vector3.Zero, 10);
        var otherLine = Line(other, 4);
        Engine.Step();
        // Only the number changes; the ten fragments already made stay as they are.
        other.fragmentCount = 20;
        var before = Points(otherLine);
        // Moves a fragment so that unchanged points prove the line stopped updating.
        other.Fragments[0].Transform.Position += Vector3.UnitY;
        Engine.Step(5);
        Assert.Equal(before, Points(otherLine));
        // The destroyed fragment above was passed over silently, so this one line comes from the
        // changed count, despite five frames.
        Assert.Single(fixture.Log.Errors);
    }

    [Fact]
    public void ViewsThatCannotDrawSayWhyOnceAndStayIdle()
    {
        // A line view made without a rope stays idle silently.
        var idle = Line(null, 4);
        var lineOnShortRope = Line(fixture.Rope(Vector3.Zero, 2), 4);
        var lineWithoutSamples = Line(fixture.Rope(Vector3.Zero, 5), 0);
        var meshWithoutRope = Mesh(null);
        var meshOnShortRope = Mesh(fixture.Rope(Vector3.Zero, 2));
        Engine.Step(3);
        // Two points is what the renderer holds when no view has written to it.
        Assert.Equal(2, idle.PositionCount);
        Assert.Equal(2, lineOnShortRope.PositionCount);
        Assert.Equal(2, lineWithoutSamples.PositionCount);
        Assert.Null(meshWithoutRope.Mesh);
        Assert.Null(meshOnShortRope.Mesh);
        // One line each for the short rope and the zero factor on the line views, and for the
        // missing and the short rope on the mesh views. The line view without a rope adds none.
        Assert.Equal(4, fixture.Log.Errors.Count);
    }

    [Fact]
    public void FramesOfBothViewsAllocateNothing()
    {
        var rope = fixture.Rope(Vector3.Zero, 80);
        Line(rope, 4);
        Mesh(rope);
        // Gravity and a pinned end make the rope swing, so the measured frames really recompute
        // the curve and mesh.
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        fixture.Pin(rope, Vector3.Zero);
        // Lets first-time allocations, such as buffers growing to size, happen before measuring.
        Engine.Step(60);
        long fewest = AllocationMeter.Fewest(() => Engine.Step(20));

        Assert.Equal(0, fewest);
    }

    /// <summary>
    /// Takes a snapshot, so the points can be compared with those of a later frame.
    /// </summary>
    private static Vector3[] Points(LineRenderer line)
    {
        var points = new Vector3[line.PositionCount];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = line.GetPosition(i);
        }

        return points;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Waking is deferred until the method returns, so the view wakes with its rope and factor in
    /// place. Returns the renderer, as that is where the result is read.
    /// </summary>
    private LineRenderer Line(Rope? rope, int splineFactor)
    {
        using var wake = Engine.DeferWake();
        var go = new GameObject("line");
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        var view = go.AddComponent<RopeCurveLine>();
        view.rope = rope;
        view.splineFactor = splineFactor;
        return line;
    }

    /// <summary>
    /// The filter and renderer are added ahead of the view, and the profile to sweep is set before
    /// it wakes. A null rope is allowed and leaves the view without a mesh.
    /// </summary>
    private RopeCurveMesh Mesh(Rope? rope)
    {
        using var wake = Engine.DeferWake();
        var go = new GameObject("mesh");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var view = go.AddComponent<RopeCurveMesh>();
        view.rope = rope;
        view.meshSourceToExtrude = PrimitiveMeshes.Disc(0.05f, 8);
        return view;
    }
}
