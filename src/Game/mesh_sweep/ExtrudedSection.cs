using Platform.Mathematics;

namespace MeshOperations;

/// <summary>
/// One sweep section: a 4×4 matrix with its position, rotation and scale. The three parts are always read off
/// the matrix, so a section made from a position, rotation and scale holds what the matrix built from them
/// gives back, not the given values.
/// </summary>
public struct ExtrudedSection : IEquatable<ExtrudedSection>
{
    private Matrix4 matrix4X4;
    private Vector3 position;
    private Quaternion rotation;
    private Vector3 scale;

    public ExtrudedSection(Matrix4 matrix4X4)
    {
        this = default;
        Update(matrix4X4);
    }

    public ExtrudedSection(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        this = default;
        Update(position, rotation, scale);
    }

    public readonly Vector3 Position => position;

    public readonly Quaternion Rotation => rotation;

    public readonly Vector3 Scale => scale;

    public readonly Matrix4 Matrix4X4 => matrix4X4;

    public static bool operator ==(ExtrudedSection left, ExtrudedSection right) => left.Equals(right);

    public static bool operator !=(ExtrudedSection left, ExtrudedSection right) => !left.Equals(right);

    public void Update(Matrix4 matrix)
    {
        matrix4X4 = matrix;
        position = matrix.Translation;
        rotation = matrix.Rotation;
        scale = matrix.LossyScale;
    }

    /// <summary>Scales first, then rotates, then translates.</summary>
    public void Update(Vector3 position, Quaternion rotation, Vector3 scale) => Update(Matrix4.TRS(position, rotation, scale));

    public readonly bool Equals(ExtrudedSection other) =>
        matrix4X4.Equals(other.matrix4X4) && position.Equals(other.position) && rotation.Equals(other.rotation) && scale.Equals(other.scale);

    public override readonly bool Equals(object? obj) => obj is ExtrudedSection other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(matrix4X4, position, rotation, scale);
}
