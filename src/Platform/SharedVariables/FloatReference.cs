namespace Platform.SharedVariables;

/// <summary>A float field that reads and writes either its own constant or a shared float variable.</summary>
public class FloatReference : VariableReference<float>
{
    public FloatReference()
    {
    }

    public FloatReference(float constantValue)
        : base(constantValue)
    {
    }

    public FloatReference(Variable<float> variable)
        : base(variable)
    {
    }
}
