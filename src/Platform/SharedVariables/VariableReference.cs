namespace Platform.SharedVariables;

/// <summary>
/// A field that content sets either to a constant held here or to a shared variable. Reading and
/// writing <see cref="Value"/> goes to whichever of the two is in use.
/// </summary>
public abstract class VariableReference<T>
{
    protected VariableReference()
    {
    }

    protected VariableReference(T constantValue) => ConstantValue = constantValue;

    protected VariableReference(Variable<T> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        UseConstant = false;
        Variable = variable;
    }

    public bool UseConstant { get; set; } = true;

    public T ConstantValue { get; set; } = default!;

    public Variable<T>? Variable { get; set; }

    public T Value
    {
        get => UseConstant ? ConstantValue : RequireVariable().Value;
        set
        {
            if (UseConstant)
            {
                ConstantValue = value;
            }
            else
            {
                RequireVariable().Value = value;
            }
        }
    }

#pragma warning disable CA2225 // Value is the named alternative.
    public static implicit operator T(VariableReference<T> reference)
#pragma warning restore CA2225
    {
        ArgumentNullException.ThrowIfNull(reference);
        return reference.Value;
    }

    public override string? ToString() => UseConstant ? ConstantValue?.ToString() : Variable?.ToString();

    private Variable<T> RequireVariable() =>
        Variable ?? throw new InvalidOperationException("This reference is set to use a shared variable, but none is assigned.");
}
