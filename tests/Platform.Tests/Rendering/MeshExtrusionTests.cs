/*
 * Pins down the mesh that sweeping a flat cross-section through a list of matrices produces, index
 * by index. The usual path is to build a source mesh, find its boundary edges, pass both with the
 * sections to ExtrudeMesh, and compare the destination. Vertices come in a fixed order: a pair per
 * edge for each section, then the first cap, then the last cap. The expected arrays depend on that
 * order, so a change to the layout breaks them even if the shape looks the same.
 */
using Platform.Mathematics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class MeshExtrusionTests
{
    // Unit square in the xy plane, two triangles, a distinct u per corner and the same v everywhere.
    private static Mesh Square()
    {
        var m = new Mesh("square");
        m.SetVertices([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)]);
        // The constant v of 0.9 tells walls from caps later: walls replace v with their position
        // along the sweep, caps keep 0.9.
        m.SetUv([new(0.1f, 0.9f), new(0.2f, 0.9f), new(0.3f, 0.9f), new(0.4f, 0.9f)]);
        m.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return m;
    }

    /// <summary>
    /// Four faces whose six edges are each used twice, once in either direction, so none is a
    /// boundary. It has no uv, which the degenerate-input test relies on.
    /// </summary>
    private static Mesh Tetrahedron()
    {
        var m = new Mesh("closed");
        m.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)]);
        m.SetTriangles([0, 2, 1, 0, 1, 3, 1, 2, 3, 0, 3, 2], 0);
        return m;
    }

    [Fact]
    public void BoundaryEdgesOfASquareRunWithTheirTriangles()
    {
        // The diagonal 0-2 belongs to both triangles and drops out. The other edges keep the
        // direction of their triangle, and the last two numbers are that triangle's index, so
        // edges 2-3 and 3-0 carry 1.
        MeshEdge[] expected = [new(0, 1, 0, 0), new(1, 2, 0, 0), new(2, 3, 1, 1), new(3, 0, 1, 1)];
        Assert.Equal(expected, MeshExtrusion.FindBoundaryEdges(Square()));
    }

    [Fact]
    public void ClosedOrEmptyMeshesHaveNoBoundaryEdges()
    {
        Assert.Empty(MeshExtrusion.FindBoundaryEdges(Tetrahedron()));
        Assert.Empty(MeshExtrusion.FindBoundaryEdges(new Mesh()));
    }

    [Fact]
    public void BoundaryEdgesReadEverySubmesh()
    {
        var m = Square();
        // The same two triangles split over two submeshes. Equal results mean that triangle
        // numbers run on across submeshes and do not restart at 0.
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([0, 2, 3], 1);
        Assert.Equal(MeshExtrusion.FindBoundaryEdges(Square()), MeshExtrusion.FindBoundaryEdges(m));
    }

    [Fact]
    public void TwoSectionsGiveTheDocumentedLayout()
    {
        var square = Square();
        // Starts with another name and two submeshes so that the test can see both being replaced.
        var dst = new Mesh("old") { SubmeshCount = 2 };
        // The product scales first and moves second: corner (1, 1, 0) becomes (2, 2, 0) and then
        // (2, 2, 2).
        Matrix4[] sections = [Matrix4.Identity, Matrix4.Translate(new Vector3(0, 0, 2)) * Matrix4.Scale(2f)];

        MeshExtrusion.ExtrudeMesh(square, dst, sections, MeshExtrusion.FindBoundaryEdges(square), false);

        Assert.Equal("extruded", dst.Name);
        Assert.Equal(1, dst.SubmeshCount);
        Vector3 a = new(0, 0, 0), b = new(1, 0, 0), c = new(1, 1, 0), d = new(0, 1, 0);
        Vector3 A = new(0, 0, 2), B = new(2, 0, 2), C = new(2, 2, 2), D = new(0, 2, 2);
        // Four edges * 2 vertices * 2 sections make 16 wall vertices, and two caps of 4 bring the
        // total to 24. Corners are repeated because each edge has its own pair, and the caps share
        // nothing with the walls.
        Vector3[] expectedVertices =
        [
            a, b, b, c, c, d, d, a, // section 0, edges 0..3
            A, B, B, C, C, D, D, A, // section 1
            a, b, c, d, // first cap
            A, B, C, D, // last cap
        ];
        Assert.Equal(expectedVertices, dst.Vertices);
        // A wall vertex takes u from its source corner and v from its section, 0 for the first and
        // 1 for the last; both caps copy the source uv unchanged.
        Vector2[] expectedUv =
        [
            new(0.1f, 0), new(0.2f, 0), new(0.2f, 0), new(0.3f, 0), new(0.3f, 0), new(0.4f, 0), new(0.4f, 0), new(0.1f, 0),
            new(0.1f, 1), new(0.2f, 1), new(0.2f, 1), new(0.3f, 1), new(0.3f, 1), new(0.4f, 1), new(0.4f, 1), new(0.1f, 1),
            new(0.1f, 0.9f), new(0.2f, 0.9f), new(0.3f, 0.9f), new(0.4f, 0.9f),
            new(0.1f, 0.9f), new(0.2f, 0.9f), new(0.3f, 0.9f), new(0.4f, 0.9f),
        ];
        Assert.Equal(expectedUv, dst.Uv);
        // With 8 wall vertices per section, an edge whose pair starts at i gives (i, i+8, i+1) and
        // (i+8, i+9, i+1); edge 1 starts at 2 and gives 2, 10, 3, 10, 11, 3. The caps start at 16
        // and 20, and the first one lists each source triangle from its second index, so 0, 1, 2
        // becomes 17, 18, 16.
        int[] expectedTriangles =
        [
            0, 8, 1, 8, 9, 1, 2, 10, 3, 10, 11, 3, 4, 12, 5, 12, 13, 5, 6, 14, 7, 14, 15, 7,
            17, 18, 16, 18, 19, 16, // first cap keeps the winding
            20, 22, 21, 20, 23, 22, // last cap reverses it
        ];
        Assert.Equal(expectedTriangles, dst.Triangles);
        Assert.Equal(dst.VertexCount, dst.NormalSpan.Length);
        Assert.Equal(0, dst.TangentSpan.Length);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(2, 2, 2)), dst.Bounds);
    }

    [Fact]
    public void ThreeSectionsGiveTheDocumentedLayout()
    {
        var square = Square();
        var dst = new Mesh();
        Matrix4[] sections = [Matrix4.Identity, Matrix4.Translate(new Vector3(0, 0, 1)), Matrix4.Translate(new Vector3(0, 0, 3))];

        MeshExtrusion.ExtrudeMesh(square, dst, sections, MeshExtrusion.FindBoundaryEdges(square), false);

        // 4 edges * 2 vertices * 3 sections = 24 wall vertices, plus 8 for the caps.
        Assert.Equal(32, dst.VertexCount);
        int[] expectedTriangles =
        [
            0, 8, 1, 8, 9, 1, 2, 10, 3, 10, 11, 3, 4, 12, 5, 12, 13, 5, 6, 14, 7, 14, 15, 7,
            8, 16, 9, 16, 17, 9, 10, 18, 11, 18, 19, 11, 12, 20, 13, 20, 21, 13, 14, 22, 15, 22, 23, 15,
            25, 26, 24, 26, 27, 24,
            28, 30, 29, 28, 31, 30,
        ];
        Assert.Equal(expectedTriangles, dst.Triangles);
        var v = dst.VertexSpan;
        var uv = dst.UvSpan;
        Assert.Equal(new Vector3(1, 0, 1), v[9]); // section 1, edge 0, second vertex
        Assert.Equal(new Vector3(0, 0, 3), v[23]); // section 2, edge 3, second vertex
        Assert.Equal(new Vector3(0, 1, 0), v[27]); // first cap, vertex 3
        Assert.Equal(new Vector3(1, 1, 3), v[30]); // last cap, vertex 2
        // V follows the section's index and not its distance: section 1 of 0..2 gives 0.5,
        // although it lies only a third of the way from z = 0 to z = 3.
        Assert.Equal(new Vector2(0.2f, 0.5f), uv[9]);
        Assert.Equal(new Vector2(0.1f, 1f), uv[23]);
    }

    [Fact]
    public void InvertedFacesSwapTheFirstTwoIndicesOfEveryTriangle()
    {
        var square = Square();
        var edges = MeshExtrusion.FindBoundaryEdges(square);
        Matrix4[] sections = [Matrix4.Identity, Matrix4.Translate(Vector3.UnitZ)];
        var plain = new Mesh();
        var inverted = new Mesh();
        MeshExtrusion.ExtrudeMesh(square, plain, sections, edges, false);
        MeshExtrusion.ExtrudeMesh(square, inverted, sections, edges, true);

        var p = plain.Triangles;
        var q = inverted.Triangles;
        for (int i = 0; i < p.Length; i += 3)
        {
            // Swapping two indices reverses the winding, and comparing exact positions also shows
            // that the order of the triangles stays the same.
            Assert.Equal((p[i], p[i + 1], p[i + 2]), (q[i + 1], q[i], q[i + 2]));
        }
    }

    [Fact]
    public void OneSectionHasOnlyTwoOppositeCapsInOnePlace()
    {
        var square = Square();
        var dst = new Mesh();
        MeshExtrusion.ExtrudeMesh(square, dst, [Matrix4.Translate(new Vector3(0, 0, 5))], MeshExtrusion.FindBoundaryEdges(square), false);

        // The 8 wall vertices are still written, but walls need two sections, so the triangles
        // only use the caps at 8 and 12.
        Assert.Equal(16, dst.VertexCount);
        Assert.Equal([9, 10, 8, 10, 11, 8, 12, 14, 13, 12, 15, 14], dst.Triangles);
        Assert.All(dst.UvSpan[..8].ToArray(), uv => Assert.Equal(0f, uv.Y)); // no division by zero sections
        var n = dst.NormalSpan;
        Assert.Equal(-1f, Vector3.Dot(n[8], n[12]), 5);
        Assert.Equal(dst.VertexSpan[8], dst.VertexSpan[12]);
    }

    [Fact]
    public void DegenerateInputsGiveWellFormedMeshes()
    {
        var square = Square();
        var edges = MeshExtrusion.FindBoundaryEdges(square);

        var none = new Mesh();
        // Without sections there is nothing to place, so not even caps appear, although edges are
        // passed.
        MeshExtrusion.ExtrudeMesh(square, none, [], edges, false);
        Assert.Equal(0, none.VertexCount);
        Assert.Empty(none.Triangles);

        var closed = Tetrahedron();
        var capsOnly = new Mesh();
        // No boundary edges means no walls: two caps of 4 vertices, each with 4 triangles, give 8
        // vertices and 24 indices.
        MeshExtrusion.ExtrudeMesh(closed, capsOnly, [Matrix4.Identity, Matrix4.Translate(Vector3.UnitX)], MeshExtrusion.FindBoundaryEdges(closed), false);
        Assert.Equal(8, capsOnly.VertexCount);
        Assert.Equal(24, capsOnly.Triangles.Length);
        Assert.All(capsOnly.Uv, uv => Assert.Equal(Vector2.Zero, uv)); // no uv on the cross-section

        var empty = new Mesh();
        MeshExtrusion.ExtrudeMesh(new Mesh(), empty, [Matrix4.Identity, Matrix4.Identity], [], false);
        Assert.Equal(0, empty.VertexCount);

        var coincident = new Mesh();
        // Walls between identical sections have no area, so their normals cannot come from a cross
        // product; they must still have unit length and not be NaN.
        MeshExtrusion.ExtrudeMesh(square, coincident, [Matrix4.Identity, Matrix4.Identity, Matrix4.Identity], edges, false);
        Assert.All(coincident.Normals, nrm => Assert.True(float.IsFinite(nrm.Length()) && MathF.Abs(nrm.Length() - 1f) < 1e-4f));
    }

    [Fact]
    public void RebuildingReplacesEverythingThatWasThere()
    {
        var square = Square();
        var edges = MeshExtrusion.FindBoundaryEdges(square);
        var dst = new Mesh();
        // The old arrays are longer than the 24 vertices to come, and colours and tangents are not
        // produced by the extrusion, so anything left over would be noticed.
        dst.SetVertices(new Vector3[100]);
        dst.SetColors(new Color[100]);
        dst.SetTangents(new Vector4[100]);
        MeshExtrusion.ExtrudeMesh(square, dst, [Matrix4.Identity, Matrix4.Identity], edges, false);
        Assert.Equal(24, dst.VertexCount);
        Assert.Equal(0, dst.ColorSpan.Length);
        Assert.Equal(0, dst.TangentSpan.Length);
    }

    [Fact]
    public void MisuseThrows()
    {
        var square = Square();
        // The source may not also be the destination, and an edge may not name a vertex the source
        // lacks: 9 is out of range for four corners.
        Assert.Throws<ArgumentException>(() => MeshExtrusion.ExtrudeMesh(square, square, [Matrix4.Identity], [], false));
        Assert.Throws<ArgumentException>(() => MeshExtrusion.ExtrudeMesh(square, new Mesh(), [Matrix4.Identity], [new MeshEdge(0, 9, 0, 0)], false));
    }
}
