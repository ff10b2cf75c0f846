/*
 * Builds the shared inputs of the sweep tests: a square cross-section, a swept-mesh object, a
 * trail template and comparisons with a tolerance. Both object builders link the swept mesh to a
 * mesh filter holding the cross-section, and SweptMesh needs a current engine, since it defers
 * waking on it.
 */
using MeshOperations;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;

namespace Game.Tests.MeshSweep;

internal static class SweepFixtures
{
    /// <summary>Unit square in the xy plane, centred on (0.5, 0.5, 0), with a uv per corner.</summary>
    public static Mesh Square()
    {
        var m = new Mesh("square");
        m.SetVertices([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)]);
        m.SetUv([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        m.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return m;
    }

    /// <summary>A swept-mesh object set up as scene content would: fields first, then woken.</summary>
    public static ExtrudedMesh SweptMesh(Mesh? crossSection, Vector3 position = default, Quaternion? rotation = null, Action<GameObject>? addBefore = null, bool updateCollider = false, bool withFilter = true)
    {
        using var wiring = Engine.RequireCurrent().DeferWake();
        var go = new GameObject("sweep");
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        // Runs before the swept mesh is added, so these components come first on the object.
        addBefore?.Invoke(go);
        var sweep = go.AddComponent<ExtrudedMesh>();
        // Without a filter targetMeshFilter is left unset and crossSection goes unused.
        if (withFilter)
        {
            var filter = go.AddComponent<MeshFilter>();
            filter.SharedMesh = crossSection;
            sweep.targetMeshFilter = filter;
        }

        sweep.updateCollider = updateCollider;
        return sweep;
    }

    /// <summary>A trail template as content writes one: the swept mesh and the filter that shows it.</summary>
    public static Template TrailTemplate() => new("trail", () =>
    {
        var go = new GameObject("trail");
        var filter = go.AddComponent<MeshFilter>();
        // A new square is made on each call of the factory, so objects from separate calls do not
        // share a cross-section.
        filter.SharedMesh = Square();
        go.AddComponent<ExtrudedMesh>().targetMeshFilter = filter;
        return go;
    });

    /// <summary>
    /// The bound is inclusive, and a NaN distance fails the comparison, so it cannot pass as near.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance applies to each of the 16 entries separately, not to their sum.
    /// </summary>
    public static void AssertNear(Matrix4 expected, Matrix4 actual, float tolerance = 1e-4f)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= tolerance, $"expected {expected}, got {actual}");
            }
        }
    }
}
