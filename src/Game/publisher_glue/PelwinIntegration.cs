using QuendralCore.Utils;

/// <summary>
/// The publisher service's one presence in the scenes: placed in the first scene, it outlives every scene load.
/// It adds nothing to its base; the service itself belongs to the engine.
/// </summary>
public class PelwinIntegration : Singleton<PelwinIntegration>
{
}
