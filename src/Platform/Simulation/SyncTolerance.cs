namespace Platform.Simulation;

/// <summary>How close two poses or scales must be for the scene sync to take them as unchanged.</summary>
internal static class SyncTolerance
{
    public static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    public static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999999f;
}
