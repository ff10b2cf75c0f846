namespace Quendral.Draw;

/// <summary>The ordered 3-D points of a finished drawing. Holds the list it was made with, which its raiser may refill for its next drawing: a listener copies what it keeps.</summary>
public class PathData
{
    private readonly List<Vector3> points;

    public PathData(List<Vector3> points) => this.points = points ?? [];

    public IReadOnlyList<Vector3> Points => points;
}
