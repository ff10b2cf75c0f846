namespace Platform.Splines;

/// <summary>The space control points are given or read in.</summary>
public enum SplineSpace
{
    /// <summary>The space of the spline's own object.</summary>
    Local,

    /// <summary>World space, through the spline object's pose as it is at the call.</summary>
    World,
}
