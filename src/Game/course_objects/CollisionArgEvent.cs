using Platform.Events;
using Platform.Simulation;

/// <summary>A configurable event that carries one contact record.</summary>
public class CollisionArgEvent : GameEvent<Collision>
{
}
