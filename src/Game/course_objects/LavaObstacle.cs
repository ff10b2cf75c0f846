using Platform.Core;
using Platform.Events;
using Platform.Simulation;

/// <summary>
/// A lava volume: a wheel shape that touches it is shrunk by <see cref="downScaleAmount"/>, at most once every
/// <see cref="burnPeriod"/> seconds of game time per shape, however many of its colliders touch the lava.
/// </summary>
public class LavaObstacle : Behaviour
{
    // Contacts come on the fixed-step grid, whose times are sums of rounded steps: a touch a whole period after
    // the last burn must not miss it by a rounding error.
    private const double PeriodTolerance = 1e-4;

    public float burnPeriod = 0.1f;
    public float downScaleAmount = 0.05f;
    public GameEvent<Vector3>? OnBurning = new();

    // Sized for the race's wheel shapes up front, so the first burn of each makes no room mid-race.
    private readonly Dictionary<RailScaler, double> railsByTime = new(4);

    public void OnActorStay(Collider collider)
    {
        var railScaler = collider.GetComponentInParent<RailScaler>();
        if (railScaler is null)
        {
            return;
        }

        double now = Engine.RequireCurrent().Time.TimeAsDouble;
        if (now - railsByTime.GetValueOrDefault(railScaler) < burnPeriod - PeriodTolerance)
        {
            return;
        }

        railsByTime[railScaler] = now;
        BurnRail(railScaler);
    }

    private void BurnRail(RailScaler railScaler)
    {
        railScaler.ScaleDown(downScaleAmount);
        OnBurning?.Invoke(railScaler.Transform.Position);
    }
}
