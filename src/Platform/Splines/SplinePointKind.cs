namespace Platform.Splines;

/// <summary>How a control point's two tangents relate to each other.</summary>
public enum SplinePointKind
{
    /// <summary>The incoming tangent mirrors the outgoing one (same length, opposite direction).</summary>
    SmoothMirrored,

    /// <summary>The two tangents are independent, so the curve may have a corner at the point.</summary>
    Broken,

    /// <summary>The tangents stay opposite in direction but keep lengths of their own.</summary>
    SmoothFree,
}
