/*
 * Collects a graphic's triangles as a flat vertex list, three per triangle with no sharing. Begin
 * must come first for each graphic: it empties the list and sets the matrix that Triangle applies
 * as it stores each point. Quad goes through Triangle, and the array is kept between uses.
 */
using Platform.Mathematics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>Triangles of one graphic in screen pixels, built from local-space points; reused every frame.</summary>
internal sealed class UIMeshBuffer
{
    private UIVertex[] vertices;
    private int count;
    private Matrix3x2 toScreen = Matrix3x2.Identity;

    public UIMeshBuffer(int room = 256) => vertices = new UIVertex[room];

    /// <summary>
    /// A view of the live array: the next Begin and Triangle calls overwrite it, and growth leaves
    /// it on the old array.
    /// </summary>
    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, count);

    public int TriangleCount => count / 3;

    public void Begin(in Matrix3x2 localToScreen)
    {
        count = 0;
        toScreen = localToScreen;
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        Reserve(3);
        vertices[count++] = new UIVertex(Vector2.Transform(a, toScreen), uvA, color);
        vertices[count++] = new UIVertex(Vector2.Transform(b, toScreen), uvB, color);
        vertices[count++] = new UIVertex(Vector2.Transform(c, toScreen), uvC, color);
    }

    /// <summary>A local-space rectangle with uv taken from where its corners fall in <paramref name="uvSpace"/>.</summary>
    public void Quad(Rect r, Rect uvSpace, Color32 color)
    {
        var a = new Vector2(r.XMin, r.YMin);
        var b = new Vector2(r.XMin, r.YMax);
        var c = new Vector2(r.XMax, r.YMax);
        var d = new Vector2(r.XMax, r.YMin);
        // Both triangles share the a–c diagonal, so a quad adds six vertices.
        Triangle(a, b, c, Uv(a, uvSpace), Uv(b, uvSpace), Uv(c, uvSpace), color);
        Triangle(a, c, d, Uv(a, uvSpace), Uv(c, uvSpace), Uv(d, uvSpace), color);
    }

    /// <summary>Sum of the triangles' areas on screen (tests use it to check fills).</summary>
    public float ScreenArea()
    {
        float area = 0f;
        for (int i = 0; i + 2 < count; i += 3)
        {
            var a = vertices[i].Position;
            var b = vertices[i + 1].Position;
            var c = vertices[i + 2].Position;
            // Half the absolute cross product, so winding doesn't matter; overlaps count twice.
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) * 0.5f;
        }

        return area;
    }

    /// <summary>
    /// Not clamped: x = 50 in a space from 0 to 100 gives 0.5, x = 150 gives 1.5. A zero-sized axis
    /// gives 0 instead of dividing by zero.
    /// </summary>
    public static Vector2 Uv(Vector2 p, Rect space) =>
        new(space.Width != 0f ? (p.X - space.X) / space.Width : 0f, space.Height != 0f ? (p.Y - space.Y) / space.Height : 0f);

    private void Reserve(int n)
    {
        if (count + n > vertices.Length)
        {
            // With room for 256, the 86th triangle needs 258, so the array doubles to 512.
            Array.Resize(ref vertices, Math.Max(count + n, vertices.Length * 2));
        }
    }
}
