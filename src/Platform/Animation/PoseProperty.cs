namespace Platform.Animation;

/// <summary>The part of a transform's local pose a tween moves.</summary>
public enum PoseProperty
{
    LocalPosition,

    /// <summary>Euler angles in degrees (z, then x, then y), interpolated per angle.</summary>
    LocalEulerAngles,
    LocalScale,
}
