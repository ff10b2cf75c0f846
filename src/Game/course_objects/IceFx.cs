using Platform.Core;
using Platform.Rendering;

/// <summary>
/// Spray where a vehicle first touches the ice, at most once every <see cref="effectPeriod"/> seconds for all
/// vehicles together: one from the slow pool for a poor grip, two from the fast pool from
/// <see cref="minPercentToActivateFastFx"/> on.
/// </summary>
public class IceFx : Behaviour, ISlowFastFx
{
    public IcePlatform? waterPlatform;
    public List<ParticleSystem> slowFxPool = [];
    public List<ParticleSystem> fastFxPool = [];
    public float effectPeriod = 0.35f;
    public float minPercentToActivateFastFx = 0.4f;
    public double lastEffectTime;
    public int currentSlowFxIndex;
    public int currentFastFxIndex;

    private Action<RailCollisionData>? listener;
    private bool reportedSlow;
    private bool reportedFast;

    protected override void OnEnable() => waterPlatform?.OnWheelEnter.AddListener(listener ??= ActorCollided);

    protected override void OnDisable()
    {
        if (listener is not null)
        {
            waterPlatform?.OnWheelEnter.RemoveListener(listener);
        }
    }

    private void ActorCollided(RailCollisionData data)
    {
        double now = Engine.RequireCurrent().Time.TimeAsDouble;
        if (FxPool.TooSoon(now, lastEffectTime, effectPeriod))
        {
            return;
        }

        lastEffectTime = now;
        if (data.collision is not { ContactCount: > 0 } collision)
        {
            return;
        }

        var pos = collision.GetContact(0).Point;
        FxPool.PlaySlowOrFast(this, data.forcePercent, minPercentToActivateFastFx, pos);
    }

    bool ISlowFastFx.GetSlowWaterFx(out ParticleSystem fx) => FxPool.Pick(slowFxPool, ref currentSlowFxIndex, ref reportedSlow, Name, out fx);

    bool ISlowFastFx.GetFastWaterFx(out ParticleSystem fx) => FxPool.Pick(fastFxPool, ref currentFastFxIndex, ref reportedFast, Name, out fx);

    void ISlowFastFx.AnimateRippleFx(ParticleSystem fx, Vector3 position)
    {
        fx.Transform.Position = position;
        fx.Restart(withChildren: true);
    }
}
