namespace Platform.Splines;

/// <summary>The spline at one fraction: position, unit direction of travel, normal and size.</summary>
public readonly record struct SplineSample(Vector3 Position, Vector3 Direction, Vector3 Normal, float Size, double Percent);
