namespace Platform.SharedVariables;

/// <summary>A 3-vector field that reads and writes either its own constant or a shared 3-vector variable.</summary>
public class Vector3Reference : VariableReference<Vector3>
{
    public Vector3Reference()
    {
    }

    public Vector3Reference(Vector3 constantValue)
        : base(constantValue)
    {
    }

    public Vector3Reference(Variable<Vector3> variable)
        : base(variable)
    {
    }
}
