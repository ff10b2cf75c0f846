namespace Platform.Mathematics;

/// <summary>What an <see cref="AnimationCurve"/> gives before its first key or after its last.</summary>
public enum CurveWrapMode
{
    /// <summary>Holds the first (or last) key's value.</summary>
    Clamp,

    /// <summary>Repeats the keyed range.</summary>
    Loop,

    /// <summary>Plays the keyed range forward, then backward, and so on.</summary>
    PingPong,
}
