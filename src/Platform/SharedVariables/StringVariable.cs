namespace Platform.SharedVariables;

/// <summary>A shared text variable.</summary>
public class StringVariable : Variable<string>
{
    public StringVariable() => InitialValue = string.Empty;
}
