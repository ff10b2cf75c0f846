using Platform.Core;
using Platform.Simulation;

/// <summary>On the root under which a racer's current wheel shape lives: finds that shape and the colliders below the root.</summary>
public class RailHolder : Behaviour
{
    /// <summary>The first wheel shape on this object or, depth first, on its active descendants; none if there is none.</summary>
    public Rail? GetRail() => GetComponentInChildren<Rail>();

    /// <summary>Every collider on this object and its active descendants, switched off or not.</summary>
    public Collider[] GetColliders() => GetComponentsInChildren<Collider>();

    /// <summary>The same colliders into a list the caller keeps, so a rating every few seconds makes no garbage.</summary>
    public void GetColliders(List<Collider> results) => GetComponentsInChildren(false, results);
}
