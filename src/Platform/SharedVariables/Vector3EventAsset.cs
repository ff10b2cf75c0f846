namespace Platform.SharedVariables;

/// <summary>A shared event that carries a world position or other 3-vector.</summary>
public class Vector3EventAsset : EventAsset<Vector3>
{
}
