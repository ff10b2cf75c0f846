/*
 * Checks the two components that turn a bezier path into scene content: PathMeshRenderer, which
 * builds a slab mesh along the path, and PathObjectsRenderer, which sets objects from a template
 * along it. Each test gets its own headless engine from the constructor, puts a path on a
 * BezierPathComponent and attaches a renderer to the same object. A rebuild is then set off by a
 * direct OnPathUpdated, by TriggerPathUpdate on the path component or by an engine step. The
 * expected numbers for the slab follow from the path's vertices, each of which gives eight mesh
 * vertices.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Paths;
using Platform.Rendering;
using Platform.Simulation;

namespace Game.Tests.PathTools;

public sealed class PathRendererTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;
    private readonly MemoryLogSink log = new();

    public PathRendererTests()
    {
        engine = new Engine(EngineOptions.Headless(settings.File));
        Presentation.InstallHeadless(engine);
    }

    /// <summary>
    /// The engine was opened on the settings' file, so it goes before them.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// With n path vertices the slab has 8n mesh vertices and n − 1 joins, or n when closed. A join
    /// takes two triangles on top, two underneath and four for the two sides, in submeshes 0, 1 and
    /// 2. The open line has n = 2, so 16 vertices, one join and index runs of 6, 6 and 12.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSlabJoinsEveryVertexGroupToTheNextAndAClosedOneWrapsAround(bool closed)
    {
        var anchors = closed ? new Vector3[] { new(0f, 0f, 0f), new(2f, 0f, 0f), new(2f, 2f, 0f), new(0f, 2f, 0f) } : [Vector3.Zero, new(2f, 0f, 0f)];
        var slab = Slab(new BezierPath(anchors, closed, PathSpace.Xy));
        slab.OnPathUpdated();

        var mesh = slab.Mesh!;
        int n = slab.GetComponent<BezierPathComponent>()!.VertexPath.NumPoints;
        int joins = closed ? n : n - 1;
        Assert.Equal(8 * n, mesh.VertexCount);
        Assert.Equal(3, mesh.SubmeshCount);
        Assert.Equal(2 * joins, mesh.GetTriangleSpan(0).Length / 3);
        Assert.Equal(2 * joins, mesh.GetTriangleSpan(1).Length / 3);
        Assert.Equal(4 * joins, mesh.GetTriangleSpan(2).Length / 3);
        if (closed)
        {
            // The last group starts at 8(n − 1); its join has to lead back to vertices 0 and 1,
            // since no group follows it.
            int last = 8 * (n - 1);
            Assert.Equal([last, 0, last + 1, last + 1, 0, 1], mesh.GetTriangleSpan(0)[^6..].ToArray());
        }
        else
        {
            Assert.Equal(16, mesh.VertexCount);
            Assert.Equal([0, 8, 1, 1, 8, 9], mesh.GetTriangles(0));
            Assert.Equal([11, 10, 3, 3, 10, 2], mesh.GetTriangles(1));
            // The sides use corners 4 to 7 and 12 to 15, which share positions with the top and
            // bottom corners but carry sideways normals.
            Assert.Equal([4, 6, 14, 12, 4, 14, 5, 15, 7, 13, 15, 5], mesh.GetTriangles(2));
        }
    }

    [Fact]
    public void AFlatPathsSlabTopsTheCameraAtMinusZWithItsCornersNormalsAndTimes()
    {
        var slab = Slab(new BezierPath([Vector3.Zero, new(2f, 0f, 0f)], space: PathSpace.Xy));
        slab.OnPathUpdated();
        var mesh = slab.Mesh!;

        // Tangent +x, normal −y (the right of travel seen from −z), so up = tangent × normal = −z and the top's
        // near edge is at +y.
        var up = new Vector3(0f, 0f, -1f);
        var a = new Vector3(0f, 0.4f, 0f);
        var b = new Vector3(0f, -0.4f, 0f);
        // Down is +z here, so the underside lies at z = 0.15.
        var below = -up * 0.15f;
        // The four corner positions come twice per group, because a vertex has one normal and the
        // edges need both a vertical and a sideways one for a sharp look.
        Assert.Equal([a, b, a + below, b + below, a, b, a + below, b + below], mesh.VertexSpan[..8].ToArray());
        Assert.Equal(new Vector3(2f, 0.4f, 0f), mesh.VertexSpan[8]);
        Assert.Equal([up, up, -up, -up, new(0f, 1f, 0f), new(0f, -1f, 0f), new(0f, 1f, 0f), new(0f, -1f, 0f)], mesh.NormalSpan[..8].ToArray());
        // U runs from 0 to 1 across the top and v is the time along the path, 0 at the first group
        // and 1 at the last; the underside gets zeros.
        Assert.Equal([new(0f, 0f), new(1f, 0f), Vector2.Zero, Vector2.Zero], mesh.UvSpan[..4].ToArray());
        Assert.Equal([new(0f, 1f), new(1f, 1f)], mesh.UvSpan[8..10].ToArray());

        // The winding agrees: normals worked out from the triangles face the same way as the ones given.
        var faces = mesh.Copy();
        // Worked out on a copy, so the slab's own normals are not overwritten before they are
        // compared.
        faces.RecalculateNormals();
        Assert.True(Vector3.Dot(faces.NormalSpan[0], up) > 0.99f);
        Assert.True(Vector3.Dot(faces.NormalSpan[2], -up) > 0.99f);
        Assert.True(Vector3.Dot(faces.NormalSpan[5], new Vector3(0f, -1f, 0f)) > 0.99f);
    }

    /// <summary>
    /// Flattening replaces the path's own up by +y only in a 3D path. The third case sets the flag
    /// on a flat path and expects it to change nothing.
    /// </summary>
    [Theory]
    [InlineData(PathSpace.Xyz, true)]
    [InlineData(PathSpace.Xyz, false)]
    [InlineData(PathSpace.Xy, true)]
    public void FlatteningLaysA3DPathsTopSquareToItsFixedUp(PathSpace space, bool flatten)
    {
        var slab = Slab(new BezierPath([Vector3.Zero, new(2f, 1f, 1f), new(4f, 0f, 3f), new(5f, 2f, 5f)], space: space));
        slab.flattenSurface = flatten;
        slab.OnPathUpdated();

        var vertices = slab.GetComponent<BezierPathComponent>()!.VertexPath;
        var normals = slab.Mesh!.NormalSpan;
        bool tilted = false;
        for (int i = 0; i < vertices.NumPoints; i++)
        {
            var pathUp = Vector3.Cross(vertices.GetTangent(i), vertices.GetNormal(i));
            var expected = space == PathSpace.Xyz && flatten ? Vector3.UnitY : pathUp;
            // Vertex 8i is the first top corner of group i, so its normal is the slab's up at path
            // vertex i.
            Assert.True(Vector3.Distance(expected, normals[8 * i]) < 1e-5f, $"vertex {i}: {normals[8 * i]}");
            tilted |= Vector3.Distance(pathUp, Vector3.UnitY) > 0.05f;
        }

        // Guards the 3D cases against passing for nothing: were the path's up +y at each vertex,
        // flattened and unflattened slabs would look the same.
        Assert.True(space == PathSpace.Xy || tilted);
    }

    /// <summary>
    /// The first rebuild makes the holder; it is then moved, turned and scaled so that the second
    /// has something to undo. The same holder and mesh must come back, or references held
    /// elsewhere, such as the collider's, would point at a stale mesh.
    /// </summary>
    [Fact]
    public void WithoutAHolderOneIsMadeOnceAndEveryRebuildPutsItAtTheOriginWithTheMaterialsAndCollider()
    {
        var slab = Slab(new BezierPath([Vector3.Zero, new(2f, 0f, 0f)]), withHolder: false);
        var lit = Shader.Find(Shader.StandardName)!;
        slab.pathMaterial = new Material(lit);
        slab.undersideMaterial = new Material(lit);
        slab.textureTiling = 5f;
        slab.enableCollision = true;
        slab.OnPathUpdated();
        var holder = slab.holder!;
        var mesh = slab.Mesh;
        holder.Transform.SetPositionAndRotation(new Vector3(3f, 4f, 5f), Rotations.Euler(0f, 30f, 0f));
        holder.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        slab.GetComponent<BezierPathComponent>()!.Path.AddSegmentToEnd(new Vector3(4f, 1f, 0f));
        slab.GetComponent<BezierPathComponent>()!.TriggerPathUpdate();

        // Assert.Single also proves that the second rebuild made no second holder.
        Assert.Equal("Path Mesh Holder", Assert.Single(GameObject.FindObjectsByType<MeshFilter>()).GameObject.Name);
        Assert.Same(holder, slab.holder);
        Assert.Same(mesh, slab.Mesh);
        Assert.Equal(Vector3.Zero, holder.Transform.Position);
        Assert.Equal(Quaternion.Identity, holder.Transform.Rotation);
        Assert.Equal(Vector3.One, holder.Transform.LocalScale);
        Assert.Same(mesh, holder.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(mesh, holder.GetComponent<MeshCollider>()!.SharedMesh);
        // One material per submesh: the top has its own, while the underside and the sides share
        // the other.
        Assert.Equal([slab.pathMaterial, slab.undersideMaterial, slab.undersideMaterial], holder.GetComponent<MeshRenderer>()!.SharedMaterials);
        Assert.Equal(new Vector2(1f, 5f), slab.pathMaterial.MainTextureScale);
        // The first two-point path gave 16 vertices, so more than that shows the added segment
        // reached the reused mesh.
        Assert.True(mesh!.VertexCount > 16);
    }

    [Fact]
    public void WithoutBothMaterialsTheRendererKeepsWhatItHad()
    {
        var slab = Slab(new BezierPath([Vector3.Zero, new(2f, 0f, 0f)]));
        var own = new Material(Shader.Find(Shader.StandardName)!);
        slab.holder!.AddComponent<MeshRenderer>().SharedMaterial = own;
        // Only the top's material is set. One of the two is not enough for the renderer to replace
        // what is there.
        slab.pathMaterial = new Material(own);
        slab.OnPathUpdated();

        Assert.Equal([own], slab.holder.GetComponent<MeshRenderer>()!.SharedMaterials);
        Assert.Null(slab.holder.GetComponent<MeshCollider>());
    }

    /// <summary>
    /// The path is 7.5 long and the spacing is left at its default, which puts objects at 0, 3 and
    /// 6; the next would be at 9, past the end. The child left over from before must be gone.
    /// </summary>
    [Fact]
    public void ObjectsGoAlongThePathEverySpacingFromItsStartAndReplaceEverythingUnderTheHolder()
    {
        var go = new GameObject("Path");
        go.AddComponent<BezierPathComponent>().Path = new BezierPath([Vector3.Zero, new(0f, 0f, 7.5f)]);
        var holder = new GameObject("Markers");
        new GameObject("Left over", holder.Transform);
        var renderer = go.AddComponent<PathObjectsRenderer>();
        renderer.holder = holder;
        renderer.objectTemplate = new Template("Marker", static () => new GameObject("Marker"));
        engine.Step();

        Assert.Equal(3, holder.Transform.ChildCount);
        Assert.Equal(3, renderer.Objects.Count);
        for (int i = 0; i < 3; i++)
        {
            var t = holder.Transform.GetChild(i);
            Assert.Same(renderer.Objects[i], t.GameObject);
            Assert.True(Vector3.Distance(new Vector3(0f, 0f, 3f * i), t.Position) < 1e-4f);
            Assert.True(Vector3.Distance(Vector3.UnitZ, t.Forward) < 1e-4f);
        }

        go.GetComponent<BezierPathComponent>()!.Path = new BezierPath([Vector3.Zero, new(3.5f, 0f, 0f)]);
        go.GetComponent<BezierPathComponent>()!.TriggerPathUpdate();
        // No frame runs between the update and this count, so the old objects have to leave the
        // holder at once. A length of 3.5 has room for objects at 0 and 3.
        Assert.Equal(2, holder.Transform.ChildCount);
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 0f), holder.Transform.GetChild(1).Position) < 1e-4f);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// A spacing of zero or less would never get to the path's end, and without a holder there is
    /// nowhere to put the objects. Either case logs one error and makes nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, true)]
    [InlineData(3f, false)]
    public void ObjectsNeedAHolderAndASpacingThatMovesOn(float spacing, bool withHolder)
    {
        var go = new GameObject("Path");
        go.AddComponent<BezierPathComponent>().Path = new BezierPath([Vector3.Zero, new(0f, 0f, 7.5f)]);
        var holder = new GameObject("Markers");
        var renderer = go.AddComponent<PathObjectsRenderer>();
        renderer.holder = withHolder ? holder : null;
        renderer.spacing = spacing;
        renderer.objectTemplate = new Template("Marker", static () => new GameObject("Marker"));
        engine.Step();

        Assert.Single(log.Errors);
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.Empty(renderer.Objects);
    }

    [Fact]
    public void ARendererFollowsUpdatesOnlyWhileEnabled()
    {
        var slab = Slab(new BezierPath([Vector3.Zero, new(2f, 0f, 0f)]));
        engine.Step();
        Assert.Equal(16, slab.Mesh!.VertexCount);
        var component = slab.GetComponent<BezierPathComponent>()!;

        slab.Enabled = false;
        component.Path.AddSegmentToEnd(new Vector3(4f, 0f, 0f));
        component.TriggerPathUpdate();
        // The path already has its new segment, but the disabled renderer still shows the two old
        // vertex groups.
        Assert.Equal(16, slab.Mesh.VertexCount);
        slab.Enabled = true;
        component.TriggerPathUpdate();
        // Three path vertices now, so 3 × 8 = 24.
        Assert.Equal(24, slab.Mesh.VertexCount);
    }

    /// <summary>
    /// Leaves the building to the caller, who runs OnPathUpdated or a frame before reading the
    /// mesh, and can set the renderer's fields before that.
    /// </summary>
    private PathMeshRenderer Slab(BezierPath path, bool withHolder = true)
    {
        var go = new GameObject("Path");
        go.AddComponent<BezierPathComponent>().Path = path;
        var slab = go.AddComponent<PathMeshRenderer>();
        slab.holder = withHolder ? new GameObject("Holder") : null;
        return slab;
    }
}
