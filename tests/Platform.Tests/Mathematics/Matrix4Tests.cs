/*
 * Pins down the conventions of the matrix type: vectors are columns, the right-hand factor of a
 * product applies first, and translation sits in the fourth column. The tests build matrices from
 * translation, rotation and scale, apply them to points, and take them apart again. They also
 * cover the transposed layout used by System.Numerics and the results for singular or mirrored
 * matrices. One fixed rotation with three different angles is shared, so that swapped axes or a
 * wrong order show up.
 */
using Platform.Mathematics;

namespace Platform.Tests.Mathematics;

public class Matrix4Tests
{
    private static readonly Quaternion SomeRotation = Rotations.Euler(30f, 50f, 70f);

    [Fact]
    public void ProductAppliesRightHandMatrixFirst()
    {
        // Applied to (1, 1, 1), scaling first gives 2 + (1, 2, 3) = (3, 4, 5), while translating
        // first gives (2, 3, 4) × 2 = (4, 6, 8).
        Matrix4 translateAfterScale = Matrix4.Translate(new Vector3(1, 2, 3)) * Matrix4.Scale(2f);
        Matrix4 scaleAfterTranslate = Matrix4.Scale(2f) * Matrix4.Translate(new Vector3(1, 2, 3));

        Assert.Equal(new Vector3(3, 4, 5), translateAfterScale.MultiplyPoint(Vector3.One));
        Assert.Equal(new Vector3(4, 6, 8), scaleAfterTranslate.MultiplyPoint(Vector3.One));
        Assert.Equal(new Vector3(3, 4, 5), translateAfterScale.MultiplyPoint3x4(Vector3.One));
        // A direction takes the scale but not the translation.
        Assert.Equal(new Vector3(2, 2, 2), translateAfterScale.MultiplyVector(Vector3.One));
    }

    [Fact]
    public void TranslationLivesInTheFourthColumn()
    {
        Matrix4 m = Matrix4.TRS(new Vector3(7, 8, 9), SomeRotation, new Vector3(2, 3, 4));

        Assert.Equal(7f, m[0, 3]);
        Assert.Equal(8f, m[1, 3]);
        Assert.Equal(9f, m[2, 3]);
        Assert.Equal(1f, m[3, 3]);
        Assert.Equal(0f, m[3, 0]);
        Assert.Equal(new Vector4(7, 8, 9, 1), m.GetColumn(3));
        Assert.Equal(new Vector3(7, 8, 9), m.Translation);
        Assert.Equal(m.M03, m[0, 3]);
        Assert.Equal(m.M12, m[1, 2]);
        // Both sides read the element in row 1, column 2, once through its column and once through
        // its row.
        Assert.Equal(m.GetColumn(2).Y, m.GetRow(1).Z);
        Assert.Equal(m.M21, m.Transpose[1, 2]);
    }

    [Fact]
    public void TrsScalesThenRotatesThenTranslates()
    {
        var t = new Vector3(1, -2, 5);
        var s = new Vector3(2, 0.5f, 3);
        var p = new Vector3(0.3f, 4f, -1f);
        Matrix4 m = Matrix4.TRS(t, SomeRotation, s);

        // The scale multiplies component by component before the rotation, here to (0.6, 2, -3).
        Vector3 expected = t + Vector3.Transform(s * p, SomeRotation);
        MathAssert.Near(expected, m.MultiplyPoint(p));
        Matrix4 composed = Matrix4.Translate(t) * Matrix4.Rotate(SomeRotation) * Matrix4.Scale(s);
        MathAssert.Near(expected, composed.MultiplyPoint(p));
        Vector4 asVector = m * new Vector4(p, 1f);
        MathAssert.Near(new Vector4(expected, 1f), asVector);
    }

    [Fact]
    public void InverseUndoesTrs()
    {
        Matrix4 m = Matrix4.TRS(new Vector3(3, 1, -4), SomeRotation, new Vector3(2, 5, 0.25f));
        var p = new Vector3(1.5f, -2f, 0.75f);

        MathAssert.Near(p, m.Inverse.MultiplyPoint(m.MultiplyPoint(p)));
        Matrix4 product = m * m.Inverse;
        for (int i = 0; i < 4; i++)
        {
            MathAssert.Near(Matrix4.Identity.GetColumn(i), product.GetColumn(i));
        }

        // Rotation and translation leave the determinant alone, so it is the product of the three
        // scales, 2.5.
        MathAssert.Near(2f * 5f * 0.25f, m.Determinant);
        // A scale of zero on one axis cannot be undone; the inverse is then the zero matrix, not
        // an exception or NaN.
        Assert.Equal(Matrix4.Zero, Matrix4.Scale(new Vector3(1, 0, 1)).Inverse);
    }

