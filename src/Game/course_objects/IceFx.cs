/// <summary>
/// Spray where a vehicle first touches the ice, at most once every <see cref="effectPeriod"/> seconds for all
/// vehicles together: one from the slow pool for a poor grip, two from the fast pool from
/// <see cref="minPercentToActivateFastFx"/> on.
/// </summary>
public class IceFx : Behaviour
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
        if (data.forcePercent < minPercentToActivateFastFx)
        {
            if (GetSlowWaterFx(out var fx))
            {
                AnimateRippleFx(fx, pos);
            }

            return;
        }

        bool first = GetFastWaterFx(out var a);
        bool second = GetFastWaterFx(out var b);
        if (second)
        {
            AnimateRippleFx(b, pos);
        }

        if (first)
        {
            AnimateRippleFx(a, pos);
        }
    }

    private bool GetSlowWaterFx(out ParticleSystem fx) => FxPool.Pick(slowFxPool, ref currentSlowFxIndex, ref reportedSlow, Name, out fx);

    private bool GetFastWaterFx(out ParticleSystem fx) => FxPool.Pick(fastFxPool, ref currentFastFxIndex, ref reportedFast, Name, out fx);

    private static void AnimateRippleFx(ParticleSystem fx, Vector3 position)
    {
        fx.Transform.Position = position;
        fx.Restart(withChildren: true);
    }
}
