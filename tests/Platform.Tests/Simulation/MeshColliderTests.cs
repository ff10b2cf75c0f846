/*
 * Drops boxes onto floors made of triangles and a convex hull onto the ground, and checks where
 * they come to rest and what queries hit. FillGrid writes a square grid into a mesh and is called
 * again on the same mesh to move the floor. SharedMesh is assigned just once per collider, so new
 * geometry has to reach the collider through the mesh, at the next step or query. Resting heights
 * are the floor's height plus half a box, 0.5, with a small margin on both sides.
 */
using Platform.Core;
using Platform.Rendering;
using Platform.Simulation;

namespace Platform.Tests.Simulation;

public sealed class MeshColliderTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public void Dispose() => engine.Dispose();

    /// <summary>A flat square grid of n × n cells at height y, facing up.</summary>
    internal static void FillGrid(Mesh mesh, int n, float size, float y)
    {
        // A side of n cells has n + 1 vertices: n = 8 gives 81 vertices and, at six indices a
        // cell, 384 indices.
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (int i = 0; i <= n; i++)
        {
            for (int j = 0; j <= n; j++)
            {
                // Rows (i) run along z and columns (j) along x, centred on the origin: with size
                // 10 and n = 8, j goes from -5 to 5 in steps of 1.25.
                vertices[(i * (n + 1)) + j] = new Vector3((-size / 2f) + (size * j / n), y, (-size / 2f) + (size * i / n));
            }
        }

        var indices = new int[n * n * 6];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                int a = (i * (n + 1)) + j;
                int b = a + 1;
                // One whole row further on, so c lies next to a along z. The first cell of an
                // 8-cell grid uses corners 0, 1, 9 and 10.
                int c = a + n + 1;
                // Quad returns the index position at which the next cell starts, so k must be
                // carried from cell to cell.
                k = PhysicsScene.Quad(indices, k, a, b, c, c + 1);
            }
        }

        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices, 0);
    }

    [Fact]
    public void BodyLandsOnATriangleMeshThatFollowsItsReplacedGeometry()
    {
        var mesh = new Mesh("floor");
        FillGrid(mesh, 8, 10f, 0f);
        var floor = new GameObject("floor");
        var collider = floor.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        var body = PhysicsScene.Box(new Vector3(0.3f, 2f, 0.2f));
        var log = body.GameObject.AddComponent<ContactRecorder>();

        engine.Step(90);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.56f);
        // The box touches several triangles, yet the mesh counts as one collider and is entered
        // once.
        Assert.Equal(1, log.Enters);
        Assert.Same(collider, log.LastOther);
        // The ray goes down at x 2, z 2, clear of the box near the origin, so the floor is what it
        // meets.
        Assert.True(Platform.Simulation.Physics.Raycast(new Vector3(2f, 5f, 2f), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);

        // Raise the floor by rewriting the mesh: the collider takes it before the next step.
        for (int i = 1; i <= 10; i++)
        {
            // Ten rises of 0.05 lift the floor to 0.5. One jump of that size would put the surface
            // at the box's middle.
            FillGrid(mesh, 8, 10f, i * 0.05f);
            engine.Step(2);
        }

        engine.Step(30);
        Assert.InRange(body.Transform.Position.Y, 0.95f, 1.06f);
        Assert.True(Platform.Simulation.Physics.Raycast(new Vector3(2f, 5f, 2f), -Vector3.UnitY, out hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        // Sphere casts and overlaps see the triangles too; zero scale takes the mesh out.
        Assert.True(Platform.Simulation.Physics.SphereCast(new Vector3(-3f, 3f, -3f), 0.5f, -Vector3.UnitY, out hit));
        // The centre starts at 3 and stops one radius above the floor: 3 - 0.5 - 0.5 = 2.
        Assert.Equal(2f, hit.Distance, 2);
        floor.Transform.LocalScale = new Vector3(0f, 1f, 0f);
        Assert.False(Platform.Simulation.Physics.Raycast(new Vector3(2f, 5f, 2f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void ConvexMeshColliderRidesOnABody()
    {
        PhysicsScene.Ground();
        var mesh = new Mesh("cube");
        // The mesh gets eight corners and no triangles, so the hull has to come from the vertices
        // alone.
        mesh.SetVertices([new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f)]);
        var go = new GameObject("hull");
        go.Transform.Position = new Vector3(0f, 3f, 0f);
        var hull = go.AddComponent<MeshCollider>();
        hull.Convex = true;
        hull.SharedMesh = mesh;
        go.AddComponent<Body>();
        engine.Step(120);
        Assert.InRange(go.Transform.Position.Y, 0.45f, 0.56f);
    }

    [Fact]
    public void BodyDropsWhenTheMeshUnderItMovesAway()
    {
        var mesh = new Mesh("floor");
        FillGrid(mesh, 4, 4f, 0f);
        new GameObject("floor").AddComponent<MeshCollider>().SharedMesh = mesh;
        var body = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f));
        // After 200 steps the body is at rest, and nothing pushes it later: it falls only if the
        // changed mesh reaches it.
        engine.Step(200);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.56f);
        FillGrid(mesh, 4, 4f, -3f);
        engine.Step(60);
        // The floor is now at -3, so the box rests at -3 + 0.5 = -2.5.
        Assert.InRange(body.Transform.Position.Y, -2.55f, -2.44f);
    }
}
