namespace Game.Tests.Racers;

/// <summary>A template recogniser whose likeness score is set by the test, for the grip's worked values.</summary>
public sealed class FixedLikeness : FrictionPointRecognizer
{
    public float score;

    public int Calls { get; private set; }

    /// <summary>A copy of the points of the last call.</summary>
    public List<Vector3> LastCloud { get; } = [];

    public override float Classify(IReadOnlyList<Vector3> pointCloud)
    {
        Calls++;
        LastCloud.Clear();
        LastCloud.AddRange(pointCloud);
        return score;
    }
}
