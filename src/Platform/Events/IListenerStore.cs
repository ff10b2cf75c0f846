namespace Platform.Events;

/// <summary>Lets the object cloner read an event's listeners and hand a copy its re-bound listeners.</summary>
internal interface IListenerStore
{
    Delegate[] PersistentListeners { get; }

    Delegate[] RuntimeListeners { get; }

    void ReplaceListeners(Delegate[] persistent, Delegate[] runtime);
}
