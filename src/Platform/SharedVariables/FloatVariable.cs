namespace Platform.SharedVariables;

/// <summary>A shared float variable.</summary>
public class FloatVariable : NumericVariable<float>
{
}
