namespace Platform.Paths;

/// <summary>Where a Bezier path lives: free in three dimensions, or flattened onto its object's x-y plane.</summary>
public enum PathSpace
{
    Xyz,
    Xy,
}
