namespace Platform.SharedVariables;

/// <summary>A shared variable whose value can be changed by an amount.</summary>
public abstract class NumericVariable<T> : Variable<T>
    where T : struct, IAdditionOperators<T, T, T>
{
    public void ApplyChange(T amount) => SetValue(Value + amount);

    public void ApplyChange(Variable<T> amount)
    {
        ArgumentNullException.ThrowIfNull(amount);
        ApplyChange(amount.Value);
    }
}
