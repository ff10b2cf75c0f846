namespace Platform.Gestures;

/// <summary>
/// The answer of <see cref="PointCloudRecognizer.Classify(Gesture, ReadOnlySpan{Gesture})"/>: the name of the
/// nearest template, the cloud distance to it and the score max((2 − distance) ÷ 2, 0).
/// </summary>
public readonly record struct GestureMatch(string Name, float Score, float Distance)
{
    public const string NoMatchName = "No match";

    /// <summary>No template to compare with, or a candidate without extent: score 0.</summary>
    public static GestureMatch NoMatch => new(NoMatchName, 0f, float.PositiveInfinity);

    public bool IsMatch => !float.IsPositiveInfinity(Distance);
}
