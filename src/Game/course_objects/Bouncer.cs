using Platform.Core;
using Platform.Events;
using Platform.Simulation;
using Quendral.Interactables;
using Quendral.Sovanth;

/// <summary>
/// A bounce pad: the vehicle whose collider its relay accepts is thrown up and forward by a velocity change of
/// <see cref="bounceForce"/>, at most once every <see cref="bouncePeriod"/> seconds of game time per vehicle.
/// </summary>
public class Bouncer : BasicInteractable
{
    // Contacts come on the fixed-step grid, whose times are sums of rounded steps: a touch a whole period after
    // the last bounce must not miss it by a rounding error.
    private const double PeriodTolerance = 1e-4;

    public Vector3 bounceForce = new(0f, 4f, 3f);
    public float bouncePeriod = 1f;
    public GameEvent OnBounced = new();

    // Sized for the race's two vehicles up front, so the first bounce of each makes no room mid-race.
    private readonly Dictionary<WheelPlatform, double> wheelsByTime = new(2);

    protected override void OnTriggeredEnter(Collider collider)
    {
        var wheel = collider.GetComponentInParent<WheelPlatform>();
        if (wheel is null)
        {
            return;
        }

        double now = Engine.RequireCurrent().Time.TimeAsDouble;
        double last = wheelsByTime.GetValueOrDefault(wheel);
        if (now - last < bouncePeriod - PeriodTolerance)
        {
            return;
        }

        wheelsByTime[wheel] = now;
        BounceActor(wheel);
    }

    private void BounceActor(WheelPlatform wheel)
    {
        wheel.Body?.AddForce(bounceForce, ForceMode.VelocityChange);
        OnBounced.Invoke();
    }
}
