namespace Platform.Paths;

/// <summary>How the two control points beside an anchor relate to each other.</summary>
public enum ControlPointMode
{
    /// <summary>On one line through the anchor, each keeping its own distance.</summary>
    Aligned,

    /// <summary>On one line through the anchor at the same distance.</summary>
    Mirrored,

    /// <summary>Each where it was put.</summary>
    Free,

    /// <summary>Placed by the path itself from the neighbouring anchors, so the curve runs smoothly through them.</summary>
    Automatic,
}
