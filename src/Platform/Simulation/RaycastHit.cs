using Platform.Core;

namespace Platform.Simulation;

/// <summary>One hit of a ray, sphere or box cast.</summary>
public struct RaycastHit
{
    /// <summary>The collider hit; null in an empty slot.</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>World position of the hit on the collider's surface.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance travelled by the ray or cast shape to the hit (0 for a shape that overlaps at the start).</summary>
    public float Distance { get; internal set; }

    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public readonly Body? Body => Collider?.AttachedBody;

    /// <summary>The transform of the hit body, or of the collider when it has none.</summary>
    public readonly Transform? Transform => Body is { } b ? b.Transform : Collider?.Transform;
}
