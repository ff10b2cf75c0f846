namespace Platform.Core;

/// <summary>
/// Holds back creation handlers while content wires up the objects it creates, the way a scene or
/// template build does; disposing it wakes them together, in creation order.
/// </summary>
public readonly struct WakeScope : IDisposable
{
    private readonly Engine? engine;

    internal WakeScope(Engine engine)
    {
        this.engine = engine;
        engine.Lifecycle.SuspendWake();
    }

    public void Dispose() => engine?.Lifecycle.ResumeWake();
}
