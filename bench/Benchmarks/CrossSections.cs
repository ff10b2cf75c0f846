using System.Numerics;
using Platform;

namespace Benchmarks;

internal static class CrossSections
{
    /// <summary>A flat disc: a centre vertex and a ring of <paramref name="sides"/> corners, so the ring is its border.</summary>
    public static Mesh Disc(int sides)
    {
        var vertices = new Vector3[sides + 1];
        var uv = new Vector2[sides + 1];
        var triangles = new int[sides * 3];
        uv[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            vertices[i + 1] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 0.5f;
            uv[i + 1] = new Vector2((float)i / sides, 0f);
            triangles[3 * i] = 0;
            triangles[(3 * i) + 1] = 1 + ((i + 1) % sides);
            triangles[(3 * i) + 2] = 1 + i;
        }

        var mesh = new Mesh("disc");
        mesh.SetVertices(vertices);
        mesh.SetUv(uv);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }
}
