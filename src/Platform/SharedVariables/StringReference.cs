namespace Platform.SharedVariables;

/// <summary>A text field that reads and writes either its own constant or a shared text variable.</summary>
public class StringReference : VariableReference<string>
{
    public StringReference() => ConstantValue = string.Empty;

    public StringReference(string constantValue)
        : base(constantValue)
    {
    }

    public StringReference(Variable<string> variable)
        : base(variable)
    {
    }
}
