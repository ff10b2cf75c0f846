using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Platform.Simulation;

/// <summary>A world-space triangle as a support map, for the narrow phase and the casts against triangle meshes.</summary>
internal readonly struct TriangleSupport : ISupportMappable
{
    private readonly JVector a;
    private readonly JVector b;
    private readonly JVector c;

    public TriangleSupport(Vector3 a, Vector3 b, Vector3 c)
    {
        this.a = a;
        this.b = b;
        this.c = c;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(a, direction);
        float db = JVector.Dot(b, direction);
        float dc = JVector.Dot(c, direction);
        result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
    }

    public void GetCenter(out JVector point) => point = (a + b + c) * (1f / 3f);
}
