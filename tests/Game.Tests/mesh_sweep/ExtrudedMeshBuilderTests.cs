/*
 * Exercises ExtrudedMeshBuilder, which keeps an ordered list of section matrices and sweeps a
 * cross-section along it into a target mesh. Changes to the list rebuild the mesh at once, so the
 * tests read the target straight after a call, while ray casts wait for an engine step. For the
 * four-cornered Square a section adds eight side vertices, two per border edge, and the two caps
 * add four each. Misuse is reported to the log instead of being thrown, and the tests count the
 * errors there.
 */
using MeshOperations;
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;
using static Game.Tests.MeshSweep.SweepFixtures;

namespace Game.Tests.MeshSweep;

public sealed class ExtrudedMeshBuilderTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());
    /// <summary>
    /// Nothing hands this sink to the builder; its existence is enough for it to collect the errors
    /// logged during the test.
    /// </summary>
    private readonly MemoryLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
    }

    private static MeshCollider Collider() => new GameObject("collider").AddComponent<MeshCollider>();

    private static Matrix4 At(float z) => Matrix4.Translate(new Vector3(0, 0, z));

    [Fact]
    public void TargetIsUntouchedUntilTheFirstChangeAndEmptyWithNoSections()
    {
        var target = new Mesh("target");
        target.SetVertices([Vector3.One]);
        var collider = Collider();
        var builder = new ExtrudedMeshBuilder(Square(), target, collider, true);
        Assert.Equal(1, target.VertexCount);
        Assert.Null(collider.SharedMesh);

        // The list is already empty, yet clearing counts as a change: it rebuilds the target to
        // nothing and hands it to the collider.
        builder.ClearExtrusions();

        Assert.Equal(0, target.VertexCount);
        Assert.Empty(target.Triangles);
        Assert.Same(target, collider.SharedMesh);
    }

    [Fact]
    public void TheColliderFollowsEveryRebuildOnlyWhenAsked()
    {
        var target = new Mesh();
        var collider = Collider();
        var builder = new ExtrudedMeshBuilder(Square(), target, collider, true);
        builder.AddExtrusionFromLast(At(0));
        builder.AddExtrusionFromLast(At(4));
        engine.Step();

        // A ray down onto the tube's floor (the square's bottom edge runs along x at y = 0).
        Assert.True(Platform.Simulation.Physics.Raycast(new Vector3(0.5f, 0.5f, 2f), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(0.5f, hit.Distance, 3);

        // The one section left has no length, so nothing remains under the ray at z = 2.
        builder.RemoveExtrusionFromLast();
        engine.Step();
        Assert.False(Platform.Simulation.Physics.Raycast(new Vector3(0.5f, 0.5f, 2f), -Vector3.UnitY, out _));

        var unused = Collider();
        var quiet = new ExtrudedMeshBuilder(Square(), new Mesh(), unused, false);
        quiet.AddExtrusionFromLast(At(0));
        Assert.Null(unused.SharedMesh);
    }

    [Fact]
    public void TwoSectionsOfASquareGiveSixteenSideAndEightCapVertices()
    {
        var target = new Mesh();
        var builder = new ExtrudedMeshBuilder(Square(), target);
        builder.AddExtrusionFromLast(At(0));
        builder.AddExtrusionFromLast(At(1));
        Assert.Equal(24, target.VertexCount);
        // Four sides of two triangles give 24 indices, and two caps of two triangles give 12.
        Assert.Equal(36, target.Triangles.Length);
        Assert.Equal("extruded", target.Name);
    }

    [Fact]
    public void AddsAndRemovesKeepTheOrderAtBothEnds()
    {
        var builder = new ExtrudedMeshBuilder(Square(), new Mesh());
        builder.AddExtrusionFromFirst(At(1));
        builder.AddExtrusionFromLast(At(2));
        builder.AddExtrusionFromFirst(At(0));
        Assert.Equal([At(0), At(1), At(2)], builder.Extrusions);

        // Extrusions returns a copy, so emptying it leaves the builder's three sections in place.
        builder.Extrusions.Clear();
        Assert.Equal(3, builder.Count);

        builder.RemoveExtrusionFromLast();
        Assert.Equal([At(0), At(1)], builder.Extrusions);
        builder.RemoveExtrusionFromFirst();
        builder.AddExtrusionFromLast(At(5));
        Assert.Equal([At(1), At(5)], builder.Extrusions);
    }

    [Fact]
    public void AdoptedListIsSharedAndEmptiedByTheNextReplacement()
    {
        var builder = new ExtrudedMeshBuilder(Square(), new Mesh());
        var a = new LinkedList<Matrix4>([At(0), At(1)]);
        var b = new LinkedList<Matrix4>([At(7)]);

        // A linked list is adopted, not copied: later adds write into it, and replacing it with
        // another list empties it. A caller must not hand over a list whose contents it still
        // needs afterwards.
        builder.UpdateExtrusions(a);
        builder.UpdateExtrusions(b);
        builder.AddExtrusionFromLast(At(8));

        Assert.Empty(a);
        Assert.Equal([At(7), At(8)], b);
        Assert.Equal([At(7), At(8)], builder.Extrusions);

        // Emptying the held list without checking for this case would wipe the very sections being
        // set.
        builder.UpdateExtrusions(b); // the list already held is kept, not emptied
        Assert.Equal(2, b.Count);

        builder.UpdateExtrusions([new ExtrudedSection(At(3)), new ExtrudedSection(At(4))]);
        Assert.Empty(b);
        Assert.Equal([At(3), At(4)], builder.Extrusions);
        builder.UpdateExtrusions((IReadOnlyList<Matrix4>)[At(9)]);
        Assert.Equal([At(9)], builder.Extrusions);
    }

    [Fact]
    public void LaterChangesToTheGivenCrossSectionDoNotReachTheSweep()
    {
        var square = Square();
        var target = new Mesh();
        var builder = new ExtrudedMeshBuilder(square, target);
        // The given mesh is moved to (5, 5, 5) and cut to one triangle; sixteen vertices starting
        // at the origin show that the sweep still uses the square as it was at construction.
        square.SetVertices([new(5, 5, 5), new(6, 5, 5), new(6, 6, 5), new(5, 6, 5)]);
        square.SetTriangles([0, 1, 2], 0);

        builder.AddExtrusionFromLast(At(0));

        Assert.Equal(16, target.VertexCount);
        Assert.Equal(Vector3.Zero, target.VertexSpan[0]);
    }

    [Fact]
    public void RemovingFromAnEmptyListIsReportedAndChangesNothing()
    {
        var target = new Mesh();
        var builder = new ExtrudedMeshBuilder(Square(), target);
        // Clearing first gets the initial rebuild out of the way, so a later change of Version
        // could come only from the removals.
        builder.ClearExtrusions();
        int version = target.Version;

        builder.RemoveExtrusionFromFirst();
        builder.RemoveExtrusionFromLast();

        Assert.Equal(2, log.Errors.Count);
        Assert.Equal(version, target.Version);
        Assert.Equal(0, builder.Count);
    }

    [Fact]
    public void ColliderFlagWithoutColliderIsReportedAndIgnored()
    {
        // The missing collider is reported once in all, and the add that follows still runs
        // without throwing.
        var builder = new ExtrudedMeshBuilder(Square(), new Mesh(), null, true);
        builder.AddExtrusionFromLast(At(0));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void ACrossSectionWithoutBorderOrVerticesSweepsWithoutFault()
    {
        var quadPair = new Mesh(); // one triangle twice, back to back: closed, no border
        quadPair.SetVertices([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)]);
        // Each edge belongs to both triangles, so none is a border and no side is built; the caps
        // give 2 * 3 vertices and 2 * 2 * 3 indices.
        quadPair.SetTriangles([0, 1, 2, 0, 2, 1], 0);
        var target = new Mesh();
        var builder = new ExtrudedMeshBuilder(quadPair, target);
        builder.AddExtrusionFromLast(At(0));
        builder.AddExtrusionFromLast(At(1));
        Assert.Equal(6, target.VertexCount); // the two caps only
        Assert.Equal(12, target.Triangles.Length);

        var fromNothing = new Mesh();
        var empty = new ExtrudedMeshBuilder(new Mesh(), fromNothing);
        empty.AddExtrusionFromLast(At(0));
        empty.AddExtrusionFromLast(At(0));
        Assert.Equal(0, fromNothing.VertexCount);
        Assert.Empty(log.Errors);
    }
}
