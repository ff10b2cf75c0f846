namespace Platform.Core;

/// <summary>A transform's local position, rotation and scale, kept to put an object back where it started.</summary>
internal readonly record struct LocalPose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static LocalPose Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

    public void ApplyTo(Transform t)
    {
        t.SetLocalPositionAndRotation(Position, Rotation);
        t.LocalScale = Scale;
    }
}
