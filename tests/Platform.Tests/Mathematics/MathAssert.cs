/*
 * Provides the tolerance checks for the mathematics tests, each failing with both values in its
 * message. The tolerance is inclusive, and a NaN result fails because its comparison is false.
 */
using Platform.Mathematics;

namespace Platform.Tests.Mathematics;

internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// One distance covers the four components together, so small errors in several of them add up
    /// against a single tolerance.
    /// </summary>
    public static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector4.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation: q and -q are equal rotations.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(1f - MathF.Abs(Quaternion.Dot(expected, actual)) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares as a four-component vector, so a wrong alpha fails just like a wrong colour
    /// channel.
    /// </summary>
    public static void Near(Color expected, Color actual, float tolerance = 1e-4f) =>
        Assert.True(Vector4.Distance(expected.ToVector4(), actual.ToVector4()) <= tolerance, $"expected {expected}, got {actual}");

    public static void Finite(Quaternion q) =>
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"not finite: {q}");
}
