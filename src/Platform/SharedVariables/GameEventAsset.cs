using Platform.Core;
using Platform.Events;

namespace Platform.SharedVariables;

/// <summary>
/// A shared event without argument that content creates once and hands to every component that
/// raises it or listens to it.
/// </summary>
public class GameEventAsset : DataAsset
{
    private readonly GameEvent raised = new();

    public int ListenerCount => raised.ListenerCount;

    public void Raise() => raised.Invoke();

    public void Register(Action listener) => raised.AddListener(listener);

    public void Unregister(Action listener) => raised.RemoveListener(listener);
}
