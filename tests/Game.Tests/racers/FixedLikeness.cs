namespace Game.Tests.Racers;

/// <summary>A template recogniser whose likeness score is set by the test, for the grip's worked values.</summary>
public sealed class FixedLikeness : FrictionPointRecognizer
{
    public float score;

    public int Calls { get; private set; }

    public override float Classify(IReadOnlyList<Vector3> pointCloud)
    {
        Calls++;
        return score;
    }
}
