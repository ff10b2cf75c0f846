using Platform.Core;
using Platform.Events;
using Platform.Rendering;

/// <summary>
/// A burn effect on the lava's surface line where a wheel shape burns, at most once every
/// <see cref="effectPeriod"/> seconds for all vehicles together, raising <see cref="OnPlayFx"/> at each play.
/// </summary>
public class LavaFx : Behaviour
{
    public LavaObstacle? lava;
    public List<ParticleSystem> burnFxPool = [];
    public float effectPeriod = 0.2f;
    public int currentFxIndex;
    public double lastEffectTime;
    public GameEvent OnPlayFx = new();

    private Action<Vector3>? listener;
    private bool reported;

    protected override void OnEnable() => lava?.OnBurning?.AddListener(listener ??= OnBurnActor);

    protected override void OnDisable()
    {
        if (listener is not null)
        {
            lava?.OnBurning?.RemoveListener(listener);
        }
    }

    private void OnBurnActor(Vector3 position)
    {
        double now = Engine.RequireCurrent().Time.TimeAsDouble;
        if (FxPool.TooSoon(now, lastEffectTime, effectPeriod))
        {
            return;
        }

        lastEffectTime = now;
        if (GetFx(out var fx))
        {
            PlayBurnFx(fx, position);
        }
    }

    private bool GetFx(out ParticleSystem fx) => FxPool.Pick(burnFxPool, ref currentFxIndex, ref reported, Name, out fx);

    private void PlayBurnFx(ParticleSystem fx, Vector3 actorPos)
    {
        var own = Transform.Position;
        fx.Transform.Position = new Vector3(own.X, own.Y, actorPos.Z);
        fx.Restart(withChildren: true);
        OnPlayFx.Invoke();
    }
}
