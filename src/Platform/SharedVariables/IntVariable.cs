namespace Platform.SharedVariables;

/// <summary>A shared integer variable.</summary>
public class IntVariable : NumericVariable<int>
{
}
