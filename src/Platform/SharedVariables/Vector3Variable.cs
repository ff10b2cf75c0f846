namespace Platform.SharedVariables;

/// <summary>A shared 3-vector variable.</summary>
public class Vector3Variable : Variable<Vector3>
{
}
