namespace Platform.Mathematics;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes (value per unit time)
/// arriving at it and leaving it. An infinite tangent makes the segment on that side a step.
/// </summary>
public readonly struct Keyframe : IEquatable<Keyframe>
{
    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public float Time { get; init; }

    public float Value { get; init; }

    public float InTangent { get; init; }

    public float OutTangent { get; init; }

    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);

    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);

    public bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    public override bool Equals(object? obj) => obj is Keyframe other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);
}
