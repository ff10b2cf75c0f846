namespace Platform.Events;

/// <summary>
/// An owner's listeners on the events of one source, added together and later taken off that same source,
/// even if the owner's reference to a source has changed in between. The owner lists the pairs once
/// (usually in its constructor) and calls <see cref="Subscribe"/> and <see cref="Unsubscribe"/> at the points
/// of its own lifetime; the listeners stay the owner's own methods.
/// </summary>
public sealed class EventSubscription<TSource>
    where TSource : class
{
    private readonly List<Binding> bindings = [];

    /// <summary>The source the listeners are on; null while not subscribed.</summary>
    public TSource? Source { get; private set; }

    public EventSubscription<TSource> On(Func<TSource, GameEvent> @event, Action listener)
    {
        ArgumentNullException.ThrowIfNull(@event);
        ArgumentNullException.ThrowIfNull(listener);
        bindings.Add(new PlainBinding(@event, listener));
        return this;
    }

    public EventSubscription<TSource> On<T>(Func<TSource, GameEvent<T>> @event, Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(@event);
        ArgumentNullException.ThrowIfNull(listener);
        bindings.Add(new ArgBinding<T>(@event, listener));
        return this;
    }

    /// <summary>Adds every listener to the events of <paramref name="source"/>, after leaving any earlier source; false for no source.</summary>
    public bool Subscribe(TSource? source)
    {
        if (source is null)
        {
            return false;
        }

        Unsubscribe();
        Source = source;
        foreach (var binding in bindings)
        {
            binding.Add(source);
        }

        return true;
    }

    /// <summary>Takes every listener off the source they were added to and returns it; null when not subscribed.</summary>
    public TSource? Unsubscribe()
    {
        if (Source is not { } source)
        {
            return null;
        }

        foreach (var binding in bindings)
        {
            binding.Remove(source);
        }

        Source = null;
        return source;
    }

    private abstract class Binding
    {
        public abstract void Add(TSource source);

        public abstract void Remove(TSource source);
    }

    private sealed class PlainBinding(Func<TSource, GameEvent> @event, Action listener) : Binding
    {
        public override void Add(TSource source) => @event(source).AddListener(listener);

        public override void Remove(TSource source) => @event(source).RemoveListener(listener);
    }

    private sealed class ArgBinding<T>(Func<TSource, GameEvent<T>> @event, Action<T> listener) : Binding
    {
        public override void Add(TSource source) => @event(source).AddListener(listener);

        public override void Remove(TSource source) => @event(source).RemoveListener(listener);
    }
}
