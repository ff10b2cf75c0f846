using Platform.Mathematics;

namespace Platform.Rendering;

/// <summary>
/// Editor-only helper drawing. The game has no editor, so these calls are accepted and draw nothing; they
/// exist so that components can keep their gizmo code (which only an editor would call) compiling.
/// </summary>
public static class Gizmos
{
    public static Color Color { get; set; } = Color.White;

    public static Matrix4 Matrix { get; set; } = Matrix4.Identity;

    public static void DrawLine(Vector3 from, Vector3 to)
    {
    }

    public static void DrawRay(Vector3 from, Vector3 direction)
    {
    }

    public static void DrawSphere(Vector3 center, float radius)
    {
    }

    public static void DrawWireSphere(Vector3 center, float radius)
    {
    }

    public static void DrawCube(Vector3 center, Vector3 size)
    {
    }

    public static void DrawWireCube(Vector3 center, Vector3 size)
    {
    }
}
