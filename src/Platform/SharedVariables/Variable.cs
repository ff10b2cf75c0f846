using Platform.Core;
using Platform.Events;

namespace Platform.SharedVariables;

/// <summary>
/// A shared value that components read and write through a reference. It reads as
/// <see cref="InitialValue"/> until the first write; its value lives only while the game runs.
/// </summary>
public abstract class Variable<T> : DataAsset
{
    private T current = default!;
    private bool written;

    /// <summary>The value before anything writes it, set with the content.</summary>
    public T InitialValue { get; set; } = default!;

    public T Value
    {
        get => written ? current : InitialValue;
        set => SetValue(value);
    }

    /// <summary>Raised after a write that changed the value, with the new value.</summary>
    public GameEvent<T> ValueChanged { get; } = new();

    public void SetValue(T value)
    {
        T old = Value;
        current = value;
        written = true;
        if (!EqualityComparer<T>.Default.Equals(old, value))
        {
            ValueChanged.Invoke(value);
        }
    }

    public void SetValue(Variable<T> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        SetValue(other.Value);
    }

    /// <summary>Goes back to <see cref="InitialValue"/>, raising <see cref="ValueChanged"/> if that differs.</summary>
    public void ResetValue()
    {
        T old = Value;
        written = false;
        current = default!;
        if (!EqualityComparer<T>.Default.Equals(old, InitialValue))
        {
            ValueChanged.Invoke(InitialValue);
        }
    }

    public override string ToString() => $"{Name} ({Value})";
}
