/*
 * Checks splines, the samples their rebuild produces, and the components that build from them,
 * above all the tube mesh. Evaluate and CalculateLength work from the points and pose as they are
 * at the call, while samples and consumers change with Rebuild; changing a consumer's clip range
 * rebuilds that consumer alone. MakeSpline gives most tests a spline with its points set and
 * already rebuilt. Several tests destroy an object first and then check that the next one reuses
 * its mesh or arrays without allocating.
 */
using Platform.Core;
using Platform.Rendering;
using Platform.Splines;
using Platform.Tests.Mathematics;

namespace Platform.Tests.Splines;

public sealed class SplineTests : IDisposable
{
    /// <summary>
    /// Four points make three segments, so point i lies at fraction i / 3.
    /// </summary>
    private static readonly Vector3[] Zigzag = [new(0, 0, 0), new(1, 2, 0), new(3, 1, 0), new(4, 4, 0)];

    private readonly TempFolder folder = new();
    private readonly Engine engine;

    /// <summary>
    /// The field initialisers have already run, so the folder exists when the engine is given a
    /// settings file in it.
    /// </summary>
    public SplineTests() => engine = new Engine(EngineOptions.Headless(folder.File("settings.ini")));

    public void Dispose()
    {
        // The engine goes before the folder that holds its settings file.
        engine.Dispose();
        folder.Dispose();
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.0 / 3.0, 1)]
    [InlineData(2.0 / 3.0, 2)]
    [InlineData(1.0, 3)]
    public void FractionOfAControlPointLandsOnItInWorldSpace(double percent, int point)
    {
        var spline = MakeSpline(Zigzag);
        // The pose is set after the rebuild in MakeSpline, so the world result is right only if
        // evaluation reads the present pose. The local result must not depend on it at all.
        spline.Transform.SetPositionAndRotation(new Vector3(5, 1, -2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));

        var expected = spline.Transform.TransformPoint(Zigzag[point]);
        MathAssert.Near(expected, spline.EvaluatePosition(percent));
        MathAssert.Near(Zigzag[point], spline.Evaluate(percent, SplineSpace.Local).Position);
    }

    [Fact]
    public void BetweenPointsTheCurveIsSmoothAndUsesGivenTangents()
    {
        var spline = MakeSpline(Zigzag);
        var local = spline.Evaluate(0.5, SplineSpace.Local);

        // Uniform Catmull-Rom through (1,2) and (3,1) with neighbours (0,0) and (4,4), at the segment's middle.
        var expected = (0.5f * (Zigzag[1] + Zigzag[2])) + (0.125f * ((Zigzag[2] - Zigzag[0]) - (Zigzag[3] - Zigzag[1])) / 3f * 1.5f);
        MathAssert.Near(expected, local.Position);

        // A mirrored point with an outgoing tangent: the curve leaves it along that tangent, and arrives along it.
        var points = spline.GetPoints();
        points[1].Tangent2 = new Vector3(0, 0, 3);
        // GetPoints gives an array to edit; the changed point takes effect once the array is set
        // again.
        spline.SetPoints(points);
        MathAssert.Near(Vector3.UnitZ, spline.Evaluate(1.0 / 3.0, SplineSpace.Local).Direction);
        // Exactly 1/3 belongs to the segment that leaves the point, so the arriving side is read a
        // millionth earlier, with a looser tolerance for the small distance.
        MathAssert.Near(Vector3.UnitZ, spline.Evaluate((1.0 / 3.0) - 1e-6, SplineSpace.Local).Direction, 1e-3f);

        // A broken point keeps its incoming tangent of its own: a corner.
        points[1].Kind = SplinePointKind.Broken;
        // Tangents are offsets from their point, and the incoming one points back along the curve.
        // With (3, 0, 0) the curve comes from +x and so arrives travelling along -x.
        points[1].Tangent = new Vector3(3, 0, 0);
        spline.SetPoints(points);
        MathAssert.Near(-Vector3.UnitX, spline.Evaluate((1.0 / 3.0) - 1e-6, SplineSpace.Local).Direction, 1e-3f);
        MathAssert.Near(Vector3.UnitZ, spline.Evaluate(1.0 / 3.0, SplineSpace.Local).Direction);
    }

    [Fact]
    public void LengthOfAStraightSplineIsExactAndFollowsTheWorldScale()
    {
        var spline = MakeSpline([new(0, 0, 0), new(0, 0, 1), new(0, 0, 2), new(0, 0, 3), new(0, 0, 4)]);
        Assert.Equal(4.0, spline.CalculateLength(), 6);
        // A quarter to three quarters of a length of 4 is 2, and giving the ends in reverse order
        // must not make it negative.
        Assert.Equal(2.0, spline.CalculateLength(0.25, 0.75), 6);
        Assert.Equal(2.0, spline.CalculateLength(0.75, 0.25), 6);
        Assert.Equal(0.0, spline.CalculateLength(0.4, 0.4), 9);

        spline.Transform.LocalScale = new Vector3(2, 2, 2);
        // The scale doubles the length with no rebuild in between; a single point has no length.
        Assert.Equal(8.0, spline.CalculateLength(), 6);
        Assert.Equal(0.0, MakeSpline([new(1, 1, 1)]).CalculateLength());
    }

    [Fact]
    public void PointsGoInAndOutInEitherSpace()
    {
        var parent = new GameObject("Parent");
        // A quarter turn about x takes local y to world z. World (0, 3, 2) is 2 along z from the
        // parent, hence local (0, 2, 0).
        parent.Transform.SetPositionAndRotation(new Vector3(0, 3, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        var spline = new GameObject("Spline", parent.Transform).AddComponent<Spline>();
        var world = new SplinePoint(new Vector3(0, 3, 2)) { Tangent2 = new Vector3(0, 0, 1), Normal = Vector3.UnitY };

        spline.SetPoints(new[] { world }, SplineSpace.World);

        var local = spline.GetPoint(0);
        MathAssert.Near(new Vector3(0, 2, 0), local.Position);
        MathAssert.Near(new Vector3(0, 1, 0), local.Tangent2);
        // Tangents and normals are turned but not moved by the parent's position: world up becomes
        // local -z.
        MathAssert.Near(new Vector3(0, 0, -1), local.Normal);
        var back = spline.GetPoints(SplineSpace.World)[0];
        MathAssert.Near(world.Position, back.Position);
        MathAssert.Near(world.Tangent2, back.Tangent2);
        MathAssert.Near(world.Normal, back.Normal);

        // Evaluation reads the pose and the points as they are now, with no rebuild in between.
        parent.Transform.Position = new Vector3(10, 3, 0);
        MathAssert.Near(new Vector3(10, 3, 2), spline.EvaluatePosition(0));
        spline.SetPoint(0, new SplinePoint(new Vector3(0, 5, 0)));
        // With one point each fraction gives that point, here local (0, 5, 0), which is 5 along
        // world z from the parent.
        MathAssert.Near(new Vector3(10, 3, 5), spline.EvaluatePosition(0.5));
    }

    [Fact]
    public void RebuildRunsEveryConsumerAndTheClipRangeRebuildsOne()
    {
        var spline = MakeSpline(Zigzag);
        var a = spline.GameObject.AddComponent<CountingUser>();
        var b = new GameObject("Child", spline.Transform).AddComponent<CountingUser>();
        // A consumer on a child finds the spline on its parent, so both are run by the rebuild.
        Assert.Same(spline, b.Spline);

        spline.Rebuild();
        Assert.Equal((1, 1), (a.Builds, b.Builds));

        a.ClipFrom = 0.25;
        a.ClipTo = 0.5;
        a.SetClipRange(0.1, 0.9);
        // Each of the two setters builds once and SetClipRange builds once for both ends: 1 + 3 =
        // 4. The other consumer is not touched.
        Assert.Equal((4, 1), (a.Builds, b.Builds));

        // An end set to the value it has (a tween holding one end still) builds nothing.
        a.ClipFrom = 0.1;
        a.SetClipRange(0.1, 0.9);
        // 7 is limited to 1, the value the end already had, so this builds nothing either.
        b.ClipTo = 7;
        Assert.Equal(1.0, b.ClipTo);
        Assert.Equal((4, 1), (a.Builds, b.Builds));

        // A destroyed consumer must drop out of the spline's list; the rebuild then runs just the
        // one left.
        EngineObject.DestroyImmediate(b);
        spline.Rebuild();
        Assert.Equal(5, a.Builds);
    }

    [Fact]
    public void RebuildSamplesAnewOnlyAfterThePointsOrTheRateChanged()
    {
        var spline = MakeSpline(Zigzag);
        // Three segments at four samples each, plus the end point, make 13; sample 12 is therefore
        // the last point.
        Assert.Equal(13, spline.SampleCount);

        // A move alone leaves the local samples as they were.
        spline.Transform.Position = new Vector3(4, 0, 0);
        spline.Rebuild();
        MathAssert.Near(Zigzag[3], spline.GetSample(12).Position);

        // Points changed without a rebuild leave the last rebuild's samples, though they are worked out late.
        spline.SetPoint(3, new SplinePoint(new Vector3(4, 0, 0)));
        MathAssert.Near(Zigzag[3], spline.GetSample(12).Position);
        spline.Rebuild();
        MathAssert.Near(new Vector3(4, 0, 0), spline.GetSample(12).Position);

        spline.SampleRate = 2;
        spline.Rebuild();
        // At rate 2 there are 3 × 2 + 1 = 7 samples, and sample 2 falls on point 1.
        Assert.Equal(7, spline.SampleCount);
        MathAssert.Near(Zigzag[1], spline.GetSample(2).Position);

        spline.SetPoints(Points([new(0, 0, 0), new(0, 0, 1)]));
        spline.Rebuild();
        // Fewer points must shrink the count too: one segment at rate 2 gives 3 samples, the
        // middle one at 0.5.
        Assert.Equal(3, spline.SampleCount);
        MathAssert.Near(new Vector3(0, 0, 0.5f), spline.GetSample(1).Position);
    }

    [Fact]
    public void TubeFollowsTheClipRangeFacesOutwardAndMovesWithoutRebuild()
    {
        var spline = MakeSpline(Zigzag);
        var tube = spline.GameObject.AddComponent<SplineTubeMesh>();
        tube.Radius = 0.1f;
        tube.Sides = 6;
        spline.Rebuild();

        var mesh = tube.Mesh!;
        int rings = spline.SampleCount;
        // A ring of six sides has seven vertices, one more than its sides. One ring per sample
        // makes 13 × 7 = 91.
        Assert.Equal(rings * 7, mesh.VertexCount);
        AssertFacesOutward(spline, mesh);

        // An empty range has to clear the mesh, not leave the last tube visible.
        tube.SetClipRange(0, 0);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.GetTriangleSpan(0).ToArray());

        tube.SetClipRange(0, 0.5);
        // Half of 13 samples: 13 / 2 + 1 = 7 rings, samples 0 to 6, with sample 6 exactly at
        // fraction 0.5.
        Assert.Equal(((rings / 2) + 1) * 7, mesh.VertexCount);
        MathAssert.Near(spline.Evaluate(0.5, SplineSpace.Local).Position, Centre(mesh, mesh.VertexCount - 7, 6));

        // The vertices are local to the object, so moving it must not raise the mesh's version.
        int version = mesh.Version;
        spline.Transform.Position = new Vector3(0, 9, 0);
        engine.Step();
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void ATubeWhoseObjectIsBeingDestroyedTakesItsEndFractionsWithoutBuildingItsMesh()
    {
        var spline = MakeSpline(Zigzag);
        var tube = spline.GameObject.AddComponent<SplineTubeMesh>();
        tube.SetClipRange(0, 0.3);
        var finisher = spline.GameObject.AddComponent<RevealFinisher>();
        finisher.Tube = tube;
        var mesh = tube.Mesh!;
        int version = mesh.Version;

        // Destroy takes effect during the step, where RevealFinisher's OnDisable writes the end
        // fraction. The tube must store the 1.0 but not build a mesh that is about to go.
        EngineObject.Destroy(spline.GameObject);
        engine.Step();
        Assert.Equal(1.0, tube.ClipTo);
        Assert.Equal(version, finisher.VersionAfter);
    }

    [Fact]
    public void ATubeDestroyedWithItsObjectLeavesItsMeshToTheNextTubeWhichBuildsTheSameTubeInIt()
    {
        var first = MakeSpline(Zigzag).GameObject.AddComponent<SplineTubeMesh>();
        first.Rebuild();
        // Taken while the tube is alive, because destroying its object empties the mesh. They are
        // what the later tube is compared with.
        var vertices = first.Mesh!.Vertices;
        var normals = first.Mesh.Normals;
        var uv = first.Mesh.Uv;
        var triangles = first.Mesh.Triangles;

        // A tube taken off an object that stays leaves the mesh that is still drawn as it was.
        var kept = MakeSpline(Zigzag).GameObject.AddComponent<SplineTubeMesh>();
        kept.Rebuild();
        var keptMesh = kept.Mesh!;
        // Only the component goes; its object stays and still draws the mesh, so the vertices have
        // to remain.
        EngineObject.DestroyImmediate(kept);
        Assert.Equal(vertices, keptMesh.Vertices);

        var firstMesh = first.Mesh;
        EngineObject.Destroy(first.GameObject);
        engine.Step();
        Assert.Equal(0, firstMesh.VertexCount);

        // The next tube reveals from nothing, as a drawn wheel does, and its first visible build takes that room.
        var spline = new GameObject("Spline").AddComponent<Spline>();
        var next = spline.GameObject.AddComponent<SplineTubeMesh>();
        // The range is emptied before the points arrive, so the rebuild makes nothing visible and
        // the first real build falls inside the measured call.
        next.SetClipRange(0, 0);
        spline.SetPoints(Points(Zigzag));
        spline.Rebuild();
        // The counter takes in whatever this thread allocates, so points and components are made
        // before it is read.
        long before = GC.GetAllocatedBytesForCurrentThread();
        next.SetClipRange(0, 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Its filter had no mesh yet: it takes the emptied one, which its old filter gave up on the GPU.
        var mesh = next.Mesh!;
        Assert.Same(firstMesh, mesh);
        Assert.Equal(vertices, mesh.Vertices);
        Assert.Equal(normals, mesh.Normals);
        Assert.Equal(uv, mesh.Uv);
        Assert.Equal(triangles, mesh.Triangles);
    }

    [Fact]
    public void ADenseSplineGetsRingsNoCloserThanHalfTheRadiusAndKeepsBothEnds()
    {
        var positions = new Vector3[101];
        for (int i = 0; i < positions.Length; i++)
        {
            // 101 points 0.01 apart make a straight line of length 1, with samples far closer
            // together than the tube's rings may be.
            positions[i] = new Vector3(0, 0, 0.01f * i);
        }

        var spline = MakeSpline(positions);
        var tube = spline.GameObject.AddComponent<SplineTubeMesh>();
        tube.Sides = 4;
        tube.Radius = 0.1f;

        var v = tube.Mesh!.VertexSpan;
        int rings = v.Length / 5;
        // Half the radius is 0.05, and 1 / 0.05 = 20 gaps need 21 rings; the range leaves room for
        // rounding. Four sides make five vertices a ring.
        Assert.InRange(rings, 19, 21);
        MathAssert.Near(Vector3.Zero, Centre(tube.Mesh, 0, 4));
        MathAssert.Near(new Vector3(0, 0, 1), Centre(tube.Mesh, v.Length - 5, 4));
        for (int r = 1; r < rings; r++)
        {
            // The line runs along z, so the first vertices of two neighbouring rings differ in z
            // by the gap between the rings. The 1e-5 allows for float rounding.
            Assert.True(v[r * 5].Z - v[(r - 1) * 5].Z >= 0.05f - 1e-5f, $"ring {r} is too close to the one before");
        }
    }

    [Fact]
    public void ATubeWhoseFirstBuildHasManyRingsKeepsTheFirstOnesAtTheStart()
    {
        var positions = new Vector3[29];
        for (int i = 0; i < positions.Length; i++)
        {
            // 28 equal steps close the circle, so the last of the 29 points falls on the first.
            float a = MathF.Tau * i / 28;
            positions[i] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        }

        var spline = MakeSpline(positions);
        var tube = spline.GameObject.AddComponent<SplineTubeMesh>();
        spline.Rebuild();

        var v = tube.Mesh!.VertexSpan;
        // The default eight sides give nine vertices a ring, so this asks for more than 20 rings;
        // with fewer the test would not reach the case it is for.
        Assert.True(v.Length > 9 * 20, $"only {v.Length} vertices");
        foreach (var p in v)
        {
            Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z), "a ring was lost while the rings were gathered");
        }

        // The first ring must still be centred on the first point after all the later rings were
        // added.
        MathAssert.Near(positions[0], Centre(tube.Mesh, 0, 8));
    }

    [Fact]
    public void AnimatingTheClipRangeAndRebuildingAllocateNothingOnceWarm()
    {
        var spline = MakeSpline(Zigzag);
        var tube = spline.GameObject.AddComponent<SplineTubeMesh>();
        spline.Rebuild();
        double t = 0;
        void Work()
        {
            for (int i = 0; i < 50; i++)
            {
                // t lives outside the method and goes on from call to call; 50 steps of 0.02 sweep
                // the whole range once.
                t = (t + 0.02) % 1.0;
                tube.SetClipRange(0, t);
                spline.Rebuild();
                _ = spline.CalculateLength(0, t) + spline.EvaluatePosition(t).X;
            }
        }

        // The first sweep goes up to nearly the full range, so the buffers have reached their
        // working size before the measurement.
        Work();
        Assert.Equal(0, AllocationMeter.Fewest(Work));
    }

    [Fact]
    public void CopiesFromATemplateAndFromALiveObjectOwnTheirMesh()
    {
        var template = new Template("Wheel", static () =>
        {
            var root = new GameObject("Wheel");
            // The template's spline has no points, so the tube has nothing to build until an
            // instance is given some.
            root.AddComponent<Spline>();
            root.AddComponent<MeshFilter>();
            root.AddComponent<SplineTubeMesh>().Radius = 0.2f;
            return root;
        });
        var first = EngineObject.Instantiate(template).GetComponent<Spline>()!;
        first.SetPoints(Points(Zigzag));
        first.Rebuild();
        var firstMesh = first.GetComponent<SplineTubeMesh>()!.Mesh!;
        int firstCount = firstMesh.VertexCount;
        Assert.True(firstCount > 0);

        var copy = EngineObject.Instantiate(first.GameObject).GetComponent<Spline>()!;
        var copyTube = copy.GetComponent<SplineTubeMesh>()!;
        // The copied tube has to refer to the spline on its own object; a reference kept to the
        // first one would make it follow the wrong curve.
        Assert.Same(copy, copyTube.Spline);
        Assert.Equal(first.GetPoints(), copy.GetPoints());
        Assert.NotSame(firstMesh, copyTube.Mesh);
        Assert.Equal(0.2f, copyTube.Radius);

        // The copy gets a shorter curve, so its vertex count must change while the first mesh
        // keeps its own. A shared mesh would fail here.
        copy.SetPoints(Points([new(0, 0, 0), new(1, 0, 0)]));
        copy.Rebuild();
        Assert.Equal(firstCount, firstMesh.VertexCount);
        Assert.NotEqual(firstCount, copyTube.Mesh!.VertexCount);

        // The original's consumers are not the copy's.
        int version = copyTube.Mesh.Version;
        first.Rebuild();
        Assert.Equal(version, copyTube.Mesh.Version);
    }

    [Fact]
    public void ASplineGivenPointsByItsBuilderBuildsWhenItStarts()
    {
        var template = new Template("Straight", static () =>
        {
            var root = new GameObject("Straight");
            root.AddComponent<Spline>().SetPoints(Points([new(0, 0, 0), new(0, 1, 0)]));
            root.AddComponent<SplineTubeMesh>();
            return root;
        });
        var tube = EngineObject.Instantiate(template).GetComponent<SplineTubeMesh>()!;
        // The builder set points but called no rebuild, so there is no mesh until the first step
        // starts the components.
        Assert.Null(tube.Mesh);
        engine.Step();
        Assert.True(tube.Mesh!.VertexCount > 0);
    }

    /// <summary>
    /// Each point gets a position and no tangents, which leaves the curve between points to be
    /// worked out from their neighbours.
    /// </summary>
    private static SplinePoint[] Points(Vector3[] positions) => Array.ConvertAll(positions, p => new SplinePoint(p));

    [Fact]
    public void ASplineMadeAfterALongerOneWasDestroyedTakesItsArraysAndKeepsOnlyItsOwnPoints()
    {
        // A spline made before the longer one gives the reference length and end, and is destroyed
        // so that its arrays are given up as well.
        var fresh = MakeSpline(Zigzag);
        double freshLength = fresh.CalculateLength();
        var freshEnd = fresh.Evaluate(1, SplineSpace.Local);
        EngineObject.DestroyImmediate(fresh.GameObject);

        var longer = new Vector3[40];
        for (int i = 0; i < longer.Length; i++)
        {
            // The heights run from -7 to -5 and z is 2, far from the zigzag, so a value left over
            // from this curve would show in the checks.
            longer[i] = new Vector3(i, (i % 3) - 7, 2);
        }

        EngineObject.DestroyImmediate(MakeSpline(longer).GameObject);

        var spline = new GameObject("Spline").AddComponent<Spline>();
        // Made before the counter is read, since this array is the caller's own.
        var points = Points(Zigzag);
        long before = GC.GetAllocatedBytesForCurrentThread();
        spline.SetPoints(points);
        spline.Rebuild();
        // Zero bytes is possible only if the spline takes over arrays that the destroyed ones gave
        // up.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Nothing of the longer curve shows past this one's own points.
        Assert.Equal(Zigzag.Length, spline.PointCount);
        Assert.Equal(Zigzag.Length, spline.GetPoints().Length);
        Assert.Equal(((Zigzag.Length - 1) * spline.SampleRate) + 1, spline.SampleCount);
        Assert.Equal(freshLength, spline.CalculateLength(), 9);
        MathAssert.Near(freshEnd.Position, spline.Evaluate(1, SplineSpace.Local).Position);
        MathAssert.Near(freshEnd.Position, spline.GetSample(spline.SampleCount - 1).Position);
        // The limits have to follow the spline's own counts: index 4 would still fit an array that
        // once held 40 points.
        Assert.Throws<IndexOutOfRangeException>(() => spline.GetPoint(Zigzag.Length));
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.GetSample(spline.SampleCount));
    }

    private static Spline MakeSpline(Vector3[] positions)
    {
        var spline = new GameObject("Spline").AddComponent<Spline>();
        spline.SetPoints(Points(positions));
        // The rebuild makes the samples, so tests can read them and add consumers straight away.
        spline.Rebuild();
        return spline;
    }

    private static Vector3 Centre(Mesh mesh, int start, int sides)
    {
        var sum = Vector3.Zero;
        // Pass the number of sides, not of vertices: a ring has one vertex more, and including it
        // would pull the mean off the centre.
        for (int i = 0; i < sides; i++)
        {
            sum += mesh.VertexSpan[start + i];
        }

        return sum / sides;
    }

    private static void AssertFacesOutward(Spline spline, Mesh mesh)
    {
        var v = mesh.VertexSpan;
        var tris = mesh.GetTriangleSpan(0);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = v[tris[i]];
            // The cross product of two edges points to the side the triangle faces. Its dot
            // product with the direction away from the axis is positive only when that side is the
            // outer one.
            var face = Vector3.Cross(v[tris[i + 1]] - a, v[tris[i + 2]] - a);
            var centre = (a + v[tris[i + 1]] + v[tris[i + 2]]) / 3f;

            // The axis point nearest the face: the face's own ring centre is close enough for a thin tube.
            int ring = tris[i] / 7;
            var axis = Centre(mesh, ring * 7, 6);
            Assert.True(Vector3.Dot(face, centre - axis) > 0, $"triangle {i / 3} faces inward");
        }

        Assert.True(spline.SampleCount > 2);
    }

    private sealed class CountingUser : SplineUser
    {
        public int Builds { get; private set; }

        /// <summary>
        /// Counts the calls and makes nothing, so a test sees exactly how often the spline or a
        /// clip change ran it.
        /// </summary>
        protected override void Build() => Builds++;
    }

    /// <summary>Finishes a reveal as a tween does when its object goes: the end fraction is written on disable.</summary>
    private sealed class RevealFinisher : Behaviour
    {
        public SplineTubeMesh? Tube;

        /// <summary>The tube's mesh version just after the fractions were set, before the destruction hands the mesh's room on.</summary>
        public int VersionAfter { get; private set; } = -1;

        protected internal override void OnDisable()
        {
            // The fraction is written first and the version read after it, so a build caused by
            // the setter would show in the number.
            Tube!.ClipTo = 1.0;
            VersionAfter = Tube.Mesh!.Version;
        }
    }
}
