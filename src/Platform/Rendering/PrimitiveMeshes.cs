namespace Platform.Rendering;

/// <summary>
/// Simple meshes built in code (boxes, quads, cylinders), centred on their origin, with normals and uv.
/// Triangles are clockwise seen from outside, as the renderer expects front faces.
/// </summary>
public static class PrimitiveMeshes
{
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var b = new Builder();
        b.Quad(new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), Vector3.UnitX);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), -Vector3.UnitX);
        b.Quad(new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), Vector3.UnitY);
        b.Quad(new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, -h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), -Vector3.UnitY);
        b.Quad(new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), Vector3.UnitZ);
        b.Quad(new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z), -Vector3.UnitZ);
        return b.Build(name);
    }

    /// <summary>
    /// A block like <see cref="Box"/> whose top face climbs by <paramref name="rise"/> from its −z end to its
    /// +z end (a negative rise slopes down); the bottom stays flat. The rise must leave the +z end some height.
    /// </summary>
    public static Mesh Ramp(Vector3 size, float rise, string name = "Ramp")
    {
        var h = size * 0.5f;
        float end = h.Y + rise;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(end, -h.Y, nameof(rise));
        var top = Vector3.Normalize(new Vector3(0f, size.Z, -rise));
        var b = new Builder();
        b.Quad(new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(h.X, end, h.Z), new(h.X, h.Y, -h.Z), Vector3.UnitX);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, end, h.Z), -Vector3.UnitX);
        b.Quad(new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, end, h.Z), new(-h.X, end, h.Z), top);
        b.Quad(new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, -h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), -Vector3.UnitY);
        b.Quad(new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z), new(-h.X, end, h.Z), new(h.X, end, h.Z), Vector3.UnitZ);
        b.Quad(new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z), -Vector3.UnitZ);
        return b.Build(name);
    }

    /// <summary>A quad in the x-y plane facing −z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(Vector2 size, string name = "Quad")
    {
        var h = size * 0.5f;
        var b = new Builder();
        b.Quad(new(-h.X, -h.Y, 0f), new(h.X, -h.Y, 0f), new(h.X, h.Y, 0f), new(-h.X, h.Y, 0f), -Vector3.UnitZ);
        return b.Build(name);
    }

    /// <summary>
    /// A flat disc in the x-y plane: a centre vertex and a ring of <paramref name="sides"/> corners, so the ring is
    /// its only border (a cross-section for swept tubes). The ring's u runs 0..1 around it.
    /// </summary>
    public static Mesh Disc(float radius, int sides, string name = "Disc")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        var vertices = new Vector3[sides + 1];
        var uv = new Vector2[sides + 1];
        var triangles = new int[sides * 3];
        uv[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            vertices[i + 1] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * radius;
            uv[i + 1] = new Vector2((float)i / sides, 0f);
            triangles[3 * i] = 0;
            triangles[(3 * i) + 1] = 1 + ((i + 1) % sides);
            triangles[(3 * i) + 2] = 1 + i;
        }

        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetUv(uv);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    /// <summary>A closed cylinder along the x axis (a wheel), <paramref name="segments"/> sides.</summary>
    public static Mesh Cylinder(float radius, float width, int segments = 24, string name = "Cylinder")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var b = new Builder();
        float hx = width * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments;
            float a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(0f, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0f, MathF.Cos(a1), MathF.Sin(a1));
            var r0 = d0 * radius;
            var r1 = d1 * radius;
            b.Quad(new Vector3(-hx, 0f, 0f) + r0, new Vector3(hx, 0f, 0f) + r0, new Vector3(hx, 0f, 0f) + r1, new Vector3(-hx, 0f, 0f) + r1, Vector3.Normalize(d0 + d1));
            b.Triangle(new Vector3(hx, 0f, 0f), new Vector3(hx, 0f, 0f) + r0, new Vector3(hx, 0f, 0f) + r1, Vector3.UnitX);
            b.Triangle(new Vector3(-hx, 0f, 0f), new Vector3(-hx, 0f, 0f) + r1, new Vector3(-hx, 0f, 0f) + r0, -Vector3.UnitX);
        }

        return b.Build(name);
    }

    /// <summary>A sphere of <paramref name="rings"/> bands from pole to pole and twice as many around, smooth-shaded.</summary>
    public static Mesh Sphere(float radius, int rings = 12, string name = "Sphere")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        var b = new Builder();
        int around = rings * 2;
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings;
            float t1 = MathF.PI * (r + 1) / rings;
            for (int i = 0; i < around; i++)
            {
                float p0 = MathF.Tau * i / around;
                float p1 = MathF.Tau * (i + 1) / around;
                var a = Direction(t0, p0);
                var c = Direction(t1, p1);
                var bb = Direction(t1, p0);
                var d = Direction(t0, p1);
                if (r > 0)
                {
                    b.SmoothTriangle(a * radius, bb * radius, d * radius, a, bb, d);
                }

                if (r < rings - 1)
                {
                    b.SmoothTriangle(d * radius, bb * radius, c * radius, d, bb, c);
                }
            }
        }

        return b.Build(name);

        static Vector3 Direction(float polar, float azimuth) =>
            new(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
    }

    private sealed class Builder
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int> indices = [];

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            int start = positions.Count;
            positions.AddRange([a, b, c, d]);
            normals.AddRange([outward, outward, outward, outward]);
            uvs.AddRange([new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)]);
            AddTriangle(start, start + 1, start + 2, outward);
            AddTriangle(start, start + 2, start + 3, outward);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            int start = positions.Count;
            positions.AddRange([a, b, c]);
            normals.AddRange([outward, outward, outward]);
            uvs.AddRange([new(0.5f, 0.5f), new(1f, 0f), new(1f, 1f)]);
            AddTriangle(start, start + 1, start + 2, outward);
        }

        /// <summary>A triangle with a normal of its own at each corner (curved surfaces).</summary>
        public void SmoothTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            int start = positions.Count;
            positions.AddRange([a, b, c]);
            normals.AddRange([na, nb, nc]);
            uvs.AddRange([new(0f, 0f), new(1f, 0f), new(0.5f, 1f)]);
            AddTriangle(start, start + 1, start + 2, na + nb + nc);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));
            mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals));
            mesh.SetUv(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs));
            mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), 0);
            return mesh;
        }

        // Front faces are clockwise seen from outside: cross(b − a, c − a) points outward.
        private void AddTriangle(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(n, outward) >= 0f)
            {
                indices.AddRange([a, b, c]);
            }
            else
            {
                indices.AddRange([a, c, b]);
            }
        }
    }
}
