/*
 * Tests the component that puts a sweep on a scene object. On waking it takes the filter's mesh as
 * cross-section, gives the filter a mesh of its own, and moves the filter object's rotation into
 * the cross-section so that this object stands upright. Poses given to the add methods are in
 * world space and are stored relative to the object; Extrusions converts them back, so sections
 * follow the object when it moves. UpdateExtrusions skips that conversion. SweptMesh builds the
 * object, and whatever waking reads has to be in place before then.
 */
using MeshOperations;
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;
using static Game.Tests.MeshSweep.SweepFixtures;

namespace Game.Tests.MeshSweep;

public sealed class ExtrudedMeshTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());
    private readonly MemoryLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void StartsEmptyAndUprightWithoutTouchingTheCrossSection()
    {
        var square = Square();
        var sweep = SweptMesh(square, new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0));
        var filter = sweep.targetMeshFilter!;

        Assert.NotNull(sweep.Mesh);
        Assert.Same(filter.Mesh, sweep.Mesh);
        Assert.Same(sweep.Mesh, filter.SharedMesh); // the filter shows its own instance
        Assert.Equal(0, sweep.Mesh.VertexCount);
        Assert.Equal(Quaternion.Identity, sweep.Transform.Rotation);
        // The object's 90 degree turn went into the sweep's own cross-section; corner (1, 0, 0) of
        // the given mesh must not move.
        Assert.Equal(new Vector3(1, 0, 0), square.VertexSpan[1]);
        Assert.Equal(4, square.VertexCount);
        Assert.Empty(log.Errors);

        sweep.AddExtrusionFromLast(sweep.Transform);
        Assert.Equal(16, filter.Mesh.VertexCount);
    }

    [Fact]
    public void AFilterOnAChildIsStoodUprightInsteadOfTheComponentsObject()
    {
        var go = new GameObject("holder");
        go.Transform.Rotation = Rotations.Euler(0, 45, 0);
        ExtrudedMesh sweep;
        MeshFilter filter;
        // Adding the component would otherwise wake it at once; deferring lets targetMeshFilter be
        // assigned first.
        using (engine.DeferWake())
        {
            filter = new GameObject("shown", go.Transform).AddComponent<MeshFilter>();
            filter.Transform.LocalRotation = Rotations.Euler(0, 45, 0);
            filter.SharedMesh = Square();
            sweep = go.AddComponent<ExtrudedMesh>();
            sweep.targetMeshFilter = filter;
        }

        Assert.Equal(Quaternion.Identity, filter.Transform.Rotation);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 45, 0), go.Transform.Rotation) < 0.01f);
        sweep.AddExtrusionFromLast(go.Transform); // stored as identity
        // Corner (1, 0, 0) is (0.5, -0.5, 0) from the square's centre; the turn makes that (0,
        // -0.5, -0.5), which added to (0.5, 0.5, 0) gives the expected point.
        AssertNear(new Vector3(0.5f, 0, -0.5f), filter.Mesh.VertexSpan[1]); // turned by the filter's 90° world rotation
    }

    [Fact]
    public void ARotatedObjectSweepsTheSameShapeAsAPreRotatedCrossSection()
    {
        var turn = Rotations.Euler(0, 90, 0);
        var rotatedObject = SweptMesh(Square(), rotation: turn);

        var centre = new Vector3(0.5f, 0.5f, 0);
        var turnedSquare = Square();
        // The component turns its cross-section about the centre, not the origin, so the same turn
        // made by hand here has to agree with it vertex by vertex.
        turnedSquare.SetVertices([.. Array.ConvertAll(turnedSquare.Vertices, v => centre + Vector3.Transform(v - centre, turn))]);
        var plainObject = SweptMesh(turnedSquare);

        foreach (var sweep in new[] { rotatedObject, plainObject })
        {
            sweep.AddExtrusionFromLast(Matrix4.Identity);
            sweep.AddExtrusionFromLast(Matrix4.Translate(new Vector3(0, 0, 3)));
        }

        var a = rotatedObject.Mesh!.Vertices;
        var b = plainObject.Mesh!.Vertices;
        Assert.Equal(24, a.Length);
        for (int i = 0; i < a.Length; i++)
        {
            AssertNear(b[i], a[i]);
        }

        AssertNear(new Vector3(0.5f, 0, -0.5f), a[1]); // corner (1, 0, 0) turned about the centre: +x went to -z
    }

    [Fact]
    public void APoseAtTheObjectItselfIsStoredAsIdentity()
    {
        var sweep = SweptMesh(Square(), new Vector3(4, 0, -2));
        sweep.AddExtrusionFromLast(sweep.Transform);

        var section = Assert.Single(sweep.Extrusions);
        Assert.Equal(new Vector3(4, 0, -2), section.Position);
        // One section gives eight side vertices first, so the first cap starts at 8; it equals the
        // plain square because the stored matrix is the identity.
        Assert.Equal(Square().Vertices, sweep.Mesh!.Vertices[8..12]); // first cap, in the object's own space
    }

    [Fact]
    public void SectionsAreStoredInTheObjectsSpaceAndFollowItWhenItMoves()
    {
        var sweep = SweptMesh(Square(), new Vector3(5, 0, 0));
        // The rotation is set after creation, since waking would have moved an earlier one into
        // the cross-section.
        sweep.Transform.Rotation = Rotations.Euler(0, 30, 0);
        sweep.Transform.LocalScale = new Vector3(2, 2, 2);
        var worldPose = Matrix4.TRS(new Vector3(1, 2, 3), Rotations.Euler(10, 20, 0), Vector3.One);
        var pose = new GameObject("pose").Transform;
        pose.SetPositionAndRotation(new Vector3(-1, 0, 7), Rotations.Euler(0, -45, 0));

        sweep.AddExtrusionFromLast(worldPose);
        sweep.AddExtrusionFromFirst(pose);

        var sections = sweep.Extrusions;
        AssertNear(pose.LocalToWorldMatrix, sections[0].Matrix4X4);
        AssertNear(worldPose, sections[1].Matrix4X4);
        var local = sweep.Mesh!.Vertices;

        // The mesh is drawn in the object's space: its vertices are the local poses applied to the corners.
        var storedLast = sweep.Transform.WorldToLocalMatrix * worldPose;
        // The second section's side vertices begin at 8, and the fourth of them is corner (1, 1,
        // 0).
        AssertNear(storedLast.MultiplyPoint3x4(new Vector3(1, 1, 0)), local[8 + 3]);

        sweep.Transform.SetPositionAndRotation(new Vector3(0, 3, 0), Rotations.Euler(0, 90, 0));
        var moved = sweep.Extrusions;
        // The stored matrix is the same as before the move, so the section's world pose follows
        // the object while the mesh vertices stay as they were.
        AssertNear(sweep.Transform.LocalToWorldMatrix * storedLast, moved[1].Matrix4X4);
        AssertNear(sweep.Transform.TransformPoint(storedLast.Translation), moved[1].Position);
        Assert.Equal(local, sweep.Mesh.Vertices);
    }

    [Fact]
    public void ReplacingAllSectionsTakesTheMatricesAsTheyAre()
    {
        var sweep = SweptMesh(Square(), new Vector3(10, 0, 0));
        sweep.AddExtrusionFromLast(Matrix4.Identity);
        Matrix4[] local = [Matrix4.Translate(Vector3.UnitZ), Matrix4.Translate(2 * Vector3.UnitZ)];

        // These matrices are taken as already local: z = 1 lands at (10, 0, 1) in the world and at
        // (0, 0, 1) in the mesh. AddExtrusionFromLast would have treated them as world poses.
        sweep.UpdateExtrusions(local);

        Assert.Equal(2, sweep.Count);
        Assert.Equal([new Vector3(10, 0, 1), new Vector3(10, 0, 2)], sweep.Extrusions.ConvertAll(s => s.Position));
        Assert.Equal(new Vector3(0, 0, 1), sweep.Mesh!.VertexSpan[0]);

        var adopted = new LinkedList<Matrix4>(local);
        sweep.UpdateExtrusions(adopted);
        sweep.RemoveExtrusionFromLast();
        // The component lets the linked list be adopted, so removing a section shortens the
        // caller's list too.
        Assert.Single(adopted);
        sweep.ClearExtrusions();
        Assert.Equal(0, sweep.Mesh.VertexCount);
    }

    [Fact]
    public void TheObjectsMeshColliderFollowsTheSweepAndIsAddedWhenMissing()
    {
        MeshCollider? own = null;
        // The callback runs ahead of the component, so waking finds this collider and uses it
        // instead of adding a second.
        var withCollider = SweptMesh(Square(), addBefore: go => own = go.AddComponent<MeshCollider>(), updateCollider: true);
        Assert.Same(withCollider.Mesh, own!.SharedMesh);
        Assert.Single(withCollider.GetComponents<MeshCollider>());

        var added = SweptMesh(Square(), new Vector3(10, 0, 0), updateCollider: true);
        var collider = added.GetComponent<MeshCollider>();
        Assert.NotNull(collider);
        // World poses at x = 10 become local ones at 0, so the tube runs from z = 0 to 3 at the
        // object and the ray at z = 1 meets its floor.
        added.AddExtrusionFromLast(Matrix4.Translate(new Vector3(10, 0, 0)));
        added.AddExtrusionFromLast(Matrix4.Translate(new Vector3(10, 0, 3)));
        engine.Step();
        Assert.True(Platform.Simulation.Physics.Raycast(new Vector3(10.5f, 0.5f, 1f), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);

        Assert.Null(SweptMesh(Square()).GetComponent<MeshCollider>());
    }

    [Fact]
    public void MissingPartsAreReportedAndLeaveAQuietComponent()
    {
        var noMesh = SweptMesh(null);
        var noFilter = SweptMesh(Square(), withFilter: false);
        Assert.Equal(2, log.Errors.Count);
        foreach (var quiet in new[] { noMesh, noFilter })
        {
            quiet.AddExtrusionFromLast(Matrix4.Identity);
            quiet.RemoveExtrusionFromFirst();
            Assert.Null(quiet.Mesh);
            Assert.Empty(quiet.Extrusions);
        }

        // A failed start leaves the filter as it was, without an empty mesh put on it.
        Assert.Null(noMesh.targetMeshFilter!.SharedMesh);

        log.Clear();
        var sweep = SweptMesh(Square());
        sweep.AddExtrusionFromLast(Matrix4.Identity);
        sweep.RemoveExtrusionFromFirst();
        // The first removal takes the section away; this one finds the list empty and logs the
        // single error.
        sweep.RemoveExtrusionFromFirst();
        Assert.Single(log.Errors);
        Assert.Equal(0, sweep.Mesh!.VertexCount);
    }
}
