using System.Globalization;

namespace Platform.Mathematics;

/// <summary>
/// A 4×4 matrix that acts on column vectors: <c>A * B</c> applies B first, then A, and the translation
/// is the first three entries of the fourth column (<c>this[0, 3]</c>, <c>this[1, 3]</c>, <c>this[2, 3]</c>).
/// </summary>
/// <remarks>
/// Storage boundary: the value is kept as a <see cref="Matrix4x4"/> holding the transpose, i.e. the same
/// transform in System.Numerics' row-vector form (translation in the fourth row). That lets products use
/// the library's SIMD code: column-form A × B is row-form <c>B_row * A_row</c>. The row-vector form only
/// ever leaves this type through <see cref="ToNumerics"/> and enters through <see cref="FromNumerics"/>,
/// which is where the renderer hands matrices to and from the backend.
/// </remarks>
public readonly struct Matrix4 : IEquatable<Matrix4>
{
    private readonly Matrix4x4 _row;

    private Matrix4(Matrix4x4 rowForm) => _row = rowForm;

    /// <summary>Builds a matrix from its four columns.</summary>
    public Matrix4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        _row = new Matrix4x4(
            column0.X, column0.Y, column0.Z, column0.W,
            column1.X, column1.Y, column1.Z, column1.W,
            column2.X, column2.Y, column2.Z, column2.W,
            column3.X, column3.Y, column3.Z, column3.W);
    }

    public static Matrix4 Identity => new(Matrix4x4.Identity);

    public static Matrix4 Zero => default;

    /// <summary>Element at <paramref name="row"/>, <paramref name="col"/> of the column-vector form.</summary>
    public float this[int row, int col]
    {
        get
        {
            if ((uint)row > 3)
            {
                throw new ArgumentOutOfRangeException(nameof(row));
            }

            if ((uint)col > 3)
            {
                throw new ArgumentOutOfRangeException(nameof(col));
            }

            return _row[col, row];
        }
    }

    public float M00 => _row.M11;
    public float M01 => _row.M21;
    public float M02 => _row.M31;
    public float M03 => _row.M41;
    public float M10 => _row.M12;
    public float M11 => _row.M22;
    public float M12 => _row.M32;
    public float M13 => _row.M42;
    public float M20 => _row.M13;
    public float M21 => _row.M23;
    public float M22 => _row.M33;
    public float M23 => _row.M43;
    public float M30 => _row.M14;
    public float M31 => _row.M24;
    public float M32 => _row.M34;
    public float M33 => _row.M44;

    /// <summary>Translate by <paramref name="t"/>, after rotating by <paramref name="r"/>, after scaling by <paramref name="s"/>.</summary>
    public static Matrix4 TRS(Vector3 t, Quaternion r, Vector3 s) =>
        new(Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t));

    public static Matrix4 Translate(Vector3 t) => new(Matrix4x4.CreateTranslation(t));

    public static Matrix4 Rotate(Quaternion r) => new(Matrix4x4.CreateFromQuaternion(r));

    public static Matrix4 Scale(Vector3 s) => new(Matrix4x4.CreateScale(s));

    public static Matrix4 Scale(float s) => new(Matrix4x4.CreateScale(s));

    public static Matrix4 operator *(Matrix4 a, Matrix4 b) => new(b._row * a._row);

    public static Vector4 operator *(Matrix4 m, Vector4 v) => Vector4.Transform(v, m._row);

    public static bool operator ==(Matrix4 a, Matrix4 b) => a._row == b._row;

    public static bool operator !=(Matrix4 a, Matrix4 b) => a._row != b._row;

    /// <summary>Transforms a point with the full projective matrix, dividing by the resulting w (unless w is 0).</summary>
    public Vector3 MultiplyPoint(Vector3 p)
    {
        Vector4 r = Vector4.Transform(new Vector4(p, 1f), _row);
        return r.W == 0f ? new Vector3(r.X, r.Y, r.Z) : new Vector3(r.X, r.Y, r.Z) / r.W;
    }

    /// <summary>Transforms a point by the upper 3×4 part only (affine matrices; faster than <see cref="MultiplyPoint"/>).</summary>
    public Vector3 MultiplyPoint3x4(Vector3 p) => Vector3.Transform(p, _row);

    /// <summary>Transforms a direction: the upper 3×3 part, no translation.</summary>
    public Vector3 MultiplyVector(Vector3 v) => Vector3.TransformNormal(v, _row);

    /// <summary>The inverse, or <see cref="Zero"/> for a singular matrix.</summary>
    public Matrix4 Inverse => Matrix4x4.Invert(_row, out Matrix4x4 inv) ? new Matrix4(inv) : Zero;

    public Matrix4 Transpose => new(Matrix4x4.Transpose(_row));

    public float Determinant => _row.GetDeterminant();

    public bool IsIdentity => _row.IsIdentity;

    /// <summary>The first three entries of the fourth column.</summary>
    public Vector3 Translation => _row.Translation;

    public Vector3 GetPosition() => _row.Translation;

    /// <summary>Lengths of the first three columns. Always non-negative: a mirroring is not recovered.</summary>
    public Vector3 LossyScale => new(Axis(0).Length(), Axis(1).Length(), Axis(2).Length());

    /// <summary>
    /// The rotation of the normalized basis. The z and y columns are kept as forward and up (made
    /// orthogonal), so scale, including negative scale, does not disturb it; a mirroring is dropped rather
    /// than turned into a wrong rotation. A zero column is rebuilt from the other two.
    /// </summary>
    public Quaternion Rotation
    {
        get
        {
            Vector3 x = Axis(0);
            Vector3 y = Axis(1);
            Vector3 z = Axis(2);
            Vector3 forward = z.LengthSquared() > 1e-20f ? z : Vector3.Cross(x, y);
            Vector3 up = y.LengthSquared() > 1e-20f ? y : Vector3.Cross(z, x);
            return Rotations.LookRotation(forward, up);
        }
    }

    public Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(_row.M11, _row.M12, _row.M13, _row.M14),
        1 => new Vector4(_row.M21, _row.M22, _row.M23, _row.M24),
        2 => new Vector4(_row.M31, _row.M32, _row.M33, _row.M34),
        3 => new Vector4(_row.M41, _row.M42, _row.M43, _row.M44),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(_row.M11, _row.M21, _row.M31, _row.M41),
        1 => new Vector4(_row.M12, _row.M22, _row.M32, _row.M42),
        2 => new Vector4(_row.M13, _row.M23, _row.M33, _row.M43),
        3 => new Vector4(_row.M14, _row.M24, _row.M34, _row.M44),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>A copy with one column replaced.</summary>
    public Matrix4 WithColumn(int index, Vector4 column)
    {
        Matrix4x4 m = _row;
        switch (index)
        {
            case 0: m.M11 = column.X; m.M12 = column.Y; m.M13 = column.Z; m.M14 = column.W; break;
            case 1: m.M21 = column.X; m.M22 = column.Y; m.M23 = column.Z; m.M24 = column.W; break;
            case 2: m.M31 = column.X; m.M32 = column.Y; m.M33 = column.Z; m.M34 = column.W; break;
            case 3: m.M41 = column.X; m.M42 = column.Y; m.M43 = column.Z; m.M44 = column.W; break;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }

        return new Matrix4(m);
    }

    /// <summary>A copy with one row replaced.</summary>
    public Matrix4 WithRow(int index, Vector4 row)
    {
        Matrix4x4 m = _row;
        switch (index)
        {
            case 0: m.M11 = row.X; m.M21 = row.Y; m.M31 = row.Z; m.M41 = row.W; break;
            case 1: m.M12 = row.X; m.M22 = row.Y; m.M32 = row.Z; m.M42 = row.W; break;
            case 2: m.M13 = row.X; m.M23 = row.Y; m.M33 = row.Z; m.M43 = row.W; break;
            case 3: m.M14 = row.X; m.M24 = row.Y; m.M34 = row.Z; m.M44 = row.W; break;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }

        return new Matrix4(m);
    }

    /// <summary>The same transform in System.Numerics' row-vector form (translation in the fourth row).</summary>
    public Matrix4x4 ToNumerics() => _row;

    /// <summary>Adopts a System.Numerics row-vector matrix as the same transform.</summary>
    public static Matrix4 FromNumerics(Matrix4x4 rowForm) => new(rowForm);

    public bool Equals(Matrix4 other) => _row.Equals(other._row);

    public override bool Equals(object? obj) => obj is Matrix4 other && Equals(other);

    public override int GetHashCode() => _row.GetHashCode();

    /// <summary>Rows of the column-vector form, invariant culture.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"[{M00}, {M01}, {M02}, {M03}; {M10}, {M11}, {M12}, {M13}; {M20}, {M21}, {M22}, {M23}; {M30}, {M31}, {M32}, {M33}]");

    private Vector3 Axis(int column) => column switch
    {
        0 => new Vector3(_row.M11, _row.M12, _row.M13),
        1 => new Vector3(_row.M21, _row.M22, _row.M23),
        _ => new Vector3(_row.M31, _row.M32, _row.M33),
    };
}
