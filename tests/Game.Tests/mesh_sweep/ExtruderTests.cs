/*
 * Runs an extruder in a headless engine and checks the trail it lays as its object moves.
 * MakeExtruder builds the object with its fields set before it wakes, and MoveAndStep then shifts
 * it and runs one frame. The extruder needs a first frame to record where it stands, so the tests
 * step once before they move it. After that the tests compare the section list, the running length
 * and the separate swept-mesh object. The engine, the log and the default template belong to the
 * fixture and are shared by the extruders of one test.
 */
using MeshOperations;
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using static Game.Tests.MeshSweep.SweepFixtures;

namespace Game.Tests.MeshSweep;

public sealed class ExtruderTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());
    private readonly MemoryLogSink log = new();
    private readonly Template template = TrailTemplate();

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Waking is deferred until this method returns, so the extruder wakes with its template,
    /// spacing and maximum already assigned. addBefore runs ahead of AddComponent, which puts its
    /// components on the object first. A null template falls back to the fixture's own; only
    /// withTemplate: false leaves the field null.
    /// </summary>
    private Extruder MakeExtruder(float spacing = 0f, float maxLength = 100f, Vector3 start = default, Template? template = null, bool withTemplate = true, Action<GameObject>? addBefore = null)
    {
        using var wiring = engine.DeferWake();
        var go = new GameObject("extruder");
        go.Transform.Position = start;
        addBefore?.Invoke(go);
        var extruder = go.AddComponent<Extruder>();
        extruder.extrudedMeshTemplate = withTemplate ? template ?? this.template : null;
        extruder.spacing = spacing;
        extruder.maxLength = maxLength;
        return extruder;
    }

    /// <summary>
    /// The move comes before the step so that this same frame sees the new position. Step advances
    /// the whole engine, so other extruders in the test get a frame too.
    /// </summary>
    private void MoveAndStep(Extruder extruder, Vector3 by)
    {
        extruder.Transform.Position += by;
        engine.Step();
    }

    private static float[] Xs(Extruder extruder)
    {
        var xs = new List<float>();
        foreach (var s in extruder.ExtrudedSections)
        {
            xs.Add(s.Position.X);
        }

        return [.. xs];
    }

    [Fact]
    public void FirstFrameOnlyRecordsThePosition()
    {
        // With no earlier position there is no distance to measure. The mesh object is created
        // unparented at the extruder's place, so later movement of the extruder does not drag the
        // trail along.
        var extruder = MakeExtruder(start: new Vector3(2, 0, 0));
        engine.Step();

        Assert.Empty(extruder.ExtrudedSections);
        Assert.Equal(0f, extruder.Length);
        Assert.NotNull(extruder.ExtrudedMesh);
        Assert.Null(extruder.ExtrudedMesh.Transform.Parent);
        Assert.Equal(new Vector3(2, 0, 0), extruder.ExtrudedMesh.Transform.Position);
        Assert.Equal(0, extruder.ExtrudedMesh.Mesh!.VertexCount);
    }

    [Fact]
    public void SpacingLetsMovementAccumulateBeforeASectionIsLaid()
    {
        var extruder = MakeExtruder(spacing: 1f, start: new Vector3(3, 0, 0));
        engine.Step();
        var counts = new List<int>();
        for (int frame = 0; frame < 9; frame++)
        {
            MoveAndStep(extruder, new Vector3(0.4f, 0, 0));
            counts.Add(extruder.ExtrudedSections.Count);
        }

        // Distance is measured from the last section laid: 0.4 and 0.8 stay below the spacing of
        // 1, and 1.2 on the third frame lays one and starts again. Three sections make 3 × 1.2 =
        // 3.6, at x = 3 + 1.2 = 4.2, then 5.4 and 6.6.
        Assert.Equal([0, 0, 1, 1, 1, 2, 2, 2, 3], counts);
        Assert.Equal(3.6f, extruder.Length, 4);
        Assert.Equal([4.2f, 5.4f, 6.6f], Xs(extruder), new FloatTolerance());

        // The swept mesh holds the same sections, stays where it was laid and reports them in world space.
        var sweep = extruder.ExtrudedMesh!;
        Assert.Equal(new Vector3(3, 0, 0), sweep.Transform.Position);
        Assert.Equal([4.2f, 5.4f, 6.6f], sweep.Extrusions.ConvertAll(s => s.Position.X), new FloatTolerance());
        // Vertices are local to the mesh object at x = 3, so the square's corner (0, 0, 0) in the
        // section at 4.2 lies at 1.2.
        AssertNear(new Vector3(1.2f, 0, 0), sweep.Mesh!.VertexSpan[0]);
        Assert.Equal((2 * 4 * 3) + 8, sweep.Mesh.VertexCount);
    }

    [Fact]
    public void OldestSectionIsDroppedWhileTheLengthHasReachedItsMaximum()
    {
        var extruder = MakeExtruder(maxLength: 3f);
        engine.Step();
        var counts = new List<int>();
        var lengths = new List<float>();
        for (int frame = 0; frame < 4; frame++)
        {
            MoveAndStep(extruder, Vector3.UnitX);
            counts.Add(extruder.ExtrudedSections.Count);
            lengths.Add(extruder.Length);
        }

        // Reaching the maximum is enough to drop a section. The third move brings the length to 3,
        // the oldest section goes and its gap of 1 to the next is subtracted, leaving 2. The
        // fourth move repeats this, so the sections at 3 and 4 remain.
        Assert.Equal([1, 2, 2, 2], counts);
        Assert.Equal([1f, 2f, 2f, 2f], lengths);
        Assert.Equal([3f, 4f], Xs(extruder));
        Assert.Equal(2, extruder.ExtrudedMesh!.Count);

        // Standing still below a lowered maximum: one section a frame; the last one has no gap to subtract.
        extruder.maxLength = 0.5f;
        engine.Step();
        Assert.Equal((1, 1f), (extruder.ExtrudedSections.Count, extruder.Length));
        engine.Step();
        Assert.Equal((0, 1f), (extruder.ExtrudedSections.Count, extruder.Length));
        // The length is still 1, above the maximum of 0.5, with no section left. This frame must
        // get past the empty list without an error and leave the mesh without vertices.
        engine.Step();
        Assert.Equal(0, extruder.ExtrudedMesh.Mesh!.VertexCount);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AStandingObjectLaysNothingEvenWithoutSpacing()
    {
        var extruder = MakeExtruder();
        // A spacing of 0 must not be met by a movement of 0, or each of these 30 frames would lay
        // a section on the same spot.
        engine.Step(30);
        Assert.Empty(extruder.ExtrudedSections);
        Assert.Equal(0, extruder.ExtrudedMesh!.Count);
    }

    [Fact]
    public void WhileSwitchedOffNothingIsLaidAndTheDistanceIsMeasuredOnReturn()
    {
        var extruder = MakeExtruder(spacing: 0.5f);
        engine.Step();
        // The recorded position stays put while the switch is off. The five moves of 1 are
        // therefore measured as one distance of 5 on return, and one section is laid for it, not
        // five.
        extruder.update = false;
        for (int frame = 0; frame < 5; frame++)
        {
            MoveAndStep(extruder, Vector3.UnitZ);
        }

        Assert.Empty(extruder.ExtrudedSections);
        extruder.update = true;
        engine.Step();
        Assert.Single(extruder.ExtrudedSections);
        Assert.Equal(5f, extruder.Length);
    }

    [Fact]
    public void NearestSectionQueriesMeasureEverySectionAndPreferTheOldest()
    {
        var extruder = MakeExtruder();
        // Before the first frame there are no sections, so the queries answer null and -1.
        Assert.Null(extruder.GetNearestSection(Vector3.Zero));
        Assert.Equal(-1, extruder.GetNearestSectionIndex(Vector3.Zero));
        engine.Step();
        for (int frame = 0; frame < 3; frame++)
        {
            MoveAndStep(extruder, Vector3.UnitX);
        }

        Assert.Equal(2f, extruder.GetNearestSection(new Vector3(2.2f, 1, 0))!.Value.Position.X);
        Assert.Equal(1, extruder.GetNearestSectionIndex(new Vector3(2.2f, 1, 0)));
        Assert.Equal(2, extruder.GetNearestSectionIndex(new Vector3(10, 0, 0)));
        Assert.Equal(0, extruder.GetNearestSectionIndex(new Vector3(-5, 0, 0)));
        // The sections lie at x = 1, 2 and 3, so 1.5 is 0.5 away from the first two; the tie goes
        // to the lower index, which is the older section.
        Assert.Equal(0, extruder.GetNearestSectionIndex(new Vector3(1.5f, 0, 0)));
        // The query returns the list's own node, so a caller can walk on to its neighbours.
        Assert.Same(extruder.ExtrudedSections.First!.Next, extruder.GetNearestSection(new Vector3(2, 0, 0)));
        Assert.Equal(2, extruder.GetIndexOfSection(extruder.ExtrudedSections.Last!.Value));
        // The lookup goes by equality, and no section was laid at the origin.
        Assert.Equal(-1, extruder.GetIndexOfSection(new ExtrudedSection(Matrix4.Identity)));
    }

    [Fact]
    public void DestroyAllRemovesTheTrailAndTheExtruder()
    {
        var extruder = MakeExtruder();
        engine.Step();
        MoveAndStep(extruder, Vector3.UnitX);
        var sweep = extruder.ExtrudedMesh!;

        // The list is empty at once, while the objects are checked only after the next step. The
        // length is not reset and stays at 1.
        extruder.DestroyAll();
        Assert.Empty(extruder.ExtrudedSections);
        engine.Step();

        Assert.True(extruder.GameObject.IsDestroyed);
        Assert.True(sweep.GameObject.IsDestroyed);
        Assert.Equal(1f, extruder.Length);
    }

    [Fact]
    public void DestroyingOnlyTheExtruderLeavesTheTrail()
    {
        var extruder = MakeExtruder();
        engine.Step();
        MoveAndStep(extruder, Vector3.UnitX);
        var sweep = extruder.ExtrudedMesh!;
        // The trail is a root object, not a child of the extruder, so it outlives it.
        EngineObject.Destroy(extruder.GameObject);
        engine.Step();
        Assert.False(sweep.GameObject.IsDestroyed);
        Assert.Equal(1, sweep.Count);
    }

    [Fact]
    public void AMissingOrWrongTemplateIsReportedOnce()
    {
        var missing = MakeExtruder(withTemplate: false);
        var wrong = MakeExtruder(template: new Template("empty", () => new GameObject("empty")));
        // Both errors are logged on waking, before any frame has run. The six frames that follow
        // must add none.
        Assert.Equal(2, log.Errors.Count);
        for (int frame = 0; frame < 3; frame++)
        {
            MoveAndStep(missing, Vector3.UnitX);
            MoveAndStep(wrong, Vector3.UnitX);
        }

        Assert.Null(missing.ExtrudedMesh);
        Assert.Null(wrong.ExtrudedMesh);
        Assert.Empty(missing.ExtrudedSections);
        Assert.Empty(wrong.ExtrudedSections);
        Assert.Equal(2, log.Errors.Count);
    }

    [Fact]
    public void ACopiedExtruderLaysATrailOfItsOwn()
    {
        var original = MakeExtruder();
        engine.Step();
        MoveAndStep(original, Vector3.UnitX);

        var copy = EngineObject.Instantiate(original, new Vector3(0, 5, 0), Quaternion.Identity);
        // This frame records the copy's own starting point. A length of 1 afterwards shows that
        // the original's section and length were not carried over.
        engine.Step();
        MoveAndStep(copy, Vector3.UnitZ);

        Assert.NotSame(original.ExtrudedMesh, copy.ExtrudedMesh);
        Assert.Single(copy.ExtrudedSections);
        Assert.Equal(1f, copy.Length);
        Assert.Equal(new Vector3(0, 5, 1), copy.ExtrudedSections.First!.Value.Position);
        Assert.Single(original.ExtrudedSections);
    }

    [Fact]
    public void SectionsTakeTheHeadingOfATrailFollower()
    {
        // The follower is added ahead of the extruder. Each move of 0.3 exceeds the spacing of
        // 0.25, so a section is laid on each frame and records the heading of that moment.
        var extruder = MakeExtruder(spacing: 0.25f, addBefore: go => go.AddComponent<ExtrudeMeshTrail>());
        engine.Step();
        for (int frame = 0; frame < 60; frame++)
        {
            MoveAndStep(extruder, new Vector3(0.3f, 0, 0));
        }

        var newest = extruder.ExtrudedSections.Last!.Value;
        Assert.True(Rotations.Angle(Rotations.LookRotation(Vector3.UnitX), newest.Rotation) < 1f);
        Assert.True(Rotations.Angle(Quaternion.Identity, extruder.ExtrudedSections.First!.Value.Rotation) > 1f);
    }

    private sealed class FloatTolerance : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-4f;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
