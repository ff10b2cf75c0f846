using Platform.Core;
using Platform.Events;

namespace Platform.SharedVariables;

/// <summary>
/// A shared event with one argument that content creates once and hands to every component that
/// raises it or listens to it.
/// </summary>
public abstract class EventAsset<T> : DataAsset
{
    private readonly GameEvent<T> raised = new();

    public int ListenerCount => raised.ListenerCount;

    public void Raise(T value) => raised.Invoke(value);

    public void Register(Action<T> listener) => raised.AddListener(listener);

    public void Unregister(Action<T> listener) => raised.RemoveListener(listener);
}
