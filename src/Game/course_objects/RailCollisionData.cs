using Platform.Simulation;

/// <summary>A contact with the ice and the touching vehicle's grip (0..1) at that moment.</summary>
public readonly struct RailCollisionData
{
    public readonly Collision collision;
    public readonly float forcePercent;

    public RailCollisionData(Collision collision, float forcePercent)
    {
        this.collision = collision;
        this.forcePercent = forcePercent;
    }
}
