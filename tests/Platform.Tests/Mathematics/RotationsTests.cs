/*
 * Fixes the rotation conventions: angles are in degrees, Euler angles apply z, then x, then y, and
 * a look rotation points +z along the forward vector. The tests mostly rotate known axes and
 * compare where they land, or compare rotations with the sign of the quaternion ignored.
 * Degenerate input, such as zero vectors, parallel directions and gimbal lock, must still give a
 * finite and usable rotation.
 */
using Platform.Mathematics;

namespace Platform.Tests.Mathematics;

public class RotationsTests
{
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // degrees, input, expected output
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // z first (x → y), then x (y → z): other orders would leave a different axis.
        { new Vector3(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
        // z first (x → y), then y leaves it: y last.
        { new Vector3(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        // x first (z → -y), then y leaves it.
        { new Vector3(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAppliesZThenXThenY(Vector3 degrees, Vector3 input, Vector3 expected)
    {
        MathAssert.Near(expected, Vector3.Transform(input, Rotations.Euler(degrees)));
        // A quaternion product applies its right operand first, so z stands last here to act
        // first.
        Quaternion composed = Rotations.AngleAxis(degrees.Y, Vector3.UnitY)
            * Rotations.AngleAxis(degrees.X, Vector3.UnitX)
            * Rotations.AngleAxis(degrees.Z, Vector3.UnitZ);
        MathAssert.SameRotation(composed, Rotations.Euler(degrees));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 200f, -170f)]
    [InlineData(89f, 359f, 1f)]
    [InlineData(-89f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void ToEulerRoundTripsInZeroTo360(float x, float y, float z)
    {
        Quaternion q = Rotations.Euler(x, y, z);
        Vector3 e = Rotations.ToEuler(q);

        foreach (float angle in new[] { e.X, e.Y, e.Z })
        {
            // Each angle is brought into the range from 0 up to, but not including, 360; -45 comes
            // back as 315.
            Assert.InRange(angle, 0f, 359.99999f);
        }

        // The x angle is compared directly because these inputs keep it within 90 degrees of zero,
        // where it can be read back uniquely. The other two are covered by comparing the whole
        // rotation.
        MathAssert.Near(Mathx.Repeat(x, 360f), e.X, 1e-2f);
        MathAssert.SameRotation(q, Rotations.Euler(e));
    }

    [Fact]
    public void ToEulerAtGimbalLockStillRoundTrips()
    {
        // With x at 90 degrees the y and z turns share one axis, so the separate angles 30 and 40
        // cannot be recovered. Only the combined rotation is compared, with a looser tolerance.
        Quaternion q = Rotations.Euler(90f, 30f, 40f);
        MathAssert.SameRotation(q, Rotations.Euler(Rotations.ToEuler(q)), 1e-3f);
    }

    [Fact]
    public void LookRotationMapsZToForwardAndKeepsUp()
    {
        var forward = new Vector3(1, 0, 1);
        Quaternion q = Rotations.LookRotation(forward, Vector3.UnitY);
        MathAssert.Near(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        MathAssert.Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));

        Quaternion tilted = Rotations.LookRotation(new Vector3(0, 1, 1), Vector3.UnitY);
        // Forward leans upwards, so the up axis has to tilt back to stay perpendicular: (0, 1, 1)
        // · (0, 1, -1) = 0.
        MathAssert.Near(Vector3.Normalize(new Vector3(0, 1, -1)), Vector3.Transform(Vector3.UnitY, tilted));
    }

    /// <summary>
    /// Forward parallel or opposite to up, and a zero up vector, leave the roll undefined; a zero
    /// forward leaves the whole direction undefined.
    /// </summary>
    public static TheoryData<Vector3, Vector3> DegenerateLooks => new()
    {
        { Vector3.UnitY, Vector3.UnitY },
        { -Vector3.UnitY, Vector3.UnitY },
        { Vector3.UnitZ, Vector3.UnitZ },
        { new Vector3(1, 2, 3), Vector3.Zero },
        { Vector3.Zero, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(DegenerateLooks))]
    public void LookRotationStaysFiniteForDegenerateInput(Vector3 forward, Vector3 up)
    {
        Quaternion q = Rotations.LookRotation(forward, up);
        MathAssert.Finite(q);
        MathAssert.Near(1f, q.Length());
        // A zero forward cannot be normalised and gives no direction to compare, so that case
        // stops at the finite and unit-length checks.
        if (forward != Vector3.Zero)
        {
            MathAssert.Near(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        }
    }

    [Fact]
    public void LookingDownKeepsWorldXToTheRight()
    {
        // Forward opposite to up leaves the roll open; this settles it by keeping the x axis in
        // place.
        Quaternion q = Rotations.LookRotation(-Vector3.UnitY, Vector3.UnitY);
        MathAssert.Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
    }

    /// <summary>
    /// The second and third cases are exact opposites, where the cross product vanishes and an
    /// arbitrary perpendicular axis must serve. The inputs need not have unit length.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 2f, 3f, -1f, -2f, -3f)]
    [InlineData(1f, 1f, 0f, 1f, 1f, 0f)]
    public void FromToRotationTurnsFromOntoTo(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        Quaternion q = Rotations.FromToRotation(from, to);
        MathAssert.Finite(q);
        MathAssert.Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, q)));
    }

    [Fact]
    public void AnglesAndStepping()
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = Rotations.AngleAxis(90f, Vector3.UnitY);

        MathAssert.Near(90f, Rotations.Angle(a, b), 1e-2f);
        // A quaternion and its negation are the same rotation, so the angle between them is 0
        // rather than 360.
        MathAssert.Near(0f, Rotations.Angle(b, -b), 1e-2f);
        MathAssert.Near(30f, Rotations.Angle(a, Rotations.RotateTowards(a, b, 30f)), 1e-2f);
        // The allowed step of 120 exceeds the 90 degrees left, so the target itself is returned,
        // exactly and without overshoot.
        Assert.Equal(b, Rotations.RotateTowards(a, b, 120f));
        MathAssert.Near(45f, Rotations.Angle(a, Rotations.Slerp(a, b, 0.5f)), 1e-2f);
        MathAssert.SameRotation(b, Rotations.Slerp(a, b, 3f));
        MathAssert.SameRotation(Rotations.AngleAxis(-90f, Vector3.UnitY), Rotations.Inverse(b));
        // A default quaternion has length zero and cannot be normalised; identity is returned in
        // its place.
        Assert.Equal(Quaternion.Identity, Rotations.Normalize(default));
        Assert.Equal(Quaternion.Identity, Rotations.Inverse(default));
        Assert.Equal(Quaternion.Identity, Rotations.AngleAxis(45f, Vector3.Zero));
    }
}
