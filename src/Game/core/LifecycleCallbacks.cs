using Platform.Core;
using Platform.Events;

/// <summary>Lets scene content react to this object's creation and start.</summary>
public sealed class LifecycleCallbacks : Behaviour
{
    public GameEvent OnCreated = new();

    public GameEvent OnStart = new();

    protected override void Awake() => OnCreated.Invoke();

    protected override void Start() => OnStart.Invoke();
}
