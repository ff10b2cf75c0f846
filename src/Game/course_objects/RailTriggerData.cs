using Platform.Simulation;

/// <summary>A vehicle's collider inside the water and that vehicle's grip (0..1) at that moment.</summary>
public readonly struct RailTriggerData
{
    public readonly Collider collider;
    public readonly float forcePercent;

    public RailTriggerData(Collider collider, float forcePercent)
    {
        this.collider = collider;
        this.forcePercent = forcePercent;
    }
}
