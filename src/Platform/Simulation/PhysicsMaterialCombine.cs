namespace Platform.Simulation;

/// <summary>
/// How the friction or bounciness of two touching colliders is combined. When the two sides ask for different
/// modes the one listed later wins (Average &lt; Minimum &lt; Multiply &lt; Maximum).
/// </summary>
public enum PhysicsMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}
