using Platform.Core;
using Platform.Rendering;
using Platform.Simulation;

/// <summary>
/// Splash ripples on the water's surface line where a vehicle is, at most once every <see cref="effectPeriod"/>
/// seconds per vehicle body: one from the slow pool for a poor grip, two from the fast pool from
/// <see cref="minPercentToActivateFastFx"/> on.
/// </summary>
public class WaterFx : Behaviour, ISlowFastFx
{
    public WaterPlatform? waterPlatform;
    public List<ParticleSystem> slowFxPool = [];
    public List<ParticleSystem> fastFxPool = [];
    public float effectPeriod = 0.35f;
    public float minPercentToActivateFastFx = 0.4f;
    public int currentSlowFxIndex;
    public int currentFastFxIndex;

    private readonly Dictionary<Body, double> bodiesByTime = [];
    private Action<RailTriggerData>? listener;
    private bool reportedSlow;
    private bool reportedFast;

    protected override void OnEnable() => waterPlatform?.OnWheelStay.AddListener(listener ??= ActorCollided);

    protected override void OnDisable()
    {
        if (listener is not null)
        {
            waterPlatform?.OnWheelStay.RemoveListener(listener);
        }
    }

    private void ActorCollided(RailTriggerData data)
    {
        if (data.collider?.AttachedBody is not { } body)
        {
            return;
        }

        double now = Engine.RequireCurrent().Time.TimeAsDouble;
        if (FxPool.TooSoon(now, bodiesByTime.GetValueOrDefault(body), effectPeriod))
        {
            return;
        }

        bodiesByTime[body] = now;
        var pos = data.collider.Transform.Position;
        FxPool.PlaySlowOrFast(this, data.forcePercent, minPercentToActivateFastFx, pos);
    }

    bool ISlowFastFx.GetSlowWaterFx(out ParticleSystem fx) => FxPool.Pick(slowFxPool, ref currentSlowFxIndex, ref reportedSlow, Name, out fx);

    bool ISlowFastFx.GetFastWaterFx(out ParticleSystem fx) => FxPool.Pick(fastFxPool, ref currentFastFxIndex, ref reportedFast, Name, out fx);

    void ISlowFastFx.AnimateRippleFx(ParticleSystem fx, Vector3 position)
    {
        var own = Transform.Position;
        fx.Transform.Position = new Vector3(own.X, own.Y, position.Z);
        fx.Restart(withChildren: true);
    }
}
