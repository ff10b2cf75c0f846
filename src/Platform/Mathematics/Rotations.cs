namespace Platform.Mathematics;

/// <summary>
/// Quaternion helpers in degrees. The formulas are the ordinary right-handed ones of System.Numerics
/// (<c>Vector3.Transform(v, q)</c>); the engine's left-handed look only comes from the camera and
/// renderer. So a rotation of +90° about +y maps +z to +x, and +90° about +x maps +z to −y.
/// </summary>
public static class Rotations
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>
    /// Rotation from Euler angles in degrees, applied about z first, then x, then y
    /// (the same as <c>Quaternion.CreateFromYawPitchRoll(y, x, z)</c> in radians).
    /// </summary>
    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), such that <see cref="Euler(Vector3)"/> gives the rotation
    /// back. At pitch ±90° the z angle is taken as 0 and the whole turn goes into y.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double lengthSq = ((double)q.X * q.X) + ((double)q.Y * q.Y) + ((double)q.Z * q.Z) + ((double)q.W * q.W);
        if (lengthSq < 1e-20)
        {
            return Vector3.Zero;
        }

        double inv = 1.0 / Math.Sqrt(lengthSq);
        double x = q.X * inv, y = q.Y * inv, z = q.Z * inv, w = q.W * inv;

        // Entries of the column-form rotation matrix R = Ry * Rx * Rz.
        double r12 = 2 * ((y * z) - (w * x));
        double sinPitch = Math.Clamp(-r12, -1.0, 1.0);
        double pitch = Math.Asin(sinPitch);
        double yaw, roll;
        if (Math.Abs(sinPitch) < 0.999999)
        {
            double r02 = 2 * ((x * z) + (w * y));
            double r22 = 1 - (2 * ((x * x) + (y * y)));
            double r10 = 2 * ((x * y) + (w * z));
            double r11 = 1 - (2 * ((x * x) + (z * z)));
            yaw = Math.Atan2(r02, r22);
            roll = Math.Atan2(r10, r11);
        }
        else
        {
            double r00 = 1 - (2 * ((y * y) + (z * z)));
            double r20 = 2 * ((x * z) - (w * y));
            yaw = Math.Atan2(-r20, r00);
            roll = 0;
        }

        return new Vector3(WrapDegrees(pitch), WrapDegrees(yaw), WrapDegrees(roll));
    }

    /// <summary>
    /// The rotation that maps +z to <paramref name="forward"/> and +y as close to <paramref name="up"/> as
    /// possible. A zero forward gives identity; an up that is zero or parallel to forward is replaced by
    /// world +z (or world +y when forward is itself close to the z axis), so the result is always finite.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float forwardLength = forward.Length();
        if (!(forwardLength > 1e-12f) || !float.IsFinite(forwardLength))
        {
            return Quaternion.Identity;
        }

        Vector3 z = forward / forwardLength;
        Vector3 x = Vector3.Cross(up, z);
        float xLength = x.Length();
        float upLength = up.Length();
        if (!(upLength > 1e-12f) || !(xLength > 1e-5f * upLength) || !float.IsFinite(xLength))
        {
            Vector3 fallbackUp = MathF.Abs(z.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitY;
            x = Vector3.Cross(fallbackUp, z);
            xLength = x.Length();
        }

        x /= xLength;
        Vector3 y = Vector3.Cross(z, x);
        return FromBasis(x, y, z);
    }

    /// <summary>Looks along <paramref name="forward"/> with world +y as up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/> (need not be unit; zero gives identity).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float length = axis.Length();
        if (!(length > 1e-12f))
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(axis / length, degrees * DegToRad);
    }

    /// <summary>The smallest angle in degrees, 0..180, between two orientations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(Normalize(a), Normalize(b)));
        return dot >= 1f ? 0f : 2f * MathF.Acos(dot) * RadToDeg;
    }

    /// <summary>
    /// The shortest rotation that turns <paramref name="from"/> toward <paramref name="to"/>. Opposite
    /// vectors get a half turn about some axis perpendicular to <paramref name="from"/>; a zero input gives identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float fromLength = from.Length();
        float toLength = to.Length();
        if (!(fromLength > 1e-12f) || !(toLength > 1e-12f))
        {
            return Quaternion.Identity;
        }

        Vector3 f = from / fromLength;
        Vector3 t = to / toLength;
        float dot = Vector3.Dot(f, t);
        if (dot >= 1f - 1e-6f)
        {
            return Quaternion.Identity;
        }

        if (dot <= -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        Vector3 c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    /// <summary>
    /// Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>,
    /// never past it. A negative step does not turn at all.
    /// </summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= 0f || maxDegrees >= angle)
        {
            return to;
        }

        if (maxDegrees <= 0f)
        {
            return from;
        }

        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    /// <summary>Spherical interpolation along the shorter arc, t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

    /// <summary>The inverse rotation; a zero quaternion gives identity instead of NaN.</summary>
    public static Quaternion Inverse(Quaternion q) =>
        q.LengthSquared() < 1e-20f ? Quaternion.Identity : Quaternion.Inverse(q);

    /// <summary>Unit length; a zero (or non-finite) quaternion gives identity instead of NaN.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float lengthSq = q.LengthSquared();
        return lengthSq < 1e-20f || !float.IsFinite(lengthSq) ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    /// <summary>Rotates <paramref name="v"/> by <paramref name="q"/>.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    private static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        // Rows of the row-vector form are the images of the unit axes.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static float WrapDegrees(double radians)
    {
        double degrees = radians * (180.0 / Math.PI);
        degrees -= Math.Floor(degrees / 360.0) * 360.0;
        float result = (float)degrees;
        return result >= 360f || result < 0f ? 0f : result;
    }
}
