using Platform.Events;
using Platform.Simulation;

/// <summary>A configurable event that carries one collider.</summary>
public class ColliderArgEvent : GameEvent<Collider>
{
}
