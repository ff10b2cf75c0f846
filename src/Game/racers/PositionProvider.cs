using Platform.Core;
using Platform.SharedVariables;

/// <summary>Publishes its object's world position as a shared value every frame.</summary>
public class PositionProvider : Behaviour
{
    public Vector3Variable? point;

    protected override void Update() => point?.SetValue(Transform.Position);
}
