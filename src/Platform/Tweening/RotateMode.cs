namespace Platform.Tweening;

/// <summary>How a rotation tween gets from the current rotation to the Euler angles it is given.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the rotation the angles describe; whole turns are lost.</summary>
    Fast,

    /// <summary>The Euler angles themselves are interpolated, so 720 about y makes two whole turns.</summary>
    FastBeyond360,

    /// <summary>The angles are a turn added about the object's own axes as they were at the start; whole turns count.</summary>
    LocalAxisAdd,
}
