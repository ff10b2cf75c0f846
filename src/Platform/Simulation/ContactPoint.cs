namespace Platform.Simulation;

/// <summary>One point of a contact, seen from the collider that is told about it.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    /// <summary>World position of the contact (on the other collider's surface).</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards the told one (the way the told one is pushed).</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }
}