    [Fact]
    public void MultiplyPointDividesByW()
    {
        // This last row makes w equal to z, so (2, 4, 2) is divided by 2. The 3x4 variant skips
        // the last row and returns the point unchanged.
        Matrix4 projective = Matrix4.Identity.WithRow(3, new Vector4(0, 0, 1, 0));
        Assert.Equal(new Vector3(1, 2, 1), projective.MultiplyPoint(new Vector3(2, 4, 2)));
        Assert.Equal(new Vector3(2, 4, 2), projective.MultiplyPoint3x4(new Vector3(2, 4, 2)));
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 3f, 0.5f)]
    [InlineData(0.01f, 100f, 7f)]
    public void DecomposeGivesBackPositiveTrs(float sx, float sy, float sz)
    {
        var t = new Vector3(-3, 2, 11);
        var s = new Vector3(sx, sy, sz);
        Matrix4 m = Matrix4.TRS(t, SomeRotation, s);

        Assert.Equal(t, m.GetPosition());
        // The tolerance grows with the largest scale, because float error in a column length grows
        // with that length.
        MathAssert.Near(s, m.LossyScale, 1e-3f * MathF.Max(sx, MathF.Max(sy, sz)));
        MathAssert.SameRotation(SomeRotation, m.Rotation);
    }

    [Fact]
    public void RotationIgnoresNegativeAndZeroScale()
    {
        Matrix4 mirrored = Matrix4.TRS(Vector3.Zero, SomeRotation, new Vector3(-2, 1, 1));
        MathAssert.SameRotation(SomeRotation, mirrored.Rotation);
        // The scale is reported as positive lengths, so the mirroring is lost and cannot be
        // rebuilt from Rotation and LossyScale.
        MathAssert.Near(new Vector3(2, 1, 1), mirrored.LossyScale);

        // A zero scale leaves no direction in the third column, yet the full rotation must still
        // be recovered from the other two.
        Matrix4 flat = Matrix4.TRS(Vector3.Zero, SomeRotation, new Vector3(1, 1, 0));
        MathAssert.SameRotation(SomeRotation, flat.Rotation);

        // A zero matrix contains no rotation at all, so the only demand is a result without NaN or
        // infinity.
        MathAssert.Finite(Matrix4.Zero.Rotation);
    }

    [Fact]
    public void NumericsBoundaryIsTheTranspose()
    {
        Matrix4 m = Matrix4.TRS(new Vector3(1, 2, 3), SomeRotation, new Vector3(2, 2, 2));
        Matrix4x4 row = m.ToNumerics();
        var p = new Vector3(0.5f, -1f, 2f);

        Assert.Equal(new Vector3(1, 2, 3), row.Translation);
        // Vector3.Transform multiplies a row vector from the left, so it needs the transposed
        // matrix to give the same point.
        MathAssert.Near(m.MultiplyPoint(p), Vector3.Transform(p, row));
        Assert.Equal(m, Matrix4.FromNumerics(row));
        // The indexer counts from 0 and the Numerics fields from 1, so row 2, column 0 turns into
        // M13 once transposed.
        Assert.Equal(m[2, 0], row.M13);
    }

    [Fact]
    public void ColumnsRowsAndIdentity()
    {
        Matrix4 m = Matrix4.Identity.WithColumn(3, new Vector4(4, 5, 6, 1));
        Assert.Equal(Matrix4.Translate(new Vector3(4, 5, 6)), m);
        Assert.False(m.IsIdentity);
        Assert.True(Matrix4.Identity.IsIdentity);
        Assert.Equal(new Vector4(0, 1, 0, 5), m.GetRow(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetColumn(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => m[0, 4]);
        Assert.Equal(
            new Matrix4(new Vector4(1, 0, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(0, 0, 1, 0), new Vector4(4, 5, 6, 1)),
            m);
        // Rows are separated by semicolons, which puts the x translation at the end of the first
        // one.
        Assert.Equal("[1, 0, 0, 4.5; 0, 1, 0, 0; 0, 0, 1, 0; 0, 0, 0, 1]", Matrix4.Translate(new Vector3(4.5f, 0, 0)).ToString());
    }
}
