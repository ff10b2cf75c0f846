namespace Platform.Simulation;

/// <summary>Implemented by a behaviour on a collider's object or on its body's object: told when an overlap with a trigger lasts, once per physics step.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}
