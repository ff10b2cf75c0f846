namespace Platform.Simulation;

/// <summary>
/// The surface of a collider: friction and bounciness, shared by reference between colliders. Changes apply to
/// contacts from the next physics step on.
/// </summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "PhysicsMaterial") => Name = name;

    public string Name { get; set; }

    /// <summary>Friction while sliding, usually 0..1.</summary>
    public float DynamicFriction { get; set; } = 0.6f;

    /// <summary>Friction at rest, usually 0..1. The solver has one friction value per contact and uses the larger of the two.</summary>
    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>0: no bounce, 1: a full bounce.</summary>
    public float Bounciness { get; set; }

    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;

    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    internal float Friction => MathF.Max(DynamicFriction, StaticFriction);

    internal static float Combine(float a, PhysicsMaterialCombine modeA, float b, PhysicsMaterialCombine modeB) =>
        (PhysicsMaterialCombine)Math.Max((int)modeA, (int)modeB) switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
}
