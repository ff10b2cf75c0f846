namespace Platform.Events;

/// <summary>
/// A configurable event with one typed argument. Listeners that content sets up (persistent) run first, in
/// the order they were added, then those that code added at run time. A listener that throws is
/// reported and the raise goes on with the next one.
/// </summary>
public class GameEvent<T> : IListenerStore
{
    private Action<T>[] persistent = [];
    private Action<T>[] runtime = [];

    /// <summary>Persistent and run-time listeners together.</summary>
    public int ListenerCount => persistent.Length + runtime.Length;

    public int PersistentListenerCount => persistent.Length;

    public void AddPersistentListener(Action<T> listener) => persistent = ListenerArray.Add(persistent, listener);

    public void RemovePersistentListener(Action<T> listener) => persistent = ListenerArray.Remove(persistent, listener);

    public void AddListener(Action<T> listener) => runtime = ListenerArray.Add(runtime, listener);

    public void RemoveListener(Action<T> listener) => runtime = ListenerArray.Remove(runtime, listener);

    /// <summary>Removes the listeners added by code; those set up by content stay.</summary>
    public void RemoveAllListeners() => runtime = [];

    Delegate[] IListenerStore.PersistentListeners => persistent;

    Delegate[] IListenerStore.RuntimeListeners => runtime;

    void IListenerStore.ReplaceListeners(Delegate[] persistent, Delegate[] runtime)
    {
        this.persistent = ListenerArray.Cast<Action<T>>(persistent);
        this.runtime = ListenerArray.Cast<Action<T>>(runtime);
    }

    public void Invoke(T value)
    {
        Raise(persistent, value);
        Raise(runtime, value);
    }

    private static void Raise(Action<T>[] listeners, T value)
    {
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](value);
            }
#pragma warning disable CA1031 // One faulty listener must not keep the others from hearing the event.
            catch (Exception e)
#pragma warning restore CA1031
            {
                ListenerArray.ReportFailure(e);
            }
        }
    }
}
