namespace Platform;

/// <summary>What a pooled tween drives: a value through a getter and a setter, a transform property, or children.</summary>
internal enum TweenProperty
{
    Float,
    Double,
    Vector2,
    Vector3,
    Vector4,
    Color,
    Quaternion,
    Position,
    LocalPosition,
    PositionX,
    PositionY,
    PositionZ,
    LocalScale,
    Rotation,
    LocalRotation,
    PunchPosition,
    PunchScale,
    PunchRotation,
    Sequence,
}
