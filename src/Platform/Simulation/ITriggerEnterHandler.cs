namespace Platform.Simulation;

/// <summary>Implemented by a behaviour on a collider's object or on its body's object: told when a collider starts to overlap a trigger (or, on a trigger, when another collider enters it).</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}
