namespace Platform.Simulation;

/// <summary>Implemented by a behaviour on a collider's object or on its body's object: told when an overlap with a trigger ends (also when either collider is disabled or destroyed).</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}
