namespace Platform.SharedVariables;

/// <summary>An integer field that reads and writes either its own constant or a shared integer variable.</summary>
public class IntReference : VariableReference<int>
{
    public IntReference()
    {
    }

    public IntReference(int constantValue)
        : base(constantValue)
    {
    }

    public IntReference(Variable<int> variable)
        : base(variable)
    {
    }
}
